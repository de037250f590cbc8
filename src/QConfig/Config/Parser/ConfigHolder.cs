namespace QConfig.Parser;

/// <summary>Boxes a stored config so a value of any size is replaced by one reference store.</summary>
internal sealed class ConfigHolder<T>(T value)
{
    private readonly T value = value;

    public static T Read(ref ConfigHolder<T>? slot) => Volatile.Read(ref slot) is { } holder ? holder.value : default!;

    public static void Publish(ref ConfigHolder<T>? slot, T value) => Volatile.Write(ref slot, new ConfigHolder<T>(value));
}
