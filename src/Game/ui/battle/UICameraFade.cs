using System.Collections;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// The death fade: a full-screen image that darkens while the battle waits after a loss. It was tuned as
/// one step a frame at 60 frames per second (ten steps of waiting, then 0.01 of alpha a step up to just over
/// <see cref="maxAlpha"/>); the steps are taken from the time that passed, so the screen reaches the same
/// darkness at the same moment whatever the frame rate.
/// </summary>
public sealed class UICameraFade : UIWindow
{
    /// <summary>Steps a second the fade's numbers are given in.</summary>
    public const float StepsPerSecond = 60f;
    /// <summary>Steps that only count before the darkening starts.</summary>
    public const int WaitSteps = 10;
    public const float AlphaPerStep = 0.01f;

    public Coroutine? cameraUpdata;
    public float maxAlpha = 0.75f;
    public Image? Image;
    public float alpha;
    /// <summary>Steps left; the fade is spent at 0.</summary>
    public float timeUp = 90f;
    public Color alphaImage = Color.Black;

    float initialSteps = -1f;

    /// <summary>The darkness the fade ends at: the first step past <see cref="maxAlpha"/>.</summary>
    public float FinalAlpha => (MathF.Floor(maxAlpha / AlphaPerStep + 1e-3f) + 1f) * AlphaPerStep;

    protected override void Awake()
    {
        base.Awake();
        Image ??= GetComponent<Image>();
        Apply();
    }

    /// <summary>One frame of the fade: the steps of the game time since the last call.</summary>
    public void CameraUpAndDask() => Advance(Time.deltaTime * StepsPerSecond, true);

    /// <summary>Self-driven fade over <paramref name="frames"/> steps; colour 2 is white, 1 black, others keep it.</summary>
    public void CameraFade(int color, int frames)
    {
        if (cameraUpdata != null) StopCoroutine(cameraUpdata);
        Image ??= GetComponent<Image>();
        alpha = 0f;
        timeUp = frames;
        initialSteps = -1f;
        if (color == 2) alphaImage = Color.White;
        else if (color == 1) alphaImage = Color.Black;
        cameraUpdata = StartCoroutine(FadeRoutine());
    }

    IEnumerator FadeRoutine()
    {
        yield return null;
        while (timeUp > 0f)
        {
            Advance(Time.deltaTime * StepsPerSecond, false);
            yield return null;
        }
        cameraUpdata = null;
    }

    void Advance(float steps, bool needsSteps)
    {
        if (needsSteps && timeUp <= 0f) return;
        if (initialSteps < 0f) initialSteps = timeUp;
        var taken = MathF.Min(steps, timeUp);
        timeUp -= taken;
        var done = initialSteps - timeUp;
        var darkening = MathF.Floor(done + 1e-4f) - WaitSteps;
        alpha = darkening <= 0f ? 0f : MathF.Min(darkening * AlphaPerStep, FinalAlpha);
        Apply();
    }

    void Apply()
    {
        if (Image != null) Image.color = new Color(alphaImage.r, alphaImage.g, alphaImage.b, alpha);
    }
}
