using System.Diagnostics;
using Spinfire.Engine;

namespace Spinfire.Desktop;

/// <summary>
/// Sends the engine's log to &lt;data&gt;/logs/spinfire.log (the run before is kept as spinfire.log.1)
/// and warnings and errors to stderr as well. Restores the previous sink when disposed.
/// </summary>
internal sealed class FileLog : IDisposable
{
    public const string FileName = "spinfire.log";

    private readonly object gate = new();
    private readonly StreamWriter? file;
    private readonly TextWriter stderr;
    private readonly Action<LogLevel, string>? previousSink;
    private readonly Action<LogLevel, string> sink;
    private readonly Stopwatch clock = Stopwatch.StartNew();

    public string? Path { get; }

    public FileLog(string dataDir, TextWriter stderr)
    {
        this.stderr = stderr;
        var dir = System.IO.Path.Combine(dataDir, "logs");
        try
        {
            Directory.CreateDirectory(dir);
            var path = System.IO.Path.Combine(dir, FileName);
            if (File.Exists(path)) File.Move(path, path + ".1", overwrite: true);
            // Flushed on every line so a crash still leaves the log behind.
            file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            Path = path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"spinfire: cannot write the log in {dir}: {e.Message}");
        }
        previousSink = Log.Sink;
        sink = Write;
        Log.Sink = sink;
    }

    private void Write(LogLevel level, string message)
    {
        string tag = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        lock (gate)
        {
            try { file?.WriteLine($"{clock.Elapsed.TotalSeconds,9:0.000} {tag}{message}"); }
            catch (IOException) { /* a full disk must not stop the game */ }
            if (level != LogLevel.Info) stderr.WriteLine($"spinfire: {tag}{message}");
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (Log.Sink == sink) Log.Sink = previousSink;
            file?.Dispose();
        }
    }
}
