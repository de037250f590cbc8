using QConfig.Parser;

namespace QConfig.Tests.Helper;

public enum Colour
{
    Red = 1,
    Green = 2,
    Blue = 4,
}

/// <summary>Several names of one length, and one of another.</summary>
[Flags]
public enum Metal
{
    Tin = 1,
    Zinc = 2,
    Iron = 3,
    Lead = 4,
    Gold = 8,
}

public class MetalRecord
{
    public Metal Metal { get; set; } = Metal.Gold;
}

/// <summary>Names of the lengths that compare differently: one character, a word or less, two words, longer.</summary>
public enum Glyph
{
    A,
    Bc,
    Def,
    Ghij,
    Klmno,
    Pqrstuvw,
    Xyzabcdef,
    Ghijklmnopqrs,
}

public class GlyphRecord
{
    public Glyph Glyph { get; set; }
}

/// <summary>A record type without parameterless construction.</summary>
public class UnconstructibleRecord(int id)
{
    public int Id { get; set; } = id;
}

public class TypedRecord
{
    public int Int { get; set; } = -1;
    public float Float { get; set; }
    public double Double { get; set; }
    public long Long { get; set; }
    public bool Bool { get; set; }
    public Colour Colour { get; set; }
    public string Text { get; set; } = "preset";
    public DateTime When { get; set; }
    public char Char { get; set; }
    public byte Byte { get; set; }
    public nint NInt { get; set; }
    public nuint NUInt { get; set; }
    public List<string>? List { get; set; } = ["preset"];
    public int? Maybe { get; set; } = -1;
    public BaseRecord? Nested { get; set; } = new() { Id = "preset" };
    public decimal Money { get; set; }
    public int ReadOnly { get; } = 7;
    public string Field = "field";
}

public class BaseRecord
{
    public string Id = "base field";
    public virtual int Level { get; set; }
}

/// <summary>Inherits one member, overrides one and shadows a base field with a property.</summary>
public class DerivedRecord : BaseRecord
{
    public new string Id { get; set; } = "";
    public override int Level { get; set; }
    public string Own { get; set; } = "";
}

public struct PointRecord
{
    public int X { get; set; }
    public int Y;
}

public class KeyedRecord
{
    [CsvKey] public int Id { get; set; }
    [ExtraCsvKey] public string? Sub { get; set; }
    public string? Name { get; set; }
}
