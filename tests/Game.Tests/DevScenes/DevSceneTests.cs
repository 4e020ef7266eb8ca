using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Data.Tables;
using RailStrike.Game.Tests.Support;
using RailStrike.Tools.LevelBuilder;
using Talmor.Common;

namespace RailStrike.Game.Tests.DevScenes;

public sealed class DevSceneTests : IDisposable
{
    readonly GameHost game = new();
    readonly string previousRoot = Resources.ContentRoot;

    public DevSceneTests() => Resources.ContentRoot = RepoPaths.ContentFolder;

    public void Dispose()
    {
        if (CSVManager.IsCreated) CSVManager.Instance.UnLoadALlTable();
        CSVHelper.loadBytes = null;
        Resources.ContentRoot = previousRoot;
        game.Dispose();
    }

    public static TheoryData<string> Scenes() => new(DevSceneCatalog.Scenes);

    [Theory]
    [MemberData(nameof(Scenes))]
    public void CommittedDeveloperScene_IsWhatTheBuilderWritesNow(string scene) =>
        BuiltScene.AssertCommittedIs(scene, DevSceneCatalog.Write(scene), "run: dotnet run --project tools/LevelBuilder -- dev");

    [Fact]
    public void CommittedYardTemplate_IsWhatTheBuilderWritesNow()
    {
        var file = Path.Combine(RepoPaths.ContentFolder, DevSceneCatalog.YardTemplate + ".json");
        Assert.True(File.ReadAllText(file) == DevSceneCatalog.WriteYard(), $"{file} is out of date; run: dotnet run --project tools/LevelBuilder -- dev");
    }

    /// <summary>Every developer scene loads alone and runs four seconds without a warning or an error.</summary>
    [Theory]
    [MemberData(nameof(Scenes))]
    public void DeveloperScene_LoadsAlone_AndRunsWithoutWarnings(string scene)
    {
        Assert.NotNull(game.Runtime.SceneManager.LoadScene(scene));
        game.Host.Step(240);
        AssertNoProblems(scene);
    }

    void AssertNoProblems(string what)
    {
        var problems = game.Lines.Where(l => l.level != LogLevel.Info).Select(l => l.text).Distinct().ToList();
        Assert.True(problems.Count == 0, what + ": " + string.Join("\n", problems));
    }

    FpsController Load(string scene)
    {
        Assert.NotNull(game.Runtime.SceneManager.LoadScene(scene));
        game.Host.Step(3);
        var player = EngineObject.FindObjectOfType<FpsController>();
        Assert.NotNull(player);
        return player;
    }

    [Fact]
    public void TestWaypoint_RidesThePath_WaitingAtItsStops_ToTheEnd()
    {
        var player = Load("TestWaypoint");
        var mover = player.NavmeshMove!;
        Assert.Equal(6, mover.waypoints.Length);
        game.Host.StepUntil(() => mover.waiting, 1800, "the stop at point 2");
        Assert.Equal(2, mover.currentPoint);
        game.Host.StepSeconds(1.0);
        Assert.True(mover.waiting, "the stop lasts 1.5 s");
        game.Host.StepUntil(() => mover.Finished, 3600, "the end of the ride");
        Assert.True(Vector3.Distance(mover.waypoints[^1].position, player.transform.position) < 0.3f);
        AssertNoProblems("TestWaypoint");
    }

    [Fact]
    public void TestWeaponItem_RaisesTheHeldGun_AddsAndEquipsNewOnes_AndEachPickupGoes()
    {
        var player = Load("TestWeaponItem");
        var weapons = player.WeaponManager;
        Assert.Equal(1001, weapons.CurrentWeaponID);
        var held = weapons.GetCurrentWeapon()!;
        Assert.Equal(1, held.weaponSettings!.Level);
        game.Host.StepUntil(() => player.NavmeshMove!.Finished, 3600, "the end of the ride");
        game.Host.Step(2);
        Assert.Equal(10, held.weaponSettings.Level);
        Assert.Equal(2001, weapons.CurrentWeaponID);
        Assert.Equal(3, weapons.GetCurrentWeapon()!.weaponSettings!.Level);
        weapons.SwitchWeaponById(1002, false);
        Assert.Equal(5, weapons.GetCurrentWeapon()!.weaponSettings!.Level);
        Assert.Empty(EngineObject.FindObjectsOfType<TestWeaponItem>());
        AssertNoProblems("TestWeaponItem");
    }

    [Fact]
    public void TestHurt_TurnsThePlayerFiveDegreesASecond()
    {
        Assert.NotNull(game.Runtime.SceneManager.LoadScene("TestHurt"));
        game.Host.Step();
        var hurt = EngineObject.FindObjectOfType<TestHurt>()!;
        Assert.Equal(5, hurt.attackers.Length);
        Assert.NotNull(hurt.hurtUI);
        var before = Quat.ToEuler(hurt.player!.rotation).Y;
        game.Host.StepSeconds(4.0);
        var turned = Quat.ToEuler(hurt.player.rotation).Y - before;
        Assert.InRange(turned, 19f, 21f);
    }

    [Fact]
    public void TestTarget_HitsThePlayer_WalksWhereTheMousePoints_AndStandsUpAgainAfterDying()
    {
        var player = Load("TestTarget");
        var target = EngineObject.FindObjectOfType<TestTarget>()!;
        Assert.Same(player, target.player);
        var hp = player.CurHp;
        game.Host.StepUntil(() => player.CurHp < hp, 600, "a rocket reaches the player");
        Assert.Equal(hp - target.bulletDamage, player.CurHp);

        // Hold the left button with the mouse over the ground to the target's left.
        var camera = Camera.main!;
        var spot = target.transform.position + new Vector3(-4f, 0, 0);
        var screen = camera.WorldToScreenPoint(spot);
        game.Host.Input.Then(s => { s.mousePosition = new Vector2(screen.X, screen.Y); s.keysDown.Add(KeyCode.Mouse0); });
        game.Host.Step(2);
        Assert.True(Vector3.Distance(target.m_agent!.destination, spot) < 0.6f, $"walks to {target.m_agent.destination}, not {spot}");
        game.Host.Input.Then(s => s.keysDown.Remove(KeyCode.Mouse0));

        // The player's gun downs it; after its fall it is back, whole, gun in hand.
        var eye = player.GunCamera!.transform.position;
        var chest = target.GetComponentsInChildren<Collider>().First(c => c.name == "Chest");
        game.Host.StepUntil(() =>
        {
            var to = chest.bounds.center - eye;
            var yaw = MathF.Atan2(to.X, to.Z) * Mathf.Rad2Deg - Quat.ToEuler(player.transform.rotation).Y;
            FpsController.NormilazeAngle(ref yaw);
            player.SetLookAngles(-MathF.Atan2(to.Y, new Vector2(to.X, to.Z).Length()) * Mathf.Rad2Deg, yaw);
            return target.IsDead;
        }, 1800, "the gun downs the target");
        game.Host.StepUntil(() => !target.IsDead, 900, "the target stands up again");
        Assert.Equal(target.maxHp, target.CurHp);
        Assert.True(target.gameObject.activeInHierarchy);
        Assert.True(target.enabled);
    }

    [Fact]
    public void ExampleGameMode2_RunsTheBastionLevel_WithEveryGunAtLevel30InDebugBuilds()
    {
        Assert.NotNull(game.Runtime.SceneManager.LoadScene("Example_GameMode_2"));
        game.Host.Step(3);
        var example = EngineObject.FindObjectOfType<Example_GameMode_2>()!;
        var mode = example.Mode!;
        Assert.Equal(3, mode.RemainBastions);
        Assert.NotNull(mode.Player);
        Assert.False(mode.IsWin());
        Assert.False(mode.IsLose());
        var guns = CSVGun_data.GetAllDic(false).Count;
#if DEBUG
        Assert.Equal(guns, PlayerData.Instance.gunDatas.Count);
        Assert.All(PlayerData.Instance.gunDatas.Values, g => Assert.Equal(DevScene.GrantedGunLevel, g.GunLevel));
#else
        Assert.True(PlayerData.Instance.gunDatas.Count < guns);
#endif
        Assert.DoesNotContain(game.Lines, l => l.text == Example_GameMode_2.WonText);

        // The granted guns live only in memory: pausing and quitting write no save file.
        game.Host.Pause(true);
        game.Host.Quit();
        Assert.Empty(Directory.GetFiles(game.DataDir, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void ExampleGameMode3_AStageWhoseSceneCannotLoad_IsReported_AndTheButtonComesBack()
    {
        Assert.NotNull(game.Runtime.SceneManager.LoadScene("Example_GameMode_3"));
        game.Host.Step(2);
        var example = EngineObject.FindObjectOfType<Example_GameMode_3>()!;
        var row = CSVEnemy_wave.GetEnemy_wave(example.currentLevel + example.levelKey * 100)!;
        game.Runtime.SceneManager.RegisterScene(row.map, _ => throw new SceneLoadException("broken map"));
        var button = example.nextLevelBtn!;
        button.Press();
        Assert.False(button.gameObject.activeSelf);
        game.Host.StepUntil(() => button.gameObject.activeSelf, 300, "the button back");
        Assert.True(game.Logged(LogLevel.Error, $"scene \"{row.map}\" could not be loaded"));
        Assert.Null(example.Mode);
    }

    Example_GameMode_3 StartFirstStage()
    {
        Assert.NotNull(game.Runtime.SceneManager.LoadScene("Example_GameMode_3"));
        game.Host.Step(2);
        var example = EngineObject.FindObjectOfType<Example_GameMode_3>()!;
        example.nextLevelBtn!.Press();
        game.Host.StepUntil(() => example.Mode != null, 600, "the first stage set up");
        Assert.False(example.nextLevelBtn.gameObject.activeSelf);
        return example;
    }

    [Fact]
    public void ExampleGameMode3_AStageLost_SaysGG_AndOffersTheSameStageAgain()
    {
        var example = StartFirstStage();
        game.Host.Step(30);
        GameplayStatics.ApplyDamage(example.Mode!.Player, 100000f, null, null, EDamageType.Bullet);
        game.Host.StepUntil(() => example.Mode == null, 60, "the stage ends");
        Assert.True(game.Logged(LogLevel.Info, "GG"));
        Assert.Equal(1, example.currentLevel);
        Assert.True(example.nextLevelBtn!.gameObject.activeSelf);
    }

    [Fact]
    public void ExampleGameMode3_AStageWon_MovesOnToTheNextStage()
    {
        var example = StartFirstStage();
        var spawn = SpawnManager.Instance!;
        // Every soldier falls as soon as it is out; the ride goes on from wave to wave until the stage is won.
        game.Host.StepUntil(() =>
        {
            foreach (var enemy in spawn.Enemies.ToList())
                if (enemy != null && enemy.enabled && !enemy.IsDead) Kill(enemy);
            return example.Mode == null;
        }, 12000, "the stage won");
        Assert.True(game.Logged(LogLevel.Info, "Win"));
        Assert.Equal(2, example.currentLevel);
        Assert.Equal("NextLevel : 2", example.levelText!.text);
        Assert.True(example.nextLevelBtn!.gameObject.activeSelf);
    }

    static void Kill(EnemyCharacter enemy)
    {
        var part = enemy.GetComponentsInChildren<NonPhysicalPosition>().First(p => p.bone == NonPhysicalPosition.EBone.Body);
        GameplayStatics.ApplyPointDamage(enemy, 100000f, Vec3.Forward, new HitResult { bodyPart = part, hitPosition = part.transform.position },
            null, null, EDamageType.Bullet);
    }
}
