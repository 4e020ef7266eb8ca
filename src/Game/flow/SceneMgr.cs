using System.Collections;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// Loads a level by its id: the level's map scene alone (only when the map changes), the level scene on
/// top (replacing the previous level), with begin and end events around each load. The menu and result
/// states load their scenes themselves; this is for code that thinks in level ids.
/// </summary>
public sealed class SceneMgr : Singleton<SceneMgr>
{
    /// <summary>Game seconds between two looks at a load in progress.</summary>
    public const float PollSeconds = 0.1f;
    public const string NoNextLevelWarning = "there have not next level";

    public bool isLoading;
    public int curMapId;
    public int preMapId;
    public int curLevelId;
    public int preLevelId;
    /// <summary>Raised once before the next map load, then emptied.</summary>
    public Action? OnBeginEnterMap;
    /// <summary>Run when a map scene has loaded (kept).</summary>
    public Action? OnEndEnterMap;
    /// <summary>Raised once before the next level load, then emptied.</summary>
    public Action? OnBeginEnterLevel;
    /// <summary>Run when a level scene has loaded (kept).</summary>
    public Action? OnEndEnterLevel;
    /// <summary>Raised with the scene's name when a load of <see cref="LoadLevel"/> could not start or failed (kept).</summary>
    public Action<string>? OnLoadFailed;

    /// <summary>Has every map and level row parsed and cached.</summary>
    public void Init()
    {
        CSVMap.GetAllDic(true);
        CSVLevel.GetAllDic(true);
    }

    public bool isHaveNextLevel => CSVLevel.GetAllDic(true).ContainsKey(CSVHelper.GetKey(curLevelId + 1));

    public static int MapOf(int levelId) => levelId / 1000 * 1000;

    public void LoadLevel(int levelId)
    {
        var levelRow = CSVLevel.GetLevel(levelId);
        var mapId = MapOf(levelId);
        var mapRow = CSVMap.GetMap(mapId);
        if (levelRow == null || mapRow == null)
        {
            Log.Error($"SceneMgr: level {levelId} cannot be loaded: no {(levelRow == null ? "level" : "map")} row");
            return;
        }
        if (curLevelId == levelRow.id) return;

        if (curMapId != mapId)
        {
            RaiseOnce(ref OnBeginEnterMap);
            if (curMapId != 0)
            {
                if (CSVMap.GetMap(curMapId) is { } oldMap) UnloadScene(oldMap.scene_name);
                preMapId = curMapId;
            }
            curMapId = mapId;
            LoadScene(LoadSceneMode.Single, mapRow.scene_name, OnEndEnterMap, () => LoadFailed(true, mapId, mapRow.scene_name));
        }

        RaiseOnce(ref OnBeginEnterLevel);
        if (curLevelId != 0)
        {
            if (CSVLevel.GetLevel(curLevelId) is { } oldLevel) UnloadScene(oldLevel.scene_name);
            preLevelId = curLevelId;
        }
        curLevelId = levelId;
        LoadScene(LoadSceneMode.Additive, levelRow.scene_name, OnEndEnterLevel, () => LoadFailed(false, levelId, levelRow.scene_name));
    }

    // A scene that did not load is not current, so asking for it again loads it.
    void LoadFailed(bool isMap, int id, string sceneName)
    {
        if (isMap && curMapId == id) curMapId = 0;
        if (!isMap && curLevelId == id) curLevelId = 0;
        OnLoadFailed?.Invoke(sceneName);
    }

    public void LoadNextLevel()
    {
        if (curLevelId == 0) return;
        if (isHaveNextLevel) LoadLevel(curLevelId + 1);
        else Log.Warning(NoNextLevelWarning);
    }

    static void RaiseOnce(ref Action? action)
    {
        var a = action;
        action = null;
        a?.Invoke();
    }

    /// <summary>
    /// Starts loading the scene and runs <paramref name="done"/> once it has loaded. A load that cannot
    /// start (no such scene, no entry object to run on) or that fails is logged, clears
    /// <see cref="isLoading"/> and runs <paramref name="failed"/> instead.
    /// </summary>
    public void LoadScene(LoadSceneMode mode, string sceneName, Action? done, Action? failed = null)
    {
        isLoading = true;
        var host = Main.Instance;
        var scenes = Runtime.Current.SceneManager;
        string? refusal = host == null ? "no entry object to run the load on"
            : !scenes.SceneExists(sceneName) ? "no such scene" : null;
        if (refusal != null)
        {
            LoadEnded(sceneName, refusal, failed);
            return;
        }
        host!.StartCoroutine(LoadRoutine(scenes.LoadSceneAsync(sceneName, mode), sceneName, done, failed));
    }

    IEnumerator LoadRoutine(AsyncOperation op, string sceneName, Action? done, Action? failed)
    {
        while (!op.isDone) yield return new WaitForSeconds(PollSeconds);
        if (op.failed)
        {
            LoadEnded(sceneName, op.error ?? "load failed", failed);
            yield break;
        }
        isLoading = false;
        done?.Invoke();
    }

    void LoadEnded(string sceneName, string why, Action? failed)
    {
        isLoading = false;
        Log.Error($"SceneMgr: scene \"{sceneName}\" not loaded: {why}");
        failed?.Invoke();
    }

    public void UnloadScene(string sceneName) => Runtime.Current.SceneManager.UnloadSceneAsync(sceneName);

    public void UnloadAllScene(Action? done)
    {
        if (curLevelId != 0)
        {
            if (CSVLevel.GetLevel(curLevelId) is { } level) UnloadScene(level.scene_name);
            curLevelId = 0;
        }
        if (curMapId != 0)
        {
            if (CSVMap.GetMap(curMapId) is { } map) UnloadScene(map.scene_name);
            curMapId = 0;
        }
        done?.Invoke();
    }
}
