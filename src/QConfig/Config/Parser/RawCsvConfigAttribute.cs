namespace QConfig.Parser;

/// <summary>Names the CSV file of a <see cref="RawCsvParser"/>; the path is used as given.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class RawCsvConfigAttribute(string path, ParsePhase loadPhases = ParsePhase.None) : Attribute
{
    public string Path { get; } = path;

    public ParsePhase LoadPhases { get; } = loadPhases;
}
