using System.Globalization;

namespace Spinfire.Engine;

/// <summary>
/// Runs real frames with a fixed frame time and scripted input, never opening a window.
/// The same scene and the same input give the same run. Tests, tools and benchmarks use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public Runtime Runtime { get; }
    public float FrameTime { get; }
    public List<string> LogLines { get; } = new();
    /// <summary>Where frames are drawn; null skips drawing.</summary>
    public IRenderBackend? Backend { get; set; }
    private readonly Action<LogLevel, string>? previousSink;

    public HeadlessHost(string? contentRoot = null, IPreferenceStore? prefs = null, string? dataFolder = null,
        ulong seed = 1, float frameTime = 1f / 60f, int width = 1280, int height = 720)
    {
        FrameTime = frameTime;
        PlayerPrefs.Store = prefs ?? new MemoryPreferenceStore();
        GameRandom.Seed(seed);
        previousSink = Log.Sink;
        Log.Sink = (level, line) => { lock (LogLines) LogLines.Add(level == LogLevel.Info ? line : $"[{level}] {line}"); };
        var content = new ContentStore(ContentStore.Locate(contentRoot));
        try { Runtime = new Runtime(content, new NullPlatformServices(dataFolder ?? Path.GetTempPath())); }
        catch
        {
            Log.Sink = previousSink;
            throw;
        }
        Runtime.Audio.Muted = true;
        Runtime.SetScreenSize(width, height);
    }

    public void LoadScene(string name) => Runtime.LoadSceneNow(name);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Frame(FrameTime, Backend);
    }

    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the condition holds (checked after each frame); false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            Runtime.Frame(FrameTime, Backend);
            if (condition()) return true;
        }
        return false;
    }

    /// <summary>A press and release inside one frame, then that frame runs.</summary>
    public void Tap(float x, float y)
    {
        Runtime.PostInput(new InputEvent(InputEventType.PointerDown, x, y));
        Runtime.PostInput(new InputEvent(InputEventType.PointerUp, x, y));
        RunFrames(1);
    }

    public void Press(float x, float y) => Runtime.PostInput(new InputEvent(InputEventType.PointerDown, x, y));
    public void Release(float x, float y) => Runtime.PostInput(new InputEvent(InputEventType.PointerUp, x, y));
    public void Key(Key k)
    {
        Runtime.PostInput(new InputEvent(InputEventType.KeyDown, Key: k));
        Runtime.PostInput(new InputEvent(InputEventType.KeyUp, Key: k));
    }

    /// <summary>Plays a parsed input script: each event is posted just before its frame runs.</summary>
    public void RunScript(IReadOnlyList<ScriptedInput> script, int frames)
    {
        int next = 0;
        for (int f = 1; f <= frames; f++)
        {
            while (next < script.Count && script[next].Frame <= f) Runtime.PostInput(script[next++].Event);
            Runtime.Frame(FrameTime, Backend);
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Sink = previousSink;
    }
}

public readonly record struct ScriptedInput(int Frame, InputEvent Event);

/// <summary>
/// Input scripts, one event per line: "FRAME down X Y", "FRAME up X Y", "FRAME move X Y" or "FRAME key NAME"
/// (window pixels of a 1280x720 window). Blank lines and lines starting with '#' are skipped.
/// </summary>
public static class InputScript
{
    public static List<ScriptedInput> Parse(string text, string sourceName = "input")
    {
        var list = new List<ScriptedInput>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            string where = $"{sourceName} line {i + 1}";
            if (parts.Length < 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame < 1)
                throw new FormatException($"{where}: expected a frame number (1 or more) and an event, got '{line}'");
            if (list.Count > 0 && frame < list[^1].Frame)
                throw new FormatException($"{where}: frame {frame} comes before frame {list[^1].Frame}; events must be in frame order");
            switch (parts[1])
            {
                case "down" or "up" or "move":
                    if (parts.Length != 4 || !TryCoord(parts[2], out float x) || !TryCoord(parts[3], out float y))
                        throw new FormatException($"{where}: '{parts[1]}' takes two numbers X Y");
                    var type = parts[1] == "down" ? InputEventType.PointerDown : parts[1] == "up" ? InputEventType.PointerUp : InputEventType.PointerMove;
                    list.Add(new ScriptedInput(frame, new InputEvent(type, x, y)));
                    break;
                case "key":
                    if (parts.Length != 3 || !Enum.TryParse<Key>(parts[2], ignoreCase: true, out var key) || key == Engine.Key.None || int.TryParse(parts[2], out _))
                        throw new FormatException($"{where}: unknown key '{(parts.Length > 2 ? parts[2] : "")}'");
                    list.Add(new ScriptedInput(frame, new InputEvent(InputEventType.KeyDown, Key: key)));
                    list.Add(new ScriptedInput(frame, new InputEvent(InputEventType.KeyUp, Key: key)));
                    break;
                default:
                    throw new FormatException($"{where}: unknown event '{parts[1]}' (down, up, move or key)");
            }
        }
        return list;
    }

    private static bool TryCoord(string s, out float v)
        => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);
}
