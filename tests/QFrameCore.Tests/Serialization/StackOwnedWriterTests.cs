/*
 * Checks that a writer found by stack becomes usable by a later thread after the thread that owned
 * it has ended.
 */
namespace QFrameCore.Tests.Serialization;

[Collection(StaticsCollection.Name)]
public sealed class StackOwnedWriterTests() : InstalledSerializer(new TestWriterRootSerializer())
{
    [Fact]
    public void The_writer_found_by_stack_passes_to_another_thread_once_its_owner_has_ended()
    {
        var onFastPath = new List<bool>();
        byte[]? bytes = null;
        void Serialize()
        {
            bytes = MPSerializer.SerializeUnsafe(new Ping(7)).ToArray();
            onFastPath.Add(StackOwnedWriter.OfCaller() != null);
        }

        // Each run is joined before the next starts, so the first owner is gone when the second
        // thread serializes.
        RunToEnd(new Thread(Serialize));
        RunToEnd(new Thread(Serialize));

        // The fast path is expected on Linux only; elsewhere the bytes must still be right.
        Assert.Equal(OperatingSystem.IsLinux() ? [true, true] : [false, false], onFastPath);
        Assert.Equal(new Ping(7), MPSerializer.Deserialize(new ArraySegment<byte>(bytes!)));
    }

    private static void RunToEnd(Thread thread)
    {
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));
    }
}
