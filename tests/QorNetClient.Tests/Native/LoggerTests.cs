/*
 * Calls the static log callbacks directly, as a library would, and checks which hook receives the
 * line. KCP and QUIC callbacks take a level that selects the hook, while the TCP callback takes
 * only text. WithText prepares the native string for each call.
 */
using System.Text;

namespace QorNetClient.Tests.Native;

/// <summary>The log callbacks that the libraries call.</summary>
[Collection(StaticsCollection.Name)]
public sealed unsafe class LoggerTests
{
    /// <summary>
    /// Pointer types cannot be generic arguments, so Action cannot be used here.
    /// </summary>
    private delegate void TextCall(byte* text);

    [Theory]
    [InlineData("kcp", 0, false)]
    [InlineData("kcp", 1, true)]
    [InlineData("kcp", 3, true)]
    [InlineData("kcp", -1, true)]
    [InlineData("quic", 0, false)]
    [InlineData("quic", 3, true)]
    public void A_kcp_or_quic_line_goes_to_the_error_hook_unless_its_level_is_0(string transport, int tp, bool error)
    {
        using var log = new LogCapture();
        var callback = transport == "kcp" ? QorNetClient.KCP.Logger.sLogCallBack : QorNetClient.QUIC.Logger.sLogCallBack;

        WithText("link dead 死", text => callback(text, tp));

        var expected = new[] { Transports.LogPrefix(transport) + "link dead 死" };
        // One hook gets the prefixed line and the other must stay empty. Level -1 also counts as
        // an error.
        Assert.Equal(error ? expected : [], log.Errors.Select(e => e.Message));
        Assert.Equal(error ? [] : expected, log.Info.Select(e => e.Message));
    }

    [Fact]
    public void A_tcp_line_always_goes_to_the_info_hook()
    {
        using var log = new LogCapture();

        WithText("connection 1 ended", text => QorNetClient.TCP.Logger.sLogCallBack(text));

        Assert.Equal(["asio_tcp_client: connection 1 ended"], log.Info.Select(e => e.Message));
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_throwing_hook_does_not_reach_the_library()
    {
        NetCore.SetupLogHooks((_, _) => throw new InvalidOperationException(), (_, _) => throw new InvalidOperationException(), null);
        try
        {
            // Passing means that no exception comes out. The TCP line reaches the throwing info
            // hook, and KCP level 2 the throwing error hook.
            WithText("x", text => QorNetClient.TCP.Logger.sLogCallBack(text));
            WithText("x", text => QorNetClient.KCP.Logger.sLogCallBack(text, 2));
        }
        finally
        {
            // The hooks are static and would otherwise throw in later tests.
            NetCore.SetupLogHooks(null, null, null);
        }
    }

    private static void WithText(string text, TextCall call)
    {
        // The callback gets no length, so the text needs a closing zero byte, which GetBytes does
        // not add.
        byte[] bytes = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* p = bytes)
        {
            call(p);
        }
    }
}
