/*
 * Checks how the singleton register passes message bodies to whichever serializer is installed,
 * and what it answers by itself. A null object or an empty segment is settled without a
 * serializer, even when none is installed; any real body needs one. The register outlives a test,
 * so Dispose resets it, and the test that expects no serializer depends on that.
 */
namespace QorNetClient.Tests.Serialization;

[Collection(StaticsCollection.Name)]
public sealed class NetMessageRegisterTests : IDisposable
{
    private readonly FakeBodySerializer mSerializer = new();

    public void Dispose() => NetMessageRegister.Instance.ResetForTests();

    [Fact]
    public void No_object_and_empty_segments_never_reach_the_serializer()
    {
        NetMessageRegister.Instance.SetupSerializer(mSerializer);
        var register = NetMessageRegister.Instance;
        var buffer = new byte[32];
        var original = buffer;

        Assert.Equal(0, register.Serialize(ref buffer, 16, 1000, null));
        // The buffer goes in by reference and could be exchanged for another; with nothing to
        // write it must stay the same array.
        Assert.Same(original, buffer);
        var empty = register.Serialize(1000, null);
        Assert.Equal(0, empty.Count);
        Assert.Equal(NetMessageRegister.sEmpty, empty);
        // The array has 8 bytes but the segment's count is 0, and it is the count that decides.
        Assert.Null(register.Deserialize(1000, new ArraySegment<byte>(new byte[8], 4, 0)));
        Assert.Equal(0, mSerializer.Calls);
    }

    [Fact]
    public void Calls_go_to_the_installed_serializer()
    {
        NetMessageRegister.Instance.SetupSerializer(new FakeBodySerializer());
        // Installing again replaces the earlier serializer; the count of 3 below shows that all
        // calls went to this one.
        NetMessageRegister.Instance.SetupSerializer(mSerializer);
        var register = NetMessageRegister.Instance;
        var buffer = new byte[32];

        Assert.Same(mSerializer, register.Serializer);
        Assert.Equal(3, register.Serialize(ref buffer, 16, 1000, new byte[] { 7, 8, 9 }));
        // The body starts at the offset passed in, 16, so its three bytes fill 16 to 18.
        Assert.Equal(new byte[] { 7, 8, 9 }, buffer[16..19]);
        Assert.Equal(new byte[] { 1 }, register.Serialize(1000, new byte[] { 1 }).ToArray());
        // Offset 17 with length 1 picks the middle byte, 8, so the segment's bounds are respected
        // inside a larger array.
        Assert.Equal(new byte[] { 8 }, register.Deserialize(1000, new ArraySegment<byte>(buffer, 17, 1)));
        Assert.Equal(3, mSerializer.Calls);
    }

    [Fact]
    public void Without_serializer_every_call_with_a_body_fails()
    {
        var register = NetMessageRegister.Instance;
        var buffer = new byte[32];

        Assert.Null(register.Serializer);
        Assert.Throws<InvalidOperationException>(() => register.Serialize(1000, new byte[1]));
        Assert.Throws<InvalidOperationException>(() => register.Serialize(ref buffer, 0, 1000, new byte[1]));
        Assert.Throws<InvalidOperationException>(() => register.Deserialize(1000, new ArraySegment<byte>(buffer, 0, 1)));
        // Empty input is answered before the serializer is looked for, so this does not throw.
        Assert.Null(register.Deserialize(1000, NetMessageRegister.sEmpty));
    }
}
