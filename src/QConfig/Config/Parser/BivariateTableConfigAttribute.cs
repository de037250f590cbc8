namespace QConfig.Parser;

/// <summary>Names the file and the key column of a two-dimensional table parser; the path is used as given.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class BivariateTableConfigAttribute(string path, string keyName, ParsePhase loadPhases = ParsePhase.None) : Attribute
{
    public string Path { get; } = path;

    public string KeyName { get; } = keyName;

    public ParsePhase LoadPhases { get; } = loadPhases;
}
