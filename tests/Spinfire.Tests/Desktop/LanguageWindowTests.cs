using System.Collections.Concurrent;
using System.Globalization;
using Xunit;
using Xunit.Abstractions;

namespace Spinfire.Tests.Desktop;

/// <summary>
/// The main menu and the results panel in the real window, in each language: the words are drawn (the gold title,
/// the dark letters on PLAY) and they are another language's than English's.
/// </summary>
public sealed class LanguageWindowTests(VirtualDisplay display, ITestOutputHelper output) : IClassFixture<VirtualDisplay>
{
    private static readonly string Root = Directory.CreateTempSubdirectory("spinfire-language-window-").FullName;
    private static readonly ConcurrentDictionary<string, (string menu, string results)> Shots = new();

    // The English shots serve every language's case, so the folder lives as long as the test run.
    static LanguageWindowTests() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    };

    public static TheoryData<string> Languages => new(global::Spinfire.Engine.Content.Strings.Languages);

    // Where PLAY's label and the results panel's title are drawn in a 1280x720 window.
    private static readonly (int x0, int y0, int x1, int y1) PlayLabel = (470, 350, 810, 430), Title = (360, 100, 920, 160);

    [SkippableTheory]
    [MemberData(nameof(Languages))]
    public void The_main_menu_and_the_results_panel_speak_the_language(string language)
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        var (menu, results) = Shoot(language);
        var (englishMenu, englishResults) = Shoot("en");
        var m = WindowTools.Load(menu);
        var r = WindowTools.Load(results);
        Assert.Equal((1280, 720), (m.Width, m.Height));

        // PLAY's letters are dark on its orange; the title's are gold on the panel.
        var letters = Mask(m, PlayLabel, c => c.r < 90 && c.g < 90 && c.b < 90);
        var title = Mask(r, Title, c => c.r > 200 && c.g > 160 && c.b < 140);
        output.WriteLine($"{language}: {letters.Count(b => b)} letter pixels on PLAY, {title.Count(b => b)} gold title pixels");
        Assert.True(letters.Count(b => b) > 400, $"{language}: no word on the PLAY button");
        Assert.True(title.Count(b => b) > 800, $"{language}: no title on the results panel");
        if (language == "en") return;
        // Other words than English's, not English's drawn again.
        int menuDiff = Differ(letters, Mask(WindowTools.Load(englishMenu), PlayLabel, c => c.r < 90 && c.g < 90 && c.b < 90));
        int titleDiff = Differ(title, Mask(WindowTools.Load(englishResults), Title, c => c.r > 200 && c.g > 160 && c.b < 140));
        output.WriteLine($"{language}: {menuDiff} and {titleDiff} pixels differ from English");
        Assert.True(menuDiff > 300 && titleDiff > 300, $"{language}: the menu or the results panel looks as in English");
    }

    private static bool[] Mask(StbImageSharp.ImageResult img, (int x0, int y0, int x1, int y1) box, Func<(int r, int g, int b), bool> on)
    {
        var mask = new bool[(box.x1 - box.x0) * (box.y1 - box.y0)];
        for (int y = box.y0; y < box.y1; y++)
            for (int x = box.x0; x < box.x1; x++)
                mask[(y - box.y0) * (box.x1 - box.x0) + x - box.x0] = on(WindowTools.Pixel(img, x, y));
        return mask;
    }

    private static int Differ(bool[] a, bool[] b) => a.Zip(b).Count(p => p.First != p.Second);

    /// <summary>The menu, and the results panel of a replay of level 1's winning run, in the window.</summary>
    private (string menu, string results) Shoot(string language) => Shots.GetOrAdd(language, l =>
    {
        var data = Path.Combine(Root, l);
        foreach (var key in new[] { "policity", "tutorialMenu", "sound" }) Run(data, "prefs", "set-int", key, "1");
        Run(data, "prefs", "set-text", "tutorial", "");
        Run(data, "prefs", "set-text", "language", l);
        var none = Path.Combine(Root, "none.input");
        File.WriteAllText(none, "# nothing pressed\n");
        var menu = Path.Combine(Root, l + "-menu.png");
        Run(data, "--scene", "00-Menu", "--windowed", "--mute", "--test-input", none, "--screenshot-at", "90", menu, "--quit-after", "92");
        // A replay flies the same in the window as headless, so its panel is there on time.
        var won = Run(data, "--headless", "--scene", "level-1", "--frames", "3000", "--input", Path.Combine(AppContext.BaseDirectory, "Game", "Scripts", "level-1.input"));
        Assert.Contains("\"ball\":\"won\"", won, StringComparison.Ordinal);
        var run = Path.Combine(Root, l + ".run");
        Run(data, "runs", "export", "1", run);
        var results = Path.Combine(Root, l + "-results.png");
        Run(data, "--replay", run, "--windowed", "--mute", "--test-input", none, "--screenshot-at", "520", results, "--quit-after", "522");
        Assert.True(File.Exists(menu) && File.Exists(results), "no screenshot");
        return (menu, results);
    });

    private string Run(string data, params string[] args)
    {
        var all = new[] { Path.Combine(AppContext.BaseDirectory, "spinfire.dll"), "--data-dir", data }.Concat(args).ToArray();
        var (code, text) = WindowTools.Tool(display, "dotnet", TimeSpan.FromSeconds(60), all);
        output.WriteLine($"spinfire {string.Join(' ', args)} -> {code.ToString(CultureInfo.InvariantCulture)}");
        Assert.True(code == 0, text);
        return text;
    }
}
