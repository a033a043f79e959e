/*
 * Draws the interface sprites in code, and Write hands each one to the output with its path. The
 * panel and stars carry their own colours, while buttons and icons stay white or grey. Both
 * buttons share Bevel; each icon routine only draws, because Icon owns its canvas, paints and
 * snapshot. Shapes use fixed pixel coordinates, so resizing a canvas means moving the shapes as
 * well. Layers go down from back to front, and their order is part of the look.
 */
using SkiaSharp;
using static Spinfire.ContentGen.Gfx;

namespace Spinfire.ContentGen;

/// <summary>Panels, buttons, icons and stars for the interface. Buttons and icons are white for tinting.</summary>
public static class UiArt
{
    public static void Write(Output o)
    {
        // The rounded corners end 46 px in (8 margin plus 38 radius), inside the 56 px border, so
        // stretching the middle leaves them intact.
        o.Png("Sprites/UI/panel.png", Panel(), new SpriteMeta(100, Border: [56, 56, 56, 56]));
        // The round ends reach x = 64, inside the 68 px side borders, so a wider button keeps its
        // caps.
        o.Png("Sprites/UI/button.png", Button(), new SpriteMeta(100, Border: [68, 60, 68, 60]));
        // Passes no SpriteMeta, as the default of 100 ppu, centred, fits this and the icons and
        // stars below.
        o.Png("Sprites/UI/button_round.png", ButtonRound());
        o.Png("Sprites/UI/icon_pause.png", Icon(Pause));
        o.Png("Sprites/UI/icon_play.png", Icon(Play));
        o.Png("Sprites/UI/icon_restart.png", Icon(Restart));
        o.Png("Sprites/UI/icon_next.png", Icon(Next));
        o.Png("Sprites/UI/icon_home.png", Icon(Home));
        o.Png("Sprites/UI/icon_levels.png", Icon(Levels));
        o.Png("Sprites/UI/icon_close.png", Icon(Close));
        o.Png("Sprites/UI/icon_ball.png", Icon(BallIcon));
        o.Png("Sprites/UI/icon_settings.png", Icon(Gear));
        o.Png("Sprites/UI/star_full.png", StarFull());
        o.Png("Sprites/UI/star_empty.png", StarEmpty());
    }

    private static SKImage Panel()
    {
        using var surf = Surface(256, 256);
        var c = surf.Canvas;
        var rr = new SKRoundRect(new SKRect(8, 8, 248, 248), 38);
        // The halo goes down first; the nearly opaque fill then covers its inner half and leaves
        // the glow outside the edge.
        using (var p = Stroke(Hex(0x8A4DFF, 0.45f), 6).Blur(5)) c.DrawRoundRect(rr, p);
        using (var p = Fill(Linear(0, 8, 0, 248, [Hex(0x26144E, 0.9f), Hex(0x140A30, 0.92f)]))) c.DrawRoundRect(rr, p);

        // The clip keeps only the inward half of this wide blurred stroke. It is restored
        // afterwards so that the border lines aren't cut.
        c.Save();
        c.ClipRoundRect(rr, antialias: true);
        using (var p = Stroke(Hex(0x6A3AFF, 0.45f), 22).Blur(10)) c.DrawRoundRect(rr, p);
        c.Restore();

        // Uniform border colour so 9-slice stretching can't smear a gradient.
        using (var p = Stroke(Hex(0x2EE6FF, 0.9f), 3)) c.DrawRoundRect(rr, p);
        // Set 6 px inside the border with a radius 6 smaller, so the two corner curves stay
        // concentric.
        var inner = new SKRoundRect(new SKRect(14, 14, 242, 242), 32);
        using (var p = Stroke(SKColors.White.A(0.12f), 1.5f)) c.DrawRoundRect(inner, p);
        return surf.Snapshot();
    }

    private static SKImage Button()
    {
        using var surf = Surface(256, 128);
        var c = surf.Canvas;
        // A radius of 60 on a height of 120 gives half-circle ends.
        var rr = new SKRoundRect(new SKRect(4, 4, 252, 124), 60);
        Bevel(c, rr, 120);
        return surf.Snapshot();
    }

    private static SKImage ButtonRound()
    {
        using var surf = Surface(256, 256);
        var c = surf.Canvas;
        // A radius of half the side turns the square into a circle.
        var rr = new SKRoundRect(new SKRect(4, 4, 252, 252), 124);
        Bevel(c, rr, 248);
        return surf.Snapshot();
    }

    // Greyscale bevel: light top, slightly darker bottom rim, so a tint keeps its shape.
    private static void Bevel(SKCanvas c, SKRoundRect rr, float h)
    {
        // h should be the height of rr, since the rim and shine are fractions of it: at 120 the
        // shine runs from 8.4 to 54 px below the top.
        float top = rr.Rect.Top, bottom = rr.Rect.Bottom;
        using (var p = Fill(Linear(0, top, 0, bottom, [Grey(1), Grey(0.93f), Grey(0.8f)], [0, 0.55f, 1]))) c.DrawRoundRect(rr, p);
        c.Save();
        // Inside the clip the blurred rim darkens only the inner edge, and the shine can't spill
        // over it. The crisp outline comes after Restore to keep its full width.
        c.ClipRoundRect(rr, antialias: true);
        using (var p = Stroke(Grey(0.62f, 0.8f), h * 0.08f).Blur(h * 0.04f)) c.DrawRoundRect(rr, p);
        var shine = new SKRoundRect(new SKRect(rr.Rect.Left + h * 0.12f, top + h * 0.07f, rr.Rect.Right - h * 0.12f, top + h * 0.45f), rr.Radii[0].X * 0.8f);
        using (var p = Fill(Linear(0, shine.Rect.Top, 0, shine.Rect.Bottom, [Grey(1, 0.9f), Grey(1, 0)])).Blur(2)) c.DrawRoundRect(shine, p);
        c.Restore();
        using (var p = Stroke(Grey(0.7f), 2)) c.DrawRoundRect(rr, p);
    }

    /// <summary>
    /// All icon routines share one delegate shape, so each receives both paints even if it draws
    /// with one. The paints are disposed here and must not be kept.
    /// </summary>
    private static SKImage Icon(Action<SKCanvas, SKPaint, SKPaint> draw)
    {
        using var surf = Surface(128, 128);
        var c = surf.Canvas;
        using var fill = Fill(SKColors.White);
        using var stroke = Stroke(SKColors.White, 16);
        draw(c, fill, stroke);
        return surf.Snapshot();
    }

    private static void Pause(SKCanvas c, SKPaint f, SKPaint s)
    {
        c.DrawRoundRect(new SKRoundRect(new SKRect(30, 22, 54, 106), 7), f);
        c.DrawRoundRect(new SKRoundRect(new SKRect(74, 22, 98, 106), 7), f);
    }

    private static void Play(SKCanvas c, SKPaint f, SKPaint s)
    {
        using var tri = Polygon(new SKPoint(40, 26), new SKPoint(102, 64), new SKPoint(40, 102));
        // Stroking the same outline adds 7 px all round, so the left edge sits at x = 33, not 40.
        using var round = Stroke(SKColors.White, 14);
        c.DrawPath(tri, f);
        c.DrawPath(tri, round);
    }

    private static void Restart(SKCanvas c, SKPaint f, SKPaint s)
    {
        // Arc runs anticlockwise from the head, so the head points the way the loop turns.
        const float head = -70f;
        using var arc = new SKPath();
        // Sweeping -285 degrees leaves a gap of 75 for the arrowhead. Skia counts angles
        // clockwise, so a negative sweep runs the other way.
        arc.AddArc(new SKRect(24, 26, 104, 106), head, -285);
        c.DrawPath(arc, s);
        float a = head * MathF.PI / 180;
        var p = Polar(64, 66, 40, a);
        // t points clockwise along the circle and n straight out from its centre. The head reaches
        // 24 px forward along t and 20 px to either side along n, wider than the 16 px line. The
        // centre and radius passed to Polar must match the arc's box.
        var t = new SKPoint(-MathF.Sin(a), MathF.Cos(a));
        var n = new SKPoint(MathF.Cos(a), MathF.Sin(a));
        using var tri = Polygon(
            new SKPoint(p.X + t.X * 24, p.Y + t.Y * 24),
            new SKPoint(p.X + n.X * 20 - t.X * 4, p.Y + n.Y * 20 - t.Y * 4),
            new SKPoint(p.X - n.X * 20 - t.X * 4, p.Y - n.Y * 20 - t.Y * 4));
        using var round = Stroke(SKColors.White, 6);
        c.DrawPath(tri, f);
        c.DrawPath(tri, round);
    }

    private static void Next(SKCanvas c, SKPaint f, SKPaint s)
    {
        using var tri = Polygon(new SKPoint(28, 28), new SKPoint(84, 64), new SKPoint(28, 100));
        using var round = Stroke(SKColors.White, 12);
        c.DrawPath(tri, f);
        c.DrawPath(tri, round);
        // The bar starts at 86, where the triangle's thickened tip runs into it, so the two read
        // as one sign.
        c.DrawRoundRect(new SKRoundRect(new SKRect(86, 24, 104, 104), 6), f);
    }

    private static void Home(SKCanvas c, SKPaint f, SKPaint s)
    {
        using var roof = new SKPath();
        roof.MoveTo(18, 64);
        roof.LineTo(64, 22);
        roof.LineTo(110, 64);
        c.DrawPath(roof, s);
        using var walls = new SKPath();
        walls.AddRoundRect(new SKRoundRect(new SKRect(34, 58, 94, 108), 6));
        using var door = new SKPath();
        // The door runs to 120, past the foot of the wall at 108, so the cut leaves an open
        // doorway.
        door.AddRoundRect(new SKRoundRect(new SKRect(55, 78, 73, 120), 4));
        // The door is subtracted so that it is see-through. If the path operation fails, the walls
        // are drawn solid.
        using var house = walls.Op(door, SKPathOp.Difference) ?? new SKPath(walls);
        c.DrawPath(house, f);
    }

    private static void Gear(SKCanvas c, SKPaint f, SKPaint s)
    {
        // Eight square teeth round a wheel with a hole through it.
        using var gear = new SKPath();
        gear.AddCircle(64, 64, 36);
        for (int i = 0; i < 8; i++)
        {
            using var tooth = new SKPath();
            // The tooth reaches down to y = 40 while the wheel's top is at 28; the overlap lets
            // the union fuse them.
            tooth.AddRoundRect(new SKRoundRect(new SKRect(54, 10, 74, 40), 4));
            tooth.Transform(SKMatrix.CreateRotationDegrees(i * 45f, 64, 64));
            using var joined = gear.Op(tooth, SKPathOp.Union);
            // The union is a separate path, copied back so the next tooth adds to it. If the
            // operation fails, that tooth is left out.
            if (joined != null) { gear.Reset(); gear.AddPath(joined); }
        }
        using var hole = new SKPath();
        hole.AddCircle(64, 64, 15);
        using var wheel = gear.Op(hole, SKPathOp.Difference) ?? new SKPath(gear);
        c.DrawPath(wheel, f);
    }

    private static void Levels(SKCanvas c, SKPaint f, SKPaint s)
    {
        // Squares of 24 px at steps of 32 leave gaps of 8 and span 20 to 108, centred on 64.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                c.DrawRoundRect(new SKRoundRect(new SKRect(20 + i * 32, 20 + j * 32, 44 + i * 32, 44 + j * 32), 6), f);
    }

    private static void Close(SKCanvas c, SKPaint f, SKPaint s)
    {
        using var x = Stroke(SKColors.White, 18);
        c.DrawLine(32, 32, 96, 96, x);
        c.DrawLine(96, 32, 32, 96, x);
    }

    private static void BallIcon(SKCanvas c, SKPaint f, SKPaint s)
    {
        // Ball with its flame below, split by a gap; the cut-out chevron shows its nose.
        using var flame = new SKPath();
        flame.MoveTo(40, 88);
        flame.QuadTo(40, 104, 46, 116);
        flame.QuadTo(52, 108, 55, 106);
        flame.QuadTo(58, 118, 64, 127);
        flame.QuadTo(70, 118, 73, 106);
        flame.QuadTo(76, 108, 82, 116);
        flame.QuadTo(88, 104, 88, 88);
        // The flame's top edge curves up to y = 85 at the middle, while the ball ends at 78; that
        // is the gap between them.
        flame.QuadTo(64, 82, 40, 88);
        flame.Close();
        c.DrawPath(flame, f);
        using var ball = new SKPath();
        ball.AddCircle(64, 42, 36);
        using var chev = new SKPath();
        chev.MoveTo(47, 44);
        chev.LineTo(64, 27);
        chev.LineTo(81, 44);
        using var cut = Stroke(SKColors.White, 10);
        using var chevOutline = new SKPath();
        // Path operations work on areas, so the 10 px chevron line is first turned into its
        // outline.
        cut.GetFillPath(chev, chevOutline);
        // If the subtraction fails, the body is empty and only the flame is drawn.
        using var body = ball.Op(chevOutline, SKPathOp.Difference) ?? new SKPath();
        c.DrawPath(body, f);
    }

    private static SKImage StarFull()
    {
        using var surf = Surface(128, 128);
        var c = surf.Canvas;
        using var star = Star(64, 68, 52, 23, 5);
        // From back to front: blurred glow, orange rim, then the gradient fill that hides the
        // rim's inner half.
        using (var p = Fill(Hex(0xFFB020, 0.85f)).Blur(7)) c.DrawPath(star, p);
        using (var p = Stroke(Hex(0xFF8A1A), 8)) c.DrawPath(star, p);
        using (var p = Fill(Radial(58, 54, 60, [Hex(0xFFFBD0), Hex(0xFFD84A), Hex(0xFFA21A)], [0, 0.45f, 1]))) c.DrawPath(star, p);
        c.Save();
        c.ClipPath(star, antialias: true);
        // The clip holds the pale band to the star's upper part, above y = 60.
        using (var p = Fill(SKColors.White.A(0.35f))) c.DrawRect(0, 0, 128, 60, p);
        c.Restore();
        using (var p = Stroke(Hex(0xFFF2A0), 2)) c.DrawPath(star, p);
        return surf.Snapshot();
    }

    private static SKImage StarEmpty()
    {
        using var surf = Surface(128, 128);
        var c = surf.Canvas;
        // Uses the same outline as StarFull, so an empty star and a full one line up when swapped.
        using var star = Star(64, 68, 52, 23, 5);
        using (var p = Fill(Hex(0x140A30, 0.6f))) c.DrawPath(star, p);
        using (var p = Stroke(Hex(0x7A6AA8, 0.9f), 5)) c.DrawPath(star, p);
        return surf.Snapshot();
    }
}
