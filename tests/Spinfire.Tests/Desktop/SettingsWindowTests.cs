using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace Spinfire.Tests.Desktop;

/// <summary>The settings screen in the real window: its full-screen and frame-rate lines reach the window and stay for the next launch.</summary>
public sealed class SettingsWindowTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("spinfire-settings-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_gear_opens_the_settings_and_full_screen_and_the_frame_cap_reach_the_window_and_the_next_launch()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        var data = Path.Combine(root, "data");
        foreach (var key in new[] { "policity", "tutorialMenu", "sound" }) Run(data, "prefs", "set-int", key, "1");
        // The gear at the bottom right, then FULL SCREEN, then the frame rate's right arrow (1280x720 window).
        var script = Path.Combine(root, "clicks.input");
        File.WriteAllText(script, "40 down 1206 650\n41 up 1206 650\n60 down 360 284\n61 up 360 284\n80 down 594 336\n81 up 594 336\n");
        var shot = Path.Combine(root, "settings.png");
        Run(data, "--scene", "00-Menu", "--windowed", "--mute", "--test-input", script, "--screenshot-at", "100", shot, "--quit-after", "102");

        var log = File.ReadAllText(Path.Combine(data, "logs", "spinfire.log"));
        Assert.Contains("fullscreen on", log, StringComparison.Ordinal);
        Assert.Contains("frame cap 60 fps", log, StringComparison.Ordinal);
        // The title's gold stands where the screen puts it, over the menu.
        var img = WindowTools.Load(shot);
        int gold = 0;
        for (int y = img.Height * 40 / 720; y < img.Height * 90 / 720; y++)
            for (int x = img.Width * 500 / 1280; x < img.Width * 780 / 1280; x++)
            {
                var (r, g, b) = WindowTools.Pixel(img, x, y);
                if (r > 200 && g > 160 && b < 140) gold++;
            }
        Assert.True(gold > 1000, $"no title at the top of the settings: {gold} gold pixels");
        Assert.Equal("1", Run(data, "prefs", "get", "fullscreen").Trim());
        Assert.Equal("60", Run(data, "prefs", "get", "frameCap").Trim());

        // The next launch opens full screen from the stored choice alone (the window's own file is gone), and
        // --windowed still wins for its own launch without changing the choice.
        File.Delete(Path.Combine(data, "window.json"));
        Run(data, "--scene", "00-Menu", "--mute", "--quit-after", "20");
        Assert.Contains("fullscreen on", LastLaunch(data), StringComparison.Ordinal);
        File.Delete(Path.Combine(data, "window.json"));
        Run(data, "--scene", "00-Menu", "--mute", "--windowed", "--quit-after", "20");
        Assert.DoesNotContain("fullscreen on", LastLaunch(data), StringComparison.Ordinal);
        Assert.Equal("1", Run(data, "prefs", "get", "fullscreen").Trim());
    }

    private static string LastLaunch(string data)
    {
        var log = File.ReadAllText(Path.Combine(data, "logs", "spinfire.log"));
        int at = log.LastIndexOf(" spinfire ", StringComparison.Ordinal);
        return at < 0 ? log : log[at..];
    }

    /// <summary>Runs the built game to its end and gives what it printed.</summary>
    private string Run(string data, params string[] args)
    {
        var all = new[] { Path.Combine(AppContext.BaseDirectory, "spinfire.dll"), "--data-dir", data }.Concat(args).ToArray();
        var (code, text) = WindowTools.Tool(display, "dotnet", TimeSpan.FromSeconds(30), all);
        output.WriteLine($"spinfire {string.Join(' ', args)} -> {code.ToString(CultureInfo.InvariantCulture)}");
        Assert.True(code == 0, text);
        return text;
    }
}
