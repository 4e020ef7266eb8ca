/*
 * Asks the player's age and shows the two notices that go with a refusal. SetCodeAndYear picks a
 * panel from the country code, and that panel's button calls Main.OnCheckAgeAnti, either with an
 * age worked out from the input or, for a statement or check boxes, with the limit itself. Date
 * pickers hold placeholder text until their first click fills them, which is how OnContinueClick
 * recognises an unanswered one. UIAgeGate does not compare the age with the limit itself.
 */
using System.Collections;
using RailStrike.Engine;
using RailStrike.Engine.UI;
using Talmor.Common;
using Wendrick.LoopScrollView;

namespace RailStrike.Game;

/// <summary>Forbidden-area notice; its one button quits the application.</summary>
public sealed class UISorry : UIWindow
{
    public void OnCloseBtnClick() => Application.Quit();
}

/// <summary>Age refusal notice; close quits, enter closes the notice and leaves the age window open for another answer.</summary>
public sealed class UIWarnPanel : UIWindow
{
    public Animator? m_animator;

    public void OnCloseBtnClick() => Application.Quit();

    public void OnEnterBtnClick()
    {
        gameObject.SetActive(false);
        Close(WindowResult.None);
    }
}

/// <summary>
/// The age window: asks the player's age in the form the country requires (birth date, a statement, or two
/// check boxes) and hands it to the publisher's age check through <see cref="Main.OnCheckAgeAnti"/>.
/// </summary>
public sealed class UIAgeGate : UIWindow
{
    public const string TermsUrl = "https://publisher.example/terms-of-service";
    public const string PrivacyUrl = "https://publisher.example/privacy-policy";
    /// <summary>
    /// Both the first entry of the year list and the base OnContinueClick adds the picked position
    /// to, so the two stay in step.
    /// </summary>
    public const int FirstYear = 1970;

    public Dropdown? m_dropDownYear, m_dropDownMoon, m_dropDownDay;
    public Button? continueBtn;
    /// <summary>
    /// Each flag turns true on its picker's first click, when the real list replaces the
    /// placeholder. Later clicks then only scroll, and the player's choice is not reset.
    /// </summary>
    public bool ClickYYYY, ClickMM, ClickDD;
    public Button? rightBtn, leftBtn;
    public Button? okBtn;
    public Button[] termsBtn = [];
    public Button[] privacyBtn = [];
    public Button? confirmBtn;
    public GameObject[] ageType = [];
    public GameObject? oneObj, twoObj;
    public Text? twoText;
    public string countryCode = "";
    /// <summary>
    /// Holds the age limit given to SetCodeAndYear, not a calendar year.
    /// </summary>
    public int confirmYear;
    public Text? thrText;
    public Button? thrConfirmBtn;
    public Toggle[] thrToggle = [];
    public LoopScrollView? loopScrollView;

    /// <summary>
    /// Codes match exactly and case counts: "us" is in none of these sets and falls to group 0.
    /// </summary>
    public static readonly HashSet<string> oneCountryType = ["US", "GB"];
    public static readonly HashSet<string> twoCountryType = ["BR", "CO"];
    public static readonly HashSet<string> thrCountryType =
    [
        "ID", "TH", "KR", "RU", "VN", "AT", "BE", "BG", "CY", "CZ", "DK", "EE", "FI", "DE", "FR", "HR", "GR", "HU",
        "IS", "IE", "IT", "LI", "LV", "LT", "LU", "MT", "NL", "NO", "PL", "PT", "RO", "SK", "SI", "SE", "ES", "CH",
    ];
    /// <summary>
    /// CY also stands in thrCountryType, which GroupOf tests first, so it gets group 3.
    /// </summary>
    public static readonly HashSet<string> fourCountryType =
    [
        "IL", "EG", "SA", "QA", "UA", "KW", "YE", "SY", "JO", "PS", "LY", "SD", "TN", "DZ", "MA", "MR", "IQ", "BH",
        "OM", "LB", "IR", "TR", "AF", "CY", "SO", "DJ", "KM", "ET", "KE", "MG", "ML", "MU", "MZ", "NA", "NE", "NG",
        "TZ", "SN", "RW", "UG", "CV", "AO", "BI", "BJ", "CF", "CG", "BW", "CM", "GH", "GM", "GN", "GA", "ZA", "ZM",
        "ZR", "ZW", "TG", "BF", "TD", "ER", "GQ", "SL", "AU", "CA", "IN",
    ];

    /// <summary>
    /// Holds the computed age in years, not the year of birth.
    /// </summary>
    public int year;
    Coroutine? scrollRoutine;
    bool started;

    /// <summary>Back to the original fields so tests and callers can read what the window was given.</summary>
    public string CountryCode => countryCode;
    public int LoginAgeLimit => confirmYear;

    /// <summary>Which panel a country gets: 1 birth date with pickers, 2 birth date with the year wheel, 3 statement, 4 check boxes, 0 none.</summary>
    public static int GroupOf(string code) =>
        oneCountryType.Contains(code) ? 1 : twoCountryType.Contains(code) ? 2 : thrCountryType.Contains(code) ? 3 : fourCountryType.Contains(code) ? 4 : 0;

    protected override void Start() => Bind();

    void Bind()
    {
        // Bind can run from SetCodeAndYear before Start does. Without this guard the second run
        // would add every listener twice and build the wheel's cells again.
        if (started) return;
        started = true;
        Placeholder(m_dropDownYear, "YYYY", ClickYYYY);
        Placeholder(m_dropDownMoon, "MM", ClickMM);
        Placeholder(m_dropDownDay, "DD", ClickDD);
        continueBtn?.onClick.AddListener(OnContinueClick);
        confirmBtn?.onClick.AddListener(OnConfirmClick);
        foreach (var b in termsBtn) b?.onClick.AddListener(OnTosBtnClick);
        foreach (var b in privacyBtn) b?.onClick.AddListener(OnPrivacuBtnClick);
        thrConfirmBtn?.onClick.AddListener(OnConfirmClick_Thr);
        var items = new List<ItemData>();
        // The wheel shows index + 1969, so items 1 to 51 read 1970 to 2020. It hides the titles of
        // items 0 and 52, which leaves a blank cell at each end.
        for (var i = 0; i < 53; i++) items.Add(new ItemData { index = i });
        if (loopScrollView != null)
        {
            loopScrollView.InitLoopScrollView(53, items);
            rightBtn?.onClick.AddListener(() => loopScrollView.GotoRight(true));
            leftBtn?.onClick.AddListener(() => loopScrollView.GotoRight(false));
            // Starts the wheel on 32 + 1969 = 2001. This must follow InitLoopScrollView, which
            // creates the cells that SetCurIndex moves.
            loopScrollView.SetCurIndex(32);
        }
        okBtn?.onClick.AddListener(OKBtnClick);
    }

    public void SetCodeAndYear(string code, int limit)
    {
        countryCode = code ?? "";
        confirmYear = limit;
        var group = GroupOf(countryCode);
        // All panels are hidden first, so a second call with another country leaves only the new
        // one showing.
        for (var i = 0; i < ageType.Length; i++) ageType[i]?.SetActive(false);
        switch (group)
        {
            case 1:
            case 2:
                Panel(0);
                oneObj?.SetActive(group == 1);
                twoObj?.SetActive(group == 2);
                // The wheel is filled at once instead of waiting for Start; the later Start then
                // finds the work done.
                if (group == 2) Bind();
                break;
            case 3:
                Panel(1);
                if (twoText != null) twoText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "I am at least {0} years old.", limit);
                break;
            case 4:
                Panel(2);
                if (thrText != null) thrText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Please confirm you are\nover {0} years old to\ncontinue playing this\ngame.", limit);
                break;
            default:
                // A country without a group is asked nothing: the limit itself goes to the age
                // check, the window closes and the age gate key is stored as 1.
                OnConfirmClick();
                UIManager.Instance.Close<UIAgeGate>();
                Prefs.SetInt(Main.AgeGateKey, 1);
                break;
        }
    }

    void Panel(int i)
    {
        if (i < ageType.Length) ageType[i]?.SetActive(true);
    }

    public void OnConfirmClick() => Main.Instance?.OnCheckAgeAnti(confirmYear);

    public void OnConfirmClick_Thr()
    {
        // A missing or null toggle counts as unchecked and leads to the message.
        if (thrToggle.Length >= 2 && thrToggle[0] != null && thrToggle[1] != null && thrToggle[0].isOn && thrToggle[1].isOn)
            Main.Instance?.OnCheckAgeAnti(confirmYear);
        else UIMessage.Show("Please check for confirmation!");
    }

    public void OKBtnClick()
    {
        if (loopScrollView == null) return;
        // Despite its name, GetCurIndex returns the year shown in the centred cell, or 0 when no
        // cell is near the marker; in that case the click does nothing.
        var chosen = loopScrollView.GetCurIndex();
        if (chosen == 0) return;
        // Only the year is known, so this is the age reached by the end of the current year: 2001
        // chosen in 2024 gives 23.
        var age = WallClock.Now.Year - chosen;
        // The player's age stays out of the log.
        Log.Info(" YYYY");
        Main.Instance?.OnCheckAgeAnti(age);
    }

    /// <summary>
    /// The age on <paramref name="today"/> of a player born on the given date: the difference of the years, one
    /// less while this year's birthday is still to come. Null for a date that does not exist (31 February).
    /// </summary>
    public static int? AgeOn(DateTime today, int birthYear, int birthMonth, int birthDay)
    {
        // The month and year are tested before DaysInMonth is reached, because it throws when they
        // are out of range.
        if (birthMonth is < 1 or > 12 || birthDay < 1 || birthYear < 1 || birthDay > DateTime.DaysInMonth(birthYear, birthMonth)) return null;
        var age = today.Year - birthYear;
        // On 10 March 2024, a birth date of 11 March 2000 gives 24 - 1 = 23, and 10 March 2000
        // gives 24. Someone born on 29 February turns a year older on 1 March in a common year.
        if (birthMonth > today.Month || (birthMonth == today.Month && birthDay > today.Day)) age--;
        return age;
    }

    static void Placeholder(Dropdown? d, string text, bool filled)
    {
        // Only an empty picker gets the placeholder, so a list that is already there is kept.
        if (d == null || filled || d.options.Count > 0) return;
        d.AddOptions([text]);
        d.SetValueWithoutNotify(0);
        d.RefreshShownValue();
    }

    /// <summary>
    /// True while the picker has no real answer. A null picker counts as unanswered too, which is
    /// why OnContinueClick may use the three pickers without further null checks.
    /// </summary>
    static bool Placeholder(Dropdown? d, string text) =>
        d == null || d.options.Count == 0 || d.value < 0 || d.value >= d.options.Count || d.options[d.value].text == text;

    public void OnContinueClick()
    {
        if (Placeholder(m_dropDownYear, "YYYY")) { UIMessage.Show("Please select year!"); return; }
        if (Placeholder(m_dropDownMoon, "MM")) { UIMessage.Show("Please select month!"); return; }
        if (Placeholder(m_dropDownDay, "DD")) { UIMessage.Show("Please select day!"); return; }
        // Turns list positions into a date: 25, 0 and 0 mean 1 January 1995. This holds only while
        // the lists start at FirstYear, 1 and 1 and have no gaps.
        var age = AgeOn(WallClock.Now, FirstYear + m_dropDownYear!.value, 1 + m_dropDownMoon!.value, 1 + m_dropDownDay!.value);
        if (age is not { } a)
        {
            UIMessage.Show("Please select a valid date!");
            return;
        }
        year = a;
        Log.Info(" YYYY    mm   DD");
        Main.Instance?.OnCheckAgeAnti(year);
    }

    static void Fill(Dropdown d, int from, int to, int select)
    {
        d.ClearOptions();
        var list = new List<string>();
        for (var i = from; i <= to; i++) list.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        d.AddOptions(list);
        d.value = select;
        d.RefreshShownValue();
    }

    public void OnClick_YYYY()
    {
        if (m_dropDownYear == null) return;
        if (!ClickYYYY)
        {
            ClickYYYY = true;
            // Position 25 is 1995, the middle of the 51 entries, hence the scroll to 0.5. Later
            // clicks divide by 50, the last position; the month and day pickers divide by 11 and
            // 30 likewise, so a changed range needs a changed divisor.
            Fill(m_dropDownYear, FirstYear, 2020, 25);
            Scroll(m_dropDownYear, 0.5f);
        }
        else Scroll(m_dropDownYear, m_dropDownYear.value / 50f);
    }

    public void OnClick_MM()
    {
        if (m_dropDownMoon == null) return;
        if (!ClickMM)
        {
            // After this fill the preselected "1" is no longer the placeholder, so OnContinueClick
            // accepts it as the month; the day picker works the same way.
            ClickMM = true;
            Fill(m_dropDownMoon, 1, 12, 0);
        }
        else Scroll(m_dropDownMoon, m_dropDownMoon.value / 11f);
    }

    public void OnClick_DD()
    {
        if (m_dropDownDay == null) return;
        if (!ClickDD)
        {
            ClickDD = true;
            Fill(m_dropDownDay, 1, 31, 0);
        }
        else Scroll(m_dropDownDay, m_dropDownDay.value / 30f);
    }

    void Scroll(Dropdown d, float v)
    {
        // Stops the previous scroll so that two coroutines do not pull the lists at the same time.
        if (scrollRoutine != null) StopCoroutine(scrollRoutine);
        if (!d.IsExpanded) d.Show();
        scrollRoutine = StartCoroutine(ScrollList(d, v));
    }

    static IEnumerator ScrollList(Dropdown d, float v)
    {
        // Waits in real time, so a paused or slowed game clock does not hold it up.
        yield return new WaitForSecondsRealtime(0.2f);
        Transform? list = null;
        // Looks again each frame until the list exists. While the picker is collapsed FindList
        // returns null, so the wait goes on until it opens or the coroutine is stopped.
        while ((list = FindList(d)) == null)
        {
            Log.Info("等待中");
            yield return null;
        }
        Log.Info("来了老弟");
        if (list.gameObject.GetComponent<ScrollRect>() is not { } sr) yield break;
        var from = sr.verticalNormalizedPosition;
        // The scroll position runs from 1 at the top to 0 at the bottom, so the fraction is
        // inverted: the first entry (0) gives 1, the last (1) gives 0.
        var to = Math.Clamp(1f - v, 0f, 1f);
        for (var t = 0f; t < 0.1f; t += Time.unscaledDeltaTime)
        {
            sr.verticalNormalizedPosition = from + (to - from) * (t / 0.1f);
            yield return null;
        }
        // The loop usually ends short of the target, as frame times do not add up to exactly 0.1
        // s; this sets the final position.
        sr.verticalNormalizedPosition = to;
    }

    static Transform? FindList(Dropdown d) => d.IsExpanded ? d.transform.root.FindDeep("Dropdown List") : null;

    public void OnTosBtnClick() => Application.OpenURL(TermsUrl);
    public void OnPrivacuBtnClick() => Application.OpenURL(PrivacyUrl);

    public override void OnCloseClick()
    {
        base.OnCloseClick();
        if (scrollRoutine != null) StopCoroutine(scrollRoutine);
    }
}
