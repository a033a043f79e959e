using System.Text.Json;
using Spinfire.Engine;

namespace Spinfire.Desktop;

/// <summary>Where the window was and how big, in window points, and whether it was full screen.</summary>
internal sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen);

/// <summary>
/// The window's placement, kept in a small file of its own in the data folder. It belongs to this machine's
/// desktop, not to the player's progress: a damaged or stale file costs only the placement, never a save.
/// </summary>
internal static class WindowSettings
{
    public const string FileName = "window.json";
    public const int MinWidth = 800, MinHeight = 450;
    private const int MaxSide = 16384;

    /// <summary>The saved placement, or null when there is none or it cannot be used (said once in the log).</summary>
    public static WindowPlacement? Load(string dataDir)
    {
        var file = Path.Combine(dataDir, FileName);
        if (!File.Exists(file)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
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
