/*
 * Hands over one file's unparsed data as T, by request or by callback.
 */
namespace QConfig;

/// <summary>Typed twin of <see cref="ILoadSingle"/>.</summary>
public interface ILoadSingle<T>
{
    ConfigRequest<T> LoadSingleGeneric(string file, bool loadAsync = true);

    void LoadSingleGeneric(string file, Action<T> callback, bool loadAsync = true);
}
