using System.Text;

namespace Engine;

/// <summary>One file's content, as text (UTF-8, byte-order mark removed) and as the raw bytes.</summary>
public sealed class TextAsset
{
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Name { get; }
    public byte[] Bytes { get; }
    public string Text => _text ??= DecodeText(Bytes, Encoding.UTF8);

    public override string ToString() => Text;

    /// <summary>Decodes bytes, dropping the encoding's byte-order mark when the data starts with it.</summary>
    internal static string DecodeText(byte[] data, Encoding encoding)
    {
        var preamble = encoding.Preamble;
        var start = preamble.Length > 0 && data.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(data, start, data.Length - start);
    }
}
