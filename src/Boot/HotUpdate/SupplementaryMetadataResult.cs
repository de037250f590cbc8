namespace Boot;

/// <summary>Result code of a supplementary metadata load; its name is what the loader logs.</summary>
public enum SupplementaryMetadataResult
{
    OK = 0,
    BadImageFormat = 1,
    NotAnAssembly = 2,
}
