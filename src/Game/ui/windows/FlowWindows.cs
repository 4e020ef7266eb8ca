using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// The scene-transition loading window shown while a battle's or the menu's scenes load. Its art comes
/// with the interface work; for now a bar at the progress the flow gives it.
/// </summary>
public sealed class UILoadding : UIWindow
{
    /// <summary>Frames between <see cref="DelayClose"/> and the window closing itself.</summary>
    public const int CloseDelayFrames = 2;

    int closeAtFrame = -1;

    public float Progress { get; private set; }

    /// <summary>Shows the bar full and lets the window close itself two frames later.</summary>
    public void DelayClose()
    {
        Progress = 1f;
        closeAtFrame = Time.frameCount + CloseDelayFrames;
    }

    protected internal override void OnShown()
    {
        // A window shown again starts a new load: it must not close on an old countdown.
        closeAtFrame = -1;
        Progress = 0f;
    }

    protected override void Update()
    {
        if (closeAtFrame >= 0 && Time.frameCount >= closeAtFrame) Close(WindowResult.None);
    }

    protected override void Draw(Overlay overlay) => DrawPanel(overlay, 200, "Loading " + (int)(Progress * 100) + "%");
}

/// <summary>The toast: one text, hidden again after a few seconds of real time.</summary>
public sealed class UIMessage : UIWindow
{
    public const float ShowSeconds = 2f;

    float hideAt;

    public string Message { get; private set; } = "";

    /// <summary>Shows the toast with the text (replacing one still shown).</summary>
    public static void Show(string message)
    {
        Log.Info("UIMessage: " + message);
        var toast = UIManager.Instance.Show<UIMessage>();
        if (toast == null) return;
        toast.Message = message;
        toast.hideAt = Time.realtimeSinceStartup + ShowSeconds;
    }

    /// <summary>Hides the toast at once.</summary>
    public static void QurtHide()
    {
        if (UIManager.Instance.GetWindow<UIMessage>() is { } toast) toast.Close(WindowResult.None);
    }

    protected override void Update()
    {
        if (Time.realtimeSinceStartup >= hideAt) Close(WindowResult.None);
    }

    protected override void Draw(Overlay overlay) => DrawPanel(overlay, 300, Message);
}
