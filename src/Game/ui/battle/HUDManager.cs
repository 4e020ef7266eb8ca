/*
 * Holds the battle screen's HUD: a root that wires and steps its children, the weapon panel with
 * its gauge, the mission panel, the talk bubble and a world-space tip. HUDManager.DoInit hands the
 * player's objects to the children, and Update then steps them each frame. Battle code pushes new
 * values in through the public methods, while WeaponHUD.DoUpdate runs down the swap lock, the
 * bullet time and the swipe guide. Scene references may be null, and the methods mostly skip
 * whatever is not there.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// Root of the battle HUD in a level scene. The player's initialisation wires itself in through
/// <see cref="DoInit"/>; each frame the root steps the off-screen indicator, the crosshair and the weapon HUD,
/// in that order. Battle code reaches the child HUDs through <see cref="Instance"/>.
/// </summary>
public sealed class HUDManager : MonoSingleton<HUDManager>
{
    public CrosshairHUD? crosshairHUD;
    public EnemyIconHUD? enemyIconHUD;
    public WeaponHUD? weaponHUD;
    public HurtDirection? hurtDirectionHUD;
    public Animator? skullIconAnim;
    public Animator? skullNumbleIconAnim;
    public GameObject? SkullIconTips;
    public Text? skullIconNumble;
    public GameObject? missionClearIcon;
    public Text? skullText;

    /// <summary>userData[0]: the player's transform; userData[1]: its weapon manager.</summary>
    public void DoInit(object[] userData)
    {
        // The array's order is fixed by these casts; a short array or a wrong type throws here,
        // before any child is wired.
        var player = (Transform)userData[0];
        var weapons = (WeaponManager)userData[1];
        weaponHUD?.DoInit();
        enemyIconHUD?.DoInit(player);
        crosshairHUD?.DoInit(weapons);
        // The counter stays hidden until ShowIcon first needs it.
        skullNumbleIconAnim?.gameObject.SetActive(false);
        // headreward is the bonus on top of one, so 1.5 reads X2.5. It is read once, at this
        // point.
        if (skullText != null) skullText.text = SkullFactorText(MainProcedure.headreward);
    }

    /// <summary>"X" and the head-shot coin factor in its shortest form (3 → X3, 2.5 → X2.5).</summary>
    public static string SkullFactorText(float headreward) => "X" + (headreward + 1f).ToString(CultureInfo.InvariantCulture);

    protected override void Update()
    {
        enemyIconHUD?.DoUpdate();
        crosshairHUD?.DoUpdate();
        weaponHUD?.DoUpdate();
    }

    /// <summary>A head-shot kill: the skull flashes; with damage numbers on, the head-shot counter too.</summary>
    public void ShowIcon()
    {
        skullIconAnim?.SetTrigger("Show");
        // Switched off first, so it stays hidden with damage numbers off, and with them on goes
        // through a fresh activation at each kill.
        SkullIconTips?.SetActive(false);
        if (!SDKManager.isFlyDamageNumber) return;
        SkullIconTips?.SetActive(true);
        if (skullNumbleIconAnim != null)
        {
            if (!skullNumbleIconAnim.gameObject.activeSelf) skullNumbleIconAnim.gameObject.SetActive(true);
            skullNumbleIconAnim.SetTrigger("Show");
        }
        if (SpawnManager.Instance is { } spawn && skullIconNumble != null)
            skullIconNumble.text = "X" + spawn.HeadShotCount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Grows the tip's height from its present value to 1 in 0.4 s. HideMissionClearTip sets that
    /// height to 0, and without it beforehand there is no growth to see.
    /// </summary>
    public void ShowMissionClearTip()
    {
        if (missionClearIcon == null) return;
        var t = missionClearIcon.transform;
        Tweening.To(() => t.localScale.Y, y => t.localScale = new Vector3(t.localScale.X, y, t.localScale.Z), 1f, 0.4f).SetEase(Ease.OutQuint);
    }

    public void HideMissionClearTip()
    {
        if (missionClearIcon != null) missionClearIcon.transform.localScale = new Vector3(1f, 0f, 1f);
    }
}

/// <summary>
/// The weapon panel of the battle screen: ammunition, the reload and swap buttons with the swap card, the
/// player's hit points, the bullet-time gauge, the wave and boss banners, the first-battle swipe guide and the
/// settings button.
/// </summary>
public sealed class WeaponHUD : Behaviour
{
    public const float SwapUnlockSeconds = 0.4f;
    public const float GuideSeconds = 6f;
    public const float GuideSwipePixels = 75f;

    public M_Slider? bulletTimeSlider;
    public GameObject? mesk;
    public Button? reloadBtn;
    public Text? currentAmmoText;
    public Text? totalAmmoText;
    public Slider? hpSlider;
    public Text? hpText;
    public GameObject? noviceGuide;
    public CanvasGroup? m_canvasGroup;
    public bool isSettingsShowing;
    public bool isBulletTime;
    /// <summary>
    /// Real time of the last gauge step, from which the next one works out how much to drain.
    /// </summary>
    public float lastTime;
    /// <summary>
    /// True from ShowNoviceGuide until EndGuide; while it is, DoUpdate polls the swipe each frame.
    /// </summary>
    public bool iSHideNov;
    public float touchMoveDis;
    public float noviceGuideTime = GuideSeconds;
    public Vector3 onePoin;
    public Vector3 twoPoin;
    /// <summary>
    /// True until the first moved touch has been stored in onePoin as the start of the swipe.
    /// </summary>
    public bool getOne = true;
    /// <summary>
    /// When true, the guide waits for a swipe however long it takes; when false, it also ends by
    /// time.
    /// </summary>
    public bool leavingKeyboard;
    public float distanceOneTwo;
    public GameObject? gunObj;
    public Animator? gunAnim;
    public Text? leveText;
    public Text? gunNameText;
    public Image? gunImg;
    public Button? gunChangeBtn;
    public GameObject? gunChangeObj;
    public GameObject? bossObj;
    public Text? bossTextj;
    /// <summary>
    /// True while timeGo counts down to the unlocking of the swap button.
    /// </summary>
    public bool isTimeGo;
    public float timeGo = SwapUnlockSeconds;

    Action? analyticsListener;
    /// <summary>
    /// The banner still waiting to appear, or null when none is.
    /// </summary>
    Coroutine? bannerRoutine;

    public void DoInit()
    {
        gunChangeObj?.SetActive(false);
        gunObj?.SetActive(false);
        timeGo = SwapUnlockSeconds;
        // No countdown is started here, so the button stays locked until UpdataGunAndFly shows a
        // card and sets isTimeGo.
        if (gunChangeBtn != null) gunChangeBtn.interactable = false;
    }

    public void DoUpdate()
    {
        if (isTimeGo)
        {
            timeGo -= Time.deltaTime;
            if (timeGo <= 0f)
            {
                isTimeGo = false;
                if (gunChangeBtn != null) gunChangeBtn.interactable = true;
            }
        }
        if (isBulletTime && bulletTimeSlider != null)
        {
            // Tested before this frame's drain, so bullet time ends one update after the gauge
            // runs out: 0.01 s left and a 0.02 s frame give -0.01, and the next update stops it.
            // The drain uses real time and so ignores Time.timeScale.
            if (bulletTimeSlider.value <= 0f) StopBulletTime();
            var now = Time.realtimeSinceStartup;
            bulletTimeSlider.value -= now - lastTime;
            lastTime = now;
        }
        if (iSHideNov) IphoneMove();
    }

    public void UpdateAmmoHUD(int current, int total)
    {
        if (currentAmmoText != null) currentAmmoText.text = current.ToString(CultureInfo.InvariantCulture);
        if (totalAmmoText != null) totalAmmoText.text = "/" + total.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateAmmoCount(int current)
    {
        if (currentAmmoText != null) currentAmmoText.text = current.ToString(CultureInfo.InvariantCulture);
    }

    public void ReloadBtnRemoveAllListeners() => reloadBtn?.onClick.RemoveAllListeners();
    public void ReloadBtnAddListener(Action call) => reloadBtn?.onClick.AddListener(call);

    public void GunChangeBtnRemoveAllListeners() => gunChangeBtn?.onClick.RemoveAllListeners();

    public void GunChangeAddListener(Action call)
    {
        if (gunChangeBtn == null) return;
        gunChangeBtn.onClick.AddListener(call);
        if (PlayerData.Instance.CurrenPassLevelID == 1003)
        {
            analyticsListener ??= DroviAnalytics.WeaponClickIn1003;
            // Removed before it is added, so repeated calls leave one analytics call per click.
            // The caller's own listeners do add up, unless GunChangeBtnRemoveAllListeners is
            // called in between.
            gunChangeBtn.onClick.RemoveListener(analyticsListener);
            gunChangeBtn.onClick.AddListener(analyticsListener);
        }
    }

    /// <summary>
    /// Shows the swap card with the gun a swap leads to. Every card locks the swap button again for
    /// <see cref="SwapUnlockSeconds"/> of game time, so a swap cannot be pressed twice in a row by accident.
    /// </summary>
    public void UpdataGunAndFly(int gunID, int gunLevel, bool playFly)
    {
        gunChangeObj?.SetActive(true);
        gunObj?.SetActive(true);
        // A picture that does not load leaves the previous gun's in place.
        if (gunImg != null) gunImg.sprite = Sprite.Load("UIImg/Weapen/" + gunID.ToString(CultureInfo.InvariantCulture)) ?? gunImg.sprite;
        if (playFly) gunAnim?.SetTrigger("ISFLY");
        if (leveText != null) leveText.text = gunLevel.ToString(CultureInfo.InvariantCulture);
        // A countdown already running is not refilled: a card shown 0.3 s into the lock leaves the
        // button to unlock 0.1 s later.
        if (!isTimeGo)
        {
            timeGo = SwapUnlockSeconds;
            if (gunChangeBtn != null) gunChangeBtn.interactable = false;
        }
        isTimeGo = true;
        // An id without a gun row shows a blank name.
        if (gunNameText != null) gunNameText.text = CSVGun_data.GetGun_data(gunID)?.ch_name ?? " ";
    }

    /// <summary>
    /// Announces the first warning row whose level_unlock equals the current pass level; with no
    /// such row the banner just stays hidden.
    /// </summary>
    public void ShowBossTip()
    {
        bossObj?.SetActive(false);
        var level = PlayerData.Instance.CurrenPassLevelID;
        foreach (var row in CSVLvstart_warning.GetAllDic(true).Values)
        {
            if (row == null || row.level_unlock != level) continue;
            if (bossTextj != null) bossTextj.text = row.content;
            ShowBoosTips(0.5f);
            return;
        }
    }

    public void ShowWaveTip()
    {
        bossObj?.SetActive(false);
        if (SpawnManager.Instance is not { } spawn) return;
        // The group index counts from zero, so index 0 reads "1 Enemy Attack".
        if (bossTextj != null) bossTextj.text = string.Format(CultureInfo.InvariantCulture, "{0} Enemy Attack", spawn.CurGroupIndex + 1);
        ShowBoosTips(0f);
    }

    /// <summary>
    /// Wave and boss tips share one object and one text, so a new tip replaces a banner that is
    /// still waiting. Both callers switch bossObj off beforehand.
    /// </summary>
    void ShowBoosTips(float delay)
    {
        if (bannerRoutine != null) StopCoroutine(bannerRoutine);
        bannerRoutine = StartCoroutine(Banner(delay));
    }

    IEnumerator Banner(float delay)
    {
        // Even without a delay one frame passes, so the object the caller switched off is really
        // off before it comes on again.
        if (delay <= 0f) yield return null;
        else yield return new WaitForSeconds(delay);
        // Cleared once the wait is over, so the next tip does not try to stop a routine that has
        // done its work.
        bannerRoutine = null;
        bossObj?.SetActive(true);
    }

    /// <summary>
    /// Starts bullet time, or refills the gauge if it is already running. Without a gauge nothing
    /// counts down, and bullet time lasts until StopBulletTime is called.
    /// </summary>
    public void SetBulletTime(float seconds)
    {
        isBulletTime = true;
        HideWeaponHUD();
        if (bulletTimeSlider == null) return;
        bulletTimeSlider.maxValue = bulletTimeSlider.value = seconds;
        // Without this the first step would also drain the time that passed since the previous
        // bullet time.
        lastTime = Time.realtimeSinceStartup;
        if (mesk != null && !mesk.activeInHierarchy) mesk.SetActive(true);
        // The gauge's own visibility tells a start from a refill, so the sound plays when it
        // appears and not at each refill.
        if (!bulletTimeSlider.gameObject.activeInHierarchy)
        {
            UISound.Play(3003);
            bulletTimeSlider.gameObject.SetActive(true);
        }
    }

    public void StopBulletTime()
    {
        // Lets the closing steps and their sound run once for each bullet time, however often this
        // is called.
        if (!isBulletTime) return;
        isBulletTime = false;
        ShowWeaponHUD();
        bulletTimeSlider?.gameObject.SetActive(false);
        mesk?.SetActive(false);
        UISound.Play(3004);
    }

    public void HideWeaponHUD()
    {
        if (m_canvasGroup == null) return;
        // Goes off together with the alpha, since buttons that are merely transparent could still
        // be pressed.
        m_canvasGroup.interactable = false;
        m_canvasGroup.alpha = 0f;
    }

    public void ShowWeaponHUD()
    {
        if (m_canvasGroup == null) return;
        m_canvasGroup.interactable = true;
        m_canvasGroup.alpha = 1f;
    }

    /// <summary>
    /// The bar's value is not worked out from curHp, so the caller must keep the two in step.
    /// </summary>
    public void UpdateHpSlider(float value, int curHp)
    {
        if (hpText != null) hpText.text = curHp.ToString(CultureInfo.InvariantCulture);
        if (hpSlider != null) hpSlider.value = value;
    }

    /// <summary>The settings button: the battle stands still while the settings window is open.</summary>
    public void ShowSettings()
    {
        // A second opening would read the stopped clock as the previous time scale, and closing
        // would then leave the battle frozen.
        if (isSettingsShowing) return;
        isSettingsShowing = true;
        FpsController.UpdateNoOperationTime();
        // Read before the clock stops, because Closed puts exactly this value back: a battle
        // running at 0.5 goes on at 0.5.
        var previous = Time.timeScale;
        Time.timeScale = 0f;
        UISound.Play(3102);
        var window = UIManager.Instance.Show<UISetting>();
        void Closed()
        {
            isSettingsShowing = false;
            FpsController.UpdateNoOperationTime();
            Time.timeScale = previous;
        }
        // If no window came up there is no close event to wait for, so the clock and the flag are
        // restored at once.
        if (window != null) window.OnClose += (_, _) => Closed();
        else Closed();
        FloatingTextContainer.Instance?.ResetTexts();
    }

    public void ShowNoviceGuide()
    {
        noviceGuide?.SetActive(true);
        iSHideNov = true;
        UIGamePause.IsNoviceGuideShowing = true;
        FpsController.UpdateNoOperationTime();
    }

    /// <summary>
    /// Starts the guide afresh: clearing the swipe values and the timer keeps those of an earlier
    /// guide from ending this one at once.
    /// </summary>
    public void ShowNoviceGuide(bool leave)
    {
        ShowNoviceGuide();
        getOne = true;
        leavingKeyboard = leave;
        touchMoveDis = 0f;
        noviceGuideTime = GuideSeconds;
        distanceOneTwo = 0f;
    }

    public void HideNoviceGuide()
    {
        // When the guide is not on screen, the pause flag and the no-operation time are left
        // alone.
        if (noviceGuide == null || !noviceGuide.activeSelf) return;
        noviceGuide.SetActive(false);
        UIGamePause.IsNoviceGuideShowing = false;
        FpsController.UpdateNoOperationTime();
    }

    public void JudgeNovice() => IphoneMove();

    /// <summary>
    /// Measures the swipe and decides whether the guide is over. Frames without exactly one moving
    /// finger leave the measured values as they were, so a distance once reached still counts after
    /// the finger lifts.
    /// </summary>
    void IphoneMove()
    {
        if (Input.touchCount == 1 && Input.GetTouch(0) is { phase: TouchPhase.Moved } touch)
        {
            var at = new Vector3(touch.position.X, touch.position.Y, 0f);
            if (getOne)
            {
                onePoin = at;
                getOne = false;
            }
            twoPoin = at;
            // Straight from the first stored point to the latest one: (100, 200) to (180, 200) is
            // 80, past the 75 that makes a swipe.
            distanceOneTwo = Vector3.Distance(onePoin, twoPoin);
            touchMoveDis += touch.deltaTime;
        }
        var swiped = distanceOneTwo > GuideSwipePixels || touchMoveDis >= GuideSwipePixels;
        if (leavingKeyboard)
        {
            if (swiped) EndGuide();
            return;
        }
        noviceGuideTime -= Time.deltaTime;
        if (noviceGuideTime <= 0f)
        {
            EndGuide();
            return;
        }
        // The timer must be down to 4 of its 6 s, so the guide shows for at least two seconds; an
        // earlier swipe takes effect then if its distance still holds.
        if (swiped && noviceGuideTime <= GuideSeconds - 2f) EndGuide();
    }

    void EndGuide()
    {
        HideNoviceGuide();
        iSHideNov = false;
    }
}

/// <summary>The bullet-time gauge: two bars that always show the same value.</summary>
public sealed class M_Slider : Behaviour
{
    public float maxValue = 1f;
    /// <summary>
    /// Set and drained by WeaponHUD; it can dip just below zero before bullet time stops.
    /// </summary>
    public float value;
    public Slider? sliderOne;
    public Slider? sliderTwo;
    public Text? bulletTiemText;

    protected override void Start()
    {
        if (bulletTiemText != null) bulletTiemText.text = "Bullet hour, increase firepower";
    }

    protected override void Update()
    {
        if (sliderOne == null || sliderTwo == null) return;
        // The maximum goes first, so that a slider which limits its value to its range takes a
        // larger refill whole.
        sliderOne.maxValue = sliderTwo.maxValue = maxValue;
        sliderOne.value = sliderTwo.value = value;
    }
}

/// <summary>The mission panel: what the level asks and, for counted goals, how many are left of how many.</summary>
public sealed class TargetHUD : MonoSingleton<TargetHUD>
{
    public CanvasGroup? m_canvasGroup;
    public Text? m_totalCountText;
    public Text? m_remainCountText;
    public Text? m_descriptionText;
    public GameObject? m_numberRoot;

    public void Show(bool showNumber)
    {
        if (m_canvasGroup != null) m_canvasGroup.alpha = 1f;
        if (m_numberRoot == null) return;
        if (showNumber && !m_numberRoot.activeSelf) m_numberRoot.SetActive(true);
        else if (!showNumber && m_numberRoot.activeSelf) m_numberRoot.SetActive(false);
    }

    public void Hide()
    {
        // Only the alpha changes, so counts and description can still be updated while the panel
        // is hidden.
        if (m_canvasGroup != null) m_canvasGroup.alpha = 0f;
    }

    public void UpdateRemainCount(int remain)
    {
        if (m_remainCountText != null) m_remainCountText.text = remain.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateTotalCount(int total)
    {
        if (m_totalCountText != null) m_totalCountText.text = total.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateDescriptionText(int levelId)
    {
        // An unknown level leaves the description as it was.
        if (CSVLevel.GetLevel(levelId) is { } row) UpdateDescriptionText(row.des_game_target);
    }

    public void UpdateDescriptionText(string text)
    {
        if (m_descriptionText != null) m_descriptionText.text = text;
    }
}

/// <summary>The speech bubble of a battle talk: portrait, speaker and line, popped in for three seconds.</summary>
public sealed class DialogueHUD : MonoSingleton<DialogueHUD>
{
    public const string portraitPath = "UIImg/uiPortrait/";
    public Image? m_portraitSprite;
    public Text? m_chrName;
    public Text? m_dialogueText;

    Sequence? pop;

    public void PopDialogue(int id)
    {
        UpdateDialogue(id);
        var t = transform;
        // Flattened to zero height, so that the bubble opens vertically from its centre line at
        // full width.
        t.localScale = new Vector3(1f, 0f, 1f);
        UISound.PlayOn(gameObject, 3103);
        // Two sequences would both write the scale. A talk begun 2 s after another would start to
        // shut after 1.4 s, when the first reaches its closing step at 3.4 s.
        pop?.Kill();
        pop = Tweening.Sequence()
            .Append(ScaleY(t, 1f, 0.4f))
            .AppendInterval(3f)
            .Append(ScaleY(t, 0f, 0.3f));
    }

    /// <summary>
    /// Reads the scale anew at each step and replaces only its height, leaving X and Z as they are.
    /// </summary>
    static Tween ScaleY(Transform t, float to, float seconds) =>
        Tweening.To(() => t.localScale.Y, y => t.localScale = new Vector3(t.localScale.X, y, t.localScale.Z), to, seconds).SetEase(Ease.OutQuart);

    public void UpdateDialogue(int id)
    {
        // An unknown id returns before any field of the bubble is written.
        if (CSVBattle_dialogue.GetBattle_dialogue(id) is not { } row) return;
        UpdateChrName(row.name);
        UpdateDialogueContent(row.dialogue);
        // Name and line are already set by now, so a missing portrait costs only the picture: the
        // old one stays and a warning is logged.
        if (Sprite.Load(portraitPath + row.photo_id) is { } portrait) UpdatePortrait(portrait);
        else Log.Warning("null portrait sprite : " + row.photo_id);
    }

    public void UpdateChrName(string name)
    {
        if (m_chrName != null) m_chrName.text = name;
    }

    public void UpdateDialogueContent(string text)
    {
        if (m_dialogueText != null) m_dialogueText.text = text;
    }

    public void UpdatePortrait(Sprite sprite)
    {
        if (m_portraitSprite != null) m_portraitSprite.sprite = sprite;
    }
}

/// <summary>A world-space tip that always faces the way the camera looks, so it is seen head-on.</summary>
public sealed class TipHUD : Behaviour
{
    public Camera? m_camera;

    protected override void Update()
    {
        // Looked up until a camera exists, then kept.
        if (m_camera == null && CameraManager.Instance is { } cams) m_camera = cams.MainCamera;
        if (m_camera == null) return;
        // Takes the camera's direction instead of turning toward its position, so the tip lies
        // parallel to the screen; world up keeps it level if the camera rolls.
        transform.rotation = Quat.LookRotation(m_camera.transform.forward, Vector3.UnitY);
    }
}
