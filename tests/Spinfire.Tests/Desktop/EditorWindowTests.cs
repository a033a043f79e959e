using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace Spinfire.Tests.Desktop;

/// <summary>The editor in the real window: a level built by mouse and keys, flown with a recorded input, verified, listed.</summary>
public sealed class EditorWindowTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>, IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("spinfire-editor-window-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void A_level_built_by_mouse_and_keys_is_flown_verified_and_found_in_my_levels()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        var data = Path.Combine(root, "data");
        foreach (var key in new[] { "policity", "tutorialMenu", "sound" }) Run(data, "prefs", "set-int", key, "1");
        // A 1280x720 window: the canvas shows the level's 15 units of height in 478 pixels about (625, 366). NEW; the finish
        // portal dragged from (9.5, -3.2) to beside the start, where the launch alone carries the ball in; Return adds a
        // wall in the middle and Up moves it; F5 flies, Space launches, Escape comes back and Escape goes to MY LEVELS.
        var script = Path.Combine(root, "build.input");
        var lines = new List<string> { "30 down 112 622", "31 up 112 622", "70 down 928 468" };
        for (int i = 1; i <= 10; i++) lines.Add($"{70 + i} move {928 - 57.4 * i:0} {468 - 1.6 * i:0}".Replace(',', '.'));
        lines.AddRange(new[]
        {
            "82 up 354 452", "90 key Return", "95 key Up", "96 key Up", "110 key F5", "150 key Space",
            "260 key Escape", "300 key Escape",
        });
        File.WriteAllText(script, string.Join('\n', lines) + "\n");
        var shot = Path.Combine(root, "my-levels.png");
        Run(data, "--scene", "my-levels", "--windowed", "--mute", "--test-input", script, "--screenshot-at", "340", shot, "--quit-after", "342");

        var list = Run(data, "levels", "list");
        output.WriteLine(list);
        var line = Assert.Single(list.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("\tverified\t", line, StringComparison.Ordinal);
        var level = File.ReadAllText(Directory.GetFiles(Path.Combine(data, "levels"), "*.json").Single());
        Assert.Contains("\"Wall1\"", level, StringComparison.Ordinal);
        // The slot in MY LEVELS says so in green: VERIFIED under the level's name.
        var img = WindowTools.Load(shot);
        int green = 0;
        for (int y = img.Height * 270 / 720; y < img.Height * 300 / 720; y++)
            for (int x = img.Width * 60 / 1280; x < img.Width * 290 / 1280; x++)
            {
                var (r, g, b) = WindowTools.Pixel(img, x, y);
                if (g > 180 && r < 140 && b < 140) green++;
            }
        Assert.True(green > 150, $"no green VERIFIED on the slot: {green.ToString(CultureInfo.InvariantCulture)} green pixels");
    }

    [SkippableFact]
    public void A_level_built_by_gamepad_is_flown_and_verified()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        var data = Path.Combine(root, "pad");
        foreach (var key in new[] { "policity", "tutorialMenu", "sound" }) Run(data, "prefs", "set-int", key, "1");
        // The pad's buttons as the pad posts them. The d-pad reaches NEW and A presses it; X five times is the saw, A adds
        // it and the d-pad lifts it; RT held: RB grows it, X copies, Y pastes; Back undoes the paste and RT+Back redoes it.
        // Y seven times focuses the finish portal; LT held makes the d-pad's steps four times longer, so it comes to
        // (-2.5, -2.7), where the launch carries the ball in. Start flies, A launches, B comes back, RT+Start saves.
        var lines = new List<string>();
        void Key(int frame, string key, string how = "key") => lines.Add($"{frame.ToString(CultureInfo.InvariantCulture)} {how} {key}");
        foreach (var f in new[] { 60, 70, 80, 90 }) Key(f, "Down");
        Key(100, "PadA");
        for (int i = 0; i < 5; i++) Key(160 + 5 * i, "PadX");
        Key(190, "PadA");
        for (int i = 0; i < 4; i++) Key(200 + 5 * i, "Up");
        Key(230, "PadRT", "keydown"); Key(235, "PadR"); Key(240, "PadX"); Key(245, "PadY"); Key(250, "PadRT", "keyup");
        Key(260, "PadBack");
        Key(270, "PadRT", "keydown"); Key(275, "PadBack"); Key(280, "PadRT", "keyup");
        for (int i = 0; i < 7; i++) Key(290 + 8 * i, "PadY");
        Key(350, "PadLT", "keydown");
        for (int i = 0; i < 4; i++) Key(355 + 5 * i, "Left");
        Key(375, "PadLT", "keyup");
        for (int i = 0; i < 8; i++) Key(385 + 5 * i, "Left");
        Key(425, "Up");
        Key(470, "PadStart");
        Key(640, "PadA");
        Key(820, "PadB");
        Key(880, "PadRT", "keydown"); Key(885, "PadStart"); Key(890, "PadRT", "keyup");
        Key(900, "PadB");
        var script = Path.Combine(root, "pad.input");
        File.WriteAllText(script, string.Join('\n', lines) + "\n");
        Run(data, "--scene", "my-levels", "--windowed", "--mute", "--test-input", script, "--quit-after", "960");

        var line = Assert.Single(Run(data, "levels", "list").Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("\tverified\t", line, StringComparison.Ordinal);
        var doc = new EditorDocument(File.ReadAllText(Directory.GetFiles(Path.Combine(data, "levels"), "*.json").Single()));
        var saws = doc.Pieces.Where(p => p.Kind == PieceKind.Saw).ToArray();
        // Two saws (the redone paste), both grown.
        Assert.Equal(2, saws.Length);
        Assert.All(saws, p => Assert.Equal(1.25f, p.Scale.X, 3));
        var finish = doc.Pieces.Single(p => p.Kind == PieceKind.PortalFinish).Position;
        Assert.Equal((-2.5f, -2.7f), (MathF.Round(finish.X, 2), MathF.Round(finish.Y, 2)));
    }

    [SkippableFact]
    public void A_level_file_dropped_onto_my_levels_is_imported_with_its_picture()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        // One data folder exports a level (the export draws its picture); another has it dropped onto its window.
        var from = Path.Combine(root, "from");
        var shipped = Path.Combine(TestHost.RepoContent(), "scenes", "level-7.json");
        Run(from, "levels", "import", shipped);
        var id = Run(from, "levels", "list").Split('\t')[0];
        var package = Path.Combine(root, "shared level.level");
        Run(from, "levels", "export", id, package);

        var data = Path.Combine(root, "data");
        foreach (var key in new[] { "policity", "tutorialMenu", "sound" }) Run(data, "prefs", "set-int", key, "1");
        var script = Path.Combine(root, "drop.input");
        File.WriteAllText(script, $"40 drop {package}\n");
        var shot = Path.Combine(root, "dropped.png");
        Run(data, "--scene", "my-levels", "--windowed", "--mute", "--test-input", script, "--screenshot-at", "90", shot, "--quit-after", "92");

        var line = Assert.Single(Run(data, "levels", "list").Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal((id, "level-7"), (line.Split('\t')[0], line.Split('\t')[1]));
        Assert.Equal(LevelPackage.Read(package).Thumbnail, File.ReadAllBytes(Path.Combine(data, "levels", id + ".png")));
        // The first slot shows the level's picture: its start portal's cyan ring at the picture's lower left.
        var img = WindowTools.Load(shot);
        int cyan = 0;
        for (int y = img.Height * 150 / 720; y < img.Height * 240 / 720; y++)
            for (int x = img.Width * 40 / 1280; x < img.Width * 320 / 1280; x++)
            {
                var (r, g, b) = WindowTools.Pixel(img, x, y);
                if (g > 170 && b > 170 && r < 120) cyan++;
            }
        // The slot's picture is 176x99 at 1280x720: its start portal's ring is a small one.
        Assert.True(cyan > 8, $"no level picture on the slot: {cyan.ToString(CultureInfo.InvariantCulture)} cyan pixels");
    }

    private string Run(string data, params string[] args)
    {
        var all = new[] { Path.Combine(AppContext.BaseDirectory, "spinfire.dll"), "--data-dir", data }.Concat(args).ToArray();
        var (code, text) = WindowTools.Tool(display, "dotnet", TimeSpan.FromSeconds(60), all);
        output.WriteLine($"spinfire {string.Join(' ', args)} -> {code.ToString(CultureInfo.InvariantCulture)}");
        Assert.True(code == 0, text);
        return text;
    }
}
