using System.Text.RegularExpressions;
using SkiaSharp;

namespace Spinfire.ContentGen;

/// <summary>Scales the game's own captures of its levels down to the size a level slot shows.</summary>
public static partial class Thumbnails
{
    public const int Width = 320, Height = 180;

    [GeneratedRegex(@"^level-[0-9]+\.png$")]
    private static partial Regex LevelPicture();

    public static int Copy(string fromDir, string toDir)
    {
        if (!Directory.Exists(fromDir))
        {
            Console.Error.WriteLine($"no captures in {fromDir}");
            return 0;
        }
        Directory.CreateDirectory(toDir);
        int n = 0;
        foreach (var file in Directory.GetFiles(fromDir, "level-*.png").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            if (!LevelPicture().IsMatch(name)) continue;
            using var source = SKBitmap.Decode(file);
            if (source == null) { Console.Error.WriteLine($"{file}: not a picture"); continue; }
            using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
            // Cover the slot's shape; a window of another shape loses its edges, not its proportions.
            float scale = Math.Max(Width / (float)source.Width, Height / (float)source.Height);
            float w = source.Width * scale, h = source.Height * scale;
            using var image = SKImage.FromBitmap(source);
            surface.Canvas.DrawImage(image, new SKRect((Width - w) / 2, (Height - h) / 2, (Width + w) / 2, (Height + h) / 2), Gfx.Smooth);
            using var snap = surface.Snapshot();
            using var bitmap = SKBitmap.FromImage(snap);
            File.WriteAllBytes(Path.Combine(toDir, name), RoundedPng(bitmap));
            Console.Out.WriteLine($"{name}: {source.Width}x{source.Height} -> {Width}x{Height}");
            n++;
        }
        return n;
    }

    // The slot draws its picture 192 x 108 under a frame whose line runs 4 units inside the picture's edge
    // with corners of radius 22 (Menu/LevelSlot, Sprites/Menu/slot_frame): the picture ends on that line.
    private const float Scale = Width / 192f, Inset = 4f * Scale, Radius = 22f * Scale;

    /// <summary>Rounds the corners of every level picture in the folder to the slot's frame; running it again changes nothing.</summary>
    public static int RoundAll(string dir)
    {
        int n = 0;
        foreach (var file in Directory.GetFiles(dir, "level-*.png").Order(StringComparer.Ordinal))
        {
            if (!LevelPicture().IsMatch(Path.GetFileName(file))) continue;
            using var source = SKBitmap.Decode(file);
            if (source == null || source.Width != Width || source.Height != Height) { Console.Error.WriteLine($"{file}: not a {Width}x{Height} picture"); continue; }
            var bytes = RoundedPng(source);
            if (!File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes)) { File.WriteAllBytes(file, bytes); n++; }
        }
        return n;
    }

    /// <summary>How much of a pixel lies inside the frame's rounded line, 0..1.</summary>
    public static float Coverage(int x, int y)
    {
        float px = x + 0.5f, py = y + 0.5f;
        float hw = Width / 2f - Inset, hh = Height / 2f - Inset;
        float dx = MathF.Max(MathF.Abs(px - Width / 2f) - (hw - Radius), 0f), dy = MathF.Max(MathF.Abs(py - Height / 2f) - (hh - Radius), 0f);
        float outside = MathF.Sqrt(dx * dx + dy * dy) - Radius;
        if (dx == 0 && dy == 0) outside = MathF.Max(MathF.Abs(px - Width / 2f) - hw, MathF.Abs(py - Height / 2f) - hh);
        return Math.Clamp(0.5f - outside, 0f, 1f);
    }

    private static byte[] RoundedPng(SKBitmap source)
    {
        var info = new SKImageInfo(source.Width, source.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        source.CopyTo(bmp, SKColorType.Rgba8888);
        for (int y = 0; y < bmp.Height; y++)
            for (int x = 0; x < bmp.Width; x++)
            {
                var c = bmp.GetPixel(x, y);
                // The smaller of the two, so a picture rounded once is left as it is.
                byte a = (byte)Math.Min(c.Alpha, (int)MathF.Round(255f * Coverage(x, y)));
                bmp.SetPixel(x, y, a == 0 ? SKColors.Transparent : c.WithAlpha(a));
            }
        using var image = SKImage.FromBitmap(bmp);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
