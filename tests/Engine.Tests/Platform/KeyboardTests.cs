/*
 * Checks that a scripted key press is visible for one frame and that engine keys translate to
 * raylib key codes. The runtime is started with a ScriptedKeyboard, and BeginFrame advances the
 * frame that Keyboard reads from.
 */
namespace Engine.Tests;

[Collection(StaticsCollection.Name)]
public sealed class KeyboardTests
{
    [Fact]
    public void A_scripted_key_is_down_on_its_frame_only()
    {
        var script = new ScriptedKeyboard();
        // Frames count from 1 at the first BeginFrame, so the three passes record false, true,
        // false.
        script.PressOnFrame(2, KeyCode.BackQuote);
        PlatformRuntime.Start(null, null, null, script, new NullRenderer(), () => { });
        try
        {
            var downs = new List<bool>();
            for (var frame = 1; frame <= 3; frame++)
            {
                PlatformRuntime.BeginFrame();
                downs.Add(Keyboard.GetKeyDown(KeyCode.BackQuote));
                Assert.False(Keyboard.GetKeyDown(KeyCode.A));
            }
            // Scheduled after frame 3, so the press belongs to the BeginFrame that follows.
            script.PressNextFrame(KeyCode.A);
            PlatformRuntime.BeginFrame();

            Assert.Equal([false, true, false], downs);
            Assert.True(Keyboard.GetKeyDown(KeyCode.A));
        }
        finally
        {
            PlatformRuntime.Shutdown();
        }
    }

    /// <summary>
    /// Letters and digits share their ASCII codes, such as 65 for A and 55 for 7, while Escape and
    /// F12 lie above that range.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.BackQuote, 96)]
    [InlineData(KeyCode.A, 65)]
    [InlineData(KeyCode.Z, 90)]
    [InlineData(KeyCode.Alpha7, 55)]
    [InlineData(KeyCode.F12, 301)]
    [InlineData(KeyCode.Escape, 256)]
    public void Engine_keys_map_to_window_keys(KeyCode key, int windowKey) =>
        Assert.Equal(windowKey, (int?)RaylibKeyboard.ToRaylib(key));
}
