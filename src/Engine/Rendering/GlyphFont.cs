using Raylib_cs;

namespace Engine;

/// <summary>
/// A font whose glyph atlas holds the characters drawn so far. A CJK font has tens of thousands of
/// glyphs, too many to bake at once, so the atlas is rebuilt when text brings new characters.
/// </summary>
internal sealed class GlyphFont : IDisposable
{
    private const int BaseSize = 48;

    private readonly byte[]? _fontData;
    private readonly SortedSet<int> _codepoints = [];
    private Font _font;
    private bool _loaded;

    public GlyphFont(string? path)
    {
        _fontData = path == null ? null : FontFile.ReadSingleFont(path);
        for (var c = 32; c < 127; c++)
            _codepoints.Add(c);
    }

    public Font For(string text)
    {
        if (_fontData == null)
            return Raylib.GetFontDefault();
        var added = false;
        foreach (var rune in text.EnumerateRunes())
            added |= rune.Value >= 32 && _codepoints.Add(rune.Value);
        if (added || !_loaded)
            Reload();
        return _font;
    }

    public void Dispose()
    {
        if (_loaded)
            Raylib.UnloadFont(_font);
        _loaded = false;
    }

    private void Reload()
    {
        // Text drawn earlier in this frame still waits in the batch with the old atlas.
        if (_loaded)
            Rlgl.DrawRenderBatchActive();
        Dispose();
        var codepoints = _codepoints.ToArray();
        _font = Raylib.LoadFontFromMemory(".ttf", _fontData!, BaseSize, codepoints, codepoints.Length);
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        _loaded = true;
    }
}
