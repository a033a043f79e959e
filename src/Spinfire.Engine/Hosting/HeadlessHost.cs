namespace Spinfire.Engine.Hosting;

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

    /// <param name="contentRoot"></param>

    /// <param name="prefs"></param>
    /// <param name="dataFolder"></param>
    /// <param name="seed"></param>
    /// <param name="frameTime"></param>
    /// <param name="width"></param>
    /// <param name="height"></param>    /// <param name="platform">The platform services the run keeps from its first frame; by default a <see cref="NullPlatformServices"/>
    /// on <paramref name="dataFolder"/>. Given here, not swapped in later: what is set on a service must be what the game uses.</param>
    public HeadlessHost(string? contentRoot = null, IPreferenceStore? prefs = null, string? dataFolder = null,
        ulong seed = 1, float frameTime = 1f / 60f, int width = 1280, int height = 720, IPlatformServices? platform = null)
    {
        FrameTime = frameTime;
        PlayerPrefs.Store = prefs ?? new MemoryPreferenceStore();
        GameRandom.Seed(seed);
        previousSink = Log.Sink;
        Log.Sink = (level, line) => { lock (LogLines) LogLines.Add(level == LogLevel.Info ? line : $"[{level}] {line}"); };
        var content = new ContentStore(ContentStore.Locate(contentRoot));
        try { Runtime = new Runtime(content, platform ?? new NullPlatformServices(dataFolder ?? Path.GetTempPath())); }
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
        Press(x, y);
        Release(x, y);
        RunFrames(1);
    }

    public void Press(float x, float y) => Post(new InputEvent(InputEventType.PointerDown, x, y));
    public void Release(float x, float y) => Post(new InputEvent(InputEventType.PointerUp, x, y));
    public void Key(Key k)
    {
        Post(new InputEvent(InputEventType.KeyDown, Key: k));
        Post(new InputEvent(InputEventType.KeyUp, Key: k));
    }

    /// <summary>Queues an event for the next frame, stamped with the real time the last frame ended at.</summary>
    public void Post(InputEvent e) => Runtime.PostInput(e with { Time = Runtime.RealTime });

    /// <summary>Plays a parsed input script: each event is posted just before its frame runs.</summary>
    public void RunScript(IReadOnlyList<ScriptedInput> script, int frames)
    {
        int next = 0;
        for (int f = 1; f <= frames; f++)
        {
            for (; next < script.Count && script[next].Frame <= f; next++)
                if (script[next].Dropped is string file) Runtime.PostDroppedFile(file);
                else Post(script[next].Event);
            Runtime.Frame(FrameTime, Backend);
        }
    }

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Sink = previousSink;
    }
}
