using System.Collections.Concurrent;
using System.Numerics;

namespace Engine;

/// <summary>
/// The in-game log console: a panel over the top of the screen listing the newest log entries,
/// hidden until shown. Entries come from <see cref="ReceiveLog"/>, <see cref="ReceiveLogThreaded"/> and,
/// while it captures the engine log, from the engine log of every thread (gathered on the frame updates,
/// so the list is main-thread only).
/// </summary>
public sealed class LogConsole : Component, IDrawable
{
    public const int DefaultCapacity = 1000;
    public const float LineHeightFactor = 1.25f;
    public const int MaxLineLength = 240;

    public static readonly Color PanelColor = new(0, 0, 0, 200);
    public static readonly Color HeaderColor = new(160, 200, 255);
    public static readonly Color LogColor = new(230, 230, 230);
    public static readonly Color WarningColor = new(255, 210, 60);
    public static readonly Color ErrorColor = new(255, 90, 90);

    private readonly ConcurrentQueue<LogConsoleEntry> _incoming = new();
    private readonly List<LogConsoleEntry> _entries = [];
    private bool _visible;
    private bool _captureEngineLog = true;
    private int _capacity = DefaultCapacity;
    private float _fontSize = 18f;
    private float _heightFraction = 0.5f;
    private int _scrollOffset;
    private int _logCount;
    private int _warningCount;
    private int _errorCount;
    private bool _subscribed;

    public bool IsVisible => _visible;

    /// <summary>Entries held, oldest first; at most <see cref="Capacity"/>, older ones are dropped.</summary>
    public IReadOnlyList<LogConsoleEntry> Entries
    {
        get
        {
            DrainIncoming();
            return _entries;
        }
    }

    public int Capacity
    {
        get => _capacity;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            _capacity = value;
            Trim();
        }
    }

    /// <summary>Lines the view is moved back from the newest entry.</summary>
    public int ScrollOffset => _scrollOffset;

    /// <summary>Entries held of the information, warning and error kinds.</summary>
    public (int Log, int Warning, int Error) Counts => (_logCount, _warningCount, _errorCount);

    /// <summary>Above the splash, below a screenshot taken at the end of the frame.</summary>
    public int DrawOrder => int.MaxValue - 1;

    public void Show() => _visible = true;

    public void Hide() => _visible = false;

    /// <summary>
    /// Whether the console listens to the engine log itself (the default). Off, it shows only what it is handed, so
    /// an owner that feeds it from another source can keep that source's order and never show a line twice.
    /// </summary>
    public bool CaptureEngineLog
    {
        get => _captureEngineLog;
        set
        {
            _captureEngineLog = value;
            if (value && _created && !_destroyed)
                Subscribe();
            else if (!value)
                Unsubscribe();
        }
    }

    /// <summary>Adds one entry after those already held; main thread.</summary>
    public void ReceiveLog(string message, string stackTrace, LogType type)
    {
        DrainIncoming();
        Add(new LogConsoleEntry(message ?? "", stackTrace ?? "", type));
    }

    /// <summary>Moves the view back (positive) or forward (negative) by whole lines, within the entries held.</summary>
    public void Scroll(int lines) => _scrollOffset = Math.Clamp(_scrollOffset + lines, 0, Math.Max(0, _entries.Count - 1));

    /// <summary>Queues one entry from any thread; it joins the list on the next drain, after the entries queued before it.</summary>
    public void ReceiveLogThreaded(string message, string stackTrace, LogType type)
    {
        _incoming.Enqueue(new LogConsoleEntry(message ?? "", stackTrace ?? "", type));
        // Bounded while nothing drains it (the console object inactive).
        while (_incoming.Count > _capacity && _incoming.TryDequeue(out _))
        {
        }
    }

    protected internal override void OnCreate()
    {
        if (_captureEngineLog)
            Subscribe();
    }

    protected internal override void OnDestroyed() => Unsubscribe();

    public override void Tick() => DrainIncoming();

    public void Draw(IRenderer renderer)
    {
        if (!_visible)
            return;
        DrainIncoming();
        var lineHeight = _fontSize * LineHeightFactor;
        var panelHeight = Math.Max(lineHeight * 2, renderer.Height * _heightFraction);
        renderer.DrawRectangle(Vector2.Zero, new Vector2(renderer.Width, panelHeight), PanelColor);
        var margin = _fontSize / 2;
        renderer.DrawText($"Log {_logCount}   Warning {_warningCount}   Error {_errorCount}", new Vector2(margin, margin), _fontSize, HeaderColor);

        // Newest at the bottom, going up until the panel is full.
        var rows = (int)((panelHeight - margin - lineHeight) / lineHeight);
        var last = _entries.Count - 1 - _scrollOffset;
        for (var row = 0; row < rows && last - row >= 0; row++)
        {
            var entry = _entries[last - row];
            var y = panelHeight - margin - lineHeight * (row + 1);
            renderer.DrawText(FirstLine(entry.Message), new Vector2(margin, y), _fontSize, ColorOf(entry));
        }
    }

    private void Subscribe()
    {
        if (_subscribed)
            return;
        EngineLog.LogReceivedThreaded += ReceiveLogThreaded;
        _subscribed = true;
    }

    private void Unsubscribe()
    {
        if (_subscribed)
            EngineLog.LogReceivedThreaded -= ReceiveLogThreaded;
        _subscribed = false;
    }

    private void DrainIncoming()
    {
        while (_incoming.TryDequeue(out var entry))
            Add(entry);
    }

    private void Add(LogConsoleEntry entry)
    {
        _entries.Add(entry);
        Count(entry, 1);
        // A view scrolled back stays on the same lines.
        if (_scrollOffset > 0)
            _scrollOffset++;
        Trim();
    }

    private void Trim()
    {
        var excess = _entries.Count - _capacity;
        if (excess <= 0)
            return;
        for (var i = 0; i < excess; i++)
            Count(_entries[i], -1);
        _entries.RemoveRange(0, excess);
        _scrollOffset = Math.Min(_scrollOffset, Math.Max(0, _entries.Count - 1));
    }

    private void Count(LogConsoleEntry entry, int step)
    {
        if (entry.IsError)
            _errorCount += step;
        else if (entry.Type == LogType.Warning)
            _warningCount += step;
        else
            _logCount += step;
    }

    private static Color ColorOf(LogConsoleEntry entry) =>
        entry.IsError ? ErrorColor : entry.Type == LogType.Warning ? WarningColor : LogColor;

    private static string FirstLine(string message)
    {
        var end = message.IndexOfAny(['\r', '\n']);
        var line = end < 0 ? message : message[..end];
        return line.Length <= MaxLineLength ? line : line[..MaxLineLength] + "…";
    }
}
