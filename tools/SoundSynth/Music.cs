/*
 * Renders one music loop from a MusicSpec, one beat at a time. Each layer builds a short note or
 * noise burst with Gen, shapes it with Buf filters and envelopes, and adds it to a shared loop
 * buffer. Mixing wraps, so a tail that runs past the last beat lands on the first. A layer with
 * gain 0 is skipped, and the final scaling keeps only the balance between layers.
 */
namespace RailStrike.Tools.SoundSynth;

/// <summary>One loop of music: a chord per half bar over a few layers, tails wrapped round so it loops without a seam.</summary>
public sealed record MusicSpec(double Bpm, int Beats, int[] Roots, bool Major, float Pad = 0.25f, float Bass = 0f,
    bool BassEighths = false, float Kick = 0f, float Snare = 0f, float Hat = 0f, float Arp = 0f, bool ArpSixteenths = false, uint Seed = 1);

public static class Music
{
    public static Buf Loop(MusicSpec m)
    {
        var beat = 60.0 / m.Bpm;
        var loop = new Buf(beat * m.Beats);
        // With 8 beats and 4 roots each chord lasts 2 beats. More roots than beats gives 1 beat
        // each, and the later roots go unused.
        var beatsPerChord = Math.Max(1, m.Beats / m.Roots.Length);
        int[] third = m.Major ? [0, 4, 7] : [0, 3, 7];
        for (var b = 0; b < m.Beats; b++)
        {
            // The clamp holds the last root when the beats don't divide evenly: 7 beats over 3
            // roots reach index 3 at beat 6.
            var root = m.Roots[Math.Min(m.Roots.Length - 1, b / beatsPerChord)];
            var at = b * beat;
            if (b % beatsPerChord == 0 && m.Pad > 0)
            {
                var len = beat * beatsPerChord;
                foreach (var iv in third)
                {
                    var tone = Gen.Tone(len, Gen.Note(root + 12 + iv), Wave.Triangle).Ar(0.08, 0.12);
                    loop.Mix(tone, at, m.Pad / 3f, wrap: true);
                }
            }
            if (m.Bass > 0)
            {
                var steps = m.BassEighths ? 2 : 1;
                for (var s = 0; s < steps; s++)
                {
                    var note = Gen.Tone(beat / steps * 0.9, Gen.Note(root - 12), Wave.Saw).LowPass(500).Env(0.004, beat / steps * 0.4);
                    loop.Mix(note, at + s * beat / steps, m.Bass, wrap: true);
                }
            }
            if (m.Kick > 0 && (b % 2 == 0 || m.Bpm >= 135))
                loop.Mix(Gen.Tone(0.18, 130, 42).Env(0.001, 0.07), at, m.Kick, wrap: true);
            if (m.Snare > 0 && b % 2 == 1)
                loop.Mix(Gen.Noise(0.16, m.Seed + (uint)b).HighPass(1200).Env(0.001, 0.05), at, m.Snare, wrap: true);
            if (m.Hat > 0)
                for (var s = 0; s < 2; s++)
                    loop.Mix(Gen.Noise(0.05, m.Seed * 31 + (uint)(b * 2 + s)).HighPass(6000).Env(0.001, 0.012), at + s * beat / 2, m.Hat * (s == 0 ? 1f : 0.6f), wrap: true);
            if (m.Arp > 0)
            {
                var steps = m.ArpSixteenths ? 4 : 2;
                for (var s = 0; s < steps; s++)
                {
                    // Climbs the triad, then repeats it an octave up: a major chord gives 0, 4, 7,
                    // 12, 16, 19 and starts over. The count runs on across beats.
                    var iv = third[(b * steps + s) % 3] + ((b * steps + s) % 6 >= 3 ? 12 : 0);
                    var note = Gen.Tone(beat / steps * 0.8, Gen.Note(root + 24 + iv), Wave.Square).LowPass(2500).Env(0.003, beat / steps * 0.3);
                    loop.Mix(note, at + s * beat / steps, m.Arp, wrap: true);
                }
            }
        }
        return loop.Normalize(0.7f);
    }
}
