using MessagePack;

namespace QFrameCore.Tests.Serialization;

[Collection(SerializerStaticsCollection.Name)]
public sealed class BaseSerializableTests : InstalledSerializer
{
    [Fact]
    public void NestedMessageIsWrittenInTheRootsForm()
    {
        var inner = new ChatMessage(1, "x");
        byte[] alone = MPSerializer.SerializeUnsafe(inner).ToArray();

        byte[] envelope = MPSerializer.SerializeUnsafe(new Envelope("n", inner)).ToArray();

        Assert.EndsWith(Convert.ToHexString(alone), Convert.ToHexString(envelope));
    }

    [Fact]
    public void ArrayFormReadsThroughTheRoot()
    {
        var bytes = new byte[4];
        var formatter = new BaseSerializable<Ping>();

        int count = formatter.Serialize(ref bytes, 2, new Ping(300), MPSerializer.Options!.Resolver);

        Assert.Equal(new Ping(300), formatter.Deserialize(bytes, 2, MPSerializer.Options.Resolver, out int readSize));
        Assert.Equal(count, readSize);
    }

    [Fact]
    public void MessageOfAnotherTypeIsAnInvalidCast()
    {
        var bytes = MPSerializer.SerializeUnsafe(new ChatMessage(1, "not a ping")).ToArray();

        Assert.Throws<InvalidCastException>(() => new BaseSerializable<Ping>().Deserialize(bytes, 0, MPSerializer.Options!.Resolver, out _));
    }

    [Fact]
    public void StructMessagesNestInTheRootsFormToo()
    {
        var options = MPSerializer.Options!;
        var formatter = new BaseSerializable<Coord>();

        byte[] bytes = MessagePackSerializer.Serialize(new Coord(3, -4), options);

        Assert.Equal(MPSerializer.SerializeUnsafe(new Coord(3, -4)).ToArray(), bytes);
        Assert.Equal(new Coord(3, -4), MessagePackSerializer.Deserialize<Coord>(bytes, options));
        Assert.Throws<InvalidCastException>(() => formatter.Deserialize([0xC0], 0, options.Resolver, out _));
    }

    [Fact]
    public void NestingWithinTheUntrustedDepthIsRead()
    {
        var chain = Assert.IsType<Chain>(MPSerializer.Deserialize(new ArraySegment<byte>(Chain.Wire(400))));

        int depth = 0;
        for (var link = chain; link != null; link = link.Next)
        {
            depth++;
        }

        Assert.Equal(400, depth);
    }

    [Fact]
    public void NestingBeyondTheUntrustedDepthIsRefused()
    {
        var error = Assert.ThrowsAny<Exception>(() => MPSerializer.Deserialize(new ArraySegment<byte>(Chain.Wire(5000))));

        Assert.Contains("depth", error.ToString());
        Assert.True(MessagePackSecurity.UntrustedData.MaximumObjectGraphDepth < 5000);
    }
}
