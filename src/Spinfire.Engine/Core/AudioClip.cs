/*
 * Holds a sound's samples in one float array and loads them from WAV files. LoadWav reads the
 * whole file, checks the header, then walks the chunks in order, taking the layout from "fmt " and
 * converting the "data" bytes. The format has to come before the data, because it gives the width
 * of a sample. Chunks with other ids are stepped over.
 */
namespace Spinfire.Engine.Core;

/// <summary>Decoded sound: interleaved float samples in -1..1.</summary>
public sealed class AudioClip
{
    public string name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>
    /// Samples counts all channels together, hence the product: 88200 samples at 44100 Hz in stereo
    /// last 1 second.
    /// </summary>
    public float length => Samples.Length / (float)(SampleRate * Channels);

    public AudioClip(string name, float[] samples, int sampleRate, int channels)
    {
        this.name = name; Samples = samples; SampleRate = sampleRate; Channels = channels;
    }

    /// <summary>Largest sound file read: a few minutes of CD-quality sound.</summary>
    public const int MaxFileBytes = 32 << 20;

    /// <summary>Reads a PCM WAV file (8, 16 or 32-bit integer, or 32-bit float).</summary>
    public static AudioClip LoadWav(string file)
    {
        var data = BoundedFile.Read(file, MaxFileBytes, "a sound");
        string name = Path.GetFileNameWithoutExtension(file);
        if (data.Length < 12 || data[0] != 'R' || data[1] != 'I' || data[2] != 'F' || data[3] != 'F' || data[8] != 'W' || data[9] != 'A')
            throw new InvalidDataException($"{file}: not a WAV file");
        int pos = 12, channels = 0, rate = 0, bits = 0, format = 0;
        float[]? samples = null;
        while (pos + 8 <= data.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(data, pos, 4);
            int size = BitConverter.ToInt32(data, pos + 4);
            int body = pos + 8;
            // A stored size of 0xFFFFFFFF reads as -1 and becomes the bytes left after the chunk
            // header, so a file cut short still gives the samples it has.
            if (size < 0 || body + size > data.Length) size = data.Length - body;
            if (id == "fmt ")
            {
                format = BitConverter.ToInt16(data, body);
                channels = BitConverter.ToInt16(data, body + 2);
                rate = BitConverter.ToInt32(data, body + 4);
                bits = BitConverter.ToInt16(data, body + 14);
            }
            else if (id == "data")
            {
                // Zero channels means no usable format has been read yet, so the sample width is
                // unknown.
                if (channels == 0) throw new InvalidDataException($"{file}: data before format");
                int bytesPer = bits / 8;
                int count = size / bytesPer;
                samples = new float[count];
                for (int i = 0; i < count; i++)
                {
                    int o = body + i * bytesPer;
                    // Only tag 3 at 32 bits is read as float; otherwise the bit depth alone
                    // decides. 8-bit samples are unsigned around 128, so 0 gives -1. For 24 bits
                    // only the top byte is sign-extended: FF FF FF gives -1 / 8388608.
                    samples[i] = (format, bits) switch
                    {
                        (3, 32) => BitConverter.ToSingle(data, o),
                        (_, 8) => (data[o] - 128) / 128f,
                        (_, 16) => BitConverter.ToInt16(data, o) / 32768f,
                        (_, 24) => ((data[o] | (data[o + 1] << 8) | ((sbyte)data[o + 2] << 16))) / 8388608f,
                        (_, 32) => BitConverter.ToInt32(data, o) / 2147483648f,
                        _ => throw new InvalidDataException($"{file}: unsupported sample format"),
                    };
                }
            }
            // Chunks start on even offsets, so an odd size is followed by a padding byte: size 5
            // moves on by 6.
            pos = body + size + (size & 1);
        }
        if (samples == null) throw new InvalidDataException($"{file}: no sound data");
        return new AudioClip(name, samples, rate, channels);
    }
}
