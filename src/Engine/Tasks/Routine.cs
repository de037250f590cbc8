using System.Collections;

namespace Engine;

/// <summary>
/// A frame-stepped run of an <see cref="IEnumerator"/>. Yield null to wait one frame, an IEnumerator to run it
/// to its end first, a Task or Routine to wait for it, an <see cref="IPendingYield"/> to wait while it is pending.
/// A yielded task that fails ends the routine as an exception thrown in it does.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _awaited;
    private int _resumeFrame;

    internal Routine(IEnumerator body, Component? owner)
    {
        _stack.Push(body);
        Owner = owner;
    }

    public bool IsDone { get; private set; }

    internal Component? Owner { get; }

    private bool IsPaused => Owner != null && Owner._sceneObject is not { _activeInHierarchy: true };

    internal void Stop()
    {
        IsDone = true;
        _awaited = null;
        _stack.Clear();
    }

    /// <summary>The first step runs at once unless its owner is inactive.</summary>
    internal void Begin()
    {
        if (!IsPaused)
            Advance();
    }

    /// <summary>Once per frame: resumes when what it waits for is over.</summary>
    internal void Step()
    {
        if (IsDone || IsPaused)
            return;
        switch (_awaited)
        {
            case null when GameTime.FrameCount < _resumeFrame:
            case Task { IsCompleted: false }:
            case Routine { IsDone: false }:
                return;
            case IPendingYield pending:
                if (IsStillPending(pending))
                    return;
                break;
            case Task { IsFaulted: true } failed:
                Fail(failed);
                return;
        }
        _awaited = null;
        Advance();
    }

    private void Advance()
    {
        while (!IsDone)
        {
            var current = _stack.Peek();
            bool moved;
            try
            {
                moved = current.MoveNext();
            }
            catch (Exception ex)
            {
                Fail(ex);
                return;
            }
            if (IsDone)
                return;
            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                    IsDone = true;
                continue;
            }
            switch (current.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Task { IsFaulted: true } failed:
                    Fail(failed);
                    return;
                case Task { IsCompleted: true }:
                case Routine { IsDone: true }:
                    continue;
                case Task or Routine:
                    _awaited = current.Current;
                    return;
                case IPendingYield pending:
                    if (!IsStillPending(pending))
                        continue;
                    _awaited = pending;
                    return;
                default:
                    // null, or anything the runner does not know: one frame.
                    _resumeFrame = GameTime.FrameCount + 1;
                    return;
            }
        }
    }

    private bool IsStillPending(IPendingYield pending)
    {
        try
        {
            return pending.IsPending;
        }
        catch (Exception ex)
        {
            Fail(ex);
            return true;
        }
    }

    private void Fail(Exception ex)
    {
        Stop();
        EngineLog.Exception(ex, Owner);
    }

    private void Fail(Task failed)
    {
        var errors = failed.Exception!.InnerExceptions;
        Fail(errors.Count == 1 ? errors[0] : failed.Exception);
    }
}
