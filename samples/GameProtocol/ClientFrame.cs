namespace GameProtocol;

/// <summary>One frame as the game server received it.</summary>
public sealed record ClientFrame(int Handle, int Tag, int Session, byte[] Body)
{
    public int Type => Tag & GameFrames.TypeMask;

    public int Sign => GameFrames.Sign(Tag);
}
