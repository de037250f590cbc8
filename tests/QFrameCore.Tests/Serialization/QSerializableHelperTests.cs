/*
 * Checks that QSerializableHelper clones by value through the registered body serializer and that
 * its comparison logs instead of throwing. Cloning therefore needs the setup done by the base
 * class.
 */
using Engine;
using QorNetClient;

namespace QFrameCore.Tests.Serialization;

[Collection(StaticsCollection.Name)]
public sealed class QSerializableHelperTests : InstalledSerializer
{
    [Fact]
    public void Clone_is_equal_but_distinct()
    {
        var original = new Envelope("n", new ChatMessage(1, "x"));

        var clone = QSerializableHelper<Envelope>.Clone(original);

        Assert.Equal(original, clone);
        Assert.NotSame(original, clone);
        // The nested message must be a copy as well, or changes to it would show through in the
        // original.
        Assert.NotSame(original.Inner, clone!.Inner);
    }

    [Fact]
    public void Clone_of_a_struct_message_is_equal() => Assert.Equal(new Coord(1, 2), QSerializableHelper<Coord>.Clone(new Coord(1, 2)));

    [Fact]
    public void Clone_of_nothing_is_nothing() => Assert.Null(QSerializableHelper<Ping>.Clone(null));

    [Fact]
    public void Clone_without_body_serializer_fails()
    {
        // Clearing the register removes the body serializer that Clone depends on.
        NetMessageRegister.Instance.ResetForTests();

        Assert.Throws<InvalidOperationException>(() => QSerializableHelper<Ping>.Clone(new Ping(1)));
    }

    [Fact]
    public void AssertEqual_reports_only_a_difference()
    {
        var log = new EngineLogCapture(quiet: true);
        using (log)
        {
            QSerializableHelper<Ping>.AssertEqual(new Ping(1), new Ping(1));
            // Checked before the second call, so the single line found later can only stem from
            // the differing pair.
            Assert.Empty(log.Lines);

            QSerializableHelper<Ping>.AssertEqual(new Ping(1), new Ping(2));
        }

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogType.Assert, line.Type);
        Assert.Contains("Ping differ", line.Condition);
    }
}
