/*
 * Tests how messages from the native side change screen adaptation, and how vibration reaches the
 * platform tool. Messages come either through SDKToGameManager or through
 * ZelkToolPlatform.OnProxyAnswer, and end up in the static notch flag and rate of
 * UIScreenAdaptive, which the panels apply to their anchors. That state is static, so each test
 * starts inside its own GameHost. The last class repeats one message against the booted start
 * scene.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;
using RailStrike.Game.Tests.Support;
using com.kestrune.ZelkTool;

namespace RailStrike.Game.Tests.Services.Native;

public class NativeToolTests
{
    /// <summary>
    /// The object's name matters, because NativeMessages.Send addresses its receiver by that name.
    /// </summary>
    static SDKToGameManager Receiver()
    {
        var go = new GameObject("SDKToGameManager");
        return go.AddComponent<SDKToGameManager>();
    }

    /// <summary>
    /// Status 1 counts as text or as a number; the text "true" does not set the flag.
    /// </summary>
    [Theory]
    [InlineData("{\"function\":\"hasNotch\",\"status\":\"1\"}", true)]
    [InlineData("{\"function\":\"hasNotch\",\"status\":\"0\"}", false)]
    [InlineData("{\"function\":\"hasNotch\",\"status\":\"true\"}", false)]
    [InlineData("{\"function\":\"hasNotch\",\"status\":1}", true)]
    public void HasNotchMessage_SetsTheFlag_OnlyForStatusOne(string message, bool expected)
    {
        using var host = new GameHost();
        Receiver();
        NativeMessages.Current.Send("SDKToGameManager", SDKToGameManager.MethodName, message);
        host.Host.Step();
        Assert.Equal(expected, UIScreenAdaptive.isNotch);
    }

    /// <summary>
    /// A rate of 0.01 is raised to the floor of 0.03. Unreadable input leaves 0.05 and logs an
    /// error, while a message for another function leaves 0.05 without one.
    /// </summary>
    [Theory]
    [InlineData("{\"function\":\"getScale\",\"status\":\"0.04\"}", 0.04f, false)]
    [InlineData("{\"function\":\"getScale\",\"status\":\"0.01\"}", 0.03f, false)]
    [InlineData("{\"function\":\"getScale\",\"status\":\"wide\"}", 0.05f, true)]
    [InlineData("not json", 0.05f, true)]
    [InlineData("{\"function\":\"isEmulator\",\"status\":\"1\"}", 0.05f, false)]
    public void ScaleMessage_SetsTheRate_WithItsFloor_AndABadOneOnlyLogs(string message, float rate, bool failureLogged)
    {
        using var host = new GameHost();
        Receiver().UnityTooltoGameMessage(message);
        Assert.Equal(rate, UIScreenAdaptive.notchRate, 4);
        Assert.Equal(failureLogged, host.Logged(LogLevel.Error, "UnityTool组件解析消息失败,msg = "));
        Assert.True(host.Logged(LogLevel.Info, "接收UnityTool组件回调 "));
    }

    [Fact]
    public void ProxyAnswers_ReachTheHandlersOnTheMainThread_AndABadScaleMeansNoNotch()
    {
        using var host = new GameHost();
        UIScreenAdaptive.Init();
        host.Host.Step();
        Assert.False(UIScreenAdaptive.isNotch);
        // Join makes sure the answer has been handed over, so the flag still being false proves
        // that it waits for the next step on the main thread.
        var t = new Thread(() => ZelkToolPlatform.OnProxyAnswer("hasNotch", "{\"function\":\"hasNotch\",\"status\":\"1\"}"));
        t.Start();
        t.Join();
        Assert.False(UIScreenAdaptive.isNotch);
        host.Host.Step();
        Assert.True(UIScreenAdaptive.isNotch);
        // The flag is true at this point, so an unreadable scale has to clear it actively.
        ZelkToolPlatform.OnProxyAnswer("getNotchScale", "{\"function\":\"getNotchScale\",\"status\":\"n/a\"}");
        host.Host.Step();
        Assert.False(UIScreenAdaptive.isNotch);
        // Init again does not subscribe twice: one rate answer, one log line.
        UIScreenAdaptive.Init();
        ZelkToolPlatform.OnProxyAnswer("getNotchScale", "{\"function\":\"getNotchScale\",\"status\":\"0.06\"}");
        host.Host.Step();
        Assert.Single(host.Lines, l => l.text.StartsWith("onGetNotchScaleCallback :", StringComparison.Ordinal));
    }

    [Fact]
    public void EveryAdaptedPanel_TakesANewRate_AndAnExceptedPanelCancelsThePullIn()
    {
        using var host = new GameHost();
        var a = Panel("A");
        var b = Panel("B");
        var inner = new GameObject("Inner").AddComponent<RectTransform>();
        inner.transform.SetParent(a.transform, false);
        host.Host.Step(2);
        Assert.Equal(Vector2.Zero, a.GetComponent<RectTransform>()!.anchorMin);
        UIScreenAdaptive.SetHasNotch(true);
        UIScreenAdaptive.SetNotchScale(0.05f);
        host.Host.Step();
        // A second rate after the first has been applied shows that panels follow later changes
        // and do not adapt only once.
        UIScreenAdaptive.SetNotchScale(0.08f);
        host.Host.Step();
        foreach (var p in new[] { a, b })
        {
            Assert.Equal(0.08f, p.GetComponent<RectTransform>()!.anchorMin.X, 4);
            Assert.Equal(0.92f, p.GetComponent<RectTransform>()!.anchorMax.X, 4);
        }
        var except = inner.gameObject.AddComponent<UIScreenAdaptiveExcept>();
        host.Host.Step();
        // The inner panel's edges land on the screen's edges: parent 0.08..0.92 times the counter-anchors.
        var left = 0.08f + inner.anchorMin.X * 0.84f;
        // 0.84 is the parent's width, 0.92 minus 0.08. To reach the screen edges the inner anchors
        // must be about -0.095 and 1.095, outside the usual range of 0 to 1.
        var right = 0.08f + inner.anchorMax.X * 0.84f;
        Assert.Equal(0f, left, 4);
        Assert.Equal(1f, right, 4);
        Assert.NotNull(except);
    }

    /// <summary>
    /// Starts with anchors stretched over the full parent, so the anchors read later are the rate
    /// itself on the left and one minus the rate on the right.
    /// </summary>
    static UIScreenAdaptive Panel(string name)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        return go.AddComponent<UIScreenAdaptive>();
    }

    [Fact]
    public void Vibration_HonoursTheSwitchAndTheGunsLength()
    {
        using var host = new GameHost();
        var tool = new ZelkToolPlatformPC();
        // Replacing the instance routes vibrations to this tool, whose list keeps the lengths in
        // order; before any Init the length is 100.
        ZelkToolPlatform.Instance = tool;
        VibrateManager.Vibrate();
        Assert.Equal([100], tool.Vibrations);
        Assert.True(host.Logged(LogLevel.Info, "PC平台不能使用震动"));
        Prefs.SetInt(UISetting.HandHeldKey, 0);
        VibrateManager.Vibrate();
        Assert.Equal([100], tool.Vibrations);
        Prefs.SetInt(UISetting.HandHeldKey, 1);
        // A gun length of 0 means no vibration, even with the switch on, so the list stays
        // unchanged.
        VibrateManager.Init(GunVibrate.Light, 0);
        VibrateManager.Vibrate();
        Assert.Equal([100], tool.Vibrations);
        VibrateManager.Init(GunVibrate.Pop, 35);
        VibrateManager.Vibrate();
        // This call adds 1 to the list, not the gun's length of 35.
        VibrateManager.VibrateInIOS();
        Assert.Equal([100, 35, 1], tool.Vibrations);
    }
}

/// <summary>
/// No receiver is created by hand here, so the flag can become true only if booting the game
/// provides an object with that name and component.
/// </summary>
public class NativeToolSceneTests
{
    [Fact]
    public void TheStartScene_ReceivesTheToolPluginsMessages()
    {
        using var host = new GameHost();
        host.Boot();
        NativeMessages.Current.Send(nameof(SDKToGameManager), SDKToGameManager.MethodName, "{\"function\":\"hasNotch\",\"status\":\"1\"}");
        host.Host.Step();
        Assert.True(UIScreenAdaptive.isNotch);
    }
}
