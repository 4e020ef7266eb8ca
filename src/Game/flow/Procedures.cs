namespace RailStrike.Game;

/// <summary>
/// The menu state. Its class-wide fields carry the coming battle's set-up to the battle code. For now it
/// shows the start hub; starting a battle comes with the hub.
/// </summary>
public sealed class MainProcedure : ProcedureBase
{
    public static float hpHardValue = 1f;
    public static int goldHardValue = 1;
    public static float S_hpfail_times = 1f;
    public static int getGunId;
    public static int getGunLevel;
    public static string curMapName = "";
    public static string curLevelName = "";
    public static float headHurt = 2f;
    public static float headreward = 2f;
    public static bool isGameMode3;

    static MainProcedure() => Talmor.Common.StaticReset.Register(() =>
    {
        hpHardValue = 1f;
        goldHardValue = 1;
        S_hpfail_times = 1f;
        getGunId = 0;
        getGunLevel = 0;
        curMapName = "";
        curLevelName = "";
        headHurt = 2f;
        headreward = 2f;
        isGameMode3 = false;
    });

    public override void OnEnter() => UIManager.Instance.Show<UIStart>();
}

/// <summary>The campaign battle state; its body comes with the battle code.</summary>
public sealed class BattleProcedure : ProcedureBase
{
    /// <summary>Set when the player left the battle from the settings window; read by the failure state.</summary>
    public bool isReturnToMain;

    public override void OnEnter()
    {
        isReturnToMain = false;
        MainProcedure.isGameMode3 = false;
    }
}

/// <summary>The campaign win state; its body comes with the result windows.</summary>
public sealed class FinishSuccessProcedure : ProcedureBase;

/// <summary>The campaign loss state; its body comes with the result windows.</summary>
public sealed class FinishFailureProcedure : ProcedureBase;

/// <summary>The training battle state; its body comes with the training mode.</summary>
public sealed class GM3_BattleProcedure : ProcedureBase;

public sealed class GM3_FinishSuccessProcedure : ProcedureBase;

public sealed class GM3_FinishFailureProcedure : ProcedureBase;
