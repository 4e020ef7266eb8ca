using System.Collections.Concurrent;
using System.Numerics;
using SysTask = System.Threading.Tasks.Task;

namespace RailStrike.Engine.Audio;

/// <summary>What one playing instance looks like from outside (diagnostics and tests).</summary>
public sealed record PlayingSound(uint PlayingId, string EventName, string Bank, GameObject? GameObject, string? Clip,
    float Volume, float Pan, bool Paused, bool Looping);

/// <summary>
/// The per-runtime sound engine: banks, registered objects, playing instances, states, switches, game
/// parameters and the listener. Everything runs on the main thread except the file reading of background
/// bank loads, whose completions wait in a queue until the next frame's early update.
/// Instances are timed on unscaled time, so sounds end at their clip's length whether a device plays
/// them or not.
/// </summary>
public sealed partial class AudioSystem : EngineSystem
{
    sealed class LoadedBank(SoundBankManifest manifest, Dictionary<string, AudioClip> clips)
    {
        public SoundBankManifest Manifest { get; } = manifest;
        public Dictionary<string, AudioClip> Clips { get; } = clips;
    }

    sealed class PendingLoad
    {
        public SysTask Task = SysTask.CompletedTask;
        public readonly List<Action<string, AudioResult>> Callbacks = new();
    }

    sealed class Emitter(string name)
    {
        public string Name = name;
        public Vector3 Position, Forward = Vec3.Forward, Up = Vec3.Up;
        public readonly Dictionary<string, string> Switches = new();
        public readonly Dictionary<string, float> Parameters = new();
        public float OutputVolume = 1f;

        /// <summary>A fresh emitter's state for another object (emitters are reused: pooled sound carriers come and go all battle).</summary>
        public void Reuse(string name)
        {
            Name = name;
            Position = default;
            Forward = Vec3.Forward;
            Up = Vec3.Up;
            Switches.Clear();
            Parameters.Clear();
            OutputVolume = 1f;
        }
    }

    readonly Stack<Emitter> spareEmitters = new();

    sealed class Instance
    {
        public uint Id;
        public string Bank = "";
        public SoundEventDef Def = null!;
        public GameObject? Go;
        public Vector3 Position;
        public float ObjectVolume = 1f;
        public AudioClip? Clip;
        public string? VariantKey;
        public int Voice;
        public double Elapsed;
        public float BaseVolume = 1f, Pitch = 1f;
        public float Gain = 1f, FadeFrom = 1f, FadeTo = 1f, FadeTime, FadeDuration;
        public AudioAction? AfterFade;
        public bool Paused, Ended;
        public float SentVolume = -1f, SentPan = float.NaN;
        public AudioCallbackFlags Flags;
        public AudioEventCallback? Callback;
        public object? Cookie;
        public double Duration => Clip == null ? 0 : Clip.Duration / Math.Max(0.01f, Pitch);

        /// <summary>Back to a fresh instance's values (instances are reused: a sound is posted every few frames in battle).</summary>
        public void Clear()
        {
            Id = 0; Bank = ""; Def = null!; Go = null; Position = default; ObjectVolume = 1f; Clip = null; VariantKey = null;
            Voice = 0; Elapsed = 0; BaseVolume = 1f; Pitch = 1f; Gain = 1f; FadeFrom = 1f; FadeTo = 1f; FadeTime = 0f; FadeDuration = 0f;
            AfterFade = null; Paused = false; Ended = false; SentVolume = -1f; SentPan = float.NaN; Flags = default; Callback = null; Cookie = null;
        }
    }

    readonly Stack<Instance> spareInstances = new();
    readonly List<Instance> endedBuffer = new();

    const string BankFolder = "Audio/";
    const string SoundFolder = "Audio/Sounds/";

    readonly Dictionary<string, LoadedBank> banks = new(StringComparer.Ordinal);
    readonly Dictionary<string, (string bank, SoundEventDef def)> events = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<uint, string> eventNamesById = new();
    readonly Dictionary<string, PendingLoad> loading = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<(string name, LoadedBank? bank, AudioResult result, List<(string key, string message)> reports)> completed = new();
    readonly Dictionary<GameObject, Emitter> emitters = new();
    readonly List<Instance> playing = new();
    readonly Dictionary<string, string> states = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> globalParameters = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> lastParameterValue = new(StringComparer.Ordinal);
    readonly Dictionary<AudioBus, float> busVolume = new() { [AudioBus.Effects] = 1f, [AudioBus.Music] = 1f };
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    readonly Random rng = Rng.Create(0x5EED);
    AudioListener? listener;
    uint nextPlayingId;

    public override int Order => SystemOrder.Audio;
}
