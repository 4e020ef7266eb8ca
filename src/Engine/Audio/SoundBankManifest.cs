using System.Text.Json;
using System.Text.Json.Serialization;

namespace RailStrike.Engine.Audio;

/// <summary>Output bus of an event; each bus has a volume that the bank's game parameters can drive.</summary>
public enum AudioBus { Effects, Music }

/// <summary>
/// A sound bank as authored in "content/Audio/&lt;Bank&gt;.json": its events with their play rules and the
/// game parameters that drive bus volumes. Sound names are files under "Audio/Sounds/" without extension.
/// </summary>
public sealed class SoundBankManifest
{
    [JsonPropertyName("bank")] public string Bank { get; set; } = "";
    [JsonPropertyName("events")] public List<SoundEventDef> Events { get; set; } = new();
    [JsonPropertyName("parameters")] public List<GameParameterDef> Parameters { get; set; } = new();

    static readonly JsonSerializerOptions options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase) },
    };

    /// <summary>
    /// Reads a manifest; a text that is not one throws <see cref="InvalidDataException"/>. Missing lists read as
    /// empty, and entries left empty (a null event, a null sound name) are dropped.
    /// </summary>
    public static SoundBankManifest Parse(string json)
    {
        SoundBankManifest? manifest;
        try { manifest = JsonSerializer.Deserialize<SoundBankManifest>(json, options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new InvalidDataException(e.Message, e);
        }
        if (manifest == null) throw new InvalidDataException("the manifest is empty (null)");
        manifest.Bank ??= "";
        manifest.Events = (manifest.Events ?? new()).Where(e => e != null).ToList();
        manifest.Parameters = (manifest.Parameters ?? new()).Where(p => p != null).ToList();
        foreach (var e in manifest.Events) e.DropEmptyEntries();
        foreach (var p in manifest.Parameters) p.Name ??= "";
        return manifest;
    }

    public string ToJson() => JsonSerializer.Serialize(this, new JsonSerializerOptions(options) { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull });

    /// <summary>Every sound file the bank needs.</summary>
    public IEnumerable<string> SoundNames() => Events.SelectMany(e => e.AllSounds()).Distinct();
}

/// <summary>One event: what it plays, or which event it stops.</summary>
public sealed class SoundEventDef
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    /// <summary>Numeric id; derived from the name when left out.</summary>
    [JsonPropertyName("id")] public uint? Id { get; set; }
    /// <summary>Variants picked at random on each post.</summary>
    [JsonPropertyName("sounds")] public List<string>? Sounds { get; set; }
    [JsonPropertyName("loop")] public bool Loop { get; set; }
    [JsonPropertyName("bus")] public AudioBus Bus { get; set; } = AudioBus.Effects;
    /// <summary>[min, max] linear gain, picked per post.</summary>
    [JsonPropertyName("volume")] public float[]? Volume { get; set; }
    /// <summary>[min, max] playback rate, picked per post.</summary>
    [JsonPropertyName("pitch")] public float[]? Pitch { get; set; }
    /// <summary>3D attenuation: full level inside, silent beyond max; both 0 for a 2D sound.</summary>
    [JsonPropertyName("minDistance")] public float MinDistance { get; set; }
    [JsonPropertyName("maxDistance")] public float MaxDistance { get; set; }
    /// <summary>Per-object switch group that selects among <see cref="Switches"/>.</summary>
    [JsonPropertyName("switchGroup")] public string? SwitchGroup { get; set; }
    [JsonPropertyName("switches")] public Dictionary<string, List<string>>? Switches { get; set; }
    /// <summary>Global state group that selects among <see cref="States"/>, also while playing.</summary>
    [JsonPropertyName("stateGroup")] public string? StateGroup { get; set; }
    [JsonPropertyName("states")] public Dictionary<string, List<string>>? States { get; set; }
    /// <summary>When set, posting this event stops that event on the same object instead of playing.</summary>
    [JsonPropertyName("stops")] public string? Stops { get; set; }
    /// <summary>Fade of a stop event, in milliseconds.</summary>
    [JsonPropertyName("fadeMs")] public int FadeMs { get; set; }

    internal void DropEmptyEntries()
    {
        Name ??= "";
        Sounds = Sounds?.Where(s => !string.IsNullOrEmpty(s)).ToList();
        Switches = Clean(Switches);
        States = Clean(States);
    }

    static Dictionary<string, List<string>>? Clean(Dictionary<string, List<string>>? map) =>
        map?.Where(kv => kv.Value != null).ToDictionary(kv => kv.Key, kv => kv.Value.Where(s => !string.IsNullOrEmpty(s)).ToList());

    public IEnumerable<string> AllSounds()
    {
        if (Sounds != null) foreach (var s in Sounds) yield return s;
        if (Switches != null) foreach (var l in Switches.Values) foreach (var s in l) yield return s;
        if (States != null) foreach (var l in States.Values) foreach (var s in l) yield return s;
    }
}

/// <summary>A game parameter whose value (from min to max) sets a bus volume (from 0 to 1).</summary>
public sealed class GameParameterDef
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("bus")] public AudioBus Bus { get; set; }
    [JsonPropertyName("min")] public float Min { get; set; }
    [JsonPropertyName("max")] public float Max { get; set; } = 100f;
}
