using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Engine;

/// <summary>A native window drawn with raylib; one per process.</summary>
public sealed unsafe class RaylibRenderer : IRenderer, IGraphicsDeviceInfo
{
    private static bool s_open;

    // Images come and go with their assets: a texture lives as long as its image, not as long as the window.
    private readonly ConditionalWeakTable<EngineImage, TextureSlot> _textures = new();
    private readonly ConcurrentQueue<Texture2D> _orphanedTextures = new();
    private readonly GlyphFont _font;
    private readonly GlDeviceInfo _device;
    private bool _inFrame;
    private bool _disposed;

    /// <summary>Opens the window; the caller has made sure a display is there (see <see cref="RendererFactory"/>).</summary>
    public RaylibRenderer(int width, int height, string title, string? fontPath = null)
    {
        if (s_open)
            throw new InvalidOperationException("A window is already open in this process.");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        OpenWindow(width, height, title);
        s_open = true;
        try
        {
            // Escape belongs to the game, not to closing the window.
            Raylib.SetExitKey(KeyboardKey.Null);
            _device = GlDeviceInfo.ReadCurrent();
            _font = new GlyphFont(fontPath ?? FontFile.Find());
        }
        catch
        {
            Raylib.CloseWindow();
            s_open = false;
            throw;
        }
    }

    // A busy display now and then refuses a connection; a failed start leaves raylib ready for another try.
    private static void OpenWindow(int width, int height, string title)
    {
        const int attempts = 3;
        for (var attempt = 1; ; attempt++)
        {
            GlEntryPoints.PointAtStubs();
            Raylib.InitWindow(width, height, title);
            if (Raylib.IsWindowReady())
                return;
            if (attempt == attempts)
                throw new InvalidOperationException("The window could not be opened.");
            Thread.Sleep(200);
        }
    }

    public bool IsWindow => true;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool HasFocus => Raylib.IsWindowFocused();
    public bool ShouldClose => Raylib.WindowShouldClose();

    string IGraphicsDeviceInfo.DeviceName => _device.DeviceName;
    string IGraphicsDeviceInfo.Vendor => _device.Vendor;
    string IGraphicsDeviceInfo.Version => _device.Version;
    int IGraphicsDeviceInfo.DeviceId => _device.DeviceId;
    int IGraphicsDeviceInfo.VendorId => _device.VendorId;
    int IGraphicsDeviceInfo.MemorySize => _device.MemorySize;

    /// <summary>Textures uploaded and not yet unloaded.</summary>
    internal int LiveTextureCount { get; private set; }

    public void BeginFrame(Color background)
    {
        UnloadOrphanedTextures();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(background));
        _inFrame = true;
    }

    public void EndFrame()
    {
        _inFrame = false;
        Raylib.EndDrawing();
    }

    public void DrawRectangle(Vector2 position, Vector2 size, Color color) =>
        Raylib.DrawRectangleV(position, size, ToRaylib(color));

    public void DrawText(string text, Vector2 position, float fontSize, Color color) =>
        Raylib.DrawTextEx(_font.For(text), text, position, fontSize, 0f, ToRaylib(color));

    public void DrawImage(EngineImage image, Vector2 position, Vector2 size, Color tint)
    {
        var texture = TextureOf(image);
        var source = new Rectangle(0, 0, image.Width, image.Height);
        var target = new Rectangle(position.X, position.Y, size.X, size.Y);
        Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0f, ToRaylib(tint));
    }

    /// <summary>
    /// Writes what has been drawn so far in the open frame, or outside a frame what the last one
    /// left; the file type follows the extension (".png").
    /// </summary>
    public void Screenshot(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
            Directory.CreateDirectory(folder);
        if (_inFrame)
            Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
                throw new IOException($"The screenshot could not be written to {path}.");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (var (_, slot) in _textures)
        {
            GC.SuppressFinalize(slot);
            Unload(slot.Texture);
        }
        _textures.Clear();
        UnloadOrphanedTextures();
        _font.Dispose();
        Raylib.CloseWindow();
        s_open = false;
    }

    private Texture2D TextureOf(EngineImage image)
    {
        if (_textures.TryGetValue(image, out var slot))
            return slot.Texture;
        Texture2D texture;
        fixed (byte* pixels = image.Rgba)
        {
            var raylibImage = new Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(raylibImage);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        LiveTextureCount++;
        _textures.Add(image, new TextureSlot(texture, _orphanedTextures));
        return texture;
    }

    /// <summary>Unloads, on the thread that draws, the textures whose images were collected.</summary>
    private void UnloadOrphanedTextures()
    {
        while (_orphanedTextures.TryDequeue(out var texture))
            Unload(texture);
    }

    private void Unload(Texture2D texture)
    {
        Raylib.UnloadTexture(texture);
        LiveTextureCount--;
    }

    private static Raylib_cs.Color ToRaylib(Color color) => new(color.R, color.G, color.B, color.A);

    /// <summary>Kept alive by its image; once the image is collected, hands its texture back for unloading.</summary>
    private sealed class TextureSlot(Texture2D texture, ConcurrentQueue<Texture2D> orphaned)
    {
        public Texture2D Texture { get; } = texture;

        // Runs on the finalizer thread, where no graphics call may be made.
        ~TextureSlot() => orphaned.Enqueue(Texture);
    }
}
