using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>What a host does to run the game: register the game's code-built scenes, then load the start scene.</summary>
public static class GameBoot
{
    public static void Register(Runtime runtime) => runtime.SceneManager.RegisterScene(StartScene.Name, StartScene.Build);

    /// <summary>Registers the scenes and loads the start scene at once.</summary>
    public static Scene? Start(Runtime runtime)
    {
        Register(runtime);
        return runtime.SceneManager.LoadScene(StartScene.Name);
    }
}
