/*
 * Takes objects and components out of the runtime, either at once or through a queue that the
 * frame loop empties near its end. Timed requests wait in a separate list until game time reaches
 * them, then join that queue. Both routes end in DestroyNow, where the destroyed flag makes
 * repeats harmless.
 */
namespace RailStrike.Engine;

public sealed partial class Runtime
{
    internal void QueueDestroy(EngineObject obj, float delay)
    {
        // A timed request leaves destroyQueued unset, so an earlier destroy can still overtake it.
        if (delay > 0f) { delayedDestroy.Add((obj, TimeState.time + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        // Transform must be matched before Component, since it is one.
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform t: Log.Warning($"a transform cannot be destroyed alone (\"{t.name}\")"); break;
            case Component c: DestroyComponent(c, detach: true); break;
        }
    }

    void DestroyGameObject(GameObject go)
    {
        var order = new List<GameObject>();
        go.MarkDestroyedRecursive(order);
        // Disable first (children before parents), then OnDestroy, then unlink.
        foreach (var o in order)
            if (o.activeInHierarchy) OnObjectDeactivated(o);
        foreach (var o in order)
        {
            // Iterates a copy because OnDestroy may change the component list.
            foreach (var c in o.Components.ToArray())
                if (c is not Transform) DestroyComponent(c, detach: false);
            foreach (var s in systemArray) s.OnObjectDestroyed(o);
        }
        // Only the top object is unlinked; its descendants leave with it.
        go.transform.parent?.children.Remove(go.transform);
        go.scene?.RemoveRoot(go);
        foreach (var o in order)
        {
            o.transform.destroyed = true;
            o.destroyed = true;
            o.SetActiveInHierarchyQuiet(false);
            objects.Remove(o);
        }
    }

    void DestroyComponent(Component c, bool detach)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.live) SetLive(b, false);
            // Without this, Start could still run on a destroyed behaviour.
            pendingStart.Remove(b);
            if (b.awakened) Call(b, LifecycleCall.OnDestroy);
        }
        else if (c.awakened) c.InternalSetLive(false);
        c.InternalDestroy();
        c.destroyed = true;
        if (detach) c.gameObject.DetachComponent(c);
    }

    void RunDestroyQueue()
    {
        if (delayedDestroy.Count > 0)
        {
            // Walks backwards so that RemoveAt doesn't shift entries still to be visited.
            for (var i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (delayedDestroy[i].at <= TimeState.time + 1e-9)
                {
                    var o = delayedDestroy[i].obj;
                    delayedDestroy.RemoveAt(i);
                    QueueDestroy(o, 0f);
                }
            }
        }
        // Destroys requested by OnDestroy land in the cleared queue and are handled by the next
        // round of this loop.
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }
}
