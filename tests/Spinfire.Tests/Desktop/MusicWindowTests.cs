using System.Globalization;
using System.Runtime.InteropServices;
using Xunit;
using Xunit.Abstractions;

namespace Spinfire.Tests.Desktop;

/// <summary>
/// The music as the real window plays it, recorded by SDL's disk driver (no sound card needed): the menu's piece,
/// the fade into the world's when a level starts and back at home, and the speaker button silencing it.
/// </summary>
public sealed class MusicWindowTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("spinfire-music-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_menu_music_fades_into_the_worlds_piece_and_back_and_the_speaker_silences_it()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        var data = Path.Combine(root, "data");
        foreach (var key in new[] { "policity", "tutorialMenu", "tutorial", "sound" })
        {
            var (code, text) = WindowTools.Tool(display, "dotnet", TimeSpan.FromSeconds(30), Path.Combine(AppContext.BaseDirectory, "spinfire.dll"), "--data-dir", data, "prefs", "set-int", key, "1");
            Assert.True(code == 0, text);
        }
        // PLAY, the first slot, the pause key, the pause panel's home button, then the speaker (1280x720 window).
        var script = Path.Combine(root, "walk.input");
        File.WriteAllText(script, string.Join('\n', Click(90, 640, 360), Click(180, 176, 228), "420 key Escape", Click(460, 780, 470), Click(600, 74, 650)) + "\n");
        var recording = Path.Combine(root, "sound.raw");
        Run(data, recording, "--scene", "00-Menu", "--windowed", "--test-input", script, "--quit-after", "760");

        var log = File.ReadAllText(Path.Combine(data, "logs", "spinfire.log"));
        Assert.Contains("sound: disk", log, StringComparison.Ordinal);
        int menu = log.IndexOf("music: menu\n", StringComparison.Ordinal);
        int into = log.IndexOf("music: menu fades into world1", StringComparison.Ordinal);
        int back = log.IndexOf("music: world1 fades into menu", StringComparison.Ordinal);
        Assert.True(menu >= 0 && into > menu && back > into, "the music did not go menu, world 1, menu:\n" + log);

        // The disk driver writes what the device played: 32-bit float stereo at 48 kHz.
        var samples = MemoryMarshal.Cast<byte, float>(File.ReadAllBytes(recording).AsSpan()).ToArray();
        const int half = 48000 / 2 * 2;
        Assert.True(samples.Length > 8 * half, $"only {samples.Length / 2} frames were recorded");
        double loudest = 0;
        for (int at = 0; at + half <= samples.Length; at += half) loudest = Math.Max(loudest, Rms(samples.AsSpan(at, half)));
        Assert.True(loudest > 0.02, $"no music heard: the loudest half second has an RMS of {loudest.ToString(CultureInfo.InvariantCulture)}");
        // The speaker went off well over a second before the end: the last half second is silent.
        var tail = samples.AsSpan(samples.Length - half);
        float peak = 0;
        foreach (var s in tail) peak = Math.Max(peak, Math.Abs(s));
        Assert.True(peak < 1e-3f, $"the speaker left sound on: the last half second peaks at {peak.ToString(CultureInfo.InvariantCulture)}");
    }

    private static string Click(int frame, int x, int y)
        => string.Create(CultureInfo.InvariantCulture, $"{frame} down {x} {y}\n{frame + 6} up {x} {y}");

    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * (double)v;
        return Math.Sqrt(sum / s.Length);
    }

    /// <summary>Runs the built game to its end, with the disk driver writing what it plays to <paramref name="recording"/>.</summary>
    private void Run(string data, string recording, params string[] args)
    {
        var env = new Dictionary<string, string>
        {
            ["SDL_AUDIO_DRIVER"] = "disk",
            ["SDL_AUDIO_DISK_OUTPUT_FILE"] = recording,
        };
        using var game = WindowTools.StartGame(display, output, data, args, env: env);
        if (!game.WaitForExit(TimeSpan.FromSeconds(120))) WindowTools.Stop(game);
        game.WaitForExit();
        Assert.True(game.ExitCode == 0, $"spinfire {string.Join(' ', args)} -> {game.ExitCode.ToString(CultureInfo.InvariantCulture)}");
    }
}
