using System.Globalization;

namespace Boot;

/// <summary>Asset locations chosen by region; this build has one region.</summary>
public static class RegionPathHelper
{
    public const string kRegionName = "CN";
    public const string kSplashPathPattern = "Assets/Boot/Region/{0}/BootSplash";

    public static string GetSplashPath() => FormatPath(kSplashPathPattern);

    /// <summary>The pattern with the region name as its only argument ("{0}").</summary>
    public static string FormatPath(string path) => string.Format(CultureInfo.InvariantCulture, path, kRegionName);
}
