using System.Globalization;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// The gun try-out offer of the hub: one gun at one level for the next battle in exchange for a rewarded video.
/// After the video the stage starts as if the start button had been pressed, and the battle hands the player the
/// offered gun. The hub offers it when the player comes back from a lost battle whose try-out was not taken.
/// </summary>
public sealed class UIGunExchange : UIExchange
{
    public Image? gunIcon;
    public Text? gunName;
    public Text? powerValueText;
    public Text? levelText;
    /// <summary>The grant handler (gun id, gun level): set by the menu at every stage start, invoked once by the reward, then cleared.</summary>
    public static Action<int, int>? gunGetCallBackAC { get => S.gunGetCallBackAC; set => S.gunGetCallBackAC = value; }
    public int gunID;
    public int gunLevel;
    public CSVGun_try_out? gunTrydata;

    /// <summary>A try-out offered on the defeat screen and not taken: the hub offers it once when it opens.</summary>
    public static CSVGun_try_out? PendingOffer { get => S.PendingOffer; set => S.PendingOffer = value; }

    // The current runtime's grant handler and pending offer.
    sealed class State
    {
        public Action<int, int>? gunGetCallBackAC;
        public CSVGun_try_out? PendingOffer;
    }

    static State S => Talmor.Common.RuntimeState<State>.Current;

    public UIGunExchange() => hideTime = 0.3f;

    /// <summary>The offer has no counter or amount to draw.</summary>
    public override void RefreshUI() { }

    public void SetGunTryData(CSVGun_try_out row)
    {
        var inv = CultureInfo.InvariantCulture;
        gunTrydata = row;
        if (levelText != null) levelText.text = "LV:" + row.gun_level.ToString(inv);
        gunID = row.gun_id;
        gunLevel = row.level;
        var gun = CSVGun_data.GetGun_data(row.gun_id);
        if (gun != null)
        {
            if (gunIcon != null) gunIcon.sprite = Sprite.Load(GunData.path + gun.id.ToString(inv));
            if (gunName != null) gunName.text = gun.ch_name;
        }
        if (powerValueText != null) powerValueText.text = (CSVGun_level.GetGun_level(row.gun_id, row.gun_level)?.rating ?? 0).ToString(inv);
    }

    public override void Show()
    {
        if (isOpen) m_Animator?.SetTrigger("Show"); // shown again: its opening motion restarts
        else
        {
            isOpen = true;
            if (uiStart?.gunInfo is UIGunInfo info) info.isShowEffect = false;
            RefreshUI();
            Subscribe(true);
            gameObject.SetActive(true);
            m_Animator?.SetTrigger("Show");
            PlayerData.Instance.RefreshTimes();
        }
        UISound.Play(3304);
        DroviAnalytics.OpenGunTryUI();
    }

    /// <summary>
    /// The watch-video button. The start is checked first: a start that would be refused (too little power, a map
    /// not open) shows its reason and plays no video, since the reward could not be used.
    /// </summary>
    public override void AdvClick()
    {
        UISound.Play(3102);
        if (uiStart != null && uiStart.CurrentMap() is { } map && UIStart.StartRefusal(map) is { } refusal)
        {
            if (refusal == UIStart.NoStaminaMessage) uiStart.powerExchange?.Show();
            uiStart.Toast(refusal);
            return;
        }
        SDKManager.Instance.ShowADV(DroviAnalytics.eAdvType.GetGunAdv);
        SDKReceiveMsg.ADVcallback = OnGunGetCallBack;
    }

    /// <summary>The reward: the stage starts through the hub's start button, then the coming battle gets the gun.</summary>
    public void OnGunGetCallBack()
    {
        uiStart?.OnStartClick();
        if (gunGetCallBackAC != null && gunTrydata != null) gunGetCallBackAC(gunTrydata.gun_id, gunTrydata.gun_level);
        gunGetCallBackAC = null;
        UISound.Play(3103);
    }

    /// <summary>Opens the offer left by the defeat screen, once.</summary>
    public static void OfferPending(UIStart hub)
    {
        var row = PendingOffer;
        PendingOffer = null;
        if (row == null || hub.gunGetExchange is not UIGunExchange panel) return;
        panel.SetGunTryData(row);
        panel.Show();
    }
}
