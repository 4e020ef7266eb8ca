using RailStrike.Engine;
using Talmor.Common;
using P = RailStrike.Game.ProcedureManager.EProcedureType;

namespace RailStrike.Game;

/// <summary>The training run being prepared: its level scene and its random variant 1 to 6.</summary>
public static class GameMode3Data
{
    // The current runtime's run being prepared.
    sealed class State { public string levelName = ""; public int levelKey; }
    static State S => RuntimeState<State>.Current;

    public static string levelName { get => S.levelName; set => S.levelName = value; }
    public static int levelKey { get => S.levelKey; set => S.levelKey = value; }
}

/// <summary>
/// The menu state. While it is current the start hub is shown; a campaign or training start computes the
/// coming battle's factors into the class-wide fields below, loads the map scene alone and the level scene
/// on top, and enters the battle state. The battle code and the result states read those fields.
/// </summary>
public sealed class MainProcedure : ProcedureBase
{
    // The coming battle's factors, kept per runtime.
    sealed class Factors
    {
        public float hpHardValue = 1f;
        public int goldHardValue = 1;
        public float S_hpfail_times = 1f;
        public int getGunId;
        public int getGunLevel;
        public string curMapName = "";
        public string curLevelName = "";
        public float headHurt = 2f;
        public float headreward = 2f;
        public bool isGameMode3;
    }

    static Factors F => RuntimeState<Factors>.Current;

    public static float hpHardValue { get => F.hpHardValue; set => F.hpHardValue = value; }
    public static int goldHardValue { get => F.goldHardValue; set => F.goldHardValue = value; }
    public static float S_hpfail_times { get => F.S_hpfail_times; set => F.S_hpfail_times = value; }
    public static int getGunId { get => F.getGunId; set => F.getGunId = value; }
    public static int getGunLevel { get => F.getGunLevel; set => F.getGunLevel = value; }
    public static string curMapName { get => F.curMapName; set => F.curMapName = value; }
    public static string curLevelName { get => F.curLevelName; set => F.curLevelName = value; }
    public static float headHurt { get => F.headHurt; set => F.headHurt = value; }
    public static float headreward { get => F.headreward; set => F.headreward = value; }
    public static bool isGameMode3 { get => F.isGameMode3; set => F.isGameMode3 = value; }

    public const int TrainingMapId = 11000;
    public const int MenuMusic = 3201;
    public const string FirstClickStartKey = "First_Click_Start";
    public const string FailAmountKey = "FailAmount";
    public const string NoTrainingRunsMessage = "Training session has reach limit today";
    /// <summary>The toast when the tables cannot describe the chosen battle; the player stays in the menu.</summary>
    public const string CannotStartMessage = "This level cannot be started right now";

    AsyncOperation? m_op;
    AsyncOperation? m_op1;
    AsyncOperation? m_op2;
    AsyncOperation? m_op3;
    // The menu scene reloaded after a battle scene that could not be built.
    AsyncOperation? m_menuOp;
    CSVMap? map;
    CSVLevel? level;
    double time;
    bool firstStartPending;

    // The same handler object each time, so the gun grant appended at every start is one method.
    static readonly Action<int, int> gunGrantHandler = OnGunGranted;

    /// <summary>True while a start's scenes are loading.</summary>
    public bool IsLoadingBattle => m_op != null || m_op1 != null || m_op2 != null || m_op3 != null || m_menuOp != null;

    public override void OnEnter()
    {
        var player = PlayerData.Instance;
        player.SetRTPCValue(1, player.EffectToggle);
        player.SetRTPCValue(2, player.MusicToggle);
        WAudioManager.Instance.PlayBGM(MenuMusic);
        var hub = UIManager.Instance.Show<UIStart>();
        firstStartPending = Prefs.GetInt(FirstClickStartKey) == 0;
        time = firstStartPending ? TimeUtil.timestemp : 0;
        if (hub != null)
        {
            hub.OnStart += OnStart;
            hub.OnStartPractice += ShowPracticeUI;
        }
        SDKManager.Instance.LoadADVideo(false);
    }

    public override void OnUpdate(FsmStateData<ProcedureBase> data)
    {
        if (Finished(ref m_op))
            m_op1 = LoadAdditive(level!.scene_name);
        if (Finished(ref m_op1))
        {
            UIManager.Instance.GetWindow<UILoadding>()?.DelayClose();
            map = null;
            level = null;
            BattleWarmUp.Run();
            CollectLoadingGarbage();
            ProcedureManager.ChangeProcedure(P.Battle);
            return;
        }
        if (Finished(ref m_op2))
            m_op3 = LoadAdditive(GameMode3Data.levelName);
        if (Finished(ref m_op3))
        {
            UIManager.Instance.GetWindow<UILoadding>()?.DelayClose();
            BattleWarmUp.Run();
            CollectLoadingGarbage();
            ProcedureManager.ChangeProcedure(P.GM3_Battle);
            return;
        }
        if (m_menuOp is { isDone: true })
        {
            m_menuOp = null;
            UIManager.Instance.GetWindow<UILoadding>()?.DelayClose();
            ProcedureManager.ChangeProcedure(P.Main);
        }
    }

    /// <summary>
    /// The battle's scenes are in: what the loading left behind is collected now, behind the loading window, so
    /// that no older-generation collection interrupts the fight (the battle itself allocates next to nothing).
    /// </summary>
    static void CollectLoadingGarbage() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);

    // ---------------- campaign start ----------------

    /// <summary>The hub's start (it has spent the power and made the map current).</summary>
    void OnStart(int Map, int Level, int Hard)
    {
        var player = PlayerData.Instance;
        var info = player.GetCurrentMapInfos();
        var mapRow = CSVMap.GetMap(Map);
        var levelRow = CSVLevel.GetLevel(Level);
        var hpRow = CSVHard_hp.GetHard_hp(player.CurrentMapid);
        var goldRow = CSVHard_gold.GetHard_gold(info.Hard);
        var problem = mapRow == null ? $"map {Map} has no row"
            : levelRow == null ? $"level {Level} has no row"
            : hpRow == null ? $"map {player.CurrentMapid} has no hit-point tiers"
            : info.Hard > 0 && hpRow.hp_coefficient.Count == 0 ? $"map {player.CurrentMapid} has an empty hit-point tier list"
            : goldRow == null ? $"tier {info.Hard} has no gold factor"
            : MissingScene(mapRow.scene_name) ?? MissingScene(levelRow.scene_name);
        if (problem != null)
        {
            RefuseStart(problem, refundPower: true);
            return;
        }

        UIManager.Instance.Show<UILoadding>();
        if (firstStartPending)
        {
            DroviAnalytics.FirstClickStart((int)(TimeUtil.timestemp - time));
            Prefs.SetInt(FirstClickStartKey, 1);
            firstStartPending = false;
        }
        SDKManager.Instance.SetInterstitialVideoADVcount(false);
        CloseHub();
        getGunId = 0;
        UIGunExchange.gunGetCallBackAC += gunGrantHandler;
        map = mapRow;
        level = levelRow;
        DroviAnalytics.EnterLevel(map!.id, level!.id, Hard);
        curMapName = map.scene_name;
        curLevelName = level.scene_name;
        m_op = LoadSingle(map.scene_name);

        hpHardValue = BattleFactors.TierProduct(hpRow!.hp_coefficient, info.Hard);
        var failRow = CSVFail_reduce_difficulty.GetFail_reduce_difficulty(info.LevelID);
        S_hpfail_times = failRow == null ? 1f : BattleFactors.FailFactor(failRow.index, failRow.fail_times, Prefs.GetInt(FailAmountKey));
        hpHardValue *= S_hpfail_times;
        goldHardValue = BattleFactors.GoldFactor(goldRow!.gold_coefficient);
        ResetHeadValue();
    }

    static string? MissingScene(string sceneName) =>
        Runtime.Current.SceneManager.SceneExists(sceneName) ? null : $"scene \"{sceneName}\" does not exist";

    /// <summary>
    /// A start the tables cannot describe: nothing has changed yet, the player hears why, gets back the
    /// power the hub spent and can start again from the hub that is still open.
    /// </summary>
    void RefuseStart(string problem, bool refundPower)
    {
        Log.Error("MainProcedure: cannot start: " + problem);
        UIMessage.Show(CannotStartMessage);
        if (refundPower) PlayerData.Instance.ChangePower(UIStart.StartPower, "进入闯关");
        if (refundPower && UIManager.Instance.GetWindow<UIStart>() is { } hub)
        {
            hub.OnStart -= OnStart;
            hub.OnStart += OnStart;
        }
    }

    static void CloseHub()
    {
        if (UIManager.Instance.GetWindow<UIStart>() is not { } hub) return;
        hub.OnStart = null;
        hub.Close(UIWindow.WindowResult.None);
    }

    static void OnGunGranted(int gunId, int gunLevel)
    {
        getGunId = gunId;
        getGunLevel = gunLevel;
    }

    /// <summary>Head-shot damage and gold factors of the equipped gun (2 and 1 while its row is missing).</summary>
    public static void ResetHeadValue()
    {
        headHurt = 2f;
        headreward = 1f;
        var gun = PlayerData.Instance.GetCurreGunData();
        var row = gun == null ? null : CSVGun_level.GetGun_level(gun.GunID, gun.GunLevel);
        if (row == null) return;
        headreward = BattleFactors.HeadReward(row.head_shot_gold);
        headHurt = row.head_shot_damage;
    }

    // ---------------- training ----------------

    /// <summary>The hub's training button: the training window with today's runs.</summary>
    public void ShowPracticeUI()
    {
        UIHand.ReSetHand();
        var player = PlayerData.Instance;
        player.RefreshTimes();
        var practice = UIManager.Instance.Show<UIPractice>();
        if (practice == null) return;
        var mid = player.GetGM3MaxLevel();
        practice.Refresh(mid, player.GM3Times, BattleFactors.RunsToNextFifth(mid));
        practice.onStartPractice += OnEnterPractice;
    }

    /// <summary>The training window's start.</summary>
    public void OnEnterPractice()
    {
        var player = PlayerData.Instance;
        if (player.GM3Times < 1)
        {
            UIMessage.Show(NoTrainingRunsMessage);
            return;
        }
        var levelKey = Rng.Range(1, 7);
        var hpRow = CSVTrain_hp.GetTrain_hp(TrainingMapId);
        var goldRow = CSVHard_gold.GetHard_gold(player.GM3Hard);
        var waveRow = CSVEnemy_wave.GetEnemy_wave(player.GM3Currentlevel + levelKey * 100);
        var problem = hpRow == null ? "the training map has no hit-point tiers"
            : player.GM3Hard > 0 && hpRow.hp_coefficient.Count == 0 ? "the training map has an empty hit-point tier list"
            : goldRow == null ? $"tier {player.GM3Hard} has no gold factor"
            : waveRow == null ? $"training level {player.GM3Currentlevel} variant {levelKey} has no wave row"
            : MissingScene(waveRow.map) ?? MissingScene(waveRow.level);
        if (problem != null)
        {
            RefuseStart(problem, refundPower: false);
            return;
        }

        ResetHeadValue();
        DroviAnalytics.EnterTrainLevel(TrainingMapId, player.GetGM3MaxLevel());
        player.GM3Times -= 1;
        hpHardValue = BattleFactors.TierProduct(hpRow!.hp_coefficient, player.GM3Hard);
        goldHardValue = BattleFactors.GoldFactor(goldRow!.gold_coefficient);
        UIManager.Instance.Show<UILoadding>();
        GameMode3Data.levelKey = levelKey;
        GameMode3Data.levelName = waveRow!.level;
        CloseHub();
        if (UIManager.Instance.GetWindow<UIPractice>() is { } practice)
        {
            practice.onStartPractice = null;
            practice.Close(UIWindow.WindowResult.None);
        }
        m_op2 = LoadSingle(waveRow.map);
    }

    // ---------------- scene loads ----------------

    static AsyncOperation LoadSingle(string sceneName) => Runtime.Current.SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Single);

    static AsyncOperation LoadAdditive(string sceneName) => Runtime.Current.SceneManager.LoadSceneAsync(sceneName, LoadSceneMode.Additive);

    /// <summary>
    /// True once, in the frame the load is done (the field is emptied). A load that failed goes back to the
    /// menu scene instead, so a battle never starts on half its scenes.
    /// </summary>
    bool Finished(ref AsyncOperation? op)
    {
        if (op is not { isDone: true }) return false;
        var failed = op.failed ? op.error : null;
        op = null;
        if (failed == null) return true;
        Log.Error("MainProcedure: battle scene load failed: " + failed);
        // A campaign start is paid by the hub; the battle never came, so the power goes back.
        if (map != null) PlayerData.Instance.ChangePower(UIStart.StartPower, "进入闯关");
        m_op = m_op1 = m_op2 = m_op3 = null;
        map = null;
        level = null;
        UIMessage.Show(CannotStartMessage);
        m_menuOp = LoadSingle(ResultFlow.MenuScene);
        return false;
    }
}

/// <summary>The battle factors' arithmetic, in single precision, left to right.</summary>
public static class BattleFactors
{
    /// <summary>
    /// 1 times the first <paramref name="tier"/> coefficients; beyond the list the last one repeats.
    /// Tier 0 (or an empty list) gives 1.
    /// </summary>
    public static float TierProduct(IReadOnlyList<float> coefficients, int tier)
    {
        var product = 1f;
        if (coefficients.Count == 0) return product;
        for (var i = 0; i < tier; i++)
            product *= coefficients[Math.Min(i, coefficients.Count - 1)];
        return product;
    }

    /// <summary>
    /// Relief after repeated failures: from <paramref name="failTimes"/> failures on, the product of the first
    /// (failures - failTimes + 1) entries, all entries at most; 1 below that.
    /// </summary>
    public static float FailFactor(IReadOnlyList<float> index, int failTimes, int failAmount)
    {
        if (failAmount < failTimes) return 1f;
        var count = Math.Min(failAmount - failTimes + 1, index.Count);
        var product = 1f;
        for (var i = 0; i < count; i++) product *= index[i];
        return product;
    }

    /// <summary>The gold factor: the coefficient with its fraction cut off.</summary>
    public static int GoldFactor(float goldCoefficient) => (int)goldCoefficient;

    /// <summary>Head-shot gold factor: the gun's head-shot gold minus 1, at least 1.</summary>
    public static float HeadReward(float headShotGold) => Math.Max(1f, headShotGold - 1f);

    /// <summary>Won runs, this one included, until the next training level that is a multiple of 5 is passed.</summary>
    public static int RunsToNextFifth(int level) => level % 5 == 0 ? 1 : 6 - level % 5;
}
