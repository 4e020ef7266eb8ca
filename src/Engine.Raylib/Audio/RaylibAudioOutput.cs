/*
 * Keeps two tables: base sounds by clip, and playing voices by the number that Play hands out.
 * Create decides once whether a device is there and returns a silent output if not; the other
 * calls then find a voice by its number and pass the change to Raylib. Update has to be called
 * regularly, because only it restarts loops. A one-shot that has ended keeps its entry and alias
 * until Stop or Close releases them.
 */
using Raylib_cs;
using RailStrike.Engine.Audio;

namespace RailStrike.Engine.Raylib.Audio;

/// <summary>
/// Plays the sound engine's voices through Raylib. Each clip is uploaded once; each voice is an alias of it,
/// so one clip can sound many times at once. Loops are restarted in <see cref="Update"/>.
/// When the device cannot be opened everything is accepted and nothing is heard.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput
{
    /// <summary>
    /// Keyed by object identity, so two clip objects with equal samples are uploaded separately.
    /// </summary>
    readonly Dictionary<AudioClip, Sound> uploaded = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> voices = new();
    readonly SilentAudioOutput fallback = new();
    bool ready;
    int next;

    sealed class Voice(Sound sound, bool loop)
    {
        public readonly Sound Sound = sound;
        public readonly bool Loop = loop;
        /// <summary>
        /// Raylib reports a paused sound as not playing, so this flag tells a pause from an end in
        /// IsPlaying and Update.
        /// </summary>
        public bool Paused;
    }

    /// <summary>Opens the default device; on failure logs once and stays silent.</summary>
    public static IAudioOutput Create()
    {
        var output = new RaylibAudioOutput();
        try
        {
            // A missing native library surfaces as an exception at this first call, while a device
            // that fails to open is seen only through the check below.
            Raylib_cs.Raylib.InitAudioDevice();
            output.ready = Raylib_cs.Raylib.IsAudioDeviceReady();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            output.ready = false;
        }
        if (output.ready) return output;
        Log.Warning("audio: no sound device, playing silently");
        return new SilentAudioOutput();
    }

    public bool IsAudible => ready;

    public unsafe int Play(AudioClip clip, float volume, float pitch, float pan, bool loop)
    {
        if (!ready) return fallback.Play(clip, volume, pitch, pan, loop);
        if (!uploaded.TryGetValue(clip, out var baseSound))
        {
            // The samples need to stay pinned only during the load, as Raylib copies them into its
            // own buffer.
            fixed (short* data = clip.Samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)clip.FrameCount, // frames, whatever the field is called
                    SampleRate = (uint)clip.SampleRate,
                    SampleSize = 16,
                    Channels = (uint)clip.Channels,
                    Data = data,
                };
                baseSound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            }
            uploaded[clip] = baseSound;
        }
        // An alias shares the base sound's samples but has its own volume, pitch, pan and
        // position.
        var sound = Raylib_cs.Raylib.LoadSoundAlias(baseSound);
        Raylib_cs.Raylib.SetSoundVolume(sound, volume);
        Raylib_cs.Raylib.SetSoundPitch(sound, pitch);
        // For example, pan -1 becomes 1, 0.5 becomes 0.25, and 2 is clamped to 1 and becomes 0.
        Raylib_cs.Raylib.SetSoundPan(sound, ToRaylibPan(pan));
        Raylib_cs.Raylib.PlaySound(sound);
        voices[++next] = new Voice(sound, loop);
        return next;
    }

    // Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
    static float ToRaylibPan(float pan) => 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;

    public void SetVolume(int voice, float volume)
    {
        // Numbers that were stopped or never given out are ignored.
        if (voices.TryGetValue(voice, out var v)) Raylib_cs.Raylib.SetSoundVolume(v.Sound, volume);
    }

    public void SetPan(int voice, float pan)
    {
        if (voices.TryGetValue(voice, out var v)) Raylib_cs.Raylib.SetSoundPan(v.Sound, ToRaylibPan(pan));
    }

    public void Pause(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Paused = true;
        Raylib_cs.Raylib.PauseSound(v.Sound);
    }

    public void Resume(int voice)
    {
        if (!voices.TryGetValue(voice, out var v)) return;
        v.Paused = false;
        Raylib_cs.Raylib.ResumeSound(v.Sound);
    }

    public void Stop(int voice)
    {
        if (!ready) { fallback.Stop(voice); return; }
        // Removing the entry first makes a second Stop of the same number do nothing, so the alias
        // is unloaded once.
        if (!voices.Remove(voice, out var v)) return;
        Raylib_cs.Raylib.StopSound(v.Sound);
        Raylib_cs.Raylib.UnloadSoundAlias(v.Sound);
    }

    /// <summary>
    /// A loop counts as playing until stopped, even in the gap between its end and the restart in
    /// Update.
    /// </summary>
    public bool IsPlaying(int voice) =>
        ready ? voices.TryGetValue(voice, out var v) && (v.Paused || v.Loop || Raylib_cs.Raylib.IsSoundPlaying(v.Sound)) : fallback.IsPlaying(voice);

    public void Update()
    {
        if (!ready) return;
        foreach (var v in voices.Values)
            if (v.Loop && !v.Paused && !Raylib_cs.Raylib.IsSoundPlaying(v.Sound)) Raylib_cs.Raylib.PlaySound(v.Sound);
    }

    public void Close()
    {
        if (!ready) return;
        // Aliases go before the base sounds whose samples they share, and the device closes last.
        foreach (var v in voices.Values) { Raylib_cs.Raylib.StopSound(v.Sound); Raylib_cs.Raylib.UnloadSoundAlias(v.Sound); }
        voices.Clear();
        foreach (var s in uploaded.Values) Raylib_cs.Raylib.UnloadSound(s);
        uploaded.Clear();
        Raylib_cs.Raylib.CloseAudioDevice();
        // A second Close now returns at once, and a later Play goes to the silent fallback.
        ready = false;
    }
}
