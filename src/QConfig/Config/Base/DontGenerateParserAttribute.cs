namespace QConfig;

/// <summary>Tells the parser generator of the game's build to skip a class; the framework never reads it.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class DontGenerateParserAttribute : Attribute
{
    public DontGenerateParserAttribute(bool inherited = false) => Inherited = inherited;

    public bool Inherited { get; }
}
