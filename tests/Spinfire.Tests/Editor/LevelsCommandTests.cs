/*
 * Runs the command-line program in process through Run and checks its exit codes, its printed
 * lines and the files it leaves. xUnit builds a new instance of the class for each test, so the
 * two tests get separate data folders, and Dispose deletes the folder afterwards. Commands inside
 * a test build on each other: import fills the folder, list gives the id that export needs, and
 * the exported package is then read, checked or proved.
 */
using Xunit;

namespace Spinfire.Tests.Editor;

/// <summary>"spinfire levels ..." end to end, in a data folder of the test's own.</summary>
public sealed class LevelsCommandTests : IDisposable
{
    /// <summary>
    /// Just a path: nothing here creates the folder, so a test has to import a level before it
    /// writes files of its own into it.
    /// </summary>
    private readonly string data = Path.Combine(Path.GetTempPath(), "spinfire-levelscli-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A folder that was never created ends in the catch too, as DirectoryNotFoundException is
        // an IOException.
        try { Directory.Delete(data, recursive: true); }
        catch (IOException) { }
    }

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = Spinfire.Desktop.Program.Run(args, stdout, stderr);
        // Trimming drops the final line break, so one printed line splits into exactly one piece
        // and no output compares equal to an empty text.
        return (code, stdout.ToString().Trim(), stderr.ToString().Trim());
    }

    [Fact]
    public void Export_draws_a_thumbnail_older_than_its_level_again_and_keeps_it()
    {
        var shipped = Path.Combine(TestHost.RepoContent(), "scenes", "level-7.json");
        Assert.Equal(0, Run("levels", "import", shipped, "--data-dir", data).code);
        var id = Run("--data-dir", data, "levels", "list").stdout.Split('\t')[0];
        var thumb = Path.Combine(data, "levels", id + ".png");
        // Import leaves no picture behind, so the export has to paint one itself.
        Assert.False(File.Exists(thumb));
        var package = Path.Combine(data, "shared.level");
        var (code, _, stderr) = Run("levels", "export", id, package, "--data-dir", data);
        Assert.True(code == 0, stderr);
        var carried = LevelPackage.Read(package).Thumbnail!;
        Assert.Equal(LevelPicture.Paint(shipped), carried);
        Assert.NotEqual(LevelPackage.PlaceholderThumbnail(File.ReadAllText(shipped)), carried);
        Assert.Equal(carried, File.ReadAllBytes(thumb));

        // The command the editor runs on a save draws the same picture; a refused file gets one line and no picture.
        var drawn = Path.Combine(data, "drawn.png");
        Assert.Equal(0, Run("levels", "thumbnail", shipped, drawn).code);
        Assert.Equal(carried, File.ReadAllBytes(drawn));
        var bad = Path.Combine(data, "bad.json");
        // Parses as JSON, but objects holds a number where a list belongs.
        File.WriteAllText(bad, "{\"objects\": 3}");
        (code, _, stderr) = Run("levels", "thumbnail", bad, Path.Combine(data, "bad.png"));
        Assert.Equal(1, code);
        Assert.Single(stderr.Split('\n'));
        Assert.False(File.Exists(Path.Combine(data, "bad.png")));
    }

    [Fact]
    public void ImportListExportCheckAndProveALevel()
    {
        // Level 7 is won by the first attempt the checker's policy flies.
        var shipped = Path.Combine(TestHost.RepoContent(), "scenes", "level-7.json");
        var (code, _, stderr) = Run("levels", "import", shipped, "--data-dir", data);
        Assert.True(code == 0, stderr);
        (code, var stdout, _) = Run("--data-dir", data, "levels", "list");
        Assert.Equal(0, code);
        var fields = Assert.Single(stdout.Split('\n')).Split('\t');
        Assert.Equal(("level-7", "not verified", "-"), (fields[1], fields[2], fields[3]));

        var package = Path.Combine(data, "shared.level");
        (code, _, stderr) = Run("levels", "export", fields[0], package, "--data-dir", data);
        Assert.True(code == 0, stderr);
        (code, stdout, _) = Run("levels", "check", package);
        Assert.Equal((0, ""), (code, stdout));
        (code, stdout, _) = Run("levels", "prove", package, "--attempts", "2");
        Assert.True(code == 0, stdout);
        Assert.StartsWith("best ", stdout, StringComparison.Ordinal);

        var broken = Path.Combine(data, "broken.json");
        // The renamed type must be refused by three commands: check reports the unknown piece on
        // stdout, import names the file on stderr, and prove just has to exit with 1.
        File.WriteAllText(broken, File.ReadAllText(shipped).Replace("\"WallShape\"", "\"NoSuchPiece\"", StringComparison.Ordinal));
        (code, stdout, _) = Run("levels", "check", broken);
        Assert.Equal(1, code);
        Assert.Contains("NoSuchPiece", Assert.Single(stdout.Split('\n')), StringComparison.Ordinal);
        (code, _, stderr) = Run("levels", "import", broken, "--data-dir", data);
        Assert.Equal(1, code);
        Assert.Contains(broken, Assert.Single(stderr.Split('\n')), StringComparison.Ordinal);
        (code, _, _) = Run("levels", "prove", broken);
        Assert.Equal(1, code);
    }
}
