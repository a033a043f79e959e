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
            using var data = snap.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(toDir, name), data.ToArray());
            Console.Out.WriteLine($"{name}: {source.Width}x{source.Height} -> {Width}x{Height}");
            n++;
        }
        return n;
    }
}
