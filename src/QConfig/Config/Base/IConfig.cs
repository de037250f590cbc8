namespace QConfig;

/// <summary>Marker of configuration record types.</summary>
public interface IConfig
{
}
