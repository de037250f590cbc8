/*
 * Hands the request's LoadedData to the parse delegate and its Result to the optional post-parse
 * one, so loading must come first.
 */
namespace QConfig;

internal sealed class ConfigParseJob(ConfigRequest request, string file, bool loadAsync, LoadDelegate loadFunc,
    ParseDelegate parseFunc, PostParseDelegate? postParseFunc)
    : ConfigParseJobBase<ConfigRequest>(request, file, loadAsync, loadFunc)
{
    public override void Parse() => parseFunc(request, request.LoadedData);

    public override void PostParse() => postParseFunc?.Invoke(request.Result);
}
