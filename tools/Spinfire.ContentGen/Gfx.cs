/*
 * Wraps SkiaSharp in short helpers for surfaces, colours, paints, gradients, paths and computed
 * images. Fill and Stroke create a new paint that the caller must dispose, and Blur and Shade
 * alter that same paint and return it, so a chain still ends in one object for a using statement.
 * Surface and Pixels both work in premultiplied 8-bit RGBA, while the colours passed in are
 * straight. The class holds no state.
 */
using SkiaSharp;

namespace Spinfire.ContentGen;

/// <summary>Drawing shorthands shared by every picture.</summary>
public static class Gfx
{
    /// <summary>
    /// Skia reports failure by returning null; throwing here means callers can use the canvas
    /// without a check.
    /// </summary>
    public static SKSurface Surface(int w, int h)
        => SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul))
           ?? throw new InvalidOperationException($"no {w}x{h} surface");

    /// <summary>
    /// The casts keep the low 8 bits of each shift, so 0x2EE6FF splits into 2E, E6 and FF, and
    /// anything above 24 bits is dropped. Opacity is separate: 0.55 becomes 140.
    /// </summary>
    public static SKColor Hex(uint rgb, float a = 1f)
        => new((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb, (byte)Math.Clamp(MathF.Round(a * 255f), 0, 255));

    /// <summary>
    /// Replaces the opacity instead of multiplying it, so a colour's earlier alpha is lost.
    /// </summary>
    public static SKColor A(this SKColor c, float a) => c.WithAlpha((byte)Math.Clamp(MathF.Round(a * 255f), 0, 255));

    public static SKColor Mix(SKColor a, SKColor b, float t)
    {
        // Clamping keeps each channel between its two ends, so the byte casts cannot wrap. Halfway
        // from 46 to 255 is 150.5, which rounds to the even 150.
        t = Math.Clamp(t, 0, 1);
        return new SKColor(
            (byte)MathF.Round(a.Red + (b.Red - a.Red) * t),
            (byte)MathF.Round(a.Green + (b.Green - a.Green) * t),
            (byte)MathF.Round(a.Blue + (b.Blue - a.Blue) * t),
            (byte)MathF.Round(a.Alpha + (b.Alpha - a.Alpha) * t));
    }

    public static SKColor Grey(float v, float a = 1f)
    {
        byte g = (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
        return new SKColor(g, g, g, (byte)Math.Clamp(MathF.Round(a * 255f), 0, 255));
    }

    public static SKPaint Fill(SKColor c) => new() { IsAntialias = true, Color = c, Style = SKPaintStyle.Fill };

    public static SKPaint Fill(SKShader s) => new() { IsAntialias = true, Shader = s, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) => new()
    {
        IsAntialias = true, Color = c, Style = SKPaintStyle.Stroke, StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    public static SKPaint Blur(this SKPaint p, float sigma, SKBlurStyle style = SKBlurStyle.Normal)
    {
        // A sigma of zero or less leaves the paint as it was, including any filter already set.
        if (sigma > 0) p.MaskFilter = SKMaskFilter.CreateBlur(style, sigma);
        return p;
    }

    public static SKPaint Shade(this SKPaint p, SKShader s)
    {
        p.Shader = s;
        return p;
    }

    /// <summary>
    /// Without positions the colours are spaced evenly, and beyond the radius the last colour
    /// continues.
    /// </summary>
    public static SKShader Radial(float x, float y, float r, SKColor[] colors, float[]? pos = null)
        => SKShader.CreateRadialGradient(new SKPoint(x, y), r, colors, pos, SKShaderTileMode.Clamp);

    public static SKShader Linear(float x0, float y0, float x1, float y1, SKColor[] colors, float[]? pos = null)
        => SKShader.CreateLinearGradient(new SKPoint(x0, y0), new SKPoint(x1, y1), colors, pos, SKShaderTileMode.Clamp);

    public static SKShader Sweep(float x, float y, SKColor[] colors, float[]? pos = null)
        => SKShader.CreateSweepGradient(new SKPoint(x, y), colors, pos);

    public static SKPath Star(float cx, float cy, float outer, float inner, int points, float rotDeg = -90)
    {
        var p = new SKPath();
        // Tips and notches alternate every 180 / points degrees, so 5 points give 10 corners 36
        // degrees apart. As y grows downwards, the default -90 points the first tip up.
        for (int i = 0; i < points * 2; i++)
        {
            float r = i % 2 == 0 ? outer : inner;
            float a = (rotDeg + i * 180f / points) * MathF.PI / 180f;
            var pt = new SKPoint(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a));
            if (i == 0) p.MoveTo(pt); else p.LineTo(pt);
        }
        p.Close();
        return p;
    }

    public static SKPath Polygon(params SKPoint[] pts)
    {
        var p = new SKPath();
        p.AddPoly(pts, true);
        return p;
    }

    public static SKPoint Polar(float cx, float cy, float r, float angleRad) => new(cx + r * MathF.Cos(angleRad), cy + r * MathF.Sin(angleRad));

    /// <summary>Builds a picture pixel by pixel; f returns straight (not premultiplied) RGBA in 0..1.</summary>
    public static SKImage Pixels(int w, int h, Func<int, int, (float r, float g, float b, float a)> f)
    {
        var bytes = new byte[w * h * 4];
        // Rows run in parallel without a lock because each writes only its own stretch of the
        // array. The callback must therefore not change shared state.
        Parallel.For(0, h, y =>
        {
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = f(x, y);
                a = Math.Clamp(a, 0, 1);
                int i = (y * w + x) * 4;
                // Colour is multiplied by alpha to match the premultiplied format declared below:
                // red 1 at alpha 0.5 is stored as 128.
                bytes[i] = ToByte(r * a);
                bytes[i + 1] = ToByte(g * a);
                bytes[i + 2] = ToByte(b * a);
                bytes[i + 3] = ToByte(a);
            }
        });
        return SKImage.FromPixelCopy(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul), bytes, w * 4)
               ?? throw new InvalidOperationException("pixel copy failed");
    }

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Eases from 0 at e0 to 1 at e1 and stays flat outside; a quarter of the way gives about 0.16.
    /// The two edges must differ, because their distance is the divisor.
    /// </summary>
    public static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    public static SKSamplingOptions Smooth => new(SKCubicResampler.Mitchell);
}
