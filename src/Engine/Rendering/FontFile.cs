using System.Buffers.Binary;

namespace Engine;

/// <summary>Finds and reads the font the renderer draws text with.</summary>
internal static class FontFile
{
    /// <summary>Where the player ships its CJK font (copied there by the build).</summary>
    public const string ShippedFolderName = "fonts";

    private static readonly string[] s_systemFonts =
    [
        "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc",
        "/usr/share/fonts/truetype/wqy/wqy-zenhei.ttc",
    ];

    /// <summary>The shipped font first, then the system's CJK font; null when neither exists.</summary>
    public static string? Find()
    {
        var shipped = Path.Combine(AppContext.BaseDirectory, ShippedFolderName);
        if (Directory.Exists(shipped))
        {
            var file = Directory.EnumerateFiles(shipped)
                .Where(path => path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase))
                .Order(StringComparer.Ordinal)
                .FirstOrDefault();
            if (file != null)
                return file;
        }
        return s_systemFonts.FirstOrDefault(File.Exists);
    }

    /// <summary>
    /// The font's bytes in single-font form. The font loader reads the table directory at offset 0,
    /// so for a collection the first font's directory is moved there; its table offsets are counted
    /// from the start of the file in both forms, so they stay valid.
    /// </summary>
    public static byte[] ReadSingleFont(string path)
    {
        var data = File.ReadAllBytes(path);
        if (data.Length < 16 || !data.AsSpan(0, 4).SequenceEqual("ttcf"u8))
            return data;
        var firstFont = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(firstFont + 4));
        var directoryLength = 12 + 16 * tableCount;
        data.AsSpan(firstFont, directoryLength).CopyTo(data);
        return data;
    }
}
