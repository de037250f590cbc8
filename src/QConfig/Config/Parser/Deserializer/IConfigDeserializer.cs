namespace QConfig.Parser;

/// <summary>A table deserializer that needs no member lookup.</summary>
public interface IConfigDeserializer<T>
{
    /// <summary>The table built so far.</summary>
    T Result { get; }

    /// <summary>Reads the loaded data into the table.</summary>
    void Deserialize(object data);
}
