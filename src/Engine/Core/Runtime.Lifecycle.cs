/*
 * Takes components through waking, going live, starting and going quiet. Adding a component or
 * activating its object leads to AwakeAndEnable, at once or, while a DeferAwake scope is open,
 * when the outermost scope closes. Behaviours then pass through SetLive, which keeps the live
 * lists and queues a first Start for RunStarts. Deactivation goes back through SetLive but leaves
 * awakened and started set, so reactivation repeats neither step.
 */
namespace RailStrike.Engine;

public sealed partial class Runtime
{
    internal void Register(GameObject go) => objects.Add(go);

    /// <summary>While the scope is open, Awake and OnEnable of new components wait; they run in creation order when it closes.</summary>
    public IDisposable DeferAwake()
    {
        deferAwakeDepth++;
        return new DeferScope(this);
    }

    sealed class DeferScope(Runtime rt) : IDisposable
    {
        /// <summary>
        /// Makes a second Dispose do nothing, so each scope lowers the depth once.
        /// </summary>
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            rt.EndDefer();
        }
    }

    void EndDefer()
    {
        // With two nested scopes, closing the inner one takes the depth from 2 to 1 and wakes
        // nothing.
        if (--deferAwakeDepth > 0) return;
        // Copied and cleared first, because an Awake may open a scope of its own and queue more
        // components.
        var list = deferredAwake.ToArray();
        deferredAwake.Clear();
        foreach (var c in list)
        {
            // A component queued twice, by being added and then by its object's activation, is
            // dropped here the second time.
            if (c.destroyed || c.awakened || !c.IsAttached) continue;
            if (!c.gameObject.activeInHierarchy) continue;
            AwakeAndEnable(c);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.gameObject.activeInHierarchy) return;
        if (deferAwakeDepth > 0) { deferredAwake.Add(c); return; }
        AwakeAndEnable(c);
    }

    void AwakeAndEnable(Component c)
    {
        if (!c.awakened)
        {
            // Set before the call, so that an Awake which reactivates its own object does not run
            // again.
            c.awakened = true;
            c.InternalAwake();
        }
        if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        if (c is Behaviour b) { if (b.enabled) SetLive(b, true); }
        else c.InternalSetLive(true);
    }

    // Copies of component lists that callbacks may change while they are walked; reused, since pooled
    // objects are switched on and off all through a battle.
    readonly Stack<List<Component>> componentBuffers = new();

    /// <summary>
    /// Callbacks can nest these walks, so each takes its own buffer and must hand it back through
    /// ReturnComponents.
    /// </summary>
    List<Component> CopyOfComponents(GameObject go)
    {
        var list = componentBuffers.Count > 0 ? componentBuffers.Pop() : new List<Component>();
        list.AddRange(go.Components);
        return list;
    }

    void ReturnComponents(List<Component> list)
    {
        list.Clear();
        componentBuffers.Push(list);
    }

    internal void OnObjectActivated(GameObject go)
    {
        var list = CopyOfComponents(go);
        foreach (var c in list)
        {
            if (c is Transform || c.destroyed) continue;
            // Only a first Awake waits for the scope; components already awake go live at once.
            if (deferAwakeDepth > 0 && !c.awakened) { deferredAwake.Add(c); continue; }
            AwakeAndEnable(c);
        }
        ReturnComponents(list);
    }

    internal void OnObjectDeactivated(GameObject go)
    {
        var list = CopyOfComponents(go);
        foreach (var c in list)
        {
            if (c is Transform || !c.awakened) continue;
            if (c is Behaviour b) { if (b.live) SetLive(b, false); }
            else c.InternalSetLive(false);
        }
        ReturnComponents(list);
    }

    internal void SetLive(Behaviour b, bool live)
    {
        if (b.live == live) return;
        b.live = live;
        if (live)
        {
            liveBehaviours.Add(b);
            if (b.hooks.Update) liveUpdate.Add(b);
            if (b.hooks.FixedUpdate) liveFixedUpdate.Add(b);
            if (b.hooks.LateUpdate) liveLateUpdate.Add(b);
            // Switching off leaves a behaviour queued, so off and on again before Start would
            // otherwise add it twice.
            if (!b.started && !pendingStart.Contains(b)) pendingStart.Add(b);
            b.InternalSetLive(true);
            Call(b, LifecycleCall.OnEnable);
        }
        else
        {
            liveBehaviours.Remove(b);
            liveUpdate.Remove(b);
            liveFixedUpdate.Remove(b);
            liveLateUpdate.Remove(b);
            Coroutines.StopAll(b);
            b.InternalSetLive(false);
            Call(b, LifecycleCall.OnDisable);
        }
    }

    static void Guard(Behaviour b, string what, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{what} on \"{b.name}\""); }
    }

    void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            // Starts that this batch's starts ask for run in the next round of the loop.
            (startBatch, pendingStart) = (pendingStart, startBatch);
            foreach (var b in startBatch)
            {
                // One switched off while waiting is dropped unstarted; SetLive queues it again
                // when it next goes live.
                if (b.started || b.destroyed || !b.live) continue;
                b.started = true;
                Call(b, LifecycleCall.Start);
            }
            startBatch.Clear();
        }
    }
}
