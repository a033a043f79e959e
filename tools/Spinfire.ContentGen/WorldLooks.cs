/*
 * Generates four pictures for each entry of Worlds: a rock tile, a glowing wall edge, a full
 * background and a wide layer that repeats sideways. Write walks the palettes, saves each set and
 * then has the Output check the tiling directions each picture needs. Rock gets its wrap from
 * Seamless, while Layer gets it by drawing its shapes three times. The world number feeds the file
 * names as well as the noise and random seeds, so changing it alters the patterns too.
 */
using SkiaSharp;
using static Spinfire.ContentGen.Gfx;

namespace Spinfire.ContentGen;

/// <summary>Walls and backdrops of worlds 2 to 5: world 1's recipe with each world's own palette and motif.</summary>
public static class WorldLooks
{
    /// <summary>
    /// Selects the shape scattered over the layer in MotifShape; Void also adds the dark heart to
    /// the background. Void has no case of its own there but is the default, so a new value without
    /// a case would be drawn as shards.
    /// </summary>
    public enum Motif { Embers, Ice, Bubbles, Void }

    /// <summary>Colours are straight RGB in 0..1 unless given as hex.</summary>
    public sealed record Palette(
        int World, Motif Motif,
        uint Sky0, uint Sky1, uint Sky2, uint NebulaA, uint NebulaB, uint GlowA, uint GlowB, uint Grid,
        (float r, float g, float b) RockBase, (float r, float g, float b) RockShade, (float r, float g, float b) Vein,
        (float r, float g, float b) EdgeGlow, uint LayerA, uint LayerB);

    /// <summary>
    /// Each entry adds a world to the output with no other change. Arguments are positional, and
    /// the many neighbouring uints share a type, so swapped colours would still compile.
    /// </summary>
    public static readonly Palette[] Worlds =
    {
        new(2, Motif.Embers, 0x140404, 0x2A0A06, 0x3E1408, 0xFF6A1A, 0xFFB020, 0xFF3A1A, 0xFFB020, 0xFF6A2A,
            (0.09f, 0.035f, 0.03f), (0.16f, 0.07f, 0.05f), (1f, 0.45f, 0.12f), (1f, 0.55f, 0.2f), 0xFF7A2A, 0xFFC040),
        new(3, Motif.Ice, 0x020A1A, 0x06203A, 0x0E3456, 0x6AD8FF, 0xB8F0FF, 0x2A9AFF, 0x9BE7FF, 0x8AD8FF,
            (0.05f, 0.09f, 0.14f), (0.1f, 0.16f, 0.24f), (0.55f, 0.85f, 1f), (0.6f, 0.9f, 1f), 0x9BE7FF, 0xE0F8FF),
        new(4, Motif.Bubbles, 0x031006, 0x082410, 0x10381A, 0x6AFF3A, 0xC8FF4A, 0x3AFF6A, 0xB0FF3A, 0x7AFF5A,
            (0.04f, 0.08f, 0.035f), (0.08f, 0.15f, 0.06f), (0.55f, 1f, 0.3f), (0.55f, 1f, 0.35f), 0x7AFF4A, 0xD8FF6A),
        new(5, Motif.Void, 0x05010E, 0x100424, 0x1C0838, 0xB04BFF, 0xFF4BD8, 0x7A2AFF, 0xFF3DDB, 0xA06AFF,
            (0.06f, 0.03f, 0.1f), (0.12f, 0.06f, 0.2f), (0.8f, 0.45f, 1f), (0.8f, 0.5f, 1f), 0xB06AFF, 0xFF8AE6),
    };

    public static void Write(Output o)
    {
        foreach (var p in Worlds)
        {
            int w = p.World;
            o.Png($"Textures/Walls/rock_world{w}.png", Rock(p));
            o.Png($"Textures/Walls/edge_world{w}.png", Edge(p));
            o.Png($"Backgrounds/bg_world{w}.png", Background(p), null, 19.2f, 10.8f);
            o.Png($"Backgrounds/bg_world{w}_layer.png", Layer(p), null, 25.6f, 10.8f);
            // The checks name pictures saved just above, so they follow the Png calls. Only rock
            // repeats both ways; the edge and the layer repeat sideways alone.
            o.CheckTiles($"Textures/Walls/rock_world{w}.png", across: true, down: true);
            o.CheckTiles($"Textures/Walls/edge_world{w}.png", across: true, down: false);
            o.CheckTiles($"Backgrounds/bg_world{w}_layer.png", across: true, down: false);
        }
    }

    /// <summary>
    /// Blends the picture with copies shifted by half a tile, each weighted to vanish where its own edge
    /// falls, so whatever the noise does the tile wraps without a seam.
    /// </summary>
    private static SKImage Seamless(int size, Func<int, int, (float r, float g, float b, float a)> f) => Pixels(size, size, (x, y) =>
    {
        // The size should be even, so that the half-tile shift lands the same distance from both
        // edges.
        int h = size / 2;
        // Near 0 at the tile's edges and near 1 in the middle. At x = 0 almost all the weight goes
        // to the copy read from x = 128 of 256, and at x = 255 to the one read from 127:
        // neighbours in the noise, so the wrap is smooth. The shifted copy's own break, at x =
        // 128, falls where its weight is near 0.
        float wx = MathF.Pow(MathF.Sin(MathF.PI * (x + 0.5f) / size), 2), wy = MathF.Pow(MathF.Sin(MathF.PI * (y + 0.5f) / size), 2);
        var a = f(x, y);
        var b = f((x + h) % size, y);
        var c = f(x, (y + h) % size);
        var d = f((x + h) % size, (y + h) % size);
        // The four weights sum to 1 at every pixel, so the blend keeps the overall brightness. The
        // alpha from f is ignored and the tile is opaque.
        float ka = wx * wy, kb = (1 - wx) * wy, kc = wx * (1 - wy), kd = (1 - wx) * (1 - wy);
        return (a.r * ka + b.r * kb + c.r * kc + d.r * kd, a.g * ka + b.g * kb + c.g * kc + d.g * kd,
                a.b * ka + b.b * kb + c.b * kc + d.b * kd, 1);
    });

    /// <summary>
    /// Builds a pixel in three passes: grey-scale shade turned into rock colour, then glowing
    /// veins, then small glints added on top. Seamless calls this four times per pixel, so extra
    /// noise here costs fourfold.
    /// </summary>
    private static SKImage Rock(Palette pal) => Seamless(256, (x, y) =>
    {
        // A base seed for the world; each noise call adds its own offset, which keeps the patterns
        // from lining up with one another.
        ulong s = (ulong)pal.World * 211;
        float u = x / 256f, v = y / 256f;
        // The cell count depends on the world: 7 for worlds 2 and 5, 5 for world 3 and 6 for world
        // 4.
        var (f1, f2) = Noise.Cells(u, v, 5 + pal.World % 3, (int)s + 3);
        float grain = Noise.Fbm(u, v, 8, 5, (int)s + 7);
        float broad = Noise.Fbm(u, v, 3, 3, (int)s + 9);
        float chunk = Math.Clamp(1 - f1 * 0.9f, 0, 1);
        // The gap between the two cell values closes towards a border. Below 0.09 the crack factor
        // drops, and the shade is cut to as little as 60%.
        float crack = SmoothStep(0.0f, 0.09f, f2 - f1);
        float shade = (0.35f + 0.4f * chunk + 0.45f * (grain - 0.5f) + 0.3f * (broad - 0.5f)) * (0.6f + 0.4f * crack);
        float r = pal.RockBase.r + pal.RockShade.r * shade, g = pal.RockBase.g + pal.RockShade.g * shade, b = pal.RockBase.b + pal.RockShade.b * shade;

        // The lookup position is nudged by noise so that the veins wander instead of following
        // straight cell borders.
        float wu = u + 0.012f * (Noise.Fbm(u, v, 8, 2, (int)s + 25) - 0.5f), wv = v + 0.012f * (Noise.Fbm(u, v, 8, 2, (int)s + 27) - 0.5f);
        var (c1, c2) = Noise.Cells(wu, wv, 3, (int)s + 21);
        // Dividing by the 3 cells turns the gap into a fraction of the tile. The vein's core then
        // ends at 0.006, about 1.5 px of 256, while its glow fades more slowly around it.
        float edge = (c2 - c1) / 3f;
        float vein = Math.Clamp(1 - edge / 0.006f, 0, 1);
        float veinGlow = MathF.Exp(-edge / 0.018f) * 0.3f;
        // Low-frequency noise switches whole stretches of vein off, so they come and go rather
        // than form a complete net.
        float mask = SmoothStep(0.42f, 0.6f, Noise.Fbm(u, v, 3, 2, (int)s + 33));
        float vv = (vein * 0.8f + veinGlow) * mask;
        r += vv * pal.Vein.r * 0.6f; g += vv * pal.Vein.g * 0.6f; b += vv * pal.Vein.b * 0.6f;

        var (g1, _) = Noise.Cells(u, v, 12, (int)s + 41);
        float glint = Math.Clamp(1 - g1 / 0.09f, 0, 1) * SmoothStep(0.5f, 0.6f, Noise.Fbm(u, v, 6, 1, (int)s + 43)) * 0.7f;
        r += glint * (0.3f + 0.5f * pal.Vein.r); g += glint * (0.3f + 0.5f * pal.Vein.g); b += glint * (0.3f + 0.5f * pal.Vein.b);
        return (r, g, b, 1);
    });

    /// <summary>
    /// The bright line lies at y = 8 of 32, with a short glow above it and a longer one below, over
    /// a dark band that fades out towards the bottom.
    /// </summary>
    private static SKImage Edge(Palette pal) => Pixels(256, 32, (x, y) =>
    {
        float u = x / 256f;
        // The second coordinate is fixed, so the flicker varies along the edge but is the same
        // down a column.
        float flicker = 0.75f + 0.5f * Noise.Fbm(u, 0.5f, 8, 3, 61 + pal.World, 1);
        float fy = y + 0.5f;
        float d = fy - 8f;
        float core = MathF.Exp(-d * d / 5f);
        float outer = d < 0 ? MathF.Exp(-d * d / 18f) * 0.7f : 0;
        float inner = d >= 0 ? MathF.Exp(-d / 8f) * 0.85f : 0;
        float darkBand = d > 2 ? SmoothStep(2, 6, d) * (1 - SmoothStep(14, 31, fy)) : 0;
        float glow = (outer + inner * 0.7f) * flicker;
        float a = Math.Clamp(core + glow + darkBand * 0.55f, 0, 1);
        // Leaves before the divisions below, whose sum would be close to zero here.
        if (a <= 0.0001f) return (0, 0, 0, 0);
        var e = pal.EdgeGlow;
        // The colour is the average of the line, glow and band weighted by their strength, while
        // the strength itself goes into alpha. The unclamped sum is needed: dividing by the
        // clamped alpha would overstate the colour wherever the parts add up to more than 1.
        float sum = core + glow + darkBand * 0.55f;
        float wr = core + glow * e.r + darkBand * 0.06f;
        float wg = core + glow * e.g + darkBand * 0.03f;
        float wb = core + glow * e.b + darkBand * 0.1f;
        return (Math.Min(1, wr / sum), Math.Min(1, wg / sum), Math.Min(1, wb / sum), a);
    });

    /// <summary>
    /// Paints sky, nebula, glows, grid, stars, the Void heart and finally a vignette over
    /// everything. The glow ovals are placed in absolute pixels and would not follow a change of W
    /// or H.
    /// </summary>
    private static SKImage Background(Palette pal)
    {
        const int W = 1920, H = 1080;
        using var surf = Surface(W, H);
        var c = surf.Canvas;
        using (var p = Fill(Linear(0, 0, 0, H, [Hex(pal.Sky0), Hex(pal.Sky1), Hex(pal.Sky2)], [0, 0.55f, 1]))) c.DrawRect(0, 0, W, H, p);

        var na = Hex(pal.NebulaA);
        var nb = Hex(pal.NebulaB);
        // Computed at a quarter of the size each way, a sixteenth of the noise work, and stretched
        // smoothly; the clouds are soft enough to lose nothing.
        using (var neb = Pixels(480, 270, (x, y) =>
        {
            float u = x / 480f, v = y / 270f;
            float n = Noise.Fbm(u, v, 4, 6, 101 + pal.World * 10, 3);
            float m = Noise.Fbm(u + 0.3f, v, 2, 3, 202 + pal.World * 10, 2);
            float dens = SmoothStep(0.42f, 0.8f, n);
            float t = SmoothStep(0.35f, 0.7f, m);
            float r = (na.Red * t + nb.Red * (1 - t)) / 255f, g = (na.Green * t + nb.Green * (1 - t)) / 255f, b = (na.Blue * t + nb.Blue * (1 - t)) / 255f;
            return (r, g, b, Math.Clamp(0.3f * dens, 0, 1));
        }))
        {
            c.DrawImage(neb, new SKRect(0, 0, W, H), Smooth);
        }
        using (var p = Fill(Hex(pal.GlowA, 0.2f)).Blur(160)) c.DrawOval(1380, 330, 420, 260, p);
        using (var p = Fill(Hex(pal.GlowB, 0.13f)).Blur(180)) c.DrawOval(420, 760, 520, 280, p);

        // The shader runs down the whole canvas, so the lines strengthen from 0.02 alpha at the
        // top to 0.1 at the bottom.
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Shader = Linear(0, 0, 0, H, [Hex(pal.Grid, 0.02f), Hex(pal.Grid, 0.05f), Hex(pal.Grid, 0.1f)], [0, 0.5f, 1]) })
        {
            for (int x = 0; x <= W; x += 80) c.DrawLine(x, 0, x, H, p);
            for (int y = 40; y <= H; y += 80) c.DrawLine(0, y, W, y, p);
        }

        var rng = new Rng(300 + (ulong)pal.World);
        for (int i = 0; i < 420; i++)
        {
            float x = rng.R(0, W), y = rng.R(0, H), s = rng.R(0.5f, 1.7f), a = rng.R(0.15f, 0.7f);
            var col = rng.F() < 0.3f ? Hex(pal.LayerB) : SKColors.White;
            using var p = Fill(col.A(a));
            c.DrawCircle(x, y, s, p);
        }
        if (pal.Motif == Motif.Void) VoidHeart(c, W, H);

        // Clear out to 55% of the radius, about 655 px from the centre, then darkening to roughly
        // 0.67 alpha in the corners. The clear stops reuse Sky0 with zero alpha so the fade keeps
        // its hue.
        using (var p = Fill(Radial(W / 2f, H / 2f, W * 0.62f, [Hex(pal.Sky0, 0), Hex(pal.Sky0, 0), Hex(pal.Sky0, 0.8f)], [0, 0.55f, 1]))) c.DrawRect(0, 0, W, H, p);
        return surf.Snapshot();
    }

    /// <summary>The last world's own decoration: the core itself, a dark heart ringed by a glowing disc.</summary>
    private static void VoidHeart(SKCanvas c, int W, int H)
    {
        float cx = W * 0.62f, cy = H * 0.42f;
        c.Save();
        c.Translate(cx, cy);
        // Circles drawn at this scale become flat ellipses, and their strokes thin out at top and
        // bottom, which gives the tilted look of a disc.
        c.Scale(1f, 0.36f);
        for (int k = 0; k < 7; k++)
        {
            // Seven rings from radius 230 to 506, each fainter and thinner than the last: alpha
            // falls from 0.22 to 0.10 and width from 22 to 10.
            float r = 230 + k * 46;
            var col = k % 2 == 0 ? Hex(0xFF4BD8) : Hex(0xB04BFF);
            using (var p = Stroke(col.A(0.22f - k * 0.02f), 22 - k * 2).Blur(10)) c.DrawCircle(0, 0, r, p);
            using (var p = Stroke(Mix(col, SKColors.White, 0.5f).A(0.3f - k * 0.03f), 2)) c.DrawCircle(0, 0, r, p);
        }
        c.Restore();
        // The halo peaks at 0.6 of 260, or 156 px, just outside the black disc of 150 painted
        // next, so it shows as a rim of light.
        using (var p = Fill(Radial(cx, cy, 260, [Hex(0xFFFFFF, 0.0f), Hex(0xD06AFF, 0.35f), Hex(0x7A2AFF, 0)], [0.45f, 0.6f, 1]))) c.DrawCircle(cx, cy, 260, p);
        using (var p = Fill(Hex(0x000000))) c.DrawCircle(cx, cy, 150, p);
        using (var p = Stroke(Hex(0xFFD0FF, 0.9f), 4).Blur(3)) c.DrawCircle(cx, cy, 152, p);
        // The near half of the disc passes in front of the heart.
        c.Save();
        c.Translate(cx, cy);
        c.Scale(1f, 0.36f);
        using (var path = new SKPath())
        {
            // With y pointing down, a sweep from 0 to 180 degrees is the lower half. Squashed, it
            // reaches 108 px below the centre, inside the 150 px disc, so it visibly crosses it.
            path.AddArc(new SKRect(-300, -300, 300, 300), 0, 180);
            using (var p = Stroke(Hex(0xFF8AE6, 0.7f), 26).Blur(8)) c.DrawPath(path, p);
            using (var p = Stroke(SKColors.White.A(0.8f), 3)) c.DrawPath(path, p);
        }
        c.Restore();
    }

    /// <summary>
    /// Nothing fills the canvas first, so the sky shows between the shapes.
    /// </summary>
    private static SKImage Layer(Palette pal)
    {
        const int W = 2560, H = 1080;
        using var surf = Surface(W, H);
        var c = surf.Canvas;
        var rng = new Rng(400 + (ulong)pal.World);
        var ca = Hex(pal.LayerA);
        var cb = Hex(pal.LayerB);

        // A shape hanging over one side is completed on the other by its copy one width away.
        // Random values must be drawn before the call: drawn inside, the three copies would differ
        // and the seam would show.
        void Wrapped(Action<float> draw)
        {
            draw(0);
            draw(-W);
            draw(W);
        }

        for (int i = 0; i < 16; i++)
        {
            float x = rng.R(0, W), y = rng.R(120, H - 140), s = rng.R(30, 90), rot = rng.R(-30, 30);
            var col = rng.F() < 0.5f ? ca : cb;
            float alpha = rng.R(0.12f, 0.26f);
            Wrapped(ox =>
            {
                c.Save();
                c.Translate(x + ox, y);
                // Rotation follows the translation so that the shape turns about its own centre
                // and not the canvas corner.
                c.RotateDegrees(rot);
                using var shape = MotifShape(pal.Motif, s);
                using (var p = Fill(col.A(alpha * 0.8f)).Blur(s * 0.25f)) c.DrawPath(shape, p);
                using (var p = Stroke(Mix(col, SKColors.White, 0.5f).A(alpha * 1.8f), 2)) c.DrawPath(shape, p);
                c.Restore();
            });
        }
        for (int i = 0; i < 380; i++)
        {
            float x = rng.R(0, W), y = rng.R(0, H), s = rng.R(1f, 3.2f), a = rng.R(0.15f, 0.6f);
            var col = rng.F() < 0.5f ? ca : cb;
            // Soft motes get twice the radius plus a blur, and read as out of focus beside the
            // sharp ones.
            bool soft = rng.F() < 0.35f;
            Wrapped(ox =>
            {
                using var p = Fill(col.A(a)).Blur(soft ? s * 1.5f : 0);
                c.DrawCircle(x + ox, y, soft ? s * 2 : s, p);
            });
        }
        return surf.Snapshot();
    }

    /// <summary>
    /// Outlines are built around the origin with s as their scale, ready for the caller's
    /// translation. The caller owns the returned path and disposes it.
    /// </summary>
    private static SKPath MotifShape(Motif m, float s)
    {
        var p = new SKPath();
        switch (m)
        {
            case WorldLooks.Motif.Embers:
                // A cog: the forge's machinery far off.
                for (int k = 0; k < 16; k++)
                {
                    // Even steps lie at the full radius and odd ones at 0.78 of it, giving eight
                    // teeth. Each flat spans 0.36 of the 0.393 radian step, which leaves steep
                    // flanks.
                    float a0 = k * MathF.Tau / 16, r = k % 2 == 0 ? s : s * 0.78f;
                    var pa = Polar(0, 0, r, a0 - 0.18f);
                    var pb = Polar(0, 0, r, a0 + 0.18f);
                    if (k == 0) p.MoveTo(pa); else p.LineTo(pa);
                    p.LineTo(pb);
                }
                p.Close();
                // Wound against the outline so that the default winding fill leaves a hole here;
                // the same direction would fill it in.
                p.AddCircle(0, 0, s * 0.35f, SKPathDirection.CounterClockwise);
                break;
            case WorldLooks.Motif.Ice:
                // A hanging icicle cluster.
                p.AddPoly([new SKPoint(-s * 0.5f, -s), new SKPoint(s * 0.5f, -s), new SKPoint(s * 0.2f, s * 0.2f), new SKPoint(0, s), new SKPoint(-s * 0.2f, s * 0.4f)], true);
                break;
            case WorldLooks.Motif.Bubbles:
                p.AddCircle(0, 0, s * 0.6f);
                p.AddCircle(s * 0.7f, -s * 0.5f, s * 0.25f);
                p.AddCircle(-s * 0.6f, s * 0.6f, s * 0.18f);
                break;
            default:
                // A jagged shard of rock drifting towards the core: all corners, so it never reads as the round
                // field and spiral of an attractor.
                float[] reach = [1f, 0.55f, 0.85f, 0.4f, 0.95f, 0.6f, 0.75f];
                // Corners are evenly spaced in angle and differ in reach alone, so another entry
                // in the array simply adds a corner.
                for (int k = 0; k < reach.Length; k++)
                {
                    var pt = Polar(0, 0, s * reach[k], 0.3f + k * MathF.Tau / reach.Length);
                    if (k == 0) p.MoveTo(pt); else p.LineTo(pt);
                }
                p.Close();
                break;
        }
        return p;
    }
}
