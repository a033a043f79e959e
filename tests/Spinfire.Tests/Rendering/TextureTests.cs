/*
 * Checks how PNG files become textures: that decoded pixels match what was written, that broken
 * files are refused by name, that large pictures give their pixels up and read them again, and
 * that decoding starts only for pictures something active shows. Most tests build a picture with
 * Picture, save it with WritePng into a temporary folder owned by the test instance, and load it
 * through Texture.LoadPng. The tests of uploads and drawing put a RecordingBackend on an empty
 * host and read back what reached it. The limit on shown size is static, so the test that sets it
 * puts it back in a finally block.
 */
using System.Numerics;
using StbImageWriteSharp;
using Xunit;

namespace Spinfire.Tests.Rendering;

public sealed class TextureTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the random suffix gives each case its own
    /// folder and fixed names such as "broken.png" cannot collide.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "spinfire-tex-" + Guid.NewGuid().ToString("N"));

    public TextureTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Cleanup is best effort: a file still held open by a decoding worker raises IOException,
        // and that must not turn a passed test into a failed one.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Gradients with noise, so the writer picks every kind of row filter somewhere.</summary>
    private static byte[] Picture(int w, int h, int channels, int seed)
    {
        // A fixed seed makes the noise the same on each run, so a failing picture can be built
        // again from its arguments.
        var rng = new Random(seed);
        var px = new byte[w * h * channels];
        // Each channel climbs at its own slope, and rows 0, 7, 14 and so on get random noise on
        // top. At x = 2, y = 1, c = 1 the value is 2 * 2 + 1 * 3 = 7; the mask wraps larger sums
        // into a byte.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < channels; c++)
                    px[(y * w + x) * channels + c] = (byte)((x * (c + 1) + y * 3 + (y % 7 == 0 ? rng.Next(256) : 0)) & 255);
        return px;
    }

    private string WritePng(string name, byte[] px, int w, int h, int channels)
    {
        var file = Path.Combine(dir, name + ".png");
        // The stream is disposed when the method returns, so the file is complete and closed
        // before a caller loads it.
        using var fs = File.Create(file);
        new ImageWriter().WritePng(px, w, h, channels == 4 ? ColorComponents.RedGreenBlueAlpha : ColorComponents.RedGreenBlue, fs);
        return file;
    }

    /// <summary>
    /// Width, height and channel count. They take in a single pixel, sides that are not powers of
    /// two, a tall narrow picture, and both colour layouts.
    /// </summary>
    public static TheoryData<int, int, int> Shapes => new()
    {
        { 1, 1, 4 },
        { 37, 23, 4 },
        { 64, 64, 3 },
        { 5, 300, 3 },
    };

    [Theory, MemberData(nameof(Shapes))]
    public void DecodedPixelsMatchWhatWasWritten(int w, int h, int channels)
    {
        var px = Picture(w, h, channels, seed: w * h);
        var file = WritePng($"p{w}x{h}x{channels}", px, w, h, channels);
        var tex = Texture.LoadPng(file);
        Assert.Equal((w, h), (tex.Width, tex.Height));
        // The size is known while the pixels are still undecoded; reading Pixels on the next line
        // is what forces the decode. Reading Pixels earlier would make this check fail.
        Assert.False(tex.IsDecoded);
        var got = tex.Pixels;
        // Decoded pixels take four bytes each whatever the file held, so the source index steps by
        // channels and the result index by 4. A file without alpha must come back fully opaque.
        for (int i = 0; i < w * h; i++)
        {
            for (int c = 0; c < channels; c++) Assert.Equal(px[i * channels + c], got[i * 4 + c]);
            if (channels == 3) Assert.Equal(255, got[i * 4 + 3]);
        }
    }

    [Fact]
    public void EveryShippedPictureDecodesAsTheGeneralDecoderReadsIt()
    {
        var files = Directory.GetFiles(TestHost.RepoContent(), "*.png", SearchOption.AllDirectories);
        // Without this an empty or wrong content folder would let the loop pass having compared
        // nothing.
        Assert.NotEmpty(files);
        foreach (var f in files)
        {
            var png = File.ReadAllBytes(f);
            var (w, h) = Texture.PngSize(png, f);
            Assert.True(Texture.Decode(png, f, w, h).AsSpan().SequenceEqual(Texture.DecodeGeneral(png, f, w, h)), $"{f} decodes differently");
        }
    }

    public static TheoryData<string, string, bool> Broken => new()
    {
        // what the file holds, the words of the one-line refusal, refused already when loading
        { "text", "not a PNG file", true },
        { "header only", "not a readable PNG", false },
        { "cut short", "not a readable PNG", false },
        { "huge header", "impossible size", true },
    };

    [Theory, MemberData(nameof(Broken))]
    public void BrokenFilesAreRefusedWithTheirName(string what, string message, bool atLoad)
    {
        // All broken cases are cut from one valid 40x40 file. The first 33 bytes are the 8-byte
        // PNG signature and the 25-byte IHDR chunk, so "header only" has a readable size and no
        // picture data.
        var good = File.ReadAllBytes(WritePng("good", Picture(40, 40, 4, 1), 40, 40, 4));
        byte[] bytes = what switch
        {
            "text" => "hello, not a picture"u8.ToArray(),
            "header only" => good[..33],
            "cut short" => good[..(good.Length / 2)],
            _ => Huge(good),
        };
        var file = Path.Combine(dir, "broken.png");
        File.WriteAllBytes(file, bytes);
        // Loading and decoding share one lambda because the refusal may come from either. When
        // atLoad is true and LoadPng returns, Assert.False throws its own exception type, which
        // Assert.Throws reports as a failure.
        var e = Assert.Throws<InvalidDataException>(() =>
        {
            var tex = Texture.LoadPng(file);
            Assert.False(atLoad, "should have been refused at load");
            _ = tex.Pixels;
        });
        Assert.Contains(file, e.Message);
        Assert.Contains(message, e.Message);
    }

    private static byte[] Huge(byte[] png)
    {
        // The size sits big-endian after the signature and the chunk's length and type, so byte 16
        // is the top byte of the width: 40 becomes 0x7f000028. Working on a clone leaves the
        // caller's bytes alone.
        var b = (byte[])png.Clone();
        b[16] = 0x7f; // width near 2^31
        return b;
    }

    [Theory]
    // Large pictures from a file give their pixels up; small ones and pictures made in memory keep them.
    [InlineData(300, 300, true, false)]
    [InlineData(256, 256, true, true)]
    [InlineData(300, 300, false, true)]
    public void ALargePictureFromAFileGivesItsPixelsUpAndReadsThemAgainWhenWanted(int w, int h, bool fromFile, bool kept)
    {
        var px = Picture(w, h, 4, 3);
        // One clear corner square, so what is known of it is worth keeping.
        for (int y = 0; y < 40; y++) Array.Clear(px, y * w * 4, 40 * 4);
        // The in-memory texture gets a clone, so px stays an independent reference for the
        // comparisons below.
        var tex = fromFile ? Texture.LoadPng(WritePng($"big{w}", px, w, h, 4)) : new Texture("made", w, h, (byte[])px.Clone());
        Assert.Equal(px, tex.Pixels);
        // Both values are read before the release, so the later comparison shows that dropping the
        // pixels does not lose or change them. The cleared 40x40 corner is what makes tile 0 count
        // as not shown.
        float share = tex.ShownShare;
        bool opaque = tex.IsOpaque;
        tex.ReleasePixels();
        Assert.Equal(kept, tex.IsDecoded);
        Assert.Equal((share, opaque), (tex.ShownShare, tex.IsOpaque));
        Assert.False(tex.ShownTiles![0]);
        // Where the pixels were given up, this read has to decode the file a second time; where
        // they were kept, it returns what was there. Both must equal the source.
        Assert.Equal(px, tex.Pixels);
    }

    private static void WaitFor(Func<bool> ready)
    {
        // Polls for at least ten seconds (2000 waits of 5 ms) before giving up. The condition is
        // asked once more after the loop, so a result that arrives during the last wait still
        // counts.
        for (int i = 0; i < 2000 && !ready(); i++) Thread.Sleep(5);
        Assert.True(ready(), "the worker never finished");
    }

    [Fact]
    public void ALargePictureIsShownAsACopySizedForTheWindowThatGrowsWhenDrawnLarger()
    {
        const int w = 1200, h = 1000;
        var px = Picture(w, h, 4, 5);
        for (int y = 0; y < 40; y++) Array.Clear(px, y * w * 4, 40 * 4);
        var file = WritePng("sky", px, w, h, 4);
        // Decoded in full before any limit is set, this texture is the reference for what the
        // reduced one must report about opacity, share and tiles.
        var whole = Texture.LoadPng(file);
        _ = whole.Pixels;
        try
        {
            Texture.SetShownLimit(400, 300);
            var tex = Texture.LoadPng(file);
            tex.Prefetch();
            var shown = tex.ShownPixels(out int sw, out int sh);
            // Covering 400x300 takes a third of the width, with the margin on top.
            Assert.Equal(1f / 3 * Texture.ShownMargin, tex.ShownScale, 4);
            // 400/1200 is larger than 300/1000, so the width decides. 460/1200 is that third times
            // 1.15, and 1000 times the same scale is 383.3, rounded up to 384.
            Assert.Equal((460, 384), (sw, sh));
            Assert.Equal(sw * sh * 4, shown.Length);
            // What the renderer asks of the picture is judged on the whole one.
            Assert.Equal((whole.IsOpaque, whole.ShownShare), (tex.IsOpaque, tex.ShownShare));
            Assert.Equal(whole.ShownTiles!, tex.ShownTiles!);
            Assert.Equal(whole.OpaqueTiles!, tex.OpaqueTiles!);
            Assert.Equal(px, tex.Pixels);

            // Drawn larger than the copy has texels for: a larger copy comes from a worker, then the whole picture.
            int revision = tex.ShownRevision;
            // The copy's scale is about 0.383, so a wish for 0.3 is already met and asks for
            // nothing, while 0.5 goes beyond it. The larger copy again carries the margin: 0.5 *
            // 1.15 * 1200 = 690.
            tex.WantShownScale(0.3f);
            Assert.False(tex.LargerCopyReady);
            tex.WantShownScale(0.5f);
            WaitFor(() => tex.LargerCopyReady);
            tex.ShownPixels(out sw, out sh);
            Assert.Equal((690, 575), (sw, sh));
            Assert.True(tex.ShownRevision > revision);
            // With the margin 0.85 comes to about 0.98, just short of full size, and the test
            // expects the whole picture at scale 1 rather than a copy hardly smaller.
            tex.WantShownScale(0.85f);
            WaitFor(() => tex.LargerCopyReady);
            Assert.Equal(px, tex.ShownPixels(out sw, out sh));
            Assert.Equal((w, h, 1f), (sw, sh, tex.ShownScale));

            // Given up after upload, it is read again at the window's size.
            var again = Texture.LoadPng(file);
            again.ShownPixels(out _, out _);
            again.ReleasePixels();
            Assert.False(again.IsDecoded);
            again.ShownPixels(out sw, out sh);
            Assert.Equal((460, 384), (sw, sh));
            // At least two whole pictures of 1200 * 1000 * 4 bytes must have been reported as
            // dropped, 9,600,000 bytes in all. It is a lower bound, since the counter is static
            // and other textures may add to it.
            Assert.True(Texture.TakeDroppedBytes() >= 2L * w * h * 4);

            // With no window to size for, the whole picture is kept.
            Texture.SetShownLimit(0, 0);
            Texture.LoadPng(file).ShownPixels(out sw, out sh);
            Assert.Equal((w, h), (sw, sh));
        }
        finally
        {
            Texture.SetShownLimit(0, 0);
        }
    }

    [Fact]
    public void PicturesAskedAheadGoToTheBackendOneAFrameOnceDecodedEachOnce()
    {
        using var t = TestHost.Empty();
        var rec = new RecordingBackend();
        t.Host.Backend = rec;
        var render = t.Runtime.Render;
        var a = new Texture("a", 4, 4, new byte[64]);
        var b = new Texture("b", 4, 4, new byte[64]);
        // A file nobody decodes yet waits in line; the pictures behind it do not.
        var slow = Texture.LoadPng(WritePng("slow", Picture(32, 32, 4, 5), 32, 32, 4));
        // Four requests leave three pending because a, asked for twice, holds one place in the
        // line.
        render.UploadAhead(slow);
        render.UploadAhead(a);
        render.UploadAhead(b);
        render.UploadAhead(a);
        Assert.Equal(3, render.PendingUploads);
        t.Host.RunFrames(1);
        Assert.Equal([a], rec.Preloads);
        t.Host.RunFrames(1);
        Assert.Equal([a, b], rec.Preloads);
        // Three further frames bring nothing new: a and b are not sent again, and slow stays
        // pending because nothing has started its decode.
        t.Host.RunFrames(3);
        Assert.Equal([a, b], rec.Preloads);
        Assert.Equal(1, render.PendingUploads);
        slow.Prefetch();
        // The decode runs off this thread, so frames are run until the queue empties, with 600
        // rounds as the limit that keeps a stuck worker from hanging the test.
        for (int i = 0; i < 600 && render.PendingUploads > 0; i++)
        {
            Thread.Sleep(5);
            t.Host.RunFrames(1);
        }
        Assert.Equal([a, b, slow], rec.Preloads);
        // A picture a backend has taken and whose pixels are given up has nothing left to hand over.
        var held = Texture.LoadPng(WritePng("held", Picture(300, 300, 4, 6), 300, 300, 4));
        _ = held.Pixels;
        held.ReleasePixels();
        render.UploadAhead(held);
        Assert.Equal(0, render.PendingUploads);
    }

    [Fact]
    public void PicturesDecodeOnlyOnceSomethingThatShowsThemIsOn()
    {
        using var t = TestHost.Empty();
        var rec = new RecordingBackend();
        t.Host.Backend = rec;
        Scene2D.Camera(Vector2.Zero);
        Texture Load(string name) => Texture.LoadPng(WritePng(name, Picture(16, 16, 4, name.Length), 16, 16, 4));
        var shown = Load("shown");
        var hidden = Load("hidden");
        var late = Load("late");
        var unused = Load("unused");

        Scene2D.Sprite(shown, Vector2.Zero);
        var offGo = new GameObject("off");
        // The object is switched off before the renderer is added and given its sprite, so the
        // picture is assigned while nothing can show it.
        offGo.SetActive(false);
        var off = offGo.AddComponent<SpriteRenderer>();
        off.sprite = new Sprite("hidden", hidden, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16);
        // This renderer is already live with another picture when its sprite is replaced, which
        // checks that assignment alone starts the decode.
        var lateSprite = Scene2D.Sprite(Scene2D.Solid("blank", Color.White), Vector2.Zero);
        lateSprite.sprite = new Sprite("late", late, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16);

        // These are asked before any frame has run, so the decode must start on assignment or
        // activation and not wait for the first draw.
        Assert.True(shown.DecodeStarted);
        Assert.True(late.DecodeStarted);
        Assert.False(hidden.DecodeStarted);
        Assert.False(unused.DecodeStarted);
        t.Host.RunFrames(1);
        Assert.Contains(rec.Draws, d => d.Texture == shown);
        Assert.False(hidden.DecodeStarted);

        off.GameObject.SetActive(true);
        Assert.True(hidden.DecodeStarted);
        Assert.False(unused.DecodeStarted);
    }

    [Theory]
    [InlineData("loading")]
    [InlineData("00-Menu")]
    public void ASceneReadAheadStartsDecodingThePicturesItShowsAndNoOthers(string scene)
    {
        GameBoot.Register();
        var store = new ContentStore(TestHost.RepoContent());
        // The scene is prepared first, since that is the step expected to start the decodes;
        // BuildDry then supplies the objects whose textures are compared with it.
        store.PrepareScene(scene);
        var shown = new HashSet<Texture>();
        var all = new HashSet<Texture>();
        foreach (var root in store.BuildDry(scene))
        {
            var sprites = new List<SpriteRenderer>();
            var images = new List<Image>();
            root.GetComponentsInChildren(sprites, includeInactive: true);
            root.GetComponentsInChildren(images, includeInactive: true);
            // Sprites and UI images are merged into pairs of active state and texture. Inactive
            // components are included on purpose, as they supply the pictures that must stay
            // undecoded.
            foreach (var (on, tex) in sprites.Select(c => (c.IsActiveAndEnabled, c.sprite?.Texture)).Concat(images.Select(c => (c.IsActiveAndEnabled, c.sprite?.Texture))))
            {
                if (tex == null) continue;
                all.Add(tex);
                // A texture used by both an active and an inactive component lands in both sets,
                // and Except then counts it as shown.
                if (on) shown.Add(tex);
            }
        }
        Assert.NotEmpty(shown);
        Assert.All(shown, t => Assert.True(t.DecodeStarted, t.Name));
        Assert.All(all.Except(shown), t => Assert.False(t.DecodeStarted, t.Name));
    }
}
