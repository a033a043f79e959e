/*
 * Turns float samples into a complete 16-bit mono WAV in memory, and reads such bytes back to test
 * them against an intended length and loudness. Check consumes the header field by field in the
 * order Encode writes it, so a change of layout must be made in both. Problems come back as text,
 * and an empty list means every test passed.
 */
namespace Spinfire.ContentGen;

/// <summary>16-bit PCM mono WAV, written and read back by hand.</summary>
public static class WavFile
{
    public static byte[] Encode(float[] samples, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        int dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        // The RIFF size leaves out the first 8 bytes: a 44-byte header less 8 is 36, plus the
        // samples.
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1);      // PCM
        w.Write((short)1);      // mono
        w.Write(rate);
        w.Write(rate * 2);      // byte rate
        w.Write((short)2);      // block align
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (float s in samples)
        {
            // Full scale is 32767 both ways, so -1 gives -32767; louder input is clamped before
            // the cast.
            w.Write((short)Math.Clamp(MathF.Round(s * 32767f), -32768f, 32767f));
        }
        w.Flush();
        return ms.ToArray();
    }

    /// <summary>Reads the file back and lists what is wrong with it: format, length, loudness, clicks at the ends.</summary>
    public static List<string> Check(byte[] bytes, double seconds)
    {
        var problems = new List<string>();
        using var r = new BinaryReader(new MemoryStream(bytes));
        if (new string(r.ReadChars(4)) != "RIFF") problems.Add("no RIFF header");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") problems.Add("not WAVE");
        r.ReadChars(4);
        r.ReadInt32();
        short format = r.ReadInt16(), channels = r.ReadInt16();
        int rate = r.ReadInt32();
        r.ReadInt32();
        r.ReadInt16();
        short bits = r.ReadInt16();
        if (format != 1 || channels != 1 || rate != 44100 || bits != 16) problems.Add($"format {format}/{channels}ch/{rate}Hz/{bits}bit");
        r.ReadChars(4);
        int n = r.ReadInt32() / 2;
        var s = new short[n];
        for (int i = 0; i < n; i++) s[i] = r.ReadInt16();

        double len = n / (double)rate;
        if (Math.Abs(len - seconds) > 0.005) problems.Add($"lasts {len:0.000}s, meant {seconds:0.000}s");
        int peak = 0;
        // Widened to int first, since Math.Abs throws on a short of -32768.
        foreach (short v in s) peak = Math.Max(peak, Math.Abs((int)v));
        // The floor of 1 keeps silence away from the logarithm of zero: it reads about -90.3 dBFS.
        double db = 20 * Math.Log10(Math.Max(peak, 1) / 32768.0);
        if (db < -3.5 || db > -2.5) problems.Add($"peak {db:0.0} dBFS");
        if (n > 0 && (Math.Abs((int)s[0]) > 64 || Math.Abs((int)s[^1]) > 64)) problems.Add("starts or ends off zero (click)");
        return problems;
    }
}
