/*
 * Takes finished pictures, clips and text from the generators and writes them below Root. Pictures
 * and samples also stay in memory under their relative path, where CheckTiles and the contact
 * sheets read them back. Checks on size, seams and sound do not stop the run: they add to one
 * shared list of problems, and Verify throws at the end if it holds any. RemoveStale deletes what
 * is missing from the set of written paths, so it may run only after every generator has written;
 * the music-only run leaves it out for that reason.
 */
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Spinfire.ContentGen;

/// <summary>Writes the generated files and remembers what each is meant to be, so the run can check itself.</summary>
public sealed class Output
{
    // The folders this tool owns; anything else under content/resources (fonts, levels) is left alone.
    private static readonly string[] OwnedDirs = ["Sprites", "Textures", "Backgrounds", "Sounds", "Music"];

    /// <summary>
    /// Holds relative paths with forward slashes, the same form RemoveStale builds from the disk.
    /// As a set it counts a path once, however often it is written.
    /// </summary>
    private readonly HashSet<string> written = new(StringComparer.Ordinal);
    private readonly List<string> problems = [];

    public Output(string root, string fontPath)
    {
        Root = root;
        Font = SKTypeface.FromFile(fontPath) ?? throw new InvalidOperationException("cannot load " + fontPath);
    }

    public string Root { get; }
    public SKTypeface Font { get; }
    public int Count => written.Count;
    /// <summary>
    /// Keyed by the path exactly as the caller passed it, so look-ups must use the same spelling.
    /// The images are kept undisposed because later steps still draw from them.
    /// </summary>
    public Dictionary<string, SKImage> Images { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, float[]> Clips { get; } = new(StringComparer.Ordinal);

    /// <summary>Saves a picture; worldW/worldH are the intended world size, checked against pixels/ppu.</summary>
    public void Png(string rel, SKImage image, SpriteMeta? meta = null, float worldW = 0, float worldH = 0)
    {
        using (var data = image.Encode(SKEncodedImageFormat.Png, 100))
        {
            WriteBytes(rel, data.ToArray());
        }
        Images[rel] = image;
        if (meta != null) WriteBytes(rel + ".json", Encoding.UTF8.GetBytes(SidecarJson(meta)));

        // A picture without meta counts as 100 pixels per unit, and a world size of 0 skips its
        // check. At 300 ppu with an intended width of 2, 600 px passes, while 590 px gives 1.967
        // units, off by more than the 0.02 allowed.
        float ppu = meta?.Ppu ?? 100f;
        if (worldW > 0 && Math.Abs(image.Width / ppu - worldW) > worldW * 0.01f)
            problems.Add($"{rel}: {image.Width}px / {ppu} ppu is not {worldW} units wide");
        if (worldH > 0 && Math.Abs(image.Height / ppu - worldH) > worldH * 0.01f)
            problems.Add($"{rel}: {image.Height}px / {ppu} ppu is not {worldH} units tall");
    }

    public void Png(string rel, SKSurface surface, SpriteMeta? meta = null, float worldW = 0, float worldH = 0)
        => Png(rel, surface.Snapshot(), meta, worldW, worldH);

    /// <summary>Checks that a picture wraps: the jump across its edge is no worse than between neighbouring pixels inside.</summary>
    public void CheckTiles(string rel, bool across, bool down)
    {
        // The picture must already have been saved under this path, or the look-up throws.
        using var bmp = SKBitmap.FromImage(Images[rel]);
        int w = bmp.Width, h = bmp.Height;
        double Diff(int x0, int y0, int x1, int y1)
        {
            SKColor a = bmp.GetPixel(x0, y0), b = bmp.GetPixel(x1, y1);
            return Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) + Math.Abs(a.Alpha - b.Alpha);
        }
        if (across)
        {
            double seam = 0, inside = 0;
            for (int y = 0; y < h; y++) { seam += Diff(w - 1, y, 0, y); inside += Diff(w / 2 - 1, y, w / 2, y); }
            // Allows one and a half times the jump at the middle, plus one level per row so that a
            // flat picture is not failed for rounding. With an average of 4 inside, the seam may
            // average up to 7.
            if (seam > inside * 1.5 + h) problems.Add($"{rel}: visible seam left/right ({seam / h:0.0} vs {inside / h:0.0})");
        }
        if (down)
        {
            double seam = 0, inside = 0;
            for (int x = 0; x < w; x++) { seam += Diff(x, h - 1, x, 0); inside += Diff(x, h / 2 - 1, x, h / 2); }
            if (seam > inside * 1.5 + w) problems.Add($"{rel}: visible seam top/bottom ({seam / w:0.0} vs {inside / w:0.0})");
        }
    }

    public void Wav(string rel, float[] samples, double seconds)
    {
        byte[] bytes = WavFile.Encode(samples, Sounds.Rate);
        WriteBytes(rel, bytes);
        Clips[rel] = samples;
        // The check reads the encoded bytes, not the samples, and runs after the file is on disk.
        foreach (string p in WavFile.Check(bytes, seconds)) problems.Add(rel + ": " + p);
    }

    /// <summary>Saves a text file (data records that belong with the pictures they name).</summary>
    public void Text(string rel, string text) => WriteBytes(rel, Encoding.UTF8.GetBytes(text));

    private static string SidecarJson(SpriteMeta m)
    {
        // The invariant culture keeps the decimal point a point on machines set to a decimal
        // comma, which would break the JSON.
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("{\"ppu\": ").Append(m.Ppu.ToString("0.###", inv));
        sb.Append(", \"pivot\": [").Append(m.PivotX.ToString("0.###", inv)).Append(", ").Append(m.PivotY.ToString("0.###", inv)).Append(']');
        if (m.Border != null) sb.Append(", \"border\": [").Append(string.Join(", ", m.Border)).Append(']');
        sb.Append("}\n");
        return sb.ToString();
    }

    private void WriteBytes(string rel, byte[] bytes)
    {
        string path = Path.Combine(Root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Leave identical files untouched so reruns don't churn timestamps.
        if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) File.WriteAllBytes(path, bytes);
        // Recorded even when the file was left untouched; otherwise RemoveStale would delete an
        // unchanged asset.
        written.Add(rel.Replace('\\', '/'));
    }

    /// <summary>Deletes files left over from an older run so renamed or dropped assets don't linger.</summary>
    public void RemoveStale()
    {
        foreach (string dir in OwnedDirs)
        {
            string full = Path.Combine(Root, dir);
            if (!Directory.Exists(full)) continue;
            foreach (string file in Directory.EnumerateFiles(full, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(Root, file).Replace('\\', '/');
                if (written.Contains(rel)) continue;
                Console.Out.WriteLine("removing stale " + rel);
                File.Delete(file);
            }
        }
    }

    public void Verify()
    {
        // Reports all problems in one exception; the files themselves stay on disk.
        if (problems.Count == 0) return;
        throw new InvalidOperationException("generated content is off:\n  " + string.Join("\n  ", problems));
    }
}
