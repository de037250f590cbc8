/*
 * Shows loading and network progress by polling. Create builds one kept scene object holding this
 * component and its four widgets, and Tick copies the current state of GameTables and GameNetwork
 * into them. Neither source knows about the screen, so a change shows at the next Tick.
 */
using System.Numerics;
using Engine;
using Framework.SceneManagement.Runtime;
using Framework.UI.Runtime.Minimum;
using Launch.Net;
using Launch.Tables;
using QConfig;

namespace Launch.Screen;

/// <summary>The sample's one screen: the title, the phase progress, the table panel and the network panel, refreshed each frame.</summary>
public sealed class GameScreen : Component
{
    private TextLabel mTitle = null!;
    private ProgressBar mProgress = null!;
    private TextPanel mTables = null!;
    private TextPanel mNetwork = null!;
    private GameTables? mGameTables;
    private GameNetwork? mGameNetwork;

    public static GameScreen Create(GameTables tables, GameNetwork network)
    {
        var root = SceneRoot.CreateKept(nameof(GameScreen));
        var screen = root.AddComponent<GameScreen>();
        screen.mGameTables = tables;
        screen.mGameNetwork = network;
        screen.mTitle = root.AddComponent<TextLabel>();
        screen.mTitle.Position = new Vector2(32f, 20f);
        screen.mTitle.FontSize = 36f;
        screen.mProgress = root.AddComponent<ProgressBar>();
        screen.mProgress.Position = new Vector2(32f, 76f);
        // Spans x 32 to 1248, the same width as the two panels below with their gap of 20.
        screen.mProgress.Size = new Vector2(1216f, 30f);
        screen.mTables = root.AddComponent<TextPanel>();
        screen.mTables.Heading = "Tables";
        screen.mTables.Position = new Vector2(32f, 128f);
        screen.mTables.Size = new Vector2(700f, 560f);
        screen.mNetwork = root.AddComponent<TextPanel>();
        screen.mNetwork.Heading = "Network";
        screen.mNetwork.Position = new Vector2(752f, 128f);
        screen.mNetwork.Size = new Vector2(496f, 560f);
        // Fills the widgets at once; it must come after every field is assigned, since Tick uses
        // them all.
        screen.Tick();
        return screen;
    }

    public override void Tick()
    {
        // Both are null between AddComponent and the assignments in Create, so a Tick in that gap
        // does nothing.
        if (mGameTables == null || mGameNetwork == null)
            return;
        var tables = mGameTables;
        // Lines in the table list serve as the sign that Settings can be read.
        mTitle.Text = tables.Lines.Count > 0 ? tables.Settings.Title : "Loading";
        mProgress.Value = tables.BothPhasesParsed ? 1f : tables.Progress;
        // Three cases: finished, not begun, or the running phase with its percentage, so 0.5 in
        // the Launch phase reads as 50 percent.
        mProgress.Caption = tables.BothPhasesParsed
            ? "Both phases parsed"
            : tables.Phase == ParsePhase.None ? "Waiting for the tables" : $"{tables.Phase} phase: {tables.Progress:P0}";
        mTables.Lines = tables.Lines;
        // Read once, so all the lines come from the same snapshot.
        var net = mGameNetwork.Panel;
        mNetwork.Lines =
        [
            $"Transport: {net.Transport}",
            $"State: {net.State}",
            $"Server: {net.Address}",
            $"Round trip: {(net.RoundTripMilliseconds is { } rtt ? $"{rtt:F1} ms" : "-")} ({net.RoundTrips} pings)",
            $"Pushes received: {net.Pushes}",
            $"Last push: {net.LastPush}",
            $"Player id: {(net.PlayerId?.ToString() ?? "-")}",
            $"Reconnects: {net.Reconnects}",
        ];
    }
}
