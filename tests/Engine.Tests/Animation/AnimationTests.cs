/*
 * Plays clips on an `Animation` component and checks its value after stepped 100 ms frames. Both
 * tests run in the statics collection because the engine loop and `GameTime` are process-wide.
 */
namespace Engine.Tests;

[Collection(StaticsCollection.Name)]
public sealed class AnimationTests
{
    [Fact]
    public void A_clip_plays_by_name_in_scaled_time_and_holds_its_end()
    {
        using var engine = new HeadlessEngine(quiet: true);
        var animation = new SceneObject("splash").AddComponent<Animation>();
        animation.AddClip(new AnimationClip("FadeIn", 1f));
        animation.AddClip(new AnimationClip("FadeOut", 0.5f, from: 1f, to: 0f));

        Assert.Equal(0.5f, animation.GetClip("FadeOut")!.Length);
        Assert.Null(animation.GetClip("Missing"));
        Assert.False(animation.Play("Missing"));
        Assert.True(animation.Play("FadeIn"));
        // Five frames of 100 ms are 0.5 s, half of the 1 s clip.
        engine.Step(5);
        Assert.Equal(0.5f, animation.Value, 3);

        // Frames still run at scale 0, but add no scaled time, so the clip stays half way and
        // counts as playing.
        GameTime.TimeScale = 0f;
        engine.Step(5);
        Assert.Equal(0.5f, animation.Value, 3);
        Assert.True(animation.IsPlaying);

        GameTime.TimeScale = 1f;
        // With 0.5 s left, these 10 frames overrun the end by 0.5 s; the value must stop at 1.
        engine.Step(10);
        Assert.Equal(1f, animation.Value);
        Assert.False(animation.IsPlaying);

        animation.Play("FadeOut");
        // The start value applies at once, before a frame is stepped.
        Assert.Equal(1f, animation.Value);
        engine.Step(5);
        Assert.Equal(0f, animation.Value);
        Assert.Equal("FadeOut", animation.CurrentClip!.Name);
    }

    [Fact]
    public void A_clone_has_the_clips_of_its_template()
    {
        using var engine = new HeadlessEngine();
        var template = new SceneObject("splash");
        template.AddComponent<Animation>().AddClip(new AnimationClip("FadeIn", 1f));

        var clone = SceneObject.Instantiate(template).GetComponent<Animation>()!;
        // Must go into the clone's own clip list; a shared list would give the template two clips.
        clone.AddClip(new AnimationClip("Extra", 1f));

        Assert.True(clone.Play("FadeIn"));
        Assert.Single(template.GetComponent<Animation>()!.Clips);
    }
}
