using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Weapons;

/// <summary>
/// Battles on the real content: the authored tables, gun templates and the player template. The player
/// stands at the origin looking along +z; its gun camera is 1.6 up.
/// </summary>
public class GunTestBase : BattleTestBase
{
    public const float EyeHeight = 1.6f;
    readonly string previousRoot;

    protected GunTestBase()
    {
        previousRoot = Resources.ContentRoot;
        Resources.ContentRoot = Data.Tables.RepoPaths.ContentFolder;
        CSVManager.Instance.UnLoadALlTable();
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;
        PoolManager.TemplateLoader = p => Templates.Instantiate(p);
    }

    /// <summary>The player from its template, holding gun <paramref name="gunId"/> at <paramref name="level"/>.</summary>
    protected FpsController Player(int gunId = 3001, int level = 1)
    {
        PlayerData.Instance.CurreGunID = gunId;
        PlayerData.Instance.gunDatas[gunId] = new GunData(gunId, level, false);
        var go = Templates.Instantiate(PlayerSpawner.PlayerTemplatePath);
        Assert.NotNull(go);
        Host.Step(2);
        var player = go!.GetComponent<FpsController>()!;
        Assert.NotNull(player.WeaponManager.GetCurrentWeapon());
        return player;
    }

    protected static WeaponController Gun(FpsController player) => player.WeaponManager.GetCurrentWeapon()!;

    /// <summary>An enemy in the line of the gun camera: its body (or, with <paramref name="head"/>, its head hit box) at eye height.</summary>
    protected static RecordingEnemy EnemyAhead(float distance = 10f, bool head = false, int hp = 100000) =>
        Enemy("Target", new Vector3(0, head ? EyeHeight - 0.8f : EyeHeight, distance), hp);

    /// <summary>A pool manager with the two impact pools from their templates.</summary>
    protected static PoolManager ImpactPools()
    {
        var pm = new GameObject("PoolManager").AddComponent<PoolManager>();
        pm.prefabPoolInfos =
        [
            new PrefabPoolInfo { poolType = EPrefabType.BloodImpact, prefabPath = "Prefabs/Effects/BloodImpact", initCount = 4 },
            new PrefabPoolInfo { poolType = EPrefabType.MetalImpact, prefabPath = "Prefabs/Effects/MetalImpact", initCount = 4 },
        ];
        pm.CreatePools();
        return pm;
    }

    protected static IEnumerable<int> TableGunIds() => CSVGun_data.GetAllDic(false).Values.Select(r => r!.id);

    public override void Dispose()
    {
        WeaponCatch.ClearCache();
        CSVManager.Instance.UnLoadALlTable();
        CSVHelper.loadBytes = null;
        Resources.ContentRoot = previousRoot;
        base.Dispose();
    }
}
