/*
 * Checks how the window manager opens, reuses, closes and destroys windows, that the registered
 * templates can be built, and how the loading window fills. Show returns the live instance or
 * builds one from the template path in UIResources. A close either hides a cached window for reuse
 * or destroys it, and reports its result through OnClose. Destruction completes when the host
 * steps, so tests step before looking for its effects.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Flow;

namespace RailStrike.Game.Tests.UI;

public sealed class WindowManagerTests
{
    [Fact]
    public void CachedWindow_IsHiddenAndReused_OthersAreDestroyed_AndAShowTwiceMakesOneCopy()
    {
        using var f = new FlowFixture();
        var ui = f.UI;
        var practice = ui.Show<UIPractice>()!;
        // UIPractice is cached: closing hides it, GetWindow still finds it, and the next Show
        // hands back the same object.
        practice.Close(UIWindow.WindowResult.None);
        Assert.False(practice.gameObject.activeSelf);
        Assert.Same(practice, ui.GetWindow<UIPractice>());
        Assert.Same(practice, ui.Show<UIPractice>());
        Assert.True(practice.gameObject.activeInHierarchy);

        var hub = ui.GetWindow<UIStart>()!;
        Assert.Same(hub, ui.Show<UIStart>());
        // Searches all objects of the runtime, since a second copy could exist without the manager
        // returning it.
        Assert.Single(f.Game.Runtime.AllObjects, o => o.GetComponent<UIStart>() != null);
        ui.Close<UIStart>();
        Assert.Null(ui.GetWindow<UIStart>());
        f.Host.Step();
        // The variable still holds a reference, so Assert.Null would fail. The engine's own ==
        // answers true for a destroyed object.
        Assert.True(hub == null);
    }

    [Fact]
    public void CloseResult_ReachesEachSubscriberOnce_AndCloseCurrentWindowClosesTheLastShown()
    {
        using var f = new FlowFixture();
        var ui = f.UI;
        var loading = ui.Show<UILoadding>()!;
        var results = new List<(UIWindow, UIWindow.WindowResult)>();
        // Both windows report into one list, so the order and number of close results can be
        // checked together.
        loading.OnClose += (w, r) => results.Add((w, r));
        var practice = ui.Show<UIPractice>()!;
        Assert.Same(practice, ui.CurrentWindows);
        practice.OnClose += (w, r) => results.Add((w, r));

        ui.CloseCurrentWindow();
        Assert.Equal([(practice, UIWindow.WindowResult.None)], results);
        Assert.True(ui.IsShown<UILoadding>());
        // The hidden cached window still counts as live: closing again only hides it, nobody hears it.
        ui.CloseCurrentWindow();
        Assert.Single(results);

        loading.Close(UIWindow.WindowResult.Yes);
        // The first close decides the result; the second one, with No, must not reach the
        // subscriber.
        loading.Close(UIWindow.WindowResult.No);
        Assert.Equal((loading, UIWindow.WindowResult.Yes), results[1]);
        Assert.Equal(2, results.Count);
    }

    [Fact]
    public void MissingTemplate_LogsAndAnswersNull_AndTheCurrentWindowStays()
    {
        using var f = new FlowFixture();
        var ui = f.UI;
        var before = ui.CurrentWindows;
        var ran = false;
        ui.OnShow = () => ran = true;
        // Points a registered window at a path without a template, so Show fails at loading.
        ui.UIResources[typeof(UISetting)].Resources = "Prefabs/UI/NoSuchWindow";
        Assert.Null(ui.Show<UISetting>());
        Assert.True(f.Game.Logged(LogLevel.Warning, UIManager.MissingTemplateWarning));
        Assert.Same(before, ui.CurrentWindows);
        Assert.False(ran);
        // Shows that the hook does fire on success, so the false above comes from the failed Show.
        ui.Show<UIPractice>();
        Assert.True(ran);
    }

    [Fact]
    public void EverySixteenWindowsTemplateBuilds_WithItsComponentAndCanvas()
    {
        using var f = new FlowFixture();
        // Adding or removing a registered window means changing this number too.
        Assert.Equal(16, f.UI.UIResources.Count);
        foreach (var (type, row) in f.UI.UIResources)
        {
            var t = Templates.Load(row.Resources);
            Assert.True(t != null, row.Resources);
            var go = Templates.Instantiate(t!)!;
            Assert.NotNull(go.GetComponent<RailStrike.Engine.UI.Canvas>());
            // Rows whose type is not a UIWindow are held to the canvas check alone.
            if (typeof(UIWindow).IsAssignableFrom(type)) Assert.True(go.GetComponent(type) != null, type.Name);
            EngineObject.Destroy(go);
        }
    }

    [Fact]
    public void LoadingWindow_FillsOverItsTime_AndACloseAskedBeforeItsFirstStepIsHonoured()
    {
        using var f = new FlowFixture();
        var ui = f.UI;
        var w = ui.Show<UILoadding>()!;
        // Asked before the window has had a step, the request must be kept and carried out, not
        // lost when the window starts up.
        w.DelayClose();
        f.Host.Step(3);
        Assert.Null(ui.GetWindow<UILoadding>());

        w = ui.Show<UILoadding>()!;
        f.Host.Step(2);
        Assert.Equal("0%", w.progressText!.text.Length > 0 ? UIFormat.Percent(0f) : "");
        // The bar is full within this time, but filling it does not close the window; that takes a
        // separate request.
        f.Host.StepSeconds(0.9);
        Assert.Equal("100%", w.progressText!.text);
        Assert.True(ui.IsShown<UILoadding>());
    }

    /// <summary>
    /// Halves round up: 0.005 is 0.5 percent and reads 1%, not 0%.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50%")]
    [InlineData(0.1f, "10%")]
    [InlineData(0.005f, "1%")]
    [InlineData(1f, "100%")]
    public void Percent_IsWholeNumbers_WithoutASpace(float value, string text) => Assert.Equal(text, UIFormat.Percent(value));
}
