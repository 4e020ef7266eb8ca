using System.Collections;

namespace RailStrike.Engine;

/// <summary>Something a routine can yield to wait on.</summary>
public abstract class YieldInstruction
{
    /// <summary>True while the routine must keep waiting.</summary>
    internal abstract bool KeepWaiting();
    internal virtual void Begin() { }
}

/// <summary>Waits the given game seconds (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    double until;
    internal override void Begin() => until = Runtime.Current.TimeState.time + seconds;
    internal override bool KeepWaiting() => Runtime.Current.TimeState.time < until - 1e-9;
}

/// <summary>Waits the given real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    double until;
    internal override void Begin() => until = Runtime.Current.TimeState.unscaledTime + seconds;
    internal override bool KeepWaiting() => Runtime.Current.TimeState.unscaledTime < until - 1e-9;
}

/// <summary>Resumes after this frame's late updates.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    internal override bool KeepWaiting() => false;
}

/// <summary>Resumes after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    internal override bool KeepWaiting() => false;
}

public sealed class WaitUntil(Func<bool> predicate) : YieldInstruction
{
    internal override bool KeepWaiting() => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : YieldInstruction
{
    internal override bool KeepWaiting() => predicate();
}

/// <summary>A running routine; yielding it waits until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    // The routine running now; the routines that yielded to it wait below (made only when one nests).
    internal IEnumerator? top;
    internal Stack<IEnumerator>? below;
    internal readonly Behaviour owner;
    internal YieldInstruction? waiting;
    internal bool done;
    internal bool endOfFrame, fixedWait;
    internal int lastAdvancedFrame = -1;

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        top = routine;
    }

    internal void Push(IEnumerator nested)
    {
        if (top != null) (below ??= new()).Push(top);
        top = nested;
    }

    internal void Pop() => top = below is { Count: > 0 } ? below.Pop() : null;

    public bool IsDone => done;
    internal override bool KeepWaiting() => !done;
}

/// <summary>Runs the routines of all behaviours.</summary>
internal sealed class CoroutineScheduler
{
    readonly List<Coroutine> running = new();
    // Routines in the list waiting for the end of the frame or for a fixed step (done ones included until they are
    // taken out), and whether any in it is done: a battle runs hundreds of routines, nearly all waiting on frames
    // or seconds, so the end-of-frame and fixed-step phases walk them only when one waits for that phase, and
    // the list is compacted only when one finished.
    int endOfFrameWaits, fixedWaits;
    bool anyDone;

    public Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.isActiveAndEnabled)
        {
            Log.Warning($"coroutine not started: {owner.GetType().Name} on \"{owner.name}\" is inactive");
            co.done = true;
            return co;
        }
        (owner.routines ??= new()).Add(co);
        running.Add(co);
        Advance(co);
        return co;
    }

    public void Stop(Coroutine co)
    {
        co.done = true;
        anyDone = true;
        co.owner.routines?.Remove(co);
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.routines == null) return;
        foreach (var co in owner.routines) co.done = true;
        if (owner.routines.Count > 0) anyDone = true;
        owner.routines.Clear();
    }

    /// <summary>Resumes every routine whose wait is over (end-of-frame and fixed waits only in their phases).</summary>
    public void Tick(bool endOfFramePhase = false, bool fixedPhase = false)
    {
        // Finished routines left in the list are skipped by every walk; taking them out can wait for a later tick.
        if (endOfFramePhase ? endOfFrameWaits == 0 : fixedPhase && fixedWaits == 0) return;
        // Routines started during the tick are appended and wait for the next one.
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var co = running[i];
            if (co.done) continue;
            if (co.endOfFrame != endOfFramePhase || co.fixedWait != fixedPhase) continue;
            if (!endOfFramePhase && !fixedPhase && co.lastAdvancedFrame == Runtime.Current.TimeState.frameCount) continue;
            if (co.waiting != null && co.waiting.KeepWaiting()) continue;
            Advance(co);
        }
        if (anyDone) RemoveDone();
    }

    /// <summary>Takes the finished routines out of the list, keeping the order of the others.</summary>
    void RemoveDone()
    {
        anyDone = false;
        var kept = 0;
        for (var i = 0; i < running.Count; i++)
        {
            var co = running[i];
            if (!co.done) { running[kept++] = co; continue; }
            if (co.endOfFrame) endOfFrameWaits--;
            if (co.fixedWait) fixedWaits--;
        }
        running.RemoveRange(kept, running.Count - kept);
    }

    void Advance(Coroutine co)
    {
        if (co.endOfFrame) endOfFrameWaits--;
        if (co.fixedWait) fixedWaits--;
        co.endOfFrame = false;
        co.fixedWait = false;
        co.waiting = null;
        co.lastAdvancedFrame = Runtime.Current.TimeState.frameCount;
        while (co.top != null && !co.done)
        {
            var top = co.top;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e, $"coroutine of {co.owner.GetType().Name} on \"{co.owner.name}\"");
                Finish(co);
                return;
            }
            if (!moved) { co.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    co.waiting = null;
                    return;
                case IEnumerator nested:
                    co.Push(nested);
                    continue;
                case WaitForEndOfFrame:
                    co.endOfFrame = true;
                    endOfFrameWaits++;
                    return;
                case WaitForFixedUpdate:
                    co.fixedWait = true;
                    fixedWaits++;
                    return;
                case YieldInstruction yi:
                    yi.Begin();
                    co.waiting = yi;
                    return;
                default:
                    co.waiting = null;
                    return;
            }
        }
        Finish(co);
    }

    void Finish(Coroutine co)
    {
        co.done = true;
        anyDone = true;
        co.owner.routines?.Remove(co);
    }

    public int Count => running.Count(c => !c.done);
}
