namespace Injection;

/// <summary>The outcome of one lookup: whether anything served it, and what (a factory may serve null).</summary>
internal readonly record struct Resolution(bool Found, object? Value)
{
    public static Resolution NotFound => default;

    public static Resolution Of(object? value) => new(true, value);
}
