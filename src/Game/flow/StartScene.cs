using RailStrike.Engine;
using Talmor;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The start scene, loaded once at launch: the entry object and what the start-up finds by name (the
/// publisher-SDK wrapper, the UI root with its camera), the download screen and the pool manager.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";

    public static void Build(Scene scene)
    {
        var download = new GameObject("DownloadObbExample", scene).AddComponent<DownloadObbExample>();
        new GameObject(YoltPallavoAbroad.ObjectName, scene).AddComponent<YoltPallavoAbroad>();

        var uiRoot = new GameObject(UIManager.RootName, scene);
        var uiCamera = new GameObject("UICamera", scene);
        uiCamera.transform.SetParent(uiRoot.transform, false);
        var cam = uiCamera.AddComponent<Camera>();
        cam.clearDepthOnly = true;
        cam.depth = 10;

        new GameObject("PoolManager", scene).AddComponent<PoolManager>();

        // The entry object wakes last, with its download screen wired, whether or not the loader defers wake-up.
        var mainGo = new GameObject("Main", scene);
        mainGo.SetActive(false);
        var main = mainGo.AddComponent<Main>();
        main.downLoad = download;
        var runner = new GameObject("CoroutineRunner", scene);
        runner.transform.SetParent(mainGo.transform, false);
        runner.AddComponent<CoroutineRunner>();
        mainGo.SetActive(true);
    }
}
