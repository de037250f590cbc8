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

    // Tables of one type mostly share their header: catalogs of many files compile once.
    private static readonly ConcurrentDictionary<string, Func<string, int[], T>> readers = new(StringComparer.Ordinal);

    /// <param name="names">The header, which decides <paramref name="members"/>.</param>
    /// <param name="members">The member of each column; null for a column that binds to none.</param>
    public static Func<string, int[], T> For(string[] names, RecordMember<T>?[] members) =>
        readers.GetOrAdd(string.Join('\n', names), static (_, members) => Compile(members), members);

    private static Func<string, int[], T> Compile(RecordMember<T>?[] members)
    {
        var text = Expression.Parameter(typeof(string), "text");
        var bounds = Expression.Parameter(typeof(int[]), "bounds");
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
            var read = readCell.MakeGenericMethod(CellConversion.ParserOf(member.Type), member.Type);
            body.Add(Expression.IfThen(
                Expression.Call(read, text, Expression.ArrayIndex(bounds, Expression.Constant(2 * i)), Expression.ArrayIndex(bounds, Expression.Constant(2 * i + 1)), value),
                member.Assign(record, value)));
        }
        body.Add(record);
        return Expression.Lambda<Func<string, int[], T>>(Expression.Block(variables, body), text, bounds).Compile();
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
}
