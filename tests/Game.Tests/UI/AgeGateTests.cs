/*
 * Tests the age window that start-up shows, from the panel chosen by country to the age sent to
 * the backend. Gate sets the clock and the backend's answers, boots the game and steps it until
 * the window can be read. The tests then work the window's controls, step a few frames so the
 * request is answered, and look at the requests seen, the last message and the saved age key.
 * AgeOn is also tested alone, with no host.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using Talmor.Common;

namespace RailStrike.Game.Tests.UI;

public class AgeGateTests
{
    /// <summary>Boots to the age window for <paramref name="code"/>, the backend refusing or allowing as asked.</summary>
    static GameHost Gate(string code, int allowLogin = 1, DateTime? today = null)
    {
        var host = new GameHost();
        // Set before Boot so that start-up and the window see the chosen day; disposing the host
        // puts the system clock back.
        if (today is { } t) WallClock.Source = () => t;
        host.Backend.Current = new FakePublisherBackend.Answers { AgeConfig = 1, CountryCode = code, LoginAgeLimit = 16, AllowLogin = allowLogin };
        host.Boot();
        host.Host.Step(8);
        return host;
    }

    /// <summary>
    /// Looked up afresh on each use and null once the window has closed, which is how the tests see
    /// that it passed.
    /// </summary>
    static UIAgeGate? Window => UIManager.Instance.GetWindow<UIAgeGate>();

    /// <summary>
    /// Counts the age requests that reached the backend; zero proves that nothing was sent yet.
    /// </summary>
    static int AgeChecks(GameHost host) => host.Backend.Seen.Count(s => s.pathAndQuery.StartsWith("/game_ip_backend/v1/anti/ip?", StringComparison.Ordinal));

    /// <summary>
    /// US and BR share panel 0 and differ only in which of its two variants is active; the other
    /// groups have a panel of their own and no variant to check.
    /// </summary>
    [Theory]
    [InlineData("US", 0, "One")]
    [InlineData("BR", 0, "Two")]
    [InlineData("DE", 1, null)]
    [InlineData("CY", 1, null)]
    [InlineData("ZA", 2, null)]
    public void EachCountryGroup_ShowsItsPanel(string code, int panel, string? variant)
    {
        using var host = Gate(code);
        var gate = Window!;
        Assert.Equal(code, gate.CountryCode);
        for (var i = 0; i < 3; i++) Assert.Equal(i == panel, gate.ageType[i].activeSelf);
        if (variant != null)
        {
            Assert.Equal(variant == "One", gate.oneObj!.activeSelf);
            Assert.Equal(variant == "Two", gate.twoObj!.activeSelf);
        }
        if (panel == 1) Assert.Equal("I am at least 16 years old.", gate.twoText!.text);
        if (panel == 2) Assert.Equal("Please confirm you are\nover 16 years old to\ncontinue playing this\ngame.", gate.thrText!.text);
        Assert.Equal(0, AgeChecks(host));
    }

    [Fact]
    public void ACountryOfNoGroup_ClosesAtOnce_AndReportsTheLimitAsTheAge()
    {
        // JP belongs to no group, so nobody is asked: the window closes, the key is saved and the
        // limit of 16 is sent as the age.
        using var host = Gate("JP");
        Assert.Null(Window);
        Assert.Equal(1, Prefs.GetInt(Main.AgeGateKey));
        Assert.Contains(host.Backend.Seen, s => s.pathAndQuery.StartsWith("/game_ip_backend/v1/anti/ip?age=16&", StringComparison.Ordinal));
    }

    /// <summary>
    /// The year difference drops by one before the birthday: 29 February 2020 against 1 March 2000
    /// gives 19. Someone born on 29 February turns a year older on 1 March of a common year. Dates
    /// such as 31 February give null rather than an exception.
    /// </summary>
    [Theory]
    [InlineData(2020, 3, 1, 2000, 3, 1, 20)]
    [InlineData(2020, 2, 29, 2000, 3, 1, 19)]
    [InlineData(2020, 3, 2, 2000, 3, 1, 20)]
    [InlineData(2021, 2, 28, 2000, 2, 29, 20)]
    [InlineData(2021, 3, 1, 2000, 2, 29, 21)]
    [InlineData(2020, 6, 1, 1999, 2, 31, null)]
    [InlineData(2020, 6, 1, 2019, 4, 31, null)]
    [InlineData(2020, 6, 1, 2019, 2, 29, null)]
    public void AgeByTheBirthday_RefusingDatesThatDoNotExist(int y, int m, int d, int by, int bm, int bd, int? expected) =>
        Assert.Equal(expected, UIAgeGate.AgeOn(new DateTime(y, m, d), by, bm, bd));

    [Fact]
    public void Pickers_AskThePlaceholdersFirst_ThenSendTheAge_AndRefuse31February()
    {
        using var host = Gate("US", today: new DateTime(2020, 2, 29, 12, 0, 0));
        var gate = Window!;
        // Each picker holds a placeholder until it is clicked, and Continue names the first one
        // still unset, year before month.
        gate.OnContinueClick();
        Assert.Equal("Please select year!", UIMessage.LastMessage);
        gate.OnClick_YYYY();
        Assert.Equal(51, gate.m_dropDownYear!.options.Count);
        Assert.Equal("1995", gate.m_dropDownYear.options[gate.m_dropDownYear.value].text);
        gate.OnContinueClick();
        Assert.Equal("Please select month!", UIMessage.LastMessage);
        gate.OnClick_MM();
        gate.OnClick_DD();
        Assert.Equal(0, AgeChecks(host));
        // The values are list positions: 30 is 2000, so position 0 is 1970, while months and days
        // are one less than their number.
        gate.m_dropDownYear.value = 30;   // 2000
        gate.m_dropDownMoon!.value = 1;   // February
        gate.m_dropDownDay!.value = 30;   // 31
        gate.OnContinueClick();
        Assert.Equal("Please select a valid date!", UIMessage.LastMessage);
        Assert.Equal(0, AgeChecks(host));
        // Born on 1 March 2000 with the clock at 29 February 2020, the player is a day short of
        // 20, so 19 is sent.
        gate.m_dropDownMoon.value = 2;    // March
        gate.m_dropDownDay.value = 0;     // 1
        // Only what the age request itself logs is checked: start-up timings may hold the same digits.
        var linesBefore = host.Lines.Count;
        gate.OnContinueClick();
        host.Host.Step(3);
        Assert.Contains(host.Backend.Seen, s => s.pathAndQuery.Contains("age=19&", StringComparison.Ordinal));
        // Neither the birth year nor the age may be written to the log.
        Assert.DoesNotContain(host.Lines.Skip(linesBefore), l => l.text.Contains("2000") || l.text.Contains(" 19"));
        Assert.Null(Window);
        Assert.Equal(1, Prefs.GetInt(Main.AgeGateKey));
    }

    [Fact]
    public void CheckBoxes_BothMustBeTicked()
    {
        using var host = Gate("ZA");
        var gate = Window!;
        gate.thrToggle[0].isOn = true;
        gate.OnConfirmClick_Thr();
        Assert.Equal("Please check for confirmation!", UIMessage.LastMessage);
        // Gives a wrongly sent request time to arrive before the count is checked.
        host.Host.Step(3);
        Assert.Equal(0, AgeChecks(host));
        gate.thrToggle[1].isOn = true;
        gate.OnConfirmClick_Thr();
        host.Host.Step(3);
        Assert.Equal(1, AgeChecks(host));
    }

    [Fact]
    public void YearWheel_SnapsToTheChosenYear_StopsAtItsEnds_AndReportsTheAge()
    {
        using var host = Gate("BR", today: new DateTime(2020, 11, 5));
        var wheel = Window!.loopScrollView!;
        // The wheel may hold at most 600 / 200 + 2 = 5 cells although its positions run to 51, so
        // cells must be reused.
        Assert.True(wheel.Cells.Count <= 600 / 200 + 2);
        Assert.Equal(2001, wheel.GetCurIndex());
        wheel.GotoRight(false);
        host.Host.Step(90);
        // currentIndex counts from 1 for 1970, so 2000 is 31, whereas GetCurIndex answers the year
        // itself.
        Assert.Equal(2000 - 1969, wheel.currentIndex);
        Assert.Equal(2000, wheel.GetCurIndex());
        Window!.OKBtnClick();
        host.Host.Step(3);
        Assert.Contains(host.Backend.Seen, s => s.pathAndQuery.Contains("age=20&", StringComparison.Ordinal));
        var w2 = wheel;
        // SetCurIndex takes the position, not the year; 51 and 1 are the two ends, where a further
        // step must leave it unchanged.
        w2.SetCurIndex(51);
        w2.GotoRight(true);
        Assert.Equal(51, w2.currentIndex);
        w2.SetCurIndex(1);
        w2.GotoRight(false);
        Assert.Equal(1, w2.currentIndex);
    }

    [Fact]
    public void RefusedAge_Warns_EnterGoesBack_AndASecondRefusalWarnsAgain()
    {
        using var host = Gate("DE", allowLogin: 0);
        var gate = Window!;
        gate.OnConfirmClick();
        host.Host.Step(3);
        var warn = UIManager.Instance.GetWindow<UIWarnPanel>();
        Assert.NotNull(warn);
        warn.OnEnterBtnClick();
        host.Host.Step();
        Assert.False(UIManager.Instance.IsShown<UIWarnPanel>());
        Assert.NotNull(Window);
        // The gate must survive the first refusal and be able to ask again.
        Window!.OnConfirmClick();
        host.Host.Step(3);
        Assert.True(UIManager.Instance.IsShown<UIWarnPanel>());
        // A refusal leaves the key at 0, so the gate does not count as passed.
        Assert.Equal(0, Prefs.GetInt(Main.AgeGateKey));
        UIManager.Instance.GetWindow<UIWarnPanel>()!.OnCloseBtnClick();
        Assert.True(Application.QuitRequested);
    }
}
