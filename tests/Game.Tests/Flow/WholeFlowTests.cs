/*
 * Plays the loop from the hub through a battle and its result back to the hub, for campaign and
 * training, and checks power, coins, progress, scenes and reports on the way. FlowFixture begins
 * in the Main procedure; a test prepares f.Player and Prefs, clicks a window's handler, and steps
 * frames until the wanted procedure is reached. NextMode supplies a ScriptedMode that wins after a
 * set number of frames, so no real fighting is needed. Starts that are refused or fail must leave
 * the player's power or training runs as they were.
 */
using RailStrike.Game.Tests.Support;
using RailStrike.Engine;
using P = RailStrike.Game.ProcedureManager.EProcedureType;

namespace RailStrike.Game.Tests.Flow;

public class WholeFlowTests
{
    [Fact]
    public void StartClick_WinningBattle_Continue_BackInTheMenu_WithCoinsProgressAndSave()
    {
        using var f = new FlowFixture();
        // The factory is set before the start click, so that the battle picks up the scripted
        // mode.
        f.NextMode = () => new ScriptedMode { WinAfterFrames = 30 };
        Assert.Equal(P.Main, f.Procedure);
        var scenes = f.Game.Runtime.SceneManager;
        var powerBefore = f.Player.CurrenPower;
        var writesBefore = SaveFree.Instance.WriteCount;

        Assert.True(f.UI.GetWindow<UIStart>()!.OnStartClick());
        // The five power are taken at the click, before a scene has loaded.
        Assert.Equal(powerBefore - 5, f.Player.CurrenPower);
        Assert.True(f.UI.IsShown<UILoadding>());
        Assert.Null(f.UI.GetWindow<UIStart>());
        Assert.Equal(("Map_1000", "Level_1001"), (MainProcedure.curMapName, MainProcedure.curLevelName));
        // The battle starts in the frame the level scene, loaded on top of the map, is done.
        f.Host.StepUntil(() => f.Procedure == P.Battle, 60, "battle");
        Assert.Equal(["Map_1000", "Level_1001"], scenes.LoadedScenes.Select(s => s.name));
        Assert.True(f.Mode!.Started);
        Assert.Single(Analytics.Progression(ProgressionStatus.Start, 1000, 1001));
        Assert.Single(Analytics.Light("gt_start_play"));
        Assert.Equal(0f, Analytics.Value(Assert.Single(Analytics.Design("First_Click_Start"))));

        // The counters are filled while the battle still runs, because the success procedure turns
        // them into coins when the mode wins after its 30 frames.
        f.Counters(kills: 10, headShots: 3);
        f.StepUntil(P.FinishSuccess, 100);
        Assert.True(f.Mode.Ended);
        Assert.Equal(1f, Time.timeScale);
        var success = ProcedureManager.Instance.Get<FinishSuccessProcedure>();
        // Income level 1 pays 10 a kill; tier 1 gold factor 1; the starting pistol's head-shot factor.
        var (head, kill) = ResultFlow.Coins(ResultFlow.CoinRule.CampaignWin, 3, 10, 10, 1, MainProcedure.headreward);
        // The expected pair comes from the same ResultFlow.Coins, so this checks the inputs the
        // procedure passes (3 head shots, 10 kills, 10 a kill, factor 1), not the formula.
        Assert.Equal((head, kill), (success.HeadCoins, success.KillCoins));
        // The plain equality relies on the fixture's player starting with no money.
        Assert.Equal(head + kill, f.Player.HaveMoney);
        Assert.Equal(1002, f.Player.GetCurrentLevel());
        // From the start click to the win there is exactly one save write.
        Assert.Equal(writesBefore + 1, SaveFree.Instance.WriteCount);
        Assert.Equal(0, Prefs.GetInt(MainProcedure.FailAmountKey));

        // The result window waits 2.5 s of state time.
        f.Host.StepSeconds(2.4);
        Assert.Null(f.UI.GetWindow<UISettlement>());
        f.Host.StepUntil(() => f.UI.IsShown<UISettlement>(), 30, "result window");
        var result = f.UI.GetWindow<UISettlement>()!;
        Assert.True(result.IsWin);
        Assert.Equal(kill, result.KillCoins);

        result.OnContinueClick();
        Assert.Null(f.UI.GetWindow<UISettlement>());
        f.StepUntil(P.Main, 30);
        // Going back replaces both battle scenes with the menu scene alone.
        Assert.Equal(["UIMenu"], scenes.LoadedScenes.Select(s => s.name));
        Assert.True(f.UI.IsShown<UIStart>());
        // The loading window may outlast the change to Main by a few frames, so its removal is
        // checked only after three more.
        f.Host.Step(3);
        Assert.Null(f.UI.GetWindow<UILoadding>());

        // A second start, clicked on the hub's button, goes again without the first-start report.
        var button = f.UI.GetWindow<UIStart>()!.transform.Find("StartBtn")!.gameObject.GetComponent<RailStrike.Engine.UI.RectTransform>()!;
        // A click at the button's centre goes through input and hit testing, which the direct
        // OnStartClick call above bypasses.
        f.Host.Input.Click(button.ScreenRect().center);
        f.StepUntil(P.Battle, 60);
        Assert.Equal("Level_1002", MainProcedure.curLevelName);
        Assert.Single(Analytics.Design("First_Click_Start"));
    }

    [Fact]
    public void StartClick_ComputesTheBattleFactors_FromTierFailuresAndGun()
    {
        using var f = new FlowFixture();
        // MapInfo takes the level first and the tier second: level 1003 at tier 3.
        f.Player.MapInfos[1000] = new MapInfo(1003, 3);
        Prefs.SetInt(MainProcedure.FailAmountKey, 3);
        f.StartCampaign();
        // Map 1000's tiers 1, 1.25, 1.2; level 1003 relief from 2 failures: 0.9 then 0.85.
        var tier = BattleFactors.TierProduct(CSVHard_hp.GetHard_hp(1000)!.hp_coefficient, 3);
        // The tier factor is the running product up to the current tier, here 1 × 1.25 × 1.2 =
        // 1.5, and not the third coefficient alone.
        Assert.Equal(1f * 1.25f * 1.2f, tier);
        Assert.Equal(0.9f * 0.85f, MainProcedure.S_hpfail_times);
        // Three failures apply both relief steps, 0.9 × 0.85 = 0.765, so enemy health ends at
        // about 1.5 × 0.765 = 1.1475.
        Assert.Equal(tier * MainProcedure.S_hpfail_times, MainProcedure.hpHardValue);
        // The gold coefficient is cut to a whole number, so a fraction in the table has no effect.
        Assert.Equal((int)CSVHard_gold.GetHard_gold(3)!.gold_coefficient, MainProcedure.goldHardValue);
        var gun = CSVGun_level.GetGun_level(1001, f.Player.GetCurreGunData()!.GunLevel)!;
        Assert.Equal(gun.head_shot_damage, MainProcedure.headHurt);
        // The head-shot reward is the gun's factor less one, but at least 1: a factor of 1.5 gives
        // 1, a factor of 3 gives 2.
        Assert.Equal(Math.Max(1f, gun.head_shot_gold - 1f), MainProcedure.headreward);
        Assert.Equal(0, MainProcedure.getGunId);
        Assert.Equal(["Map_1000", "Level_1003"], f.Game.Runtime.SceneManager.LoadedScenes.Select(s => s.name));
    }

    [Theory]
    [InlineData("map")]
    [InlineData("level")]
    [InlineData("tier")]
    [InlineData("scene")]
    public void StartWithoutItsRows_ShowsTheToast_AndStaysInTheMenu(string missing)
    {
        // The fixture's argument names scenes to leave out, so in the scene case the table rows
        // exist but Level_2001 cannot be loaded.
        using var f = new FlowFixture(missing == "scene" ? ["Level_2001"] : []);
        switch (missing)
        {
            // Each case breaks one link only: a map without a row, a level without a row, a tier
            // beyond the table, or a missing scene.
            case "map": f.Player.MapInfos[9000] = new MapInfo(9001, 1); f.Player.SetCurrentMapid(9000); break;
            case "level": f.Player.MapInfos[1000] = new MapInfo(1099, 1); break;
            case "tier": f.Player.MapInfos[1000] = new MapInfo(1001, 150); break;
            case "scene": f.Player.MapInfos[2000] = new MapInfo(2001, 1); f.Player.SetCurrentMapid(2000); f.Player.SetMaxMapID(2000); break;
        }
        var power = f.Player.CurrenPower;
        var hub = f.UI.GetWindow<UIStart>()!;
        if (missing == "map")
        {
            // The hub offers only the maps of the table: a map without a row cannot be started at all.
            Assert.False(hub.OnStartClick(f.Player.CurrentMapid));
            Assert.Equal(power, f.Player.CurrenPower);
            Assert.Null(f.UI.GetWindow<UILoadding>());
            return;
        }

        // The click handler returns true even though the start is refused; the value does not say
        // that a battle began.
        Assert.True(hub.OnStartClick(f.Player.CurrentMapid));
        Assert.Equal(MainProcedure.CannotStartMessage, UIMessage.Instance!.Message);
        Assert.True(f.Game.Logged(LogLevel.Error, "cannot start: " + (missing == "tier" ? "tier 150" : missing)));
        Assert.Equal(power, f.Player.CurrenPower);
        Assert.True(f.UI.IsShown<UIStart>());
        Assert.Null(f.UI.GetWindow<UILoadding>());
        Assert.Empty(Analytics.Progressions(ProgressionStatus.Start));
        Assert.Empty(Analytics.Light("gt_start_play"));
        // Only the Start scene is loaded, so the refusal came before scene loading began.
        Assert.Equal(["Start"], f.Game.Runtime.SceneManager.LoadedScenes.Select(s => s.name));
        f.Host.Step(10);
        Assert.Equal(P.Main, f.Procedure);

        // The hub still starts a battle that the tables describe.
        f.Player.MapInfos[1000] = new MapInfo(1001, 1);
        f.Player.SetCurrentMapid(1000);
        f.Player.SetMaxMapID(1000);
        Assert.True(hub.OnStartClick(1000));
        f.StepUntil(P.Battle);
    }

    [Fact]
    public void BattleSceneThatCannotBeBuilt_GoesBackToTheMenu_WithThePowerReturned()
    {
        using var f = new FlowFixture();
        // Registering a name again replaces its builder. The map loads before the level, so this
        // failure comes after the start was accepted and its power taken.
        f.Game.Runtime.SceneManager.RegisterScene("Level_1001", _ => throw new SceneLoadException("broken level"));
        var power = f.Player.CurrenPower;
        Assert.True(f.UI.GetWindow<UIStart>()!.OnStartClick());
        f.Host.StepUntil(() => f.UI.IsShown<UIStart>(), 60, "hub again");
        Assert.Equal(P.Main, f.Procedure);
        Assert.Equal(power, f.Player.CurrenPower);
        // The half-loaded battle leaves no map scene behind.
        Assert.Equal(["UIMenu"], f.Game.Runtime.SceneManager.LoadedScenes.Select(s => s.name));
        Assert.True(f.Game.Logged(LogLevel.Error, "battle scene load failed"));
        // With a working builder the same start goes through, which shows that the failed load
        // left nothing blocking the next one.
        f.Game.Runtime.SceneManager.RegisterScene("Level_1001", _ => { });
        f.StartCampaign();
    }

    [Fact]
    public void TrainingStart_TakesARun_AndEntersTheTrainingBattle_ThenItsWinAdvancesTheStage()
    {
        using var f = new FlowFixture();
        f.NextMode = () => new ScriptedMode { WinAfterFrames = 5 };
        var runs = f.Player.GM3Times;
        f.UI.GetWindow<UIStart>()!.OnPracticeClick();
        var practice = f.UI.GetWindow<UIPractice>()!;
        Assert.Equal((1, runs, 5), (practice.Level, practice.RemainTimes, practice.UnlockTimes));
        practice.OnStartClick();
        Assert.Equal(runs - 1, f.Player.GM3Times);
        // The variant is drawn from 1 to 6 at the click, so the row id is rebuilt from it as stage
        // + variant × 100; stage 1 with variant 4 reads row 401.
        Assert.InRange(GameMode3Data.levelKey, 1, 6);
        Assert.Equal(CSVEnemy_wave.GetEnemy_wave(1 + GameMode3Data.levelKey * 100)!.level, GameMode3Data.levelName);
        // The training window is kept hidden for the next visit.
        Assert.False(f.UI.IsShown<UIPractice>());
        f.StepUntil(P.GM3_Battle, 60);
        Assert.True(MainProcedure.isGameMode3);
        Assert.Equal(BattleFactors.TierProduct(CSVTrain_hp.GetTrain_hp(11000)!.hp_coefficient, 1), MainProcedure.hpHardValue);

        f.StepUntil(P.GM3_FinishSuccess, 60);
        // A win raises the stage from 1 to 2 and leaves GM3Hard at 1.
        Assert.Equal((1, 2), (f.Player.GM3Hard, f.Player.GM3Currentlevel));
        // The completion is reported under stage 1, the one just won, although the player's stage
        // has already moved on to 2.
        Assert.Equal(0, Analytics.Score(Assert.Single(Analytics.Progression(ProgressionStatus.Complete, 11000, 1))));
        f.Host.StepUntil(() => f.UI.IsShown<UISettlement>(), 200, "result window");
        f.UI.GetWindow<UISettlement>()!.OnContinueClick();
        f.StepUntil(P.Main, 30);
    }

    [Fact]
    public void TrainingStart_WithNoRunsLeft_OnlyShowsTheToast()
    {
        using var f = new FlowFixture();
        f.UI.GetWindow<UIStart>()!.OnPracticeClick();
        // The runs are emptied after the window has opened, so the refusal must come from the
        // count read at the click.
        f.Player.GM3Times = 0;
        f.UI.GetWindow<UIPractice>()!.OnStartClick();
        Assert.Equal(MainProcedure.NoTrainingRunsMessage, UIMessage.Instance!.Message);
        Assert.True(f.UI.IsShown<UIPractice>());
        Assert.Equal(0, f.Player.GM3Times);
        f.Host.Step(10);
        Assert.Equal(P.Main, f.Procedure);
    }

    [Fact]
    public void TrainingStart_WithoutItsScenes_ShowsTheToast_AndTakesNoRun()
    {
        using var f = new FlowFixture("Map_Training");
        f.UI.GetWindow<UIStart>()!.OnPracticeClick();
        var runs = f.Player.GM3Times;
        f.UI.GetWindow<UIPractice>()!.OnStartClick();
        Assert.Equal(MainProcedure.CannotStartMessage, UIMessage.Instance!.Message);
        // The scenes are checked before a run is taken, so a refused start costs nothing.
        Assert.Equal(runs, f.Player.GM3Times);
        Assert.True(f.UI.IsShown<UIPractice>());
        Assert.True(f.UI.IsShown<UIStart>());
        Assert.Empty(Analytics.Progressions(ProgressionStatus.Start));
        f.Host.Step(10);
        Assert.Equal(P.Main, f.Procedure);
    }

    [Fact]
    public void TrainingWin_AtLevel25_UnlocksTheTrainingGun_AndPaysDiamonds()
    {
        using var f = new FlowFixture();
        f.Player.GM3Hard = 3;
        f.Player.GM3Currentlevel = 5;
        // The gun is removed first so that its return can only come from the reward.
        f.Player.gunDatas.Remove(3004);
        var diamonds = f.Player.HaveDiamonds;
        // Entering the procedure directly skips the battle. The reward is paid on entry, with no
        // frame run, so the stage and the diamond count have to be prepared before this call.
        ProcedureManager.ChangeProcedure(P.GM3_FinishSuccess);
        Assert.Equal(3004, ProcedureManager.Instance.Get<GM3_FinishSuccessProcedure>().NewGunId);
        Assert.True(f.Player.gunDatas.ContainsKey(3004));
        Assert.Equal(diamonds + 30, f.Player.HaveDiamonds);
        Assert.Equal((3, 6), (f.Player.GM3Hard, f.Player.GM3Currentlevel));
    }
}
