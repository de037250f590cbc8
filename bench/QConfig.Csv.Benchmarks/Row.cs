using CsvHelper;

namespace QConfig.Csv.Benchmarks;

/// <summary>
/// A typed record of the benchmark tables: columns cycle int, float, long, bool, enum, text. The other
/// library maps it through its generated code; the columns only the wider table has are optional.
/// </summary>
[CsvRecord]
public sealed partial class Row
{
    public int I0 { get; set; }
    public float F0 { get; set; }
    public long L0 { get; set; }
    public bool B0 { get; set; }
    public Colour E0 { get; set; }
    public string T0 { get; set; } = "";
    public int I1 { get; set; }
    public float F1 { get; set; }
    public long L1 { get; set; }
    public bool B1 { get; set; }
    public Colour E1 { get; set; }
    public string T1 { get; set; } = "";
    [CsvColumn(Optional = true)]
    public int I2 { get; set; }
    [CsvColumn(Optional = true)]
    public float F2 { get; set; }
    [CsvColumn(Optional = true)]
    public long L2 { get; set; }
    [CsvColumn(Optional = true)]
    public bool B2 { get; set; }
    [CsvColumn(Optional = true)]
    public Colour E2 { get; set; }
    [CsvColumn(Optional = true)]
    public string T2 { get; set; } = "";
    [CsvColumn(Optional = true)]
    public int I3 { get; set; }
    [CsvColumn(Optional = true)]
    public float F3 { get; set; }
}
