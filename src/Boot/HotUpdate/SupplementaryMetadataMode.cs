namespace Boot;

/// <summary>How supplementary metadata must match the ahead-of-time compiled assembly it stands for.</summary>
public enum SupplementaryMetadataMode
{
    Exact = 0,
    Superset = 1,
}
