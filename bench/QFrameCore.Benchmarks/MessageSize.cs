namespace QFrameCore.Benchmarks;

public enum MessageSize
{
    /// <summary>A position update: three numbers.</summary>
    Small,

    /// <summary>A player's state: names, numbers and a list, a few hundred bytes.</summary>
    Mid,
}
