using System.Text.Json;

namespace Spinfire.Desktop;

using Log = Spinfire.Engine.Core.Log;

/// <summary>Where the window was and how big, in window points, and whether it was full screen.</summary>
internal sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen);

/// <summary>The part of a display a window may use (without panels and docks), in window points.</summary>
internal readonly record struct DisplayArea(int X, int Y, int Width, int Height);

/// <summary>
/// The window's placement, kept in a small file of its own in the data folder. It belongs to this machine's
/// desktop, not to the player's progress: a damaged or stale file costs only the placement, never a save.
/// </summary>
internal static class WindowSettings
{
    public const string FileName = "window.json";
    public const int MinWidth = 800, MinHeight = 450;
    private const int MaxSide = 16384;
    /// <summary>The file holds five numbers; anything much longer is not this file.</summary>
    public const int MaxFileBytes = 64 << 10;

    /// <summary>The saved placement, or null when there is none or it cannot be used (said once in the log).</summary>
    public static WindowPlacement? Load(string dataDir)
    {
        var file = Path.Combine(dataDir, FileName);
        // A folder in its place is said, like any other file that cannot be used.
        if (!File.Exists(file) && !Directory.Exists(file)) return null;
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.Read(file, MaxFileBytes, "a window placement"));
            var r = doc.RootElement;
            var p = new WindowPlacement(Int(r, "x"), Int(r, "y"), Int(r, "width"), Int(r, "height"),
                r.GetProperty("fullscreen").GetBoolean());
            if (p.Width < MinWidth || p.Height < MinHeight || p.Width > MaxSide || p.Height > MaxSide
                || Math.Abs((long)p.X) > MaxSide * 4L || Math.Abs((long)p.Y) > MaxSide * 4L)
            {
                Log.Warn($"{file}: window placement {p.Width}x{p.Height} at {p.X},{p.Y} is out of range; using the default");
                return null;
            }
            return p;
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Warn($"{file}: cannot read the window placement ({e.Message}); using the default");
            return null;
        }
    }

    /// <summary>
    /// The first window, with no saved placement: <paramref name="width"/> x <paramref name="height"/>, shrunk at its own
    /// shape to the primary display's usable area (never under the smallest window) and centred on it. Null when there
    /// is no display to fit to.
    /// </summary>
    public static WindowPlacement? First(int width, int height, IReadOnlyList<DisplayArea> displays)
    {
        if (displays.Count == 0) return null;
        var d = displays[0];
        double k = Math.Min(1, Math.Min(d.Width / (double)width, d.Height / (double)height));
        int w = Math.Max(MinWidth, (int)(width * k)), h = Math.Max(MinHeight, (int)(height * k));
        return Centred(new WindowPlacement(0, 0, w, h, false), d);
    }

    private static WindowPlacement Centred(WindowPlacement p, DisplayArea d) =>
        p with { X = (int)Math.Max(d.X, d.X + (d.Width - (long)p.Width) / 2), Y = (int)Math.Max(d.Y, d.Y + (d.Height - (long)p.Height) / 2) };

    /// <summary>
    /// The saved placement fitted to the displays there are now (their usable areas, the first the primary): no larger
    /// than the usable area of the display it is mostly on, and inside it, so its title bar can be reached. A window
    /// that had to shrink is centred on its display, as is one on no display any more (on the primary one). Null when
    /// there is no display to fit to.
    /// </summary>
    public static WindowPlacement? Fit(WindowPlacement saved, IReadOnlyList<DisplayArea> displays)
    {
        if (displays.Count == 0) return null;
        int best = -1;
        long most = 0;
        for (int i = 0; i < displays.Count; i++)
        {
            long overlap = Overlap(saved, displays[i]);
            if (overlap > most) { most = overlap; best = i; }
        }
        var d = displays[best < 0 ? 0 : best];
        // The smallest window the game allows wins over a display smaller still.
        int w = Math.Max(MinWidth, Math.Min(saved.Width, d.Width));
        int h = Math.Max(MinHeight, Math.Min(saved.Height, d.Height));
        var sized = saved with { Width = w, Height = h };
        if (best < 0 || w != saved.Width || h != saved.Height) return Centred(sized, d);
        long x = Math.Clamp(saved.X, d.X, Math.Max(d.X, d.X + (long)d.Width - w));
        long y = Math.Clamp(saved.Y, d.Y, Math.Max(d.Y, d.Y + (long)d.Height - h));
        return sized with { X = (int)x, Y = (int)y };
    }

    private static long Overlap(WindowPlacement p, DisplayArea d)
    {
        long w = Math.Min((long)p.X + p.Width, (long)d.X + d.Width) - Math.Max(p.X, d.X);
        long h = Math.Min((long)p.Y + p.Height, (long)d.Y + d.Height) - Math.Max(p.Y, d.Y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>Writes the placement whole or not at all: a crash mid-write leaves the old file.</summary>
    public static void Save(string dataDir, WindowPlacement p)
    {
        var file = Path.Combine(dataDir, FileName);
        var temp = file + ".tmp";
        try
        {
            Directory.CreateDirectory(dataDir);
            using (var fs = File.Create(temp))
            using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteNumber("x", p.X);
                w.WriteNumber("y", p.Y);
                w.WriteNumber("width", p.Width);
                w.WriteNumber("height", p.Height);
                w.WriteBoolean("fullscreen", p.Fullscreen);
                w.WriteEndObject();
            }
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"cannot save the window placement to {file}: {e.Message}");
        }
    }

    private static int Int(JsonElement r, string name) => r.GetProperty(name).GetInt32();
}
