using Framework.DependencyInjection;

namespace Boot.Tests.BootSequence;

/// <summary>What the generated launcher's Main forwards to: each test sets the answer.</summary>
public static class LaunchHook
{
    public static Func<IAppBuilder, object?> sMain = _ => Task.CompletedTask;

    public static IAppBuilder? sBuilder;

    public static object? Enter(IAppBuilder builder)
    {
        sBuilder = builder;
        return sMain(builder);
    }

    internal static void Reset()
    {
        sMain = _ => Task.CompletedTask;
        sBuilder = null;
    }
}
