namespace QConfig;

/// <summary>
/// Declares where a record type's table lives and in which phases it is parsed. A path without an
/// extension names a folder and gets a trailing "/".
/// </summary>
[AttributeUsage(AttributeTargets.All, AllowMultiple = false, Inherited = true)]
public class ConfigAttribute : Attribute
{
    public ConfigAttribute(string path, Type parserBaseType, ParsePhase loadPhases = ParsePhase.None)
    {
        Path = NamesFolder(path) ? path + "/" : path;
        ParserBaseType = parserBaseType;
        LoadPhases = loadPhases;
    }

    public string Path { get; }

    public Type ParserBaseType { get; }

    public ParsePhase LoadPhases { get; }

    private static bool NamesFolder(string path)
    {
        if (string.IsNullOrEmpty(path) || path.EndsWith('/'))
            return false;
        var lastSegment = path.AsSpan(path.LastIndexOf('/') + 1);
        return !lastSegment.Contains('.');
    }
}
