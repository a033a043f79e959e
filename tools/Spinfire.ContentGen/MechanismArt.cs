/*
 * Paints a set of neon sprites in code and hands them to Output as PNG images. Write is the one
 * public method: it calls a private painter per picture and passes the result on with its size
 * data. Most painters open a surface, lay shapes on it from back to front (usually blurred glow,
 * then body, then bright outline) and return a snapshot, so the order of the draw calls decides
 * what covers what. Door and Orb instead work out the colour of a pixel from its position. The
 * painters share no changing state, so one can be altered without touching the others.
 */
using SkiaSharp;
using static Spinfire.ContentGen.Gfx;

namespace Spinfire.ContentGen;

/// <summary>The level mechanisms, the wandering orb and the hidden texts, in the same neon look as the portals.</summary>
public static class MechanismArt
{
    /// <summary>
    /// The position in this array gives the file name: entry 0 becomes hidden_1.png, entry 3
    /// hidden_4.png. Inserting a text in the middle therefore renumbers those after it, while
    /// adding one at the end leaves the existing names alone.
    /// </summary>
    public static readonly string[] HiddenTexts = ["YOU FOUND ME", "KEEP SPINNING", "NOBODY LOOKS HERE", "HELLO, EXPLORER"];

    public static void Write(Output o)
    {
        // For the calls that end in two sizes, those sizes equal the painter's pixel size divided
        // by the SpriteMeta number: 256 / 213.33 = 1.2 here, and 64 / 128 = 0.5 by 256 / 128 = 2
        // for the door. Change a surface size and these numbers have to follow.
        o.Png("Sprites/Mechanisms/attractor_core.png", AttractorCore(), new SpriteMeta(213.33f), 1.2f, 1.2f);
        o.Png("Sprites/Mechanisms/attractor_field.png", AttractorField(), new SpriteMeta(128), 4f, 4f);
        o.Png("Sprites/Mechanisms/lever.png", Lever(), new SpriteMeta(256), 1f, 1f);
        o.Png("Sprites/Mechanisms/door.png", Door(), new SpriteMeta(128), 0.5f, 2f);
        o.Png("Sprites/Mechanisms/switch.png", Switch(), new SpriteMeta(213.33f), 1.2f, 0.6f);
        o.Png("Sprites/Mechanisms/bar.png", Bar(Hex(0x2EF2FF), Hex(0x0B3A52), false), new SpriteMeta(128), 4f, 0.5f);
        o.Png("Sprites/Mechanisms/blade.png", Bar(Hex(0xFF2E6A), Hex(0x3A0618), true), new SpriteMeta(128), 4f, 0.5f);
        o.Png("Sprites/Mechanisms/hub.png", Hub(), new SpriteMeta(213.33f), 0.6f, 0.6f);
        o.Png("Sprites/Mechanisms/anchor.png", Anchor(), new SpriteMeta(213.33f), 0.6f, 0.6f);
        o.Png("Sprites/Mechanisms/icicle.png", Icicle(), new SpriteMeta(256), 1f, 1f);
        o.Png("Sprites/Mechanisms/emitter.png", Emitter(), new SpriteMeta(213.33f), 0.6f, 0.6f);
        o.Png("Sprites/Mechanisms/bolt.png", Bolt(), new SpriteMeta(128), 4f, 0.5f);
        o.Png("Sprites/FX/orb.png", Orb(), new SpriteMeta(256), 0.25f, 0.25f);
        // No sizes are passed here because the width of a hidden text comes from measuring it.
        for (int i = 0; i < HiddenTexts.Length; i++)
            o.Png($"Sprites/Mechanisms/hidden_{i + 1}.png", Hidden(o.Font, HiddenTexts[i]), new SpriteMeta(128));
    }

    private static SKImage AttractorCore()
    {
        using var surf = Surface(256, 256);
        var c = surf.Canvas;
        const float cx = 128, cy = 128;
        // The last colour stop has alpha 0 at radius 128, which is the edge of the image, so the
        // disc fades out without a visible rim.
        using (var p = Fill(Radial(cx, cy, 128, [Hex(0xB04BFF, 0.9f), Hex(0x5A1AB0, 0.5f), Hex(0x2A0A60, 0)], [0, 0.6f, 1]))) c.DrawCircle(cx, cy, 128, p);
        // Spiral arms wound towards the centre: it reads as pulling in.
        for (int k = 0; k < 5; k++)
        {
            using var arm = new SKPath();
            // Five arms start a fifth of a turn, 72 degrees, apart.
            float a0 = k * MathF.Tau / 5;
            for (int i = 0; i <= 40; i++)
            {
                float t = i / 40f;
                // Along an arm t goes from 0 to 1: the radius grows from 14 to 110 while the angle
                // turns back by 3.2 radians, a little over half a turn. Forty short segments make
                // it look like a curve.
                var pt = Polar(cx, cy, 14 + t * 96, a0 - t * 3.2f);
                // The first point has to be a MoveTo, since a path that begins with LineTo would
                // start from the corner at (0, 0).
                if (i == 0) arm.MoveTo(pt); else arm.LineTo(pt);
            }
            using (var p = Stroke(Hex(0xE0A8FF, 0.8f), 7).Blur(3)) c.DrawPath(arm, p);
            using (var p = Stroke(SKColors.White.A(0.85f), 2)) c.DrawPath(arm, p);
        }
        // Drawn after the arms so that the dark centre covers their inner ends, which begin at
        // radius 14. Its fade starts at 0.6 * 34 = 20.4, right where the ring of radius 22 then
        // hides the change.
        using (var p = Fill(Radial(cx, cy, 34, [Hex(0x10001E), Hex(0x1A0430), Hex(0xB04BFF, 0)], [0, 0.6f, 1]))) c.DrawCircle(cx, cy, 34, p);
        using (var p = Stroke(Hex(0xF0C8FF), 3)) c.DrawCircle(cx, cy, 22, p);
        return surf.Snapshot();
    }

    private static SKImage AttractorField()
    {
        using var surf = Surface(512, 512);
        var c = surf.Canvas;
        const float cx = 256, cy = 256;
        using (var p = Fill(Radial(cx, cy, 256, [Hex(0x8A3AFF, 0.18f), Hex(0x8A3AFF, 0.08f), Hex(0x8A3AFF, 0)], [0, 0.85f, 1]))) c.DrawCircle(cx, cy, 256, p);
        for (int k = 1; k <= 4; k++)
        {
            // Radii before the inset are 62.5, 125, 187.5 and 250, and the alpha falls from 0.30
            // on the inner ring to 0.12 on the outer. The 4 px inset keeps the outer stroke inside
            // the image.
            float r = 250 * k / 4f;
            using var p = Stroke(Hex(0xC89BFF, 0.12f + 0.06f * (4 - k)), 3);
            // The pattern is 18 px of dash and 14 px of gap. The phase k * 7 starts the rings at
            // 7, 14, 21 and 28 px into it, so their gaps do not begin along one line.
            p.PathEffect = SKPathEffect.CreateDash([18, 14], k * 7);
            c.DrawCircle(cx, cy, r - 4, p);
        }
        return surf.Snapshot();
    }

    private static SKImage Lever()
    {
        // Drawn light so the level's tint shows: the lever turns green once flipped.
        using var surf = Surface(256, 256);
        var c = surf.Canvas;
        using (var p = Fill(Grey(1f, 0.5f)).Blur(10)) c.DrawRoundRect(30, 170, 196, 60, 20, 20, p);
        using (var p = Fill(Linear(0, 170, 0, 230, [Grey(0.95f), Grey(0.55f)]))) c.DrawRoundRect(34, 172, 188, 54, 18, 18, p);
        using (var p = Stroke(SKColors.White, 4)) c.DrawRoundRect(34, 172, 188, 54, 18, 18, p);
        // The arm goes over the base and under the knob: its upper end (170, 58) lies within the
        // knob of radius 28 around (172, 52), which hides the cut end.
        using (var p = Stroke(Grey(0.9f), 16)) c.DrawLine(128, 180, 170, 58, p);
        using (var p = Fill(Grey(1f, 0.6f)).Blur(12)) c.DrawCircle(172, 52, 32, p);
        // The gradient is centred up and left of the knob's own centre, which puts the highlight
        // there and makes the disc look round.
        using (var p = Fill(Radial(162, 42, 40, [SKColors.White, Grey(0.7f)]))) c.DrawCircle(172, 52, 28, p);
        using (var p = Stroke(SKColors.White, 3)) c.DrawCircle(172, 52, 28, p);
        // Three dots at x = 80, 128 and 176, on the middle line of the plate: 172 + 54 / 2 = 199.
        for (int k = 0; k < 3; k++)
            using (var p = Fill(Grey(0.35f))) c.DrawCircle(80 + k * 48, 199, 6, p);
        return surf.Snapshot();
    }

    private static SKImage Door() => Pixels(64, 256, (x, y) =>
    {
        // Half a pixel is added to sample at pixel centres, which keeps the two sides of the door
        // symmetrical.
        float u = (x + 0.5f) / 64f, v = (y + 0.5f) / 256f;
        // Two bell curves, each 1 at its centre and near 0 a few widths away, form bright rails at
        // 12% and 88% of the width.
        float rail = MathF.Exp(-MathF.Pow((u - 0.12f) / 0.06f, 2)) + MathF.Exp(-MathF.Pow((u - 0.88f) / 0.06f, 2));
        // The height is cut into ten bands of 25.6 px. A stripe fills the part within 0.08 of a
        // band's middle, 16% of it or about 4 px.
        float stripe = MathF.Abs(((v * 10f) % 1f) - 0.5f) < 0.08f ? 0.35f : 0f;
        float body = u > 0.05f && u < 0.95f ? 1f : 0f;
        float r = 0.08f + 0.5f * rail + stripe * 0.4f, g = 0.2f + 0.8f * rail + stripe, b = 0.3f + 0.7f * rail + stripe;
        // The panel between the rails has alpha 0.85 and a rail adds up to 1 more, hence the
        // clamp. Outside the body, in the outer 5% on either side, only the rail's falloff is
        // left.
        float a = Math.Clamp(body * 0.85f + rail, 0, 1);
        // Where a stripe crosses a rail, green reaches 0.2 + 0.8 + 0.35 = 1.35, so the channels
        // are capped at 1. No term is negative, so no lower limit is needed.
        return (Math.Min(r, 1), Math.Min(g, 1), Math.Min(b, 1), a);
    });

    private static SKImage Switch()
    {
        using var surf = Surface(256, 128);
        var c = surf.Canvas;
        using (var p = Fill(Hex(0x3AFFB0, 0.45f)).Blur(10)) c.DrawRoundRect(20, 50, 216, 60, 24, 24, p);
        using (var p = Fill(Linear(0, 56, 0, 112, [Hex(0x2A3A50), Hex(0x0A121E)]))) c.DrawRoundRect(24, 56, 208, 52, 20, 20, p);
        // The button spans y 34 to 68 and the housing starts at 56, so the button overlaps the
        // housing and must be painted after it.
        using (var p = Fill(Linear(0, 30, 0, 70, [Hex(0xFFE27A), Hex(0xFF8A1A)]))) c.DrawRoundRect(64, 34, 128, 34, 14, 14, p);
        using (var p = Stroke(SKColors.White.A(0.9f), 3)) c.DrawRoundRect(64, 34, 128, 34, 14, 14, p);
        // The housing outline comes last, so its top edge at y 56 runs across the button and makes
        // it look set into the housing.
        using (var p = Stroke(Hex(0x3AFFB0), 3)) c.DrawRoundRect(24, 56, 208, 52, 20, 20, p);
        return surf.Snapshot();
    }

    /// <summary>
    /// Serves both the plain bar and the toothed blade. The body, glow and studs are mixed from the
    /// two colours passed in, but the teeth have a colour of their own that does not follow them.
    /// </summary>
    private static SKImage Bar(SKColor glow, SKColor dark, bool teeth)
    {
        using var surf = Surface(512, 64);
        var c = surf.Canvas;
        // The 14 px left free above and below hold the blurred glow and the teeth, whose tips
        // reach y 2 and y 62.
        var rect = new SKRect(10, 14, 502, 50);
        using (var p = Fill(glow.A(0.55f)).Blur(7)) c.DrawRoundRect(rect, 16, 16, p);
        using (var p = Fill(Linear(0, 14, 0, 50, [Mix(glow, SKColors.White, 0.4f), dark, Mix(dark, glow, 0.3f)], [0, 0.55f, 1]))) c.DrawRoundRect(rect, 16, 16, p);
        using (var p = Stroke(Mix(glow, SKColors.White, 0.5f), 3)) c.DrawRoundRect(rect, 16, 16, p);
        if (teeth)
        {
            for (int k = 0; k < 20; k++)
            {
                // Teeth are 16 px wide with 8 px between them. The first begins at 24 and the last
                // at 24 + 19 * 24 = 480, ending at 496, short of the bar's right edge at 502.
                float x = 24 + k * 24;
                using var t = Polygon(new SKPoint(x, 14), new SKPoint(x + 8, 2), new SKPoint(x + 16, 14));
                using var b = Polygon(new SKPoint(x, 50), new SKPoint(x + 8, 62), new SKPoint(x + 16, 50));
                using var p = Fill(Hex(0xFFB0C8));
                c.DrawPath(t, p);
                c.DrawPath(b, p);
            }
        }
        else
        {
            // Twelve studs along the middle line, from x = 40 to 40 + 11 * 39 = 469.
            for (int k = 0; k < 12; k++)
                using (var p = Fill(glow.A(0.6f))) c.DrawCircle(40 + k * 39, 32, 4, p);
        }
        return surf.Snapshot();
    }

    private static SKImage Hub()
    {
        using var surf = Surface(128, 128);
        var c = surf.Canvas;
        using (var p = Fill(Hex(0x2EF2FF, 0.5f)).Blur(8)) c.DrawCircle(64, 64, 52, p);
        // The light centre at (52, 52) is off the disc's centre of (64, 64), so the upper left
        // looks lit and the far side falls to the dark end colour.
        using (var p = Fill(Radial(52, 52, 60, [Hex(0xC8F8FF), Hex(0x2A6A88), Hex(0x0A1A2A)]))) c.DrawCircle(64, 64, 46, p);
        using (var p = Stroke(SKColors.White, 4)) c.DrawCircle(64, 64, 46, p);
        using (var p = Fill(Hex(0x0A1A2A))) c.DrawCircle(64, 64, 14, p);
        return surf.Snapshot();
    }

    private static SKImage Anchor()
    {
        using var surf = Surface(128, 128);
        var c = surf.Canvas;
        using (var p = Fill(Hex(0xFFC430, 0.5f)).Blur(8)) c.DrawCircle(64, 64, 50, p);
        using (var p = Fill(Radial(50, 50, 60, [Hex(0xFFF0A0), Hex(0xB07A10), Hex(0x3A2404)]))) c.DrawCircle(64, 64, 40, p);
        using (var p = Stroke(SKColors.White.A(0.9f), 4)) c.DrawCircle(64, 64, 40, p);
        // A stroked ring, covering radii 13 to 19, where Hub has a filled hole: the gold body
        // stays visible in its middle.
        using (var p = Stroke(Hex(0x3A2404), 6)) c.DrawCircle(64, 64, 16, p);
        return surf.Snapshot();
    }

    private static SKImage Icicle()
    {
        using var surf = Surface(256, 256);
        var c = surf.Canvas;
        // The corners are listed in order round the outline and mirrored about x = 128. The last
        // but one is the tip at y 236, where the gradient is at its palest.
        using var shard = Polygon(new SKPoint(40, 30), new SKPoint(216, 30), new SKPoint(180, 110), new SKPoint(128, 236), new SKPoint(76, 110));
        using (var p = Fill(Hex(0xFF2E6A, 0.7f)).Blur(10)) c.DrawPath(shard, p);
        using (var p = Fill(Linear(0, 30, 0, 236, [Hex(0x5A0A2A), Hex(0xC8103E), Hex(0xFF9AB0)]))) c.DrawPath(shard, p);
        using (var p = Stroke(Hex(0xFFD0DC), 3)) c.DrawPath(shard, p);
        using (var p = Stroke(SKColors.White.A(0.6f), 3)) c.DrawLine(128, 40, 128, 210, p);
        // The cap is painted after the shard because it has to cover the shard's flat top at y 30;
        // it spans y 18 to 40.
        using (var p = Fill(Hex(0x20040E))) c.DrawRoundRect(36, 18, 184, 22, 8, 8, p);
        using (var p = Stroke(Hex(0xFF4A70), 3)) c.DrawRoundRect(36, 18, 184, 22, 8, 8, p);
        return surf.Snapshot();
    }

    private static SKImage Emitter()
    {
        using var surf = Surface(128, 128);
        var c = surf.Canvas;
        using (var p = Fill(Hex(0xFFF04A, 0.5f)).Blur(10)) c.DrawCircle(64, 64, 50, p);
        using (var p = Fill(Linear(0, 20, 0, 108, [Hex(0x5A5A70), Hex(0x1A1A28)]))) c.DrawRoundRect(20, 20, 88, 88, 18, 18, p);
        using (var p = Stroke(Hex(0xFFF04A), 4)) c.DrawRoundRect(20, 20, 88, 88, 18, 18, p);
        // The corners follow the outline of the zigzag, so swapping two of them would make the
        // edges cross. The shape stays within the plate, which spans 20 to 108 both ways.
        using var bolt = Polygon(new SKPoint(70, 30), new SKPoint(44, 70), new SKPoint(62, 70), new SKPoint(54, 100), new SKPoint(86, 56), new SKPoint(68, 56));
        using (var p = Fill(Hex(0xFFF8B0))) c.DrawPath(bolt, p);
        return surf.Snapshot();
    }

    private static SKImage Bolt()
    {
        using var surf = Surface(512, 64);
        var c = surf.Canvas;
        // One generator with a fixed seed feeds the three strands in turn, 32 heights for each.
        // Changing the step or the number of points also changes the shape of the strands that
        // follow.
        var rng = new Rng(17);
        for (int strand = 0; strand < 3; strand++)
        {
            using var path = new SKPath();
            path.MoveTo(0, 32);
            // The strand starts at mid-height and then wanders at most 18 px from it, between y 14
            // and 50, which leaves room for the wide blurred stroke in the 64 px height.
            for (int x = 16; x <= 512; x += 16) path.LineTo(x, 32 + rng.R(-18, 18));
            using (var p = Stroke(Hex(0x8AF0FF, 0.7f), 10).Blur(5)) c.DrawPath(path, p);
            using (var p = Stroke(strand == 0 ? SKColors.White : Hex(0xC8FAFF, 0.8f), strand == 0 ? 4 : 2)) c.DrawPath(path, p);
        }
        return surf.Snapshot();
    }

    private static SKImage Orb() => Pixels(64, 64, (x, y) =>
    {
        float dx = (x + 0.5f - 32) / 32f, dy = (y + 0.5f - 32) / 32f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        // The clamp is needed before the power below: in the corners d is about 1.39, and raising
        // a negative number to 1.5 gives NaN.
        float a = Math.Clamp(1 - d, 0, 1);
        // A soft halo plus a solid core. At d = 0.5 the halo gives 0.5^1.5 * 0.8 = 0.28; inside d
        // = 0.3 the added 1 takes the sum past full, and the last clamp brings it back to 1.
        a = MathF.Pow(a, 1.5f) * 0.8f + (d < 0.3f ? 1 : 0);
        return (0.8f + 0.2f * (1 - d), 0.95f, 1f, Math.Clamp(a, 0, 1));
    });

    private static SKImage Hidden(SKTypeface face, string text)
    {
        using var font = new SKFont(face, 44) { Edging = SKFontEdging.Antialias };
        float w = font.MeasureText(text);
        // The 40 px are two margins of 20, matching the x = 20 at which the text is drawn, so that
        // the blur is not cut off. A text 300.4 px wide gives 301 + 40 = 341.
        int width = (int)MathF.Ceiling(w) + 40;
        using var surf = Surface(width, 64);
        var c = surf.Canvas;
        using (var p = Fill(Hex(0xFF4BC8, 0.9f)).Blur(6)) c.DrawText(text, 20, 48, SKTextAlign.Left, font, p);
        using (var p = Fill(SKColors.White)) c.DrawText(text, 20, 48, SKTextAlign.Left, font, p);
        return surf.Snapshot();
    }
}
