namespace Boot;

/// <summary>The build record the build pipeline writes into the app package.</summary>
public class BuildVersionInfo
{
    public string Area = "CN";
    public string? BuildType;
    public string? PlatformType;
    public int BuildVersion;
    public string? AppVersion;

    public override string ToString() => string.Format("{0}{1}{2}_{3}_B{4}", Area, BuildType, PlatformType, AppVersion, BuildVersion);
}
