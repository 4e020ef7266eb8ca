/*
 * Checks the hub's map carousel, its next-level tips and training button, and the practice window.
 * Most tests set the player data first and then call Rebuild, because the hub's widgets are built
 * from that data when it opens. They then move the carousel by click or by queued mouse input,
 * step the host, and read the labels and the card at currentIndex. Prefs keys record which
 * one-time introductions have played, so a second Rebuild within a test shows the later behaviour.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;
using RailStrike.Game.Tests.Flow;

namespace RailStrike.Game.Tests.UI;

public sealed class MapListTests
{
    static UIMapList Carousel(FlowFixture f) => f.UI.GetWindow<UIStart>()!.mapScroll!;

    /// <summary>Reopens the hub so the carousel is built from the player data as set.</summary>
    static UIMapList Rebuild(FlowFixture f)
    {
        // Closing destroys the hub during the next step, so that step comes before the new one is
        // shown. The two steps afterwards let the new carousel settle before it is read.
        f.UI.Close<UIStart>();
        f.Host.Step();
        var hub = f.UI.Show<UIStart>()!;
        f.Host.Step(2);
        return hub.mapScroll!;
    }

    /// <summary>
    /// The labels belong to the carousel and describe the centred card, while the lock is read from
    /// that card itself. A moved index with stale labels would therefore show up as a mismatch.
    /// </summary>
    static (string name, string level, string max, bool hard, bool locked) Shown(UIMapList m) =>
        (m.levelName!.text, m.levelNum!.text, m.maxLevelNum!.text, m.hardView!.activeSelf, m.mapItems[m.currentIndex].LockGo!.activeSelf);

    [Fact]
    public void Cards_FollowTheMapTable_AndTheCarouselCentresTheCurrentMap()
    {
        using var f = new FlowFixture();
        f.Player.SetMaxMapID(2000);
        f.Player.SetCurrentMapid(2000);
        var m = Rebuild(f);
        // Cards stand in the order of the map ids, so map 2000 is at index 1.
        Assert.Equal([1000, 2000, 3000, 4000], m.mapItems.Select(i => i.data!.id));
        Assert.Equal(1, m.currentIndex);
        var viewport = m.Viewport!.position.X;
        Assert.Equal(viewport, m.mapItems[1].transform.position.X, 1f);
    }

    [Fact]
    public void Texts_ForTheFurthestAnEarlierALockedAndAComingSoonMap()
    {
        using var f = new FlowFixture();
        f.Player.SetMaxMapID(2000);
        f.Player.SetCurrentMapid(1000);
        // The label shows the level's place within its map: 1005 on map 1000 reads "05", and 2003
        // on map 2000 reads "03".
        f.Player.MapInfos[1000] = new MapInfo(1005, 1);
        f.Player.MapInfos[2000] = new MapInfo(2003, 1);
        var m = Rebuild(f);
        Assert.Equal(("Harbor City", "05", "/5", false, false), Shown(m));
        m.OnNextClick();
        Assert.Equal(("Pine Ridge", "03", "/5", false, false), Shown(m));
        m.OnNextClick();
        // Map 3000 lies beyond the furthest map, 2000, so its card is locked; no progress was set
        // for it, and it reads level 01.
        Assert.Equal(("Iron Works", "01", "/5", false, true), Shown(m));
        m.OnNextClick();
        Assert.Equal(("Coming Soon", "01", "/15", false, true), Shown(m));
        Assert.Equal("UIImg/uiMap/Default", m.mapItems[3].mapIcon!.sprite!.path);
        // Past the last card the carousel stays.
        m.OnNextClick();
        Assert.Equal(3, m.currentIndex);
        // The carousel never changes the player's current map.
        Assert.Equal(1000, f.Player.CurrentMapid);
    }

    [Fact]
    public void EndlessMode_ShowsTheTiersHardView_AndTheFirstTimePlaysTheIntroduction()
    {
        using var f = new FlowFixture();
        f.Player.IsEndlessMode = true;
        f.Player.SetMaxMapID(3000);
        f.Player.SetCurrentMapid(3000);
        // The second value is the hard tier, which picks the CSVHard_gold row compared below.
        f.Player.MapInfos[3000] = new MapInfo(3004, 2);
        var m = Rebuild(f);
        Assert.Equal(("Iron Works", "04", "/5", true, false), Shown(m));
        var tier = CSVHard_gold.GetHard_gold(2)!;
        // The bonus is the part of the coefficient above 1: 1.5 would read "Reward+50%". G7 trims
        // float noise, and the invariant culture keeps the decimal point the same on every
        // machine.
        Assert.Equal("Reward+" + ((tier.gold_coefficient - 1f) * 100f).ToString("G7", System.Globalization.CultureInfo.InvariantCulture) + "%", m.hardProfit!.text);
        Assert.Equal(tier.hard_name, m.hardText!.text);
        // The key is already stored while the introduction runs, which is why the later Rebuild
        // skips it.
        Assert.Equal(1, Prefs.GetInt(UIMapList.HardIntroKey));
        Assert.True(m.MaskAll!.activeSelf);
        // Six seconds outlast the introduction, whose mask must be gone by then.
        f.Host.StepSeconds(6);
        Assert.False(m.MaskAll.activeSelf);
        Assert.Equal(f.Player.MaxMapID, f.Player.CurrentMapid);
        // Next visit: no introduction, the texts take the hard colour at once.
        m = Rebuild(f);
        Assert.False(m.MaskAll!.activeSelf);
        Assert.Equal(m.afterColor, m.levelName!.color);
    }

    [Fact]
    public void SwipeLeft_MovesToTheNextCard_AndTheStartButtonStartsIt()
    {
        using var f = new FlowFixture();
        f.Player.SetMaxMapID(2000);
        f.Player.IsEndlessMode = true;
        var m = Rebuild(f);
        // Queued input uses mouse positions, so the centre is taken in screen coordinates.
        var centre = m.Viewport!.gameObject.GetComponent<RectTransform>()!.ScreenRect().center;
        f.Host.Input.QueueDrag(centre + new Vector2(200, 0), centre - new Vector2(200, 0), 8);
        // Ten steps cover the eight-step drag and its release. The index is settled by then; the
        // sixty steps that follow give the slide time to finish before positions are compared.
        f.Host.Step(10);
        Assert.Equal(1, m.currentIndex);
        f.Host.Step(60);
        Assert.False(m.isMove);
        Assert.Equal(m.Viewport.position.X, m.mapItems[1].transform.position.X, 1f);
        // A swipe that ends where it began (where the drag set off, past the threshold) goes back a card.
        var input = f.Host.Input;
        input.Then(s => { s.mousePosition = centre; s.keysDown.Add(KeyCode.Mouse0); });
        input.Then(s => s.mousePosition = centre + new Vector2(40, 0));
        input.Then(s => s.mousePosition = centre + new Vector2(90, 0));
        input.Then(s => s.mousePosition = centre + new Vector2(40, 0));
        input.Then(s => s.keysDown.Remove(KeyCode.Mouse0));
        // The press, three moves and the release are queued one after another, so the host steps
        // past all five before the index is read.
        f.Host.Step(7);
        Assert.Equal(0, m.currentIndex);
        m.OnNextClick();
        var hub = f.UI.GetWindow<UIStart>()!;
        var started = 0;
        // Replaces the real start with a recorder, so no stage loads and the chosen map can be
        // checked.
        hub.OnStart = (map, _, _) => started = map;
        Assert.True(hub.OnStartClick());
        Assert.Equal(2000, started);
        // Starting writes the centred card's map into the player data, which scrolling alone
        // leaves untouched.
        Assert.Equal(2000, f.Player.CurrentMapid);
    }

    /// <summary>
    /// A level without a tip gives null. 1014 counts one level down to the boss at 1015, which
    /// carries its own warning. Colour tags and the double space before the weapon name are part of
    /// the expected text.
    /// </summary>
    [Theory]
    [InlineData(1001, null)]
    [InlineData(1016, null)]
    [InlineData(1002, "After <Color=#8BDEF9><size=26>1</size></color> level to unlock  <Color=#8BDEF9>MP5</color>")]
    [InlineData(1014, "<Color=#8BDEF9>Boss battle</color> starts in <Color=#8BDEF9><size=26>1</size></color> level")]
    [InlineData(1015, "Attention! <Color=#8BDEF9>BOSS battle</color> ahead!")]
    public void NextTips_ByPassLevel(int pass, string? text) => Assert.Equal(text, UInextTips.Tip(pass)?.text);

    [Fact]
    public void TrainingButton_HiddenBefore2002_RevealedOnce_ThenWaitsWhenNoRunsAreLeft()
    {
        using var f = new FlowFixture();
        f.Host.Step();
        Assert.False(f.UI.GetWindow<UIStart>()!.startPracticeBtn!.gameObject.activeSelf);
        f.Player.CurrenPassLevelID = 2002;
        Rebuild(f);
        Assert.Equal(1, Prefs.GetInt(UIGM3Btn.FirstKey));
        // Gives the reveal time to end, so that the button stands at full scale.
        f.Host.StepSeconds(1.5);
        var button = f.UI.GetWindow<UIStart>()!.startPracticeBtn!;
        Assert.True(button.gameObject.activeSelf);
        Assert.Equal(Vector3.One, button.transform.localScale);
        // With the first reveal already recorded, the rebuilt button goes straight to its waiting
        // animation.
        f.Player.GM3Times = 0;
        Rebuild(f);
        Assert.True(f.UI.GetWindow<UIStart>()!.startPracticeBtn!.gameObject.GetComponent<Animator>()!.GetBool("IsLoading"));
    }

    [Fact]
    public void PracticeWindow_HidesItsNeighboursAtTheEnds_AndComesBackWithItsTexts()
    {
        using var f = new FlowFixture();
        var w = f.UI.Show<UIPractice>()!;
        // Level 1 has nothing before it, so the left neighbour is hidden and the right one reads
        // 2. Level 999 is the other end and hides the right one.
        w.Refresh(1, 10, 5);
        Assert.False(w.m_left_root!.activeSelf);
        Assert.Equal("2", w.m_right_text!.text);
        w.Refresh(999, 10, 5);
        Assert.False(w.m_right_root!.activeSelf);
        w.OnCloseClick();
        f.Host.StepSeconds(0.4);
        Assert.False(f.UI.IsShown<UIPractice>());
        // The window is cached, so the same instance returns and still reads 999 without another
        // Refresh.
        Assert.Same(w, f.UI.Show<UIPractice>());
        Assert.Equal("999", w.m_mid_text!.text);
    }
}
