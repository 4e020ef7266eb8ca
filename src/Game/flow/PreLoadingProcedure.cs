using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The loading state: shows the start loading window, waits 1.5 s of game time (reading ahead for the steps,
/// a few milliseconds a frame), then runs one loading step per frame with the progress at 10 %, 20 %, 50 % and
/// 100 %, the frames back to back, and hands over to the menu.
/// A step that fails is logged and passed over (the save falls back to a new player), so loading always
/// reaches the menu instead of retrying the same step every frame.
/// </summary>
public sealed class PreLoadingProcedure : ProcedureBase
{
    public const float WaitSeconds = 1.5f;
    /// <summary>Real time a waiting frame spends reading ahead; a piece that was started always finishes.</summary>
    public const double ReadAheadSecondsPerFrame = 0.004;
    static readonly float[] progressAfterStep = [0.1f, 0.2f, 0.5f, 1.0f];

    UIStartLoading? startLoading;
    int loadCounter;
    float enterTime;
    IEnumerator<Action>? readAhead;

    /// <summary>The next loading step, 0 to 5.</summary>
    public int LoadCounter => loadCounter;

    public override void OnEnter()
    {
        loadCounter = 0;
        startLoading = UIManager.Instance.Show<UIStartLoading>();
        startLoading?.SetVisible(false);
        enterTime = Time.time;
        StopReadingAhead();
        try { readAhead = LoadingSteps.Prefetch().GetEnumerator(); }
        catch (Exception e) { Log.Exception(e, "loading: reading ahead failed; the steps read for themselves"); }
        Log.Info($"loading begins {ProcessClock.SecondsSinceStart():F2} s after the process started");
    }

    public override void OnUpdate(FsmStateData<ProcedureBase> data)
    {
        switch (loadCounter)
        {
            case 0:
                if (Time.time - enterTime < WaitSeconds)
                {
                    ReadAhead();
                    return;
                }
                // What was not read ahead by now, the steps read for themselves.
                StopReadingAhead();
                // The step frames only show the bar moving on: they need not wait for the frame rate.
                Application.FramesBackToBack = true;
                startLoading?.SetVisible(true);
                loadCounter++;
                return;
            case 1:
                RunStep("table loader", LoadingSteps.InstallTableLoader);
                break;
            case 2:
                RunStep("save file", LoadingSteps.LoadSave, LoadingSteps.LoadSaveFailed);
                break;
            case 3:
                RunStep("sound", LoadingSteps.LoadSound);
                break;
            case 4:
                RunStep("pools", LoadingSteps.CreatePools);
                RunStep("enter game", LoadingSteps.EnterGame);
                SaveFree.Instance.isEnterGame = true;
                break;
            default:
                Log.Info($"loading done {ProcessClock.SecondsSinceStart():F2} s after the process started");
                ProcedureManager.ChangeProcedure(ProcedureManager.EProcedureType.Main);
                return;
        }
        startLoading?.SetTargetProGress(progressAfterStep[loadCounter - 1]);
        loadCounter++;
    }

    public override void OnExit()
    {
        StopReadingAhead();
        Application.FramesBackToBack = false;
        UIManager.Instance.Close<UIStartLoading>();
        startLoading = null;
    }

    /// <summary>Runs read-ahead pieces until this frame has spent <see cref="ReadAheadSecondsPerFrame"/> on them (at least one).</summary>
    void ReadAhead()
    {
        if (readAhead == null) return;
        var started = Time.realtimeSinceStartupAsDouble;
        try
        {
            do
            {
                if (!readAhead.MoveNext())
                {
                    StopReadingAhead();
                    return;
                }
                readAhead.Current();
            } while (Time.realtimeSinceStartupAsDouble - started < ReadAheadSecondsPerFrame);
        }
        catch (Exception e)
        {
            Log.Exception(e, "loading: reading ahead failed; the steps read for themselves");
            StopReadingAhead();
        }
    }

    void StopReadingAhead()
    {
        readAhead?.Dispose();
        readAhead = null;
    }

    static void RunStep(string what, Action step, Action<Exception>? fallback = null)
    {
        var started = Time.realtimeSinceStartupAsDouble;
        try
        {
            step();
            Log.Info($"loading step \"{what}\": {(Time.realtimeSinceStartupAsDouble - started) * 1000.0:F0} ms");
        }
        catch (Exception e)
        {
            Log.Exception(e, $"loading step \"{what}\" failed; going on");
            if (fallback == null) return;
            try { fallback(e); }
            catch (Exception inner) { Log.Exception(inner, $"loading step \"{what}\": fallback failed too"); }
        }
    }
}
