/*
 * Tests both directions of the SDK bridge. Outgoing JSON is routed by its type field to an
 * operation of the receiver that ReceiverFactory supplies, and Recorder stands in for that
 * receiver. Incoming calls reach listeners by a dotted name, which works only for handlers
 * registered beforehand.
 */
using Pavstore;
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;

namespace RailStrike.Game.Tests.Services.Native;

public class SdkBridgeTests
{
    sealed class Recorder : BaseComponentAchieve
    {
        public List<(string op, string json)> Calls { get; } = new();
        public override void OpenUserCenter(string json) => Calls.Add(("OpenUserCenter", json));
        public override void DoSpecialMsg(string json) => Calls.Add(("DoSpecialMsg", json));
        public override void DoBasePay(string json) => Calls.Add(("DoBasePay", json));
        public override void SubmitPlayer(string json) => Calls.Add(("SubmitPlayer", json));
    }

    /// <summary>
    /// The type may be a number or text, as 1004 and "1008" show. 1005, "login" and "Exit" all go
    /// to DoSpecialMsg.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":1004,\"uid\":\"7\"}", "OpenUserCenter")]
    [InlineData("{\"type\":\"1008\"}", "SubmitPlayer")]
    [InlineData("{\"type\":1009}", "DoBasePay")]
    [InlineData("{\"type\":1005}", "DoSpecialMsg")]
    [InlineData("{\"type\":\"login\"}", "DoSpecialMsg")]
    [InlineData("{\"type\":\"Exit\"}", "DoSpecialMsg")]
    public void Messages_GoToTheOperationOfTheirType_WithTheWholeText(string message, string op)
    {
        using var host = new GameHost();
        var r = new Recorder();
        UnitySDKBase.ReceiverFactory = () => r;
        UnitySDKBase.SendMsgToSDK(message);
        Assert.Equal([(op, message)], r.Calls);
    }

    /// <summary>
    /// The rows cover a root that is not an object, a missing type, a null type and text that is
    /// not JSON.
    /// </summary>
    [Theory]
    [InlineData("[1004]")]
    [InlineData("{\"uid\":1}")]
    [InlineData("{\"type\":null}")]
    [InlineData("not json")]
    public void MalformedMessages_AreLoggedOnce_AndReachNoOperation(string message)
    {
        using var host = new GameHost();
        var r = new Recorder();
        UnitySDKBase.ReceiverFactory = () => r;
        UnitySDKBase.SendMsgToSDK(message);
        Assert.Empty(r.Calls);
        Assert.Single(host.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Listeners_ResolveOnlyThroughTheTable_AndAFailingOneDoesNotStopTheRest()
    {
        using var host = new GameHost();
        var heard = new List<string>();
        // Class and method are registered separately, but listeners name them joined by a dot:
        // "Shop.Account" and "OnLogin" become "Shop.Account.OnLogin".
        UnitySDKBase.RegisterHandler("Game", "Shop.Account", "OnLogin", a => { heard.Add("login:" + a[0]); return null; });
        UnitySDKBase.RegisterHandler("Game", "Shop", "Boom", _ => throw new InvalidOperationException("boom"));
        // The failing listener is added first, so hearing the login proves that the loop went on
        // after the exception.
        UnitySDKBase.AddListener("Game", "Shop.Boom");
        UnitySDKBase.AddListener("Game", "Shop.Account.OnLogin");
        // This names a real framework method that nobody registered; it must not be found by
        // reflection, and ProcessMethod below returns null for it.
        UnitySDKBase.AddListener("Game", "System.IO.File.Delete");
        UnitySDKBase.CallListeners("hi");
        Assert.Equal(["login:hi"], heard);
        Assert.True(host.Logged(LogLevel.Error, "CallListeners:boom"));
        Assert.Null(UnitySDKBase.ProcessMethod("Game", "System.IO.File.Delete", ["x"]));
        // The name is now added a second time, yet one removal is enough to silence it.
        UnitySDKBase.AddListener("Game", "Shop.Account.OnLogin");
        UnitySDKBase.RemoveListener("Game", "Shop.Account.OnLogin");
        UnitySDKBase.CallListeners("again");
        Assert.Equal(["login:hi"], heard);
    }
}
