/*
 * Shows a battle's result and runs the offers attached to it. RefreshUI sets the texts and decides
 * between the new-gun panel and the roulette offer, and SetGunTryAdv adds the try-out offer.
 * Update drives two independent timers: the delayed sound cue and the count-up of the total. A
 * paid roulette advertisement credits the extra coins at once in OnRouletteAdvCallBack, whereas
 * CoinCreaAndLerp later only animates the sum, so the display never decides what the player
 * receives. Both advertisement buttons put their handler into the same SDKReceiveMsg.ADVcallback
 * slot, where the later assignment replaces the earlier one.
 */
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// The battle result window, won or lost: the coins paid for head shots and kills, a tip, the gun this win
/// unlocked, the roulette offer on a win that unlocked none, the try-out offer after a loss, and continue.
/// </summary>
public sealed class UISettlement : UIWindow
{
    public const string RouletteExtraReason = "闯关成功看广告额外奖励";
    public const float DefaultCueDelay = 1.55f;
    public const float TryOutCueDelay = 1.42f;

    public GameObject? winPanel, losePanel;

    public GameObject? gunTryAdv;
    public Text? gunName, gunLevel, gunPower;
    public Image? gunImg;
    public Transform? gunTips;
    public Text? gunTipsText;
    public bool haveGunTry;

    public Text? headKillText, killText, totalText;
    public Text? tipsText;

    public GameObject? newGunPanel;
    public Text? newGunNameText;
    public Image? newGunIcon, letterIcon, gradeIcon;

    public GameObject? newAdv;
    public GameObject? newadvTitle;
    public Image? boxAdvImg, boxAdvBGImg;
    public UIRoulette? roulette;

    public CionCreate? coinCrea;
    public Transform? coinTagger;

    /// <summary>
    /// The total as currently displayed, kept as a fraction so that small steps are not lost; the
    /// text shows its whole part.
    /// </summary>
    public float lerpValue;
    public bool isLerp;
    public Animator? totalAnim;
    public float totalTimes = 0.2f;
    public float toalDeltaTimes;

    /// <summary>The result state's continue action.</summary>
    public Action? OnContinue;
    /// <summary>
    /// Head-shot and kill coins together, before any roulette multiplier.
    /// </summary>
    public int money;
    /// <summary>
    /// Seconds until PlayCue. It counts down only while above zero, so the cue sounds once unless
    /// the field is set again.
    /// </summary>
    public float timeUpdata = DefaultCueDelay;
    public int NewGunId;
    public List<string> strList = new();
    /// <summary>The failure state's try-out action, invoked once after the try-out advertisement pays.</summary>
    public Action? gunTryAcion;

    public bool IsWin { get; private set; }
    public int HeadKillCoins { get; private set; }
    public int KillCoins { get; private set; }
    public CSVGun_try_out? TryOutOffer { get; private set; }
    /// <summary>The gun and level the try-out offer shows.</summary>
    public (int gun, int level) OfferedGun { get; private set; }

    public void RefreshUI(bool isWin, int headKill, int kill, int newGunId)
    {
        IsWin = isWin;
        HeadKillCoins = headKill;
        KillCoins = kill;
        money = headKill + kill;
        NewGunId = newGunId;
        winPanel?.SetActive(isWin);
        losePanel?.SetActive(!isWin);

        // The tips are the table's lines, gathered once however often the window is refreshed.
        if (strList.Count == 0)
            foreach (var row in CSVFail_tips.GetAllDic(true).Values)
                if (row != null) strList.Add(row.content);
        // An empty tip table throws on purpose and ends in the catch, which blanks the main tip.
        // Otherwise the two texts draw separately and may show the same line.
        try
        {
            if (strList.Count == 0) throw new InvalidOperationException("no tips");
            if (tipsText != null) tipsText.text = strList[Rng.Range(0, strList.Count)];
            if (gunTipsText != null) gunTipsText.text = strList[Rng.Range(0, strList.Count)];
        }
        catch (Exception)
        {
            if (tipsText != null) tipsText.text = "";
        }

        if (headKillText != null) headKillText.text = headKill.ToString();
        if (killText != null) killText.text = kill.ToString();
        if (totalText != null) totalText.text = (headKill + kill).ToString();
        // Both win extras are hidden first, so a loss or a gun without a data row leaves neither
        // on screen.
        newAdv?.SetActive(false);
        newGunPanel?.SetActive(false);
        if (!isWin) return;
        // An id of 0 means the win unlocked no gun, which is the case that earns the roulette
        // offer.
        if (newGunId == 0)
        {
            newAdv?.SetActive(true);
            DroviAnalytics.OpenWithRouletteUI();
            return;
        }
        var gun = CSVGun_data.GetGun_data(newGunId);
        if (gun == null)
        {
            Log.Error($"UISettlement: gun {newGunId} has no gun_data row");
            return;
        }
        if (newGunNameText != null) newGunNameText.text = gun.ch_name;
        if (newGunIcon != null) newGunIcon.sprite = Sprite.Load("UIImg/Weapen/" + gun.id);
        newGunPanel?.SetActive(true);
        if (letterIcon != null)
        {
            letterIcon.sprite = Sprite.Load(gun.path_letter);
            letterIcon.SetNativeSize();
        }
        if (gradeIcon != null)
        {
            // A path_add of "0" marks a gun without a grade picture, so the icon is hidden instead
            // of loaded.
            var graded = gun.path_add != "0";
            gradeIcon.gameObject.SetActive(graded);
            if (graded) gradeIcon.sprite = Sprite.Load(gun.path_add);
        }
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (isLerp)
        {
            // Without a roulette the multiplier is 1 and the target is the plain sum.
            var target = money * (roulette?.rewardValue ?? 1);
            // Covers a share of the remaining gap each frame, capped at 1 so a long frame cannot
            // overshoot. With money 100, reward 3 and a frame of 0.02 s, the total goes from 100
            // to 120 on its way to 300.
            lerpValue += (target - lerpValue) * Math.Min(dt * 5f, 1f);
            // The steps shrink as the gap closes, so the last 3 coins are jumped to end the count
            // on the exact figure.
            if (target - lerpValue <= 3f)
            {
                lerpValue = target;
                if (totalText != null) totalText.text = target.ToString();
                isLerp = false;
            }
            else if (totalText != null) totalText.text = ((int)lerpValue).ToString();
            toalDeltaTimes += dt;
            // Repeats the zoom about every totalTimes seconds for as long as the count runs.
            if (toalDeltaTimes >= totalTimes)
            {
                toalDeltaTimes = 0f;
                totalAnim?.SetTrigger("Zoom");
            }
        }
        if (timeUpdata > 0f)
        {
            timeUpdata -= dt;
            if (timeUpdata <= 0f) PlayCue();
        }
    }

    void PlayCue()
    {
        var cam = UIManager.Instance.UICamera;
        var on = cam != null ? cam.gameObject : gameObject;
        // activeSelf tells a win with the roulette offer from a loss, as both have no new gun. The
        // try-out cue is tested separately and does not depend on this choice.
        if (NewGunId != 0) UISound.PlayOn(on, 3303);
        else if (newAdv != null && newAdv.activeSelf) UISound.PlayOn(on, 3301);
        if (haveGunTry) UISound.PlayOn(on, 3303);
    }

    /// <summary>The continue button.</summary>
    public void OnContinueClick()
    {
        UISound.Play(3106);
        OnContinue?.Invoke();
        // The level is read after OnContinue has run, so a change made by that action counts here.
        if (PlayerData.Instance.CurrenPassLevelID >= 1005)
            SDKReceiveMsg.OnInterstitialADV += SDKManager.Instance.ShowInterstitialADV;
    }

    /// <summary>The roulette offer's button: a rewarded advertisement whose reward spins the wheel.</summary>
    public void OnAdvClick()
    {
        UISound.Play(3106);
        // A press while the wheel is already playing requests no second advertisement.
        if (roulette != null && roulette.isplaye) return;
        SDKManager.Instance.ShowADV(DroviAnalytics.eAdvType.RouletteAdv);
        SDKReceiveMsg.ADVcallback = OnRouletteAdvCallBack;
    }

    public void OnRouletteAdvCallBack()
    {
        newadvTitle?.SetActive(false);
        if (boxAdvImg != null) boxAdvImg.enabled = false;
        if (boxAdvBGImg != null) boxAdvBGImg.enabled = false;
        // Taking the offer locks its button, so the same win cannot be multiplied again from
        // there.
        if (newAdv != null && newAdv.GetComponent<Button>() is { } offer) offer.interactable = false;
        if (roulette == null) return;
        roulette.gameObject.SetActive(true);
        // The wheel gets the kill count before SetRewardValueText, and rewardValue is read after
        // it.
        if (SpawnManager.Instance is { } spawn) roulette.enemyAmount = spawn.KillCount;
        roulette.SetRewardValueText();
        // Adds only the surplus over the base sum: with money 100 and reward 3 it is 300 - 100 =
        // 200, and with reward 1 it is 0.
        PlayerData.Instance.ChangeMoney(money * roulette.rewardValue - money, RouletteExtraReason);
    }

    /// <summary>The roulette's spin has ended: coins fly to the total, which counts up to the multiplied sum.</summary>
    public void CoinCreaAndLerp()
    {
        if (coinCrea != null)
        {
            // Start and target points are set before the burst, because each icon reads them when
            // it is created. Type 1 is gold.
            coinCrea.SetAllCreTager(coinCrea.transform);
            if (coinTagger != null) coinCrea.SetAllTagger(coinTagger);
            coinCrea.CionClickBtn(1);
        }
        lerpValue = money;
        isLerp = true;
    }

    /// <summary>The try-out offer after a lost campaign battle.</summary>
    public void SetGunTryAdv(CSVGun_try_out row)
    {
        TryOutOffer = row;
        // Restarts the countdown with the shorter delay, replacing whatever was left of the
        // default one.
        timeUpdata = TryOutCueDelay;
        haveGunTry = true;
        gunTryAdv?.SetActive(true);
        gunTips?.gameObject.SetActive(false);
        // Offers the row's first gun unless the player already holds it; then the second gun is
        // offered with its own level.
        var (id, level) = row.gun_id == PlayerData.Instance.CurreGunID ? (row.gun_id2, row.gun_level2) : (row.gun_id, row.gun_level);
        OfferedGun = (id, level);
        if (gunLevel != null) gunLevel.text = "LV " + level;
        var gun = CSVGun_data.GetGun_data(id);
        if (gun == null) return;
        if (gunImg != null) gunImg.sprite = Sprite.Load("UIImg/Weapen/" + gun.id);
        if (gunName != null) gunName.text = gun.ch_name;
        // A gun without a row for this level shows a power of 0.
        if (gunPower != null) gunPower.text = (CSVGun_level.GetGun_level(id, level)?.rating ?? 0).ToString();
    }

    /// <summary>The try-out offer's button.</summary>
    public void OnGunAdvClick()
    {
        UISound.Play(3106);
        SDKManager.Instance.ShowADV(DroviAnalytics.eAdvType.GetGunAdv);
        SDKReceiveMsg.ADVcallback = OnGunAdvClickCallBack;
    }

    public void OnGunAdvClickCallBack()
    {
        // Cleared before the call, so a repeated callback does nothing and an action that sets a
        // new one keeps it.
        var action = gunTryAcion;
        gunTryAcion = null;
        action?.Invoke();
    }
}
