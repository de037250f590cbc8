namespace QConfig.Parser;

/// <summary>Base of the generated deserializers of <see cref="CsvParser{T,D}"/>: one record per row.</summary>
public abstract class CsvDeserializer<T> : CsvDeserializerBase<T[]> where T : IConfig
{
    protected readonly List<T> result = [];

    protected CsvDeserializer()
    {
    }

    /// <summary>A new array of the records appended so far.</summary>
    public override T[] Result => result.ToArray();
}
