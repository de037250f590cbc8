using System.Numerics;
using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;

namespace QConfig.Helper;

/// <summary>
/// The one table of cell conversions: which case a member type falls under, and the converter of
/// each case. The string forms of <see cref="CsvHelper"/> and the span path of the record form both
/// come here. Numbers and dates never depend on the current culture.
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
    private static readonly MethodInfo integerFactory = Factory(nameof(IntegerConverter));
    private static readonly MethodInfo enumFactory = Factory(nameof(EnumConverter));
    private static readonly MethodInfo jsonFactory = Factory(nameof(JsonConverter));
    private static readonly MethodInfo fallbackFactory = Factory(nameof(FallbackConverter));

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

    private static CellConverter Create((CellKind Kind, Type Type) key) => key.Kind switch
    {
        CellKind.Text => new CellConverter<string>(ParseText),
        CellKind.Enum => Invoke(enumFactory, key.Type),
        CellKind.DateTime => new CellConverter<DateTime>(ParseDateTime),
        CellKind.Json => Invoke(jsonFactory, key.Type),
        _ => PrimitiveConverter(key.Type),
    };

    private static CellConverter PrimitiveConverter(Type type)
    {
        if (type == typeof(bool))
            return new CellConverter<bool>(ParseBoolean);
        if (type == typeof(char))
            return new CellConverter<char>((ReadOnlySpan<char> s, out char v) => { v = ParseChar(s); return true; });
        if (type == typeof(float))
            return new CellConverter<float>((ReadOnlySpan<char> s, out float v) =>
            {
                if (!PlainNumber.TrySingle(s, out v))
                    v = float.Parse(s, FloatStyle, invariant);
                return true;
            });
        if (type == typeof(double))
            return new CellConverter<double>((ReadOnlySpan<char> s, out double v) =>
            {
                if (!PlainNumber.TryDouble(s, out v))
                    v = double.Parse(s, FloatStyle, invariant);
                return true;
            });
        // Pointer-sized integers are integers here too: the general conversion refuses them.
        return integerTypes.Contains(type) ? Invoke(integerFactory, type) : Invoke(fallbackFactory, type);
    }

    private static MethodInfo Factory(string name) =>
        typeof(CellConversion).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    private static CellConverter Invoke(MethodInfo factory, Type type) =>
        (CellConverter)factory.MakeGenericMethod(type).Invoke(null, null)!;

    private static CellConverter IntegerConverter<TValue>() where TValue : IBinaryInteger<TValue> =>
        new CellConverter<TValue>((ReadOnlySpan<char> s, out TValue v) =>
        {
            if (!PlainNumber.TryInteger(s, out v))
                v = TValue.Parse(s, IntegerStyle, invariant);
            return true;
        });

    private static bool ParseBoolean(ReadOnlySpan<char> cell, out bool value)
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
        value = bool.Parse(cell);
        return true;
    }

    private static bool ParseText(ReadOnlySpan<char> cell, out string value)
    {
        value = cell.Contains('\\') ? new string(cell).Replace("\\n", "\n", StringComparison.Ordinal) : new string(cell);
        return true;
    }

    private static bool ParseDateTime(ReadOnlySpan<char> cell, out DateTime value)
    {
        value = DateTime.Parse(cell, invariant, DateTimeStyles.None);
        return true;
    }

    private static char ParseChar(ReadOnlySpan<char> cell) =>
        cell.Length == 1 ? cell[0] : throw new FormatException("String must be exactly one character long.");

    private static CellConverter EnumConverter<TEnum>() where TEnum : struct, Enum
    {
        // Exact member names are looked up; numbers, combinations and spaces go to the general parse.
        var byName = Enum.GetNames<TEnum>().ToFrozenDictionary(name => name, Enum.Parse<TEnum>, StringComparer.Ordinal)
            .GetAlternateLookup<ReadOnlySpan<char>>();
        return new CellConverter<TEnum>((ReadOnlySpan<char> s, out TEnum v) =>
        {
            if (!byName.TryGetValue(s, out v))
                v = Enum.Parse<TEnum>(s, ignoreCase: false);
            return true;
        });
    }

    private static CellConverter JsonConverter<TValue>() => new CellConverter<TValue>(ParseJson);

    private static bool ParseJson<TValue>(ReadOnlySpan<char> cell, out TValue value)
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

    private static CellConverter FallbackConverter<TValue>() =>
        new CellConverter<TValue>((ReadOnlySpan<char> s, out TValue v) => { v = (TValue)Convert.ChangeType(new string(s), typeof(TValue), invariant); return true; });
}
