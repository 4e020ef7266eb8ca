/*
 * Tests the hub's gun list and gun panel: locked cards, paying for upgrades, equipping, skill
 * texts and the new player's guide. Each test starts a FlowFixture, steps it so the start window
 * is up, and reaches the list and the panel through that window. Player data is changed directly,
 * and the interface follows through the player's and the gun's change events. Upgrades and closing
 * run over time, so results are read only after stepping the host.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Flow;

namespace RailStrike.Game.Tests.UI;

public sealed class ArmoryTests
{
    static UIStart Hub(FlowFixture f) => f.UI.GetWindow<UIStart>()!;
    static UIGunList List(FlowFixture f) => (UIGunList)Hub(f).gunList!;
    static UIGunInfo Info(FlowFixture f) => (UIGunInfo)Hub(f).gunInfo!;
    /// <summary>
    /// Demands exactly one card for the gun and lists the ids on failure. Fetch the card again
    /// after a balance change, because the row is rebuilt then.
    /// </summary>
    static UIGunItem Card(FlowFixture f, int id)
    {
        var guns = List(f).guns;
        Assert.True(guns.Count(g => g.define?.id == id) == 1, "cards: " + string.Join(",", guns.Select(g => g.define?.id)));
        return guns.Single(g => g.define!.id == id);
    }

    [Fact]
    public void LockedGun_ShowsItsUnlockPlace_AndOpensNothing()
    {
        using var f = new FlowFixture();
        f.Host.Step(2);
        var card = Card(f, 3002); // unlocks at level 1005
        // No gun data means the player does not own the gun; the card then shows level 1 and hides
        // the price.
        Assert.Null(card.data);
        // Level 1005 is shown as 05.
        Assert.Equal("05", card.mapLevelText!.text);
        Assert.Equal(CSVMap.GetMap(1000)!.ch_name, card.mapNameText!.text);
        Assert.Equal("1", card.levelText!.text);
        Assert.False(card.levelUpPriceText!.gameObject.activeSelf);
        Assert.True(card.lockPlane!.activeSelf);
        card.button!.Press();
        Assert.False(Info(f).gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1002, false)]
    [InlineData(1003, true)]
    public void UpgradeArrow_OnlyAbovePassLevel1002(int pass, bool shown)
    {
        using var f = new FlowFixture();
        f.Host.Step(2);
        // Must come before the balance change, whose rebuild of the row works out the arrow again.
        f.Player.CurrenPassLevelID = pass;
        f.Player.AddGunData(2001, false);
        var price = f.Player.GetGunData(1001)!.Price;
        f.Player.ChangeMoney(price - f.Player.HaveMoney, "test"); // rebuilds the row: exactly one price's worth
        // The upgrade is affordable in both cases, so the pass level alone decides whether the
        // arrow shows.
        Assert.True(Card(f, 1001).isCanUpLevel);
        Assert.Equal(shown, List(f).arrow!.activeSelf);
    }

    [Theory]
    [InlineData(0, true)]   // exactly the price upgrades
    [InlineData(-1, false)] // one coin short is refused
    public void Upgrade_PaysThePrice_OrIsRefused(int extra, bool upgrades)
    {
        using var f = new FlowFixture();
        f.Host.Step(2);
        var gun = f.Player.GetGunData(1001)!;
        var price = gun.Price;
        // ChangeMoney adds a difference, so this brings the balance to exactly price + extra
        // whatever it was before.
        f.Player.ChangeMoney(price + extra - f.Player.HaveMoney, "test");
        List(f).ShowGunInfo(gun);
        var info = Info(f);
        var nextPower = CSVGun_level.GetGun_level(1001, 2)!.fire_power;
        info.UpLevel();
        // The level rises only when the upgrade motion has ended, within this half second.
        f.Host.StepSeconds(0.5f);
        Assert.Equal(upgrades ? 2 : 1, gun.GunLevel);
        Assert.Equal(upgrades ? 0 : price - 1, f.Player.HaveMoney);
        Assert.True(f.Player.HaveMoney >= 0);
        if (upgrades) Assert.Equal(nextPower.ToString(), info.power!.curAttrText!.text);
        else Assert.Equal(UIGunInfo.NoGoldMessage, UIMessage.Instance!.Message);
        // The button must work again after a refusal as well as after an upgrade.
        Assert.True(info.UpLevelBtn!.interactable);
    }

    [Fact]
    public void Upgrade_WhenTheBalanceFallsDuringTheMotion_MakesNoDebt()
    {
        using var f = new FlowFixture();
        f.Host.Step(2);
        var gun = f.Player.GetGunData(1001)!;
        f.Player.ChangeMoney(gun.Price - f.Player.HaveMoney, "test");
        List(f).ShowGunInfo(gun);
        Info(f).UpLevel();
        // Takes one coin after the upgrade was accepted but before it is paid. The balance has to
        // be checked again at the end of the motion, or it would fall to -1.
        f.Player.ChangeMoney(-1, "test");
        f.Host.StepSeconds(0.5f);
        Assert.Equal(1, gun.GunLevel);
        // The level did not change, so Price is still the price the balance was set from.
        Assert.Equal(gun.Price - 1, f.Player.HaveMoney);
    }

    [Fact]
    public void ClosingDuringTheUpgrade_KeepsThePanelOpen_ThenEquipCloses()
    {
        using var f = new FlowFixture();
        f.Host.Step(2);
        f.Player.AddGunData(2001, false);
        var gun = f.Player.GetGunData(2001)!;
        f.Player.ChangeMoney(10_000, "test");
        List(f).ShowGunInfo(gun);
        var info = Info(f);
        info.UpLevel();
        // Hide is ignored while the upgrade runs: the panel is still open with the same gun 0.1 s
        // later, and the upgrade completes.
        info.Hide();
        f.Host.StepSeconds(0.1f);
        Assert.True(info.gameObject.activeSelf);
        Assert.Same(gun, info.data);
        f.Host.StepSeconds(0.4f);
        Assert.Equal(2, gun.GunLevel);
        info.Equip();
        // The gun changes at once, with no frame stepped; only the panel's closing takes time.
        Assert.Equal(2001, f.Player.CurreGunID);
        f.Host.StepSeconds(0.7f);
        Assert.False(info.gameObject.activeSelf);
        Assert.True(Card(f, 2001).equipTick!.activeSelf);
        Assert.False(Card(f, 1001).equipTick!.activeSelf);
    }

    /// <summary>
    /// The next upgrade has to land on a threshold: 4 + 1 reaches 5, while 3 + 1 does not.
    /// </summary>
    [Theory]
    [InlineData(4, true)]  // one level below the first threshold (5)
    [InlineData(3, false)] // two below
    [InlineData(14, true)]
    public void CanUpSkill_OneLevelBelowAThreshold(int level, bool can)
    {
        using var f = new FlowFixture();
        f.Host.Step(2);
        f.Player.AddGunData(2001, level, false);
        List(f).ShowGunInfo(f.Player.GetGunData(2001));
        Assert.Equal(can, Info(f).canUpSkill);
    }

    [Fact]
    public void SkillLines_LockedAndFull()
    {
        using var f = new FlowFixture();
        f.Host.Step(2);
        f.Player.AddGunData(3001, 2, false);
        var info = Info(f);
        List(f).ShowGunInfo(f.Player.GetGunData(3001));
        // The first threshold is 5 and the gun is at level 2, so 3 levels remain.
        Assert.Equal("Unlock skill level remaining <Color=#7FEAE2><size=24>3</size></color>", info.upText!.text);
        Assert.Equal("Firepower +5%", info.downText!.text);
        f.Player.AddGunData(3001, 25, false);
        // No frame runs before the panel is shown again, so Hide(true) has to leave it ready to
        // reopen immediately.
        info.Hide(true);
        List(f).ShowGunInfo(f.Player.GetGunData(3001));
        Assert.Equal("Full Level", info.upText.text);
        Assert.Equal("Firepower +<Color=#FFCE66>20%</color>", info.downText.text);
    }

    [Fact]
    public void Attribute_ShowsTheNextLevelsChange()
    {
        using var f = new FlowFixture();
        f.Host.Step(2);
        // Built by hand without a window, so the three fields that SetAttribute writes to must be
        // filled here.
        var a = new GameObject("a").AddComponent<UIAttribute>()!;
        a.curAttrText = new GameObject("c").AddComponent<Engine.UI.Text>();
        a.nextAttrText = new GameObject("n").AddComponent<Engine.UI.Text>();
        a.UpLevelPlane = new GameObject("p");
        a.SetAttribute(20, 25, true);
        Assert.Equal("+5", a.nextAttrText!.text);
        // Subtracting these floats gives about -0.20000005, so the text has to be rounded to read
        // -0.2.
        a.SetAttribute(2.0f, 1.8f, true);
        Assert.Equal("-0.2", a.nextAttrText.text);
        // An unchanged value leaves the text empty and hides the upgrade mark.
        a.SetAttribute(7, 7, true);
        Assert.Equal("", a.nextAttrText.text);
        Assert.False(a.UpLevelPlane.activeSelf);
    }

    [Fact]
    public void GunInfo_LeavesAllThreeEvents_WhenTheHubGoes()
    {
        using var f = new FlowFixture();
        f.Host.Step(2);
        var gun = f.Player.GetGunData(1001)!;
        List(f).ShowGunInfo(gun);
        // Proves that the panel did subscribe; without this the empty lists at the end would show
        // nothing.
        Assert.NotNull(gun.OnDataChange);
        f.UI.Close<UIStart>();
        f.Host.Step(2);
        var p = f.Player;
        // Lists the types still subscribed, so a failure names the holder; an event with no
        // handlers gives an empty text.
        string Holds(Delegate? d) => string.Join(",", d?.GetInvocationList().Select(x => x.Target?.GetType().Name) ?? []);
        Assert.Equal("", Holds(p.OnMoneyChange) + Holds(p.OnDiamondChange) + Holds(p.OnCurGunChange) + Holds(gun.OnDataChange));
    }

    [Fact]
    public void Guide_WaitsForTheTap_OnTheUpgradeAndEquipSteps()
    {
        // Cleared before the game starts, so the guide counts as not yet shown.
        Prefs.SetInt(UIGunList.GuideKey, 0);
        using var f = new FlowFixture();
        f.Host.Step(2);
        f.Player.CurrenPassLevelID = 1003;
        f.Player.AddGunData(2001, false);
        f.Player.ChangeMoney(10_000, "test");
        var list = List(f);
        list.NewPlayerHard();
        // The key is saved when the guide starts, not when it ends.
        Assert.Equal(1, Prefs.GetInt(UIGunList.GuideKey));
        f.Host.StepSeconds(9f); // the first two steps go on by themselves
        f.Host.StepSeconds(9f);
        Assert.True(Info(f).gameObject.activeSelf);
        // Twenty seconds without a tap must neither spend money nor raise the level: the guide
        // waits at this step.
        var money = f.Player.HaveMoney;
        f.Host.StepSeconds(20f);
        Assert.Equal(money, f.Player.HaveMoney);
        Assert.Equal(1, f.Player.GetGunData(2001)!.GunLevel);
        UIMask.Instance!.BtnCallBack(); // the player's tap on the upgrade
        f.Host.StepSeconds(20f);
        Assert.Equal(2, f.Player.GetGunData(2001)!.GunLevel);
        // The tap on the upgrade does not equip the gun; that step waits for a tap of its own.
        Assert.Equal(1001, f.Player.CurreGunID);
        UIMask.Instance!.BtnCallBack(); // and on equip
        f.Host.Step(2);
        Assert.Equal(2001, f.Player.CurreGunID);
    }
}
