using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>What a host does to run the game: load the start scene ("content/Scenes/Start.json").</summary>
public static class GameBoot
{
    public const string StartSceneName = "Start";

    /// <summary>
    /// Null when the game can start from <paramref name="scene"/>; else the message for the player: the content
    /// folder is missing, or the scene's file is missing or damaged (named, with what is wrong).
    /// </summary>
    public static string? StartProblem(string scene = StartSceneName)
    {
        if (StartFilesProblem(scene) is { } missing) return missing;
        var file = Path.Combine(Resources.ContentRoot, JsonSceneSource.Folder, scene + ".json");
        try { new JsonSceneSource().Prepare(scene); }
        catch (SceneLoadException e) { return $"the scene file {file} is damaged: {e.Message}"; }
        return null;
    }

    /// <summary>The quick part of <see cref="StartProblem"/>: whether the content folder and the scene file are there at all.</summary>
    public static string? StartFilesProblem(string scene = StartSceneName)
    {
        var root = Resources.ContentRoot;
        if (!Directory.Exists(root)) return $"the content folder {root} is missing; reinstall the game";
        var file = Path.Combine(root, JsonSceneSource.Folder, scene + ".json");
        return new JsonSceneSource().Exists(scene) ? null : $"the scene file {file} is missing; reinstall the game";
    }

    /// <summary>Loads the start scene at once.</summary>
    public static Scene? Start(Runtime runtime) => runtime.SceneManager.LoadScene(StartSceneName);
}
