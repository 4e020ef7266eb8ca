using RailStrike.Engine;
using RailStrike.Engine.UI;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The revive offer. Its countdown runs in real time (the clock is stopped while it is open) and pauses while
/// a revive advertisement is requested or shown; running out or declining invokes <see cref="OnGetUp"/>, the
/// revive button <see cref="OnResurrection"/>.
/// </summary>
public sealed class UIResurrection : UIWindow
{
    /// <summary>The countdown runs; cleared while a revive advertisement is pending.</summary>
    public static bool isUIResurrectonTimeGO
    {
        get => RuntimeState<Countdown>.Current.Runs;
        set => RuntimeState<Countdown>.Current.Runs = value;
    }

    sealed class Countdown { public bool Runs = true; }

    public float countdown = 5f;
    public Image? timeImage;
    public Text? timeText;
    public Button? resurrectionBtn;
    public Button? getUpBtn;

    public Action? OnResurrection;
    public Action? OnGetUp;

    public float temptime;
    public bool isGetUpIng;
    public bool isClose;

    protected override void Start()
    {
        isClose = false;
        isUIResurrectonTimeGO = true;
        isGetUpIng = false;
        resurrectionBtn?.onClick.AddListener(ResurrectionClick);
        getUpBtn?.onClick.AddListener(GetUpClick);
        temptime = countdown;
        var player = PlayerData.Instance;
        if (player.GetCurrentMapInfos().Hard == 1) DroviAnalytics.OpenReTry(player.GetCurrentLevel());
    }

    protected override void Update()
    {
        if (isClose) return;
        if (!isUIResurrectonTimeGO)
        {
            // Paused for an advertisement. Once no rewarded request can pay any more (it was closed early, refused,
            // or given up by a path that did not say so) the offer counts on, so it still ends in the loss instead
            // of leaving the battle frozen at time scale 0.
            if (SDKManager.Requests.Live != 0 || UIPausePanel.Open != null) return;
            isUIResurrectonTimeGO = true;
        }
        if (timeText == null || timeImage == null || OnResurrection == null || OnGetUp == null)
        {
            isClose = true;
            Close(WindowResult.None);
            return;
        }
        if (temptime <= 0f && !isGetUpIng)
        {
            isGetUpIng = true;
            GetUpClick();
            temptime = 0f;
            return;
        }
        temptime -= Time.unscaledDeltaTime;
        timeText.text = ((int)temptime).ToString();
        timeImage.fillAmount = countdown > 0f ? Math.Clamp(temptime / countdown, 0f, 1f) : 0f;
    }

    /// <summary>The revive button: the countdown pauses while the advertisement is asked for and shown.</summary>
    public void ResurrectionClick()
    {
        UISound.Play(3102);
        isUIResurrectonTimeGO = false;
        OnResurrection?.Invoke();
    }

    /// <summary>The give-up button, and the countdown running out: the battle is lost.</summary>
    public void GetUpClick()
    {
        if (isClose) return;
        OnGetUp?.Invoke();
        isClose = true;
        OnGetUp = null;
        Close(WindowResult.None);
    }

    /// <summary>Called by the revive's reward: empties the revive action and closes the offer.</summary>
    public void CloseResurrection()
    {
        isClose = true;
        OnResurrection = null;
        Close(WindowResult.None);
    }
}

/// <summary>After a revive, keeps the player from dying for 2 s of real time, then closes itself.</summary>
public sealed class UIResurrectionWaiting : UIWindow
{
    public const float GuardSeconds = 2f;

    /// <summary>The three glows that burst around the screen while the player gets up.</summary>
    public Image? re_Light, re_Light2, re_Light3;
    public float leftTime;
    public Action? loadingOver;
    public bool isOver;

    Image?[] Lights => [re_Light, re_Light2, re_Light3];

    protected override void Start()
    {
        leftTime = GuardSeconds;
        var i = 0;
        foreach (var light in Lights)
        {
            if (light == null) continue;
            var t = light.transform;
            t.localScale = new System.Numerics.Vector3(0.7f + 0.1f * i);
            t.TweenScale(new System.Numerics.Vector3(1.1f + 0.15f * i), 0.7f + 0.2f * i).SetUpdate(true).SetLoops(-1, LoopType.Yoyo);
            i++;
        }
    }

    protected override void Update()
    {
        if (isOver) return;
        SpawnManager.Instance?.playerSpawner?.GetOrCreatePlayer()?.DontDead();
        leftTime -= Time.unscaledDeltaTime;
        if (leftTime > 0f) return;
        isOver = true;
        Close(WindowResult.None);
    }

    protected override void OnDestroy()
    {
        foreach (var light in Lights)
            if (light != null) light.transform.TweenKill();
        base.OnDestroy();
    }

    public void Over() => loadingOver?.Invoke();
}
