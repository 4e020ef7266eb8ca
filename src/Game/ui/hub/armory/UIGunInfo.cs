/*
 * Shows one owned gun and lets the player upgrade or equip it. Show stores the gun in data, draws
 * it and hooks RefreshUI to the gun's and the player's change events, so any change of level or
 * balance redraws the panel; Hide clears data and removes the hooks. UpLevel checks the level cap
 * and the balance, then starts the Upgrade coroutine, which plays the motion, waits and only then
 * raises the level. While it runs, isUpLeveling refuses both another upgrade and closing. The
 * attribute rows keep the difference to the next level, and the burst draws the sparkle over its
 * own timer.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// The information panel of one owned gun: name, level, rating and picture, five attribute rows with the change the
/// next level brings, the gun's skill with the levels still to go, the upgrade price in coins or diamonds and the
/// equip button. An upgrade the balance cannot pay is refused with a toast and opens the matching exchange panel.
/// </summary>
public sealed class UIGunInfo : HubPanel
{
    public const string UpLevelKey = "uplevelGun";
    public const string FirstEquipKey = "First_Click_Equip";
    public const string FullLevelMessage = "Gun Has Full Level";
    public const string NoDiamondMessage = "Insufficient diamond";
    public const string NoGoldMessage = "Insufficient gold coin";

    public Transform? infoPlane;
    public UIStart? uiStart;
    public Animator? anim;
    public float upLevelTime = 0.3f;
    public Color enoughGoldColor = new(1f, 0.784f, 0.239f, 1f);
    public Color enoughDiamondColor = new(0.31f, 0.847f, 0.941f, 1f);
    public Color notEnoughGoldColor = new(0.898f, 0.282f, 0.302f, 1f);
    public GameObject? CoinObj, DiamondObj;
    public Text? gunLevelText, gunNameText;
    public GameObject? equipTick;
    public Animator? levelAnim;
    public Image? gunIcon;
    public UIUpgradeBurst? upLevelEffect;
    public Text? powerText;
    public Animator? powerAnim;
    public Image? letterIcon;
    public Image? gradeIcon;
    public GameObject? skil, skilLock;
    public Text? upText, downText;
    public Color nomalColor = Color.White;
    public Color lockColor = new(0.663f, 0.702f, 0.769f, 1f);
    public Transform? skillLength;
    public Image? skillImg;
    /// <summary>
    /// True when the next level reaches the next skill step. RefreshSkill sets it and UpLevel reads
    /// it to decide whether the skill bar refills.
    /// </summary>
    public bool canUpSkill;
    public string gradePath = "UIImg/SkillIcon/";
    public UIAttribute? power, clipSize, speed, reload, recoil;
    public Text? priceText;
    public Text? UpLevelBtnText;
    public Button? UpLevelBtn;
    public Button? equipBtn;
    public Text? equipText;
    public bool isUpLeveling;
    public GunData? data;
    public CSVGun_level? level;
    public CSVGun_data? csvGundata;
    public bool showEffect;

    /// <summary>
    /// The gun whose change event currently holds RefreshUI. It is kept apart from data because
    /// Hide clears data before it unsubscribes.
    /// </summary>
    GunData? subscribedGun;
    bool subscribedPlayer;

    public UIGunInfo() => hideTime = 0.5f;

    /// <summary>
    /// The gatling panel turns this off while it is open and on again when it hides. The rows are
    /// redrawn only if the panel is visible and shows a gun; otherwise the value just waits for the
    /// next draw.
    /// </summary>
    public bool isShowEffect
    {
        get => showEffect;
        set
        {
            showEffect = value;
            if (gameObject.activeInHierarchy && data != null) SetAttributes(data);
        }
    }

    protected override void Awake() => uiStart ??= GetComponentInParent<UIStart>(true);

    public void Show(GunData? gun)
    {
        if (gun == null) return;
        showEffect = true;
        // Has to be set before RefreshUI, which returns at once while data is null.
        data = gun;
        InitSkillIcon(gun);
        RefreshUI();
        base.Show();
        UISound.Play(3103);
        Subscribe(gun);
    }

    void Subscribe(GunData gun)
    {
        // Showing another gun moves the handler from the old gun to the new one; showing the same
        // gun again adds no second handler.
        if (subscribedGun != gun)
        {
            if (subscribedGun != null) subscribedGun.OnDataChange -= RefreshUI;
            gun.OnDataChange += RefreshUI;
            subscribedGun = gun;
        }
        // The player's events do not depend on the gun, so they are hooked once and stay until
        // Unsubscribe.
        if (subscribedPlayer) return;
        var p = PlayerData.Instance;
        p.OnMoneyChange += RefreshUI;
        p.OnDiamondChange += RefreshUI;
        subscribedPlayer = true;
    }

    /// <summary>
    /// Called by both Hide and OnDestroy; the cleared fields make a second call do nothing.
    /// </summary>
    void Unsubscribe()
    {
        if (subscribedGun != null) subscribedGun.OnDataChange -= RefreshUI;
        subscribedGun = null;
        if (!subscribedPlayer) return;
        var p = PlayerData.Instance;
        p.OnMoneyChange -= RefreshUI;
        p.OnDiamondChange -= RefreshUI;
        subscribedPlayer = false;
    }

    /// <summary>Gone with the hub: every handler leaves (the coins, the diamonds and the gun's record).</summary>
    protected override void OnDestroy() => Unsubscribe();

    public void InitSkillIcon(GunData gun)
    {
        if (skillImg == null) return;
        // Reset before the early returns, so a gun without a skill row or with an unknown type
        // does not keep the 0.9 scale of the one shown before.
        skillImg.transform.localScale = Vector3.One;
        var row = CSVGun_skill.GetGun_skill(gun.GunID);
        if (row == null) return;
        var (icon, scale) = SkillIcon(row.skill_type);
        if (icon == null) return;
        skillImg.sprite = Sprite.Load(gradePath + icon);
        skillImg.transform.localScale = new Vector3(scale, scale, 1f);
        skillImg.SetNativeSize();
    }

    static (string? icon, float scale) SkillIcon(int type) => type switch
    {
        1 or 2 => ("560", 0.9f),
        3 => ("038", 1f),
        4 => ("039", 1f),
        5 => ("001", 1f),
        6 => ("040", 1f),
        _ => (null, 1f),
    };

    /// <summary>
    /// Redraws everything from data. It also serves as the handler of the change events, so it may
    /// run at any time while the panel is subscribed, and it refreshes level and canUpSkill on the
    /// way.
    /// </summary>
    public void RefreshUI()
    {
        if (data == null) return;
        var gun = data;
        var inv = CultureInfo.InvariantCulture;
        var p = PlayerData.Instance;
        csvGundata = CSVGun_data.GetGun_data(gun.GunID);
        if (csvGundata != null)
        {
            if (letterIcon != null)
            {
                letterIcon.sprite = Sprite.Load(csvGundata.path_letter);
                letterIcon.SetNativeSize();
            }
            if (gradeIcon != null)
            {
                // A path of "0" in the table means the gun has no grade picture, so the image is
                // hidden and nothing is loaded.
                var none = csvGundata.path_add == "0";
                gradeIcon.gameObject.SetActive(!none);
                if (!none) gradeIcon.sprite = Sprite.Load(csvGundata.path_add);
            }
        }
        if (gunLevelText != null) gunLevelText.text = gun.GunLevel.ToString(inv);
        if (gunNameText != null) gunNameText.text = gun.GunName;
        var equipped = gun.GunID == p.CurreGunID;
        equipTick?.SetActive(equipped);
        if (equipBtn != null) equipBtn.interactable = !equipped;
        if (equipText != null)
        {
            equipText.text = equipped ? "Equipped" : "Equip";
            equipText.color = equipped ? new Color(1f, 1f, 1f, 0.5f) : Color.White;
        }
        level = CSVGun_level.GetGun_level(gun.GunID, gun.GunLevel);
        SetAttributes(gun);
        if (UpLevelBtnText != null) UpLevelBtnText.text = gun.isMaxLevel ? "Max" : "Upgrade";
        RefreshSkill(gun);
        // Null for any other upgrade type, which leaves the currency icons and the price colour as
        // they were.
        var balance = gun.UpEum switch { UpType.Diamond => p.HaveDiamonds, UpType.Coin => p.HaveMoney, _ => (int?)null };
        if (balance is { } b)
        {
            CoinObj?.SetActive(gun.UpEum == UpType.Coin);
            DiamondObj?.SetActive(gun.UpEum == UpType.Diamond);
            if (b >= gun.Price)
            {
                if (priceText != null) priceText.color = gun.UpEum == UpType.Diamond ? enoughDiamondColor : enoughGoldColor;
            }
            else
            {
                if (priceText != null) priceText.color = notEnoughGoldColor;
                // The guiding hand is put away when the upgrade cannot be paid.
                UIHand.ReSetHand();
            }
        }
        if (powerText != null) powerText.text = (level?.rating ?? 0).ToString(inv);
        if (priceText != null) priceText.text = NumChange.ChangeNum(gun.Price);
        if (gunIcon != null) gunIcon.sprite = Sprite.Load(gun.GunImgPath);
    }

    void SetAttributes(GunData gun)
    {
        // At the top level there is no next value to compare with, so the rows show the current
        // values alone.
        if (gun.isMaxLevel)
        {
            power?.SetAttribute(gun.Firepower);
            clipSize?.SetAttribute(gun.ClipSize);
            speed?.SetAttribute(gun.FireRate);
            reload?.SetAttribute(gun.ReloadTime);
            recoil?.SetAttribute(gun.Recoil);
            return;
        }
        var next = CSVGun_level.GetGun_level(gun.GunID, gun.GunLevel + 1);
        // Without a table row for the next level the attribute rows keep what they showed before.
        if (next == null) return;
        power?.SetAttribute(gun.Firepower, next.fire_power, showEffect);
        clipSize?.SetAttribute(gun.ClipSize, next.clip_size, showEffect);
        speed?.SetAttribute(gun.FireRate, next.fire_rate, showEffect);
        reload?.SetAttribute(gun.ReloadTime, next.reload_time, showEffect);
        recoil?.SetAttribute(gun.Recoil, next.recoil, showEffect);
    }

    void RefreshSkill(GunData gun)
    {
        var row = CSVGun_skill.GetGun_skill(gun.GunID);
        if (row == null || row.level.Count == 0)
        {
            canUpSkill = false;
            skil?.SetActive(false);
            skilLock?.SetActive(false);
            if (upText != null) upText.text = "";
            if (downText != null) downText.text = "";
            return;
        }
        var inv = CultureInfo.InvariantCulture;
        var s = UpdataSkill(row, gun, out _);
        var n = row.level.Count;
        var L = gun.GunLevel;
        // For an owned gun below the last step, row.level[s] is the first threshold above its
        // level, so a gap under 2 means the next level reaches it. With thresholds 5, 10 and 15 at
        // level 9, s is 1 and the gap is 10 - 9 = 1, so this is true; at level 8 the gap is 2 and
        // it is false.
        canUpSkill = s < n && row.level[s] - L < 2;
        // Steps count from 1 and the list from 0, so step 1 reads entry 0. A step past the end of
        // the list gives 0.
        float V(int step) => step - 1 < row.skill_number.Count ? row.skill_number[step - 1] : 0f;
        if (s > 0)
        {
            skil?.SetActive(true);
            skilLock?.SetActive(false);
            if (upText != null) upText.color = nomalColor;
            if (downText != null) downText.color = nomalColor;
            // At the last step row.level[s] and the value of step s + 1 do not exist, so this case
            // has to be split off.
            if (s == n)
            {
                if (upText != null) upText.text = "Full Level";
                if (downText != null) downText.text = SkillLine(row.skill_type, V(s));
            }
            else
            {
                if (upText != null) upText.text = "Upgrade skill level remaining <Color=#FFCE66><size=24>" + (row.level[s] - L).ToString(inv) + "</size></color>";
                if (downText != null) downText.text = SkillLine(row.skill_type, V(s)) + SkillNext(row.skill_type, V(s + 1));
            }
        }
        else
        {
            skil?.SetActive(false);
            skilLock?.SetActive(true);
            if (upText != null)
            {
                upText.color = lockColor;
                upText.text = "Unlock skill level remaining <Color=#7FEAE2><size=24>" + (row.level[0] - L).ToString(inv) + "</size></color>";
            }
            if (downText != null)
            {
                downText.color = lockColor;
                downText.text = SkillLocked(row.skill_type, V(1));
            }
        }
    }

    /// <summary>
    /// Seven digits hide the rounding noise of floats: 0.15 times 100 comes out near 15.000001 and
    /// is written as 15.
    /// </summary>
    static string G(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
    static float Pct(float v) => v * 100f;

    /// <summary>The unlocked line for the skill value now.</summary>
    public static string SkillLine(int type, float v) => type switch
    {
        1 => "Enhance Headshot Damage Multiple <Color=#FFCE66>" + G(v) + "</color>",
        2 => "Enhance Headshot Gold Coin Multiple <Color=#FFCE66>" + G(v) + "</color>",
        3 => "Firepower +<Color=#FFCE66>" + G(Pct(v)) + "%</color>",
        4 => "Fire Speed +<Color=#FFCE66>" + G(Pct(v)) + "%</color>",
        5 => "Ammo Volume <Color=#FFCE66>+" + G(v) + "</color> ",
        6 => "Reload Time <Color=#FFCE66>-" + G(Pct(v)) + "%</color>",
        _ => "",
    };

    /// <summary>The next step's part after an unlocked line.</summary>
    public static string SkillNext(int type, float v) => type switch
    {
        1 or 2 => " >> <Color=#FFCE66>" + G(v) + "</color>",
        3 or 4 or 6 => " >> <Color=#FFCE66>" + G(Pct(v)) + "%</color>",
        5 => ">> <Color=#FFCE66>" + G(v) + "</color>",
        _ => "",
    };

    /// <summary>The line of a skill not unlocked yet.</summary>
    public static string SkillLocked(int type, float v) => type switch
    {
        1 => "Enhance Headshot Damage Multiple " + G(v),
        2 => "Enhance Headshot Gold Coin Multiple " + G(v),
        3 => "Firepower +" + G(Pct(v)) + "%",
        4 => "Fire Speed +" + G(Pct(v)) + "%",
        5 => "Ammo Volume +" + G(v),
        6 => "Reload Time -" + G(Pct(v)) + "%",
        _ => " ",
    };

    /// <summary>The skill step of a gun: 0 before the first threshold (or for a gun not owned), n from the last on.</summary>
    public int UpdataSkill(CSVGun_skill gunSkill, GunData? gundata, out int value)
    {
        value = 0;
        if (gundata == null || !PlayerData.Instance.gunDatas.ContainsKey(gundata.GunID)) return 0;
        var L = gundata.GunLevel;
        // Counts the thresholds reached and stops at the first one above the level, so the list
        // has to be in ascending order. With 5, 10 and 15 a gun at level 10 gets 2.
        foreach (var t in gunSkill.level)
            if (t <= L) value++;
            else break;
        return value;
    }

    /// <summary>The upgrade button.</summary>
    public void UpLevel()
    {
        if (data == null) return;
        // A tap during a running upgrade only makes a sound, so one motion leads to one level at
        // most.
        if (isUpLeveling)
        {
            UISound.Play(3102);
            return;
        }
        if (data.isMaxLevel)
        {
            UISound.Play(3102);
            Toast(FullLevelMessage);
            return;
        }
        // When this level brings a new skill step, the skill bar is emptied and grows back to full
        // width over one second.
        if (canUpSkill && skillLength != null)
        {
            skillLength.localScale = new Vector3(0f, 1f, 1f);
            skillLength.TweenScaleX(1f, 1f);
        }
        var p = PlayerData.Instance;
        // Neither branch takes the price here; each only checks the balance and starts the
        // coroutine, which raises the level after the motion. An upgrade type other than these two
        // does nothing.
        switch (data.UpEum)
        {
            case UpType.Diamond:
                if (p.HaveDiamonds >= data.Price)
                {
                    UISound.Play(3101);
                    StartCoroutine(Upgrade());
                }
                else
                {
                    UISound.Play(3102);
                    Toast(NoDiamondMessage);
                    // The burst lasts 0.8 s but the upgrade lock only 0.3 s, so the sparkle of the
                    // previous upgrade may still be playing when the next one is refused.
                    upLevelEffect?.Stop();
                    ShowExchange(uiStart?.diamondExchange, "DiamondExchange");
                }
                break;
            case UpType.Coin:
                if (p.HaveMoney >= data.Price)
                {
                    UISound.Play(3101);
                    if (Prefs.GetInt(UpLevelKey) == 0) Prefs.SetInt(UpLevelKey, 1);
                    StartCoroutine(Upgrade());
                }
                else
                {
                    UISound.Play(3102);
                    Toast(NoGoldMessage);
                    upLevelEffect?.Stop();
                    ShowExchange(uiStart?.goldExchange, "GoldExchange");
                }
                break;
        }
    }

    /// <summary>
    /// Shows the panel if the hub has it; otherwise the request goes by name to the hook, and
    /// without a hook nothing opens.
    /// </summary>
    void ShowExchange(HubPanel? panel, string name)
    {
        if (panel != null) panel.Show();
        else if (uiStart != null) UIStart.OpenPanelHook?.Invoke(uiStart, name);
    }

    void Toast(string text)
    {
        if (uiStart?.message != null) uiStart.message.ShowMessage(text);
        else UIMessage.Show(text);
    }

    /// <summary>
    /// Split into two try blocks because C# does not allow a yield return inside a try that has a
    /// catch. A failure in the motion is logged and unlocks the panel, but the wait and the upgrade
    /// still follow.
    /// </summary>
    IEnumerator Upgrade()
    {
        try
        {
            isUpLeveling = true;
            foreach (var a in Attributes()) a.PlayAnimation();
            if (UpLevelBtn != null) UpLevelBtn.interactable = false;
            upLevelEffect?.Play();
        }
        catch (Exception e)
        {
            Log.Warning("UIGunInfo: upgrade motion failed: " + e.Message);
            if (UpLevelBtn != null) UpLevelBtn.interactable = true;
            isUpLeveling = false;
        }
        yield return new WaitForSeconds(upLevelTime);
        try
        {
            levelAnim?.SetTrigger("Zoom");
            powerAnim?.SetTrigger("Zoom");
            // Read after the wait, so it is the gun shown now. Hide leaves data in place while
            // isUpLeveling is set.
            var gun = data;
            // The balance is checked again: it may have changed during the motion, and a debt is never made.
            if (gun != null && !gun.isMaxLevel && CanPay(gun)) gun.UpLevel();
        }
        catch (Exception e)
        {
            Log.Warning("UIGunInfo: upgrade failed: " + e.Message);
        }
        // Placed after the catch so that the button and the lock are released even when raising
        // the level throws.
        if (UpLevelBtn != null) UpLevelBtn.interactable = true;
        isUpLeveling = false;
    }

    /// <summary>Whether the balance of the gun's upgrade currency covers its price.</summary>
    public static bool CanPay(GunData gun)
    {
        var p = PlayerData.Instance;
        return gun.UpEum switch
        {
            UpType.Coin => p.HaveMoney >= gun.Price,
            UpType.Diamond => p.HaveDiamonds >= gun.Price,
            _ => true,
        };
    }

    /// <summary>
    /// Yields only the rows the layout has, so callers need no null checks.
    /// </summary>
    IEnumerable<UIAttribute> Attributes()
    {
        if (power != null) yield return power;
        if (clipSize != null) yield return clipSize;
        if (speed != null) yield return speed;
        if (reload != null) yield return reload;
        if (recoil != null) yield return recoil;
    }

    /// <summary>The equip button: equips the shown gun and closes the panel.</summary>
    public void Equip()
    {
        if (data == null) return;
        // The first equip is reported to analytics once, together with the player's pass level;
        // the preference blocks later reports.
        if (Prefs.GetInt(FirstEquipKey) == 0)
        {
            DroviAnalytics.FirstGunEquipInLevel(PlayerData.Instance.CurrenPassLevelID);
            Prefs.SetInt(FirstEquipKey, 1);
        }
        equipTick?.SetActive(true);
        // Has to come before Hide, which clears data. During an upgrade Hide refuses to close, so
        // the gun is equipped and the panel stays open.
        PlayerData.Instance.SetCurrenGunId(data.GunID);
        Hide();
    }

    /// <summary>The close button (also the end of an equip). While an upgrade runs the panel stays open.</summary>
    public override void Hide(bool immediately = false)
    {
        UISound.Play(3106);
        // Closing now would clear data, which the upgrade coroutine still reads after its wait.
        if (isUpLeveling) return;
        if (uiStart?.gunList is IHubItemEffects list) list.ShowItemEffect();
        showEffect = false;
        data = null;
        level = null;
        UIHand.ReSetHand();
        Unsubscribe();
        // Hands this panel's animator to the base class before its Hide runs, unless one is
        // already set there.
        if (anim != null) m_Animator ??= anim;
        base.Hide(immediately);
    }
}

/// <summary>One attribute row of the gun information: the value now and the change the next level brings.</summary>
public sealed class UIAttribute : Behaviour
{
    public Animator? anim;
    public GameObject? UpLevelPlane;
    public GameObject? UpLevelEffect;
    public Text? curAttrText;
    public Text? nextAttrText;
    /// <summary>
    /// Next value minus current value, set by the two-value overloads; ShowChange and PlayAnimation
    /// read it to tell whether the row changes.
    /// </summary>
    public float diff;

    static readonly CultureInfo inv = CultureInfo.InvariantCulture;

    public void SetAttribute(int now, int next, bool showEffect)
    {
        if (curAttrText != null) curAttrText.text = now.ToString(inv);
        diff = next - now;
        // Only a gain needs its sign added, since a negative number brings its own: 30 to 34 gives
        // "+4", 34 to 30 gives "-4", and equal values give an empty text.
        if (nextAttrText != null) nextAttrText.text = next == now ? "" : (diff > 0 ? "+" : "") + ((int)diff).ToString(inv);
        ShowChange(showEffect);
    }

    public void SetAttribute(float now, float next, bool showEffect)
    {
        if (curAttrText != null) curAttrText.text = now.ToString("G7", inv);
        diff = next - now;
        if (nextAttrText != null)
            nextAttrText.text = next == now ? "" : (diff > 0 ? "+" : "") + OneDecimal(diff);
        ShowChange(showEffect);
    }

    /// <summary>A value written with one decimal after it is taken to 7 significant digits, halves away from zero.</summary>
    public static string OneDecimal(float v)
    {
        // Going through seven digits removes float noise before rounding: 0.35 held as 0.34999999
        // is read back as 0.35. Halves then move away from zero, so 0.25 becomes "0.3" and not
        // "0.2".
        var d = double.Parse(v.ToString("G7", inv), inv);
        return Math.Round(d, 1, MidpointRounding.AwayFromZero).ToString("0.0", inv);
    }

    void ShowChange(bool showEffect)
    {
        // The change marker appears for any difference, gain or loss; the effect also needs the
        // caller's permission, which is withdrawn while another panel covers this one.
        UpLevelPlane?.SetActive(diff != 0f);
        UpLevelEffect?.SetActive(diff != 0f && showEffect);
    }

    public void SetAttribute(int now) => SetOnly(now.ToString(inv));
    public void SetAttribute(float now) => SetOnly(now.ToString("G7", inv));

    void SetOnly(string now)
    {
        if (curAttrText != null) curAttrText.text = now;
        if (nextAttrText != null) nextAttrText.text = "";
        UpLevelPlane?.SetActive(false);
        UpLevelEffect?.SetActive(false);
    }

    public void PlayAnimation()
    {
        // Rows that the next level leaves unchanged do not jump.
        if (diff != 0f) anim?.SetTrigger("Jump");
    }
}

/// <summary>
/// The upgrade's sparkle: a burst of glowing dots and rays around the gun picture that scale out and fade while it
/// plays (0.8 s); stopping it hides it at once.
/// </summary>
public sealed class UIUpgradeBurst : Behaviour
{
    public float duration = 0.8f;
    public CanvasGroup? group;

    /// <summary>
    /// Seconds since the burst began; a negative value means it is not playing.
    /// </summary>
    float t = -1f;

    public bool isPlaying => t >= 0f;

    protected override void Awake()
    {
        group ??= gameObject.GetComponent<CanvasGroup>();
        // Hides the burst only while it is idle, because switching the object on in Play may run
        // Awake after the timer has started.
        if (t < 0f && group != null) group.alpha = 0f;
    }

    public void Play()
    {
        // Set before the object is switched on, so that Awake sees a running burst. Calling Play
        // during a burst starts it over.
        t = 0f;
        gameObject.SetActive(true);
        Apply();
    }

    public void Stop()
    {
        t = -1f;
        // Stopping only makes the group transparent; the object itself stays active.
        if (group != null) group.alpha = 0f;
    }

    protected override void Update()
    {
        if (t < 0f) return;
        t += Time.deltaTime;
        if (t >= duration)
        {
            Stop();
            return;
        }
        Apply();
    }

    void Apply()
    {
        // k runs from 0 to 1 over the duration. Opacity rises to full in the first fifth and then
        // falls to zero, while the scale goes from 0.6 to 1.4, fast at first and slowing down, and
        // the picture turns by up to 0.6 radians. Halfway, at 0.4 s of 0.8 s, k is 0.5: opacity is
        // 1 - 0.3 / 0.8 = 0.625, scale is 0.6 + 0.8 * 0.75 = 1.2 and the turn is 0.3.
        var k = Math.Clamp(t / duration, 0f, 1f);
        if (group != null) group.alpha = k < 0.2f ? k / 0.2f : 1f - (k - 0.2f) / 0.8f;
        var s = 0.6f + 0.8f * (1f - (1f - k) * (1f - k));
        transform.localScale = new Vector3(s, s, 1f);
        transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, k * 0.6f);
    }
}
