/*
 * Draws through SdlRenderBackend into a 16 by 16 surface in memory and checks the result by
 * reading pixels back. The constructor builds the surface, the renderer and the backend in that
 * order and starts a host frame, so each test begins with a fresh target of its own. Tests draw
 * with FillRect or Quad, sample a few points with Pixel and compare through Near, which allows for
 * rounding. Those that need a picture file write it to the temporary folder under a unique name
 * and delete it afterwards.
 */
using SDL;
using Xunit;
using static SDL.SDL3;

namespace Spinfire.Tests.Desktop;

/// <summary>The backend drawing into SDL's software renderer on a plain surface: no window or display needed.</summary>
public sealed unsafe class SdlRenderBackendTests : IDisposable
{
    private const int Size = 16;
    /// <summary>
    /// Native memory that the garbage collector does not free; this instance owns it until Dispose.
    /// </summary>
    private readonly SDL_Surface* surface;
    private readonly SDL_Renderer* renderer;
    private readonly SdlRenderBackend backend;

    public SdlRenderBackendTests()
    {
        surface = SDL_CreateSurface(Size, Size, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888);
        Assert.True(surface != null, SDL_GetError());
        renderer = SDL_CreateSoftwareRenderer(surface);
        Assert.True(renderer != null, SDL_GetError());
        backend = new SdlRenderBackend(renderer);
        backend.StartHostFrame();
    }

    public void Dispose()
    {
        // The backend uses the renderer and the renderer draws into the surface, so each is
        // released before the thing it depends on.
        backend.Dispose();
        SDL_DestroyRenderer(renderer);
        SDL_DestroySurface(surface);
    }

    private (int r, int g, int b) Pixel(int x, int y)
    {
        var (px, w, _) = backend.ReadPixels();
        // Four bytes a pixel, rows from the top: pixel (8, 8) on the 16 wide surface begins at (8
        // * 16 + 8) * 4 = 544. Alpha, at i + 3, is left out.
        int i = (y * w + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    /// <summary>
    /// The tolerance absorbs rounding: half of 255 is 127.5, which may come out as 127 or 128.
    /// </summary>
    private static void Near((int r, int g, int b) expected, (int r, int g, int b) actual, int tolerance = 3)
    {
        Assert.True(Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance, $"expected about {expected}, got {actual}");
    }

    /// <summary>A quad over the whole surface with the given texture coordinates at its right and bottom edges.</summary>
    private void Quad(Texture? t, float uMax = 1, float vMax = 1, Color? tint = null)
    {
        // The tint is multiplied into the texture, so white leaves its colours as they are.
        var c = tint ?? Color.White;
        Span<Vertex> v =
        [
            new(0, 0, c, 0, 0), new(Size, 0, c, uMax, 0),
            new(Size, Size, c, uMax, vMax), new(0, Size, c, 0, vMax),
        ];
        // Two triangles that share the diagonal from the top left corner to the bottom right one.
        backend.DrawGeometry(t, v, [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>
    /// ToArray makes a new array for each texture, so a test may write into Pixels without changing
    /// the shared colours below.
    /// </summary>
    private static Texture FromPixels(int w, int h, params byte[][] rgba) => new("t", w, h, rgba.SelectMany(p => p).ToArray());

    private static readonly byte[] Red = [255, 0, 0, 255], Green = [0, 255, 0, 255], Blue = [0, 0, 255, 255], White = [255, 255, 255, 255];

    /// <summary>
    /// Colour and alpha from 0 to 1, then the expected bytes. White at alpha 0.5 gives 255 * 0.5 +
    /// 0 * 0.5, about 128; were the colour taken as already multiplied by its alpha, the result
    /// would be 255.
    /// </summary>
    public static TheoryData<float, float, float, float, int, int, int> Fills => new()
    {
        { 1, 0, 0, 1, 255, 0, 0 },
        { 0, 0.5f, 1, 1, 0, 128, 255 },
        // straight alpha over black
        { 1, 1, 1, 0.5f, 128, 128, 128 },
        { 1, 1, 1, 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Fills))]
    public void FillRectBlendsStraightAlphaOverWhatIsThere(float r, float g, float b, float a, int er, int eg, int eb)
    {
        backend.FillRect(new PixelRect(0, 0, Size, Size), new Color(r, g, b, a));
        Near((er, eg, eb), Pixel(8, 8));
    }

    [Fact]
    public void TexturePixelsKeepTheirByteOrderAndRowOrder()
    {
        // rows top-down: red green / blue white
        Quad(FromPixels(2, 2, Red, Green, Blue, White));
        // Each texel covers 8 by 8 pixels. The samples lie near the outer corners, away from the
        // middle, where filtering could mix neighbours.
        Near((255, 0, 0), Pixel(1, 1));
        Near((0, 255, 0), Pixel(14, 1));
        Near((0, 0, 255), Pixel(1, 14));
        Near((255, 255, 255), Pixel(14, 14));
    }

    [Fact]
    public void VertexColourTintsAndPlainGeometryNeedsNoTexture()
    {
        Quad(null, tint: new Color(0, 1, 0, 1));
        Near((0, 255, 0), Pixel(8, 8));
        Quad(FromPixels(1, 1, White), tint: new Color(1, 0, 0, 1));
        Near((255, 0, 0), Pixel(8, 8));
    }

    [Fact]
    public void APictureHandedOverAheadIsUploadedThenAndDrawnWithoutDecodingAgain()
    {
        const int Side = 300;
        var file = Path.Combine(Path.GetTempPath(), "spinfire-preload-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var px = Enumerable.Range(0, Side * Side).SelectMany(_ => Green).ToArray();
            using (var fs = File.Create(file))
                new StbImageWriteSharp.ImageWriter().WritePng(px, Side, Side, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, fs);
            var t = Texture.LoadPng(file);
            Assert.Equal(px, t.Pixels);
            backend.Preload(t);
            // The renderer holds it now: a picture this large gives its decoded pixels up.
            Assert.False(t.IsDecoded);
            // With the file gone, the draw can only succeed from what Preload uploaded.
            File.Delete(file);
            Quad(t);
            Near((0, 255, 0), Pixel(8, 8));
            Assert.False(t.IsDecoded);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void WarmingTheRendererUpLeavesItDrawingAsBefore()
    {
        // WarmUp works on the raw renderer without the backend knowing, so any state it left
        // changed should show in the fill, the textured quad or the plain quad that follow.
        SdlRenderBackend.WarmUp(renderer);
        backend.FillRect(new PixelRect(0, 0, Size, Size), new Color(0, 0, 1, 1));
        Quad(FromPixels(2, 2, Red, Green, Blue, White));
        Near((255, 0, 0), Pixel(1, 1));
        Near((255, 255, 255), Pixel(14, 14));
        Quad(null, tint: new Color(0, 1, 0, 1));
        Near((0, 255, 0), Pixel(8, 8));
    }

    [Fact]
    public void ChangedTextureIsUploadedAgain()
    {
        var t = FromPixels(1, 1, Red);
        Quad(t);
        Near((255, 0, 0), Pixel(8, 8));
        Blue.CopyTo(t.Pixels, 0);
        // The pixels were overwritten in place and the texture is still the same object; this call
        // is what marks the copy uploaded by the first draw as out of date.
        t.MarkChanged();
        Quad(t);
        Near((0, 0, 255), Pixel(8, 8));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RepeatWrapsTextureCoordinatesAndOtherwiseClamps(bool repeat)
    {
        // left column red, right column green; u runs 0..2 across the quad
        var t = FromPixels(2, 2, Red, Green, Red, Green);
        t.Repeat = repeat;
        Quad(t, uMax: 2);
        // The centre of pixel 10 has u = 10.5 / 16 * 2 = 1.3125. Repeated, that is 0.3125, in the
        // red left half; clamped, it is 1, the green right edge. Comparing red with green leaves
        // room for filtering.
        var (r, g, _) = Pixel(10, 8);
        if (repeat) Assert.True(r > g, $"wrapped texture should be red here, got r={r} g={g}");
        else Assert.True(g > r, $"clamped texture should be green here, got r={r} g={g}");
    }

    [Fact]
    public void ClipLimitsDrawingUntilCleared()
    {
        backend.SetClip(new PixelRect(0, 0, Size / 2, Size));
        backend.FillRect(new PixelRect(0, 0, Size, Size), new Color(1, 0, 0));
        Near((255, 0, 0), Pixel(2, 8));
        Near((0, 0, 0), Pixel(12, 8));

        // An empty rectangle must shut out all drawing and not count as having no clip, which is
        // what null means: the red fill stays.
        backend.SetClip(new PixelRect(0, 0, 0, 0));
        backend.FillRect(new PixelRect(0, 0, Size, Size), new Color(0, 1, 0));
        Near((255, 0, 0), Pixel(2, 8));

        backend.SetClip(null);
        backend.FillRect(new PixelRect(0, 0, Size, Size), new Color(0, 0, 1));
        Near((0, 0, 255), Pixel(12, 8));
    }

    [Fact]
    public void ScreenshotIsAnOpaquePngOfTheOutput()
    {
        backend.FillRect(new PixelRect(0, 0, Size, Size / 2), new Color(1, 0.5f, 0));
        var file = Path.Combine(Path.GetTempPath(), $"spinfire-shot-{Guid.NewGuid():N}.png");
        try
        {
            backend.WritePng(file);
            using var fs = File.OpenRead(file);
            var img = StbImageSharp.ImageResult.FromStream(fs, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((Size, Size), (img.Width, img.Height));
            // Offset of the first pixel in the last row, 15 * 16 * 4 = 960. Only the top half was
            // filled, so orange at 0 and black here also show that the picture is not upside down.
            int bottom = (Size - 1) * Size * 4;
            Near((255, 128, 0), (img.Data[0], img.Data[1], img.Data[2]));
            Near((0, 0, 0), (img.Data[bottom], img.Data[bottom + 1], img.Data[bottom + 2]));
            // Every fourth byte from index 3 is an alpha value; the half that was never drawn on
            // must be opaque too.
            Assert.True(img.Data.Where((_, i) => i % 4 == 3).All(a => a == 255), "alpha should be opaque everywhere");
        }
        finally { File.Delete(file); }
    }
}
