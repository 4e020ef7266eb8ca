/*
 * Filters the events held by the current analytics sink by kind and name, and reads single values
 * out of their JSON. Tests call the facade first, pick events with the query methods, then pass
 * one to Value, Score or Text.
 */
using System.Text.Json;
using RailStrike.Engine;

namespace RailStrike.Game.Tests.Support;

/// <summary>Reads back what the game reported to the analytics sink of the current runtime.</summary>
public static class Analytics
{
    /// <summary>
    /// The sink is looked up on every read, so after a new runtime becomes current its events are
    /// the ones returned.
    /// </summary>
    public static IReadOnlyList<AnalyticsEvent> Events => AnalyticsSink.Current.Recent;

    public static IEnumerable<AnalyticsEvent> Design(string name) => Events.Where(e => e.Kind == "design" && e.Name == name);

    public static IEnumerable<AnalyticsEvent> DesignStartingWith(string prefix) =>
        Events.Where(e => e.Kind == "design" && e.Name.StartsWith(prefix, StringComparison.Ordinal));

    public static IEnumerable<AnalyticsEvent> Light(string name) => Events.Where(e => e.Kind == "light" && e.Name == name);

    /// <summary>Progression events of that status for the map and level texts.</summary>
    public static IEnumerable<AnalyticsEvent> Progression(ProgressionStatus status, int map, int level) =>
        Events.Where(e => e.Kind == "progression" && e.Name == status.ToString()
            && e.Values.GetProperty("progression01").GetString() == map.ToString(System.Globalization.CultureInfo.InvariantCulture)
            && e.Values.GetProperty("progression02").GetString() == level.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The event's name is the enum member's own name, such as Start or Fail.
    /// </summary>
    public static IEnumerable<AnalyticsEvent> Progressions(ProgressionStatus status) =>
        Events.Where(e => e.Kind == "progression" && e.Name == status.ToString());

    /// <summary>The number a design event carries, or null.</summary>
    public static float? Value(AnalyticsEvent e) => e.Values.TryGetProperty("value", out var v) ? v.GetSingle() : null;

    /// <summary>
    /// Expects an object: TryGetProperty throws on JSON null. A missing score gives null.
    /// </summary>
    public static int? Score(AnalyticsEvent e) => e.Values.TryGetProperty("score", out var v) ? v.GetInt32() : null;

    /// <summary>
    /// Checks the kind first because a light event that could not be built holds JSON null. Numbers
    /// come back as their text, so 3 reads "3".
    /// </summary>
    public static string? Text(AnalyticsEvent e, string key) =>
        e.Values.ValueKind == JsonValueKind.Object && e.Values.TryGetProperty(key, out var v) ? v.ToString() : null;
}
