/*
 * Checks the levels made by the level builder in three ways: the committed scene files equal what
 * the builder writes now, the plans agree with the game's tables, and each level loads and starts
 * on its map without warnings. LevelCatalog supplies the scene names that feed the theories, and
 * its plans give the expected numbers. The table loader, the content root and the player data are
 * static, so the tests that replace the loader or the root put them back in a finally block.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Data.Tables;
using RailStrike.Game.Tests.Support;
using RailStrike.Tools.LevelBuilder;
using Talmor.Common;

namespace RailStrike.Game.Tests.Levels;

public class LevelSceneTests
{
    /// <summary>
    /// One case per catalogued level, so a new level is covered as soon as it is in the catalog.
    /// </summary>
    public static TheoryData<string> Levels() => new(LevelCatalog.Levels.Select(l => l.SceneName));

    [Theory]
    [MemberData(nameof(Levels))]
    public void CommittedLevelScene_IsWhatTheLevelBuilderWritesNow(string scene)
    {
        var expected = LevelCatalog.WriteLevel(LevelCatalog.Find(scene)!);
        // The last argument is the command that rewrites the scenes, for whoever sees the
        // comparison fail.
        BuiltScene.AssertCommittedIs(scene, expected, "run: dotnet run --project tools/LevelBuilder -- levels");
    }

    [Fact]
    public void EveryLevelRow_HasAPlan_OnItsMap_WithBunkersExactlyForTheBastionMode()
    {
        using var host = new GameHost();
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;
        try
        {
            // Rows whose scene name lacks the prefix are left out; the check after it keeps the
            // loop from passing on an empty selection.
            var rows = CSVLevel.GetAllDic(false).Values.Select(r => r!).Where(r => r.scene_name.StartsWith("Level_", StringComparison.Ordinal)).ToList();
            Assert.NotEmpty(rows);
            foreach (var row in rows)
            {
                var plan = LevelCatalog.Find(row.scene_name);
                Assert.True(plan != null, $"level {row.id} names \"{row.scene_name}\", which the level builder does not make");
                // Integer division drops the last three digits, so a level id such as 2003 looks
                // up map row 2000.
                Assert.Equal(CSVMap.GetMap(row.id / 1000 * 1000)!.scene_name, plan.map);
                // Holds in both directions: game mode 2 needs at least one bunker, and a plan for
                // another mode must have none.
                Assert.Equal(row.game_mode == 2, plan.bunkers > 0);
                // The property pattern also fails for a missing row, so an unknown enemy id is
                // reported together with its scene.
                foreach (var foe in plan.waves.SelectMany(w => w))
                    Assert.True(CSVEnemy_data.GetEnemy_data(foe.id) is { type: > 0 }, $"{plan.SceneName}: enemy row {foe.id} is not a soldier of the enemy table");
            }
        }
        finally
        {
            CSVHelper.loadBytes = null;
        }
    }

    /// <summary>
    /// Entries are separated by any run of spaces, "*n" repeats an id and a trailing "!" marks a
    /// boss. So "10012*3   40011!" becomes four foes, of which only the last is a boss.
    /// </summary>
    [Theory]
    [InlineData("10011", new[] { 10011 }, false)]
    [InlineData("10011*2 11011", new[] { 10011, 10011, 11011 }, false)]
    [InlineData("  10012*3   40011! ", new[] { 10012, 10012, 10012, 40011 }, true)]
    public void CompactWave_ReadsRowsCountsAndBosses(string text, int[] ids, bool lastIsBoss)
    {
        var wave = LevelPlan.Wave(text);
        Assert.Equal(ids, wave.Select(f => f.id));
        Assert.Equal(lastIsBoss, wave[^1].boss);
        Assert.All(wave.SkipLast(1), f => Assert.False(f.boss));
    }

    /// <summary>
    /// The level on top of its map as the battle loads them, with the game mode the battle would make: the player
    /// comes from its template and stands at the start, the first wave's soldiers come out of the pools, and
    /// nothing is logged as a warning or an error. The layout rules are checked on the loaded objects.
    /// </summary>
    [Theory]
    [MemberData(nameof(Levels))]
    public void LevelScene_LoadsOnItsMap_AndItsFirstWaveComes_WithoutWarnings(string scene)
    {
        var plan = LevelCatalog.Find(scene)!;
        using var game = new GameHost();
        var previousRoot = Resources.ContentRoot;
        // The content root and the table loader have to be in place before the first table is read
        // below, and the previous root is kept for the finally block.
        Resources.ContentRoot = RepoPaths.ContentFolder;
        LoadingSteps.InstallTableLoader();
        EnemySetup.EnsureRegistered();
        try
        {
            var level = CSVLevel.GetAllDic(false).Values.Single(r => r!.scene_name == scene)!;
            // The level and the guns are set on the player data before the scenes load, so the
            // player built from its template finds them.
            PlayerData.Instance.CurrenPassLevelID = level.id;
            PlayerData.Instance.LoadAllGunData();
            // Distinct yields one pool per enemy type, however many foes of that type the waves
            // hold.
            var types = plan.waves.SelectMany(w => w).Select(f => (EEnemyType)CSVEnemy_data.GetEnemy_data(f.id)!.type).Distinct();
            var pools = new GameObject("PoolManager").AddComponent<PoolManager>();
            pools.enemyPoolInfos = types.Select(t => new EnemyPoolInfo { poolType = t, prefabPath = "Prefabs/Character/Enemy/" + t, initCount = 2 }).ToArray();
            pools.CreatePools();
            // The map load that follows replaces the current scene, and without this the pools
            // would go with it. The level itself is then loaded additively, on top of the map.
            EngineObject.DontDestroyOnLoad(pools.gameObject);

            var scenes = game.Runtime.SceneManager;
            Assert.NotNull(scenes.LoadScene(plan.map));
            game.Host.Step();
            Assert.NotNull(scenes.LoadScene(scene, LoadSceneMode.Additive));
            game.Host.Step(2);

            var spawn = SpawnManager.Instance;
            Assert.NotNull(spawn);
            var spawner = spawn.playerSpawner!;
            var points = spawner.pathContainer!.waypoints;
            Assert.InRange(points.Length, 4, 7);
            // Actions and waypoints are paired by index, and the loop below uses the same index
            // for a wave and its stop, so the counts have to agree.
            Assert.Equal(points.Length, spawner.actionDatas.Count);
            Assert.Equal(plan.waves.Count, spawn.spawnGroups.Count);
            Assert.Equal(plan.bunkers, spawn.bastions.Count);
            Assert.Single(EngineObject.FindObjectsOfType<NavSurface>());
            for (var i = 0; i < spawn.spawnGroups.Count; i++)
            {
                var stop = points[i].position;
                // Exactly one event per stop: none would leave the wave out, and two would call
                // for it twice.
                Assert.Equal(1, spawner.actionDatas[i].pointDatas.Count(p => p.playerEvent == EPlayerEvent.SpawnEnemy));
                Assert.All(points.Select(p => p.position), p => Assert.True(MathF.Abs(p.X) <= MapDesign.CorridorHalfWidth && p.Z <= MapDesign.RouteEnd, p.ToString()));
                foreach (var sp in spawn.spawnGroups[i].spawnPointInfos)
                {
                    // The last target of the first move is where the soldier ends up, and it is
                    // treated as the cover.
                    var cover = sp.GetMoveDdata(0)!.targetTransf!.Last()!.position;
                    Assert.True(Vector3.Distance(sp.transform.position, cover) > 3f, $"{sp.name} starts at its cover");
                    // Zombies run up to the player; soldiers take cover beside the road within the level's distances.
                    if (LevelPlan.IsZombie(sp.enemySettings.id))
                    {
                        Assert.InRange(cover.Z - stop.Z, 0.5f, 6f);
                        continue;
                    }
                    // Distances count along z from the stop, with some slack: a plan with near 10
                    // and far 20 accepts 7.5 to 26.
                    Assert.InRange(cover.Z - stop.Z, plan.near - 2.5f, plan.far + 6f);
                    Assert.True(MathF.Abs(cover.X) > MapDesign.CorridorHalfWidth, $"{sp.name}: cover at {cover} is on the route");
                }
            }

            var mode = GameModeFactory.Campaign(level);
            mode.StartGame();
            game.Host.Step(3);
            var player = spawner.player!;
            Assert.NotNull(player);
            // The ride may already have moved a little in the three frames, hence a tolerance
            // instead of equality.
            Assert.True(Vector3.Distance(points[0].position, player.transform.position) < 0.2f, "the ride starts on its first point");
            // The level's HUD is wired to the player: the gun's rounds, the player's hit points, the gun's reticle.
            var hud = HUDManager.Instance!.weaponHUD!;
            var gun = player.WeaponManager.GetCurrentWeapon()!;
            Assert.Equal((gun.currentAmmo.ToString(), "/" + gun.weaponSettings!.maxAmmo), (hud.currentAmmoText!.text, hud.totalAmmoText!.text));
            Assert.Equal(player.CurHp.ToString(), hud.hpText!.text);
            Assert.Equal(gun.weaponSettings.crosshairDataDefault.crosshairSprite, HUDManager.Instance.crosshairHUD!.crosshairImage!.sprite!.path);
            Assert.Equal(0, spawn.CurGroupIndex);
            // The whole first wave must be out after three frames, with the group index still 0
            // and the battle neither won nor lost.
            Assert.Equal(plan.waves[0].Count, spawn.Enemies.Count);
            Assert.False(mode.IsWin());
            Assert.False(mode.IsLose());
            // Read last, and the log is never cleared, so a warning from any stage since the host
            // was made fails the test.
            var problems = game.Lines.Where(l => l.level != LogLevel.Info).Select(l => l.text).ToList();
            Assert.True(problems.Count == 0, scene + ": " + string.Join("\n", problems));
        }
        finally
        {
            // Tables cached by this level are dropped before the loader and root are reset, so a
            // later test reads its own.
            CSVManager.Instance.UnLoadALlTable();
            CSVHelper.loadBytes = null;
            Resources.ContentRoot = previousRoot;
        }
    }
}
