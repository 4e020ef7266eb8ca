using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// The expansion-file download screen. The desktop build ships everything in one piece, so the file is
/// never missing unless <see cref="ExpansionMissing"/> says so (tests).
/// </summary>
public sealed class DownloadObbExample : Behaviour
{
    public static bool ExpansionMissing { get; set; }
    static DownloadObbExample() => Talmor.Common.StaticReset.Register(() => ExpansionMissing = false);

    public int UpdateCount { get; private set; }

    /// <summary>True (screen shown) when the expansion file is missing; false (screen hidden) otherwise.</summary>
    public bool JudgeShow()
    {
        gameObject.SetActive(ExpansionMissing);
        return ExpansionMissing;
    }

    /// <summary>Refreshes the download screen; called every frame while a download is needed.</summary>
    public void OnUpdate() => UpdateCount++;
}
