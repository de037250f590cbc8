/*
 * Compares CsvHelper.ParsePrimitive with the .NET parse methods under the invariant culture, on
 * chosen edge cases and on random decimals. Both tests go through Same, which runs the .NET parse
 * first and takes its result, or the type of its exception, as the expected outcome.
 */
using System.Globalization;
using QConfig.Helper;

namespace QConfig.Tests.Helper;

/// <summary>The fast number and boolean paths must give exactly what the invariant-culture parse gives.</summary>
public class CsvNumberTests
{
    /// <summary>
    /// These are the styles float.Parse uses by default; AllowThousands is what lets "1,000.5" read
    /// as 1000.5.
    /// </summary>
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;
    private static readonly CultureInfo invariant = CultureInfo.InvariantCulture;

    [Theory]
    [InlineData("0")]
    [InlineData("-0")]
    [InlineData("+5")]
    [InlineData("00012")]
    [InlineData(".5")]
    [InlineData("5.")]
    [InlineData("-.25")]
    [InlineData("0.1")]
    [InlineData("3.4028235")]
    [InlineData("16777217")]
    [InlineData("123456789012345678")]
    [InlineData("1234567890123456789")]
    [InlineData("9007199254740993")]
    [InlineData("1e5")]
    [InlineData(" 7 ")]
    [InlineData("1,000.5")]
    [InlineData("-2147483648")]
    [InlineData("2147483648")]
    [InlineData("18446744073709551615")]
    [InlineData("-1")]
    [InlineData("1.2.3")]
    [InlineData(".")]
    [InlineData("-")]
    [InlineData("True")]
    [InlineData("False")]
    [InlineData("false")]
    [InlineData(" true ")]
    [InlineData("Trues")]
    [InlineData("Falsy")]
    [InlineData("Fals")]
    public void Plain_and_other_forms_match_the_general_parse(string text)
    {
        // Each text goes to each type, so most texts also test failures: "2147483648" overflows
        // int but fits long, and "-1" overflows ulong and byte.
        Same(text, bool.Parse, typeof(bool));
        Same(text, s => float.Parse(s, FloatStyle, invariant), typeof(float));
        Same(text, s => double.Parse(s, FloatStyle, invariant), typeof(double));
        Same(text, s => int.Parse(s, NumberStyles.Integer, invariant), typeof(int));
        Same(text, s => long.Parse(s, NumberStyles.Integer, invariant), typeof(long));
        Same(text, s => ulong.Parse(s, NumberStyles.Integer, invariant), typeof(ulong));
        Same(text, s => byte.Parse(s, NumberStyles.Integer, invariant), typeof(byte));
    }

    [Fact]
    public void Random_decimals_match_bit_for_bit()
    {
        // The fixed seed gives the same texts on each run.
        var random = new Random(99);
        for (var i = 0; i < 20_000; i++)
        {
            // Picking a bit width from 1 to 59 first spreads the lengths; a plain draw below 2^59
            // would nearly always have 17 or 18 digits.
            var digits = random.NextInt64(0, 1L << random.Next(1, 60)).ToString(invariant);
            // The point may fall before the first digit or after the last: "125" can become
            // ".125", "1.25", "12.5" or "125.".
            var point = random.Next(digits.Length + 1);
            var text = (random.Next(2) == 0 ? "-" : "") + digits[..point] + "." + digits[point..];
            Same(text, s => float.Parse(s, FloatStyle, invariant), typeof(float));
            Same(text, s => double.Parse(s, FloatStyle, invariant), typeof(double));
        }
    }

    private static void Same<T>(string text, Func<string, T> general, Type type)
    {
        object? expected;
        try
        {
            expected = general(text);
        }
        catch (Exception e)
        {
            // Assert.Throws wants the exact type, so an OverflowException does not pass for a
            // FormatException.
            Assert.Throws(e.GetType(), () => CsvHelper.ParsePrimitive(type, text));
            return;
        }
        var actual = CsvHelper.ParsePrimitive(type, text);
        // Bit equality tells -0 from 0.
        Assert.True(Equals(expected, actual) && expected!.ToString() == actual!.ToString(), $"{type.Name} {text}: {expected} vs {actual}");
    }
}
