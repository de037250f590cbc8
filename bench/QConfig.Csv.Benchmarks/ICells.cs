namespace QConfig.Csv.Benchmarks;

/// <summary>Typed access to the cells of the current row of some reader.</summary>
public interface ICells
{
    int Count { get; }
    int Int(int index);
    float Float(int index);
    long Long(int index);
    bool Bool(int index);
    Colour Enum(int index);
    string Text(int index);
}
