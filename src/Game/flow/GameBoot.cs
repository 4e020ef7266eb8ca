using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>What a host does to run the game: load the start scene ("content/Scenes/Start.json").</summary>
public static class GameBoot
{
    public const string StartSceneName = "Start";

    /// <summary>Kept for hosts that register code-built scenes; the game's own scenes are authored files.</summary>
    public static void Register(Runtime runtime) { }

    /// <summary>Loads the start scene at once.</summary>
    public static Scene? Start(Runtime runtime)
    {
        Register(runtime);
        return runtime.SceneManager.LoadScene(StartSceneName);
    }
}
