/*
 * Takes the same two steps as the untyped job with delegates bound to T, skipping post-parse when
 * none was given.
 */
namespace QConfig;

internal sealed class ConfigParseJob<T>(ConfigRequest<T> request, string file, bool loadAsync, LoadDelegate loadFunc,
    ParseDelegate<T> parseFunc, PostParseDelegate<T>? postParseFunc)
    : ConfigParseJobBase<ConfigRequest<T>>(request, file, loadAsync, loadFunc)
{
    public override void Parse() => parseFunc(request, request.LoadedData);

    public override void PostParse() => postParseFunc?.Invoke(request.Result);
}
