using RailStrike.Engine;
using RailStrike.Game.Tests.Flow;

namespace RailStrike.Game.Tests.UI;

public sealed class WidgetTests
{
    [Theory]
    [InlineData(1000, "1.00K")]
    [InlineData(999, "999")]
    [InlineData(1500, "1.50K")]
    [InlineData(1005, "1.01K")]
    [InlineData(999_999, "1000.00K")]
    [InlineData(1_000_000, "1.00M")]
    [InlineData(1_234_567, "1.23M")]
    [InlineData(1_000_000_000, "1.00B")]
    [InlineData(2_147_483_647, "2.15B")]
    [InlineData(-1500, "-1500")]
    public void NumChange_ShortForms(int n, string text) => Assert.Equal(text, NumChange.ChangeNum(n));

    [Fact]
    public void NumChanges_SplitsNumberAndUnit()
    {
        Assert.Equal(("999", ""), NumChange.ChangeNums(999));
        Assert.Equal(("1.50", "K"), NumChange.ChangeNums(1500));
    }

    [Fact]
    public void Toast_HidesAfterTwoRealSeconds_EvenWithTheClockStopped_AndANewOneStartsItsOwnTwo()
    {
        using var f = new FlowFixture();
        var toast = UIMessage.Instance!;
        Time.timeScale = 0f;
        UIMessage.Show("first");
        f.Host.StepSeconds(1.0);
        UIMessage.Show("second");
        f.Host.StepSeconds(1.5);
        Assert.True(toast.IsShowing);
        Assert.Equal("second", toast.Message);
        f.Host.StepSeconds(0.6);
        Assert.False(toast.IsShowing);
        Time.timeScale = 1f;
    }

    [Fact]
    public void GuideMask_RunsQueuedActionsOnceOnAClick_AndHideMaskLeavesOtherTweensRunning()
    {
        using var f = new FlowFixture();
        var mask = UIMask.Instance!;
        var ran = new List<int>();
        var other = new GameObject("Other");
        var move = other.transform.TweenMove(new System.Numerics.Vector3(10, 0, 0), 5f);
        mask.ShowMask(System.Numerics.Vector3.Zero, 200, 100, () => ran.Add(1));
        mask.ShowMask(System.Numerics.Vector3.Zero, 200, 100, () => ran.Add(2));
        mask.BtnCallBack();
        mask.BtnCallBack();
        Assert.Equal([1, 2], ran);
        f.Host.StepSeconds(3);
        mask.HideMask();
        Assert.False(mask.IsShowing);
        Assert.True(move.IsActive() && !move.IsComplete(), "a tween of the game outside the guide keeps running");
        f.Host.StepSeconds(6);
        Assert.Equal([1, 2], ran);
    }
}

public sealed class MoreWidgetTests
{
    [Fact]
    public void CoinBurst_MakesTenIconsThreeHundredthsApart_FliesThemHome_AndNothingWhenClosed()
    {
        using var f = new FlowFixture();
        f.Host.Step();
        var hub = f.UI.GetWindow<UIStart>()!;
        var start = hub.transform.Find("StartBtn")!;
        var fly = start.gameObject.AddComponent<CionCreate>();
        f.Host.Step();
        fly.SetAllCreTager(start);
        fly.isOpen = false;
        fly.CionClickBtn(1);
        f.Host.Step(30);
        Assert.Empty(fly.prefList);
        fly.isOpen = true;
        fly.CionClickBtn(1);
        f.Host.Step(1);
        Assert.InRange(fly.prefList.Count, 1, 2);
        f.Host.StepSeconds(0.35);
        Assert.Equal(10, fly.prefList.Count);
        Assert.All(fly.prefList, c => Assert.Same(fly.coinTager, c.GetComponent<CionMove>()!.tager));
        f.Host.StepSeconds(3);
        Assert.All(fly.prefList, c => Assert.True(c == null, "every icon reached the coin counter"));
        fly.CionClickBtn(7);
        f.Host.Step(20);
        Assert.True(f.Game.Logged(LogLevel.Error, CionCreate.OutOfRangeMessage));
    }

#if DEBUG
    [Fact]
    public void DevelopmentKeys_S_D_W_InOneFrame_OpenAllThree_AndTheResultIsCurrent()
    {
        using var f = new FlowFixture();
        f.Host.Input.SetKey(KeyCode.S, true);
        f.Host.Input.SetKey(KeyCode.D, true);
        f.Host.Input.SetKey(KeyCode.W, true);
        f.Host.Step();
        Assert.True(f.UI.IsShown<UISetting>());
        Assert.True(f.UI.IsShown<UISettlement>());
        Assert.IsType<UISettlement>(f.UI.CurrentWindows);
    }
#endif

    [Fact]
    public void DropDownXL_ChoosesAnItem_AndReportsAReselectionOnlyWhenAsked()
    {
        using var f = new FlowFixture();
        var canvas = f.UI.GetWindow<UIStart>()!.transform;
        var (dd, changes) = BuildDropdown(canvas);
        f.Host.Step();
        dd.Show();
        var items = ListItems(dd);
        Assert.Equal(3, items.Count);
        items[2].isOn = true;
        Assert.Equal(2, dd.value);
        Assert.False(dd.IsExpanded);
        dd.Show();
        ListItems(dd)[2].isOn = true;
        Assert.Equal([2], changes);
        dd.AlwaysCallback = true;
        dd.Show();
        ListItems(dd)[2].isOn = true;
        Assert.Equal([2, 2], changes);
        Assert.Equal("C", dd.captionText!.text);
    }

    static List<RailStrike.Engine.UI.Toggle> ListItems(UIDropDownXL dd) =>
        dd.transform.root.GetComponentsInChildren<RailStrike.Engine.UI.Toggle>()
            .Where(t => t.gameObject.activeInHierarchy && t.transform.parent?.parent?.parent?.gameObject.name == "Dropdown List").ToList();

    static (UIDropDownXL, List<int>) BuildDropdown(Transform parent)
    {
        GameObject Node(string name, Transform p)
        {
            var go = new GameObject(name);
            go.transform.SetParent(p, false);
            go.AddComponent<RailStrike.Engine.UI.RectTransform>();
            return go;
        }
        var root = Node("Choice", parent);
        root.AddComponent<RailStrike.Engine.UI.Image>();
        var caption = Node("Label", root.transform).AddComponent<RailStrike.Engine.UI.Text>();
        var template = Node("Template", root.transform);
        var content = Node("Content", Node("Viewport", template.transform).transform);
        var item = Node("Item", content.transform);
        item.AddComponent<RailStrike.Engine.UI.Image>();
        item.AddComponent<RailStrike.Engine.UI.Toggle>();
        Node("Item Label", item.transform).AddComponent<RailStrike.Engine.UI.Text>();
        var dd = root.AddComponent<UIDropDownXL>();
        dd.template = template.GetComponent<RailStrike.Engine.UI.RectTransform>();
        dd.captionText = caption;
        dd.AddOptions(["A", "B", "C"]);
        var changes = new List<int>();
        dd.onValueChanged.AddListener(changes.Add);
        return (dd, changes);
    }
}
