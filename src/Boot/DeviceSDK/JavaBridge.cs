namespace Boot;

/// <summary>Holds the Java bridge of the running player; none on desktops, where no Java runtime exists.</summary>
public static class JavaBridge
{
    private static IJavaBridge? sCurrent;

    public static IJavaBridge Current
    {
        get => sCurrent ?? throw new PlatformNotSupportedException("No Java bridge: this player has no Java runtime.");
        set => sCurrent = value;
    }

    internal static void Reset() => sCurrent = null;
}
