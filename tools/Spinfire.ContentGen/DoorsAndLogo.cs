/*
 * Paints the two halves of a sliding door and a title logo, and hands each picture to an Output as
 * a PNG. Write is the entry point: it runs Door once per side, Door calls Plate for each raised
 * panel, and Logo shapes its lettering from the typeface the Output carries. Nothing is kept
 * between calls, and the random details come from generators seeded by constants or by plate
 * position. Layers are painted back to front, so the order of the draw calls decides what stays
 * visible.
 */
using SkiaSharp;
using static Spinfire.ContentGen.Gfx;

namespace Spinfire.ContentGen;

/// <summary>The blast doors that close between screens, and the title logo.</summary>
public static class DoorsAndLogo
{
    public static void Write(Output o)
    {
        o.Png("Sprites/UI/door_left.png", Door(left: true));
        o.Png("Sprites/UI/door_right.png", Door(left: false));
        o.Png("Sprites/UI/logo.png", Logo(o.Font));
    }

    /// <summary>
    /// All coordinates below put the seam at x = 960 and the outer edge at x = 0. The side changes
    /// two things only: the mirror transform and which slots hold teeth.
    /// </summary>
    private static SKImage Door(bool left)
    {
        const int W = 960, H = 1080;
        using var surf = Surface(W, H);
        var c = surf.Canvas;
        // Drawn as the left half; the right half is the mirror image with its teeth shifted one slot.
        if (!left)
        {
            // Skia applies the later call to points first, so x becomes 960 - x and the seam lands
            // on the left edge of the right door. With the two calls swapped, x would become -x -
            // 960 and everything would fall off the canvas.
            c.Translate(W, 0);
            c.Scale(-1, 1);
        }

        using (var p = Fill(Linear(0, 0, W, 0, [Hex(0x150C2C), Hex(0x2A1A52), Hex(0x3A2468)], [0, 0.7f, 1]))) c.DrawRect(0, 0, W, H, p);

        var plates = new[]
        {
            new SKRect(36, 36, 430, 296), new SKRect(456, 36, 860, 296),
            new SKRect(36, 336, 860, 744),
            new SKRect(36, 784, 430, 1044), new SKRect(456, 784, 860, 1044),
        };
        foreach (var r in plates) Plate(c, r);

        // Big chevrons on the middle plate point at the seam.
        for (int k = 0; k < 3; k++)
        {
            // The chevrons start at x = 420, 550 and 680, and their opacity rises with k, so they
            // brighten towards the seam. The last one ends at 790, inside the plate's right edge
            // at 860.
            float x = 420 + k * 130;
            using var chev = Polygon(new SKPoint(x, 420), new SKPoint(x + 70, 540), new SKPoint(x, 660), new SKPoint(x + 40, 660), new SKPoint(x + 110, 540), new SKPoint(x + 40, 420));
            using (var p = Fill(Hex(0x2EE6FF, 0.1f + k * 0.06f)).Blur(6)) c.DrawPath(chev, p);
            using (var p = Fill(Hex(0x2EE6FF, 0.12f + k * 0.08f))) c.DrawPath(chev, p);
            using (var p = Stroke(Hex(0x9BFBFF, 0.25f + k * 0.1f), 2)) c.DrawPath(chev, p);
        }
        // Hazard stripes along the middle plate's top and bottom.
        foreach (float y in new[] { 352f, 700f })
        {
            c.Save();
            // The stripes overshoot the band at both ends, from x = 40 to 908, and this clip trims
            // them to 60..836. The matching Restore is needed or everything drawn later would be
            // cut to this band.
            c.ClipRect(new SKRect(60, y, 836, y + 28));
            using (var p = Fill(Hex(0x0E0820))) c.DrawRect(60, y, 776, 28, p);
            using var stripe = Fill(Hex(0xFF3DDB, 0.55f));
            for (float x = 40; x < 860; x += 48)
            {
                // Each stripe is 24 wide on a pitch of 48, which leaves equal dark and bright
                // bars, and shifts 28 across over a height of 28, which gives a 45 degree slant.
                using var s = Polygon(new SKPoint(x, y + 28), new SKPoint(x + 24, y + 28), new SKPoint(x + 52, y), new SKPoint(x + 28, y));
                c.DrawPath(s, stripe);
            }
            c.Restore();
        }

        // Cyan light strips in the gaps between plates.
        foreach (float y in new[] { 316f, 764f })
        {
            // The centres 316 and 764 are the midpoints of the 40 pixel gaps between plate rows
            // (296 to 336 and 744 to 784). Move them together with the plates.
            using (var p = Fill(Hex(0x2EE6FF, 0.7f)).Blur(8)) c.DrawRect(20, y - 5, 860, 10, p);
            using (var p = Fill(Hex(0xB8FCFF))) c.DrawRoundRect(new SKRoundRect(new SKRect(24, y - 2.5f, 876, y + 2.5f), 2.5f), p);
        }

        // Inner edge: a steel bar with teeth that alternate with the other door's.
        using (var p = Fill(Linear(880, 0, W, 0, [Hex(0x1A1030), Hex(0x2A1E48)]))) c.DrawRect(878, 0, W - 878, H, p);
        // The slot height has to divide H exactly: 1080 / 90 gives 12 slots, while a remainder
        // would leave the bottom of the bar without teeth or sockets.
        const int slot = 90;
        for (int i = 0; i < H / slot; i++)
        {
            float y0 = i * slot;
            // In slot 0 the left door gets a tooth and the right door a socket, and slot 1 swaps
            // them. The mirror is horizontal only, so slots keep their height and every tooth
            // faces a socket.
            bool tooth = (i % 2 == 0) == left;
            if (tooth)
            {
                // The tooth is 78 tall at its root and narrows to 38 at the seam.
                using var t = Polygon(new SKPoint(884, y0 + 6), new SKPoint(930, y0 + 6), new SKPoint(W, y0 + 26), new SKPoint(W, y0 + slot - 26), new SKPoint(930, y0 + slot - 6), new SKPoint(884, y0 + slot - 6));
                using (var p = Fill(Linear(884, 0, W, 0, [Hex(0x4A3680), Hex(0x8A78C8), Hex(0x5A4496)]))) c.DrawPath(t, p);
                using (var p = Stroke(Hex(0x0A0418, 0.8f), 3)) c.DrawPath(t, p);
                using (var p = Stroke(Hex(0xD8CCFF, 0.6f), 2)) c.DrawLine(886, y0 + 9, 928, y0 + 9, p);
            }
            else
            {
                using (var p = Fill(Hex(0x0A0618))) c.DrawRect(884, y0 + 10, W - 884, slot - 20, p);
                using (var p = Fill(Hex(0x2EE6FF, 0.8f)).Blur(4)) c.DrawCircle(910, y0 + slot / 2f, 7, p);
                using (var p = Fill(SKColors.White)) c.DrawCircle(910, y0 + slot / 2f, 3, p);
            }
        }
        // Bright seam: half its glow on each door, so together they make one line.
        using (var p = Fill(Linear(W - 40, 0, W, 0, [Hex(0x2EE6FF, 0), Hex(0x2EE6FF, 0.55f)]))) c.DrawRect(W - 40, 0, 40, H, p);
        using (var p = Fill(Hex(0xD8FEFF))) c.DrawRect(W - 3, 0, 3, H, p);

        // Outer frame shadow so the door edge reads against the level behind it.
        using (var p = Fill(Linear(0, 0, 30, 0, [SKColors.Black.A(0.6f), SKColors.Black.A(0)]))) c.DrawRect(0, 0, 30, H, p);
        return surf.Snapshot();
    }

    private static void Plate(SKCanvas c, SKRect r)
    {
        var rr = new SKRoundRect(r, 14);
        using (var p = Fill(SKColors.Black.A(0.5f)).Blur(6)) c.DrawRoundRect(new SKRoundRect(new SKRect(r.Left + 4, r.Top + 6, r.Right + 4, r.Bottom + 6), 14), p);
        using (var p = Fill(Linear(r.Left, r.Top, r.Right, r.Bottom, [Hex(0x3C2870), Hex(0x2A1A54), Hex(0x22144A)], [0, 0.5f, 1]))) c.DrawRoundRect(rr, p);
        // Brushed-metal streaks.
        c.Save();
        // Streaks run the full width of the rectangle and may drift 4 pixels, so the clip keeps
        // them inside the rounded corners. It is lifted before the outline, whose outer half would
        // otherwise be cut off.
        c.ClipRoundRect(rr, antialias: true);
        // Seeding by position gives each plate its own streaks, for example 720 for the plate at
        // (36, 36) and 3660 for the one at (456, 36). The sum must not be negative, because it is
        // cast to an unsigned type.
        var rng = new Rng((ulong)(r.Left * 7 + r.Top * 13));
        for (int i = 0; i < 60; i++)
        {
            float y = rng.R(r.Top, r.Bottom);
            using var p = Stroke(SKColors.White.A(rng.R(0.01f, 0.04f)), rng.R(1, 3));
            c.DrawLine(r.Left, y, r.Right, y + rng.R(-4, 4), p);
        }
        c.Restore();
        using (var p = Stroke(Hex(0x0A0418), 3)) c.DrawRoundRect(rr, p);
        using var hl = new SKPath();
        // This open line runs up the left side and along the top only, which suggests light from
        // the upper left. The rivets agree: their bright spot sits up and left, their shadow down
        // and right.
        hl.MoveTo(r.Left + 14, r.Bottom - 20);
        hl.LineTo(r.Left + 14, r.Top + 14);
        hl.LineTo(r.Right - 20, r.Top + 14);
        using (var p = Stroke(Hex(0x9A86E0, 0.45f), 2)) c.DrawPath(hl, p);
        foreach (var pt in new[] { new SKPoint(r.Left + 26, r.Top + 26), new SKPoint(r.Right - 26, r.Top + 26), new SKPoint(r.Left + 26, r.Bottom - 26), new SKPoint(r.Right - 26, r.Bottom - 26) })
        {
            using (var p = Fill(Hex(0x0E0820))) c.DrawCircle(pt.X + 1, pt.Y + 2, 8, p);
            using (var p = Fill(Radial(pt.X - 2, pt.Y - 2, 9, [Hex(0xC8B8FF), Hex(0x4A3680)]))) c.DrawCircle(pt, 7, p);
        }
    }

    private static SKImage Logo(SKTypeface face)
    {
        const int W = 1024, H = 256;
        using var surf = Surface(W, H);
        var c = surf.Canvas;
        using var font = new SKFont(face, 168) { Edging = SKFontEdging.Antialias, Subpixel = true };
        using var raw = font.GetTextPath("SPINFIRE", new SKPoint(0, 0));
        // Lean it forward and fit it in the frame with room for glow and flame licks.
        using var text = new SKPath(raw);
        // Glyphs rise towards negative y, so a negative skew moves their tops right: a point 100
        // above the baseline shifts by 18. The lean widens the text, so it has to come before the
        // measuring.
        text.Transform(SKMatrix.CreateSkew(-0.18f, 0));
        var b = text.TightBounds;
        // The smaller ratio wins, so the text fits both 840 wide and 124 high without distortion.
        // The typeface must supply outlines for these letters, since the bounds are divisors.
        float scale = Math.Min(840 / b.Width, 124 / b.Height);
        var m = SKMatrix.CreateScale(scale, scale);
        text.Transform(m);
        b = text.TightBounds;
        // The bounds are a copied value and must be read again after each transform. Centring on y
        // = 150 puts the top at 88 or lower, and licks reach at most 40 above that.
        text.Transform(SKMatrix.CreateTranslation(W / 2f - b.MidX, 150 - b.MidY));
        b = text.TightBounds;

        // Flame tongues rising from the letters, behind them.
        var rng = new Rng(909);
        using var licks = new SKPath();
        for (float x = b.Left + 24; x < b.Right - 16; x += rng.R(26, 44))
        {
            // The roots sit 30 below the top of the text, where the letters hide them. Changing
            // the order or number of these draws changes every later lick.
            float h = rng.R(30, 70), w = rng.R(14, 26), baseY = b.Top + 30, lean = rng.R(-6, 16);
            licks.MoveTo(x - w, baseY);
            licks.CubicTo(x - w, baseY - h * 0.5f, x + lean - 4, baseY - h * 0.7f, x + lean, baseY - h);
            licks.CubicTo(x + lean + 2, baseY - h * 0.6f, x + w, baseY - h * 0.45f, x + w, baseY);
            licks.Close();
        }
        // The gradient is fixed to the canvas, so licks and letters share one run of colour, red
        // at the top and yellow at the bottom.
        var fire = Linear(0, b.Top - 30, 0, b.Bottom, [Hex(0xFF1E5A), Hex(0xFF5A14), Hex(0xFFA414), Hex(0xFFEE80)], [0, 0.35f, 0.68f, 1]);
        using (var p = Fill(Hex(0xFF3A1A, 0.8f)).Blur(16)) c.DrawPath(licks, p);
        using (var p = Fill(fire)) c.DrawPath(licks, p);

        // Widest stroke first, so each narrower one leaves a rim of the last. The dark stroke
        // reaches 14 outside the outline and the thickened letters 7.5, which leaves a 6.5 pixel
        // border.
        using (var p = Stroke(Hex(0xFF3DDB, 0.4f), 40).Blur(20)) c.DrawPath(text, p);
        using (var p = Stroke(Hex(0xFF4B2A, 0.9f), 30).Blur(12)) c.DrawPath(text, p);
        using (var p = Stroke(Hex(0x1A0418), 28)) c.DrawPath(text, p);
        // Comfortaa is slender; a fat round stroke makes it a chunky title face.
        using var bold = new SKPath();
        using (var thick = Stroke(SKColors.White, 15)) thick.GetFillPath(text, bold);
        // The stroke's outline is a ring around each letter edge; joining it with the text fills
        // the middle and removes the inner contours that later strokes would trace. If the union
        // fails, the ring alone is used.
        using var heavy = bold.Op(text, SKPathOp.Union) ?? new SKPath(bold);
        using (var p = Fill(fire)) c.DrawPath(heavy, p);

        // Hot inner highlight on the upper half of each letter.
        c.Save();
        // Clipping to the letters turns the blurred stroke below into an inner shade. The 10 pixel
        // margin on the highlight covers the 7.5 by which the letters outgrew the bounds.
        c.ClipPath(heavy, antialias: true);
        using (var p = Fill(Linear(0, b.Top, 0, b.MidY, [SKColors.White.A(0.3f), SKColors.White.A(0)]))) c.DrawRect(b.Left - 10, b.Top - 10, b.Width + 20, b.Height / 2 + 10, p);
        using (var p = Stroke(Hex(0x8A1A05, 0.7f), 8).Blur(4)) c.DrawPath(heavy, p);
        c.Restore();
        using (var p = Stroke(Hex(0xFFF6C8, 0.8f), 1.5f)) c.DrawPath(heavy, p);
        return surf.Snapshot();
    }
}
