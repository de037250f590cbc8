namespace Boot;

/// <summary>The engine's Java bridge on Android: the current activity and Java classes by name.</summary>
public interface IJavaBridge
{
    object GetCurrentActivity();

    IJavaClass FindClass(string className);
}
