/*
 * Draws the player's ball art with SkiaSharp. Write walks the skin table and hands the output a
 * ball and a nozzle picture for each skin, then one flame that they share. Ball paints fixed
 * layers in order and calls the skin's own pattern method in the middle of them, inside a clip to
 * the disc, so a pattern may draw past the edge but gets covered by the shading and nose that
 * follow. Patterns that scatter shapes draw from a generator with a fixed seed, so adding,
 * removing or reordering a draw moves the shapes after it. Sizes and positions are pixels on each
 * picture's own canvas, with y growing downwards.
 */
using SkiaSharp;
using static Spinfire.ContentGen.Gfx;

namespace Spinfire.ContentGen;

/// <summary>The player's ball in every skin, its nozzle and the (tintable) flame.</summary>
public static class BallArt
{
    /// <summary>
    /// Ball also uses literal positions (centre 128, nose at 42 to 114), so changing this number
    /// alone enlarges the canvas without scaling the drawing.
    /// </summary>
    private const int BallPx = 256;

    /// <summary>
    /// Hi, Mid and Lo run from the lit spot to the far edge of the ball; Mid also veils the pattern
    /// behind the nose, and Lo shades the lower half. Pattern receives the canvas, the centre and
    /// the radius, and must leave the canvas state as it found it, because Ball restores its own
    /// clip afterwards.
    /// </summary>
    private sealed record Skin(
        string Name, SKColor Hi, SKColor Mid, SKColor Lo, SKColor Rim, SKColor Glow, SKColor Nose,
        SKColor MetalHi, SKColor MetalLo, SKColor Band, Action<SKCanvas, float, float, float> Pattern);

    /// <summary>
    /// Each name becomes part of two file names, so names must be unique. AppIcon looks up the ball
    /// and propulsor of "default" by path, so that entry has to stay. A pattern can serve several
    /// skins: ruby takes frost's facets, with the same seed and so the same cut, and differs only
    /// in colours.
    /// </summary>
    private static readonly Skin[] Skins =
    [
        new("default", Hex(0x9BFBFF), Hex(0x1FB4E8), Hex(0x142C7A), Hex(0x7FF6FF), Hex(0x2EE6FF), Hex(0xFFFFFF),
            Hex(0xB9B3E6), Hex(0x2A2150), Hex(0x2EE6FF), DefaultPattern),
        new("ember", Hex(0xFFB44A), Hex(0xC8370C), Hex(0x3A0702), Hex(0xFFB347), Hex(0xFF6A1A), Hex(0xFFF2A8),
            Hex(0xC9A08A), Hex(0x3A1A14), Hex(0xFF7A1A), EmberPattern),
        new("frost", Hex(0xFFFFFF), Hex(0x8FDBFF), Hex(0x2B5AB8), Hex(0xE6FBFF), Hex(0x9BE7FF), Hex(0x1A7BFF),
            Hex(0xE3F1FF), Hex(0x3C5A8C), Hex(0xA8ECFF), FrostPattern),
        new("toxic", Hex(0xE6FF7A), Hex(0x55D62E), Hex(0x0B4A22), Hex(0xC9FF5A), Hex(0x7DFF3A), Hex(0xFBFFD0),
            Hex(0xB7C9A0), Hex(0x1F3320), Hex(0x9DFF3A), ToxicPattern),
        new("void", Hex(0x7A48D0), Hex(0x2A0F60), Hex(0x05020F), Hex(0xFF4BE0), Hex(0xC03CFF), Hex(0xFFC8F6),
            Hex(0x8E7AB8), Hex(0x140A26), Hex(0xFF4BE0), VoidPattern),
        new("solar", Hex(0xFFF6B0), Hex(0xFFB81A), Hex(0x7A2A00), Hex(0xFFE36A), Hex(0xFFC21A), Hex(0xFFFFFF),
            Hex(0xFFE6A0), Hex(0x5A3A10), Hex(0xFFD23A), SolarPattern),
        new("neon", Hex(0xFF9CF2), Hex(0xC21AE0), Hex(0x2A0650), Hex(0x3AF6FF), Hex(0xFF3AD8), Hex(0x3AF6FF),
            Hex(0xD0B0F0), Hex(0x2A1040), Hex(0x3AF6FF), NeonPattern),
        new("circuit", Hex(0x9CFFD8), Hex(0x16A878), Hex(0x032A22), Hex(0x6AFFC8), Hex(0x1AFFB0), Hex(0xFFF27A),
            Hex(0xA8D8C8), Hex(0x0E2A24), Hex(0xFFD23A), CircuitPattern),
        new("ocean", Hex(0xB8F4FF), Hex(0x1A8CD8), Hex(0x06205A), Hex(0x8AE8FF), Hex(0x2AB8FF), Hex(0xFFFFFF),
            Hex(0xB0D0E8), Hex(0x14304A), Hex(0x5AD8FF), OceanPattern),
        new("candy", Hex(0xFFE0F0), Hex(0xFF5AA8), Hex(0x8A0A48), Hex(0xFFFFFF), Hex(0xFF7AC0), Hex(0xFFFFFF),
            Hex(0xF0C8DC), Hex(0x4A1A32), Hex(0xFFFFFF), CandyPattern),
        new("galaxy", Hex(0x6A8CFF), Hex(0x1A1A8A), Hex(0x02021A), Hex(0x9AB4FF), Hex(0x5A6AFF), Hex(0xFFFFFF),
            Hex(0x9AA0D8), Hex(0x101030), Hex(0xB89CFF), GalaxyPattern),
        new("plasma", Hex(0xD8B0FF), Hex(0x6A1AD8), Hex(0x12022E), Hex(0xE0C8FF), Hex(0xA04AFF), Hex(0xFFF27A),
            Hex(0xC0A8E8), Hex(0x1E0E3A), Hex(0xFFF27A), PlasmaPattern),
        new("racer", Hex(0xFFFFFF), Hex(0xD8D8E8), Hex(0x4A4A6A), Hex(0xFF3A3A), Hex(0xFF4A4A), Hex(0xFF2A2A),
            Hex(0xE8E8F0), Hex(0x2A2A3A), Hex(0xFF3A3A), RacerPattern),
        new("aurora", Hex(0xB0FFE0), Hex(0x1AA8A0), Hex(0x0A0A3A), Hex(0xD0A0FF), Hex(0x6AFFD0), Hex(0xFFFFFF),
            Hex(0xB8E0E8), Hex(0x10203A), Hex(0xC08CFF), AuroraPattern),
        new("honey", Hex(0xFFE89A), Hex(0xE89A1A), Hex(0x5A2A02), Hex(0xFFD86A), Hex(0xFFB02A), Hex(0xFFFFFF),
            Hex(0xE8D0A0), Hex(0x4A3010), Hex(0xFFC84A), HoneyPattern),
        new("ruby", Hex(0xFFB8C8), Hex(0xE01A4A), Hex(0x4A0214), Hex(0xFFC8D8), Hex(0xFF3A6A), Hex(0xFFFFFF),
            Hex(0xF0C0CC), Hex(0x3A0A18), Hex(0xFF5A8A), FrostPattern),
    ];

    /// <summary>The names of every ball picture, for the skin records.</summary>
    public static IEnumerable<string> Names => Skins.Select(s => s.Name);

    /// <summary>
    /// The last two numbers of each call are the picture's size in units and must follow the pixel
    /// size: 256 / 427 is about 0.6.
    /// </summary>
    public static void Write(Output o)
    {
        foreach (var s in Skins)
        {
            // 256 px for 0.6 units.
            o.Png($"Sprites/Ball/ball_{s.Name}.png", Ball(s), new SpriteMeta(427), 0.6f, 0.6f);
            // 120 x 80 px at 400 px per unit gives 0.3 x 0.2 units.
            o.Png($"Sprites/Ball/propulsor_{s.Name}.png", Propulsor(s), new SpriteMeta(400, 0.5f, 1f), 0.3f, 0.2f);
        }
        // One flame serves every skin because it is drawn in greys to be tinted: 140 x 280 px at
        // 400 px per unit is 0.35 x 0.7 units. AppIcon reads it by this path too.
        o.Png("Sprites/Ball/flame.png", Flame(), new SpriteMeta(400, 0.5f, 1f), 0.35f, 0.7f);
    }

    /// <summary>
    /// Layers go from back to front: halo, body, clipped pattern and shading, outlines, gloss,
    /// nose. The nose comes last so that no skin's pattern can hide it.
    /// </summary>
    private static SKImage Ball(Skin s)
    {
        using var surf = Surface(BallPx, BallPx);
        var c = surf.Canvas;
        // The disc spans 14 to 242, which leaves 14 px on each side for the blurred halo.
        const float cx = 128, cy = 128, R = 114;

        using (var p = Fill(s.Glow.A(0.8f)).Blur(6)) c.DrawCircle(cx, cy, R + 1, p);
        // The gradient starts up and to the left, at (94, 88), which places the light. The
        // farthest edge point is about 52 + 114 = 166 px away, within the gradient's 182 px
        // radius, so the body darkens all the way across.
        using (var p = Fill(Radial(cx - 34, cy - 40, R * 1.6f, [s.Hi, s.Mid, s.Lo], [0, 0.42f, 1]))) c.DrawCircle(cx, cy, R, p);

        // This clip lasts until the matching Restore and lets patterns, the nose veil and the rim
        // glow run over the edge without spoiling the outline of the ball.
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddCircle(cx, cy, R);
            c.ClipPath(clip, antialias: true);
        }
        s.Pattern(c, cx, cy, R);
        // Calm the pattern behind the nose so the chevron always reads.
        using (var p = Fill(s.Mid.A(0.8f)).Blur(12)) c.DrawOval(cx, 72, 54, 40, p);
        // Shade the lower half so the ball reads as a sphere even under busy patterns.
        using (var p = Fill(Linear(0, cy - 30, 0, cy + R, [s.Lo.A(0), s.Lo.A(0.6f)]))) c.DrawCircle(cx, cy, R, p);
        // The stroke is centred on the edge and the clip removes its outer half, so what remains
        // is a glow reaching inwards.
        using (var p = Stroke(s.Rim.A(0.5f), 14).Blur(7)) c.DrawCircle(cx, cy, R, p);
        c.Restore();

        // A light outline, wide enough to read at the ball's size, so a dark skin stands out on every world's sky.
        using (var p = Stroke(s.Rim, 4.5f)) c.DrawCircle(cx, cy, R - 9f, p);
        // This ring covers radii 107 to 114 and the rim-coloured one covers 102.75 to 107.25, so
        // they overlap by a hair and no body colour shows between them.
        using (var p = Stroke(Outline(s.Rim), 7f)) c.DrawCircle(cx, cy, R - 3.5f, p);

        // Gloss highlight, upper left.
        c.Save();
        // Turning about the highlight's own centre, (84, 84), tilts the oval in place; turning
        // about the canvas origin would move it as well.
        c.RotateDegrees(-35, cx - 44, cy - 44);
        using (var p = Fill(SKColors.White.A(0.4f)).Blur(7)) c.DrawOval(cx - 44, cy - 44, 26, 14, p);
        c.Restore();

        // The nose: a bright chevron and a bead at the top say which way a click pushes.
        using var chevron = new SKPath();
        // The tip is at y 42 and the arms end at y 84, so it points to the top of the picture. The
        // smaller chevron repeats the shape below it, from 90 to 114.
        chevron.MoveTo(cx - 40, 84);
        chevron.LineTo(cx, 42);
        chevron.LineTo(cx + 40, 84);
        using var small = new SKPath();
        small.MoveTo(cx - 24, 114);
        small.LineTo(cx, 90);
        small.LineTo(cx + 24, 114);
        // The order matters: a dark blur separates the nose from pale skins, a wider coloured glow
        // goes over it, and the sharp stroke lies on top.
        using (var p = Stroke(SKColors.Black.A(0.45f), 22).Blur(4)) c.DrawPath(chevron, p);
        using (var p = Stroke(s.Nose.A(0.9f), 26).Blur(8)) c.DrawPath(chevron, p);
        using (var p = Stroke(s.Nose, 14)) c.DrawPath(chevron, p);
        using (var p = Stroke(s.Nose.A(0.5f), 14).Blur(5)) c.DrawPath(small, p);
        using (var p = Stroke(s.Nose.A(0.75f), 8)) c.DrawPath(small, p);
        using (var p = Fill(s.Nose.A(0.9f)).Blur(6)) c.DrawCircle(cx, cy - R + 8, 11, p);
        using (var p = Fill(SKColors.White)) c.DrawCircle(cx, cy - R + 8, 6, p);
        return surf.Snapshot();
    }

    /// <summary>
    /// Angles are in degrees and run clockwise from the right. The arcs cover 150 to 245 and -30 to
    /// 65, half a turn apart, so the pair looks the same after 180 degrees; the inner pair at 60
    /// and 240 does likewise.
    /// </summary>
    private static void DefaultPattern(SKCanvas c, float cx, float cy, float r)
    {
        // Two swirl arcs: the ball's constant spin is its whole personality.
        var rect = new SKRect(cx - r * 0.66f, cy - r * 0.66f, cx + r * 0.66f, cy + r * 0.66f);
        using var p = Stroke(SKColors.White.A(0.22f), 9);
        c.DrawArc(rect, 150, 95, false, p);
        c.DrawArc(rect, -30, 95, false, p);
        using var q = Stroke(Hex(0x0A1E5A, 0.35f), 6);
        var inner = new SKRect(cx - r * 0.86f, cy - r * 0.86f, cx + r * 0.86f, cy + r * 0.86f);
        c.DrawArc(inner, 60, 60, false, q);
        c.DrawArc(inner, 240, 60, false, q);
    }

    private static void EmberPattern(SKCanvas c, float cx, float cy, float r)
    {
        // Dark crust plates with glowing seams between them.
        var rng = new Rng(11);
        using var crust = Fill(Hex(0x2A0602, 0.55f));
        for (int i = 0; i < 9; i++)
        {
            float a = rng.R(0, MathF.Tau), d = rng.R(0.2f, 0.85f) * r;
            float px = cx + d * MathF.Cos(a), py = cy + d * MathF.Sin(a);
            using var plate = new SKPath();
            int n = 6;
            for (int k = 0; k < n; k++)
            {
                // Corners are 60 degrees (1.05 radians) apart and each shifts by at most 0.3, so
                // two neighbours close in by 0.6 at most and never swap order. A larger shift
                // could make the plate's outline cross itself.
                float b = k * MathF.Tau / n + rng.R(-0.3f, 0.3f);
                var pt = Polar(px, py, rng.R(16, 30), b);
                if (k == 0) plate.MoveTo(pt); else plate.LineTo(pt);
            }
            plate.Close();
            c.DrawPath(plate, crust);
        }
        using var seams = new SKPath();
        for (int i = 0; i < 8; i++)
        {
            float a = rng.R(0, MathF.Tau);
            // The two distances are drawn separately, so the start is not exactly on angle a, but
            // it stays within 0.6 r of the centre on each axis.
            float x = cx + rng.R(0.1f, 0.6f) * r * MathF.Cos(a), y = cy + rng.R(0.1f, 0.6f) * r * MathF.Sin(a);
            seams.MoveTo(x, y);
            float dir = rng.R(0, MathF.Tau);
            for (int k = 0; k < 5; k++)
            {
                // The heading is carried from step to step, so the seam wanders as a connected
                // crack of five 18 px pieces instead of jumping about.
                dir += rng.R(-0.9f, 0.9f);
                x += 18 * MathF.Cos(dir);
                y += 18 * MathF.Sin(dir);
                seams.LineTo(x, y);
            }
        }
        // The whole network is one path stroked twice, a wide soft glow and then a thin bright
        // line on top of it.
        using (var p = Stroke(Hex(0xFF8A1A, 0.8f), 7).Blur(4)) c.DrawPath(seams, p);
        using (var p = Stroke(Hex(0xFFE27A), 2.5f)) c.DrawPath(seams, p);
    }

    private static void FrostPattern(SKCanvas c, float cx, float cy, float r)
    {
        // Cut-gem facets.
        var rng = new Rng(23);
        // A multiple of 3 keeps the three shades from meeting themselves where the ring closes:
        // facet 8 gets 0 and facet 0 gets 0.22. With 10 facets, numbers 9 and 0 would share a
        // shade.
        int n = 9;
        var pts = new SKPoint[n];
        float start = rng.R(0, 1);
        for (int i = 0; i < n; i++) pts[i] = Polar(cx, cy, r * 1.05f, start + i * MathF.Tau / n + rng.R(-0.15f, 0.15f));
        var hub = new SKPoint(cx + 10, cy + 14);
        for (int i = 0; i < n; i++)
        {
            // The remainder closes the ring: the last facet uses points 8 and 0. The hub sits off
            // centre, which makes the facets uneven.
            using var tri = Polygon(hub, pts[i], pts[(i + 1) % n]);
            float shade = i % 3 == 0 ? 0.22f : i % 3 == 1 ? 0.08f : 0f;
            using (var p = Fill(SKColors.White.A(shade))) c.DrawPath(tri, p);
            using (var p = Stroke(SKColors.White.A(0.35f), 1.5f)) c.DrawPath(tri, p);
        }
        using (var p = Stroke(SKColors.White.A(0.5f), 2.5f))
        {
            // A small snowflake low on the ball, away from the nose.
            float fx = cx + 36, fy = cy + 50;
            for (int k = 0; k < 3; k++)
            {
                // Three lines through one centre, 60 degrees apart, make the six arms.
                float a = k * MathF.PI / 3;
                c.DrawLine(Polar(fx, fy, 16, a), Polar(fx, fy, 16, a + MathF.PI), p);
            }
        }
    }

    private static void ToxicPattern(SKCanvas c, float cx, float cy, float r)
    {
        var rng = new Rng(37);
        using var dark = Fill(Hex(0x0B3A14, 0.35f));
        for (int i = 0; i < 7; i++)
        {
            float a = rng.R(0, MathF.Tau), d = rng.R(0.3f, 0.9f) * r;
            c.DrawCircle(cx + d * MathF.Cos(a), cy + d * MathF.Sin(a), rng.R(8, 20), dark);
        }
        for (int i = 0; i < 11; i++)
        {
            float a = rng.R(0, MathF.Tau), d = rng.R(0.15f, 0.85f) * r;
            float x = cx + d * MathF.Cos(a), y = cy + d * MathF.Sin(a);
            // The test covers the area above y 108 and within 50 px of the middle; a bubble at
            // (140, 60) is drawn at (140, 130) instead.
            if (y < cy - 20 && MathF.Abs(x - cx) < 50) y += 70; // keep the nose clear
            float br = rng.R(6, 17);
            using (var p = Fill(Hex(0xD8FF6A, 0.4f))) c.DrawCircle(x, y, br, p);
            using (var p = Stroke(Hex(0xF4FFB8, 0.75f), 2)) c.DrawCircle(x, y, br, p);
            using (var p = Fill(SKColors.White.A(0.8f))) c.DrawCircle(x - br * 0.35f, y - br * 0.35f, br * 0.22f, p);
        }
    }

    private static void VoidPattern(SKCanvas c, float cx, float cy, float r)
    {
        var rng = new Rng(51);
        var rect = new SKRect(cx - r * 0.55f, cy - r * 0.55f, cx + r * 0.55f, cy + r * 0.55f);
        using (var p = Stroke(Hex(0xFF4BE0, 0.45f), 10).Blur(5))
        {
            // The arcs cover 120 to 240 and -60 to 60. The thin bright ones drawn next start 10
            // degrees later and end 10 degrees earlier, so the glow runs out past their ends.
            c.DrawArc(rect, 120, 120, false, p);
            c.DrawArc(rect, -60, 120, false, p);
        }
        using (var p = Stroke(Hex(0xFFB0F4, 0.7f), 3))
        {
            c.DrawArc(rect, 130, 100, false, p);
            c.DrawArc(rect, -50, 100, false, p);
        }
        for (int i = 0; i < 36; i++)
        {
            // The square root spreads the stars evenly over the area: a draw of 0.25 gives half
            // the radius, and a quarter of the disc lies inside that. Without it they would crowd
            // the centre.
            float a = rng.R(0, MathF.Tau), d = MathF.Sqrt(rng.F()) * r;
            using var p = Fill(SKColors.White.A(rng.R(0.3f, 1f)));
            c.DrawCircle(cx + d * MathF.Cos(a), cy + d * MathF.Sin(a), rng.R(0.8f, 2.4f), p);
        }
        using (var p = Fill(Radial(cx, cy + 8, 34, [SKColors.Black, SKColors.Black.A(0)]))) c.DrawCircle(cx, cy + 8, 34, p);
    }

    // Patterns keep the top of the ball calm: the nose chevron is drawn over it and must read.

    private static void SolarPattern(SKCanvas c, float cx, float cy, float r)
    {
        // A sun face: rays from a hot core low on the ball.
        float ox = cx, oy = cy + 22;
        using (var p = Fill(Radial(ox, oy, r * 0.7f, [Hex(0xFFFFFF, 0.9f), Hex(0xFFE36A, 0.6f), Hex(0xFFE36A, 0)], [0, 0.35f, 1]))) c.DrawCircle(ox, oy, r * 0.7f, p);
        using var ray = Stroke(Hex(0xFFF6C0, 0.45f), 9);
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.Tau / 12 + 0.13f;
            // Rays run from about 48 to 125 px out. The ring drawn next, at about 39 px, therefore
            // fits inside their starting points.
            c.DrawLine(Polar(ox, oy, r * 0.42f, a), Polar(ox, oy, r * 1.1f, a), ray);
        }
        using (var p = Stroke(Hex(0x7A2A00, 0.35f), 4)) c.DrawCircle(ox, oy, r * 0.34f, p);
    }

    private static void NeonPattern(SKCanvas c, float cx, float cy, float r)
    {
        // Diagonal light tubes, cyan and magenta.
        c.Save();
        c.RotateDegrees(-28, cx, cy);
        for (int i = -3; i <= 3; i++)
        {
            float y = cy + i * 34;
            // In C# the remainder of a negative odd number is -1, so comparing with 0 still
            // alternates across the middle: -2, 0 and 2 are cyan, the other four magenta.
            var col = i % 2 == 0 ? Hex(0x3AF6FF) : Hex(0xFF7AF0);
            // The tubes reach 1.2 r each way, so their ends fall outside the disc and the clip
            // hides them.
            using (var p = Stroke(col.A(0.6f), 12).Blur(6)) c.DrawLine(cx - r * 1.2f, y, cx + r * 1.2f, y, p);
            using (var p = Stroke(Mix(col, SKColors.White, 0.6f).A(0.9f), 3.5f)) c.DrawLine(cx - r * 1.2f, y, cx + r * 1.2f, y, p);
        }
        c.Restore();
    }

    private static void CircuitPattern(SKCanvas c, float cx, float cy, float r)
    {
        // Board traces with pads: right angles only.
        var rng = new Rng(61);
        using var trace = Stroke(Hex(0xB8FFE8, 0.55f), 4);
        using var glow = Stroke(Hex(0x1AFFB0, 0.4f), 9).Blur(4);
        using var pad = Fill(Hex(0xFFE27A, 0.9f));
        for (int i = 0; i < 10; i++)
        {
            float x = cx + rng.R(-0.8f, 0.8f) * r, y = cy + rng.R(-0.2f, 0.9f) * r;
            using var path = new SKPath();
            path.MoveTo(x, y);
            for (int k = 0; k < 3; k++)
            {
                // Moves go x, y, x, so each piece is either level or upright. Afterwards x and y
                // hold the trace's end, where the pad is drawn.
                if (k % 2 == 0) x += rng.R(-40, 40); else y += rng.R(-40, 40);
                path.LineTo(x, y);
            }
            c.DrawPath(path, glow);
            c.DrawPath(path, trace);
            c.DrawCircle(x, y, 5, pad);
        }
    }

    private static void OceanPattern(SKCanvas c, float cx, float cy, float r)
    {
        // Rolling waves across the lower two thirds, foam on each crest.
        for (int i = 0; i < 5; i++)
        {
            float y = cy - 10 + i * 26;
            using var wave = new SKPath();
            wave.MoveTo(cx - r * 1.2f, y);
            for (int k = 0; k < 6; k++)
            {
                // Each 44 px step holds one crest and one trough, and six steps cover 264 px, from
                // about -9 to 255, past both sides of the disc. If the radius grows, the count
                // must grow too.
                float x0 = cx - r * 1.2f + k * 44;
                // A quadratic curve reaches only half way to its control point, so 14 px here
                // gives a crest 7 px high.
                wave.QuadTo(x0 + 11, y - 14, x0 + 22, y);
                wave.QuadTo(x0 + 33, y + 14, x0 + 44, y);
            }
            using (var p = Stroke(Hex(0xE8FFFF, 0.2f + i * 0.08f), 5)) c.DrawPath(wave, p);
        }
    }

    private static void CandyPattern(SKCanvas c, float cx, float cy, float r)
    {
        // A swirl of white bands, like a boiled sweet.
        for (int i = 0; i < 6; i++)
        {
            using var arm = new SKPath();
            float a0 = i * MathF.Tau / 6;
            for (int k = 0; k <= 20; k++)
            {
                float t = k / 20f;
                // Distance and angle grow together, which bends the arm by 2.4 radians on its way
                // out. The end at 125.4 px passes even the top edge, which is 124 px from this
                // lowered centre.
                var pt = Polar(cx, cy + 10, t * r * 1.1f, a0 + t * 2.4f);
                if (k == 0) arm.MoveTo(pt); else arm.LineTo(pt);
            }
            using var p = Stroke(SKColors.White.A(0.55f), 12);
            c.DrawPath(arm, p);
        }
    }

    private static void GalaxyPattern(SKCanvas c, float cx, float cy, float r)
    {
        // Two spiral arms of stars around a bright centre.
        var rng = new Rng(73);
        for (int arm = 0; arm < 2; arm++)
        {
            for (int k = 0; k < 60; k++)
            {
                float t = k / 60f;
                // Adding half a turn for the second arm puts it opposite the first. The distance
                // grows from 8 px to about 114 px as the arm winds through almost 3.6 radians.
                var pt = Polar(cx, cy + 14, 8 + t * r * 0.95f, arm * MathF.PI + t * 3.6f);
                // The scatter widens outwards, from at most 2.4 px at the centre to about 10 px at
                // the tip, so the arms are tight inside and loose outside.
                float j = rng.R(-8, 8) * (0.3f + t);
                using var p = Fill(Mix(Hex(0xB89CFF), SKColors.White, rng.F()).A(rng.R(0.3f, 0.9f)));
                c.DrawCircle(pt.X + j, pt.Y - j, rng.R(0.8f, 2.6f), p);
            }
        }
        using (var p = Fill(Radial(cx, cy + 14, 30, [SKColors.White.A(0.9f), Hex(0xB89CFF, 0)]))) c.DrawCircle(cx, cy + 14, 30, p);
    }

    private static void PlasmaPattern(SKCanvas c, float cx, float cy, float r)
    {
        // Forked lightning out from the centre.
        var rng = new Rng(83);
        using var bolt = new SKPath();
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6 + 0.4f;
            float x = cx, y = cy + 16;
            bolt.MoveTo(x, y);
            for (int k = 1; k <= 5; k++)
            {
                // Each joint shifts from the bolt's own angle, not from the previous joint. With
                // at most 0.35 radians (20 degrees) either way and bolts 60 degrees apart,
                // neighbours' joints stay in separate sectors.
                var pt = Polar(cx, cy + 16, k * r * 0.2f, a + rng.R(-0.35f, 0.35f));
                bolt.LineTo(pt);
            }
        }
        // All bolts share one path, so the half-clear glow is laid down in a single stroke and
        // does not build up where they meet.
        using (var p = Stroke(Hex(0xA04AFF, 0.7f), 10).Blur(5)) c.DrawPath(bolt, p);
        using (var p = Stroke(Hex(0xFFF6C0, 0.95f), 2.5f)) c.DrawPath(bolt, p);
        using (var p = Fill(Radial(cx, cy + 16, 24, [SKColors.White, Hex(0xA04AFF, 0)]))) c.DrawCircle(cx, cy + 16, 24, p);
    }

    private static void RacerPattern(SKCanvas c, float cx, float cy, float r)
    {
        // A chequered band with red racing stripes either side.
        float y0 = cy + 18;
        const float sq = 18;
        for (int row = 0; row < 2; row++)
            for (int i = -8; i < 8; i++)
                if ((i + row) % 2 == 0)
                {
                    using var p = Fill(Hex(0x14142A, 0.85f));
                    // Columns -8 to 7 span x -16 to 272, wider than the ball. The two rows fill y
                    // 146 to 182, and each 8 px stripe keeps a 6 px gap from them.
                    c.DrawRect(cx + i * sq, y0 + row * sq, sq, sq, p);
                }
        using (var p = Stroke(Hex(0xFF3A3A, 0.9f), 8))
        {
            c.DrawLine(cx - r, y0 - 10, cx + r, y0 - 10, p);
            c.DrawLine(cx - r, y0 + 2 * sq + 10, cx + r, y0 + 2 * sq + 10, p);
        }
    }

    private static void AuroraPattern(SKCanvas c, float cx, float cy, float r)
    {
        // Soft curtains of green and violet light.
        SKColor[] cols = [Hex(0x6AFFD0), Hex(0xC08CFF), Hex(0x5AD8FF)];
        // The count must match the number of colours, since i picks both the colour and the
        // height: 122, 152 and 182.
        for (int i = 0; i < 3; i++)
        {
            using var band = new SKPath();
            float y = cy - 6 + i * 30;
            band.MoveTo(cx - r * 1.2f, y);
            band.CubicTo(cx - r * 0.4f, y - 40, cx + r * 0.2f, y + 40, cx + r * 1.2f, y - 10);
            using var p = Stroke(cols[i].A(0.55f), 18).Blur(8);
            c.DrawPath(band, p);
            using var q = Stroke(Mix(cols[i], SKColors.White, 0.5f).A(0.6f), 3);
            c.DrawPath(band, q);
        }
    }

    private static void HoneyPattern(SKCanvas c, float cx, float cy, float r)
    {
        // Honeycomb cells, darker towards the edge.
        const float hr = 20;
        float w = hr * MathF.Sqrt(3);
        for (int row = -6; row <= 6; row++)
            for (int col = -6; col <= 6; col++)
            {
                // Cells stand on a point: centres are about 34.6 px apart in a row, rows are 30 px
                // apart, and odd rows shift by half a cell so they interlock. Comparing with 0
                // also handles the negative odd rows.
                float x = cx + col * w + (row % 2 == 0 ? 0 : w / 2), y = cy + row * hr * 1.5f;
                // Leaves out cells centred above y 98 and within 60 px of the middle, where the
                // nose goes.
                if (y < cy - 30 && MathF.Abs(x - cx) < 60) continue;
                using var hex = new SKPath();
                for (int k = 0; k < 6; k++)
                {
                    // Starting at 30 degrees puts corners at the top and bottom, as the row
                    // spacing needs. Taking 2 px off the radius leaves a gap between neighbouring
                    // cells.
                    var pt = Polar(x, y, hr - 2, k * MathF.PI / 3 + MathF.PI / 6);
                    if (k == 0) hex.MoveTo(pt); else hex.LineTo(pt);
                }
                hex.Close();
                using var p = Stroke(Hex(0x5A2A02, 0.45f), 3);
                c.DrawPath(hex, p);
            }
    }

    /// <summary>
    /// The bell comes first, then the collar over its top and the glowing mouth over its lower
    /// edge, hiding both straight cuts.
    /// </summary>
    private static SKImage Propulsor(Skin s)
    {
        // 120x80 px; the top edge tucks under the ball, the bell opens downwards.
        using var surf = Surface(120, 80);
        var c = surf.Canvas;
        using var bell = new SKPath();
        bell.MoveTo(38, 12);
        bell.LineTo(82, 12);
        bell.CubicTo(86, 38, 98, 56, 113, 70);
        bell.LineTo(7, 70);
        bell.CubicTo(22, 56, 34, 38, 38, 12);
        bell.Close();

        // The bright stop sits at 0.42 instead of the middle, so the metal seems lit from the left
        // like the ball.
        var metal = Linear(7, 0, 113, 0, [s.MetalLo, s.MetalHi, Mix(s.MetalHi, SKColors.White, 0.5f), s.MetalHi, s.MetalLo], [0, 0.3f, 0.42f, 0.65f, 1]);
        using (var p = Fill(metal)) c.DrawPath(bell, p);

        c.Save();
        // The bands below are plain full-width rectangles; this clip trims them to the bell's
        // curved sides.
        c.ClipPath(bell, antialias: true);
        using (var p = Fill(s.Band.A(0.55f)).Blur(3)) c.DrawRect(0, 30, 120, 10, p);
        using (var p = Fill(s.Band)) c.DrawRect(0, 32, 120, 5, p);
        using (var p = Fill(Linear(0, 40, 0, 70, [SKColors.Black.A(0), SKColors.Black.A(0.35f)]))) c.DrawRect(0, 40, 120, 30, p);
        c.Restore();
        using (var p = Stroke(Hex(0x0A0418, 0.7f), 2)) c.DrawPath(bell, p);

        var collar = new SKRoundRect(new SKRect(30, 0, 90, 16), 5);
        using (var p = Fill(Linear(30, 0, 90, 0, [s.MetalLo, s.MetalHi, s.MetalLo]))) c.DrawRoundRect(collar, p);
        using (var p = Stroke(Hex(0x0A0418, 0.7f), 2)) c.DrawRoundRect(collar, p);

        // Hot throat at the mouth.
        var mouth = new SKRect(9, 64, 111, 78);
        // The gradient's 52 px radius fits the oval's half width of 51 px, while its half height
        // is only 7 px, so the colour changes mainly from the middle to the sides.
        using (var p = Fill(Radial(60, 71, 52, [Hex(0xFFF2B0), Hex(0xFF8A1A), Hex(0x5A1A05)], [0, 0.5f, 1]))) c.DrawOval(mouth, p);
        using (var p = Stroke(Mix(s.MetalHi, SKColors.White, 0.4f), 2.5f)) c.DrawOval(mouth, p);
        return surf.Snapshot();
    }

    private static SKImage Flame()
    {
        // White so the game can tint it per skin; points down, top edge matches the nozzle mouth.
        using var surf = Surface(140, 280);
        var c = surf.Canvas;
        const float cx = 70;
        using var outer = Tongues(cx, 1f);
        using var inner = Tongues(cx, 0.62f);
        using var core = FlamePath(cx, 2, 22, 24, 118, 0);

        using (var p = Fill(Linear(0, 0, 0, 280, [Grey(1, 0.5f), Grey(1, 0.25f), Grey(1, 0)], [0, 0.5f, 1])).Blur(8)) c.DrawPath(outer, p);
        // Greys below 1 stay darker than the layers above after a multiplying tint such as
        // AppIcon's, which keeps the flame's inner shape visible. The fade ends at 276, just past
        // the tip at 274, so the point dissolves.
        using (var p = Fill(Linear(0, 0, 0, 276, [Grey(0.68f, 0.8f), Grey(0.62f, 0.45f), Grey(0.6f, 0)], [0, 0.55f, 1]))) c.DrawPath(outer, p);
        using (var p = Fill(Linear(0, 0, 0, 200, [Grey(1, 0.95f), Grey(0.95f, 0.6f), Grey(0.9f, 0)], [0, 0.5f, 1])).Blur(3)) c.DrawPath(inner, p);
        using (var p = Fill(Linear(0, 0, 0, 118, [Grey(1, 1), Grey(1, 0.9f), Grey(1, 0)], [0, 0.55f, 1])).Blur(3)) c.DrawPath(core, p);
        return surf.Snapshot();
    }

    // A long middle tongue with a shorter one leaning out on each side.
    private static SKPath Tongues(float cx, float scale)
    {
        // Scale shrinks widths and lengths but not the tops at 4 and 20, so the inner flame stays
        // attached to the nozzle: its middle tongue ends at about 171 instead of 274.
        using var mid = FlamePath(cx, 4, 48 * scale, 54 * scale, 4 + 270 * scale, 0);
        using var left = FlamePath(cx - 20 * scale, 20, 30 * scale, 30 * scale, 20 + 170 * scale, -14 * scale);
        using var right = FlamePath(cx + 20 * scale, 20, 30 * scale, 30 * scale, 20 + 190 * scale, 12 * scale);
        // Op returns null when it can't combine the paths, and then the flame goes on without that
        // tongue. The fallback must be a copy, because mid is disposed on return.
        using var a = mid.Op(left, SKPathOp.Union) ?? new SKPath(mid);
        // The result is a new path that the caller must dispose.
        return a.Op(right, SKPathOp.Union) ?? new SKPath(a);
    }

    /// <summary>
    /// The outline goes down the left side to the tip, back up the right and closes over a slightly
    /// raised top. Lean moves only the tip and the control points next to it, so the base stays
    /// put. Tip must be greater than top. The half widths are control points, so the curve stays
    /// inside halfMax. The caller disposes the path.
    /// </summary>
    private static SKPath FlamePath(float cx, float top, float halfTop, float halfMax, float tip, float lean)
    {
        float len = tip - top;
        float tx = cx + lean;
        var p = new SKPath();
        p.MoveTo(cx - halfTop, top);
        p.CubicTo(cx - halfMax, top + len * 0.16f, cx - halfMax * 0.95f, top + len * 0.38f, cx - halfMax * 0.45f, top + len * 0.62f);
        p.CubicTo(cx - halfMax * 0.2f, top + len * 0.78f, tx - 3, top + len * 0.9f, tx, tip);
        p.CubicTo(tx + 3, top + len * 0.9f, cx + halfMax * 0.2f, top + len * 0.78f, cx + halfMax * 0.45f, top + len * 0.62f);
        p.CubicTo(cx + halfMax * 0.95f, top + len * 0.38f, cx + halfMax, top + len * 0.16f, cx + halfTop, top);
        p.QuadTo(cx, top - 3, cx - halfTop, top);
        p.Close();
        return p;
    }

    // The rim colour lightened until it is at least half as bright as white (relative luminance 0.5).
    private static SKColor Outline(SKColor rim)
    {
        // Starts at 55% white, so even a bright rim is lightened. Racer's red (255, 58, 58)
        // becomes (255, 166, 166) with luminance about 0.51 and is accepted at once; darker rims
        // take further 5% steps.
        for (float t = 0.55f; t < 1f; t += 0.05f)
        {
            var c = Blend(rim, SKColors.White, t);
            if (Luminance(c) >= 0.5) return c;
        }
        return SKColors.White;
    }

    /// <summary>
    /// Each channel is turned from its stored sRGB value into linear light before weighting. The
    /// weights add up to 1, so black gives 0 and white 1, and green counts most.
    /// </summary>
    private static double Luminance(SKColor c)
    {
        static double L(byte v) { double x = v / 255.0; return x <= 0.04045 ? x / 12.92 : Math.Pow((x + 0.055) / 1.055, 2.4); }
        return 0.2126 * L(c.Red) + 0.7152 * L(c.Green) + 0.0722 * L(c.Blue);
    }

    /// <summary>
    /// Expects t from 0 to 1, which keeps each channel within a byte. The cast drops the fraction
    /// (166.35 becomes 166), and alpha comes from a alone.
    /// </summary>
    private static SKColor Blend(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + (b.Red - a.Red) * t), (byte)(a.Green + (b.Green - a.Green) * t), (byte)(a.Blue + (b.Blue - a.Blue) * t), a.Alpha);
}
