namespace QorNetClient.Benchmarks;

/// <summary>What a socket anchor does with one received frame; a struct, so the call costs nothing of its own.</summary>
public interface IFrameHandler
{
    void OnFrame(int tag, int session, ReadOnlySpan<byte> body);
}
