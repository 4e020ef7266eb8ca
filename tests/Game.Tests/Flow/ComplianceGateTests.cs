/*
 * Drives the start-up compliance gate against scripted publisher answers and checks which requests
 * go out, which windows open and whether the pass is stored under Main.AgeGateKey. Control runs
 * from the area check to the age configuration and, when the age popup is on, to the area profile
 * and the age window, whose typed age is then checked. Requests, windows and Prefs are reached
 * through static members, so a host must be booted before they are read, and the scripted answers
 * must be in place before the boot that sends the first request.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using Talmor.Common;

namespace RailStrike.Game.Tests.Flow;

public class ComplianceGateTests
{
    /// <summary>
    /// The answers go in before Boot because the area check is already requested by the time Boot
    /// returns. The frames stepped afterwards let answers arrive and follow-up requests go out; the
    /// caller owns the returned host and must dispose it.
    /// </summary>
    static GameHost Run(FakePublisherBackend.Answers answers, int frames = 6)
    {
        var host = new GameHost();
        host.Backend.Current = answers;
        host.Boot();
        host.Host.Step(frames);
        return host;
    }

    static IReadOnlyList<string> Requests => YoltPallavoAbroad.GetInstance()!.Requests;

    [Fact]
    public void AnswersComeInALaterFrame_NotInsideTheRequest()
    {
        // Built by hand rather than through Run, so the state between Boot and the first frame can
        // be seen: the request is recorded but its answer has stored nothing yet.
        using var host = new GameHost();
        host.Boot();
        Assert.Equal(["CheckAreaSecurity"], Requests);
        Assert.False(Prefs.HasKey(Main.AgeGateKey));
        host.Host.Step(4);
        Assert.Equal(["CheckAreaSecurity", "CheckAgeConfig"], Requests);
        Assert.Equal(1, Prefs.GetInt(Main.AgeGateKey));
    }

    [Fact]
    public void ForbiddenArea_ShowsTheSorryWindow_AndAsksNoAgeQuestion()
    {
        using var host = Run(new FakePublisherBackend.Answers { AreaSecurity = 1, AgeConfig = 1 });
        Assert.True(UIManager.Instance.IsShown<UISorry>());
        Assert.Equal(["CheckAreaSecurity"], Requests);
        Assert.Equal(0, Prefs.GetInt(Main.AgeGateKey));
        Assert.True(host.Logged(LogLevel.Info, "是"));
    }

    /// <summary>
    /// A failed area check (-1) takes the same path as a permitted area (0); the two cases differ
    /// here just in the word logged.
    /// </summary>
    [Theory]
    [InlineData(0, "不是")]
    [InlineData(-1, "出错的")]
    public void PermittedOrFailedAreaCheck_GoesOnToTheAgeConfiguration(int area, string logged)
    {
        using var host = Run(new FakePublisherBackend.Answers { AreaSecurity = area, AgeConfig = 0 });
        Assert.False(UIManager.Instance.IsShown<UISorry>());
        Assert.Contains("CheckAgeConfig", Requests);
        Assert.True(host.Logged(LogLevel.Info, logged));
    }

    /// <summary>
    /// Both 0 and -1 store the pass without ever asking for the profile, so a failed configuration
    /// request does not hold the player at the gate.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void AgePopupOffOrFailed_PassesTheGate_WithoutTheAgeWindow(int ageConfig)
    {
        using var host = Run(new FakePublisherBackend.Answers { AgeConfig = ageConfig });
        Assert.Equal(1, Prefs.GetInt(Main.AgeGateKey));
        Assert.Null(UIManager.Instance.GetWindow<UIAgeGate>());
        Assert.DoesNotContain("GetAreaProfile", Requests);
    }

    [Fact]
    public void AgePopupOn_OpensTheAgeWindowWithTheProfile()
    {
        using var host = Run(new FakePublisherBackend.Answers { AgeConfig = 1, CountryCode = "KR", LoginAgeLimit = 14, PayAgeLimit = 19 });
        var gate = UIManager.Instance.GetWindow<UIAgeGate>();
        Assert.NotNull(gate);
        Assert.Equal("KR", gate.CountryCode);
        Assert.Equal(14, gate.LoginAgeLimit);
        Assert.Equal(0, Prefs.GetInt(Main.AgeGateKey));
    }

    [Fact]
    public void AFailedProfile_StillOpensTheAgeWindow_WhichConfirmsTheEmptyCountryAtOnce()
    {
        using var host = Run(new FakePublisherBackend.Answers { AgeConfig = 1, CountryCode = "" });
        Assert.Contains("GetAreaProfile", Requests);
        // The window is already gone when the frames are over, so its brief opening shows in what
        // it caused: the backend saw a check with age=0, and the pass was stored.
        Assert.Null(UIManager.Instance.GetWindow<UIAgeGate>());
        Assert.Contains(host.Backend.Seen, s => s.pathAndQuery.StartsWith("/game_ip_backend/v1/anti/ip?age=0&", StringComparison.Ordinal));
        Assert.Equal(1, Prefs.GetInt(Main.AgeGateKey));
    }

    /// <summary>
    /// The login answer decides. With login 0 and pay 1 the player is still warned, and the age
    /// window stays open behind the warning; a pass closes it and stores 1.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true)]
    [InlineData(0, 1, false)]
    [InlineData(-1, -1, false)]
    public void AgeCheck_PassesOrWarns(int allowLogin, int allowPay, bool passed)
    {
        using var host = Run(new FakePublisherBackend.Answers { AgeConfig = 1, AllowLogin = allowLogin, AllowPay = allowPay });
        Main.Instance!.OnCheckAgeAnti(20);
        host.Host.Step(2);
        Assert.Contains("CheckAgeAnti", Requests);
        Assert.Equal(passed ? 1 : 0, Prefs.GetInt(Main.AgeGateKey));
        Assert.Equal(!passed, UIManager.Instance.IsShown<UIWarnPanel>());
        Assert.Equal(!passed, UIManager.Instance.GetWindow<UIAgeGate>() != null);
    }

    [Theory]
    [InlineData(200)]
    [InlineData(-1)]
    public void AgeOutsideTheRange_IsAnsweredAsAFailure_AndWarns(int age)
    {
        using var host = Run(new FakePublisherBackend.Answers { AgeConfig = 1, AllowLogin = 1 });
        // Counted after the gate has settled, so an unchanged count proves that an age of 200 or
        // -1 is refused without a call to the backend.
        var asked = host.Backend.Seen.Count;
        Main.Instance!.OnCheckAgeAnti(age);
        host.Host.Step(3);
        Assert.Equal(asked, host.Backend.Seen.Count);
        Assert.True(UIManager.Instance.IsShown<UIWarnPanel>());
        Assert.Equal(0, Prefs.GetInt(Main.AgeGateKey));
    }

    /// <summary>
    /// Nobody answers the age window here, so a loading sequence that waited for the gate would run
    /// out of its 100 frames before the menu.
    /// </summary>
    [Fact]
    public void GateRunsBesideLoading_WhichDoesNotWaitForIt()
    {
        using var host = new GameHost(0.25);
        host.Backend.Current = new FakePublisherBackend.Answers { AgeConfig = 1 };
        host.Boot();
        host.Host.StepUntil(() => host.Procedure == ProcedureManager.EProcedureType.Main, 100, "menu entered");
        Assert.NotNull(UIManager.Instance.GetWindow<UIAgeGate>());
    }
}
