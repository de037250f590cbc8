namespace QConfig.Parser;

/// <summary>What both catalog parsers do once every child has ended.</summary>
internal static class CatalogParsing
{
    /// <summary>The subclass's post-parse value becomes the request's result; a failure fails the request.</summary>
    public static void End<TCache>(ConfigRequestBase request, TCache cache, Func<TCache, object?> postParse, Type parserType)
    {
        try
        {
            request.EndParsing(postParse(cache));
        }
        catch (Exception ex)
        {
            Log.Error(ex, ConfigTexts.ParseFailed + parserType.FullName);
            request.TryFinish(false);
        }
    }
}
