/*
 * Gives the audio tests a private world: content on disk, a host with a fixed frame, and an output
 * that notes calls instead of making sound. The constructor writes the bank and clips first, then
 * starts the host on that folder, and then installs the recorder and the log listener. Tests reach
 * the engine through Audio and Emitter, and read results from Output and Logs. The output, content
 * root and log listener are static, so Dispose has to undo them.
 */
using RailStrike.Engine;
using RailStrike.Engine.Audio;

namespace RailStrike.Engine.Tests.Audio;

/// <summary>Records what the sound engine asks of its output.</summary>
public sealed class RecordingOutput : IAudioOutput
{
    public sealed class Voice
    {
        public string Clip = "";
        public float Volume, Pitch, Pan;
        public bool Loop, Paused, Stopped;
    }

    /// <summary>
    /// Keyed by the handle that Play returned. Stopped voices stay in the dictionary, so tests can
    /// look at them later and handles are not reused.
    /// </summary>
    public readonly Dictionary<int, Voice> Voices = new();
    public bool IsAudible => true;
    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        // The key is worked out before the entry is added, so the first voice gets 1, and Count
        // then equals the new handle. This holds only while nothing is removed.
        Voices[Voices.Count + 1] = new Voice { Clip = clip.Name, Volume = volume, Pitch = pitch, Pan = pan, Loop = loop };
        return Voices.Count;
    }
    public void SetVolume(int voice, float volume) => Voices[voice].Volume = volume;
    public void SetPan(int voice, float pan) => Voices[voice].Pan = pan;
    public void Pause(int voice) => Voices[voice].Paused = true;
    public void Resume(int voice) => Voices[voice].Paused = false;
    public void Stop(int voice) => Voices[voice].Stopped = true;
    /// <summary>
    /// Stays true until Stop is called, however long the clip; an unknown handle gives false,
    /// whereas the setters above throw for one.
    /// </summary>
    public bool IsPlaying(int voice) => Voices.TryGetValue(voice, out var v) && !v.Stopped;
    public void Update() { }
    public void Close() { }
    public IEnumerable<Voice> Live => Voices.Values.Where(v => !v.Stopped);
}

/// <summary>A temporary content folder with a small test bank, a headless host and a recording output.</summary>
public sealed class AudioFixture : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "railstrike-audio-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public readonly RecordingOutput Output = new();
    public readonly List<string> Logs = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the same delegate that was added.
    /// </summary>
    readonly Action<LogLevel, string> listener;
    readonly string previousRoot;

    /// <summary>
    /// The tests' expected numbers come from here, such as the distances 2 and 12 and the 100 ms
    /// fade; change both together.
    /// </summary>
    public const string Bank = """
    {
      "bank": "Test",
      "parameters": [ { "name": "Sfx_Volume", "bus": "effects", "min": 0, "max": 100 },
                      { "name": "Music_Volume", "bus": "music", "min": 0, "max": 100 } ],
      "events": [
        { "name": "Play_Beep", "sounds": ["beep_half"] },
        { "name": "Play_Random", "sounds": ["beep_half", "beep_quarter"], "volume": [0.5, 0.8], "pitch": [0.9, 1.1] },
        { "name": "Play_Far", "sounds": ["beep_half"], "minDistance": 2, "maxDistance": 12 },
        { "name": "Play_Loop", "sounds": ["beep_quarter"], "loop": true },
        { "name": "Stop_Loop", "stops": "Play_Loop", "fadeMs": 100 },
        { "name": "Play_Gun", "switchGroup": "Gun", "switches": { "A": ["beep_half"], "B": ["beep_quarter"] } },
        { "name": "Play_Music", "loop": true, "bus": "music", "stateGroup": "Phase",
          "states": { "Calm": ["beep_half"], "Fight": ["beep_quarter"] } },
        { "name": "Play_Missing_File", "sounds": ["nothing_here"] }
      ]
    }
    """;

    public AudioFixture()
    {
        Directory.CreateDirectory(Path.Combine(Root, "Audio", "Sounds"));
        File.WriteAllText(Path.Combine(Root, "Audio", "Test.json"), Bank);
        File.WriteAllText(Path.Combine(Root, "Audio", "Broken.json"), "{ not json");
        WriteClip("beep_half", 0.5);
        WriteClip("beep_quarter", 0.25);
        // Must be read before the host is built, since the host is given a new content root.
        previousRoot = Resources.ContentRoot;
        Host = new HeadlessHost(frameSeconds: 0.02, contentRoot: Root);
        AudioEngine.Output = Output;
        listener = (_, m) => Logs.Add(m);
        Log.Listener += listener;
    }

    void WriteClip(string name, double seconds)
    {
        const int rate = 1000;
        // At 1000 samples a second, 0.5 s makes 500 samples and 0.25 s makes 250; the wave flips
        // every 5 samples.
        var samples = new short[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++) samples[i] = (short)(i % 10 < 5 ? 8000 : -8000);
        File.WriteAllBytes(Path.Combine(Root, "Audio", "Sounds", name + ".wav"), Wav.Write(new AudioClip(name, samples, rate)));
    }

    public AudioSystem Audio => AudioEngine.System;

    public GameObject Emitter(string name = "emitter", float x = 0, float z = 0)
    {
        var go = new GameObject(name);
        go.transform.position = new System.Numerics.Vector3(x, 0, z);
        // Registration is what lets an object post events; a bare GameObject is refused.
        Audio.RegisterGameObj(go);
        Audio.SetPosition(go, go.transform.position, go.transform.forward, go.transform.up);
        return go;
    }

    public void Dispose()
    {
        Log.Listener -= listener;
        Host.Dispose();
        AudioEngine.Output = null!;
        Resources.ContentRoot = previousRoot;
        // A file still held open must not fail the test, so an IOException here only leaves the
        // temporary folder behind.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
