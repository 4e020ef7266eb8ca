using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>What the stand-in publisher backend answers; tests and the desktop build set it.</summary>
public sealed class ComplianceAnswers
{
    /// <summary>1 forbidden, 0 not, -1 the request failed.</summary>
    public int AreaSecurity { get; set; }
    /// <summary>1 the age pop-up is enabled, 0 not, -1 failed.</summary>
    public int AgeConfig { get; set; }
    /// <summary>Country code, login age limit, pay age limit; ("", 0, 0) for a failed request.</summary>
    public (string code, int loginAge, int payAge) AreaProfile { get; set; } = ("", 0, 0);
    /// <summary>(allowLogin, allowPay) as 1 or 0; (-1, -1) for a failed request.</summary>
    public (int allowLogin, int allowPay) AgeAnti { get; set; } = (1, 1);
}

/// <summary>
/// The publisher-SDK wrapper, a persistent scene object found by its name. Every answer comes on the main
/// thread in a later frame, never inside the call that asked. The compliance answers come from
/// <see cref="Answers"/>; the advertisements from the SDK layer over the simulated ad network.
/// </summary>
public sealed partial class YoltPallavoAbroad : Behaviour
{
    public const string ObjectName = "YoltPallavoAbroad";

    static YoltPallavoAbroad? cached;
    static YoltPallavoAbroad() => Talmor.Common.StaticReset.Register(() =>
    {
        cached = null;
        Answers = new();
        Corvexa.GameSDK.AbsPushService.Android_Notification_Click_Callback = null;
        Corvexa.GameSDK.AbsPushService.Android_Push_Message_Arrive_Callback = null;
    });

    public static ComplianceAnswers Answers { get; set; } = new();

    readonly List<(int askedInFrame, Action answer)> pending = new();
    readonly List<string> requests = new();

    /// <summary>The calls made, in order (for checks).</summary>
    public IReadOnlyList<string> Requests => requests;

    public static YoltPallavoAbroad? GetInstance()
    {
        if (cached == null) cached = GameObject.Find(ObjectName)?.GetComponent<YoltPallavoAbroad>();
        return cached;
    }

    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
        Init();
    }

    protected override void Update()
    {
        if (pending.Count == 0) return;
        var frame = Time.frameCount;
        var due = pending.Where(p => p.askedInFrame < frame).ToArray();
        pending.RemoveAll(p => p.askedInFrame < frame);
        foreach (var p in due) p.answer();
    }

    void Ask(string what, Action answer)
    {
        requests.AddRecent(what);
        pending.Add((Time.frameCount, answer));
    }

    public void CheckAreaSecurity(Action<int> callback) => Ask("CheckAreaSecurity", () => callback(Answers.AreaSecurity));

    public void CheckAgeConfig(Action<int> callback) => Ask("CheckAgeConfig", () => callback(Answers.AgeConfig));

    public void GetAreaProfile(Action<string, int, int> callback) =>
        Ask("GetAreaProfile", () => { var p = Answers.AreaProfile; callback(p.code, p.loginAge, p.payAge); });

    public void CheckAgeAnti(int age, Action<int, int> callback)
    {
        // The backend does not answer for an age it cannot hold.
        if (age is < 0 or > 199)
        {
            requests.AddRecent($"CheckAgeAnti({age})");
            return;
        }
        Ask($"CheckAgeAnti({age})", () => { var a = Answers.AgeAnti; callback(a.allowLogin, a.allowPay); });
    }
}
