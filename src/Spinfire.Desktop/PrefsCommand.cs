namespace Spinfire.Desktop;

/// <summary>The preferences tool behind "spinfire prefs". Stand-in until the durable store ships.</summary>
public static class PrefsCommand
{
    public static int Run(string[] args, string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        stderr.WriteLine("prefs: not available in this build");
        return 2;
    }
}
