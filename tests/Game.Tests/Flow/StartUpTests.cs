/*
 * Boots the game through GameHost and checks what exists, what ran and in which order, from the
 * start scene to the menu. Boot alone runs no frame, so a test can look at the state left by the
 * start-up steps and then move on with host.Host.Step or StepUntil. Managers and windows are
 * reached through static instances, which is why every test builds its own host and disposes it on
 * exit.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using Talmor.Common;
using P = RailStrike.Game.ProcedureManager.EProcedureType;

namespace RailStrike.Game.Tests.Flow;

public class StartUpTests
{
    [Fact]
    public void StartScene_HoldsWhatTheStartUpFindsByName()
    {
        using var host = new GameHost();
        host.Boot();
        Assert.NotNull(GameObject.Find("Main")?.GetComponent<Main>());
        Assert.NotNull(YoltPallavoAbroad.GetInstance());
        Assert.NotNull(GameObject.Find(UIManager.RootName));
        Assert.NotNull(UIManager.Instance.UICamera);
        Assert.True(PoolManager.InstanceExists);
        Assert.True(Talmor.CoroutineRunner.InstanceExists);
    }

    [Fact]
    public void StartUp_RunsItsStepsInOrder_AndEntersLoadingBeforeTheFirstFrame()
    {
        using var host = new GameHost();
        // Minus one means the first step has not been seen; Watch stops recording once a frame
        // rate of zero or more is stored.
        var firstStep = -1;
        var logOnAtFirstStep = true;
        // The lines of interest are written inside Boot, so the listener is attached first. It is
        // static and would outlive this test without the finally.
        Log.Listener += Watch;
        try { host.Boot(); }
        finally { Log.Listener -= Watch; }

        var order = new[] { "UIScreenAdaptive:", "DroviAnalytics: initialised", "SDKManager: Init", "LocalNotification: all reminders cancelled", "Test OnCheckAreaSecurity" };
        // FindIndex gives the first line with the prefix, or -1. The check for -1 has to stand
        // beside the order check, because a missing first step would still sort correctly.
        var at = order.Select(o => host.Lines.FindIndex(l => l.text.StartsWith(o, StringComparison.Ordinal))).ToArray();
        Assert.All(at, i => Assert.True(i >= 0));
        Assert.Equal(at.Order(), at);
        Assert.Equal(60, firstStep);
        // Logging was already switched off when the first step wrote its line, yet the listener
        // received it.
        Assert.False(logOnAtFirstStep);
        Assert.Equal(P.Loading, host.Procedure);
        var loading = UIManager.Instance.GetWindow<UIStartLoading>();
        Assert.NotNull(loading);
        Assert.False(loading.IsVisible);
        Assert.Equal(0, host.Host.FramesRun);

        void Watch(LogLevel _, string line)
        {
            if (firstStep >= 0 || !line.StartsWith("UIScreenAdaptive:", StringComparison.Ordinal)) return;
            firstStep = Application.TargetFrameRate;
            logOnAtFirstStep = Log.Enabled;
        }
    }

    [Fact]
    public void Headless_StartSceneGoesThroughLoadingToMenu_WithProgressInOrder()
    {
        using var host = new GameHost(0.5);
        host.Boot();
        var trace = new List<string>();
        var texts = new List<string>();
        // The condition doubles as the recorder: it notes time and window state at each check, and
        // falls back to the procedure name once the loading window is gone.
        host.Host.StepUntil(() =>
        {
            var w = UIManager.Instance.GetWindow<UIStartLoading>();
            trace.Add(w == null ? $"{Time.time}: {host.Procedure}" : $"{Time.time}: {(w.IsVisible ? w.PercentText : "hidden")}");
            texts.AddRange(host.Runtime.Overlay.LastFrame.Where(c => c.Kind == OverlayKind.Text).Select(c => c.Text!));
            return host.Procedure == P.Main;
        }, 40, "menu entered");
        // The wait ends as soon as Main is entered, so one more frame is run before the hub's
        // START text is looked for.
        host.Host.Step();
        texts.AddRange(host.Runtime.Overlay.LastFrame.Where(c => c.Kind == OverlayKind.Text).Select(c => c.Text!));

        Assert.Equal(
        [
            "0: hidden", "0: hidden", "0.5: hidden", "1: hidden",
            "1.5: 0%", "2: 10%", "2.5: 20%", "3: 50%", "3.5: 100%", "4: Main",
        ], trace);
        // Distinct keeps the order of first appearance, so this also proves that the drawn
        // percentages came up in rising order.
        Assert.Equal(["10%", "20%", "50%", "100%"], texts.Where(t => t.EndsWith('%') && t != "0%").Distinct());
        Assert.Contains("START", texts);
        Assert.True(UIManager.Instance.IsShown<UIStart>());
        Assert.Equal(["UIStartLoading", "UIStart"], UIManager.Instance.ShownHistory);
        Assert.True(SaveFree.Instance.isEnterGame);
        Assert.Single(Analytics.Light("gt_init_info"));
        Assert.True(SDKManager.isFlyDamageNumber);
    }

    [Fact]
    public void ChangeOutsideTheStates_IsIgnored()
    {
        using var host = new GameHost();
        host.Boot();
        // An equal line count afterwards shows that the bad changes are dropped without logging.
        var lines = host.Lines.Count;
        ProcedureManager.ChangeProcedure((P)8);
        ProcedureManager.ChangeProcedure((P)(-1));
        Assert.Equal(P.Loading, host.Procedure);
        Assert.True(UIManager.Instance.IsShown<UIStartLoading>());
        Assert.Equal(lines, host.Lines.Count);
    }

    [Fact]
    public void EveryProcedureIsAState_AndTheBattleStateIsReachable()
    {
        using var host = new GameHost();
        host.Boot();
        // Looping over the enum makes a newly added procedure without a state fail here.
        foreach (var p in Enum.GetValues<P>())
        {
            ProcedureManager.ChangeProcedure(p);
            Assert.Equal(p, host.Procedure);
        }
        Assert.Same(ProcedureManager.Instance.Get<BattleProcedure>(), ProcedureManager.GetBattleProcedure());
    }

    [Fact]
    public void SecondEntryObject_DestroysItself_AndRunsNoStartUp()
    {
        using var host = new GameHost();
        host.Boot();
        host.Host.Step(3);
        var first = Main.Instance;
        // Additive loading puts a second entry object beside the running one instead of replacing
        // it.
        host.Runtime.SceneManager.LoadScene(GameBoot.StartSceneName, LoadSceneMode.Additive);
        host.Host.Step(2);
        Assert.Same(first, Main.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<Main>());
        Assert.Single(host.Lines, l => l.text == "DroviAnalytics: initialised");
        Assert.Single(host.Lines, l => l.text.StartsWith("Test OnCheckAreaSecurity", StringComparison.Ordinal));
        Assert.Equal(P.Loading, host.Procedure);
    }

    [Fact]
    public void MissingExpansionFile_RunsOnlyTheDownloadScreen()
    {
        using var host = new GameHost();
        // The downloader factory is set before Boot, since start-up decides there whether to go
        // on; no ProcedureManager is created in this case.
        DownloadObbExample.Downloader = () => new FakeDownloader();
        host.Boot();
        host.Host.Step(10);
        Assert.False(ProcedureManager.IsCreated);
        Assert.Equal(10, EngineObject.FindObjectOfType<DownloadObbExample>()!.UpdateCount);
        Assert.Empty(YoltPallavoAbroad.GetInstance()!.Requests);
        // Pausing here writes no save but still schedules two reminders, and resuming clears them.
        host.Host.Pause(true);
        Assert.Equal(0, SaveFree.Instance.WriteCount);
        Assert.Equal(2, LocalNotification.Instance.Scheduled.Count);
        host.Host.Pause(false);
        Assert.Empty(LocalNotification.Instance.Scheduled);
    }
}
