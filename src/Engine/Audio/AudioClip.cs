/*
 * Holds decoded sound in memory and converts it to and from WAV bytes. Wav.Read checks the file
 * header, walks the chunks in file order, takes the format from "fmt " and the samples from
 * "data", and passes them to the AudioClip constructor. Wav.Write goes the other way with one
 * fixed layout of those two chunks.
 */
namespace RailStrike.Engine.Audio;

/// <summary>Decoded 16-bit PCM sound, mono or interleaved stereo.</summary>
public sealed class AudioClip
{
    /// <summary>
    /// The two checks keep FrameCount and Duration from dividing by zero. The sample array is kept,
    /// not copied, so later changes by the caller show in the clip.
    /// </summary>
    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }
    public short[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>
    /// A frame is one sample for each channel: 10 stereo samples make 5 frames. An unpaired last
    /// sample is not counted.
    /// </summary>
    public int FrameCount => Samples.Length / Channels;
    /// <summary>Length in seconds at pitch 1.</summary>
    public double Duration => FrameCount / (double)SampleRate;
}

/// <summary>Reads and writes the RIFF/WAVE files of the sound folder (16-bit PCM only).</summary>
public static class Wav
{
    /// <summary>Parses a 16-bit PCM WAV file; throws <see cref="InvalidDataException"/> on anything else.</summary>
    public static AudioClip Read(string name, byte[] data)
    {
        static InvalidDataException Bad(string why) => new("not a 16-bit PCM WAV file: " + why);
        if (data.Length < 12 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F'
            || data[8] != 'W' || data[9] != 'A' || data[10] != 'V' || data[11] != 'E')
            throw Bad("no RIFF/WAVE header");
        // Chunks begin after the 12-byte header. The zeros mean that no format has been read yet,
        // which makes a data chunk placed before "fmt " fail the check below.
        int pos = 12, channels = 0, rate = 0, bits = 0;
        short[]? samples = null;
        while (pos + 8 <= data.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            var size = BitConverter.ToInt32(data, pos + 4);
            var body = pos + 8;
            // Compares with the bytes that remain instead of adding size to body, because that sum
            // could overflow for a huge size.
            if (size < 0 || size > data.Length - body) throw Bad("chunk \"" + id + "\" runs past the end");
            if (id == "fmt ")
            {
                // 16 bytes cover the fields read here, the last being the two bytes at offset 14.
                if (size < 16) throw Bad("short fmt chunk");
                if (BitConverter.ToInt16(data, body) != 1) throw Bad("compressed format");
                channels = BitConverter.ToInt16(data, body + 2);
                rate = BitConverter.ToInt32(data, body + 4);
                bits = BitConverter.ToInt16(data, body + 14);
            }
            else if (id == "data")
            {
                if (bits != 16 || channels is < 1 or > 2 || rate <= 0) throw Bad("unsupported format before data");
                // An odd last byte is dropped: size 5 gives 2 samples. An empty chunk gives an
                // empty array, which still counts as data found.
                samples = new short[size / 2];
                Buffer.BlockCopy(data, body, samples, 0, samples.Length * 2);
                // The copy moves raw little-endian bytes, so a big-endian machine must swap each
                // sample.
                if (!BitConverter.IsLittleEndian)
                    for (var i = 0; i < samples.Length; i++) samples[i] = System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(samples[i]);
            }
            // A chunk of odd size is padded to an even one; the padding may be missing after the last chunk.
            pos = body + size + (size & 1);
            if (pos > data.Length) break;
        }
        if (samples == null) throw Bad("no data chunk");
        return new AudioClip(name, samples, rate, channels);
    }

    /// <summary>Writes a clip as a canonical 44-byte-header WAV file.</summary>
    public static byte[] Write(AudioClip clip)
    {
        var dataBytes = clip.Samples.Length * 2;
        using var ms = new MemoryStream(44 + dataBytes);
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The size field leaves out its own 4 bytes and the "RIFF" before it, hence 36 and not 44.
        // 100 samples give 200 data bytes, 236 here and a file of 244.
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)clip.Channels);
        w.Write(clip.SampleRate);
        // Bytes per second, then bytes per frame: 44100 Hz stereo gives 176400 and 4.
        w.Write(clip.SampleRate * clip.Channels * 2);
        w.Write((short)(clip.Channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in clip.Samples) w.Write(s);
        w.Flush();
        return ms.ToArray();
    }
}
