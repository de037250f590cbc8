/*
 * Collects a frame's drawables into a reused list, sorts them, then draws them between the
 * renderer's BeginFrame and EndFrame. An exception from one drawable is logged and the rest still
 * draw.
 */
namespace Engine;

/// <summary>Draws every active, enabled drawable component by draw order; ties keep the order components were added.</summary>
internal sealed class FrameDrawer
{
    /// <summary>
    /// List.Sort is not stable, so the registry index breaks ties: (5, 2) draws before (5, 7).
    /// </summary>
    private static readonly Comparison<(int Order, int Sequence, IDrawable Drawable)> s_byOrder =
        static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);

    private readonly List<(int Order, int Sequence, IDrawable Drawable)> _drawables = [];

    public void Draw(IRenderer renderer, Color background)
    {
        // Stays outside the try, so a frame that failed to begin is not ended.
        renderer.BeginFrame(background);
        try
        {
            Collect();
            // Eligibility was settled in Collect, so a component disabled by an earlier Draw still
            // draws this frame.
            foreach (var (_, _, drawable) in _drawables)
            {
                try
                {
                    drawable.Draw(renderer);
                }
                catch (Exception ex)
                {
                    EngineLog.Exception(ex, drawable);
                }
            }
        }
        finally
        {
            // Cleared even after a failure, so no drawable is held or repeated next frame.
            _drawables.Clear();
            renderer.EndFrame();
        }
    }

    private void Collect()
    {
        using var walk = SceneRegistry.Walk();
        var components = SceneRegistry.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IDrawable drawable && components[i].IsActiveAndEnabled && !components[i]._destroyPending
                && TryGetDrawOrder(drawable, out var order))
            {
                _drawables.Add((order, i, drawable));
            }
        }
        _drawables.Sort(s_byOrder);
    }

    /// <summary>A draw order that throws is logged, and its drawable sits this frame out.</summary>
    private static bool TryGetDrawOrder(IDrawable drawable, out int order)
    {
        try
        {
            order = drawable.DrawOrder;
            return true;
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex, drawable);
            // Only satisfies the out parameter; the caller ignores it on false.
            order = 0;
            return false;
        }
    }
}
