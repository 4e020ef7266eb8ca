/*
 * Offers one airdrop and pays it out after a rewarded video. Show draws a kind through
 * SetAirdropPlane only when id is 0, and Calc then sets the amounts for that kind from the
 * ad_resource row of the player's pass level. AdvClick requests the video and leaves
 * OnAirDropCallBack as its reward, which pays by id, resets it to 0 and closes the panel. Until
 * that reset, reopening shows the same kind and amounts.
 */
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// The airdrop offer: a box of coins, diamonds or power worth two and a half normal exchanges for one rewarded
/// video. The kind is drawn when the panel first opens and kept until it is claimed.
/// </summary>
public sealed class UIAirdropPlane : HubPanel
{
    public const string Pathway = "空投宝箱";
    public const string TimesLabel = "今天剩余次数:";

    public UIStart? uiStart;
    public Animator? anim;
    public CionCreate? cionCreate;
    public GameObject? airdropBtn;
    public Transform? createPos;
    public Text? priceText;
    public Text? preferentialText;
    public Text? adTimes;
    public List<GameObject> goldGos = new(), diamondGos = new(), powerGos = new();
    public int price;
    public int preferential;
    /// <summary>
    /// Kind on offer: 1 coins, 2 diamonds, 3 power, and 0 when none is drawn. The same number
    /// selects the flying currency in the callback.
    /// </summary>
    public int id;

    public override void Show()
    {
        base.Show();
        SetAirdropPlane();
        if (adTimes != null) adTimes.text = TimesLabel + PlayerData.Instance.AirdropAdTimes;
        UISound.Play(3103);
        PlayerData.Instance.RefreshTimes();
        DroviAnalytics.AirdropOnClickBtn();
    }

    public void SetAirdropPlane()
    {
        if (id != 0) return;
        id = Rng.Range(1, 4);
        switch (id)
        {
            case 1: GoldCal(); break;
            case 2: DiamondCal(); break;
            default: PowerCal(); break;
        }
        SetGameObjsActive(goldGos, id == 1);
        SetGameObjsActive(diamondGos, id == 2);
        SetGameObjsActive(powerGos, id == 3);
    }

    /// <summary>
    /// Takes the plain amount from the table and cuts the fraction of the offer: 101 gives 252.5
    /// and so 252. Without a row both amounts are 0 and a warning is logged. Coins and diamonds are
    /// shown shortened, power in full digits.
    /// </summary>
    void Calc(int type, bool shortForm)
    {
        var level = PlayerData.Instance.CurrenPassLevelID;
        var row = CSVAd_resource.GetAd_resource(level, type);
        if (row == null) Log.Warning($"UIAirdropPlane: no ad_resource row for level {level}, type {type}");
        price = row?.count ?? 0;
        preferential = (int)(price * 2.5f);
        if (priceText != null) priceText.text = shortForm ? NumChange.ChangeNum(price) : price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (preferentialText != null) preferentialText.text = shortForm ? NumChange.ChangeNum(preferential) : preferential.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void GoldCal() => Calc(1, true);
    public void DiamondCal() => Calc(2, true);
    public void PowerCal() => Calc(3, false);

    public static void SetGameObjsActive(List<GameObject> list, bool active)
    {
        foreach (var go in list) go.SetActive(active);
    }

    public void AdvClick()
    {
        UISound.Play(3102);
        SDKManager.Instance.ShowADV(DroviAnalytics.eAdvType.AirdropAdv);
        SDKReceiveMsg.ADVcallback = OnAirDropCallBack;
    }

    public void OnAirDropCallBack()
    {
        var p = PlayerData.Instance;
        switch (id)
        {
            case 3: p.ChangePower(preferential, Pathway); break;
            case 2: p.ChangeDiamond(preferential, Pathway); break;
            case 1: p.ChangeMoney(preferential, Pathway); break;
        }
        if (cionCreate != null)
        {
            // The target has to be set before the flight starts on the next call.
            if (createPos != null) cionCreate.SetAllCreTager(createPos);
            cionCreate.CionClickBtn(id);
        }
        // Reset only after the payment and the flight have used it; the next Show then draws a new
        // offer.
        id = 0;
        Hide();
        airdropBtn?.SetActive(false);
        p.isSeeAdv = false;
        p.isUsePower = false;
        p.isFail = false;
        p.AirdropAdTimes--;
    }

    public override void Hide(bool immediately)
    {
        UISound.Play(3106);
        base.Hide(immediately);
    }
}
