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
