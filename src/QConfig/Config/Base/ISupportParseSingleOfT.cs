/*
 * Parses one file on its own into a T, handed over by request or callback.
 */
namespace QConfig;

/// <summary>Typed twin of <see cref="ISupportParseSingle"/>.</summary>
public interface ISupportParseSingle<T>
{
    ConfigRequest<T> ParseSingleGeneric(string file, bool loadAsync = true);

    void ParseSingleGeneric(string file, Action<T> callback, bool loadAsync = true);
}
