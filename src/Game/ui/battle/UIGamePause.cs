using RailStrike.Engine;
using RailStrike.Engine.UI;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The idle pause: stops the clock until the player presses anywhere (or its button), then restores the time
/// scale it found and gives the idle test a fresh start. The class-wide flags say which battle windows keep it
/// from opening.
/// </summary>
public sealed class UIGamePause : UIWindow
{
    // The current runtime's pause flags.
    sealed class Flags
    {
        public bool isUIGamePauseShowing;
        public bool isUIResurrectionShowing;
        public bool isNoviceGuideShowing;
    }

    static Flags S => RuntimeState<Flags>.Current;
    static bool isUIGamePauseShowing { get => S.isUIGamePauseShowing; set => S.isUIGamePauseShowing = value; }

    public Button? cancleBtn;
    public bool isClose;

    int shownFrame = -1;

    /// <summary>The battle flow has the revive offer open.</summary>
    public static bool IsUIResurrectionShowing { get => S.isUIResurrectionShowing; set => S.isUIResurrectionShowing = value; }

    /// <summary>The weapon HUD's swipe guide is shown.</summary>
    public static bool IsNoviceGuideShowing { get => S.isNoviceGuideShowing; set => S.isNoviceGuideShowing = value; }

    public static bool IsShowing => isUIGamePauseShowing;

    /// <summary>Stops the clock and shows the window, unless it is already up.</summary>
    public static void Show()
    {
        if (isUIGamePauseShowing) return;
        var previous = Time.timeScale;
        var pause = UIManager.Instance.Show<UIGamePause>();
        if (pause == null) return;
        isUIGamePauseShowing = true;
        Time.timeScale = 0f;
        pause.OnClose += (_, _) =>
        {
            isUIGamePauseShowing = false;
            Time.timeScale = previous;
        };
    }

    protected override void Start()
    {
        isClose = false;
        shownFrame = Time.frameCount;
        cancleBtn?.onClick.AddListener(CancleClick);
    }

    protected override void Update()
    {
        // Only a new press closes it: the finger that was already down when the game went idle (a look held
        // still) must not dismiss the window in the frame it appears.
        if (Time.frameCount == shownFrame) return;
        if (Input.GetMouseButtonDown(0) || NewTouch()) CancleClick();
    }

    static bool NewTouch()
    {
        for (var i = 0; i < Input.touchCount; i++)
            if (Input.GetTouch(i).phase == TouchPhase.Began) return true;
        return false;
    }

    public void CancleClick()
    {
        if (isClose) return;
        isClose = true;
        FpsController.BackFromPause();
        Close(WindowResult.None);
    }
}
