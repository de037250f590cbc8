using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QConfig.Helper;

/// <summary>
/// The one table of cell conversions: which case a member type falls under, and the parser of each
/// case. The string forms of <see cref="CsvHelper"/>, the two-dimensional tables and the compiled row
/// readers of the record form all come here. Numbers and dates never depend on the current culture.
/// </summary>
internal static class CellConversion
{
    private const NumberStyles IntegerStyle = NumberStyles.Integer;
    private const NumberStyles FloatStyle = NumberStyles.Float | NumberStyles.AllowThousands;
    private static readonly CultureInfo invariant = CultureInfo.InvariantCulture;

    private static readonly ConcurrentDictionary<(CellKind, Type), CellConverter> converters = new();
    private static readonly HashSet<Type> integerTypes =
    [
        typeof(int), typeof(long), typeof(sbyte), typeof(byte), typeof(short), typeof(ushort),
        typeof(uint), typeof(ulong), typeof(nint), typeof(nuint),
    ];
    private static readonly ulong trueBits = MemoryMarshal.Read<ulong>(MemoryMarshal.AsBytes("True".AsSpan()));
    private static readonly ulong falsBits = MemoryMarshal.Read<ulong>(MemoryMarshal.AsBytes("Fals".AsSpan()));
    private static readonly MethodInfo converterFactory =
        typeof(CellConversion).GetMethod(nameof(Converter), BindingFlags.NonPublic | BindingFlags.Static)!;

    public static CellKind KindOf(Type type)
    {
        if (type == typeof(string))
            return CellKind.Text;
        if (type.IsEnum)
            return CellKind.Enum;
        if (type == typeof(DateTime))
            return CellKind.DateTime;
        if (type.IsArray || type.IsGenericType || type.IsClass || IsStruct(type))
            return CellKind.Json;
        return CellKind.Primitive;
    }

    /// <summary>A value type that is neither primitive nor an enumeration.</summary>
    public static bool IsStruct(Type type) => type.IsValueType && !type.IsPrimitive && !type.IsEnum;

    public static CellConverter For(Type type) => For(KindOf(type), type);

    public static CellConverter<TValue> For<TValue>() => (CellConverter<TValue>)For(typeof(TValue));

    public static CellConverter For(CellKind kind, Type type) => converters.GetOrAdd((kind, type), Create);

    /// <summary>The parser type (an <see cref="ICellParser{TValue}"/> of <paramref name="type"/>) of a member type.</summary>
    public static Type ParserOf(Type type) => ParserOf(KindOf(type), type);

    private static Type ParserOf(CellKind kind, Type type) => kind switch
    {
        CellKind.Text => typeof(Text),
        CellKind.Enum => typeof(EnumName<>).MakeGenericType(type),
        CellKind.DateTime => typeof(Date),
        CellKind.Json => typeof(Json<>).MakeGenericType(type),
        _ when type == typeof(bool) => typeof(Boolean),
        _ when type == typeof(char) => typeof(Character),
        _ when type == typeof(float) => typeof(Single),
        _ when type == typeof(double) => typeof(Double),
        // Pointer-sized integers are integers here too: the general conversion refuses them.
        _ when integerTypes.Contains(type) => typeof(Integer<>).MakeGenericType(type),
        _ => typeof(Fallback<>).MakeGenericType(type),
    };

    private static CellConverter Create((CellKind Kind, Type Type) key)
    {
        var valueType = key.Kind switch
        {
            CellKind.Text => typeof(string),
            CellKind.DateTime => typeof(DateTime),
            _ => key.Type,
        };
        return (CellConverter)converterFactory.MakeGenericMethod(ParserOf(key.Kind, valueType), valueType).Invoke(null, null)!;
    }

    private static CellConverter Converter<TParser, TValue>() where TParser : struct, ICellParser<TValue> =>
        new CellConverter<TValue>(TParser.TryParse);

    /// <summary>Every backslash-n pair turned into a line feed.</summary>
    // The parsers of the common cases are inlined into the compiled row readers; their general parses,
    // which plain table cells never reach, are kept out of line so a reader of many columns stays small.
    internal readonly struct Text : ICellParser<string>
    {
        public static bool TryParse(ReadOnlySpan<char> cell, out string value)
        {
            value = cell.Contains('\\') ? Unescape(cell) : new string(cell);
            return true;
        }

        /// <summary>The text of a cell that holds a backslash.</summary>
        public static string Unescape(ReadOnlySpan<char> cell) => new string(cell).Replace("\\n", "\n", StringComparison.Ordinal);
    }

    /// <summary>Exact member names by length and ordinal compare; numbers, combinations and spaces go to the general parse.</summary>
    internal readonly struct EnumName<TEnum> : ICellParser<TEnum> where TEnum : struct, Enum
    {
        // Names by their length: a cell is compared with the few names of its own length only.
        private static readonly EnumMember<TEnum>[][] byLength = NamesByLength();

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool TryParse(ReadOnlySpan<char> cell, out TEnum value)
        {
            if (cell.Length < byLength.Length)
            {
                foreach (var member in byLength[cell.Length])
                {
                    if (member.Matches(cell))
                    {
                        value = member.Value;
                        return true;
                    }
                }
            }
            value = ParseGeneral(cell);
            return true;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static TEnum ParseGeneral(ReadOnlySpan<char> cell) => Enum.Parse<TEnum>(cell, ignoreCase: false);

        private static EnumMember<TEnum>[][] NamesByLength()
        {
            var names = Enum.GetNames<TEnum>();
            var table = new EnumMember<TEnum>[names.Length == 0 ? 0 : names.Max(name => name.Length) + 1][];
            for (var length = 0; length < table.Length; length++)
                table[length] = [.. names.Where(name => name.Length == length).Select(name => new EnumMember<TEnum>(name, Enum.Parse<TEnum>(name)))];
            return table;
        }
    }

    internal readonly struct Date : ICellParser<DateTime>
    {
        public static bool TryParse(ReadOnlySpan<char> cell, out DateTime value)
        {
            value = DateTime.Parse(cell, invariant, DateTimeStyles.None);
            return true;
        }
    }

    internal readonly struct Json<TValue> : ICellParser<TValue>
    {
        public static bool TryParse(ReadOnlySpan<char> cell, out TValue value)
        {
            // CSV doubles the quotes inside a quoted cell; JSON wants them single.
            var json = new string(cell).Replace("\"\"", "\"", StringComparison.Ordinal);
            if (JsonHelper.FromJson(json, typeof(TValue)) is TValue parsed)
            {
                value = parsed;
                return true;
            }
            value = default!;
            return false;
        }
    }

    internal readonly struct Boolean : ICellParser<bool>
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool TryParse(ReadOnlySpan<char> cell, out bool value)
        {
            // Both exact forms are tested at once, without branching on which one it is: table cells
            // alternate at random, and a mispredicted branch costs more than the compare.
            if (cell.Length is 4 or 5)
            {
                var head = MemoryMarshal.Read<ulong>(MemoryMarshal.AsBytes(cell));
                var isTrue = (cell.Length == 4) & (head == trueBits);
                var isFalse = (cell.Length == 5) & (head == falsBits) & (cell[^1] == 'e');
                if (isTrue | isFalse)
                {
                    value = isTrue;
                    return true;
                }
            }
            value = ParseGeneral(cell);
            return true;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static bool ParseGeneral(ReadOnlySpan<char> cell) => bool.Parse(cell);
    }

    internal readonly struct Character : ICellParser<char>
    {
        public static bool TryParse(ReadOnlySpan<char> cell, out char value)
        {
            value = cell.Length == 1 ? cell[0] : throw new FormatException("String must be exactly one character long.");
            return true;
        }
    }

    internal readonly struct Single : ICellParser<float>
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool TryParse(ReadOnlySpan<char> cell, out float value)
        {
            if (!PlainNumber.TrySingle(cell, out value))
                value = ParseGeneral(cell);
            return true;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static float ParseGeneral(ReadOnlySpan<char> cell) => float.Parse(cell, FloatStyle, invariant);
    }

    internal readonly struct Double : ICellParser<double>
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool TryParse(ReadOnlySpan<char> cell, out double value)
        {
            if (!PlainNumber.TryDouble(cell, out value))
                value = ParseGeneral(cell);
            return true;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static double ParseGeneral(ReadOnlySpan<char> cell) => double.Parse(cell, FloatStyle, invariant);
    }

    internal readonly struct Integer<TValue> : ICellParser<TValue> where TValue : IBinaryInteger<TValue>
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static bool TryParse(ReadOnlySpan<char> cell, out TValue value)
        {
            if (!PlainNumber.TryInteger(cell, out value))
                value = ParseGeneral(cell);
            return true;
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        private static TValue ParseGeneral(ReadOnlySpan<char> cell) => TValue.Parse(cell, IntegerStyle, invariant);
    }

    internal readonly struct Fallback<TValue> : ICellParser<TValue>
    {
        public static bool TryParse(ReadOnlySpan<char> cell, out TValue value)
        {
            value = (TValue)Convert.ChangeType(new string(cell), typeof(TValue), invariant);
            return true;
        }
    }
}
