namespace Spinfire.Server;

/// <summary>The service's settings (section "Spinfire"; environment variables SPINFIRE__NAME work too).</summary>
public sealed class ServerOptions
{
    /// <summary>web: the HTTP interface only; worker: verification only; all: both in one process.</summary>
    public string Role { get; set; } = "all";
    /// <summary>Where the embedded SQLite database lives when no PostgreSQL connection string is given.</summary>
    public string? DataDir { get; set; }
    public string? ContentRoot { get; set; }
    /// <summary>The longest run (launch wait included) a level accepts, in seconds of physics steps.</summary>
    public int MaxRunSeconds { get; set; } = 600;
    /// <summary>
    /// The most MaxRunSeconds may be: the levels' rotators (at most 180 degrees a second) then turn less than
    /// 3,800 radians, where every machine's sine and cosine still agree.
    /// </summary>
    public const int LongestRunSeconds = 1200;
    public int MaxRunSteps => MaxRunSeconds * 60;
    /// <summary>How long a worker holds a claimed run before another may take it.</summary>
    public int LeaseMilliseconds { get; set; } = 30_000;
    /// <summary>How often an idle worker looks for runs queued by other processes.</summary>
    public int PollMilliseconds { get; set; } = 250;
    /// <summary>Requests per minute per player token, and per client address.</summary>
    public int TokenRequestsPerMinute { get; set; } = 120;
    public int AddressRequestsPerMinute { get; set; } = 600;

    public bool ServesWeb => Role is "all" or "web";
    public bool Verifies => Role is "all" or "worker";

    public string SqliteFolder()
    {
        if (!string.IsNullOrWhiteSpace(DataDir)) return DataDir;
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share") : xdg;
        return Path.Combine(root, "spinfire-server");
    }
}
