using RailStrike.Engine;
using RailStrike.Game;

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

/// <summary>Pool keys of template objects.</summary>
public enum EPrefabType
{
    Bullet = 1,
    RocketTail = 2,
    Grenade = 3,
    BloodImpact = 100,
    MetalImpact = 101,
    Explosion_Barrel = 102,
    Explosion_Player = 103,
    BulletImpact = 201,
}

/// <summary>Enemy pool keys; equal to the enemy table's type column.</summary>
public enum EEnemyType
{
    AK_10 = 10,
    AK_11 = 11,
    AK_12 = 12,
    Shotgun_20 = 20,
    Soldier_07 = 21,
    Rocket_30 = 30,
    Soldier_07_Gatling = 40,
    Zombie_90 = 90,
    Zombie_91 = 91,
    Zombie_92 = 92,
    Zombie_93 = 93,
}

/// <summary>One template-object pool: the template (or its resource path), the copies made at build time, fixed or growing.</summary>
public struct PrefabPoolInfo
{
    public EPrefabType poolType;
    public PoolObjBase? prefab;
    public string? prefabPath;
    public int initCount;
    public bool fixedSize;
}

public struct EnemyPoolInfo
{
    public EEnemyType poolType;
    public EnemyCharacter? prefab;
    public string? prefabPath;
    public int initCount;
    public bool fixedSize;
}

/// <summary>
/// Builds one pool per record during loading and hands out copies by key. Kept across scene loads, so
/// parked copies survive them.
/// </summary>
public sealed class PoolManager : MonoSingleton<PoolManager>
{
    /// <summary>Loads a template object by resource path; null (logged) when there is none.</summary>
    public static Func<string, GameObject?> TemplateLoader
    {
        get => RuntimeState<Hooks>.Current.TemplateLoader;
        set => RuntimeState<Hooks>.Current.TemplateLoader = value;
    }

    sealed class Hooks { public Func<string, GameObject?> TemplateLoader = DefaultTemplateLoader; }

    /// <summary>
    /// Builds the template from content under an inactive holder, so none of its components wake: a pool
    /// template is only ever copied. The object comes back inactive and without a parent.
    /// </summary>
    static GameObject? DefaultTemplateLoader(string path)
    {
        var template = Templates.Load(path);
        if (template == null) return null;
        var holder = new GameObject("TemplateHolder");
        holder.SetActive(false);
        var go = Templates.Instantiate(template, holder.transform);
        if (go != null)
        {
            go.SetActive(false);
            go.transform.SetParent(null, true);
        }
        EngineObject.Destroy(holder);
        return go;
    }

    public Transform? poolObjParent;
    public PrefabPoolInfo[] prefabPoolInfos = [];
    public EnemyPoolInfo[] enemyPoolInfos = [];
    public Dictionary<int, Pool<PoolObjBase>> PrefabPools { get; } = new();
    public Dictionary<int, Pool<EnemyCharacter>> EnemyPools { get; } = new();

    protected override void Awake()
    {
        base.Awake();
        if (IsRegisteredInstance) DontDestroyOnLoad(gameObject);
    }

    public void CreatePools()
    {
        if (poolObjParent == null) poolObjParent = transform;
        var parent = poolObjParent;
        PrefabPools.Clear();
        foreach (var info in prefabPoolInfos)
        {
            var template = Template(info.prefab, info.prefabPath, info.poolType.ToString());
            if (template == null) continue;
            PrefabPools[(int)info.poolType] = new Pool<PoolObjBase>(template, c => Park(c, parent), info.initCount, info.fixedSize);
        }
        EnemyPools.Clear();
        foreach (var info in enemyPoolInfos)
        {
            var template = Template(info.prefab, info.prefabPath, info.poolType.ToString());
            if (template == null) continue;
            EnemyPools[(int)info.poolType] = new Pool<EnemyCharacter>(template, c => Park(c, parent), info.initCount, info.fixedSize);
        }
    }

    T? Template<T>(T? prefab, string? path, string key) where T : Component
    {
        if (prefab != null) return prefab;
        var go = string.IsNullOrEmpty(path) ? null : TemplateLoader(path);
        var template = go?.GetComponent<T>();
        if (template == null)
        {
            Log.Error($"PoolManager: template of pool {key} missing (\"{path}\"); the pool hands out nothing");
            return null;
        }
        // The template itself never runs: it is only copied.
        go!.SetActive(false);
        go.transform.SetParent(poolObjParent, true);
        return template;
    }

    static void Park(Component c, Transform parent)
    {
        c.gameObject.SetActive(false);
        c.transform.SetParent(parent, true);
    }

    public Pool<PoolObjBase>? TryGetPool(int id) => PrefabPools.GetValueOrDefault(id);

    /// <summary>A parked, inactive copy; the caller places and activates it. Null when no pool has the key or it is exhausted.</summary>
    public PoolObjBase? TryGetItem_Prefab(int id) => PrefabPools.TryGetValue(id, out var p) ? p.New() : null;

    public EnemyCharacter? TryGetItem_Enemy(int id) => EnemyPools.TryGetValue(id, out var p) ? p.New() : null;
}
