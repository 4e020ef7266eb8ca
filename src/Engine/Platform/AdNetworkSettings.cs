using System.Globalization;

namespace RailStrike.Engine;

/// <summary>How the simulated ad network behaves: how long a load takes, how often it fills, what it answers when not.</summary>
public sealed record AdNetworkSettings
{
    /// <summary>Real seconds from a load request to its answer.</summary>
    public double FillDelaySeconds { get; init; } = 1.0;

    /// <summary>Share of load requests that fill, 0 to 1.</summary>
    public double FillRate { get; init; } = 1.0;

    /// <summary>Error codes of unfilled loads, used in turn.</summary>
    public IReadOnlyList<int> FailureCodes { get; init; } = [20001];

    /// <summary>Length of a rewarded video in real seconds; it pays only when watched to the end.</summary>
    public double VideoSeconds { get; init; } = 5.0;

    /// <summary>Seconds an interstitial runs before its close button reads "Continue".</summary>
    public double InterstitialSeconds { get; init; } = 3.0;

    /// <summary>
    /// Loads answer in the next frame and a shown advertisement plays to its end at once, with no window and
    /// no hold of the game: for the bench and headless runs that must not wait.
    /// </summary>
    public bool Instant { get; init; }

    /// <summary>Seed of the network's own fill rolls (apart from the game's random numbers).</summary>
    public int Seed { get; init; } = 1;

    /// <summary>The headless setting: every load fills in the next frame, every show completes at once.</summary>
    public static AdNetworkSettings InstantFill => new() { Instant = true, FillDelaySeconds = 0 };

    /// <summary>
    /// Reads settings from a comma-separated list, e.g. <c>fill=0.5,delay=2,video=5,interstitial=3,codes=20001|40002,seed=3,instant</c>.
    /// Keys not given keep their defaults. False with a message for a bad list.
    /// </summary>
    public static bool TryParse(string text, out AdNetworkSettings settings, out string error)
    {
        settings = new AdNetworkSettings();
        error = "";
        var c = CultureInfo.InvariantCulture;
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = raw.IndexOf('=');
            var key = (eq < 0 ? raw : raw[..eq]).Trim().ToLowerInvariant();
            var value = eq < 0 ? "" : raw[(eq + 1)..].Trim();
            double number = 0;
            var isNumber = double.TryParse(value, NumberStyles.Float, c, out number) && double.IsFinite(number);
            switch (key)
            {
                case "instant" when eq < 0: settings = settings with { Instant = true, FillDelaySeconds = 0 }; break;
                case "fill" when isNumber && number is >= 0 and <= 1: settings = settings with { FillRate = number }; break;
                case "delay" when isNumber && number >= 0: settings = settings with { FillDelaySeconds = number }; break;
                case "video" when isNumber && number > 0: settings = settings with { VideoSeconds = number }; break;
                case "interstitial" when isNumber && number > 0: settings = settings with { InterstitialSeconds = number }; break;
                case "seed" when int.TryParse(value, NumberStyles.Integer, c, out var seed): settings = settings with { Seed = seed }; break;
                case "codes":
                    var codes = new List<int>();
                    foreach (var part in value.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        if (!int.TryParse(part, NumberStyles.Integer, c, out var code)) { error = $"ad setting \"{raw}\": \"{part}\" is not a whole number"; return false; }
                        codes.Add(code);
                    }
                    if (codes.Count == 0) { error = $"ad setting \"{raw}\" names no code"; return false; }
                    settings = settings with { FailureCodes = codes };
                    break;
                default:
                    error = $"ad setting \"{raw}\" is not one of fill=0..1, delay=S, video=S, interstitial=S, codes=N|N, seed=N, instant";
                    return false;
            }
        }
        return true;
    }
}
