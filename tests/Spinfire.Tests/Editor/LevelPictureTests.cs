/*
 * Checks the thumbnails drawn from level files: that a piece changes the picture where it stands,
 * that the world sets the look, that a refused file gives an error, and that the editor and the My
 * Levels screen make and show them. The picture tests write a level with Scene, paint it, read the
 * PNG with Decode and compare two pictures region by region with Difference. The last two tests go
 * through the static EditorSession and a headless host, and put the session back when they end.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Editor;

/// <summary>A level's thumbnail is a picture of the level itself: its pieces where they stand, in its world's look.</summary>
public sealed class LevelPictureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own folder and files
    /// of the same name do not meet.
    /// </summary>
    private readonly TempDir dir = new();

    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Writes a new level of the given world, with the pieces added, and returns its path. Two
    /// levels in one test need different names, or the second overwrites the first.
    /// </summary>
    private string Scene(string name, int world, params (PieceKind kind, Vector2 at)[] pieces)
    {
        var doc = new EditorDocument(EditorDocument.NewLevelJson(world));
        foreach (var (kind, at) in pieces) doc.Add(kind, at);
        var file = Path.Combine(dir.Path, name + ".json");
        File.WriteAllText(file, doc.ToJson());
        return file;
    }

    /// <summary>
    /// The package's own PNG check has to pass first. The picture is then read as four bytes per
    /// pixel, which the index sums in this class count on.
    /// </summary>
    private static StbImageSharp.ImageResult Decode(byte[] png)
    {
        Assert.Null(LevelPackage.PngProblem(png));
        return StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
    }

    // How far apart two pictures are, on average, in a square about a level point (12 thumbnail pixels to a level unit).
    private static double Difference(StbImageSharp.ImageResult a, StbImageSharp.ImageResult b, Vector2 level, float reach)
    {
        const float perUnit = LevelPicture.Height / 15f;
        // Level y points up while picture rows run down, hence the minus. At 12 pixels to a unit,
        // the point (3, 2) lies 36 pixels right of the centre and 24 above it.
        int cx = (int)(LevelPicture.Width / 2f + level.X * perUnit), cy = (int)(LevelPicture.Height / 2f - level.Y * perUnit);
        // Half the side of the square: a reach of 0.5 gives 6 pixels, so 12 by 12 are compared.
        // The loops are cut off at the picture's edges.
        int r = (int)(reach * perUnit);
        double sum = 0;
        int n = 0;
        for (int y = Math.Max(0, cy - r); y < Math.Min(LevelPicture.Height, cy + r); y++)
            for (int x = Math.Max(0, cx - r); x < Math.Min(LevelPicture.Width, cx + r); x++)
            {
                int i = (y * LevelPicture.Width + x) * 4;
                // Red, green and blue count; alpha is left out.
                for (int c = 0; c < 3; c++) sum += Math.Abs(a.Data[i + c] - b.Data[i + c]);
                n++;
            }
        // The mean for one colour channel, from 0 for equal pictures up to 255. A square wholly
        // outside the picture has no pixels and gives 0, since the divisor is at least 1.
        return sum / Math.Max(1, n * 3);
    }

    public static TheoryData<PieceKind> Pieces => new() { PieceKind.Saw, PieceKind.Spike, PieceKind.Wall, PieceKind.PortalStart };

    /// <summary>
    /// Paints the same level with and without the piece, so any difference is the piece's doing. It
    /// must be clear within half a unit of (3, 2) and next to nothing around (-6, 2), nine units
    /// away.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_piece_shows_where_it_stands_and_nowhere_else(PieceKind kind)
    {
        var at = new Vector2(3, 2);
        var empty = Decode(LevelPicture.Paint(Scene("empty", 1)));
        var with = Decode(LevelPicture.Paint(Scene("with", 1, (kind, at))));
        Assert.Equal((LevelPicture.Width, LevelPicture.Height), (with.Width, with.Height));
        Assert.True(Difference(empty, with, at, 0.5f) > 12, $"the {kind} is not in the picture");
        Assert.True(Difference(empty, with, new Vector2(-6, 2), 1f) < 1, $"the {kind} changed the picture far from it");
    }

    [Fact]
    public void The_picture_wears_the_levels_world_look_and_has_the_slots_round_corners()
    {
        var one = Decode(LevelPicture.Paint(Scene("one", 1)));
        var three = Decode(LevelPicture.Paint(Scene("three", 3)));
        // Neither level has an added piece, so the difference in this patch has to come from the
        // world number.
        Assert.True(Difference(one, three, new Vector2(-4, 1), 2f) > 10, "two worlds, one look");
        // Byte 3 is the alpha of the top left pixel, which the round corner leaves clear. The next
        // check takes the pixel at column 160, row 90, which must be opaque.
        Assert.Equal(0, one.Data[3]);
        Assert.Equal(255, one.Data[(90 * LevelPicture.Width + 160) * 4 + 3]);
    }

    [Fact]
    public void A_file_the_loader_refuses_gets_no_picture_and_its_one_line()
    {
        var bad = Path.Combine(dir.Path, "bad.json");
        // The file stays valid JSON and only names a template that does not exist, so the refusal
        // comes from the loader and not from the parser.
        File.WriteAllText(bad, EditorDocument.NewLevelJson().Replace("\"PortalStart\"", "\"NoSuchTemplate\"", StringComparison.Ordinal));
        var e = Assert.ThrowsAny<Exception>(() => LevelPicture.Paint(bad));
        // IsType wants exactly this class, so an exception from deeper down or a subclass of this
        // one fails.
        Assert.IsType<ContentException>(e);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void A_save_in_the_editor_draws_the_levels_picture_in_the_background()
    {
        GameBoot.Register();
        string id, level;
        using (var host = new HeadlessHost(prefs: new MemoryPreferenceStore(), dataFolder: dir.Path))
        {
            try
            {
                // Painting is turned on for this test, with a command that runs the game's own
                // program from the test output folder as a child process. Both settings are
                // static, so the finally block puts them back.
                EditorSession.PaintThumbnails = true;
                EditorSession.PainterCommand = ["dotnet", Path.Combine(AppContext.BaseDirectory, "spinfire.dll")];
                id = EditorSession.Store.Create("SAVED").Id;
                EditorSession.Open(id);
                EditorSession.Doc!.Add(PieceKind.Saw, new Vector2(3, 2));
                // The counter is read before Save, since the picture is drawn in the background
                // and may be counted at any moment after it.
                int before = EditorSession.ThumbnailsPainted;
                Assert.True(EditorSession.Save(), EditorSession.Message);
                // A bound on the wait, not a speed test: the child draws in about a second.
                var until = DateTime.UtcNow.AddMinutes(2);
                while (EditorSession.ThumbnailsPainted == before && DateTime.UtcNow < until) Thread.Sleep(50);
                Assert.True(EditorSession.ThumbnailsPainted > before, "no picture was drawn");
                Assert.True(EditorSession.Store.ThumbnailCurrent(id));
                level = EditorSession.Store.FileOf(id);
            }
            finally
            {
                EditorSession.PaintThumbnails = false;
                EditorSession.PainterCommand = null;
                EditorSession.Reset();
            }
        }
        // The picture stored beside the level must match, byte for byte, one painted in this
        // process. The files are still there after the host is gone because the folder belongs to
        // the test class.
        Assert.Equal(LevelPicture.Paint(level), File.ReadAllBytes(Path.Combine(Path.GetDirectoryName(level)!, id + ".png")));
    }

    [Fact]
    public void My_levels_shows_a_levels_picture_and_the_sky_until_it_has_one()
    {
        GameBoot.Register();
        using var host = new HeadlessHost(prefs: new MemoryPreferenceStore(), dataFolder: dir.Path);
        try
        {
            var pictured = EditorSession.Store.Create("PICTURED");
            EditorSession.Store.Create("PLAIN");
            EditorSession.Store.WriteThumbnail(pictured.Id, LevelPackage.PlaceholderThumbnail(EditorSession.Store.Load(pictured.Id)));
            host.LoadScene(EditorSession.MyLevelsScene);
            host.RunFrames(2);
            // The order of the slots is not assumed: names and pictures are read slot by slot, and
            // each level's picture is then found through the index of its name.
            var shown = Enumerable.Range(0, 2).Select(i => MenuKit.Find($"MyLevelsCanvas/Slot{i}/Look").GetComponent<Image>()!.sprite!.Name).ToArray();
            var names = Enumerable.Range(0, 2).Select(i => MenuKit.Find($"MyLevelsCanvas/Slot{i}/Name").GetComponent<Text>()!.text).ToArray();
            Assert.Equal("thumbnail-" + pictured.Id, shown[Array.IndexOf(names, "PICTURED")]);
            Assert.DoesNotContain("thumbnail", shown[Array.IndexOf(names, "PLAIN")], StringComparison.Ordinal);
        }
        finally { EditorSession.Reset(); }
    }
}
