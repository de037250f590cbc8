using System.Reflection;
using Framework.DependencyInjection;

namespace Boot;

/// <summary>Finds the hot-update entry point among the loaded code images and calls it with the builder.</summary>
internal static class HotUpdateEntryPoint
{
    public const string kLauncherTypeName = "Launch.Launcher, Launch.dll";
    public const string kMainMethodName = "Main";

    /// <summary>The task that <c>Main</c> returned; a missing type or method, a call that cannot be made or a returned value that is no task throws.</summary>
    public static Task Invoke(HotUpdateLoader loader, IAppBuilder appBuilder)
    {
        var launcher = loader.FindType(kLauncherTypeName)
                       ?? throw new TypeLoadException($"The hot-update entry type \"{kLauncherTypeName}\" is not among the loaded code images.");
        // Instance methods are taken too, so that calling one without an instance fails as a bad call, not as a missing method.
        var main = launcher.GetMethod(kMainMethodName, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance)
                   ?? throw new MissingMethodException(launcher.FullName, kMainMethodName);
        var result = main.Invoke(null, BindingFlags.DoNotWrapExceptions, binder: null, [appBuilder], culture: null);
        return result as Task
               ?? throw new InvalidOperationException(
                   $"{launcher.FullName}.{kMainMethodName} returned {(result == null ? "no value" : result.GetType().FullName)}, not a task.");
    }
}
