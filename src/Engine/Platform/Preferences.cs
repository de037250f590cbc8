/*
 * Keeps the preferences in one dictionary, loaded from the file on first access and guarded by a
 * single lock. Setters and DeleteKey change memory only and mark it changed; Save writes the whole
 * dictionary back. PlatformRuntime.Shutdown calls SaveIfChanged and then Reset, and must do both
 * before AppEnvironment.Reset, because the file path follows the persistent folder in force at the
 * time of the call. For the same reason that folder has to be set before the first access.
 */
using System.Text.Json;

namespace Engine;

/// <summary>
/// Player preferences: text and integer values kept in memory, written to a JSON file in the
/// persistent folder by <see cref="Save"/> (temp file + rename, so a crash never leaves half a file).
/// </summary>
public static class Preferences
{
    public const string FileName = "prefs.json";

    private static readonly object s_lock = new();
    /// <summary>
    /// Null means not loaded yet. Values are only ever string or int, which WriteFile relies on for
    /// its cast.
    /// </summary>
    private static Dictionary<string, object>? s_values;
    private static bool s_changed;

    public static string FilePath => Path.Combine(AppEnvironment.PersistentDataPath, FileName);

    public static string GetString(string key, string def = "")
    {
        // A key that holds the other type counts as missing: after SetInt("volume", 5),
        // GetString("volume") returns def.
        lock (s_lock)
            return Values().TryGetValue(key, out var value) && value is string text ? text : def;
    }

    public static void SetString(string key, string value) => Set(key, value);

    public static int GetInt(string key, int def = 0)
    {
        lock (s_lock)
            return Values().TryGetValue(key, out var value) && value is int number ? number : def;
    }

    public static void SetInt(string key, int value) => Set(key, value);

    public static bool HasKey(string key)
    {
        lock (s_lock)
            return Values().ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        // Remove returns false for an unknown key, so deleting nothing does not cause a write at
        // shutdown.
        lock (s_lock)
            s_changed |= Values().Remove(key);
    }

    public static void Save()
    {
        lock (s_lock)
        {
            var path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".tmp";
            try
            {
                WriteFile(temp);
                // The temp file sits in the same folder, so the move is a rename within one file
                // system and readers see either the old file or the new one.
                File.Move(temp, path, overwrite: true);
            }
            catch
            {
                // A half-written temp file is of no use to the next save or to anyone else.
                TryDelete(temp);
                throw;
            }
            // Cleared only after the move succeeded; a failed save leaves the flag set, so
            // SaveIfChanged tries again.
            s_changed = false;
        }
    }

    private static void WriteFile(string file)
    {
        using var stream = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None);
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in Values())
            {
                if (value is int number)
                    writer.WriteNumber(key, number);
                else
                    writer.WriteString(key, (string)value);
            }
            writer.WriteEndObject();
        }
        // The writer is disposed by now and has passed its buffer to the stream. The data must
        // reach the disk before the caller renames the file over the old one.
        stream.Flush(flushToDisk: true);
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    internal static void SaveIfChanged()
    {
        lock (s_lock)
        {
            // Save takes the same lock again, which is fine because C# locks are re-entrant on one
            // thread.
            if (s_changed)
                Save();
        }
    }

    /// <summary>Forgets the loaded values; the next access reads the file again.</summary>
    internal static void Reset()
    {
        lock (s_lock)
        {
            s_values = null;
            s_changed = false;
        }
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (s_lock)
        {
            Values()[key] = value;
            s_changed = true;
        }
    }

    /// <summary>
    /// Call only with s_lock held: this may load the file and assign the field.
    /// </summary>
    private static Dictionary<string, object> Values() => s_values ??= Load(FilePath);

    private static Dictionary<string, object> Load(string path)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        if (!File.Exists(path))
            return values;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var property in document.RootElement.EnumerateObject())
            {
                // Other kinds are skipped, as are numbers that do not fit an int, such as 1.5 or
                // 3000000000; the next Save leaves them out of the file.
                if (property.Value.ValueKind == JsonValueKind.String)
                    values[property.Name] = property.Value.GetString()!;
                else if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var number))
                    values[property.Name] = number;
            }
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Preferences file {path} is unreadable and was ignored: {ex.Message}");
            // Drops entries read before the failure, so a file is taken whole or not at all.
            values.Clear();
        }
        return values;
    }
}
