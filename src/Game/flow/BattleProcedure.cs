using RailStrike.Engine;
using Talmor.Common;
using P = RailStrike.Game.ProcedureManager.EProcedureType;

namespace RailStrike.Game;

/// <summary>
/// Builds a battle's game mode. The defaults build the real modes; a test or a tool puts its own here to
/// drive the flow with a scripted battle.
/// </summary>
public static class GameModeFactory
{
    /// <summary>The campaign mode for the level's row (null when the row is missing).</summary>
    public static Func<CSVLevel?, AGameMode> Campaign { get => S.Campaign; set => S.Campaign = value; }
    /// <summary>The training mode for the run's wave row (null when the row is missing).</summary>
    public static Func<CSVEnemy_wave?, AGameMode> Training { get => S.Training; set => S.Training = value; }

    // The current runtime's factories; a new runtime starts with the real modes.
    sealed class Factories
    {
        public Func<CSVLevel?, AGameMode> Campaign = row => row is { game_mode: 2 } ? new GameMode_2() : new GameMode_1();
        public Func<CSVEnemy_wave?, AGameMode> Training = row =>
        {
            if (row == null)
            {
                Log.Error("GM3_BattleProcedure: no wave row for this training run; playing the standard mode");
                return new GameMode_1();
            }
            return new GameMode_3(row.wave_number, row.boss_wave, row.boss_random, row.bloodbag, row.bgm_switch,
                row.boss_type, row.show_wave, row.Aim_number);
        };
    }

    static Factories S => RuntimeState<Factories>.Current;
}

/// <summary>
/// What the campaign and the training battle states share: entry of the mode, the idle pause, the bonus
/// popup, the death fade, the 1.5 s wait, the stopped clock and the one revive, and the hand-over to the
/// result states.
/// </summary>
public abstract class BattleProcedureBase : ProcedureBase
{
    /// <summary>Game seconds a loss lasts before the clock stops and the revive is offered.</summary>
    public const float DeathDelay = 1.5f;
    public const int BattleMusic = 5001;
    public const string NoviceKey = "IsNovice";
    public const string WaitingWindowMissing = "OnResurrectionCallBack() ERROR, UIReTryWaiting is null!";
    public const string PlayerMissing = "OnResurrectionCallBack() ERROR, player is null !";

    protected bool ISgo;
    protected bool CameraIsGO;
    protected UICameraFade? deadupCamera;
    protected float deadTime;
    protected bool m_revive;
    protected AGameMode? m_gameInstance;

    readonly Action giveUpHandler;
    readonly Action reviveHandler;
    readonly Action resurrectionCallBack;

    protected BattleProcedureBase()
    {
        giveUpHandler = OnGiveUp;
        reviveHandler = OnRevive;
        resurrectionCallBack = OnResurrectionCallBack;
    }

    public AGameMode? GameMode => m_gameInstance;
    /// <summary>The revive offer has been opened in this battle.</summary>
    public bool ReviveOffered => ISgo;
    /// <summary>The one revive of this battle has been used.</summary>
    public bool Revived => m_revive;

    protected abstract P SuccessState { get; }
    protected abstract P FailureState { get; }
    /// <summary>The bonus popup's last timing value.</summary>
    protected abstract float PopupPauseTime { get; }

    protected static void ResetIdle()
    {
        FpsController.UpdateNoOperationTime();
        FpsController.UpdateAdjustDmgActive();
    }

    protected static void StartSound(int ambience)
    {
        WwiseAudioListenerGo.Current.UpdateTransform = true;
        var player = PlayerData.Instance;
        player.SetRTPCValue(1, player.EffectToggle);
        player.SetRTPCValue(2, player.MusicToggle);
        if (ambience != 0) WAudioManager.Instance.PlayAMB(ambience);
        WAudioManager.Instance.SetState(0);
        WAudioManager.Instance.PlayBGM(BattleMusic);
    }

    /// <summary>The entry steps after the sound: the guide, the mode, input and this battle's flags.</summary>
    protected void StartBattle(AGameMode mode)
    {
        if (Prefs.GetInt(NoviceKey) == 0)
        {
            HUDManager.Instance?.weaponHUD?.ShowNoviceGuide();
            Prefs.SetInt(NoviceKey, 1);
        }
        m_gameInstance = mode;
        mode.StartGame();
        if (InputComponent.Instance is { } input) input.LockInput = false;
        deadTime = 0f;
        ISgo = false;
        CameraIsGO = false;
        m_revive = false;
        deadupCamera = null;
    }

    public override void OnUpdate(FsmStateData<ProcedureBase> data)
    {
        if (m_gameInstance == null) return;
        if (FpsController.IsShowPauseUI() && HUDManager.Instance?.weaponHUD is { isSettingsShowing: false }
            && !UIGamePause.IsUIResurrectionShowing && !UIGamePause.IsNoviceGuideShowing)
            UIGamePause.Show();

        if (MarnSDKManager.Instance.isShowAdSuccess)
        {
            UIVideoReward.Instance.Show();
            UIVideoReward.Instance.PopDialogue(false, true, 1.5f, 0.5f, 0.3f, PopupPauseTime);
            MarnSDKManager.Instance.isShowAdSuccess = false;
        }

        if (m_gameInstance.IsLose())
        {
            if (m_revive)
            {
                ProcedureManager.ChangeProcedure(FailureState);
                return;
            }
            if (!CameraIsGO)
            {
                CameraIsGO = true;
                deadupCamera = UIManager.Instance.Show<UICameraFade>();
            }
            if (deadupCamera != null) deadupCamera.CameraUpAndDask();
            deadTime += Time.deltaTime;
            if (deadTime > DeathDelay && !ISgo && OfferRevive()) return;
        }

        if (m_gameInstance.IsWin()) ProcedureManager.ChangeProcedure(SuccessState);
    }

    /// <summary>Stops the clock and opens the revive offer; true when the battle ended because it could not open.</summary>
    bool OfferRevive()
    {
        UIManager.Instance.Close<UICameraFade>();
        deadupCamera = null;
        Time.timeScale = 0f;
        ISgo = true;
        var window = UIManager.Instance.Show<UIResurrection>();
        if (window == null)
        {
            // No offer can be made: the loss is final rather than a battle frozen at time scale 0.
            Log.Error("BattleProcedure: the revive window cannot open; the battle is lost");
            ProcedureManager.ChangeProcedure(FailureState);
            return true;
        }
        UIGamePause.IsUIResurrectionShowing = true;
        FpsController.UpdateNoOperationTime();
        window.OnGetUp += giveUpHandler;
        window.OnResurrection += reviveHandler;
        return false;
    }

    /// <summary>The revive window's countdown ran out or the player declined.</summary>
    void OnGiveUp()
    {
        ProcedureManager.ChangeProcedure(FailureState);
        UIGamePause.IsUIResurrectionShowing = false;
        FpsController.UpdateNoOperationTime();
    }

    /// <summary>The player chose the revive: a rewarded advertisement whose reward is the revive.</summary>
    void OnRevive()
    {
        SDKManager.Instance.ShowADV(DroviAnalytics.eAdvType.ResurrectionAdv);
        SDKReceiveMsg.ADVcallback = resurrectionCallBack;
    }

    /// <summary>The revive's reward: the player is back, the clock runs, and the next loss is final.</summary>
    public void OnResurrectionCallBack()
    {
        UIManager.Instance.GetWindow<UIResurrection>()?.CloseResurrection();
        if (UIManager.Instance.Show<UIResurrectionWaiting>() == null)
        {
            Log.Error(WaitingWindowMissing);
            // The offer is already closed: leaving the clock stopped would freeze the game with nothing to press.
            UIGamePause.IsUIResurrectionShowing = false;
            Time.timeScale = 1f;
            ProcedureManager.ChangeProcedure(FailureState);
            return;
        }
        Time.timeScale = 1f;
        if (InputComponent.Instance is { } input) input.LockInput = false;
        var player = SpawnManager.Instance?.playerSpawner?.GetOrCreatePlayer();
        if (player != null) player.Respawn();
        else Log.Error(PlayerMissing);
        m_revive = true;
        UIGamePause.IsUIResurrectionShowing = false;
        FpsController.UpdateNoOperationTime();
    }

    public override void OnExit()
    {
        Time.timeScale = 1f;
        m_gameInstance?.EndGame();
        m_gameInstance = null;
        WwiseAudioListenerGo.Current.UpdateTransform = false;
        // A win reported in the frame the offer opened leaves it behind: its handlers belong to this battle.
        if (UIManager.Instance.GetWindow<UIResurrection>() is { } offer)
        {
            offer.OnGetUp = null;
            offer.CloseResurrection();
            UIGamePause.IsUIResurrectionShowing = false;
        }
        UIManager.Instance.Close<UICameraFade>();
        deadupCamera = null;
    }
}

/// <summary>The campaign battle state.</summary>
public sealed class BattleProcedure : BattleProcedureBase
{
    /// <summary>Timestamp of the campaign battle's start; the results report the seconds since.</summary>
    public static double FirstJoinBattleTimes
    {
        get => RuntimeState<Started>.Current.At;
        set => RuntimeState<Started>.Current.At = value;
    }

    sealed class Started { public double At; }

    /// <summary>Set when the player left the battle from the settings window; read by the failure state.</summary>
    public bool isReturnToMain;

    protected override P SuccessState => P.FinishSuccess;
    protected override P FailureState => P.FinishFailure;
    protected override float PopupPauseTime => 1.7f;

    public override void OnEnter()
    {
        isReturnToMain = false;
        MainProcedure.isGameMode3 = false;
        FirstJoinBattleTimes = TimeUtil.timestemp;
        ResetIdle();
        var player = PlayerData.Instance;
        StartSound(CSVMap.GetMap(player.CurrentMapid)?.amb_music ?? 0);
        StartBattle(GameModeFactory.Campaign(CSVLevel.GetLevel(player.GetCurrentLevel())));
        HUDManager.Instance?.weaponHUD?.ShowBossTip();
        SDKManager.Instance.LoadADVideo(false);
    }

    /// <summary>
    /// The settings window's leave button, in a campaign or a training battle: the battle ends as a loss
    /// that the failure state reports as left from the settings.
    /// </summary>
    public static void LeaveFromSettings()
    {
        ProcedureManager.GetBattleProcedure().isReturnToMain = true;
        ProcedureManager.ChangeProcedure(MainProcedure.isGameMode3 ? P.GM3_FinishFailure : P.FinishFailure);
    }
}

/// <summary>The training battle state: the campaign's twin with the training mode and results.</summary>
public sealed class GM3_BattleProcedure : BattleProcedureBase
{
    protected override P SuccessState => P.GM3_FinishSuccess;
    protected override P FailureState => P.GM3_FinishFailure;
    protected override float PopupPauseTime => 1.3f;

    public override void OnEnter()
    {
        ResetIdle();
        MainProcedure.isGameMode3 = true;
        StartSound(0);
        var player = PlayerData.Instance;
        StartBattle(GameModeFactory.Training(CSVEnemy_wave.GetEnemy_wave(player.GM3Currentlevel + GameMode3Data.levelKey * 100)));
        SDKManager.Instance.LoadADVideo(false);
    }
}
