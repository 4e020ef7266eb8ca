using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// Class-wide cache of gun objects by gun id. A gun is made once from the template at its gun_data row's
/// res_path and kept under the persistent object "ResRoot" between battles, so later battles reuse it.
/// </summary>
public static class WeaponCatch
{
    public const string CacheRootName = "ResRoot";

    // The current runtime's cache root and cached guns.
    sealed class Cache
    {
        public GameObject? root;
        public readonly Dictionary<int, WeaponController> lut = new();
        public readonly List<int> removeList = new();
    }

    static Cache S => Talmor.Common.RuntimeState<Cache>.Current;
    static GameObject? m_cacheRoot { get => S.root; set => S.root = value; }
    static Dictionary<int, WeaponController> m_cacheLut => S.lut;
    static List<int> m_removeList => S.removeList;

    /// <summary>The cached ids, for tests and diagnostics.</summary>
    public static IReadOnlyCollection<int> CachedIds => m_cacheLut.Keys;

    /// <summary>The cached gun for <paramref name="id"/>, else a new one from its template; null when there is none.</summary>
    public static WeaponController? LoadAsset(int id)
    {
        if (m_cacheRoot == null)
        {
            m_cacheRoot = new GameObject(CacheRootName);
            EngineObject.DontDestroyOnLoad(m_cacheRoot);
        }
        var row = CSVGun_data.GetGun_data(id);
        if (m_cacheLut.TryGetValue(id, out var cached))
        {
            if (cached != null) return cached;
            m_cacheLut.Remove(id);
        }
        if (row == null || string.IsNullOrEmpty(row.res_path))
        {
            if (id != 0) ContentFaults.Report($"{CSVHelper.Combine(TableName.gun_data + ".bytes")}: gun {id} has no usable row; the battle goes on without it");
            return null;
        }
        BattleSetup.EnsureRegistered();
        var go = Templates.Instantiate(row.res_path, m_cacheRoot.transform);
        if (go == null)
        {
            ContentFaults.Report($"{Resources.Normalize(row.res_path) ?? row.res_path}.json: gun {id} has no usable template; the battle goes on without it");
            return null;
        }
        var wp = go.GetComponent<WeaponController>();
        if (wp == null)
        {
            ContentFaults.Report($"{row.res_path}.json: the template of gun {id} has no gun controller; the battle goes on without it");
            EngineObject.Destroy(go);
            return null;
        }
        BattleSetup.SetLayerRecursively(go, BattleSetup.WeaponLayer);
        m_cacheLut[id] = wp;
        return wp;
    }

    /// <summary>Puts every cached gun back under "ResRoot", so the guns outlive the level scene.</summary>
    public static void CacheObject()
    {
        if (m_cacheRoot == null) return;
        foreach (var wp in m_cacheLut.Values)
            if (wp != null) wp.transform.SetParent(m_cacheRoot.transform, false);
    }

    public static void UnloadNoEquipWeapons(List<int> equipWeaponIdList)
    {
        m_removeList.Clear();
        foreach (var id in m_cacheLut.Keys)
            if (!equipWeaponIdList.Contains(id)) m_removeList.Add(id);
        foreach (var id in m_removeList)
        {
            Log.Info(id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            UnloadAsset(id);
        }
        m_removeList.Clear();
    }

    public static void UnloadNoEquipWeapon(int curEquipID) => UnloadNoEquipWeapons([curEquipID]);

    public static void UnloadAsset(int id)
    {
        if (m_cacheLut.TryGetValue(id, out var wp) && wp != null) EngineObject.Destroy(wp.gameObject);
        m_cacheLut.Remove(id);
    }

    public static void ClearCache()
    {
        foreach (var wp in m_cacheLut.Values)
            if (wp != null) EngineObject.Destroy(wp.gameObject);
        m_cacheLut.Clear();
    }

    /// <summary>Nothing to release here: assets are dropped when nothing refers to them.</summary>
    public static void UnloadUnusedAssets() { }
}
