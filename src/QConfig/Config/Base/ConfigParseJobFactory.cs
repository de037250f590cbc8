/*
 * Pairs a request, untyped or typed, with the delegates that load and parse it, without running
 * them. Creating a second job for the same request replaces the first in its Job property.
 */
namespace QConfig;

/// <summary>Makes jobs; the new job becomes its request's Job.</summary>
public static class ConfigParseJobFactory
{
    public static IConfigParseJob Create(ConfigRequest request, string file, bool loadAsync, LoadDelegate loadFunc,
        ParseDelegate parseFunc, PostParseDelegate? postParseFunc = null) =>
        new ConfigParseJob(request, file, loadAsync, loadFunc, parseFunc, postParseFunc);

    public static IConfigParseJob Create<T>(ConfigRequest<T> request, string file, bool loadAsync, LoadDelegate loadFunc,
        ParseDelegate<T> parseFunc, PostParseDelegate<T>? postParseFunc = null) =>
        new ConfigParseJob<T>(request, file, loadAsync, loadFunc, parseFunc, postParseFunc);
}
