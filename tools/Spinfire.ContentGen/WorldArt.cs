/*
 * Draws the portals, the two enemies and three effect sprites in code and hands each to the Output
 * under its asset path. The portals and enemies are painted on a canvas from back to front, so the
 * order of the draw calls decides what covers what: soft glow first, then the body, then thin
 * bright edges. The effect sprites are computed pixel by pixel instead, as white with the shape
 * held in alpha. The drawing methods share no state, and the one random sequence starts from a
 * constant seed.
 */
using SkiaSharp;
using static Spinfire.ContentGen.Gfx;

namespace Spinfire.ContentGen;

/// <summary>Portals, enemies and the small tintable effect sprites.</summary>
public static class WorldArt
{
    /// <summary>
    /// The SpriteMeta number is pixels per unit and must agree with the picture's size and the
    /// units after it: 256 px at 320 gives 0.8 for the spike, 256 at 256 gives 1 for the saw, 64 at
    /// 427 about 0.15 for the spark. Resizing a canvas means changing its number here too.
    /// </summary>
    public static void Write(Output o)
    {
        // Portals: 448 px for 1.4 units.
        o.Png("Sprites/Portals/portal_start.png", PortalStart(), new SpriteMeta(320), 1.4f, 1.4f);
        o.Png("Sprites/Portals/portal_finish.png", PortalFinish(), new SpriteMeta(320), 1.4f, 1.4f);
        o.Png("Sprites/Enemies/spike.png", Spike(), new SpriteMeta(320), 0.8f, 0.8f);
        o.Png("Sprites/Enemies/saw.png", Saw(), new SpriteMeta(256), 1f, 1f);
        o.Png("Sprites/FX/spark.png", Spark(), new SpriteMeta(427), 0.15f, 0.15f);
        o.Png("Sprites/FX/ring.png", Ring(), new SpriteMeta(213), 0.6f, 0.6f);
        o.Png("Sprites/FX/trail.png", Trail());
    }

    /// <summary>
    /// Layers run from the dark disc through spiral, core and rim to the motes. The disc fades out
    /// at radius 210, inside the 224 px half-width, so the square canvas does not cut it.
    /// </summary>
    private static SKImage PortalStart()
    {
        using var surf = Surface(448, 448);
        var c = surf.Canvas;
        const float cx = 224, cy = 224, R = 180;

        using (var p = Fill(Radial(cx, cy, R + 30, [Hex(0x021A2A, 0.95f), Hex(0x04304A, 0.85f), Hex(0x0A5A70, 0.0f)], [0, 0.75f, 1]))) c.DrawCircle(cx, cy, R + 30, p);

        // Spiral arms wound inwards: reads as a vortex even when the game spins it.
        const int arms = 7;
        // The layer loop is the outer one so that the wide blurred strokes of all seven arms lie
        // beneath every thin bright one. The other way round, each arm's glow would wash over its
        // neighbour's line.
        for (int layer = 0; layer < 2; layer++)
        {
            for (int k = 0; k < arms; k++)
            {
                using var arm = new SKPath();
                float a0 = k * MathF.Tau / arms + layer * 0.22f;
                const int steps = 48;
                for (int i = 0; i <= steps; i++)
                {
                    float t = i / (float)steps;
                    float r = 18 + t * (R - 18);
                    // The twist shrinks as the radius grows: the inner end at radius 18 is turned
                    // 2.6 radians (about 149 degrees) past the arm's base angle, and the outer end
                    // at radius 180 sits exactly on it.
                    float a = a0 + (1 - t) * 2.6f;
                    var pt = Polar(cx, cy, r, a);
                    if (i == 0) arm.MoveTo(pt); else arm.LineTo(pt);
                }
                var col = layer == 0 ? Hex(0x19E6D2, 0.55f) : Hex(0x9BFFF6, 0.85f);
                using (var p = Stroke(col, layer == 0 ? 16 : 4).Blur(layer == 0 ? 7 : 1))
                    c.DrawPath(arm, p);
            }
        }

        using (var p = Fill(Radial(cx, cy, 70, [SKColors.White.A(0.95f), Hex(0x6FFFF0, 0.6f), Hex(0x19E6D2, 0)], [0, 0.35f, 1]))) c.DrawCircle(cx, cy, 70, p);

        // The rim: glow, band and a thin bright edge.
        using (var p = Stroke(Hex(0x2EF2FF, 0.8f), 30).Blur(12)) c.DrawCircle(cx, cy, R, p);
        // The sweep starts and ends on the same colour, otherwise a hard seam would show where the
        // gradient closes its circle.
        using (var p = Stroke(Hex(0x19C9D8), 16).Shade(Sweep(cx, cy, [Hex(0x19C9B8), Hex(0x7FF6FF), Hex(0x1E8CFF), Hex(0x7FF6FF), Hex(0x19C9B8)]))) c.DrawCircle(cx, cy, R, p);
        using (var p = Stroke(SKColors.White.A(0.9f), 3)) c.DrawCircle(cx, cy, R - 6, p);

        // Orbiting motes.
        var rng = new Rng(5);
        // Each mote takes its angle, radius and size from the generator in that order, so an extra
        // draw in the loop would move the motes after it.
        for (int i = 0; i < 26; i++)
        {
            float a = rng.R(0, MathF.Tau), r = R + rng.R(-24, 28);
            var pt = Polar(cx, cy, r, a);
            float sz = rng.R(1.5f, 4.5f);
            using (var p = Fill(Hex(0x9BFFF6, 0.7f)).Blur(3)) c.DrawCircle(pt, sz * 2, p);
            using (var p = Fill(SKColors.White)) c.DrawCircle(pt, sz * 0.7f, p);
        }
        return surf.Snapshot();
    }

    /// <summary>
    /// Same canvas, centre and rim radius as the start portal. The chequered band lies between
    /// radius 136 and 164, outside the 120 px core glow and inside the rim band, which begins at
    /// 171.
    /// </summary>
    private static SKImage PortalFinish()
    {
        using var surf = Surface(448, 448);
        var c = surf.Canvas;
        const float cx = 224, cy = 224, R = 180;

        using (var p = Fill(Radial(cx, cy, R + 30, [Hex(0x3A0A3A, 0.95f), Hex(0x2A0830, 0.85f), Hex(0x60104A, 0)], [0, 0.75f, 1]))) c.DrawCircle(cx, cy, R + 30, p);

        // Light rays from the core.
        for (int k = 0; k < 16; k++)
        {
            float a = k * MathF.Tau / 16;
            // The ray narrows in angle but widens in pixels: about 7 px across at radius 30 (0.24
            // radians) and 12 px at radius 150 (0.08 radians). Its gradient reaches zero at that
            // same outer radius, so it has no visible blunt end.
            using var ray = Polygon(Polar(cx, cy, 30, a - 0.12f), Polar(cx, cy, R - 30, a - 0.04f), Polar(cx, cy, R - 30, a + 0.04f), Polar(cx, cy, 30, a + 0.12f));
            using var p = Fill(Radial(cx, cy, R - 30, [Hex(0xFFE27A, 0.5f), Hex(0xFF4BC8, 0)])).Blur(3);
            c.DrawPath(ray, p);
        }

        // A chequered band inside the rim: the finish line.
        const int segs = 28;
        for (int row = 0; row < 2; row++)
        {
            float r0 = R - 44 + row * 14, r1 = r0 + 14;
            for (int k = 0; k < segs; k++)
            {
                bool light = (k + row) % 2 == 0;
                float a0 = k * MathF.Tau / segs, a1 = (k + 1) * MathF.Tau / segs;
                // One cell is traced as a closed loop: along the inner arc, out to the larger
                // radius, then back along the outer arc with a negative sweep. Polar takes radians
                // while ArcTo takes degrees, hence the conversions; passing false joins each arc
                // to the contour already begun.
                using var seg = new SKPath();
                seg.MoveTo(Polar(cx, cy, r0, a0));
                seg.ArcTo(new SKRect(cx - r0, cy - r0, cx + r0, cy + r0), a0 * 180 / MathF.PI, 360f / segs, false);
                seg.LineTo(Polar(cx, cy, r1, a1));
                seg.ArcTo(new SKRect(cx - r1, cy - r1, cx + r1, cy + r1), a1 * 180 / MathF.PI, -360f / segs, false);
                seg.Close();
                using var p = Fill(light ? SKColors.White.A(0.92f) : Hex(0x1A0620, 0.9f));
                c.DrawPath(seg, p);
            }
        }

        using (var p = Fill(Radial(cx, cy, 120, [SKColors.White, Hex(0xFFF0A0, 0.9f), Hex(0xFF9A3A, 0.4f), Hex(0xFF4BC8, 0)], [0, 0.25f, 0.6f, 1]))) c.DrawCircle(cx, cy, 120, p);
        using (var star = Star(cx, cy, 62, 26, 5))
        {
            using (var p = Fill(Hex(0xFFB020, 0.9f)).Blur(8)) c.DrawPath(star, p);
            using (var p = Fill(Radial(cx, cy - 10, 62, [SKColors.White, Hex(0xFFF2A0), Hex(0xFFC430)]))) c.DrawPath(star, p);
            using (var p = Stroke(Hex(0xFF9A1A), 4)) c.DrawPath(star, p);
        }

        using (var p = Stroke(Hex(0xFF3DDB, 0.85f), 34).Blur(13)) c.DrawCircle(cx, cy, R, p);
        using (var p = Stroke(Hex(0xFFC430), 18).Shade(Sweep(cx, cy, [Hex(0xFFB020), Hex(0xFFF0A0), Hex(0xFF8A1A), Hex(0xFFF0A0), Hex(0xFFB020)]))) c.DrawCircle(cx, cy, R, p);
        using (var p = Stroke(Hex(0xFF6AE6), 3)) c.DrawCircle(cx, cy, R + 11, p);
        using (var p = Stroke(SKColors.White.A(0.9f), 3)) c.DrawCircle(cx, cy, R - 6, p);

        // Four small stars on the rim.
        for (int k = 0; k < 4; k++)
        {
            // The quarter-turn steps are shifted by an eighth of a turn, which puts the stars on
            // the diagonals at -45, 45, 135 and 225 degrees.
            var pt = Polar(cx, cy, R, -MathF.PI / 2 + k * MathF.PI / 2 + MathF.PI / 4);
            using var s = Star(pt.X, pt.Y, 15, 6, 4, 0);
            using (var p = Fill(Hex(0xFF6AE6)).Blur(5)) c.DrawPath(s, p);
            using (var p = Fill(SKColors.White)) c.DrawPath(s, p);
        }
        return surf.Snapshot();
    }

    /// <summary>
    /// Spikes are drawn first and the shell over them, so their bases at radius 52 vanish under the
    /// 64 px shell and only the points stick out.
    /// </summary>
    private static SKImage Spike()
    {
        using var surf = Surface(256, 256);
        var c = surf.Canvas;
        const float cx = 128, cy = 128;
        const int n = 10;

        using var spikes = new SKPath();
        for (int k = 0; k < n; k++)
        {
            // The first spike points straight up, as y grows downwards. Ten spikes stand 0.628
            // radians apart and each base spans 0.6, so neighbours come close without overlapping.
            float a = k * MathF.Tau / n - MathF.PI / 2;
            spikes.AddPoly([Polar(cx, cy, 52, a - 0.3f), Polar(cx, cy, 100, a - 0.06f), Polar(cx, cy, 120, a), Polar(cx, cy, 100, a + 0.06f), Polar(cx, cy, 52, a + 0.3f)], true);
        }
        using (var p = Fill(Hex(0xFF1E3C, 0.7f)).Blur(8)) c.DrawPath(spikes, p);
        using (var p = Fill(Radial(cx, cy, 118, [Hex(0x5A0414), Hex(0xC8102E), Hex(0xFF6A7A)], [0.4f, 0.8f, 1]))) c.DrawPath(spikes, p);
        using (var p = Stroke(Hex(0xFFB0BA, 0.9f), 2)) c.DrawPath(spikes, p);

        using (var p = Fill(Hex(0xFF1E3C, 0.6f)).Blur(6)) c.DrawCircle(cx, cy, 66, p);
        using (var p = Fill(Radial(cx - 20, cy - 24, 96, [Hex(0x8A1A2E), Hex(0x3A0612), Hex(0x14020A)], [0, 0.5f, 1]))) c.DrawCircle(cx, cy, 64, p);
        // A 4 px stroke centred on 62 covers 60 to 64, ending flush with the shell's edge.
        using (var p = Stroke(Hex(0xFF4A60), 4)) c.DrawCircle(cx, cy, 62, p);

        // Bolts around the shell.
        for (int k = 0; k < 8; k++)
        {
            // Half a step of offset (22.5 degrees) keeps the bolts off the horizontal and vertical
            // axes.
            var pt = Polar(cx, cy, 50, k * MathF.Tau / 8 + MathF.PI / 8);
            using (var p = Fill(Hex(0x14020A))) c.DrawCircle(pt, 4.5f, p);
            using (var p = Fill(Hex(0xFF8A96))) c.DrawCircle(pt.X - 1, pt.Y - 1, 2.2f, p);
        }

        // Glowing core.
        using (var p = Fill(Hex(0xFF3A1A, 0.9f)).Blur(12)) c.DrawCircle(cx, cy, 32, p);
        using (var p = Fill(Radial(cx, cy, 30, [SKColors.White, Hex(0xFFE27A), Hex(0xFF5A1A), Hex(0xC8102E)], [0, 0.3f, 0.7f, 1]))) c.DrawCircle(cx, cy, 30, p);
        using (var p = Stroke(Hex(0x3A0612), 3)) c.DrawCircle(cx, cy, 30, p);
        return surf.Snapshot();
    }

    /// <summary>
    /// The blade is a single closed outline reused for glow, metal, clip and edge lines; the holes
    /// and hub are painted on top of it, not cut through.
    /// </summary>
    private static SKImage Saw()
    {
        using var surf = Surface(256, 256);
        var c = surf.Canvas;
        const float cx = 128, cy = 128;
        const int teeth = 14;

        // Hooked teeth all leaning one way, so the spin direction is readable.
        using var blade = new SKPath();
        for (int k = 0; k < teeth; k++)
        {
            float a0 = k * MathF.Tau / teeth, step = MathF.Tau / teeth;
            var root = Polar(cx, cy, 92, a0);
            // The tip sits 78% of the way through the tooth's step and the back at 84%, so the
            // edge climbs slowly along the curve and then drops steeply. That lopsidedness makes
            // the hook; a tip at half the step would lose the lean.
            var tip = Polar(cx, cy, 123, a0 + step * 0.78f);
            var back = Polar(cx, cy, 93, a0 + step * 0.84f);
            if (k == 0) blade.MoveTo(root); else blade.LineTo(root);
            blade.QuadTo(Polar(cx, cy, 112, a0 + step * 0.3f), tip);
            blade.LineTo(back);
            blade.LineTo(Polar(cx, cy, 92, a0 + step));
        }
        blade.Close();

        using (var p = Fill(Hex(0xFF2E6A, 0.6f)).Blur(5)) c.DrawPath(blade, p);
        using (var p = Fill(Radial(cx - 30, cy - 30, 170, [Hex(0xF2EEFF), Hex(0xA8A0C8), Hex(0x4A4268)], [0, 0.5f, 1]))) c.DrawPath(blade, p);
        // Hot cutting edge on the teeth only.
        c.Save();
        // The stroke is centred on the outline, so clipping to the blade keeps just its inner
        // half. Restore must come before the light outline below, which is meant to show on both
        // sides of the edge.
        c.ClipPath(blade, antialias: true);
        using (var p = Stroke(Hex(0xFF3A6A, 0.85f), 9).Blur(3)) c.DrawPath(blade, p);
        c.Restore();
        // A light outline round the teeth: the blade reads by its edge on the brightest sky too.
        using (var p = Stroke(Hex(0xFFD0E0), 5f)) c.DrawPath(blade, p);

        using (var p = Stroke(Hex(0x2A2444, 0.8f), 3)) c.DrawCircle(cx, cy, 90, p);
        using (var p = Stroke(SKColors.White.A(0.35f), 2)) c.DrawCircle(cx, cy, 86, p);

        // Lightening holes.
        for (int k = 0; k < 5; k++)
        {
            float a = k * MathF.Tau / 5 - MathF.PI / 2;
            var pt = Polar(cx, cy, 58, a);
            using (var p = Fill(Hex(0x1A1430))) c.DrawCircle(pt, 15, p);
            using (var p = Stroke(Hex(0xFF7AD0, 0.8f), 2)) c.DrawCircle(pt, 15, p);
            // Motion slots between the holes.
            using var slot = new SKPath();
            var r = new SKRect(cx - 70, cy - 70, cx + 70, cy + 70);
            // The slot begins 0.45 radians (about 26 degrees) past its hole and sweeps 28, ending
            // near 54. The next hole is centred at 72, so the slot stays clear of both.
            slot.AddArc(r, (a + 0.45f) * 180 / MathF.PI, 28);
            using (var p = Stroke(Hex(0x2A2444, 0.7f), 4)) c.DrawPath(slot, p);
        }

        using (var p = Fill(Radial(cx - 8, cy - 8, 40, [Hex(0x8A82AA), Hex(0x2A2444)]))) c.DrawCircle(cx, cy, 30, p);
        using (var p = Stroke(Hex(0xFF4BC8), 3)) c.DrawCircle(cx, cy, 30, p);
        for (int k = 0; k < 6; k++)
        {
            var pt = Polar(cx, cy, 19, k * MathF.Tau / 6);
            using (var p = Fill(Hex(0xD8D2F0))) c.DrawCircle(pt, 3.5f, p);
        }
        using (var p = Fill(Hex(0xFF4BC8)).Blur(3)) c.DrawCircle(cx, cy, 7, p);
        using (var p = Fill(SKColors.White)) c.DrawCircle(cx, cy, 4, p);
        return surf.Snapshot();
    }

    /// <summary>
    /// Coordinates are taken at pixel centres and scaled so that d is 1 at the middle of each side.
    /// The clamp matters in the corners, where d exceeds 1 and a negative base would make Pow
    /// return NaN.
    /// </summary>
    private static SKImage Spark() => Pixels(64, 64, (x, y) =>
    {
        float dx = (x + 0.5f - 32) / 32f, dy = (y + 0.5f - 32) / 32f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        // Hot pinpoint plus a soft falloff that reaches zero before the edge.
        float a = MathF.Pow(Math.Clamp(1 - d, 0, 1), 2.2f) + 0.6f * MathF.Exp(-d * d * 40);
        return (1, 1, 1, Math.Clamp(a, 0, 1));
    });

    /// <summary>
    /// The line runs at radius 54: solid up to 3.5 px either side, antialiased to nothing by 4.7
    /// px, where the wider halo still gives about 0.22.
    /// </summary>
    private static SKImage Ring() => Pixels(128, 128, (x, y) =>
    {
        float dx = x + 0.5f - 64, dy = y + 0.5f - 64;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        float band = MathF.Abs(d - 54);
        float a = Math.Clamp(1 - (band - 3.5f) / 1.2f, 0, 1) + 0.45f * MathF.Exp(-band * band / 30f);
        return (1, 1, 1, Math.Clamp(a, 0, 1));
    });

    /// <summary>
    /// Alpha depends on y alone, so all columns are equal and the strip can be stretched
    /// lengthwise. It runs from about 0.90 on the two middle rows to 0.01 on the outermost ones.
    /// </summary>
    private static SKImage Trail() => Pixels(64, 16, (x, y) =>
    {
        float d = MathF.Abs(y + 0.5f - 8) / 8f;
        float a = MathF.Pow(Math.Clamp(1 - d, 0, 1), 1.6f);
        return (1, 1, 1, a);
    });
}
