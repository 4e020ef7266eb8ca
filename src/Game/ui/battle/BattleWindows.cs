using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>The death fade: darkens one step per call while the battle is lost.</summary>
public sealed class UICameraFade : UIWindow
{
    public const int StepsToBlack = 60;

    public int Steps { get; private set; }

    public void CameraUpAndDask() => Steps++;

    protected override void Draw(Overlay overlay) =>
        overlay.Rect(System.Numerics.Vector2.Zero, new System.Numerics.Vector2(Screen.width, Screen.height),
            new Color(0f, 0f, 0f, Math.Min(1f, Steps / (float)StepsToBlack)), 150);
}

/// <summary>
/// The revive offer. Its countdown runs in real time (the clock is stopped while it is open); running
/// out or declining invokes <see cref="OnGetUp"/>, the revive button <see cref="OnResurrection"/>.
/// </summary>
public sealed class UIResurrection : UIWindow
{
    /// <summary>Cleared while a revive advertisement is pending; the wait panel sets it again when it gives up.</summary>
    public static bool isUIResurrectonTimeGO = true;

    static UIResurrection() => StaticReset.Register(() => isUIResurrectonTimeGO = true);

    public float countdownSeconds = 5f;

    public Action? OnGetUp;
    public Action? OnResurrection;

    float endsAt = float.MaxValue;
    bool counting;

    public float RemainingSeconds => counting ? Math.Max(0f, endsAt - Time.realtimeSinceStartup) : countdownSeconds;

    int shownFrame;

    protected override void OnEnable()
    {
        endsAt = Time.realtimeSinceStartup + countdownSeconds;
        counting = true;
        shownFrame = Time.frameCount;
    }

    protected override void Update()
    {
        if (counting && Time.realtimeSinceStartup >= endsAt) OnGiveUpClick();
        // Until the window has its buttons, a click (not the one that was going on) asks for the revive video.
        else if (Time.frameCount != shownFrame && Input.GetMouseButtonDown(0)) OnReviveClick();
    }

    /// <summary>What the decline button (and the countdown running out) does.</summary>
    public void OnGiveUpClick()
    {
        counting = false;
        var handler = OnGetUp;
        OnGetUp = null;
        handler?.Invoke();
        CloseIfDone();
    }

    /// <summary>What the revive button does: the countdown stops and the revive handler runs.</summary>
    public void OnReviveClick()
    {
        counting = false;
        OnResurrection?.Invoke();
        CloseIfDone();
    }

    /// <summary>Empties the revive action and closes the window.</summary>
    public void CloseResurrection()
    {
        OnResurrection = null;
        Close(WindowResult.None);
    }

    void CloseIfDone()
    {
        if ((OnGetUp == null || OnResurrection == null) && this != null && gameObject.activeSelf) Close(WindowResult.None);
    }

    protected override void Draw(Overlay overlay) =>
        DrawPanel(overlay, 160, "Revive?", ((int)Math.Ceiling(RemainingSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture), "Click to watch a video and revive");
}

/// <summary>After a revive, keeps the player from dying for 2 s of real time, then closes itself.</summary>
public sealed class UIResurrectionWaiting : UIWindow
{
    public const float GuardSeconds = 2f;

    float endsAt;

    protected override void OnEnable() => endsAt = Time.realtimeSinceStartup + GuardSeconds;

    protected override void Update()
    {
        if (Time.realtimeSinceStartup >= endsAt)
        {
            Close(WindowResult.None);
            return;
        }
        SpawnManager.Instance?.playerSpawner?.GetOrCreatePlayer()?.DontDead();
    }
}

/// <summary>
/// The pause overlay: stops the clock until the next touch, which restores the time scale it found.
/// The class-wide flags say which battle windows keep it from opening.
/// </summary>
public sealed class UIGamePause : UIWindow
{
    public static bool IsUIResurrectionShowing;
    public static bool IsNoviceGuideShowing;

    static UIGamePause() => StaticReset.Register(() => { IsUIResurrectionShowing = false; IsNoviceGuideShowing = false; });

    float previousTimeScale = 1f;
    int shownFrame;

    public static bool IsShowing => UIManager.Instance.IsShown<UIGamePause>();

    /// <summary>Stops the clock and shows the overlay, unless it is already shown.</summary>
    public static void Show()
    {
        if (IsShowing) return;
        var previous = Time.timeScale;
        var pause = UIManager.Instance.Show<UIGamePause>();
        if (pause == null) return;
        pause.previousTimeScale = previous;
        pause.shownFrame = Time.frameCount;
        Time.timeScale = 0f;
    }

    protected override void Update()
    {
        // The touch that was going on when the overlay opened does not close it.
        if (Time.frameCount == shownFrame) return;
        if (Input.GetMouseButtonDown(0) || Input.touchCount > 0) OnTouch();
    }

    /// <summary>What any touch on the overlay does.</summary>
    public void OnTouch()
    {
        Time.timeScale = previousTimeScale;
        Close(WindowResult.None);
    }

    protected override void Draw(Overlay overlay) => DrawPanel(overlay, 170, "Paused", "Touch to go on");
}

/// <summary>
/// The battle result window: the outcome, the coins for head shots and kills, the unlocked gun, and the
/// try-out offer after a loss.
/// </summary>
public sealed class UISettlement : UIWindow
{
    /// <summary>Invoked by the continue button.</summary>
    public Action? OnContinue;
    /// <summary>Invoked once, then emptied, after the try-out advertisement was watched to the end.</summary>
    public Action? gunTryAcion;

    public bool IsWin { get; private set; }
    public int HeadKillCoins { get; private set; }
    public int KillCoins { get; private set; }
    public int NewGunId { get; private set; }
    public CSVGun_try_out? TryOutOffer { get; private set; }

    public void RefreshUI(bool isWin, int headKill, int kill, int newGunId)
    {
        IsWin = isWin;
        HeadKillCoins = headKill;
        KillCoins = kill;
        NewGunId = newGunId;
        TryOutOffer = null;
    }

    public void SetGunTryAdv(CSVGun_try_out row) => TryOutOffer = row;

    int shownFrame;

    protected override void OnEnable() => shownFrame = Time.frameCount;

    // Until the window has its buttons, a click anywhere (not the one that ended the battle) continues.
    protected override void Update()
    {
        if (Time.frameCount != shownFrame && Input.GetMouseButtonDown(0)) OnContinueClick();
    }

    /// <summary>What the continue button does; from pass level 1005 on it also queues an interstitial for the hub.</summary>
    public void OnContinueClick()
    {
        if (PlayerData.Instance.CurrenPassLevelID >= 1005) SDKReceiveMsg.OnInterstitialADV += SDKManager.Instance.ShowInterstitialADV;
        OnContinue?.Invoke();
    }

    /// <summary>What the try-out button does: a rewarded advertisement whose reward is the try-out action.</summary>
    public void OnGunTryClick()
    {
        if (TryOutOffer == null) return;
        SDKManager.Instance.ShowADV(DroviAnalytics.eAdvType.GetGunAdv);
        SDKReceiveMsg.ADVcallback = () =>
        {
            var action = gunTryAcion;
            gunTryAcion = null;
            action?.Invoke();
        };
    }

    protected override void Draw(Overlay overlay) =>
        DrawPanel(overlay, 120, IsWin ? "Victory" : "Defeated", "Head shots +" + HeadKillCoins, "Kills +" + KillCoins,
            TryOutOffer != null ? "Try gun " + TryOutOffer.gun_id : "Continue");
}

/// <summary>The in-battle settings window; only its leave button for now.</summary>
public sealed class UISetting : UIWindow
{
    /// <summary>The leave button: the battle ends as a loss left from the settings.</summary>
    public void OnBeckClick()
    {
        Close(WindowResult.None);
        var player = PlayerData.Instance;
        if (MainProcedure.isGameMode3) DroviAnalytics.ReturnMain(player.GetGM3MaxLevel());
        else if (player.GetCurrentMapInfos().Hard == 1) DroviAnalytics.ReturnMain(player.GetCurrentLevel());
        BattleProcedure.LeaveFromSettings();
    }
}
