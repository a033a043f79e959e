/*
 * Paints each shop picture with Skia on a surface of its own and hands the snapshot to Output
 * under a fixed path. The drawing methods depend only on constants, so their order does not
 * matter. No meta or world size is passed, so these pictures get no sidecar file and no size
 * check. Slot, cover and selection frame use the same 256 px canvas and matching outlines, so they
 * line up when stacked.
 */
using SkiaSharp;
using static Spinfire.ContentGen.Gfx;

namespace Spinfire.ContentGen;

/// <summary>The skin shop's pieces: rarity slot, locked cover, video icon, selection mark, page dot, arrows.</summary>
public static class ShopArt
{
    public static void Write(Output o)
    {
        o.Png("Sprites/UI/slot.png", Slot());
        o.Png("Sprites/UI/slot_locked.png", Locked());
        o.Png("Sprites/UI/slot_frame.png", Frame());
        o.Png("Sprites/UI/icon_video.png", VideoIcon());
        o.Png("Sprites/UI/mark_selected.png", Check());
        o.Png("Sprites/UI/dot.png", Dot());
        o.Png("Sprites/UI/glow.png", Glow());
        o.Png("Sprites/UI/icon_arrow.png", Arrow(back: false));
        o.Png("Sprites/UI/icon_back.png", Arrow(back: true));
    }

    /// <summary>
    /// Shared by the slot and its locked cover, so a change moves both together; Frame has its own
    /// outline to adjust. The 10 px margin leaves room for the blur and the outer half of the rim.
    /// </summary>
    private static readonly SKRoundRect SlotShape = new(new SKRect(10, 10, 246, 246), 44);

    private static SKImage Slot()
    {
        // Greyscale so the rarity colour tints it: bright rim, a darker well in the middle for the ball.
        using var surf = Surface(256, 256);
        var c = surf.Canvas;
        using (var p = Fill(Grey(1, 0.5f)).Blur(6)) c.DrawRoundRect(SlotShape, p);
        using (var p = Fill(Linear(0, 10, 0, 246, [Grey(0.95f), Grey(0.7f), Grey(0.5f)], [0, 0.5f, 1]))) c.DrawRoundRect(SlotShape, p);
        // The clip keeps the two rectangles below from painting the corners outside the rounded
        // shape. It is lifted before the rim is drawn, since half of that 5 px stroke lies outside
        // the shape and would be cut off.
        c.Save();
        c.ClipRoundRect(SlotShape, antialias: true);
        using (var p = Fill(Radial(128, 118, 120, [Grey(0.18f, 0.95f), Grey(0.3f, 0.85f), Grey(0.55f, 0)], [0, 0.6f, 1]))) c.DrawRect(0, 0, 256, 256, p);
        using (var p = Fill(Linear(0, 10, 0, 90, [Grey(1, 0.35f), Grey(1, 0)]))) c.DrawRect(0, 0, 256, 90, p);
        c.Restore();
        using (var p = Stroke(Grey(1), 5)) c.DrawRoundRect(SlotShape, p);
        return surf.Snapshot();
    }

    private static SKImage Locked()
    {
        using var surf = Surface(256, 256);
        var c = surf.Canvas;
        using (var p = Fill(Hex(0x0A0418, 0.72f))) c.DrawRoundRect(SlotShape, p);
        c.Save();
        c.ClipRoundRect(SlotShape, antialias: true);
        // Each stripe climbs 256 px to the right, so the first starts at -256; starting at 0 would
        // leave the upper left half bare. Steps of 40 px lie about 28 px apart across the slant,
        // which makes the 14 px stripes and their gaps nearly equal.
        using (var p = Stroke(SKColors.White.A(0.05f), 14))
            for (int i = -256; i < 512; i += 40) c.DrawLine(i, 256, i + 256, 0, p);
        c.Restore();
        using (var p = Stroke(Hex(0x7A6AA8, 0.8f), 4)) c.DrawRoundRect(SlotShape, p);
        return surf.Snapshot();
    }

    private static SKImage Frame()
    {
        // The selected slot's glowing outline.
        using var surf = Surface(256, 256);
        var c = surf.Canvas;
        // Lies 4 px outside SlotShape on every side, with the corner radius larger by the same 4,
        // so the two outlines run parallel.
        var rr = new SKRoundRect(new SKRect(6, 6, 250, 250), 48);
        using (var p = Stroke(Hex(0x7DFFB0, 0.8f), 12).Blur(6)) c.DrawRoundRect(rr, p);
        using (var p = Stroke(Hex(0xE8FFF0), 5)) c.DrawRoundRect(rr, p);
        return surf.Snapshot();
    }

    private static SKImage VideoIcon()
    {
        using var surf = Surface(128, 128);
        var c = surf.Canvas;
        var screen = new SKRoundRect(new SKRect(10, 24, 118, 104), 18);
        using (var p = Fill(Hex(0xFF3A8A, 0.7f)).Blur(6)) c.DrawRoundRect(screen, p);
        using (var p = Fill(Linear(0, 24, 0, 104, [Hex(0xFF8A3A), Hex(0xFF2A7A)]))) c.DrawRoundRect(screen, p);
        using (var p = Stroke(SKColors.White, 5)) c.DrawRoundRect(screen, p);
        // Its corners average to about (63, 64), close to the screen's centre at (64, 64), so the
        // triangle looks centred although its box sits further right.
        using var tri = Polygon(new SKPoint(52, 44), new SKPoint(86, 64), new SKPoint(52, 84));
        using (var p = Fill(SKColors.White)) c.DrawPath(tri, p);
        using (var p = Stroke(SKColors.White, 6)) c.DrawPath(tri, p);
        return surf.Snapshot();
    }

    private static SKImage Check()
    {
        using var surf = Surface(96, 96);
        var c = surf.Canvas;
        using (var p = Fill(Hex(0x2AFF8A, 0.7f)).Blur(5)) c.DrawCircle(48, 48, 40, p);
        // The gradient's centre lies up and to the left of the disc's, as if lit from there. The
        // disc's far edge is about 51 px away, so a radius of 50 spans nearly all of it.
        using (var p = Fill(Radial(40, 38, 50, [Hex(0x9CFFC8), Hex(0x1AC85A)]))) c.DrawCircle(48, 48, 38, p);
        using (var p = Stroke(SKColors.White, 4)) c.DrawCircle(48, 48, 38, p);
        using var tick = new SKPath();
        tick.MoveTo(28, 50);
        tick.LineTo(42, 63);
        tick.LineTo(68, 34);
        using (var p = Stroke(SKColors.White, 10)) c.DrawPath(tick, p);
        return surf.Snapshot();
    }

    private static SKImage Dot()
    {
        using var surf = Surface(48, 48);
        var c = surf.Canvas;
        using (var p = Fill(SKColors.White)) c.DrawCircle(24, 24, 20, p);
        return surf.Snapshot();
    }

    private static SKImage Glow()
    {
        using var surf = Surface(256, 256);
        var c = surf.Canvas;
        // The gradient runs out exactly at the circle's radius, which touches the canvas edges, so
        // no hard rim shows.
        using (var p = Fill(Radial(128, 128, 128, [Grey(1, 0.9f), Grey(1, 0.35f), Grey(1, 0)], [0, 0.45f, 1]))) c.DrawCircle(128, 128, 128, p);
        return surf.Snapshot();
    }

    /// <summary>
    /// The back version is a shaft with a head pointing left, the other a bare chevron pointing
    /// right. Both paths stay open and are stroked; closing them would add a line across the back.
    /// </summary>
    private static SKImage Arrow(bool back)
    {
        using var surf = Surface(128, 128);
        var c = surf.Canvas;
        using var s = Stroke(SKColors.White, 18);
        if (back)
        {
            c.DrawLine(30, 64, 100, 64, s);
            using var head = new SKPath();
            head.MoveTo(62, 30);
            head.LineTo(28, 64);
            head.LineTo(62, 98);
            c.DrawPath(head, s);
        }
        else
        {
            using var chev = new SKPath();
            chev.MoveTo(46, 24);
            chev.LineTo(88, 64);
            chev.LineTo(46, 104);
            c.DrawPath(chev, s);
        }
        return surf.Snapshot();
    }
}
