/*
 * Builds a distinct closed generic parser type per table and maps each type back to its file name.
 */
namespace QConfig.Benchmarks;

/// <summary>One distinct parser type per table.</summary>
public static class TableParsers
{
    private static readonly Type[] digits =
    [
        typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int),
        typeof(uint), typeof(long), typeof(ulong), typeof(float), typeof(double),
    ];

    /// <summary>
    /// Static fields initialise in textual order, so this must stay below digits and above files.
    /// </summary>
    public static readonly Type[] Types = Enumerable.Range(0, Tables.Count).Select(Of).ToArray();

    private static readonly Dictionary<Type, string> files =
        Enumerable.Range(0, Tables.Count).ToDictionary(i => Types[i], Tables.FileOf);

    public static string FileOf(Type parserType) => files[parserType];

    /// <summary>
    /// The index's decimal digits pick the type arguments: 123 gives sbyte, short, ushort.
    /// </summary>
    private static Type Of(int index) =>
        typeof(TableParser<,,>).MakeGenericType(digits[index / 100 % 10], digits[index / 10 % 10], digits[index % 10]);
}
