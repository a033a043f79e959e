using System.Globalization;

namespace Spinfire.Desktop;

using Log = Spinfire.Engine.Core.Log;

/// <summary>
/// Sends the engine's log to &lt;state&gt;/logs/spinfire.log, each line stamped with the UTC time, and
/// warnings and errors to stderr as well. The launches before are kept as spinfire.log.1 (the last
/// one) to spinfire.log.4, so a report can include the run that went wrong even after a restart.
/// Restores the previous sink when disposed.
/// </summary>
internal sealed class FileLog : IDisposable
{
    public const string FileName = "spinfire.log";

    /// <summary>How many launches the logs folder holds, this one included.</summary>
    public const int KeptLaunches = 5;

    private readonly object gate = new();
    private readonly StreamWriter? file;
    private readonly TextWriter stderr;
    private readonly Action<LogLevel, string>? previousSink;
    private readonly Action<LogLevel, string> sink;
    private readonly Func<DateTime> utcNow;

    public string? Path { get; }

    public FileLog(string stateDir, TextWriter stderr, Func<DateTime>? utcNow = null)
    {
        this.stderr = stderr;
        this.utcNow = utcNow ?? (() => DateTime.UtcNow);
        var dir = System.IO.Path.Combine(stateDir, "logs");
        try
        {
            Directory.CreateDirectory(dir);
            var path = System.IO.Path.Combine(dir, FileName);
            for (int n = KeptLaunches - 1; n >= 1; n--)
            {
                string older = n == 1 ? path : $"{path}.{(n - 1).ToString(CultureInfo.InvariantCulture)}";
                if (File.Exists(older)) File.Move(older, $"{path}.{n.ToString(CultureInfo.InvariantCulture)}", overwrite: true);
            }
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

    /// <summary>The time a line of the log starts with.</summary>
    internal static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    private void Write(LogLevel level, string message) => Write(level, message, toStderr: level != LogLevel.Info);

    /// <summary>A line for the file alone, when the terminal gets its own line another way.</summary>
    public void WriteFileOnly(LogLevel level, string message) => Write(level, message, toStderr: false);

    private void Write(LogLevel level, string message, bool toStderr)
    {
        string tag = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        lock (gate)
        {
            string stamp = Stamp(utcNow());
            // A message of several lines keeps its later lines under its stamp, so every line of the file starts
            // with a stamp or with the indent that says whose it is.
            if (message.Contains('\n', StringComparison.Ordinal))
                message = string.Join("\n" + new string(' ', stamp.Length + 1), message.ReplaceLineEndings("\n").Split('\n'));
            try { file?.WriteLine($"{stamp} {tag}{message}"); }
            catch (IOException) { /* a full disk must not stop the game */ }
            if (toStderr) stderr.WriteLine($"spinfire: {tag}{message}");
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
