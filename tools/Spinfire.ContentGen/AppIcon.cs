using SkiaSharp;
using static Spinfire.ContentGen.Gfx;

namespace Spinfire.ContentGen;

/// <summary>The game's icon for the window and the desktop entry: the default ball, flame trailing, on a night tile.</summary>
public static class AppIcon
{
    public const int Size = 256;

    public static void Write(Output o) => o.Png("Sprites/App/icon.png", Icon(o));

    private static SKImage Icon(Output o)
    {
        using var surf = Surface(Size, Size);
        var c = surf.Canvas;
        var tile = new SKRoundRect(new SKRect(8, 8, Size - 8, Size - 8), 52);
        using (var p = Fill(SKColors.Black.A(0.45f)).Blur(5)) c.DrawRoundRect(new SKRoundRect(new SKRect(10, 14, Size - 6, Size - 4), 52), p);
        using (var p = Fill(Linear(0, 8, 0, Size - 8, [Hex(0x3A1F78), Hex(0x1C0F44), Hex(0x0D0720)], [0, 0.55f, 1]))) c.DrawRoundRect(tile, p);

        c.Save();
        c.ClipRoundRect(tile, antialias: true);
        // A few stars, placed by a fixed seed so a rerun draws the same tile.
        var rng = new Rng(4242);
        for (int i = 0; i < 18; i++)
        {
            using var p = Fill(SKColors.White.A(rng.R(0.25f, 0.8f)));
            c.DrawCircle(rng.R(20, Size - 20), rng.R(20, Size - 20), rng.R(0.8f, 2.2f), p);
        }
        // The flame licks down-left from the ball, which leans into its push.
        c.Save();
        c.Translate(136, 116);
        c.RotateDegrees(-35);
        var flame = o.Images["Sprites/Ball/flame.png"];
        var propulsor = o.Images["Sprites/Ball/propulsor_default.png"];
        var ball = o.Images["Sprites/Ball/ball_default.png"];
        using (var glow = Fill(Hex(0xFF6A1A, 0.6f)).Blur(16)) c.DrawOval(new SKRect(-34, 50, 34, 170), glow);
        // The flame picture is white so skins can tint it; the icon wears the default fire.
        using (var tint = new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(Hex(0xFF8A2A), SKBlendMode.Modulate) })
            c.DrawImage(flame, new SKRect(-34, 58, 34, 194), Smooth, tint);
        c.DrawImage(propulsor, new SKRect(-36, 34, 36, 82), Smooth);
        c.DrawImage(ball, new SKRect(-66, -92, 66, 40), Smooth);
        c.Restore();
        c.Restore();
        using (var p = Stroke(Hex(0x7FE9FF, 0.6f), 3)) c.DrawRoundRect(tile, p);
        return surf.Snapshot();
    }
}
