using QConfig.Helper;

namespace QConfig.Parser;

/// <summary>
/// Base of every CSV deserializer: the reader calls <see cref="Initialize"/> once with the header's
/// column names and <see cref="Process"/> once per data row. The row array is reused from row to row;
/// the cell texts in it are new each row and may be kept.
/// </summary>
public abstract class CsvDeserializerBase<T> : IConfigDeserializer<T>
{
    protected CsvDeserializerBase()
    {
    }

    public abstract T Result { get; }

    public void Deserialize(object data) => CsvHelper.Deserialize(ParserJobs.Text(data), this);

    public abstract void Initialize(string[] columnNames);

    public abstract void Process(string[] columns);
}
