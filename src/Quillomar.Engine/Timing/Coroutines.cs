/*
 * Drives iterator-based sequences by turning each yielded value into a wait that is checked
 * against the world's clock. Starting a sequence steps it immediately: Step calls MoveNext until a
 * yield has to wait, then records the kind of wait and its resume point on the Coroutine.
 * ResumeFrame and ResumeEndOfFrame later compare those fields with the FrameClock and step
 * whatever is ready. A sequence stays in the runner's list until it ends, throws or is stopped,
 * and its IsDone flag is what releases others waiting on it.
 */
using System.Collections;
using Quillomar.Engine.Core;

namespace Quillomar.Engine.Timing;

/// <summary>Wait this many seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of real (unscaled) time, unaffected by pause.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait until drawing of the current frame is done.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running timed sequence. Yield it from another sequence to wait for its end.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// Nested iterators, innermost on top. Only the top one is advanced, so a parent stays
    /// suspended until its child is exhausted and popped.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsDone { get; internal set; }

    /// <summary>
    /// Selects which of the fields below count; values left over from an earlier wait are not
    /// cleared.
    /// </summary>
    internal WaitKind Wait;
    internal int ResumeFrame;
    /// <summary>
    /// Measured on the scaled clock for Seconds and the unscaled one for RealSeconds:
    /// WaitForSeconds(2) yielded at Time 5 stores 7.
    /// </summary>
    internal float ResumeTime;
    internal Func<bool>? Until;
    internal Coroutine? Awaited;

    internal enum WaitKind { None, NextFrame, Seconds, RealSeconds, EndOfFrame, Until, Coroutine }
}

/// <summary>
/// Runs timed sequences. A sequence starts at once and runs to its first wait; it resumes in the
/// frame's sequence phase (after the per-frame calls) or, for end-of-frame waits, after drawing.
/// Sequences only interleave at their waits.
/// </summary>
public sealed class CoroutineRunner
{
    private readonly List<Coroutine> _running = new();
    private readonly World _world;

    internal CoroutineRunner(World world) { _world = world; }

    public int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            Log.Warn($"sequence not started: '{owner.GameObject.Name}' is inactive");
            // Marked done so that a sequence yielding this one goes straight on instead of waiting
            // for an end that cannot come.
            co.IsDone = true;
            return co;
        }
        // Listed before the first step, because that step may already finish the sequence and take
        // it out again.
        _running.Add(co);
        Step(co, inEndOfFrame: false);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        // The flag is needed besides the removal: a resume pass walks a copy of the list that may
        // still hold this sequence, and those awaiting it look only at the flag.
        co.IsDone = true;
        _running.Remove(co);
    }

    internal void StopAll(Component owner)
    {
        // Backwards, so that RemoveAt does not shift entries still to be visited.
        for (int i = _running.Count - 1; i >= 0; i--)
            if (_running[i].Owner == owner)
            {
                _running[i].IsDone = true;
                _running.RemoveAt(i);
            }
    }

    /// <summary>Resumes every sequence whose wait (other than end of frame) is over.</summary>
    internal void ResumeFrame()
    {
        var clock = _world.Clock;
        // A copy, because Step can start or stop sequences and so change the list; one started
        // during this pass is not visited by it.
        foreach (var co in _running.ToArray())
        {
            if (co.IsDone) continue;
            // The frame test makes even WaitForSeconds(0), yielded in frame 10, wait until frame
            // 11. An awaited sequence has none: if it sits earlier in the list and ends in this
            // pass, its waiter resumes in the same pass, otherwise in a later one.
            bool ready = co.Wait switch
            {
                Coroutine.WaitKind.NextFrame => clock.FrameCount >= co.ResumeFrame,
                Coroutine.WaitKind.Seconds => clock.FrameCount >= co.ResumeFrame && clock.Time >= co.ResumeTime,
                Coroutine.WaitKind.RealSeconds => clock.FrameCount >= co.ResumeFrame && clock.UnscaledTime >= co.ResumeTime,
                Coroutine.WaitKind.Until => clock.FrameCount >= co.ResumeFrame && co.Until!(),
                Coroutine.WaitKind.Coroutine => co.Awaited!.IsDone,
                _ => false,
            };
            if (ready) Step(co, inEndOfFrame: false);
        }
    }

    internal void ResumeEndOfFrame()
    {
        foreach (var co in _running.ToArray())
            if (!co.IsDone && co.Wait == Coroutine.WaitKind.EndOfFrame && _world.Clock.FrameCount >= co.ResumeFrame)
                Step(co, inEndOfFrame: true);
    }

    private void Step(Coroutine co, bool inEndOfFrame)
    {
        var clock = _world.Clock;
        while (true)
        {
            if (co.IsDone) return;
            var top = co.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // An exception from a nested iterator ends the whole sequence; the parents on the
                // stack get no chance to catch it.
                _world.ReportError(co.Owner, e);
                Stop(co);
                return;
            }
            if (co.IsDone) return; // stopped from inside
            if (!more)
            {
                co.Stack.Pop();
                if (co.Stack.Count == 0) { Stop(co); return; }
                continue; // the parent continues at once
            }
            switch (top.Current)
            {
                case null:
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    co.ResumeFrame = clock.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    co.Wait = Coroutine.WaitKind.Seconds;
                    co.ResumeFrame = clock.FrameCount + 1;
                    co.ResumeTime = clock.Time + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Wait = Coroutine.WaitKind.RealSeconds;
                    co.ResumeFrame = clock.FrameCount + 1;
                    co.ResumeTime = clock.UnscaledTime + w.Seconds;
                    return;
                case WaitForEndOfFrame:
                    co.Wait = Coroutine.WaitKind.EndOfFrame;
                    // Yielded in frame 10 before the end-of-frame pass, this resumes in frame 10;
                    // yielded during that pass, it waits for frame 11.
                    co.ResumeFrame = inEndOfFrame ? clock.FrameCount + 1 : clock.FrameCount;
                    return;
                case WaitUntil u:
                    // Tested at once, so a condition that already holds costs no frame.
                    if (u.Condition()) continue;
                    co.Wait = Coroutine.WaitKind.Until;
                    co.Until = u.Condition;
                    co.ResumeFrame = clock.FrameCount + 1;
                    return;
                case WaitWhile ww:
                    if (!ww.Condition()) continue;
                    co.Wait = Coroutine.WaitKind.Until;
                    // Negated so that both condition waits share the Until check.
                    co.Until = () => !ww.Condition();
                    co.ResumeFrame = clock.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case Coroutine other:
                    if (other.IsDone) continue;
                    co.Wait = Coroutine.WaitKind.Coroutine;
                    co.Awaited = other;
                    return;
                default:
                    co.Wait = Coroutine.WaitKind.NextFrame; // unknown yields wait one frame
                    co.ResumeFrame = clock.FrameCount + 1;
                    return;
            }
        }
    }
}
