/*
 * Holds four separate pieces of hub furniture: a story bubble, a progress tip, a button revealed
 * once and the guide's speech bubble. The story bubble is driven from outside: Show starts a
 * frame-counted coroutine, and Hide or HideTalk cancels it while it is still pending. The progress
 * tip and the button decide what to show in Start from the player's pass level, and do not look
 * again afterwards. The guide's bubble runs as one tween sequence per PopDialogue call. Widgets
 * are null-checked before use, so a layout may leave some of them out.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// The speech bubble over the map carousel telling the story line of the level to play next. It waits 52 frames
/// before it speaks (a drag in that time cancels it); closed, it leaves a small indicator that opens it again.
/// </summary>
public sealed class UITalkMessage : Behaviour
{
    public const string PortraitFolder = "UIImg/uiPortrait/";
    public const int WaitFrames = 52;

    public Animator? m_anim;
    public Animator? pointTalkAnim;
    public Button? pointBtn;
    public GameObject? pointTalk;
    public Text? nameText;
    public Text? talkText;
    public Image? protraitIcon;

    /// <summary>
    /// The pending wait of Speak, or null once the text is up or the wait was cancelled; at most
    /// one wait is kept running.
    /// </summary>
    Coroutine? routine;

    /// <summary>True once the text is up (after the wait).</summary>
    public bool IsSpeaking { get; private set; }

    protected override void Awake() => pointBtn?.onClick.AddListener(ShowTalk);

    /// <summary>
    /// Freezes the bubble's animator, turns the indicator on but makes its button dead, and
    /// restarts the wait, so a second call replaces the line that was still pending.
    /// </summary>
    public void Show(CSVTalk_level data)
    {
        if (m_anim != null) m_anim.speed = 0f;
        pointTalk?.SetActive(true);
        pointTalkAnim?.SetBool("Hide", false);
        if (pointBtn != null) pointBtn.enabled = false;
        IsSpeaking = false;
        if (routine != null) StopCoroutine(routine);
        routine = StartCoroutine(Speak(data));
    }

    IEnumerator Speak(CSVTalk_level data)
    {
        // Counts frames, not seconds: at 60 frames per second the wait is about 0.87 s, at 30
        // about 1.7 s.
        for (var i = 0; i < WaitFrames; i++) yield return new WaitForEndOfFrame();
        // Cleared before the text goes up, so a later Hide or Show does not try to stop a wait
        // that is over.
        routine = null;
        if (m_anim != null)
        {
            // Show left the speed at 0; without a new speed here the animator would not move to
            // its open state.
            m_anim.speed = 0.45f;
            m_anim.SetBool("Hide", false);
        }
        if (nameText != null) nameText.text = data.name;
        if (talkText != null) talkText.text = data.dialogue;
        var portrait = Sprite.Load(PortraitFolder + data.photo_id);
        // A missing portrait is only logged: the previous sprite stays and the line is still
        // spoken.
        if (portrait == null) Log.Warning("null portrait sprite : " + data.photo_id);
        else if (protraitIcon != null) protraitIcon.sprite = portrait;
        IsSpeaking = true;
        UISound.PlayOn(gameObject, 3103);
    }

    /// <summary>
    /// Puts away the bubble and its indicator together. If the wait is still running it is stopped,
    /// so the text never comes up; this is how a drag silences the line.
    /// </summary>
    public void Hide()
    {
        if (routine != null) { StopCoroutine(routine); routine = null; }
        if (m_anim != null)
        {
            m_anim.speed = 1f;
            m_anim.SetBool("Hide", true);
        }
        pointTalkAnim?.SetBool("Hide", true);
        if (pointBtn != null) pointBtn.enabled = true;
        IsSpeaking = false;
    }

    /// <summary>Closes the bubble to its indicator.</summary>
    public void HideTalk()
    {
        // Unlike Hide, this leaves pointTalkAnim alone, so the indicator stays in view and its
        // enabled button can call ShowTalk.
        if (routine != null) { StopCoroutine(routine); routine = null; }
        m_anim?.SetBool("Hide", true);
        if (pointBtn != null) pointBtn.enabled = true;
    }

    /// <summary>The indicator's button: the last text again.</summary>
    public void ShowTalk()
    {
        // The labels and the portrait are not written again; they still hold what Speak put there
        // last.
        if (m_anim != null)
        {
            m_anim.speed = 1f;
            m_anim.SetBool("Hide", false);
        }
        if (pointBtn != null) pointBtn.enabled = false;
        UISound.PlayOn(gameObject, 3103);
    }
}

/// <summary>The line telling how many levels remain to the next gun or the next boss battle, with its icon.</summary>
public sealed class UInextTips : Behaviour
{
    public enum GunIcon { m4 = 0, sandan = 1, boss = 2, mp5 = 3 }

    public Text? tips;
    public GameObject? gunObj;
    public Image? gunIconSandan, gunIconM4, gunIconMP5;
    public GameObject? bossObj;
    public string str = "<Color=#8BDEF9><size=24>3</size></color> days to unlock <Color=#8BDEF9>M4A1</color>";

    const string UnlockStart = "After <Color=#8BDEF9><size=26>";

    protected override void Start()
    {
        var p = PlayerData.Instance.CurrenPassLevelID;
        // With no tip for this level the whole object goes inactive, not just the text.
        if (Tip(p) is { } tip) SetTip(tip.text, tip.icon);
        else gameObject.SetActive(false);
    }

    /// <summary>The tip for a pass level, or null where there is none.</summary>
    public static (string text, GunIcon icon)? Tip(int p)
    {
        // Each range counts down to the first level after it: p = 1004 gives 1006 - 1004 = 2
        // levels to the gun, p = 1012 gives 1015 - 1012 = 3 to the boss. When moving a goal,
        // change both the range and the number subtracted from. The invariant culture keeps the
        // digits the same on every device.
        string N(int n) => n.ToString(CultureInfo.InvariantCulture);
        if (p == 1002) return (UnlockStart + N(1003 - p) + "</size></color> level to unlock  <Color=#8BDEF9>MP5</color>", GunIcon.mp5);
        if (p is >= 1003 and <= 1005) return (UnlockStart + N(1006 - p) + "</size></color> level to unlock  <Color=#8BDEF9>M4A1</color>", GunIcon.m4);
        if (p is >= 1006 and <= 1010) return (UnlockStart + N(1011 - p) + "</size></color> level to unlock  <Color=#8BDEF9>Remington</color>", GunIcon.sandan);
        if (p is >= 1011 and <= 1014) return ("<Color=#8BDEF9>Boss battle</color> starts in <Color=#8BDEF9><size=26>" + N(1015 - p) + "</size></color> level", GunIcon.boss);
        if (p == 1015) return ("Attention! <Color=#8BDEF9>BOSS battle</color> ahead!", GunIcon.boss);
        // Reached below 1002 and above 1015.
        return null;
    }

    /// <summary>
    /// Switches between the gun and boss objects; for a gun, the comparisons leave exactly one of
    /// the three icons enabled.
    /// </summary>
    public void SetTip(string text, GunIcon icon)
    {
        if (icon == GunIcon.boss)
        {
            gunObj?.SetActive(false);
            bossObj?.SetActive(true);
        }
        else
        {
            gunObj?.SetActive(true);
            bossObj?.SetActive(false);
            if (gunIconM4 != null) gunIconM4.enabled = icon == GunIcon.m4;
            if (gunIconSandan != null) gunIconSandan.enabled = icon == GunIcon.sandan;
            if (gunIconMP5 != null) gunIconMP5.enabled = icon == GunIcon.mp5;
        }
        if (tips != null) tips.text = text;
    }
}

/// <summary>
/// The training button: hidden until the player has reached level 2002, revealed once with light, the guide hand
/// and a pop; afterwards it shows its waiting look when no training run is left today.
/// </summary>
public sealed class UIGM3Btn : Behaviour
{
    public const string FirstKey = "FirstGM3";

    public Animator? m_Anim;
    public Animator? supplyAnim;
    public Image? btnimg;
    public GameObject? lightPartic;

    protected override void Start()
    {
        if (supplyAnim != null) supplyAnim.speed = 0.5f;
        var p = PlayerData.Instance;
        // This exit comes before the flag is written, so the reveal is still due when the level is
        // reached.
        if (p.CurrenPassLevelID < 2002)
        {
            gameObject.SetActive(false);
            return;
        }
        if (Prefs.GetInt(FirstKey) != 0)
        {
            supplyAnim?.SetBool("IsLoading", p.GM3Times <= 0);
            return;
        }
        // Saved before the animation starts, so a reveal cut short is not played again.
        Prefs.SetInt(FirstKey, 1);
        // Both animators rest while the tweens drive scale and colour, so the two do not write the
        // same values.
        if (m_Anim != null) m_Anim.enabled = false;
        if (supplyAnim != null) supplyAnim.enabled = false;
        transform.localScale = Vector3.Zero;
        if (lightPartic != null)
        {
            lightPartic.transform.SetParent(transform, false);
            lightPartic.transform.localPosition = Vector3.Zero;
        }
        if (btnimg != null) btnimg.color = new Color(1f, 1f, 1f, 0f);
        // The times add up: sound, light and hand at 0.5 s, growing and fading in from 0.7 s,
        // animators back at 1.2 s, just as the 0.5 s tweens end.
        var seq = Tweening.Sequence();
        seq.AppendInterval(0.5f).AppendCallback(() =>
        {
            UISound.Play(3111);
            lightPartic?.SetActive(true);
            UIHand.Instance?.MoveToPoint(transform.position);
        });
        seq.AppendInterval(0.2f).AppendCallback(() =>
        {
            transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutQuart);
            btnimg?.TweenColor(Color.White, 0.5f).SetEase(Ease.OutQuart);
        });
        seq.AppendInterval(0.5f).AppendCallback(() =>
        {
            if (m_Anim != null) m_Anim.enabled = true;
            if (supplyAnim != null) supplyAnim.enabled = true;
        });
        seq.SetTarget(this);
    }
}

/// <summary>The guide's speech bubble with a portrait: it unfolds, stays 6 s and folds away by itself.</summary>
public sealed class UIDialogue : Behaviour
{
    public const string PortraitFolder = "UIImg/uiPortrait/";

    public CanvasGroup? m_canvasGroup;
    public Image? m_portraitSprite;
    public Text? m_chrName;
    public Text? m_dialogueText;
    public Transform? m_dialogueDefaultPoint;

    /// <summary>
    /// A height of 0 keeps the bubble folded until the first PopDialogue.
    /// </summary>
    protected override void Awake() => transform.localScale = new Vector3(1f, 0f, 1f);

    /// <summary>
    /// Row 1001 supplies the name and the portrait, the caller the text. All three are written only
    /// if the row exists; the unfolding runs either way.
    /// </summary>
    public void PopDialogue(string text, bool audio)
    {
        var row = CSVBattle_dialogue.GetBattle_dialogue(1001);
        if (row != null)
        {
            UpdateChrName(row.name);
            UpdateDialogueContent(text);
            var s = Sprite.Load(PortraitFolder + row.photo_id);
            if (s == null) Log.Warning("null portrait sprite : " + row.photo_id);
            else UpdatePortrait(s);
        }
        // Folded again first, so the tween starts from 0; the whole run takes 0.4 + 6 + 0.3 = 6.7
        // s.
        transform.localScale = new Vector3(1f, 0f, 1f);
        if (audio) UISound.PlayOn(gameObject, 3103);
        var seq = Tweening.Sequence();
        seq.Append(transform.TweenScaleY(1f, 0.4f).SetEase(Ease.OutQuart));
        seq.AppendInterval(6f);
        seq.Append(transform.TweenScaleY(0f, 0.3f).SetEase(Ease.OutQuart));
        seq.SetTarget(this);
    }

    public void UpdateChrName(string s)
    {
        if (m_chrName != null) m_chrName.text = s;
    }

    public void UpdateDialogueContent(string s)
    {
        if (m_dialogueText != null) m_dialogueText.text = s;
    }

    public void UpdatePortrait(Sprite s)
    {
        if (m_portraitSprite != null) m_portraitSprite.sprite = s;
    }

    public void SetPos(Vector3 p) => transform.position = p;

    /// <summary>
    /// Without a default point the bubble stays where SetPos last put it.
    /// </summary>
    public void ResetPoin()
    {
        if (m_dialogueDefaultPoint != null) transform.position = m_dialogueDefaultPoint.position;
    }
}
