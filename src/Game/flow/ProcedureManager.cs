using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// Owns the procedure machine "ProcedureFSM" and one object of each procedure, and is the only way to
/// move between them. Advanced once a frame with the engine's game time.
/// </summary>
public sealed class ProcedureManager : Singleton<ProcedureManager>
{
    public enum EProcedureType
    {
        Main = 0,
        Loading = 1,
        Battle = 2,
        FinishSuccess = 3,
        FinishFailure = 4,
        GM3_Battle = 5,
        GM3_FinishSuccess = 6,
        GM3_FinishFailure = 7,
    }

    public const string FsmName = "ProcedureFSM";

    readonly FSM<ProcedureBase> m_procedureFSM;
    readonly ProcedureBase m_main;
    readonly PreLoadingProcedure m_loading;
    readonly BattleProcedure m_battle;
    readonly ProcedureBase m_finishSuccess;
    readonly ProcedureBase m_finishFailure;
    readonly ProcedureBase m_gm3_battle;
    readonly ProcedureBase m_gm3_finishSuccess;
    readonly ProcedureBase m_gm3_finishFailure;
    readonly ProcedureBase[] byType;

    public ProcedureManager()
    {
        m_procedureFSM = new FSM<ProcedureBase>(FsmName);
        m_main = new MainProcedure();
        m_loading = new PreLoadingProcedure();
        m_battle = new BattleProcedure();
        m_finishSuccess = new FinishSuccessProcedure();
        m_finishFailure = new FinishFailureProcedure();
        m_gm3_battle = new GM3_BattleProcedure();
        m_gm3_finishSuccess = new GM3_FinishSuccessProcedure();
        m_gm3_finishFailure = new GM3_FinishFailureProcedure();
        // Indexed by EProcedureType; built in the order main, loading, battle, the results, the training states.
        byType = [m_main, m_loading, m_battle, m_finishSuccess, m_finishFailure, m_gm3_battle, m_gm3_finishSuccess, m_gm3_finishFailure];
        foreach (var p in byType)
            m_procedureFSM.Add(p).OnEnter(p.OnEnter).OnUpdate(p.OnUpdate).OnExit(p.OnExit);
    }

    /// <summary>Exit of the current procedure and entry of the new one, at once. A value outside the states does nothing.</summary>
    public static void ChangeProcedure(EProcedureType type) => Instance.Change(type);

    /// <summary>Advances the machine with game time; the current procedure's update runs inside.</summary>
    public static void DoUpdate() => Instance.m_procedureFSM.Update(Time.time);

    public static BattleProcedure GetBattleProcedure() => Instance.m_battle;

    void Change(EProcedureType type)
    {
        var i = (int)type;
        if (i < 0 || i >= byType.Length) return;
        m_procedureFSM.CurrentState = byType[i];
    }

    /// <summary>The current procedure, or null before the first change.</summary>
    public ProcedureBase? Current => m_procedureFSM.CurrentState;

    /// <summary>The type of the current procedure, or null before the first change.</summary>
    public EProcedureType? CurrentType
    {
        get
        {
            var i = Array.IndexOf(byType, m_procedureFSM.CurrentState);
            return i < 0 ? null : (EProcedureType)i;
        }
    }

    public T Get<T>() where T : ProcedureBase => byType.OfType<T>().First();
}
