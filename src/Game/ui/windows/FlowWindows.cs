using System.Globalization;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>Number texts the interface writes through format strings.</summary>
public static class UIFormat
{
    /// <summary>"{0:P0}": the value times 100 to the nearest whole number with a percent sign, no space ("50%").</summary>
    public static string Percent(float value)
    {
        var v = (double)(decimal)value; // the single-precision value as its shortest decimal
        var whole = Math.Round(v * 100.0, MidpointRounding.AwayFromZero);
        return whole.ToString("0", CultureInfo.InvariantCulture) + "%";
    }
}

/// <summary>
/// The bar shown while the scenes of a battle or of the menu load: it fills over 0.8 s of game time and waits
/// at 100 %; <see cref="DelayClose"/> finishes it and closes the window two frames later. The window survives
/// scene loads under the UI root.
/// </summary>
public sealed class UILoadding : UIWindow
{
    public const float fullTime = 0.8f;

    public Slider? slider;
    public Text? progressText;

    float startTime;
    bool isFinish;
    int closeCounter;
    bool isClose;
    bool started;
    bool closeAsked;

    public float Progress => slider != null ? slider.value : progress;
    float progress;

    protected override void Start()
    {
        started = true;
        if (slider != null)
        {
            slider.maxValue = 1f;
            slider.value = 0f;
        }
        startTime = Time.time;
        isFinish = false;
        isClose = false;
        closeCounter = 0;
        UpdateProgress(0f);
        // A close asked for before this first step (the scenes loaded in the frame the window opened) still counts.
        if (closeAsked) DelayClose();
    }

    protected internal override void OnShown()
    {
        // A window shown again starts a new load: it must not close on an old countdown.
        if (!started) return;
        closeAsked = false;
        isFinish = false;
        isClose = false;
        closeCounter = 0;
        startTime = Time.time;
        UpdateProgress(0f);
    }

    protected override void Update()
    {
        if (isClose) return;
        if (!isFinish) UpdateProgress((Time.time - startTime) / fullTime);
        else
        {
            if (closeCounter <= 0)
            {
                isClose = true;
                Close(WindowResult.None);
            }
            closeCounter--;
        }
    }

    /// <summary>Finishes the bar and closes the window two frames later.</summary>
    public void DelayClose()
    {
        closeAsked = true;
        closeCounter = 1;
        isFinish = true;
        UpdateProgress(1f);
    }

    void UpdateProgress(float p)
    {
        progress = MathF.Min(p, 1f);
        if (slider != null) slider.value = progress;
        if (progressText != null) progressText.text = UIFormat.Percent(Progress);
    }
}

/// <summary>
/// The first loading at start-up: the background fades in over 0.5 s, the bar, its percentage and the loading
/// picture show once loading really begins, and the bar stands where the loading state puts it.
/// </summary>
public sealed class UIStartLoading : UIWindow
{
    public Slider? slider;
    public Text? progressText;
    public Image? loadingImg;
    public Image? bgImage;
    public float targetProgress;

    bool isFull;
    float colorAlpha;
    float progress;
    bool visible = true;

    public bool IsVisible => visible;
    public float Progress => slider != null ? slider.value : progress;
    public string PercentText => UIFormat.Percent(Progress);
    public bool IsFull => isFull;

    protected override void Awake()
    {
        isFull = false;
        if (slider != null)
        {
            slider.maxValue = 1f;
            slider.value = 0f;
        }
        SetTargetProGress(0f);
        SetVisible(false);
        colorAlpha = 0f;
        if (bgImage != null) bgImage.color = new Color(1f, 1f, 1f, 0f);
    }

    protected override void Update()
    {
        if (colorAlpha >= 1f) return;
        colorAlpha += 2f * Time.deltaTime;
        if (bgImage != null) bgImage.color = new Color(1f, 1f, 1f, colorAlpha);
    }

    /// <summary>Sets the bar (0..1) and its whole-percent text.</summary>
    public void SetTargetProGress(float _target)
    {
        progress = Math.Clamp(_target, 0f, 1f);
        if (slider != null) slider.value = _target;
        if (progressText != null) progressText.text = PercentText;
        if (Progress >= (slider?.maxValue ?? 1f)) isFull = true;
    }

    /// <summary>Shows or hides the bar, the percentage text and the loading picture (each only if present).</summary>
    public void SetVisible(bool v)
    {
        visible = v;
        slider?.gameObject.SetActive(v);
        progressText?.gameObject.SetActive(v);
        loadingImg?.gameObject.SetActive(v);
    }
}
