/*
 * Puts a device, a link to one, a fifo, a folder or an oversized file where the game expects an
 * ordinary file, and checks the response. Make creates the bad source and returns its path, and
 * the tests hand it to the command line or put it under the name a loader looks for. Reads go
 * through Bounded, since opening a fifo or reading /dev/zero might otherwise never return.
 * Commands and the content store must refuse, while a bad window placement is only ignored with a
 * logged line.
 */
using System.Diagnostics;
using Xunit;

namespace Spinfire.Tests.Desktop;

using Program = Spinfire.Desktop.Program;

/// <summary>
/// Something that is not a plain file, or is one past its kind's limit, where the game expects a file: refused
/// with one line naming it, before it can block the game or fill the memory.
/// </summary>
public sealed class DeviceFileTests : IDisposable
{
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>Runs <paramref name="work"/> with a bound: a read that blocks or never ends fails the case instead of the run.</summary>
    private static async Task<T> Bounded<T>(Func<T> work, string what)
    {
        // The work blocks synchronously, so it runs on a pool thread and races a 30 second delay.
        // Awaiting the task again afterwards yields its result or rethrows its exception.
        var task = Task.Run(work);
        Assert.True(await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(30))) == task, what + " did not finish");
        return await task;
    }

    public static TheoryData<string> Sources => new() { "zero", "link", "fifo", "folder", "huge" };

    /// <summary>The file the case gives; "huge" is a sparse file one byte past <paramref name="limit"/>.</summary>
    private string Make(string source, long limit)
    {
        // Unused for "zero", which returns the device's own path; the other sources are created
        // here, inside the temporary folder.
        var path = dir.File("given-" + source);
        switch (source)
        {
            case "zero": return "/dev/zero";
            case "link": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "fifo":
                // Opening a fifo for reading blocks until a writer appears, and none does here, so
                // a reader that opens it before checking its kind would hang.
                using (var p = Process.Start("mkfifo", path)) p.WaitForExit();
                Assert.True(File.Exists(path), "mkfifo made nothing");
                break;
            case "folder": Directory.CreateDirectory(path); break;
            case "huge":
                // SetLength grows the file without writing its contents. With a limit of 8 << 20
                // (8388608) the length is 8388609, the smallest size that must be refused.
                using (var f = File.Create(path)) f.SetLength(limit + 1);
                break;
        }
        return path;
    }

    public static TheoryData<string, string> Commands()
    {
        // Crosses five sources with four kinds, 20 cases, added in the order of the test's
        // parameters: kind, then source.
        var data = new TheoryData<string, string>();
        foreach (var source in new[] { "zero", "link", "fifo", "folder", "huge" })
            foreach (var kind in new[] { "level", "run", "script", "import" })
                data.Add(kind, source);
        return data;
    }

    [Theory]
    [MemberData(nameof(Commands))]
    public async Task AFileTheCommandLineNamesIsRefusedWithOneLineWhenItIsNoPlainFileOrTooLarge(string kind, string source)
    {
        // Each kind brings its own limit, so "huge" is one byte too large for that particular
        // reader. "F" holds the file's place in the arguments, because the file can't be made
        // until the limit is known.
        var (limit, args) = kind switch
        {
            "level" => (8L << 20, new[] { "--headless", "--frames", "5", "--level", "F" }),
            "run" => (RunsCommand.MaxFileBytes, ["--headless", "--replay", "F"]),
            "script" => (Program.MaxScriptBytes, ["--headless", "--frames", "5", "--input", "F"]),
            _ => ((long)PrefsCommand.MaxImportBytes, ["prefs", "import", "F", "--data-dir", dir.File("data")]),
        };
        var file = Make(source, limit);
        args = Array.ConvertAll(args, a => a == "F" ? file : a);
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.NotEqual(0, await Bounded(() => Program.Run(args, stdout, stderr), $"{kind} from {source}"));
        Assert.Equal("", stdout.ToString());
        // The final newline is trimmed so it doesn't count as a second line. Empty output would
        // still give one empty string, which the check for the file name then fails.
        var line = Assert.Single(stderr.ToString().TrimEnd('\n').Split('\n'));
        Assert.Contains(file, line, StringComparison.Ordinal);
        // A huge file is a regular one, so it must be refused for its size and the others for
        // their kind.
        Assert.Contains(source == "huge" ? "larger than" : "not a regular file", line, StringComparison.Ordinal);
    }

    // A link to /dev/zero stands for the device itself: a case that wrote over a real device would break the machine.
    [Theory]
    [InlineData("link")]
    [InlineData("fifo")]
    [InlineData("folder")]
    public void AThumbnailIsNotWrittenOverWhatIsNoPlainFile(string source)
    {
        // The limit matters only to "huge", which is not among these cases, so 0 will do.
        var target = Make(source, 0);
        // Taken before the command runs and compared afterwards, to show that the target was not
        // replaced by a picture.
        string? before = BoundedFile.Kind(target);
        var level = Path.Combine(TestHost.RepoContent(), "scenes", "level-3.json");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        Assert.NotEqual(0, Program.Run(["levels", "thumbnail", level, target, "--data-dir", dir.File("data")], stdout, stderr));
        var line = Assert.Single(stderr.ToString().TrimEnd('\n').Split('\n'));
        Assert.Contains(target, line, StringComparison.Ordinal);
        Assert.Contains("not a regular file", line, StringComparison.Ordinal);
        Assert.Equal(before, BoundedFile.Kind(target));
        // A refused write must not leave a temporary file beside the target either.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(Path.GetFullPath(target))!, "*.tmp"));
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public async Task AWindowPlacementThatIsNoPlainFileOrTooLargeIsIgnoredWithOneLine(string source)
    {
        var given = Make(source, WindowSettings.MaxFileBytes);
        var file = dir.File(WindowSettings.FileName);
        // The loader looks for a fixed name, so the source is put there: a folder by moving it,
        // the rest through a link. "link" thus becomes a link to a link to the device.
        if (source == "folder") Directory.Move(given, file);
        else File.CreateSymbolicLink(file, given);
        using var log = new LogCapture();
        Assert.Null(await Bounded(() => WindowSettings.Load(dir.Path), $"window.json from {source}"));
        var line = Assert.Single(log.Lines);
        // The line must name the placement file itself, not what the link leads to.
        Assert.Contains(file, line.Message, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public async Task AContentFileThatIsNoPlainFileOrTooLargeIsRefusedNamingIt(string source)
    {
        using var t = TestHost.Empty(null, ("templates/Thing.json", """{"object": {"name": "Thing"}}"""));
        var file = Path.Combine(t.ContentRoot, "templates", "Thing.json");
        // The good template is removed first, since neither a move nor a new link can take a name
        // that is in use.
        File.Delete(file);
        var given = Make(source, 8L << 20);
        if (source == "folder") Directory.Move(given, file);
        else File.CreateSymbolicLink(file, given);
        // Created after the swap, so this store can't have read the good template earlier.
        var store = new ContentStore(t.ContentRoot);
        // The exception is caught inside the bounded work and returned as its result, so a hang
        // and a missing refusal fail with different messages.
        var refused = await Bounded(() => Assert.Throws<ContentException>(() => store.GetTemplate("Thing")), $"a template from {source}");
        Assert.Contains("templates/Thing.json", refused.Message, StringComparison.Ordinal);
    }
}
