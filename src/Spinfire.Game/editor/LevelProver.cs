using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Spinfire.Game.Editor;

/// <summary>
/// PROVE in the background: the level checker's policy flown by `spinfire levels prove FILE --progress` in a child
/// process, since its headless hosts cannot share a process with a live game runtime. The editor stays usable; it reads
/// <see cref="Progress"/> each frame, and <see cref="Cancel"/> ends the child. All members are safe from any thread.
/// </summary>
public sealed partial class LevelProver : IDisposable
{
    private readonly Process process;
    private readonly object gate = new();
    private double progress;
    private ProveOutcome? result;
    private string? lastError;
    private bool cancelled;

    private LevelProver(Process process) => this.process = process;

    /// <summary>From 0 to 1: attempts flown over the most the checker's rule may still fly.</summary>
    public double Progress { get { lock (gate) return progress; } }

    /// <summary>Whether the child has ended (won, not won, failed or cancelled).</summary>
    public bool Done => Result != null;

    /// <summary>The outcome once <see cref="Done"/>; null while it runs.</summary>
    public ProveOutcome? Result { get { lock (gate) return result; } }

    /// <summary>
    /// Starts PROVE on a level scene (or package) file. <paramref name="command"/> is the program and its leading arguments;
    /// by default this program itself (through the dotnet host when it runs as a library).
    /// </summary>
    public static LevelProver Start(string levelFile, int? attempts = null, IReadOnlyList<string>? command = null)
    {
        command ??= ThisProgram();
        var psi = new ProcessStartInfo(command[0]) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        for (int i = 1; i < command.Count; i++) psi.ArgumentList.Add(command[i]);
        psi.ArgumentList.Add("levels");
        psi.ArgumentList.Add("prove");
        psi.ArgumentList.Add("--progress");
        if (attempts is int n)
        {
            psi.ArgumentList.Add("--attempts");
            psi.ArgumentList.Add(n.ToString(CultureInfo.InvariantCulture));
        }
        psi.ArgumentList.Add("--");
        psi.ArgumentList.Add(Path.GetFullPath(levelFile));
        var p = new Process { StartInfo = psi, EnableRaisingEvents = true };
        var prover = new LevelProver(p);
        p.OutputDataReceived += (_, e) => prover.OnLine(e.Data);
        p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) lock (prover.gate) prover.lastError ??= e.Data; };
        p.Exited += (_, _) => prover.OnExit();
        try { p.Start(); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            prover.result = new ProveOutcome(false, float.NaN, 0, 0, 0, 0, $"cannot start PROVE: {e.Message}") { Failed = true };
            return prover;
        }
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return prover;
    }

    /// <summary>Ends the child; the result says it was cancelled.</summary>
    public void Cancel()
    {
        lock (gate)
        {
            if (result != null) return;
            cancelled = true;
        }
        try { process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    /// <summary>Waits for the end; false when it did not come in time.</summary>
    public bool Wait(TimeSpan timeout)
    {
        if (Done) return true;
        try
        {
            if (!process.WaitForExit(timeout)) return false;
            process.WaitForExit();
        }
        catch (InvalidOperationException) { }
        // The exit event may not have been handled yet; settling twice is harmless.
        OnExit();
        return Done;
    }

    public void Dispose()
    {
        Cancel();
        process.Dispose();
    }

    private void OnLine(string? line)
    {
        if (line == null) return;
        var m = ProgressLine().Match(line);
        lock (gate)
        {
            if (m.Success && double.TryParse(m.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) progress = Math.Clamp(v, 0, 1);
            var b = BestLine().Match(line);
            if (b.Success)
            {
                float F(int g) => float.Parse(b.Groups[g].Value, CultureInfo.InvariantCulture);
                pending = new ProveOutcome(true, F(1), (int)F(2), (int)F(3), F(4), F(5), line);
            }
            else if (line.StartsWith("no win found", StringComparison.Ordinal))
            {
                var a = AttemptsLine().Match(line);
                pending = new ProveOutcome(false, float.NaN, 0, a.Success ? int.Parse(a.Groups[1].Value, CultureInfo.InvariantCulture) : 0, 0, 0, line);
            }
        }
    }

    private ProveOutcome? pending;

    private void OnExit()
    {
        // The last lines may still be on their way; the exit waits for the streams to end.
        try { process.WaitForExit(); }
        catch (InvalidOperationException) { }
        lock (gate)
        {
            if (result != null) return;
            if (cancelled) result = new ProveOutcome(false, float.NaN, 0, 0, 0, 0, "PROVE was cancelled") { Failed = true };
            else result = pending ?? new ProveOutcome(false, float.NaN, 0, 0, 0, 0, lastError ?? "PROVE ended without a result") { Failed = true };
            if (result.Won || !result.Failed) progress = 1;
        }
    }

    /// <summary>This program as a command: through the dotnet host when it runs as a library.</summary>
    internal static string[] ThisProgram()
    {
        var exe = Environment.ProcessPath ?? "spinfire";
        var entry = System.Reflection.Assembly.GetEntryAssembly()?.Location;
        // Run as "dotnet spinfire.dll", the program is the host and the game is its first argument.
        return entry != null && Path.GetFileNameWithoutExtension(exe) == "dotnet" ? [exe, entry] : [exe];
    }

    [GeneratedRegex(@"^progress ([0-9.]+)$")] private static partial Regex ProgressLine();
    [GeneratedRegex(@"^best ([0-9.]+) s, (\d+) pushes, (\d+) attempts; stars ([0-9.]+) / ([0-9.]+)$")] private static partial Regex BestLine();
    [GeneratedRegex(@"in (\d+) attempts")] private static partial Regex AttemptsLine();
}
