using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using P = RailStrike.Game.ProcedureManager.EProcedureType;

namespace RailStrike.Game.Tests.Flow;

/// <summary>A battle whose outcome the test writes: win or lose after some frames, or when a flag is set.</summary>
public sealed class ScriptedMode : AGameMode
{
    public int? WinAfterFrames;
    public int? LoseAfterFrames;
    public bool Won;
    public bool Lost;
    public int Frames { get; private set; }
    public bool Started { get; private set; }
    public bool Ended { get; private set; }

    public override void StartGame() => Started = true;
    // Asked first every frame, so it counts the frames.
    public override bool IsLose() => Lost || ++Frames >= (LoseAfterFrames ?? int.MaxValue);
    public override bool IsWin() => Won || Frames >= (WinAfterFrames ?? int.MaxValue);
    public override void EndGame() => Ended = true;
}

/// <summary>
/// The game booted to the menu on the real tables, with scripted battles on empty stand-in scenes under the
/// real names of every map, level and training scene (authored or not, so the flow is tested on its own).
/// </summary>
public sealed class FlowFixture : IDisposable
{
    public readonly GameHost Game;
    public Func<ScriptedMode> NextMode = () => new ScriptedMode();
    public ScriptedMode? Mode { get; private set; }
    public List<string> StandInScenes { get; } = new();

    /// <param name="withoutScenes">Scene names left without a stand-in, as if their files were missing.</param>
    public FlowFixture(params string[] withoutScenes)
    {
        Game = new GameHost();
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;
        GameModeFactory.Campaign = _ => Mode = NextMode();
        GameModeFactory.Training = _ => Mode = NextMode();
        foreach (var map in CSVMap.GetAllDic(true).Values) StandIn(map!.scene_name);
        foreach (var level in CSVLevel.GetAllDic(true).Values) StandIn(level!.scene_name);
        foreach (var wave in CSVEnemy_wave.GetAllDic(true).Values)
        {
            StandIn(wave!.map);
            StandIn(wave.level);
        }
        StandInScenes.RemoveAll(withoutScenes.Contains);
        foreach (var name in StandInScenes)
            Game.Runtime.SceneManager.RegisterScene(name, _ => new GameObject(name + " stand-in"));
        var scenes = Game.Runtime.SceneManager;
        if (scenes.Source != null) scenes.Source = new HidingSource(scenes.Source, withoutScenes);
        Game.Boot();
        Host.StepUntil(() => Game.Procedure == P.Main, 300, "menu entered");
    }

    public HeadlessHost Host => Game.Host;
    public PlayerData Player => PlayerData.Instance;
    public P? Procedure => Game.Procedure;
    public UIManager UI => UIManager.Instance;

    void StandIn(string sceneName)
    {
        if (sceneName.Length == 0 || StandInScenes.Contains(sceneName)) return;
        StandInScenes.Add(sceneName);
    }

    public void StepUntil(P state, int maxFrames = 600) => Host.StepUntil(() => Procedure == state, maxFrames, state + " entered");

    /// <summary>Presses the hub's start and waits for the battle.</summary>
    public void StartCampaign()
    {
        Assert.True(UI.GetWindow<UIStart>()!.OnStartClick());
        StepUntil(P.Battle);
    }

    /// <summary>Puts a wave spawner with these counters into the battle.</summary>
    public SpawnManager Counters(int kills, int headShots)
    {
        var spawner = new GameObject("SpawnManager").AddComponent<SpawnManager>();
        spawner.SetCountsForTests(kills, headShots);
        return spawner;
    }

    /// <summary>Loses the battle and waits for the revive offer.</summary>
    public UIResurrection LoseUntilOffer()
    {
        Mode!.Lost = true;
        Host.StepUntil(() => UI.IsShown<UIResurrection>(), 200, "revive offered");
        return UI.GetWindow<UIResurrection>()!;
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>The authored scenes less the named ones, as if their files were missing.</summary>
sealed class HidingSource(ISceneSource inner, string[] hidden) : ISceneSource
{
    public bool Exists(string sceneName) => !hidden.Contains(sceneName) && inner.Exists(sceneName);

    public Action<Scene> Prepare(string sceneName) =>
        hidden.Contains(sceneName) ? throw new SceneLoadException($"scene \"{sceneName}\" is hidden by the test") : inner.Prepare(sceneName);
}
