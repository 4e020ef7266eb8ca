namespace RailStrike.Engine;

/// <summary>
/// The one queue through which the phone and publisher stand-ins answer the game. Answers are posted with
/// an optional delay in real seconds and delivered on the main thread at the start of a later frame, in the
/// order they fell due (posting order among equals), never inside the call that posted them. While the
/// runtime is held nothing is delivered: the answers wait, as a phone's queued callbacks wait for the game
/// to come back to the front.
/// </summary>
public sealed class PlatformQueue : EngineSystem
{
    readonly object gate = new();
    readonly List<Item> items = new();
    long nextSequence;
    double earliestDue = double.MaxValue;

    readonly record struct Item(double Due, long Sequence, Action Action);

    /// <summary>The queue of the current runtime.</summary>
    public static PlatformQueue Current => Runtime.Current.GetSystem<PlatformQueue>();

    /// <summary>Delivered before every other early system, so a frame's updates see the answers.</summary>
    public override int Order => -1000;

    /// <summary>Answers not delivered yet.</summary>
    public int Pending
    {
        get { lock (gate) return items.Count; }
    }

    /// <summary>Queues <paramref name="answer"/> for delivery once <paramref name="delaySeconds"/> of real time have passed.</summary>
    /// <remarks>Safe from any thread; the answer itself always runs on the main thread.</remarks>
    public void Post(Action answer, double delaySeconds = 0)
    {
        ArgumentNullException.ThrowIfNull(answer);
        var due = Runtime.Current.Clock.RealSeconds + Math.Max(0, delaySeconds);
        lock (gate)
        {
            items.Add(new Item(due, nextSequence++, answer));
            earliestDue = Math.Min(earliestDue, due);
        }
    }

    public override void EarlyUpdate() => Deliver();

    /// <summary>Runs every answer that is due now; answers posted meanwhile wait for the next frame.</summary>
    internal void Deliver()
    {
        var now = Runtime.Current.Clock.RealSeconds;
        lock (gate)
        {
            // Most frames nothing is due: no work and no garbage then.
            if (items.Count == 0 || earliestDue > now + 1e-9) return;
        }
        DeliverDue(now);
    }

    // Apart from Deliver: its lambdas capture the time, and a capture costs an allocation on every call of the method that holds it.
    void DeliverDue(double now)
    {
        Item[] due;
        lock (gate)
        {
            if (items.Count == 0 || earliestDue > now + 1e-9) return;
            due = items.Where(i => i.Due <= now + 1e-9).OrderBy(i => i.Due).ThenBy(i => i.Sequence).ToArray();
            items.RemoveAll(i => i.Due <= now + 1e-9);
            earliestDue = items.Count == 0 ? double.MaxValue : items.Min(i => i.Due);
        }
        foreach (var item in due)
        {
            try { item.Action(); }
            catch (Exception e) { Log.Exception(e, "PlatformQueue: an answer failed"); }
        }
    }
}
