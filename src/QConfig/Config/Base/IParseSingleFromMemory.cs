namespace QConfig;

/// <summary>Parses data the caller already holds; nothing is loaded.</summary>
public interface IParseSingleFromMemory
{
    object? ParseSingleFromMemory(object data);
}
