namespace Spinfire.Engine.Core;

/// <summary>The debug log. Lines are diagnostics only; the host decides where they go.</summary>
public static class Log
{
    /// <summary>Receives every line. The desktop host writes to stderr and the log file; tests capture.</summary>
    public static Action<LogLevel, string>? Sink { get; set; }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var sink = Sink;
        if (sink != null) sink(level, message);
        else System.Diagnostics.Debug.WriteLine(message);
    }
}
