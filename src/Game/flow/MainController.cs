using RailStrike.Engine;
using RailStrike.Game;

namespace Talmor.Common;

/// <summary>The steps the entry object runs: start-up, the frame, pause and quit.</summary>
public static class MainController
{
    public const int TargetFrameRate = 60;

    /// <summary>The start-up sequence, in its fixed order; ends in the loading state.</summary>
    public static void DoInit()
    {
        Log.Enabled = false;
        Application.TargetFrameRate = TargetFrameRate;
        UIScreenAdaptive.Init();
        DroviAnalytics.Init();
        SDKManager.Instance.Init("");
        LocalNotification.DoAwake();
        ProcedureManager.ChangeProcedure(ProcedureManager.EProcedureType.Loading);
    }

    public static void DoUpdate() => ProcedureManager.DoUpdate();

    /// <summary>Writes the save when going to the background once loading has finished.</summary>
    public static void DoApplicationPause(bool pause) => SaveFree.Instance.DoOnApplicationPause(pause);

    public static void DoApplicationQuit()
    {
        SaveFree.Instance.DoOnApplicationQuit();
        SDKManager.Instance.SDKOutGame();
    }
}
