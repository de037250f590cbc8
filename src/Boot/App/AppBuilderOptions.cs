using Injection;

namespace Boot;

public sealed class AppBuilderOptions
{
    /// <summary>The options of every builder made with the default construction; a change here reaches the builders made afterwards.</summary>
    public static readonly AppBuilderOptions sDefault = new() { IfUnresolved = IfUnresolved.Throw };

    /// <summary>What the container does with an injected property it cannot resolve.</summary>
    public IfUnresolved IfUnresolved { get; set; }
}
