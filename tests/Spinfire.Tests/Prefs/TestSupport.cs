using System.Globalization;

namespace Spinfire.Tests.Prefs;

using Log = Spinfire.Engine.Core.Log;

/// <summary>A fresh folder per test, removed afterwards.</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir() => Path = Directory.CreateTempSubdirectory("spinfire-test-").FullName;

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public string StoreFile => File(SqlitePreferenceStore.FileName);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// Collects the log lines written on this test's own flow only, so tests that run in
/// parallel do not see each other's lines.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private static readonly AsyncLocal<LogCapture?> current = new();
    private static readonly Action<LogLevel, string> dispatch = (level, message) => current.Value?.Add(level, message);

    private readonly LogCapture? previous;
    private readonly List<(LogLevel Level, string Message)> lines = [];

    public LogCapture()
    {
        Install();
        previous = current.Value;
        current.Value = this;
    }

    /// <summary>Routes the engine log through the per-test captures (lines outside any capture are dropped).</summary>
    public static void Install()
    {
        if (Log.Sink != dispatch) Log.Sink = dispatch;
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (lines) return lines.ToList(); }
    }

    private void Add(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }

    public void Dispose() => current.Value = previous;
}

/// <summary>Switches the current culture for one test and puts the old one back.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo saved = CultureInfo.CurrentCulture;

    public CultureScope(string name) => CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);

    public void Dispose() => CultureInfo.CurrentCulture = saved;
}
