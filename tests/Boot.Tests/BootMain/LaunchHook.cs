using Framework.DependencyInjection;

namespace Boot.Tests.BootSequence;

/// <summary>What the generated launcher's Main forwards to: each test sets the answer.</summary>
public static class LaunchHook
{
    public static Func<IAppBuilder, object?> sMain = _ => Task.CompletedTask;

    public static IAppBuilder? sBuilder;

    /// <summary>The version of the launcher image that entered.</summary>
    public static string? sVersion;

    public static object? Enter(IAppBuilder builder, string version)
    {
        sBuilder = builder;
        sVersion = version;
        return sMain(builder);
    }

    internal static void Reset()
    {
        sMain = _ => Task.CompletedTask;
        sBuilder = null;
        sVersion = null;
    }
}
