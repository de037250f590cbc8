using Engine;
using QorNetClient;

namespace QFrameCore.Tests.Serialization;

[Collection(StaticsCollection.Name)]
public sealed class QSerializableHelperTests : InstalledSerializer
{
    [Fact]
    public void CloneIsEqualButDistinct()
    {
        var original = new Envelope("n", new ChatMessage(1, "x"));

        var clone = QSerializableHelper<Envelope>.Clone(original);

        Assert.Equal(original, clone);
        Assert.NotSame(original, clone);
        Assert.NotSame(original.Inner, clone!.Inner);
    }

    [Fact]
    public void CloneOfAStructMessageIsEqual() => Assert.Equal(new Coord(1, 2), QSerializableHelper<Coord>.Clone(new Coord(1, 2)));

    [Fact]
    public void CloneOfNothingIsNothing() => Assert.Null(QSerializableHelper<Ping>.Clone(null));

    [Fact]
    public void CloneWithoutBodySerializerFails()
    {
        NetMessageRegister.Instance.ResetForTests();

        Assert.Throws<InvalidOperationException>(() => QSerializableHelper<Ping>.Clone(new Ping(1)));
    }

    [Fact]
    public void AssertEqualReportsOnlyADifference()
    {
        var log = new EngineLogCapture(quiet: true);
        using (log)
        {
            QSerializableHelper<Ping>.AssertEqual(new Ping(1), new Ping(1));
            Assert.Empty(log.Lines);

            QSerializableHelper<Ping>.AssertEqual(new Ping(1), new Ping(2));
        }

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Assert, line.Type);
        Assert.Contains("Ping differ", line.Condition);
    }
}
