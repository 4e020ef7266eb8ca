namespace RailStrike.Engine.Audio;

/// <summary>
/// Where the sound engine's voices are heard. The engine decides what plays, for how long, how loud and
/// where; an output only mixes. Voice handles are positive; 0 means the voice could not be started.
/// </summary>
public interface IAudioOutput
{
    /// <summary>False when no device is behind this output (sounds are still timed, just not heard).</summary>
    bool IsAudible { get; }
    /// <summary>Starts a clip. <paramref name="pan"/> runs from -1 (left) to 1 (right).</summary>
    int Play(AudioClip clip, float volume, float pitch, float pan, bool loop);
    void SetVolume(int voice, float volume);
    void SetPan(int voice, float pan);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
    bool IsPlaying(int voice);
    /// <summary>Once a frame on the main thread (loops are restarted here by outputs that need it).</summary>
    void Update();
    /// <summary>Releases the device; the output stays usable as a silent one.</summary>
    void Close();
}

/// <summary>The output used when there is no sound device: every voice is accepted and nothing is heard.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    readonly HashSet<int> voices = new();
    int next;

    public bool IsAudible => false;
    public int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        var v = ++next;
        voices.Add(v);
        return v;
    }
    public void SetVolume(int voice, float volume) { }
    public void SetPan(int voice, float pan) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void Stop(int voice) => voices.Remove(voice);
    public bool IsPlaying(int voice) => voices.Contains(voice);
    public void Update() { }
    public void Close() => voices.Clear();
}
