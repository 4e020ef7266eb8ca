using RailStrike.Engine;
using RailStrike.Game;

namespace Talmor.Common;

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

/// <summary>One template-object pool: the template (or its resource path), the copies made at build time, fixed or growing.</summary>
public struct PrefabPoolInfo
{
    public EPrefabType poolType;
    public PoolObjBase? prefab;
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

    // The current runtime's template loader.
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

    /// <summary>The template files the pools are built from, for reading ahead of <see cref="CreatePools"/>; none when another loader (a test's) hands them out, since it is asked only when the pools are built.</summary>
    public List<string> TemplatePaths()
    {
        var paths = new List<string>();
        if (TemplateLoader != DefaultTemplateLoader) return paths;
        foreach (var info in prefabPoolInfos)
            if (info.prefab == null && !string.IsNullOrEmpty(info.prefabPath)) paths.Add(info.prefabPath);
        foreach (var info in enemyPoolInfos)
            if (info.prefab == null && !string.IsNullOrEmpty(info.prefabPath)) paths.Add(info.prefabPath);
        return paths;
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
            var pool = new Pool<PoolObjBase>(template, c => Park(c, parent), info.initCount, info.fixedSize);
            pool.Prepare(0, ReserveParticles);
            PrefabPools[(int)info.poolType] = pool;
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

    /// <summary>Gives the copy's particle systems their room now, so that its first emit in battle grows nothing.</summary>
    public static void ReserveParticles(Component copy)
    {
        foreach (var ps in copy.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.Reserve();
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
