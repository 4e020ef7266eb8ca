using RailStrike.Engine;
using Talmor.Common;
using P = RailStrike.Game.ProcedureManager.EProcedureType;

namespace RailStrike.Game;

/// <summary>The coins a battle pays and the values the result states share.</summary>
public static class ResultFlow
{
    public const string MenuScene = "UIMenu";
    public const string WinPathway = "闯关成功奖励";
    public const string LossPathway = "闯关失败奖励";
    public const string TryOutPathway = "进入闯关";
    public const string TrainingDiamondPathway = "训练模式每5关获得";
    public const string TrainingCompleteMessage = "666！！！你竟然通关了！！！你好牛逼啊！！！";
    public const int TryOutPower = 5;
    public const int TrainingGun = 3004;
    public const int TrainingGunLevel = 25;
    public const int TrainingDiamonds = 30;
    public const int TrainingStages = 10;
    public const int TrainingTopLevel = 999;

    public enum CoinRule { CampaignWin, CampaignLoss, Training }

    /// <summary>
    /// Coins for head shots and kills. <paramref name="perKill"/> is the income row's number, null when the row
    /// is missing: then each head shot and each kill pays 1. The campaign win cuts the head-shot value per
    /// head shot, the loss cuts the total; training ignores the head-shot factor.
    /// </summary>
    public static (int head, int kill) Coins(CoinRule rule, int headShots, int kills, int? perKill, int gold, float headReward)
    {
        if (perKill is not { } n) return (headShots, kills);
        var killCoins = kills * n * gold;
        var headCoins = rule switch
        {
            CoinRule.CampaignWin => headShots * (int)(headReward * (float)(n * gold)),
            CoinRule.CampaignLoss => (int)(headReward * (float)(headShots * n * gold)),
            _ => headShots * n * gold,
        };
        return (headCoins, killCoins);
    }

    /// <summary>Coins per kill at the player's income level, or null when the table has no row for it.</summary>
    public static int? IncomePerKill()
    {
        var incomeLevel = PlayerData.Instance.incomes.GetValueOrDefault(1);
        return CSVIncome.GetIncome(1, incomeLevel)?.number;
    }

    /// <summary>The battle's head shots and kills (0 when the level has no spawner).</summary>
    public static (int head, int kill) BattleCounts()
    {
        var spawn = SpawnManager.Instance;
        return spawn == null ? (0, 0) : (spawn.HeadShotCount, spawn.KillCount);
    }

    /// <summary>Whole seconds since the campaign battle started.</summary>
    public static int BattleSeconds() => (int)(TimeUtil.timestemp - BattleProcedure.FirstJoinBattleTimes);

    /// <summary>
    /// Moves training on after a won run: the next stage, after the tenth the first stage of the next tier,
    /// and back to tier 1 once the top level is reached. True when that happened.
    /// </summary>
    public static bool AdvanceTraining(PlayerData player)
    {
        player.GM3Currentlevel += 1;
        if (player.GM3Currentlevel > TrainingStages)
        {
            player.GM3Currentlevel = 1;
            player.GM3Hard += 1;
        }
        if (player.GetGM3MaxLevel() < TrainingTopLevel) return false;
        player.GM3Hard = 1;
        return true;
    }

    /// <summary>The try-out row offered after a loss, or null: power above 5 and enough failures of the level.</summary>
    public static CSVGun_try_out? TryOutOffer(IEnumerable<CSVGun_try_out?> rows, int levelId, int failAmount, int power)
    {
        if (power <= TryOutPower) return null;
        var row = rows.FirstOrDefault(r => r != null && r.level == levelId);
        return row != null && failAmount >= row.fail_times ? row : null;
    }
}

/// <summary>
/// What the four result states share: the continue action, which loads the menu scene alone behind the
/// loading window, and the return to the menu once it has loaded.
/// </summary>
public abstract class ResultProcedureBase : ProcedureBase
{
    protected AsyncOperation? ao;
    readonly Action continueAction;

    protected ResultProcedureBase() => continueAction = Continue;

    /// <summary>Coins paid for head shots and for kills in this visit.</summary>
    public int HeadCoins { get; protected set; }
    public int KillCoins { get; protected set; }

    protected UISettlement? ShowResult(bool isWin, int newGunId)
    {
        var window = UIManager.Instance.Show<UISettlement>();
        if (window == null)
        {
            // Without a result window nobody could continue: the coins are paid, so go back to the menu.
            Log.Error("result window cannot open; returning to the menu");
            Continue();
            return null;
        }
        window.RefreshUI(isWin, HeadCoins, KillCoins, newGunId);
        window.OnContinue += continueAction;
        return window;
    }

    protected void Pay(ResultFlow.CoinRule rule, string pathway)
    {
        var (h, k) = ResultFlow.BattleCounts();
        (HeadCoins, KillCoins) = ResultFlow.Coins(rule, h, k, ResultFlow.IncomePerKill(), MainProcedure.goldHardValue, MainProcedure.headreward);
        PlayerData.Instance.ChangeMoney(HeadCoins + KillCoins, pathway);
    }

    protected static void ClearFloatingTexts()
    {
        if (FloatingTextContainer.Instance is { } texts) texts.ResetTexts();
    }

    /// <summary>Closes the result window and drops its actions, which belong to this visit.</summary>
    protected static void CloseResult()
    {
        if (UIManager.Instance.GetWindow<UISettlement>() is not { } window) return;
        window.OnContinue = null;
        window.gunTryAcion = null;
        window.Close(UIWindow.WindowResult.None);
    }

    void Continue()
    {
        UIManager.Instance.Show<UILoadding>();
        ao = Runtime.Current.SceneManager.LoadSceneAsync(ResultFlow.MenuScene, LoadSceneMode.Single);
        CloseResult();
    }

    /// <summary>Once the menu scene has loaded, the menu state; true in that frame.</summary>
    protected bool WaitForMenu()
    {
        if (ao is not { isDone: true }) return false;
        if (ao.failed) Log.Error($"menu scene \"{ResultFlow.MenuScene}\" failed to load: {ao.error}");
        ao = null;
        UIManager.Instance.GetWindow<UILoadding>()?.DelayClose();
        ProcedureManager.ChangeProcedure(P.Main);
        return true;
    }
}

/// <summary>The two win states: the result window 2.5 s after entry, then the menu after continue.</summary>
public abstract class SuccessProcedureBase : ResultProcedureBase
{
    protected float m_showDelay = 2.5f;
    protected bool m_trigger;
    protected int newGunId;

    public int NewGunId => newGunId;

    public override void OnUpdate(FsmStateData<ProcedureBase> data)
    {
        if (data.StateTime > m_showDelay && !m_trigger)
        {
            SpawnManager.Instance?.BattleClear();
            m_trigger = true;
            ShowResult(true, newGunId);
            WAudioManager.Instance.SetState(7);
        }
        WaitForMenu();
    }

    public override void OnExit() => newGunId = 0;
}

/// <summary>The campaign win: coins, the level's gun, progress, save, and the failure count back to 0.</summary>
public sealed class FinishSuccessProcedure : SuccessProcedureBase
{
    public override void OnEnter()
    {
        WAudioManager.Instance.SetState(4);
        ClearFloatingTexts();
        var player = PlayerData.Instance;
        var info = player.GetCurrentMapInfos();
        newGunId = 0;
        foreach (var gun in CSVGun_data.GetAllDic(true).Values)
        {
            if (gun == null || gun.unlock_level != player.CurrenPassLevelID || gun.unlock_level != info.LevelID) continue;
            newGunId = gun.id;
            break;
        }
        Pay(ResultFlow.CoinRule.CampaignWin, ResultFlow.WinPathway);
        if (newGunId != 0)
        {
            player.AddGunData(newGunId, true);
            if (CSVGun_data.GetGun_data(newGunId) is { } row) DroviAnalytics.GunUnLock(newGunId.ToString(System.Globalization.CultureInfo.InvariantCulture), row.ch_name);
        }
        // The map played, as the failure reports it (not the furthest map reached).
        var levelId = player.GetCurrentLevel();
        DroviAnalytics.SuccessLevel(CSVMap.GetMap(player.CurrentMapid)?.id ?? player.CurrentMapid,
            CSVLevel.GetLevel(levelId)?.id ?? levelId, info.Hard, HeadCoins + KillCoins, ResultFlow.BattleSeconds());
        player.AddMaininfosLevel();
        if (!player.IsEndlessMode) player.JudgeIsEndlessMode();
        m_trigger = false;
        SaveFree.Instance.SavaFileOne();
        Prefs.SetInt(MainProcedure.FailAmountKey, 0);
    }
}

/// <summary>The training win: coins, the training gun and diamonds, the next stage and tier, save.</summary>
public sealed class GM3_FinishSuccessProcedure : SuccessProcedureBase
{
    public override void OnEnter()
    {
        WAudioManager.Instance.SetState(4);
        ClearFloatingTexts();
        var player = PlayerData.Instance;
        Pay(ResultFlow.CoinRule.Training, ResultFlow.WinPathway);
        var won = player.GetGM3MaxLevel();
        DroviAnalytics.SuccessTrainLevel(MainProcedure.TrainingMapId, won, HeadCoins + KillCoins);
        newGunId = 0;
        if (won == ResultFlow.TrainingGunLevel && !player.gunDatas.ContainsKey(ResultFlow.TrainingGun))
        {
            newGunId = ResultFlow.TrainingGun;
            player.AddGunData(ResultFlow.TrainingGun, true);
        }
        if (won % 5 == 0) player.ChangeDiamond(ResultFlow.TrainingDiamonds, ResultFlow.TrainingDiamondPathway);
        if (ResultFlow.AdvanceTraining(player)) UIMessage.Show(ResultFlow.TrainingCompleteMessage);
        SaveFree.Instance.SavaFileOne();
        m_trigger = false;
    }
}

/// <summary>
/// The campaign loss: the battle cleared, coins, the failure counted, and maybe the try-out gun, which
/// reloads the same battle with the factors of this one.
/// </summary>
public sealed class FinishFailureProcedure : ResultProcedureBase
{
    AsyncOperation? m_op;
    AsyncOperation? m_op1;

    public override void OnEnter()
    {
        SpawnManager.Instance?.BattleClear();
        ClearFloatingTexts();
        var player = PlayerData.Instance;
        player.isFail = true;
        Pay(ResultFlow.CoinRule.CampaignLoss, ResultFlow.LossPathway);
        var window = ShowResult(false, 0);
        WAudioManager.Instance.SetState(8);
        var isReturnToMain = ProcedureManager.GetBattleProcedure()?.isReturnToMain ?? false;
        var levelId = player.GetCurrentLevel();
        DroviAnalytics.FailLevel(CSVMap.GetMap(player.CurrentMapid)?.id ?? player.CurrentMapid,
            CSVLevel.GetLevel(levelId)?.id ?? levelId, player.GetCurrentMapInfos().Hard, HeadCoins + KillCoins,
            ResultFlow.BattleSeconds(), isReturnToMain);
        var failAmount = Prefs.GetInt(MainProcedure.FailAmountKey) + 1;
        Prefs.SetInt(MainProcedure.FailAmountKey, failAmount);
        // The coins of a lost battle are progress too: written now, like a win's.
        SaveFree.Instance.SavaFileOne();
        if (window == null) return;
        var offer = ResultFlow.TryOutOffer(CSVGun_try_out.GetAllDic(true).Values, levelId, failAmount, player.CurrenPower);
        if (offer == null) return;
        window.SetGunTryAdv(offer);
        window.gunTryAcion += () => TryOut(offer);
        // Declined here, the hub offers it again as its try-out panel.
        UIGunExchange.PendingOffer = offer;
    }

    /// <summary>The try-out's reward: 5 power, the same map and level again, with the offered gun.</summary>
    void TryOut(CSVGun_try_out row)
    {
        UIGunExchange.PendingOffer = null;
        var player = PlayerData.Instance;
        player.ChangePower(-ResultFlow.TryOutPower, ResultFlow.TryOutPathway);
        UIManager.Instance.Show<UILoadding>();
        m_op = Runtime.Current.SceneManager.LoadSceneAsync(MainProcedure.curMapName, LoadSceneMode.Single);
        if (row.gun_id == player.CurreGunID)
        {
            MainProcedure.getGunId = row.gun_id2;
            MainProcedure.getGunLevel = row.gun_level2;
        }
        else
        {
            MainProcedure.getGunId = row.gun_id;
            MainProcedure.getGunLevel = row.gun_level;
        }
        // The window lives across scene loads: its continue would lead out of the retried battle.
        CloseResult();
    }

    public override void OnUpdate(FsmStateData<ProcedureBase> data)
    {
        if (WaitForMenu()) return;
        if (m_op is { isDone: true })
        {
            m_op = null;
            m_op1 = Runtime.Current.SceneManager.LoadSceneAsync(MainProcedure.curLevelName, LoadSceneMode.Additive);
        }
        if (m_op1 is { isDone: true })
        {
            m_op1 = null;
            UIManager.Instance.GetWindow<UILoadding>()?.DelayClose();
            ProcedureManager.ChangeProcedure(P.Battle);
        }
    }

    public override void OnExit() => Time.timeScale = 1f;
}

/// <summary>The training loss: the battle cleared, coins, and the menu after continue.</summary>
public sealed class GM3_FinishFailureProcedure : ResultProcedureBase
{
    public override void OnEnter()
    {
        SpawnManager.Instance?.BattleClear();
        ClearFloatingTexts();
        Pay(ResultFlow.CoinRule.Training, ResultFlow.LossPathway);
        SaveFree.Instance.SavaFileOne();
        ShowResult(false, 0);
        WAudioManager.Instance.SetState(8);
        DroviAnalytics.FailTrainLevel(MainProcedure.TrainingMapId, PlayerData.Instance.GetGM3MaxLevel(), HeadCoins + KillCoins);
    }

    public override void OnUpdate(FsmStateData<ProcedureBase> data) => WaitForMenu();

    public override void OnExit() => Time.timeScale = 1f;
}
