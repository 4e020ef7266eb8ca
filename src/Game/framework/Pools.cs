using RailStrike.Engine;

namespace Talmor.Common;

/// <summary>Something a <see cref="Pool{T}"/> hands out and takes back.</summary>
public interface IPoolable<T> where T : Component, IPoolable<T>
{
    bool InPooled { get; set; }
    Pool<T>? Pool { get; set; }
}

/// <summary>
/// The idle copies of one template. A fixed pool never makes copies after construction; a growing one
/// makes one per request when empty and never shrinks.
/// </summary>
public sealed class Pool<T> where T : Component, IPoolable<T>
{
    readonly Stack<T> m_objects = new();
    readonly bool m_fixedSize;
    int m_poolSize;
    readonly T m_instance;
    Action<T>? m_onPooled;

    public Pool(T instance, Action<T>? onPooled, int poolSize, bool fixedSize)
    {
        m_instance = instance;
        m_onPooled = onPooled;
        m_fixedSize = fixedSize;
        m_poolSize = Math.Max(0, poolSize);
        for (var i = 0; i < m_poolSize; i++)
        {
            var copy = EngineObject.Instantiate(m_instance);
            m_objects.Push(copy);
            copy.Pool = this;
            m_onPooled?.Invoke(copy);
            copy.InPooled = true;
        }
    }

    public T PoolInstance => m_instance;
    public int PoolSize => m_poolSize;
    /// <summary>Copies waiting in the pool.</summary>
    public int IdleCount => m_objects.Count;

    /// <summary>An idle copy, a new copy, or null when a fixed pool is exhausted.</summary>
    public T? New()
    {
        T? result = null;
        if (m_objects.Count > 0) result = m_objects.Pop();
        else if (!m_fixedSize)
        {
            result = EngineObject.Instantiate(m_instance);
            m_onPooled?.Invoke(result);
            result.Pool = this;
            m_poolSize++;
        }
        if (result != null) result.InPooled = false;
        return result;
    }

    /// <summary>
    /// Makes copies until at least <paramref name="count"/> wait in the pool (a growing pool only) and runs
    /// <paramref name="prepare"/> on every idle copy: work done while loading that handing out would do in play.
    /// </summary>
    public void Prepare(int count, Action<T>? prepare)
    {
        while (!m_fixedSize && m_objects.Count < count)
        {
            var copy = EngineObject.Instantiate(m_instance);
            m_onPooled?.Invoke(copy);
            copy.Pool = this;
            copy.InPooled = true;
            m_objects.Push(copy);
            m_poolSize++;
        }
        if (prepare != null)
            foreach (var o in m_objects) prepare(o);
    }

    public void Free(T? item)
    {
        if (item == null)
        {
            Log.Error("Null refrence");
            return;
        }
        // A copy of another pool, or one already back, is ignored so it can never be handed out twice.
        if (!ReferenceEquals(item.Pool, this) || item.InPooled) return;
        if (m_fixedSize && m_objects.Count >= m_poolSize)
        {
            EngineObject.Destroy(item.gameObject);
            Log.Warning("Instance can't return to Pool,destroy Instance");
            return;
        }
        m_objects.Push(item);
        m_onPooled?.Invoke(item);
        item.InPooled = true;
    }

    public void ClearPool()
    {
        foreach (var o in m_objects) EngineObject.Destroy(o);
        m_objects.Clear();
        m_onPooled = null;
    }
}

/// <summary>
/// Base of pooled effects, bullets and projectiles: can go back to its pool by itself
/// <see cref="despawnDelay"/> game seconds after <see cref="StartDespawn"/>.
/// </summary>
public class PoolObjBase : Behaviour, IPoolable<PoolObjBase>
{
    public virtual bool InPooled { get; set; }
    public virtual Pool<PoolObjBase>? Pool { get; set; }
    public bool autoDespawn;
    public float despawnDelay = 1f;
    Timer? m_timer;

    protected void StartDespawn()
    {
        if (!autoDespawn) return;
        // The delay is read once: later changes to despawnDelay do not reach the timer.
        m_timer ??= Timer.Register(despawnDelay, DoRecyle);
        m_timer.Restart();
    }

    public virtual void DoRecyle()
    {
        Pool?.Free(this);
        if (m_timer is { isDone: false }) m_timer.Cancel();
    }
}
