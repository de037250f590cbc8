using System.Numerics;
using Engine;

namespace Boot;

/// <summary>
/// The splash on the root of the splash asset: plays the fade clips of its animation and draws the
/// splash picture over the screen at the animation's value as opacity.
/// </summary>
public sealed class BootSplash : Component, IDrawable
{
    public const string kFadeInClipName = "BootSplashFadeIn";
    public const string kFadeOutClipName = "BootSplashFadeOut";

    public enum EStatus
    {
        None = 0,
        Fadein = 1,
        Loop = 2,
        Fadeout = 3,
        Done = 4,
    }

    // Set by the splash asset; no code assigns them.
    private Animation? mAnimation = null;
    private EngineImage? mImage = null;
    private Color mBackground = Color.Black;
    private bool mFadeFailed;

    public EStatus Status { get; private set; } = EStatus.None;

    /// <summary>Over the game, under the log console.</summary>
    public int DrawOrder => int.MaxValue - 2;

    public async Task FadeIn()
    {
        Status = EStatus.Fadein;
        await PlayClip(kFadeInClipName);
        Status = EStatus.Loop;
    }

    /// <summary>
    /// Starts once the fade-in has reached <see cref="EStatus.Loop"/>. While another fade-out runs it
    /// waits for that one to end; after a failed fade it fails instead of waiting for ever.
    /// </summary>
    public async Task FadeOut()
    {
        await EngineTask.WaitUntil(() => Status >= EStatus.Loop || mFadeFailed);
        if (Status == EStatus.Loop)
        {
            Status = EStatus.Fadeout;
            await PlayClip(kFadeOutClipName);
            Status = EStatus.Done;
            return;
        }
        await EngineTask.WaitUntil(() => Status == EStatus.Done || mFadeFailed);
        if (Status != EStatus.Done)
            throw new InvalidOperationException("The splash cannot fade out: an earlier fade failed.");
    }

    public void Draw(IRenderer renderer)
    {
        var opacity = mAnimation?.Value ?? 0f;
        if (opacity <= 0f)
            return;
        renderer.DrawRectangle(Vector2.Zero, new Vector2(renderer.Width, renderer.Height), mBackground.WithAlpha(opacity * mBackground.A / 255f));
        if (mImage is null)
            return;
        // As large as fits, keeping the picture's shape, centred.
        var scale = Math.Min((float)renderer.Width / mImage.Width, (float)renderer.Height / mImage.Height);
        var size = new Vector2(mImage.Width * scale, mImage.Height * scale);
        var position = (new Vector2(renderer.Width, renderer.Height) - size) / 2;
        renderer.DrawImage(mImage, position, size, Color.White.WithAlpha(opacity));
    }

    /// <summary>Plays the clip and waits its length in scaled game time.</summary>
    private Task PlayClip(string clipName)
    {
        var clip = mAnimation?.GetClip(clipName);
        if (clip is null)
        {
            mFadeFailed = true;
            return Task.FromException(new InvalidOperationException($"The splash animation has no clip named \"{clipName}\"."));
        }
        mAnimation!.Play(clipName);
        return EngineTask.Delay(TimeSpan.FromSeconds(clip.Length));
    }
}
