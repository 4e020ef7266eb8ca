using RailStrike.Engine;

namespace RailStrike.Game.Tests.Flow;

public class SceneMgrTests
{
    static string[] Loaded(FlowFixture f) => f.Game.Runtime.SceneManager.LoadedScenes.Select(s => s.name).ToArray();

    /// <summary>
    /// Waits for both sides, since SceneMgr's own flag and the engine's scene queue are separate;
    /// the engine may still be busy with the map after SceneMgr has given up on a level.
    /// </summary>
    static void WaitForLoads(FlowFixture f) => f.Host.StepUntil(() => !SceneMgr.Instance.isLoading && !f.Game.Runtime.SceneManager.IsBusy, 120, "loads done");

    [Fact]
    public void LoadLevel_KeepsTheMapWhileItCan_AndReplacesTheLevel()
    {
        using var f = new FlowFixture();
        var mgr = SceneMgr.Instance;
        mgr.Init();
        var events = new List<string>();
        mgr.OnBeginEnterMap = () => events.Add("begin map");
        mgr.OnEndEnterMap = () => events.Add("end map");
        mgr.OnBeginEnterLevel = () => events.Add("begin level");
        mgr.OnEndEnterLevel = () => events.Add("end level");

        // The map id is the level id rounded down to a thousand, so 2003 needs map 2000 and,
        // further down, 3001 needs map 3000.
        mgr.LoadLevel(2003);
        Assert.True(mgr.isLoading);
        WaitForLoads(f);
        Assert.Equal(["Map_2000", "Level_2003"], Loaded(f));
        Assert.Equal((2000, 2003), (mgr.curMapId, mgr.curLevelId));
        Assert.Equal(["begin map", "begin level", "end map", "end level"], events);

        // The begin callback is assigned again while the end callback carries over from the first
        // load. Map 2000 stays loaded, so no map events are expected, just one begin and one end
        // for the level.
        mgr.OnBeginEnterLevel = () => events.Add("begin level");
        mgr.LoadLevel(2004);
        WaitForLoads(f);
        Assert.Equal(["Map_2000", "Level_2004"], Loaded(f));
        Assert.Equal(2003, mgr.preLevelId);
        Assert.Equal(["begin level", "end level"], events.Skip(4));

        // Asking for the level already loaded starts nothing: the count stays at six, four events
        // from the first load and two from the second.
        mgr.LoadLevel(2004);
        Assert.False(mgr.isLoading);
        Assert.Equal(6, events.Count);

        mgr.LoadLevel(3001);
        WaitForLoads(f);
        Assert.Equal(["Map_3000", "Level_3001"], Loaded(f));
        Assert.Equal((2000, 3000, 3001), (mgr.preMapId, mgr.curMapId, mgr.curLevelId));

        // The ids are reset and the callback has run by the time the call returns; no frame is
        // stepped in between.
        mgr.UnloadAllScene(() => events.Add("unloaded"));
        Assert.Equal((0, 0), (mgr.curMapId, mgr.curLevelId));
        Assert.Equal("unloaded", events[^1]);
    }

    [Fact]
    public void LoadNextLevel_AtTheLastLevel_Warns()
    {
        using var f = new FlowFixture();
        var mgr = SceneMgr.Instance;
        mgr.LoadLevel(3005);
        WaitForLoads(f);
        Assert.False(mgr.isHaveNextLevel);
        mgr.LoadNextLevel();
        Assert.True(f.Game.Logged(LogLevel.Warning, SceneMgr.NoNextLevelWarning));
        Assert.Equal(3005, mgr.curLevelId);
    }

    [Fact]
    public void LoadThatCannotStart_ClearsTheFlag_LogsAndRunsTheFailurePath()
    {
        // Leaves Level_1004 without a scene while its map keeps one, so the level load is refused
        // inside the LoadLevel call. The wait further down lets the rest finish, to show that the
        // end callback does not come late.
        using var f = new FlowFixture("Level_1004");
        var mgr = SceneMgr.Instance;
        var failed = new List<string>();
        var done = 0;
        mgr.OnLoadFailed = failed.Add;
        mgr.OnEndEnterLevel = () => done++;

        mgr.LoadLevel(1004);
        Assert.False(mgr.isLoading);
        Assert.Equal(["Level_1004"], failed);
        Assert.True(f.Game.Logged(LogLevel.Error, "SceneMgr: scene \"Level_1004\" not loaded"));
        Assert.Equal(0, mgr.curLevelId);
        WaitForLoads(f);
        Assert.Equal(0, done);

        var ran = false;
        mgr.LoadScene(LoadSceneMode.Additive, "NoSuchScene", () => ran = true, () => failed.Add("direct"));
        Assert.False(mgr.isLoading);
        Assert.False(ran);
        Assert.Equal("direct", failed[^1]);

        // A load that starts but whose scene cannot be built ends the same way, once it is known.
        f.Host.StepSeconds(0.5);
        // The name is registered, so the load can start and isLoading is true at first; the
        // builder throws later, and the failure callback must run then instead of the success one.
        f.Game.Runtime.SceneManager.RegisterScene("Broken", _ => throw new SceneLoadException("bad scene"));
        mgr.LoadScene(LoadSceneMode.Additive, "Broken", () => ran = true, () => failed.Add("broken"));
        Assert.True(mgr.isLoading);
        f.Host.StepUntil(() => !mgr.isLoading, 60, "broken load over");
        Assert.False(ran);
        Assert.Equal("broken", failed[^1]);
    }
}
