/*
 * Runs the command line as a user would, but in-process, and checks exit code, stdout and stderr
 * together. Run is the path into the program for nearly all the tests: it fills in the temporary
 * folder, passes two string writers and returns what came out. The tables hold argument lists with
 * the text or line number the answer must mention. Success is 0, content that cannot be used is 1
 * and bad use is 2, with failures explained in a single line on stderr. The environment variable
 * for the content folder is process-wide state, so the test that sets it also puts it back.
 */
using System.Globalization;
using System.Text.Json;
using Xunit;

namespace Spinfire.Tests.Desktop;

using Program = Spinfire.Desktop.Program;

/// <summary>The program run in-process through its command line. None of these open a window.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each case, so each one has its own empty folder and stored
    /// preferences cannot pass from one case to another.
    /// </summary>
    private readonly string temp = Path.Combine(Path.GetTempPath(), "spinfire-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(temp);

    public void Dispose()
    {
        // A file still held open must not turn a passing test into a failing one, so the folder is
        // then left behind.
        try { Directory.Delete(temp, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The tables are static and cannot know an instance's folder, so they write {temp} and it is
    /// replaced here.
    /// </summary>
    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = Program.Run(args.Select(a => a.Replace("{temp}", temp, StringComparison.Ordinal)).ToArray(), o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Line ends at the close of the message are allowed; one inside it, as a stack trace would
    /// have, is not.
    /// </summary>
    private static void OneLine(string text)
    {
        Assert.False(string.IsNullOrWhiteSpace(text), "expected a message");
        Assert.DoesNotContain('\n', text.TrimEnd('\r', '\n'));
    }

    /// <summary>
    /// Taken from the content's own build list, so the tests need no change when another scene
    /// comes first.
    /// </summary>
    private static string FirstScene()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(TestHost.RepoContent(), "scenes", "build.json")));
        return doc.RootElement.GetProperty("scenes")[0].GetString()!;
    }

    /// <summary>
    /// Arguments, then a piece of text the error must contain: usually the option or value at
    /// fault. Where something is missing it is what should be added, so --headless alone must
    /// mention --frames.
    /// </summary>
    public static TheoryData<string[], string> BadUses => new()
    {
        { ["--bogus"], "--bogus" },
        { ["level-1"], "level-1" },
        { ["--scene"], "--scene" },
        { ["--data-dir"], "--data-dir" },
        { ["--headless"], "--frames" },
        { ["--headless", "--frames"], "--frames" },
        { ["--headless", "--frames", "-3"], "-3" },
        { ["--headless", "--frames", "0"], "'0'" },
        { ["--headless", "--frames", "ten"], "ten" },
        { ["--headless", "--frames", "5", "--scene", "no-such-scene"], "no-such-scene" },
        { ["--scene", "no-such-scene", "--data-dir", "{temp}"], "no-such-scene" },
        { ["--headless", "--frames", "5", "--input", "{temp}/missing.txt"], "missing.txt" },
        { ["--headless", "--frames", "5", "--fullscreen"], "--fullscreen" },
        { ["--frames", "5"], "--headless" },
        { ["--windowed", "--fullscreen"], "--fullscreen" },
        { ["--mute", "prefs", "list"], "prefs" },
        { ["--mute", "runs", "list"], "runs" },
        { ["--replay"], "--replay" },
        { ["--replay", "{temp}/a.run", "--scene", "level-1"], "--scene" },
        { ["--headless", "--replay", "{temp}/a.run", "--input", "{temp}/b.input"], "--input" },
        { ["--headless", "--frames", "5", "--test-input", "{temp}/b.input"], "--test-input" },
        { ["--headless", "--frames", "5", "--ads", "sometimes"], "sometimes" },
        { ["--headless", "--frames", "5", "--ads"], "--ads" },
        { ["--server", "ftp://example"], "http or https" },
        { ["--server"], "--server" },
        { ["--capture-levels", "--headless", "--frames", "5"], "--capture-levels" },
        { ["--capture-levels", "--scene", "level-1"], "--capture-levels" },
        // A slip of the fingers gets the nearest option; a word that is nothing like one gets none.
        { ["--fulscreen"], "did you mean --fullscreen?" },
        { ["--sceen=level-1"], "did you mean --scene?" },
        { ["runs", "export", "3", "{temp}/x.run", "--lsat"], "did you mean --last?" },
        { ["prefs", "list", "--data-dri", "{temp}"], "did you mean --data-dir?" },
        { ["-x"], "'-x'" },
        { ["--mute=yes"], "--mute takes no value" },
        { ["--scene="], "--scene needs a NAME" },
        { ["--headless", "--frames=0"], "'0'" },
        // After -- nothing is an option, and the game takes no other words.
        { ["--headless", "--frames", "5", "--", "level-1"], "'level-1'" },
        { ["--", "--help"], "'--help'" },
    };

    /// <summary>
    /// Help is found before or after a mistake and beats --version. The second column shows whose
    /// help is expected: the program's own, or that of the prefs or runs command when one is named.
    /// </summary>
    public static TheoryData<string[], string> HelpWins => new()
    {
        { ["--help", "--bogus"], "usage: spinfire [" },
        { ["--bogus", "-h"], "usage: spinfire [" },
        { ["--headless", "--frames", "ten", "--help"], "usage: spinfire [" },
        { ["--version", "--help"], "usage: spinfire [" },
        { ["prefs", "--help"], "usage: spinfire prefs" },
        { ["prefs", "set-int", "-h"], "usage: spinfire prefs" },
        { ["--data-dir", "{temp}", "runs", "export", "--help"], "usage: spinfire runs" },
        { ["runs", "--bogus", "--help"], "usage: spinfire runs" },
    };

    [Theory]
    [MemberData(nameof(HelpWins))]
    public void HelpAnywhereWinsAndNamesExitCodesFilesAndExamples(string[] args, string start)
    {
        var (code, stdout, stderr) = Run(args);
        // Exit 0 and an empty stderr show that the mistakes beside the help option are not
        // reported at all.
        Assert.Equal((0, ""), (code, stderr));
        Assert.StartsWith(start, stdout, StringComparison.Ordinal);
        Assert.Contains("Exit status:", stdout, StringComparison.Ordinal);
        // Only the program's own usage line begins with a bracket after the name, so these
        // sections are asked of the general help and not of the commands' help.
        if (start.EndsWith('[')) foreach (var part in new[] { "Files:", "Environment:", "Examples:", "-V, --version" }) Assert.Contains(part, stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void ValuesComeAfterASpaceOrAnEqualsSignAndDashedOnesAfterTheDoubleDash()
    {
        // Options given with an equals sign and with none share one command line here, so the
        // forms can be mixed.
        var (code, stdout, stderr) = Run("--scene=level-1", "--headless", "--frames=5", "--ads=nofill");
        Assert.True(code == 0, stderr);
        Assert.Contains("\"scene\":\"level-1\"", stdout, StringComparison.Ordinal);

        // A negative number is taken as a value although it begins with a dash.
        Assert.Equal(0, Run("prefs", "--data-dir", "{temp}", "set-int", "lives", "-5").code);
        // A text that looks like an option needs the double dash before it to be read as a value.
        Assert.Equal(0, Run("prefs", "--data-dir={temp}", "set-text", "motto", "--", "--never-give-up").code);
        // The value was stored by an earlier run, so this also shows that the folder is the same
        // one wherever --data-dir stands: after the command when writing, before it here.
        Assert.Equal((0, "-5"), (Run("--data-dir", "{temp}", "prefs", "get", "lives").code, Run("--data-dir", "{temp}", "prefs", "get", "lives").stdout.Trim()));
        Assert.Equal("--never-give-up", Run("prefs", "get", "motto", "--data-dir", "{temp}").stdout.Trim());
        // The var pattern matches whatever Run returns, so it only gives the result a name and the
        // program runs once for the three values.
        Assert.Equal((0, "spinfire " + DesktopPlatform.AppVersion + "\n", ""), Run("-V") is var v ? (v.code, v.stdout.ReplaceLineEndings("\n"), v.stderr) : default);
    }

    [Theory]
    [MemberData(nameof(BadUses))]
    public void BadUseIsOneLineAndExitTwo(string[] args, string mentioned)
    {
        var (code, stdout, stderr) = Run(args);
        Assert.Equal(2, code);
        // Nothing on stdout, so a script reading the output never takes an error for a result.
        Assert.Equal("", stdout);
        OneLine(stderr);
        Assert.Contains(mentioned.Replace("{temp}", temp, StringComparison.Ordinal), stderr, StringComparison.Ordinal);
    }

    public static TheoryData<string, int> BadScripts => new()
    {
        { "1 down 10 10\nsoon up 10 10", 2 },
        { "# a comment\n\n1 down 10", 3 },
        { "1 down 10 ten", 1 },
        { "1 key NotAKey", 1 },
        { "1 jump", 1 },
        { "5 down 1 1\n2 up 1 1", 2 },
        { "0 down 1 1", 1 },
    };

    [Theory]
    [MemberData(nameof(BadScripts))]
    public void BadInputScriptNamesTheLineAndExitsTwo(string script, int line)
    {
        var file = Path.Combine(temp, "input.txt");
        File.WriteAllText(file, script);
        // Three frames are asked for, yet the script that begins at frame 5 must still fail on its
        // second line. An error past the end of the run therefore counts too.
        var (code, stdout, stderr) = Run("--headless", "--frames", "3", "--input", file);
        Assert.Equal(2, code);
        Assert.Equal("", stdout);
        OneLine(stderr);
        Assert.Contains($"line {line}", stderr, StringComparison.Ordinal);
    }

    // Without --scene a run starts in the loading scene, which hands over to the menu after its splash.
    public static TheoryData<string[], int, string> HeadlessRuns => new()
    {
        { ["--headless", "--frames", "3"], 3, "{first}" },
        { ["--headless", "--frames", "120"], 120, "00-Menu" },
        { ["--data-dir", "{temp}", "--headless", "--frames", "90", "--input", "{temp}/taps.txt", "--scene", "level-1", "--mute"], 90, "level-1" },
    };

    [Theory]
    [MemberData(nameof(HeadlessRuns))]
    public void HeadlessPrintsOneJsonLineWithTheRun(string[] args, int frames, string scene)
    {
        // Written for each case because each has a new folder, though only the level-1 row reads
        // it. One tap is pressed and released within frame 10, the other is held from frame 40 to
        // 41.
        File.WriteAllText(Path.Combine(temp, "taps.txt"), "# tap the bottom middle twice\n10 down 640 640\n10 up 640 640\n40 down 640 640\n41 up 640 640\n50 key Space\n");
        var (code, stdout, stderr) = Run(args.Select(a => a.Replace("{first}", FirstScene(), StringComparison.Ordinal)).ToArray());
        Assert.True(code == 0, stderr);
        // Dropping empty entries removes the closing line end, so a single entry means a single
        // line of JSON.
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        using var doc = JsonDocument.Parse(lines[0]);
        var root = doc.RootElement;
        // Names are compared in order, so adding, removing or moving a field fails here.
        Assert.Equal(["scene", "frames", "ball", "timer"], root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(scene.Replace("{first}", FirstScene(), StringComparison.Ordinal), root.GetProperty("scene").GetString());
        Assert.Equal(frames, root.GetProperty("frames").GetInt32());
        Assert.Contains(root.GetProperty("ball").GetString(), new[] { "none", "alive", "dead", "won" });
        // The timer is a JSON string, since GetString throws on a number. Parsing it with the
        // invariant culture means a decimal comma is not accepted as a decimal point.
        Assert.True(double.TryParse(root.GetProperty("timer").GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out _),
            $"timer should be a number, got {root.GetProperty("timer")}");
    }

    /// <summary>
    /// The file to replace, its broken text and what the message must name. Two files are JSON cut
    /// short; the third parses but has no sprite, so its path and the field are both expected.
    /// </summary>
    public static TheoryData<string, string, string> BrokenContent => new()
    {
        { "scenes/build.json", "{\"scenes\": [\"level-1\"", "build.json" },
        { "scenes/start.json", "{\"objects\": [ {\"name\": ", "start.json" },
        { "resources/Skins/skin_default.json", "{\"asset\": \"ScriptableSkin\", \"productId\": \"skin_default\", \"skinName\": \"DEFAULT\"}", "content/resources/Skins/skin_default.json: sprite" },
    };

    [Theory]
    [MemberData(nameof(BrokenContent))]
    public void BrokenContentIsOneLineAndExitOne(string file, string text, string mentioned)
    {
        var root = Path.Combine(temp, "content");
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        // A scene that is no level, so it needs none of a level's parts.
        File.WriteAllText(Path.Combine(root, "scenes", "build.json"), "{\"scenes\": [\"start\"]}");
        File.WriteAllText(Path.Combine(root, "scenes", "start.json"), "{\"objects\": []}");
        // The broken file is written last, so a row can replace one of the two valid files above.
        // Its folder may not exist yet, as with resources/Skins.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, file))!);
        File.WriteAllText(Path.Combine(root, file), text);
        // Later tests in the process read the same variable, so the old value, null included, is
        // restored in the finally block even when an assertion fails. This also depends on tests
        // not running in parallel.
        var before = Environment.GetEnvironmentVariable("SPINFIRE_CONTENT");
        Environment.SetEnvironmentVariable("SPINFIRE_CONTENT", root);
        try
        {
            var (code, stdout, stderr) = Run("--headless", "--frames", "3");
            // Exit 1 keeps broken content apart from bad use, since these arguments are themselves
            // valid.
            Assert.Equal(1, code);
            Assert.Equal("", stdout);
            OneLine(stderr);
            Assert.Contains(mentioned, stderr, StringComparison.Ordinal);
        }
        finally { Environment.SetEnvironmentVariable("SPINFIRE_CONTENT", before); }
    }

    [Fact]
    public void VersionAndHelpGoToStdout()
    {
        var (code, stdout, stderr) = Run("--version");
        Assert.Equal(0, code);
        // Three numbers and an optional suffix with no spaces, then one line end and nothing more.
        Assert.Matches(@"^spinfire \d+\.\d+\.\d+\S*\r?\n$", stdout);
        Assert.Equal("", stderr);

        (code, stdout, stderr) = Run("--help");
        Assert.Equal(0, code);
        Assert.Equal("", stderr);
        foreach (var flag in new[] { "--scene", "--data-dir", "--windowed", "--fullscreen", "--mute", "--headless", "--frames", "--input", "prefs" })
            Assert.Contains(flag, stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void PrefsHandsTheRestToThePrefsToolWithTheDataFolder()
    {
        var (directOut, directErr) = (new StringWriter(), new StringWriter());
        // The tool's own answer is the expected one, so this test holds whatever the tool decides
        // about the extra word.
        int expected = PrefsCommand.Run(["list", "extra"], temp, directOut, directErr);
        // The folder option stands before the command, after it, and after it with an equals sign.
        // In each form it must be taken out, leaving the tool the same two words and the same
        // folder.
        foreach (var args in new[] { new[] { "--data-dir", "{temp}", "prefs", "list", "extra" }, ["prefs", "--data-dir", "{temp}", "list", "extra"], ["prefs", "--data-dir={temp}", "list", "extra"] })
        {
            var (code, stdout, stderr) = Run(args);
            Assert.Equal((expected, directOut.ToString(), directErr.ToString()), (code, stdout, stderr));
        }
    }
}
