namespace Engine.Tests;

/// <summary>A test that needs an X display; skipped with a reason when there is none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display: window tests run under xvfb-run (./test.sh does that).";
    }
}
