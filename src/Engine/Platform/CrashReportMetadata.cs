using System.Collections.Concurrent;

namespace Engine;

/// <summary>User metadata carried by the engine's own crash report; set and read from any thread.</summary>
public static class CrashReportMetadata
{
    private static readonly ConcurrentDictionary<string, string> s_userMetadata = new(StringComparer.Ordinal);

    /// <summary>Sets <paramref name="key"/> to <paramref name="value"/>; no value removes the key.</summary>
    public static void SetUserMetadata(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value is null)
            s_userMetadata.TryRemove(key, out _);
        else
            s_userMetadata[key] = value;
    }

    /// <summary>The value of <paramref name="key"/>, or null when it was never set or was removed.</summary>
    public static string? GetUserMetadata(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return s_userMetadata.TryGetValue(key, out var value) ? value : null;
    }

    internal static void Reset() => s_userMetadata.Clear();
}
