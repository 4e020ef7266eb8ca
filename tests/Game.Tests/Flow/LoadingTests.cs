/*
 * Tests the loading sequence from boot to menu, with its steps replaced through the static
 * delegates of LoadingSteps, and the state machine that runs the procedures. Delegates are swapped
 * before Boot, then the host is stepped frame by frame while the tests sample the procedure, the
 * load counter and the loading window. Failing steps, reading ahead, damaged saves, and pausing or
 * quitting during and after loading are covered. Two tests stand apart: one reads table bytes from
 * a temporary content folder, the other drives a bare FSM with recording procedures.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using Talmor.Common;
using P = RailStrike.Game.ProcedureManager.EProcedureType;

namespace RailStrike.Game.Tests.Flow;

public class LoadingTests
{
    static void StepToMenu(GameHost host) => host.Host.StepUntil(() => host.Procedure == P.Main, 200, "menu entered");

    /// <summary>
    /// One step at a time is made to throw. The sequence must log it under the step's name, not
    /// retry it, and carry on with the remaining steps, so the menu and the entered-game flag are
    /// reached in each case.
    /// </summary>
    [Theory]
    [InlineData("table loader")]
    [InlineData("save file")]
    [InlineData("sound")]
    [InlineData("pools")]
    [InlineData("enter game")]
    public void FailingStep_IsLoggedOnce_AndLoadingStillReachesTheMenu(string step)
    {
        using var host = new GameHost(0.25);
        var calls = 0;
        Action boom = () => { calls++; throw new IOException("disk says no"); };
        switch (step)
        {
            case "table loader": LoadingSteps.InstallTableLoader = boom; break;
            case "save file": LoadingSteps.LoadSave = boom; break;
            case "sound": LoadingSteps.LoadSound = boom; break;
            case "pools": LoadingSteps.CreatePools = boom; break;
            case "enter game": LoadingSteps.EnterGame = boom; break;
        }
        var progress = new List<float>();
        host.Boot();
        host.Host.StepUntil(() =>
        {
            // Sampled on each check but added just when the value differs from the last one, so
            // the list holds the distinct progress stages however many frames each lasts. The
            // pattern skips checks made while no loading window exists.
            if (UIManager.Instance.GetWindow<UIStartLoading>() is { } w && (progress.Count == 0 || progress[^1] != w.Progress)) progress.Add(w.Progress);
            return host.Procedure == P.Main;
        }, 200, "menu entered");
        Assert.Equal(1, calls);
        Assert.Single(host.Lines, l => l.level == LogLevel.Error && l.text.Contains($"loading step \"{step}\" failed"));
        Assert.Equal([0f, 0.1f, 0.2f, 0.5f, 1f], progress);
        Assert.True(UIManager.Instance.IsShown<UIStart>());
        Assert.True(SaveFree.Instance.isEnterGame);
    }

    [Fact]
    public void ReadingAhead_RunsOnlyWhileTheWindowWaits_AFewMillisecondsAFrame()
    {
        using var host = new GameHost(0.25);
        var ran = new List<(int frame, int counter)>();
        var disposed = false;
        IEnumerable<Action> Pieces()
        {
            try
            {
                // Far more than the wait has room for, each taking 3 ms of real time.
                for (var i = 0; i < 1000; i++)
                    yield return () =>
                    {
                        ran.Add((Time.frameCount, ProcedureManager.Instance.Get<PreLoadingProcedure>().LoadCounter));
                        // The test moves the host's clock itself, so the time budget is measured
                        // the same way on a slow or a fast machine. One piece leaves 3 ms spent
                        // and room for another; two make 6 ms and end the frame's share.
                        host.Host.Clock.Advance(0.003);
                    };
            }
            finally { disposed = true; }
        }
        LoadingSteps.Prefetch = Pieces;
        host.Boot();
        Assert.Empty(ran);
        StepToMenu(host);

        // Not before the first frame; two pieces a frame (the second passes the budget); none once the wait is over.
        Assert.DoesNotContain(ran, r => r.frame < 1);
        // Exactly two pieces a frame means the 10 to 14 allowed below stand for five to seven
        // waiting frames.
        Assert.All(ran.GroupBy(r => r.frame), g => Assert.Equal(2, g.Count()));
        Assert.All(ran, r => Assert.Equal(0, r.counter));
        Assert.InRange(ran.Count, 10, 14);
        // With 1000 pieces on offer and at most 14 run, the iterator never reaches its own end.
        // Its finally block can run only because the reader disposes the enumerator when the wait
        // is over.
        Assert.True(disposed);
        Assert.True(UIManager.Instance.IsShown<UIStart>());
    }

    [Fact]
    public void StepFrames_RunBackToBack_FromTheEndOfTheWaitUntilTheMenu()
    {
        using var host = new GameHost(0.25);
        host.Boot();
        var seen = new List<(P? procedure, int counter, bool backToBack)>();
        // The condition doubles as a probe: it records the state each time StepUntil evaluates it,
        // and the last entry is the one that saw the menu.
        host.Host.StepUntil(() =>
        {
            seen.Add((host.Procedure, ProcedureManager.Instance.Get<PreLoadingProcedure>().LoadCounter, Application.FramesBackToBack));
            return host.Procedure == P.Main;
        }, 200, "menu entered");
        var waiting = seen.Where(s => s.procedure == P.Loading && s.counter == 0).ToList();
        Assert.NotEmpty(waiting);
        Assert.DoesNotContain(waiting, s => s.backToBack);
        // Each counter value from 1 to 5 appears once, so each step gets a single frame and those
        // frames follow each other without a pause. While the counter is 0 the frames keep their
        // normal pace.
        Assert.Equal([1, 2, 3, 4, 5], seen.Where(s => s.procedure == P.Loading && s.backToBack).Select(s => s.counter));
        Assert.False(seen[^1].backToBack);
        host.Host.Step(3);
        Assert.False(Application.FramesBackToBack);
    }

    [Fact]
    public void ReadingAheadThatFails_IsLoggedOnce_AndLoadingStillReachesTheMenu()
    {
        using var host = new GameHost(0.25);
        var after = 0;
        IEnumerable<Action> Pieces()
        {
            yield return () => { };
            // The exception comes from running the piece, not from the iterator, which could still
            // hand out the third one. That after stays 0 shows the reader gives up at the first
            // failure.
            yield return () => throw new IOException("disk says no");
            yield return () => after++;
        }
        LoadingSteps.Prefetch = Pieces;
        host.Boot();
        StepToMenu(host);
        Assert.Equal(0, after);
        Assert.Single(host.Lines, l => l.level == LogLevel.Error && l.text.Contains("reading ahead failed"));
        Assert.True(UIManager.Instance.IsShown<UIStart>());
    }

    [Fact]
    public void UnreadableSave_FallsBackToANewPlayer_ThroughTheSeam()
    {
        using var host = new GameHost(0.25);
        var folder = Path.Combine(host.DataDir, SaveFree.saveFolder);
        var savePath = Path.Combine(folder, SaveFree.saveFileOneName);
        const string damaged = "{\"HaveMoney\":999,\"CurrenPassLevelID\":3004,\"Cur";
        Directory.CreateDirectory(folder);
        File.WriteAllText(savePath, damaged);
        Exception? seen = null;
        // The default handler is taken before the delegate is replaced, so the wrapper can note
        // the exception and still run the real fallback. Reading the delegate inside the wrapper
        // would make it call itself.
        var fallback = LoadingSteps.LoadSaveFailed;
        LoadingSteps.LoadSave = () => throw new FormatException("bad json");
        LoadingSteps.LoadSaveFailed = e => { seen = e; fallback(e); };
        host.Boot();
        StepToMenu(host);

        Assert.IsType<FormatException>(seen);
        Assert.True(host.Logged(LogLevel.Error, "save unreadable, starting as a new player: bad json"));
        // The new player's start, not the damaged record's money or frontier.
        var p = PlayerData.Instance;
        Assert.Equal((0, 0, 50, 50), (p.HaveMoney, p.HaveDiamonds, p.CurrenPower, p.MaxPower));
        Assert.Equal((1001, 1000, 1001), (p.CurrenPassLevelID, p.MaxMapID, p.CurreGunID));
        Assert.Equal([1001], p.gunDatas.Keys);
        Assert.Equal([1, 2, 3, 4], p.incomes.Keys.Order());
        Assert.Equal(new MapInfo(1001, 1), p.MapInfos[1000]);
        // The damaged file stays where it was, and a copy is kept aside.
        Assert.Equal(damaged, File.ReadAllText(savePath));
        var aside = Assert.Single(Directory.GetFiles(folder, SaveFree.saveFileOneName + ".*.bad"));
        Assert.Equal(damaged, File.ReadAllText(aside));
    }

    /// <summary>
    /// A new player created by the fallback counts as a loaded save, so pausing afterwards writes
    /// it once.
    /// </summary>
    [Fact]
    public void DefaultSaveFallback_StillLetsTheSaveBeWritten()
    {
        using var host = new GameHost(0.25);
        LoadingSteps.LoadSave = () => throw new FormatException("bad json");
        host.Boot();
        StepToMenu(host);
        host.Host.Pause(true);
        Assert.Equal(1, SaveFree.Instance.WriteCount);
    }

    [Fact]
    public void Pause_WritesTheSaveOnlyOnceLoadingHasFinished_AndSchedulesReminders()
    {
        using var host = new GameHost(0.25);
        // At 22:10 both reminder times of the day have passed, so they are expected on the next
        // day, at 11:45 and 19:35.
        WallClock.Source = () => new DateTime(2025, 3, 9, 22, 10, 0);
        host.Boot();
        // Stops in the middle of loading. Pausing here must schedule the reminders but write
        // nothing, since a write now could replace the stored save with unfinished data.
        host.Host.StepUntil(() => ProcedureManager.Instance.Get<PreLoadingProcedure>().LoadCounter == 3, 100);
        host.Host.Pause(true);
        Assert.Equal(0, SaveFree.Instance.WriteCount);
        Assert.Equal([new DateTime(2025, 3, 10, 11, 45, 0), new DateTime(2025, 3, 10, 19, 35, 0)], LocalNotification.Instance.Scheduled.Select(s => s.at));
        host.Host.Pause(false);
        Assert.Empty(LocalNotification.Instance.Scheduled);
        StepToMenu(host);
        host.Host.Pause(true);
        Assert.Equal(1, SaveFree.Instance.WriteCount);
        host.Host.Pause(false);
        Assert.Equal(1, SaveFree.Instance.WriteCount);
    }

    [Fact]
    public void Quit_WritesTheSave_ButNotBeforeItWasLoaded()
    {
        // The first host is disposed at the end of this block, before the second is made, because
        // both work through the same SaveFree.Instance. Its two frames are too few for the save to
        // be loaded, hence no write on quitting.
        using (var early = new GameHost(0.25))
        {
            early.Boot();
            early.Host.Step(2);
            early.Host.Quit();
            Assert.Equal(0, SaveFree.Instance.WriteCount);
        }
        using var host = new GameHost(0.25);
        host.Boot();
        StepToMenu(host);
        host.Host.Quit();
        Assert.Equal(1, SaveFree.Instance.WriteCount);
    }

    /// <summary>
    /// The table path carries its extension, and a table with no file gives null rather than an
    /// exception. ContentRoot is static, so it is put back in the finally block; otherwise later
    /// tests would read from a deleted folder.
    /// </summary>
    [Fact]
    public void TableBytesLoader_CutsThePathAtItsFirstDot()
    {
        using var host = new GameHost();
        var root = Path.Combine(Path.GetTempPath(), "railstrike-content-" + Guid.NewGuid().ToString("N"));
        var previous = Resources.ContentRoot;
        Directory.CreateDirectory(Path.Combine(root, "Data", "Table"));
        File.WriteAllBytes(Path.Combine(root, "Data", "Table", "Map.bytes"), [1, 2, 3]);
        try
        {
            Resources.ContentRoot = root;
            Assert.Equal([1, 2, 3], LoadingSteps.LoadTableBytes("Data/Table/Map.bytes"));
            Assert.Null(LoadingSteps.LoadTableBytes("Data/Table/Gun.bytes"));
        }
        finally
        {
            Resources.ContentRoot = previous;
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Logs the update before calling change, so anything the state change sets off appears after
    /// the update line that caused it.
    /// </summary>
    sealed class Recording(string name, List<string> log, Func<FsmStateData<ProcedureBase>, bool>? change = null) : ProcedureBase
    {
        public override void OnEnter() => log.Add(name + " enter");
        public override void OnExit() => log.Add(name + " exit");
        public override void OnUpdate(FsmStateData<ProcedureBase> data)
        {
            log.Add($"{name} update {data.StateTime}");
            change?.Invoke(data);
        }
    }

    [Fact]
    public void ChangeInsideAProcedureUpdate_ExitsAtOnce_AndTheNewFirstUpdateIsTheNextFrame()
    {
        var log = new List<string>();
        var fsm = new FSM<ProcedureBase>("ProcedureFSM");
        // Declared before A because A's lambda captures the variable, and filled in before the
        // first Update runs that lambda.
        Recording? b = null;
        var a = new Recording("A", log, d =>
        {
            d.Fsm.CurrentState = b!;
            log.Add("change returned");
            return true;
        });
        b = new Recording("B", log);
        foreach (var p in new ProcedureBase[] { a, b }) fsm.Add(p).OnEnter(p.OnEnter).OnUpdate(p.OnUpdate).OnExit(p.OnExit);
        fsm.CurrentState = a;
        fsm.Update(1f);
        fsm.Update(1.5f);
        // Assigning CurrentState runs A's exit and B's enter before the assignment returns. B's
        // first update then reports 0 although 1.5 was passed in, so a state's time starts at its
        // first update and leaves out that frame's delta.
        Assert.Equal(["A enter", "A update 0", "A exit", "B enter", "change returned", "B update 0"], log);
    }
}
