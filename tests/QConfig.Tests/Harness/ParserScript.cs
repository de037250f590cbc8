using System.Collections.Concurrent;

namespace QConfig.Tests.Harness;

/// <summary>What one scripted parser type does when the manager asks it.</summary>
public sealed class ParserScript
{
    public ParsePhase Phases { get; set; } = ParsePhase.Launch;

    public int Weight { get; set; } = 1;

    /// <summary>Below the manager's root folder.</summary>
    public string File { get; set; } = "table.txt";

    public bool ThrowsBeforeQueueing { get; set; }

    public bool ThrowsAfterQueueing { get; set; }

    public bool ParseStepThrows { get; set; }

    public bool PostStepThrows { get; set; }

    public TimeSpan ParseDelay { get; set; }

    /// <summary>Called with every phase callback the parser gets, instead of attaching it to the request.</summary>
    public Action<ConfigRequest, Action<object?>>? TakeCallback { get; set; }

    /// <summary>Runs in the parser's PostParse.</summary>
    public Action? OnPostParse { get; set; }

    public ConcurrentQueue<ConfigRequest> Requests { get; } = new();

    public int PostParseCount;
}
