using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// The reward roulette of the result window: the multiplier is drawn first (8 on the first spin ever on this
/// device, otherwise by the kill band and the "slot_machine" rows), then the wheel spins and stops on a segment
/// showing that multiplier, closes, and the window counts its total up.
/// </summary>
public sealed class UIRoulette : Behaviour
{
    public const string FirstSpinKey = "Roulette";
    /// <summary>The wheel picture's segments, clockwise from the top.</summary>
    public static readonly int[] WheelSegments = [2, 3, 2, 5, 2, 3, 2, 8];

    public Animator? showAnim;
    public Animator? rotateAnim;
    public int rewardValue = 2;
    public Text? rewardValueText;
    public float hideTime = 0.4f;
    public float times;
    public bool isplaye;
    public UISettlement? uiSettlement;
    public float enemyAmount = 1f;
    public bool isOver = true;

    /// <summary>The turning picture and how long one spin takes (real seconds) and how many whole turns it makes.</summary>
    public RectTransform? wheel;
    public float spinSeconds = 3f;
    public int spinTurns = 4;

    float spinElapsed;
    float startAngle, endAngle;

    /// <summary>The segment the wheel stops on, or -1 before a spin.</summary>
    public int StopSegment { get; private set; } = -1;

    /// <summary>0 → 1 over a spin; 1 when it has ended.</summary>
    public float SpinProgress => spinSeconds <= 0f ? 1f : Math.Clamp(spinElapsed / spinSeconds, 0f, 1f);

    protected override void Start()
    {
        times = 0.5f;
        if (rotateAnim != null) rotateAnim.speed = 0f;
        isplaye = false;
        isOver = true;
        spinElapsed = 0f;
        UISound.PlayOn(gameObject, 3302);
    }

    protected override void Update()
    {
        var dt = Time.unscaledDeltaTime;
        if (isplaye)
        {
            spinElapsed += dt;
            var t = SpinProgress;
            var eased = 1f - MathF.Pow(1f - t, 3f);
            if (wheel != null) wheel.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (startAngle + (endAngle - startAngle) * eased) * MathF.PI / 180f);
            if (t >= 1f && isOver)
            {
                isOver = false;
                Hide(false);
            }
        }
        if (!isplaye)
        {
            times -= dt;
            if (times <= 0f) BeginSpin();
        }
    }

    void BeginSpin()
    {
        isplaye = true;
        if (rotateAnim != null) rotateAnim.speed = 1f;
        StopSegment = PickSegment(rewardValue, Rng.Range(0, 1000));
        startAngle = 0f;
        endAngle = StopAngle(StopSegment, spinTurns);
    }

    /// <summary>A segment of the wheel showing <paramref name="multiplier"/> (chosen among them by <paramref name="roll"/>), or 0 when none does.</summary>
    public static int PickSegment(int multiplier, int roll)
    {
        var matches = new List<int>();
        for (var i = 0; i < WheelSegments.Length; i++)
            if (WheelSegments[i] == multiplier) matches.Add(i);
        if (matches.Count == 0) return 0;
        return matches[Math.Abs(roll) % matches.Count];
    }

    /// <summary>
    /// The wheel's final turn (degrees, counter-clockwise) that brings <paramref name="segment"/> under the pointer
    /// at the top after <paramref name="turns"/> whole turns.
    /// </summary>
    public static float StopAngle(int segment, int turns) => turns * 360f + segment * (360f / WheelSegments.Length);

    /// <summary>The segment under the pointer for a wheel turned by <paramref name="angle"/> degrees counter-clockwise.</summary>
    public static int SegmentAt(float angle)
    {
        var step = 360f / WheelSegments.Length;
        var a = ((angle % 360f) + 360f) % 360f;
        return (int)MathF.Round(a / step) % WheelSegments.Length;
    }

    /// <summary>Draws the multiplier.</summary>
    public void SetRewardValueText()
    {
        if (Prefs.GetInt(FirstSpinKey) == 0)
        {
            rewardValue = 8;
            Prefs.SetInt(FirstSpinKey, 1);
        }
        else
        {
            var kills = enemyAmount;
            var top = kills < 0 ? 1 : kills < 20 ? 100 : kills < 30 ? 90 : kills < 40 ? 75 : 50;
            var r = kills < 0 ? 1 : Rng.Range(1, top + 1);
            foreach (var row in CSVSlot_machine.GetAllDic(true).Values)
            {
                if (row == null || !(row.random_start < r && r <= row.random_count)) continue;
                rewardValue = row.times;
                break;
            }
        }
        if (rewardValueText != null) rewardValueText.text = "X" + rewardValue;
    }

    public void Hide(bool isSoon)
    {
        UISound.PlayOn(gameObject, 3106);
        if (isSoon)
        {
            gameObject.SetActive(false);
            return;
        }
        var window = uiSettlement;
        showAnim?.SetTrigger("Hide");
        // The window carries the wait: this object goes inactive, which would stop a routine of its own.
        if (window == null) { gameObject.SetActive(false); return; }
        window.StartCoroutine(HideRoutine(window));
    }

    System.Collections.IEnumerator HideRoutine(UISettlement window)
    {
        yield return new WaitForSeconds(hideTime);
        window.CoinCreaAndLerp();
        if (this != null) gameObject.SetActive(false);
    }
}
