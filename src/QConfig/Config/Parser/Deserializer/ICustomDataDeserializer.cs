namespace QConfig.Parser;

/// <summary>Turns loaded data into one config; may be called from several workers at once.</summary>
public interface ICustomDataDeserializer<T>
{
    /// <summary>True: the parser loads its files as bytes; false: as text.</summary>
    bool IsBinary { get; }

    T Deserialize(object data);
}
