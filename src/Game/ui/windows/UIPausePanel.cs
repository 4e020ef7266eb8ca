using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// The advertisement wait panel: a full-screen "loading..." overlay while a rewarded video is asked for.
/// It offers a cancel button after 5 s and gives up by itself after 10 s, both in real time, so it works
/// while the game's time is stopped. Each opening is a fresh panel (a closed one is destroyed).
/// </summary>
public sealed partial class UIPausePanel : UIWindow
{
    public const string LoadingText = "loading...";
    public const float PanelAfterSeconds = 0.01f;
    public const float CancelAfterSeconds = 5f;
    public const float GiveUpAfterSeconds = 10f;

    float startTime;
    bool isCheckCancleBtnShow = true;
    bool isCheckPanelShow = true;
    bool isClose;
    bool started;
    public DroviAnalytics.eAdvType advType;

    /// <summary>The overlay is visible (from 0.01 s on).</summary>
    public bool PanelShown { get; private set; }
    /// <summary>The cancel button is offered (from 5 s on).</summary>
    public bool CancelShown { get; private set; }
    public string LoadText { get; private set; } = "";

    /// <summary>The open panel, or null.</summary>
    public static UIPausePanel? Open =>
        UIManager.Instance.GetWindow<UIPausePanel>() is { } p && p.gameObject.activeInHierarchy ? p : null;

    /// <summary>Closes the open panel at once, if there is one.</summary>
    public static void CloseIfOpen() => Open?.QurtClose();

    protected internal override void OnShown()
    {
        if (started) return;
        started = true;
        SDKReceiveMsg.isRequest = true;
        startTime = Time.realtimeSinceStartup;
        isCheckCancleBtnShow = isCheckPanelShow = true;
        isClose = false;
        PanelShown = false;
        CancelShown = false;
        LoadText = LoadingText;
        BuildLook();
    }

    public void SetAdvType(DroviAnalytics.eAdvType kind) => advType = kind;

    protected override void Update()
    {
        if (isClose) return;
        if (SDKReceiveMsg.isRewardVideoSuccess)
        {
            EndWait(resumeRevive: false);
            return;
        }
        var t = Time.realtimeSinceStartup - startTime;
        if (isCheckPanelShow && t >= PanelAfterSeconds)
        {
            isCheckPanelShow = false;
            PanelShown = true;
        }
        if (isCheckCancleBtnShow && t >= CancelAfterSeconds)
        {
            isCheckCancleBtnShow = false;
            CancelShown = true;
        }
        if (t >= GiveUpAfterSeconds)
        {
            // Nothing came: the request is over, and a video finishing later must not pay for it.
            SDKManager.Instance.GiveUpRequest();
            SDKManager.SetMusicActive(true);
            EndWait(resumeRevive: true);
            return;
        }
        RefreshLook();
    }

    /// <summary>The cancel button.</summary>
    public void OnCancleBtnClick()
    {
        if (isClose) return;
        SDKManager.Instance.GiveUpRequest();
        EndWait(resumeRevive: true);
        CallBackEvent.ShowADVideoFailed();
    }

    /// <summary>Closes at once: the advertisement closed or the phone side reported its result.</summary>
    public void QurtClose()
    {
        if (isClose) return;
        EndWait(resumeRevive: false);
    }

    void EndWait(bool resumeRevive)
    {
        isClose = true;
        SDKReceiveMsg.isRequest = false;
        SDKReceiveMsg.isOpenPausePanel = true;
        if (resumeRevive) UIResurrection.isUIResurrectonTimeGO = true;
        Close(WindowResult.None);
    }

    partial void BuildLook();
    partial void RefreshLook();
}
