/*
 * Runs the shipped content for a while and expects a silent log, then damages copies of it to
 * prove that ContentStore.CheckAll finds what loading scenes does not. The run test plays every
 * scene of the build list and every template in one host and looks at Warnings after each. The
 * damage tests share one path: copy the content folder, change one file, expect a ContentException
 * that names the place, and delete the copy. The repository's own content is only read.
 */
using Xunit;

namespace Spinfire.Tests.Game;

/// <summary>What ships loads without a word and keeps loading cleanly while it plays.</summary>
public class ShippedContentRunTests
{
    /// <summary>
    /// The lock is held on the list itself while it is enumerated, and ToList copies the matches so
    /// that callers can use them after the lock is released. Errors count as well as warnings.
    /// </summary>
    private static List<string> Warnings(TestHost t)
    {
        lock (t.Host.LogLines)
            return t.Host.LogLines.Where(l => l.StartsWith("[Warning]", StringComparison.Ordinal) || l.StartsWith("[Error]", StringComparison.Ordinal)).ToList();
    }

    [Fact]
    public void EverySceneAndTemplateLoadsAndRunsAFewSecondsWithoutAWarning()
    {
        using var t = TestHost.Game();
        foreach (var scene in t.Runtime.BuildList)
        {
            t.Host.LoadScene(scene);
            t.Host.RunFrames(180);
            // The log is never emptied between scenes, so the first scene with a line stops the
            // test and is the one named in the message.
            Assert.True(Warnings(t).Count == 0, $"{scene}: {string.Join(" | ", Warnings(t))}");
        }
        var dir = t.Runtime.Content.TemplatesDir;
        foreach (var file in Directory.GetFiles(dir, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // The template's name is its path below the folder without the five characters of
            // ".json" and with forward slashes on every platform: Screens/SkinShop.json becomes
            // Screens/SkinShop.
            var name = Path.GetRelativePath(dir, file)[..^5].Replace('\\', '/');
            // The first scene is loaded anew for each template, so that a template is not tried
            // among the objects of the one before it.
            t.Host.LoadScene(t.Runtime.BuildList[0]);
            Resources.Template(name).Instantiate(new System.Numerics.Vector3(0, 30, 0));
            t.Host.RunFrames(120);
            Assert.True(Warnings(t).Count == 0, $"{name}: {string.Join(" | ", Warnings(t))}");
        }
    }

    [Fact]
    public void TheContentCheckReadsEveryFileEvenOnesNoSceneUses()
    {
        // The untouched content must pass first; otherwise the exception expected below could come
        // from something other than the changed file.
        new ContentStore(TestHost.RepoContent()).CheckAll();
        // A fresh GUID in the name keeps test runs at the same time out of each other's copies.
        var copy = Path.Combine(Path.GetTempPath(), "spinfire-test-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyDir(TestHost.RepoContent(), copy);
            // A skin picture's settings that no level shows.
            var meta = Directory.GetFiles(Path.Combine(copy, "resources", "Sprites", "Ball"), "ball_*.png.json").Order(StringComparer.Ordinal).Last();
            // This is valid JSON of the wrong kind, an array where an object is expected, so the
            // refusal concerns the file's shape and not its syntax.
            File.WriteAllText(meta, "[1]");
            // Every scene still loads: only a check of the whole folder reads that file.
            var store = new ContentStore(copy);
            foreach (var scene in store.ReadBuildList()) store.LoadSceneDocument(scene);
            // The check runs on a new store, so it does not depend on what the first one has
            // already read.
            var ex = Assert.Throws<ContentException>(() => new ContentStore(copy).CheckAll());
            Assert.EndsWith("resources/Sprites/Ball/" + Path.GetFileName(meta) + ": expected an object at the top level, found an array", ex.Message);
        }
        finally { Directory.Delete(copy, recursive: true); }
    }

    [Fact]
    public void TheContentCheckDecodesEveryPictureThoughAGameDecodesOnlyWhatItShows()
    {
        var copy = Path.Combine(Path.GetTempPath(), "spinfire-test-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyDir(TestHost.RepoContent(), copy);
            // A skin picture no level shows, cut short after its header.
            var png = Directory.GetFiles(Path.Combine(copy, "resources", "Sprites", "Ball"), "ball_*.png").Order(StringComparer.Ordinal).Last();
            var bytes = File.ReadAllBytes(png);
            // Only the first third of the bytes is kept, 300 of 900 for example. The settings file
            // beside the picture stays intact, so the failure has to come from decoding.
            File.WriteAllBytes(png, bytes[..(bytes.Length / 3)]);
            var store = new ContentStore(copy);
            foreach (var scene in store.ReadBuildList()) store.LoadSceneDocument(scene);
            var ex = Assert.Throws<ContentException>(() => new ContentStore(copy).CheckAll());
            // The message is searched for a part only, which leaves room for a decoder's own words
            // after it.
            Assert.Contains("resources/Sprites/Ball/" + Path.GetFileName(png) + ": cannot be decoded", ex.Message);
        }
        finally { Directory.Delete(copy, recursive: true); }
    }

    // A name the code hands to content, renamed in the content only: the check of the whole folder names the file and the name.
    public static TheoryData<string, string, string, string> RenamedInContent => new()
    {
        { "resources/Anim/Ball.json", "encoger", "shrink", "templates/Ball.json: Ball: BallController: BallController.ShrinkParameter names animator parameter 'encoger'" },
        { "templates/Screens/SkinShop.json", "\"Anim/shop_iddle\",", "", "SelectSkinManager.ShopClips names animation clip 'shop_iddle'" },
        // The doors' animator sits on another object, which the component names in a field.
        { "resources/Anim/Doors.json", "cerrar", "close", "CanvasController.CloseDoorsParameter names animator parameter 'cerrar'" },
        { "resources/Sounds/Quenby/win.wav", "", "", "resources/Sounds/Quenby/win: PanelFinish.WinSoundPath loads the AudioClip 'Sounds/Quenby/win', and there is none" },
    };

    /// <summary>
    /// Each row makes one change to a fresh copy. The expected message names the user of the name,
    /// a component's field or constant, because the changed file alone would not tell a maintainer
    /// who needs it.
    /// </summary>
    [Theory]
    [MemberData(nameof(RenamedInContent))]
    public void ANameTheCodeUsesThatContentLacksIsRefusedByTheWholeFolderCheck(string file, string from, string to, string message)
    {
        var copy = Path.Combine(Path.GetTempPath(), "spinfire-test-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            CopyDir(TestHost.RepoContent(), copy);
            var path = Path.Combine(copy, file);
            // An empty search text marks a row that deletes the whole file instead of editing it.
            if (from.Length == 0) File.Delete(path);
            else
            {
                var text = File.ReadAllText(path);
                // Without this check a row whose text has left the content would replace nothing,
                // and the test would fail later with no hint of the cause.
                Assert.Contains(from, text, StringComparison.Ordinal);
                File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
            }
            var ex = Assert.Throws<ContentException>(() => new ContentStore(copy).CheckAll());
            Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        }
        finally { Directory.Delete(copy, recursive: true); }
    }

    /// <summary>
    /// Folders are made first because File.Copy does not create them, and the root is made
    /// separately for a source without subfolders. Each target path is the source path with its
    /// beginning swapped, so files keep their places. A file already at the target makes the copy
    /// throw.
    /// </summary>
    private static void CopyDir(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }
}
