using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;
using com.kestrune.ZelkTool;

namespace RailStrike.Game;

/// <summary>Anchor fractions of a safe area.</summary>
public sealed class UIRetract
{
    public float left;
    public float right = 1f;
    public float bottom;
    public float top = 1f;
}

/// <summary>
/// Screen adaptation for notches. Panels with this component pull their left and right edges in by the notch
/// rate when the device has a notch; panels with <see cref="UIScreenAdaptiveExcept"/> inside them stretch back
/// out by exactly as much. The answers arrive at any time after start; every panel applies them in its next frame.
/// </summary>
public sealed class UIScreenAdaptive : Behaviour
{
    public const float DefaultRate = 0.05f;
    public const float MinRate = 0.03f;

    public static readonly bool oldRateChange = false;

    // The current runtime's notch answers.
    sealed class State
    {
        public bool newRateChange;
        public bool isNotch;
        public float notchRate = DefaultRate;
        // Counts rate answers so that every panel, not only the first to look, sees a new rate.
        public int rateVersion;
        public bool subscribed;
    }

    static State S => Talmor.Common.RuntimeState<State>.Current;

    public static bool newRateChange { get => S.newRateChange; set => S.newRateChange = value; }
    public static bool isNotch { get => S.isNotch; set => S.isNotch = value; }
    public static float notchRate { get => S.notchRate; set => S.notchRate = value; }
    static int rateVersion { get => S.rateVersion; set => S.rateVersion = value; }
    static bool subscribed { get => S.subscribed; set => S.subscribed = value; }

    public RectTransform? panel;
    public Vector2 anchorMin, anchorMax;
    public bool curType;
    int seenVersion;

    /// <summary>Subscribes the answer handlers once and asks the plug-in whether there is a notch.</summary>
    public static void Init()
    {
        if (!subscribed)
        {
            subscribed = true;
            ZelkToolPlatform.getNotchScaleCallback += onGetNotchScaleCallback;
            ZelkToolPlatform.hasNotchCallback += onHasNotchCallback;
        }
        Log.Info("UIScreenAdaptive: asking the tool plug-in for a notch");
        ZelkToolPlatform.Instance.ZelkHasNotch();
    }

    public static void SetHasNotch(bool hasNotch)
    {
        isNotch = hasNotch;
        ZelkToolPlatform.Instance.ZelkGetNotchScale();
    }

    public static void onHasNotchCallback(bool has) => isNotch = has;

    public static void SetNotchScale(float scale)
    {
        notchRate = Math.Max(MinRate, scale);
        newRateChange = !oldRateChange;
        rateVersion++;
    }

    public static void onGetNotchScaleCallback(float scale)
    {
        Log.Info("onGetNotchScaleCallback :" + scale.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetNotchScale(scale);
    }

    public static UIRetract GetUIRetract()
    {
        var r = new UIRetract();
        if (!isNotch) return r;
        r.left = notchRate;
        r.right = 1f - notchRate;
        return r;
    }

    public static UIRetract GetUIAgainstRetract()
    {
        var n = notchRate;
        return new UIRetract { left = -n / (1f - 2f * n), right = 1f + n / (1f - 2f * n) };
    }

    public static bool IsIPhoneX() => false;

    protected override void Start()
    {
        Init();
        panel = gameObject.GetComponent<RectTransform>();
        seenVersion = rateVersion;
        curType = isNotch;
        if (isNotch) SafeAreaUpdate();
    }

    protected override void Update()
    {
        if (isNotch == curType && seenVersion == rateVersion) return;
        SafeAreaUpdate();
        curType = isNotch;
        seenVersion = rateVersion;
    }

    public void SafeAreaUpdate()
    {
        if (panel == null) return;
        var r = GetUIRetract();
        anchorMin = new Vector2(r.left, r.bottom);
        anchorMax = new Vector2(r.right, r.top);
        if (panel.anchorMin != anchorMin || panel.anchorMax != anchorMax)
        {
            panel.anchorMin = anchorMin;
            panel.anchorMax = anchorMax;
        }
    }
}

/// <summary>A panel inside an adapted one that still covers the whole screen: it cancels its parent's pull-in once, at start.</summary>
public sealed class UIScreenAdaptiveExcept : Behaviour
{
    public RectTransform? panel;
    public Vector2 anchorMin, anchorMax;

    protected override void Start()
    {
        panel = gameObject.GetComponent<RectTransform>();
        if (UIScreenAdaptive.isNotch) Except();
    }

    public void Except()
    {
        if (UIScreenAdaptive.isNotch)
        {
            var r = UIScreenAdaptive.GetUIAgainstRetract();
            anchorMin = new Vector2(r.left, r.bottom);
            anchorMax = new Vector2(r.right, r.top);
        }
        else
        {
            anchorMin = Vector2.Zero;
            anchorMax = Vector2.One;
        }
        if (panel != null && (panel.anchorMin != anchorMin || panel.anchorMax != anchorMax))
        {
            panel.anchorMin = anchorMin;
            panel.anchorMax = anchorMax;
        }
    }
}
