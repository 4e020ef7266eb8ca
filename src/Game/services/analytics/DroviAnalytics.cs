using System.Globalization;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// The analytics facade every part of the game reports to. For now events go to the development log
/// and to <see cref="Sent"/>, so the flow can be checked; the analytics sink replaces the inside.
/// </summary>
public static class DroviAnalytics
{
    /// <summary>Kinds of rewarded advertisement.</summary>
    public enum eAdvType
    {
        None = 0,
        PowerDiamondAdv = 1,
        GoldDiamondAdv = 2,
        ResurrectionAdv = 3,
        OfflineEarningUpAdv = 4,
        AirdropAdv = 5,
        DiamondAdv = 6,
        GetGunAdv = 7,
        RouletteAdv = 8,
        HourResupplyUpAdv = 9,
        InfiniteBulletAdv = 10,
        GunUpLevelAdv = 11,
    }

    static readonly List<string> sent = new();

    static DroviAnalytics() => Talmor.Common.StaticReset.Register(() => { sent.Clear(); IsInitialised = false; });

    public static bool IsInitialised { get; private set; }
    public static IReadOnlyList<string> Sent => sent;

    /// <summary>Starts the analytics SDK; events before this are still recorded.</summary>
    public static void Init()
    {
        IsInitialised = true;
        Log.Info("DroviAnalytics: initialised");
    }

    static void Send(string name, params object[] values)
    {
        var line = values.Length == 0 ? name : name + " " + string.Join(", ", values.Select(v => Convert.ToString(v, CultureInfo.InvariantCulture)));
        sent.AddRecent(line);
        Log.Info("DroviAnalytics: " + line);
    }

    public static void FirstClickStart(int seconds) => Send("FirstClickStart", seconds);
    public static void EnterLevel(int map, int level, int hard) => Send("EnterLevel", map, level, hard);
    public static void EnterTrainLevel(int map, int level) => Send("EnterTrainLevel", map, level);
    public static void SuccessLevel(int map, int level, int hard, int score, int seconds) => Send("SuccessLevel", map, level, hard, score, seconds);
    public static void FailLevel(int map, int level, int hard, int score, int seconds, bool isReturnToMain) => Send("FailLevel", map, level, hard, score, seconds, isReturnToMain);
    public static void GunUnLock(string gunId, string gunName) => Send("GunUnLock", gunId, gunName);
    public static void SuccessTrainLevel(int map, int level, int score) => Send("SuccessTrainLevel", map, level, score);
    public static void FailTrainLevel(int map, int level, int score) => Send("FailTrainLevel", map, level, score);
    public static void ReturnMain(int level) => Send("ReturnMain", level);
    public static void SpendGold(int value, int remainValue, string pathway) => Send("Spend_Gold", value, remainValue, pathway);
    public static void SpendDiamond(int value, int remainValue, string pathway) => Send("Spend_Diamond", value, remainValue, pathway);
    public static void SpendPower(int value, int remainValue, string pathway) => Send("Spend_Power", value, remainValue, pathway);
    public static void GainGold(int value, int remainValue, string pathway) => Send("Gain_Gold", value, remainValue, pathway);
    public static void GainDiamond(int value, int remainValue, string pathway) => Send("Gain_Diamond", value, remainValue, pathway);
    public static void GainPower(int value, int remainValue, string pathway) => Send("Gain_Power", value, remainValue, pathway);
    public static void FirstGunUpInLevel(float level) => Send("First_Click_GunUp", level);
    public static void GunLevelUp(string _gunID, string gunName, int lev, int afterLev) => Send("WeaponLevelUp:" + _gunID, gunName, lev, afterLev);
    public static void AnalysisInLevel1001(int _point) => Send("Analysis_InLevel_1001ail:" + _point.ToString(CultureInfo.InvariantCulture));
}
