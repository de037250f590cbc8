using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace QConfig.Helper;

/// <summary>
/// Makes one record from one data row. Compiled once per record type and header, so each cell is
/// converted and assigned by direct calls that the JIT can inline: no per-cell delegate or virtual call.
/// </summary>
internal static class CsvRowReader<T>
{
    private static readonly MethodInfo readCell = typeof(CsvRowReader<T>).GetMethod(nameof(ReadCell), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly MethodInfo readText = typeof(CsvRowReader<T>).GetMethod(nameof(ReadText), BindingFlags.NonPublic | BindingFlags.Static)!;

    // Tables of one type mostly share their header: catalogs of many files compile once.
    private static readonly ConcurrentDictionary<string, Func<string, int[], bool, T>> readers = new(StringComparer.Ordinal);

    /// <param name="names">The header, which decides <paramref name="members"/>.</param>
    /// <param name="members">The member of each column; null for a column that binds to none.</param>
    public static Func<string, int[], bool, T> For(string[] names, RecordMember<T>?[] members) =>
        readers.GetOrAdd(string.Join('\n', names), static (_, members) => Compile(members), members);

    private static Func<string, int[], bool, T> Compile(RecordMember<T>?[] members)
    {
        RuntimeHelpers.RunClassConstructor(typeof(CellConversion).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(PlainNumber).TypeHandle);
        var text = Expression.Parameter(typeof(string), "text");
        var bounds = Expression.Parameter(typeof(int[]), "bounds");
        var escapes = Expression.Parameter(typeof(bool), "escapes");
        var record = Expression.Variable(typeof(T), "record");
        var variables = new List<ParameterExpression> { record };
        // Construction first, then the columns in order: an empty cell or a JSON null leaves the member.
        var body = new List<Expression> { Expression.Assign(record, Expression.New(typeof(T))) };
        for (var i = 0; i < members.Length; i++)
        {
            var member = members[i];
            if (member == null)
                continue;
            var value = Expression.Variable(member.Type, member.Name);
            variables.Add(value);
            var parser = CellConversion.ParserOf(member.Type);
            // The reader is compiled fully optimized at once: with the parsers' statics set up first, it
            // reads their tables directly instead of asking the runtime for them at every cell.
            RuntimeHelpers.RunClassConstructor(parser.TypeHandle);
            var start = Expression.ArrayIndex(bounds, Expression.Constant(2 * i));
            var end = Expression.ArrayIndex(bounds, Expression.Constant(2 * i + 1));
            var read = member.Type == typeof(string)
                ? Expression.Call(readText, text, start, end, escapes, value)
                : Expression.Call(readCell.MakeGenericMethod(parser, member.Type), text, start, end, value);
            body.Add(Expression.IfThen(read, member.Assign(record, value)));
        }
        body.Add(record);
        return Expression.Lambda<Func<string, int[], bool, T>>(Expression.Block(variables, body), text, bounds, escapes).Compile();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ReadCell<TParser, TValue>(string text, int start, int end, out TValue value) where TParser : struct, ICellParser<TValue>
    {
        var cell = CsvScanner.Cell(text, start, end);
        if (cell.IsEmpty)
        {
            value = default!;
            return false;
        }
        return TParser.TryParse(cell, out value);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ReadText(string text, int start, int end, bool escapes, out string value)
    {
        var cell = CsvScanner.Cell(text, start, end);
        value = cell.IsEmpty ? "" : CellConversion.Text.Unescape(cell, escapes);
        return !cell.IsEmpty;
    }
}
