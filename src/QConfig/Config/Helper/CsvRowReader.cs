using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Reflection.Emit;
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

    // A text this long would be read mostly before the tiered reader is recompiled with its profile.
    private const int LongText = 1 << 20;

    // Tables of one type mostly share their header: catalogs of many files compile once.
    private static readonly ConcurrentDictionary<(string Header, bool AtOnce), Func<string, int[], bool, TextPool?, T>> readers = new();
    private static readonly Lazy<ModuleBuilder> module = new(() => CsvReaderModule.Define(AccessedAssemblies()));
    private static int compiled;

    /// <param name="names">The header, which decides <paramref name="members"/>.</param>
    /// <param name="members">The member of each column; null for a column that binds to none.</param>
    /// <param name="textLength">The length of the table's text.</param>
    public static Func<string, int[], bool, TextPool?, T> For(string[] names, RecordMember<T>?[] members, int textLength) =>
        readers.GetOrAdd((string.Join('\n', names), textLength >= LongText), static (key, members) => Compile(members, key.AtOnce), members);

    /// <param name="atOnce">
    /// Fully optimized at once, for long tables; otherwise tiered like other code: compiled quickly
    /// first, then again with the profile of the rows read, which makes it faster.
    /// </param>
    private static Func<string, int[], bool, TextPool?, T> Compile(RecordMember<T>?[] members, bool atOnce)
    {
        // Asked first, for the error of a type without parameterless construction; null for a value type.
        var constructor = Expression.New(typeof(T)).Constructor;
        Type reader;
        lock (module)
        {
            var type = module.Value.DefineType($"Reader{compiled++}", TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Abstract);
            var read = type.DefineMethod("Read", MethodAttributes.Public | MethodAttributes.Static, typeof(T), [typeof(string), typeof(int[]), typeof(bool), typeof(TextPool)]);
            if (atOnce)
                read.SetImplementationFlags(MethodImplAttributes.AggressiveOptimization);
            Emit(read.GetILGenerator(), constructor, members);
            reader = type.CreateType();
        }
        return reader.GetMethod("Read")!.CreateDelegate<Func<string, int[], bool, TextPool?, T>>();
    }

    /// <summary>Construction first, then the columns in order: an empty cell or a JSON null leaves the member.</summary>
    private static void Emit(ILGenerator il, ConstructorInfo? constructor, RecordMember<T>?[] members)
    {
        // With the parsers' statics set up first, a reader compiled at once reads their tables directly
        // instead of asking the runtime for them at every cell.
        RuntimeHelpers.RunClassConstructor(typeof(CellConversion).TypeHandle);
        RuntimeHelpers.RunClassConstructor(typeof(PlainNumber).TypeHandle);
        var record = il.DeclareLocal(typeof(T));
        // The last bound first: one range check, after which the JIT knows every other bound is in range.
        EmitBound(il, 2 * members.Length - 1);
        il.Emit(OpCodes.Pop);
        if (constructor == null)
        {
            il.Emit(OpCodes.Ldloca, record);
            il.Emit(OpCodes.Initobj, typeof(T));
        }
        else
        {
            il.Emit(OpCodes.Newobj, constructor);
            il.Emit(OpCodes.Stloc, record);
        }
        for (var i = 0; i < members.Length; i++)
        {
            var member = members[i];
            if (member == null)
                continue;
            var value = il.DeclareLocal(member.Type);
            var skip = il.DefineLabel();
            il.Emit(OpCodes.Ldarg_0);
            EmitBound(il, 2 * i);
            EmitBound(il, 2 * i + 1);
            if (member.Type == typeof(string))
            {
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldarg_3);
            }
            il.Emit(OpCodes.Ldloca, value);
            var parser = CellConversion.ParserOf(member.Type);
            RuntimeHelpers.RunClassConstructor(parser.TypeHandle);
            il.Emit(OpCodes.Call, member.Type == typeof(string) ? readText : readCell.MakeGenericMethod(parser, member.Type));
            il.Emit(OpCodes.Brfalse, skip);
            member.EmitAssign(il, record, value);
            il.MarkLabel(skip);
        }
        il.Emit(OpCodes.Ldloc, record);
        il.Emit(OpCodes.Ret);
    }

    private static void EmitBound(ILGenerator il, int index)
    {
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Ldc_I4, index);
        il.Emit(OpCodes.Ldelem_I4);
    }

    private static IEnumerable<Assembly> AccessedAssemblies()
    {
        var description = RecordDescription<T>.Instance;
        var types = description.Properties.Concat(description.Fields)
            .SelectMany(member => new[] { member.Type, member.Info.DeclaringType! })
            .Append(typeof(T));
        return types.SelectMany(CsvReaderModule.AssembliesOf).Append(typeof(CsvRowReader<T>).Assembly);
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

    /// <param name="pool">Not null in a reader of a record with text members.</param>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool ReadText(string text, int start, int end, bool escapes, TextPool pool, out string value)
    {
        var cell = CsvScanner.Cell(text, start, end);
        value = cell.IsEmpty ? "" : escapes && cell.Contains('\\') ? CellConversion.Text.Unescape(cell) : pool.Get(cell);
        return !cell.IsEmpty;
    }
}
