/*
 * Generates a rock texture, a glowing edge strip, a full backdrop and a transparent overlay layer,
 * then asks the Output to check that three of them tile. Rock and Edge compute every pixel from
 * noise through Pixels, while Background and Layer draw shapes on a canvas. The per-pixel
 * callbacks run on several threads and so depend only on their coordinates. The canvas pictures
 * take their scatter from seeded generators, so adding or moving a draw changes everything drawn
 * after it from the same generator.
 */
using SkiaSharp;
using static Spinfire.ContentGen.Gfx;

namespace Spinfire.ContentGen;

/// <summary>World 1's walls and backdrop.</summary>
public static class EnvironmentArt
{
    public static void Write(Output o)
    {
        o.Png("Textures/Walls/rock_world1.png", Rock());
        o.Png("Textures/Walls/edge_world1.png", Edge());
        // The two trailing numbers are the picture's pixel size divided by 100, so they must
        // follow any change to W and H in Background, and likewise for Layer below.
        o.Png("Backgrounds/bg_world1.png", Background(), null, 19.2f, 10.8f);
        o.Png("Backgrounds/bg_world1_layer.png", Layer(), null, 25.6f, 10.8f);
        // The checks name pictures written above, so they stay last. Rock has to repeat both ways;
        // the edge strip and the layer differ between top and bottom and are checked sideways
        // only.
        o.CheckTiles("Textures/Walls/rock_world1.png", across: true, down: true);
        o.CheckTiles("Textures/Walls/edge_world1.png", across: true, down: false);
        o.CheckTiles("Backgrounds/bg_world1_layer.png", across: true, down: false);
    }

    private static SKImage Rock() => Pixels(256, 256, (x, y) =>
    {
        float u = x / 256f, v = y / 256f;
        // The pair is used as the distances to the nearest and second nearest cell points, so
        // their difference shrinks to zero on the border between two cells.
        var (f1, f2) = Noise.Cells(u, v, 6, 3);
        float grain = Noise.Fbm(u, v, 8, 5, 7);
        float broad = Noise.Fbm(u, v, 3, 3, 9);
        // Stone chunks: lighter in the middle of each cell, dark cracks where cells meet.
        float chunk = Math.Clamp(1 - f1 * 0.9f, 0, 1);
        float crack = SmoothStep(0.0f, 0.09f, f2 - f1);
        // Cracks scale the stone down to 60 percent at most. With chunk at 1 and both noises at
        // 0.5, the shade is 0.75 in open stone and 0.45 in the middle of a crack.
        float shade = (0.35f + 0.4f * chunk + 0.45f * (grain - 0.5f) + 0.3f * (broad - 0.5f)) * (0.6f + 0.4f * crack);

        float r = 0.075f + 0.12f * shade, g = 0.04f + 0.07f * shade, b = 0.14f + 0.2f * shade;

        // Crystal veins follow the straight edges of a coarser cell grid, so they look faceted, and
        // a wobble plus a mask keeps only some edges lit.
        float wu = u + 0.012f * (Noise.Fbm(u, v, 8, 2, 25) - 0.5f), wv = v + 0.012f * (Noise.Fbm(u, v, 8, 2, 27) - 0.5f);
        var (c1, c2) = Noise.Cells(wu, wv, 3, 21);
        float edge = (c2 - c1) / 3f;
        // The core fades to nothing at 0.006 from a border, while the halo is wider, still 0.11 at
        // 0.018. On the border itself they add up to 1.1 before the mask.
        float vein = Math.Clamp(1 - edge / 0.006f, 0, 1);
        float veinGlow = MathF.Exp(-edge / 0.018f) * 0.3f;
        float mask = SmoothStep(0.42f, 0.6f, Noise.Fbm(u, v, 3, 2, 33));
        float vv = (vein * 0.8f + veinGlow) * mask;
        r += vv * 0.32f; g += vv * 0.24f; b += vv * 0.62f;

        // Sparse glints.
        var (g1, _) = Noise.Cells(u, v, 12, 41);
        // A glint needs two things at once: a pixel close to a cell point and a noise patch above
        // 0.5. Without the second test every cell would sparkle.
        float glint = Math.Clamp(1 - g1 / 0.09f, 0, 1) * SmoothStep(0.5f, 0.6f, Noise.Fbm(u, v, 6, 1, 43)) * 0.7f;
        r += glint * 0.5f; g += glint * 0.7f; b += glint;
        // The added light can push a channel past 1; Pixels clamps it when it converts to bytes.
        return (r, g, b, 1);
    });

    private static SKImage Edge() => Pixels(256, 32, (x, y) =>
    {
        // Row 0 faces open space; the rim sits a few pixels in and bleeds into the rock below.
        float u = x / 256f;
        // The second coordinate is fixed, so the flicker varies along the strip and is shared by a
        // whole column.
        float flicker = 0.75f + 0.5f * Noise.Fbm(u, 0.5f, 8, 3, 61, 1);
        // Sampling at pixel centres puts rows 7 and 8 at -0.5 and +0.5 from the line, so the core
        // is equally bright on both.
        float fy = y + 0.5f;
        const float line = 8f;
        float d = fy - line;
        float core = MathF.Exp(-d * d / 5f);
        // Light falls off quickly on the open side, down to about 0.03 at row 0, and has a longer
        // tail on the rock side, where the line bleeds inwards.
        float outer = d < 0 ? MathF.Exp(-d * d / 18f) * 0.7f : 0;
        float inner = d >= 0 ? MathF.Exp(-d / 8f) * 0.85f : 0;
        // The dark lip fades in between 2 and 6 pixels below the line and is gone again by the
        // last row, so it leaves no hard lower border.
        float darkBand = d > 2 ? SmoothStep(2, 6, d) * (1 - SmoothStep(14, 31, fy)) : 0;

        float glow = (outer + inner * 0.7f) * flicker;
        float a = Math.Clamp(core + glow + darkBand * 0.55f, 0, 1);
        // Besides skipping invisible pixels, this keeps the division by sum below away from zero.
        if (a <= 0.0001f) return (0, 0, 0, 0);
        // Colour mixes white core, cyan glow and a dark violet lip over the rock.
        float wr = core + glow * 0.15f + darkBand * 0.06f;
        float wg = core + glow * 0.95f + darkBand * 0.03f;
        float wb = core + glow * 1.0f + darkBand * 0.12f;
        float sum = core + glow + darkBand * 0.55f;
        return (wr / sum, wg / sum, wb / sum, a);
    });

    private static SKImage Background()
    {
        const int W = 1920, H = 1080;
        using var surf = Surface(W, H);
        var c = surf.Canvas;
        using (var p = Fill(Linear(0, 0, 0, H, [Hex(0x06031A), Hex(0x120838), Hex(0x24104E)], [0, 0.55f, 1]))) c.DrawRect(0, 0, W, H, p);

        // Nebula: low-res cloudy noise scaled up, tinted magenta and cyan in different places.
        using (var neb = Pixels(480, 270, (x, y) =>
        {
            float u = x / 480f, v = y / 270f;
            float n = Noise.Fbm(u, v, 4, 6, 101, 3);
            float m = Noise.Fbm(u + 0.3f, v, 2, 3, 202, 2);
            float dens = SmoothStep(0.42f, 0.8f, n);
            // The second noise picks the tint: below 0.35 there is no magenta, above 0.65 no cyan,
            // and between them the two blend. Density scales both, so clear sky stays clear.
            float mag = dens * SmoothStep(0.35f, 0.7f, m), cya = dens * (1 - SmoothStep(0.3f, 0.65f, m));
            float r = 0.9f * mag + 0.1f * cya + 0.4f * dens, g = 0.15f * mag + 0.75f * cya + 0.2f * dens, b = 0.85f * mag + 0.95f * cya + 0.7f * dens;
            float a = Math.Clamp(0.32f * dens, 0, 1);
            return (Math.Min(r, 1), Math.Min(g, 1), Math.Min(b, 1), a);
        }))
        {
            c.DrawImage(neb, new SKRect(0, 0, W, H), Smooth);
        }

        using (var p = Fill(Hex(0xB03CFF, 0.22f)).Blur(160)) c.DrawOval(1380, 330, 420, 260, p);
        using (var p = Fill(Hex(0x1EC8FF, 0.14f)).Blur(180)) c.DrawOval(420, 760, 520, 280, p);
        using (var p = Fill(Hex(0xFF3DDB, 0.1f)).Blur(140)) c.DrawOval(980, 560, 300, 200, p);

        // Faint grid, strongest near the floor.
        using (var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 1.5f, Shader = Linear(0, 0, 0, H, [Hex(0x6A4AFF, 0.02f), Hex(0x6A4AFF, 0.05f), Hex(0x2EE6FF, 0.1f)], [0, 0.5f, 1]) })
        {
            for (int x = 0; x <= W; x += 80) c.DrawLine(x, 0, x, H, p);
            // Starting at 40 puts the last horizontal line exactly on y = 1080, the bottom edge.
            for (int y = 40; y <= H; y += 80) c.DrawLine(0, y, W, y, p);
        }

        var rng = new Rng(303);
        for (int i = 0; i < 520; i++)
        {
            float x = rng.R(0, W), y = rng.R(0, H), s = rng.R(0.5f, 1.7f), a = rng.R(0.15f, 0.75f);
            // The second test is drawn only if the first fails, so even draws give 20 percent
            // blue, 16 percent pink and 64 percent white.
            var col = rng.F() < 0.2f ? Hex(0x9BE7FF) : rng.F() < 0.2f ? Hex(0xFFB8F0) : SKColors.White;
            using var p = Fill(col.A(a));
            c.DrawCircle(x, y, s, p);
        }
        for (int i = 0; i < 26; i++)
        {
            float x = rng.R(0, W), y = rng.R(0, H * 0.8f);
            using (var p = Fill(Hex(0xB8F4FF, 0.6f)).Blur(6)) c.DrawCircle(x, y, 5, p);
            using (var p = Stroke(SKColors.White.A(0.55f), 1.2f))
            {
                c.DrawLine(x - 11, y, x + 11, y, p);
                c.DrawLine(x, y - 11, x, y + 11, p);
            }
            using (var p = Fill(SKColors.White)) c.DrawCircle(x, y, 1.8f, p);
        }

        // Vignette keeps the eye on the middle of the level.
        using (var p = Fill(Radial(W / 2f, H / 2f, W * 0.62f, [Hex(0x020010, 0), Hex(0x020010, 0), Hex(0x020010, 0.75f)], [0, 0.55f, 1]))) c.DrawRect(0, 0, W, H, p);
        return surf.Snapshot();
    }

    /// <summary>
    /// No base colour is painted, so the gaps between shapes stay transparent and whatever lies
    /// behind shows through.
    /// </summary>
    private static SKImage Layer()
    {
        const int W = 2560, H = 1080;
        using var surf = Surface(W, H);
        var c = surf.Canvas;
        var rng = new Rng(404);

        // Everything is drawn three times, a tile-width apart, so the strip wraps without a seam.
        void Wrapped(Action<float> draw)
        {
            draw(0);
            draw(-W);
            draw(W);
        }

        // Distant floating crystal shards.
        for (int i = 0; i < 14; i++)
        {
            float x = rng.R(0, W), y = rng.R(120, H - 140), s = rng.R(30, 90), rot = rng.R(-25, 25);
            bool cyan = rng.F() < 0.5f;
            var col = cyan ? Hex(0x2EE6FF) : Hex(0xC04BFF);
            float alpha = rng.R(0.12f, 0.28f);
            Wrapped(ox =>
            {
                c.Save();
                // The shard's points are relative to its own origin, so it turns about itself;
                // Restore then clears the move before the next copy.
                c.Translate(x + ox, y);
                c.RotateDegrees(rot);
                using var shard = Polygon(new SKPoint(0, -s), new SKPoint(s * 0.38f, -s * 0.1f), new SKPoint(s * 0.18f, s * 0.9f), new SKPoint(-s * 0.3f, s * 0.3f));
                using (var p = Fill(col.A(alpha * 0.9f)).Blur(s * 0.3f)) c.DrawPath(shard, p);
                using (var p = Fill(col.A(alpha))) c.DrawPath(shard, p);
                using (var p = Stroke(Mix(col, SKColors.White, 0.5f).A(alpha * 1.8f), 2)) c.DrawPath(shard, p);
                c.Restore();
            });
        }

        // Faint hollow rings and hexagons far away.
        for (int i = 0; i < 8; i++)
        {
            float x = rng.R(0, W), y = rng.R(100, H - 100), r = rng.R(40, 110);
            // Shape and colour cycle separately: 0, 3 and 6 are magenta, and of those 0 and 6 are
            // hexagons while 3 is a circle.
            bool hex = i % 2 == 0;
            var col = i % 3 == 0 ? Hex(0xFF3DDB) : Hex(0x7A6AFF);
            Wrapped(ox =>
            {
                using var shape = new SKPath();
                if (hex)
                {
                    for (int k = 0; k < 6; k++)
                    {
                        var pt = Polar(x + ox, y, r, k * MathF.PI / 3 + 0.3f);
                        if (k == 0) shape.MoveTo(pt); else shape.LineTo(pt);
                    }
                    shape.Close();
                }
                else shape.AddCircle(x + ox, y, r);
                using (var p = Stroke(col.A(0.14f), 10).Blur(8)) c.DrawPath(shape, p);
                using (var p = Stroke(col.A(0.2f), 2)) c.DrawPath(shape, p);
            });
        }

        // Dust.
        for (int i = 0; i < 420; i++)
        {
            float x = rng.R(0, W), y = rng.R(0, H), s = rng.R(1f, 3.2f), a = rng.R(0.15f, 0.6f);
            var col = rng.F() < 0.5f ? Hex(0xB8F4FF) : Hex(0xE8C8FF);
            bool soft = rng.F() < 0.35f;
            Wrapped(ox =>
            {
                // Soft specks get twice the radius plus a blur; for the sharp ones a sigma of 0
                // makes Blur leave the paint unfiltered.
                using var p = Fill(col.A(a)).Blur(soft ? s * 1.5f : 0);
                c.DrawCircle(x + ox, y, soft ? s * 2 : s, p);
            });
        }
        return surf.Snapshot();
    }
}
