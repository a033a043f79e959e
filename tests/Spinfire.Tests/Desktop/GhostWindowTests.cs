using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace Spinfire.Tests.Desktop;

/// <summary>Level 1 flown twice: the second time, the ghost of the first flies in the real window.</summary>
public sealed class GhostWindowTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>, IDisposable
{
    private const int LaunchFrame = 10;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    private readonly string root = Directory.CreateTempSubdirectory("spinfire-ghost-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_second_flight_shows_the_ghost_of_the_first()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        string withGhost = Path.Combine(root, "on"), without = Path.Combine(root, "off");
        // First flight: the level checker's winning run of level 1, played by the same program, by a player
        // past the first level's lesson.
        Assert.Equal(0, Spinfire("--data-dir", withGhost, "prefs", "set-text", "tutorial", "").code);
        var first = Spinfire("--headless", "--scene", "level-1", "--frames", "3000",
            "--input", Path.Combine(AppContext.BaseDirectory, "Game", "Scripts", "level-1.input"), "--data-dir", withGhost);
        Assert.True(first.code == 0 && first.text.Contains("\"ball\":\"won\""), first.text);
        // The moment to look: the first after a second and a half at which the ghost flies in the right half of
        // the level, clear of the interface, well away from where the launched ball falls.
        var exported = Path.Combine(root, "best.run");
        Assert.Equal(0, Spinfire("--data-dir", withGhost, "runs", "export", "1", exported).code);
        var best = global::Spinfire.Game.Level.LevelRun.Parse(File.ReadAllText(exported), exported);
        int step = Enumerable.Range(90, Math.Max(0, best.Poses.Count - 110)).FirstOrDefault(i => best.Poses[i].X > 1 && Math.Abs(best.Poses[i].Y) < 3, -1);
        Assert.True(step > 0, "the best run never crosses the right half of level 1");
        int shotFrame = LaunchFrame + step;
        CopyDir(withGhost, without);
        Assert.Equal(0, Spinfire("--data-dir", without, "prefs", "set-int", "ghost", "0").code);

        // Second flight, in the window, launched and then left alone; frames of a fixed length make both
        // windows show the same moment, so the ghost is the one difference between them.
        var launch = Path.Combine(root, "launch.input");
        File.WriteAllText(launch, $"{LaunchFrame} down 640 628\n{LaunchFrame} up 640 628\n");
        var on = Shot(withGhost, launch, shotFrame);
        var off = Shot(without, launch, shotFrame);

        int changed = 0, minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (int y = 160; y < on.Height; y++) // below the timer and its difference label
            for (int x = 0; x < on.Width; x++)
            {
                int i = (y * on.Width + x) * 3, d = 0;
                for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(on.Data[i + c] - off.Data[i + c]));
                if (d <= 30) continue;
                changed++;
                (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
            }
        output.WriteLine($"frame {shotFrame}: {changed} pixels differ, within ({minX},{minY})-({maxX},{maxY})");
        // One faded ball: a few hundred pixels in one place the size of the ball, nothing else.
        Assert.InRange(changed, 300, 6000);
        Assert.InRange(maxX - minX, 20, 110);
        Assert.InRange(maxY - minY, 20, 110);
    }

    private StbImageSharp.ImageResult Shot(string dataDir, string script, int shotFrame)
    {
        var png = Path.Combine(root, Path.GetFileName(dataDir) + ".png");
        var run = Spinfire("--scene", "level-1", "--windowed", "--mute", "--data-dir", dataDir, "--test-input", script,
            "--screenshot-at", shotFrame.ToString(System.Globalization.CultureInfo.InvariantCulture), png, "--quit-after", (shotFrame + 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(run.code == 0, run.text);
        Assert.True(File.Exists(png), "no screenshot: " + run.text);
        using var fs = File.OpenRead(png);
        var img = StbImageSharp.ImageResult.FromStream(fs, StbImageSharp.ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (img.Width, img.Height));
        return img;
    }

    private (int code, string text) Spinfire(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "spinfire.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Name;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(Timeout)) { p.Kill(); return (-1, "spinfire timed out"); }
        p.WaitForExit();
        output.WriteLine($"spinfire {string.Join(' ', args)} -> {p.ExitCode}");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from))
            if (!f.EndsWith(".lock", StringComparison.Ordinal)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }
}
