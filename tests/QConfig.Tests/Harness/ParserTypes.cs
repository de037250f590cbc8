namespace QConfig.Tests.Harness;

/// <summary>Up to 1000 distinct parser types, one generic instantiation per index.</summary>
public static class ParserTypes
{
    private static readonly Type[] digits =
    [
        typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int),
        typeof(uint), typeof(long), typeof(ulong), typeof(float), typeof(double),
    ];

    public static Type Of(int index) =>
        typeof(ScriptedParser<,,>).MakeGenericType(digits[index / 100 % 10], digits[index / 10 % 10], digits[index % 10]);
}
