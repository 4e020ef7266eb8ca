namespace RailStrike.Tools.SoundSynth;

/// <summary>
/// Float sample buffers and the handful of shapes the game's sounds are made of. Everything is
/// deterministic: noise comes from a seeded xorshift, never from the shared random source.
/// </summary>
public sealed class Buf
{
    public const int Rate = 22050;
    public readonly float[] S;

    public Buf(double seconds) => S = new float[Math.Max(1, (int)Math.Round(seconds * Rate))];
    public int Length => S.Length;
    public double Seconds => S.Length / (double)Rate;

    /// <summary>Adds <paramref name="other"/> starting at <paramref name="at"/> seconds; wraps round when <paramref name="wrap"/> (loops).</summary>
    public Buf Mix(Buf other, double at = 0, float gain = 1f, bool wrap = false)
    {
        var start = (int)Math.Round(at * Rate);
        for (var i = 0; i < other.Length; i++)
        {
            var j = start + i;
            if (wrap) j %= Length;
            else if (j >= Length) break;
            S[j] += other.S[i] * gain;
        }
        return this;
    }

    public Buf Gain(float g) { for (var i = 0; i < Length; i++) S[i] *= g; return this; }

    /// <summary>Scales so the loudest sample is at <paramref name="peak"/>.</summary>
    public Buf Normalize(float peak = 0.8f)
    {
        var m = 0f;
        foreach (var v in S) m = Math.Max(m, Math.Abs(v));
        return m > 0f ? Gain(peak / m) : this;
    }

    /// <summary>Attack, then exponential decay with time constant <paramref name="decay"/>.</summary>
    public Buf Env(double attack, double decay)
    {
        for (var i = 0; i < Length; i++)
        {
            var t = i / (double)Rate;
            var a = attack > 0 && t < attack ? t / attack : 1.0;
            var d = t < attack ? 1.0 : Math.Exp(-(t - attack) / decay);
            S[i] *= (float)(a * d);
        }
        return this;
    }

    /// <summary>Linear attack, sustain, linear release to silence at the end (clean loop edges).</summary>
    public Buf Ar(double attack, double release)
    {
        for (var i = 0; i < Length; i++)
        {
            var t = i / (double)Rate;
            var rem = Seconds - t;
            var g = Math.Min(attack > 0 ? Math.Min(1, t / attack) : 1, release > 0 ? Math.Min(1, rem / release) : 1);
            S[i] *= (float)g;
        }
        return this;
    }

    public Buf LowPass(double cutoff)
    {
        var a = (float)(1 - Math.Exp(-2 * Math.PI * cutoff / Rate));
        var y = 0f;
        for (var i = 0; i < Length; i++) { y += a * (S[i] - y); S[i] = y; }
        return this;
    }

    public Buf HighPass(double cutoff)
    {
        var copy = (float[])S.Clone();
        LowPass(cutoff);
        for (var i = 0; i < Length; i++) S[i] = copy[i] - S[i];
        return this;
    }

    /// <summary>Hard clip after a drive, for grit.</summary>
    public Buf Drive(float drive)
    {
        for (var i = 0; i < Length; i++) S[i] = (float)Math.Tanh(S[i] * drive);
        return this;
    }

    public short[] ToPcm()
    {
        var pcm = new short[Length];
        for (var i = 0; i < Length; i++) pcm[i] = (short)Math.Round(Math.Clamp(S[i], -1f, 1f) * 32767f);
        return pcm;
    }
}

public enum Wave { Sine, Square, Saw, Triangle }

public static class Gen
{
    /// <summary>White noise from a seeded xorshift32.</summary>
    public static Buf Noise(double seconds, uint seed)
    {
        var b = new Buf(seconds);
        var x = seed == 0 ? 0x9E3779B9u : seed;
        for (var i = 0; i < b.Length; i++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            b.S[i] = (x / (float)uint.MaxValue) * 2f - 1f;
        }
        return b;
    }

    /// <summary>A tone whose frequency glides exponentially from <paramref name="f0"/> to <paramref name="f1"/>.</summary>
    public static Buf Tone(double seconds, double f0, double f1, Wave wave = Wave.Sine)
    {
        var b = new Buf(seconds);
        var phase = 0.0;
        for (var i = 0; i < b.Length; i++)
        {
            var t = i / (double)b.Length;
            var f = f0 * Math.Pow(f1 / f0, t);
            phase += f / Buf.Rate;
            phase -= Math.Floor(phase);
            b.S[i] = wave switch
            {
                Wave.Square => phase < 0.5 ? 1f : -1f,
                Wave.Saw => (float)(phase * 2 - 1),
                Wave.Triangle => (float)(phase < 0.5 ? phase * 4 - 1 : 3 - phase * 4),
                _ => (float)Math.Sin(phase * 2 * Math.PI),
            };
        }
        return b;
    }

    public static Buf Tone(double seconds, double f, Wave wave = Wave.Sine) => Tone(seconds, f, f, wave);

    /// <summary>Equal-tempered frequency of a MIDI note.</summary>
    public static double Note(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);
}
