using System.Diagnostics;
using System.Globalization;

namespace Spinfire.Game;

/// <summary>
/// PROVE in the background: the game's own `levels prove FILE --progress` in a child process, so the checker's policy
/// flies the level on other cores while the editor stays in the player's hands. Cancelling ends the child.
/// </summary>
public sealed class ProveJob : IDisposable
{
    private readonly Process process;
    private float progress;
    private string? result;
    private readonly object gate = new();

    private ProveJob(Process p) => process = p;

    /// <summary>0 to 1, from the child's "progress P" lines.</summary>
    public float Progress { get { lock (gate) return progress; } }
    /// <summary>The child's last line once it has ended (the best time, pushes and attempts, or that it found no win); null while it runs.</summary>
    public string? Result { get { lock (gate) return result; } }
    public bool Won { get; private set; }

    /// <summary>How to start the game itself again: the executable, and the program file when it runs through dotnet.</summary>
    public static ProcessStartInfo Self(params string[] args)
    {
        var exe = Environment.ProcessPath ?? throw new InvalidOperationException("the game cannot find its own program");
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, CreateNoWindow = true };
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet" && System.Reflection.Assembly.GetEntryAssembly()?.Location is { Length: > 0 } dll)
            psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    public static ProveJob Start(string levelFile)
    {
        var p = new Process { StartInfo = Self("levels", "prove", levelFile, "--progress"), EnableRaisingEvents = true };
        var job = new ProveJob(p);
        string last = "";
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not string line) return;
            lock (job.gate)
            {
                if (line.StartsWith("progress ", StringComparison.Ordinal)
                    && float.TryParse(line.AsSpan(9), NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
                    job.progress = Math.Clamp(v, 0f, 1f);
                else if (line.Length > 0) last = line;
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { Length: > 0 } line) lock (job.gate) last = line;
        };
        p.Exited += (_, _) =>
        {
            // The last lines may still be on their way: wait for the streams before reading what they said.
            p.WaitForExit();
            lock (job.gate)
            {
                job.Won = p.ExitCode == 0;
                job.progress = 1f;
                job.result = last.Length > 0 ? last : "PROVE ENDED WITHOUT A WORD (EXIT " + p.ExitCode.ToString(CultureInfo.InvariantCulture) + ")";
            }
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return job;
    }

    public void Cancel()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
    }

    public void Dispose()
    {
        Cancel();
        process.Dispose();
    }
}
