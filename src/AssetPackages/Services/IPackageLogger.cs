namespace AssetPackages;

/// <summary>Receives every log line of the package manager.</summary>
public interface IPackageLogger
{
    void Log(string message);
    void Warning(string message);
    void Error(string message);
    void Exception(Exception exception);
}
