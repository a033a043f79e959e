/*
 * Paints the menu pictures in code and passes them to Output as PNG images, all started from
 * Write. The icons share one route: Icon opens a 128 by 128 surface, makes a white fill and a
 * white stroke paint, lets the given painter draw, then takes the snapshot. The larger pictures
 * open surfaces of their own and build up from back to front. Where a shape needs holes or a
 * single outline, paths are combined before they are painted. Nothing is kept between calls, so
 * the pictures do not depend on the order in Write.
 */
using SkiaSharp;
using static Spinfire.ContentGen.Gfx;

namespace Spinfire.ContentGen;

/// <summary>The menu's own pictures: backdrop, icons, the level slot, the lock overlay and the thumbnail stand-in.</summary>
public static class MenuArt
{
    public static void Write(Output o)
    {
        o.Png("Sprites/Menu/menu_bg.png", Backdrop());
        o.Png("Sprites/Menu/glow.png", Glow());
        o.Png("Sprites/Menu/dot.png", Dot());
        // The border of 40 px reaches past the rounded corner, which ends 10 + 22 = 32 px in from
        // the edge. If the inset or the radius in SlotFrame grows, check this number too.
        o.Png("Sprites/Menu/slot_frame.png", SlotFrame(), new SpriteMeta(100, Border: [40, 40, 40, 40]));
        o.Png("Sprites/Menu/pill.png", Pill(), new SpriteMeta(100, Border: [30, 30, 30, 30]));
        o.Png("Sprites/Menu/level_placeholder.png", Placeholder());
        // The lambda fixes the extra argument, so one painter serves two icons and still fits the
        // three-parameter delegate that Icon takes.
        o.Png("Sprites/Menu/icon_sound_on.png", Icon((c, f, s) => Speaker(c, f, s, on: true)));
        o.Png("Sprites/Menu/icon_sound_off.png", Icon((c, f, s) => Speaker(c, f, s, on: false)));
        o.Png("Sprites/Menu/icon_stats.png", Icon(Stats));
        o.Png("Sprites/Menu/icon_watch.png", Icon(Watch));
        o.Png("Sprites/Menu/icon_arrow_left.png", Icon((c, f, s) => Chevron(c, -1)));
        o.Png("Sprites/Menu/icon_arrow_right.png", Icon((c, f, s) => Chevron(c, 1)));
        o.Png("Sprites/Menu/icon_back.png", Icon(Back));
        o.Png("Sprites/Menu/icon_lock.png", Icon((c, f, s) => Padlock(c, f, open: false)));
        o.Png("Sprites/Menu/icon_unlock.png", Icon((c, f, s) => Padlock(c, f, open: true)));
        o.Png("Sprites/Menu/icon_power.png", Icon(Power));
        o.Png("Sprites/Menu/icon_skins.png", Icon(Palette));
        o.Png("Sprites/Menu/hardcore_horns.png", Horns());
        o.Png("Sprites/Menu/hand.png", Hand());
    }

    // The menu lesson's pointer: a hand with its index finger up, the fingertip near (50, 10).
    private static SKImage Hand()
    {
        using var surf = Surface(128, 128);
        var c = surf.Canvas;
        using var shape = new SKPath();
        shape.AddRoundRect(new SKRoundRect(new SKRect(39, 8, 61, 80), 11));
        // The parts are merged into one path instead of being painted one by one, so that the
        // outline drawn later runs round the whole hand and not across it where parts overlap.
        foreach (var (rect, r) in new[]
                 {
                     (new SKRect(34, 58, 104, 122), 18f), (new SKRect(59, 50, 79, 78), 10f),
                     (new SKRect(77, 55, 95, 82), 9f), (new SKRect(90, 61, 106, 86), 8f), (new SKRect(18, 66, 44, 98), 12f),
                 })
        {
            using var part = new SKPath();
            part.AddRoundRect(new SKRoundRect(rect, r));
            using var joined = shape.Op(part, SKPathOp.Union);
            // Op returns null when the merge fails; that part is then left out and the shape so
            // far is kept. Reset comes first because AddPath appends, which would otherwise leave
            // the old outline inside the new one.
            if (joined != null) { shape.Reset(); shape.AddPath(joined); }
        }
        // The shift applies to the shadow only. Without the Restore the hand itself would also
        // move by (3, 4) and cover its shadow exactly.
        c.Save();
        c.Translate(3, 4);
        using (var p = Fill(SKColors.Black.A(0.4f)).Blur(3)) c.DrawPath(shape, p);
        c.Restore();
        using (var p = Fill(Linear(0, 8, 0, 122, [Hex(0xFFFFFF), Hex(0xFFE2C4)]))) c.DrawPath(shape, p);
        using (var p = Stroke(Hex(0x2A1050), 5)) c.DrawPath(shape, p);
        // Knuckle creases of the folded fingers.
        using (var p = Stroke(Hex(0x2A1050, 0.55f), 3))
        {
            // The creases lie just under the lower ends of two merged finger shapes, at y 78 and
            // 82, where the union has removed their edges.
            c.DrawLine(62, 80, 76, 80, p);
            c.DrawLine(80, 84, 93, 84, p);
        }
        return surf.Snapshot();
    }

    /// <summary>
    /// The two paints belong to this method and are disposed when it returns, so a painter may use
    /// them while it draws but must not keep or dispose them. Coordinates in the painters refer to
    /// the 128 px square opened here.
    /// </summary>
    private static SKImage Icon(Action<SKCanvas, SKPaint, SKPaint> draw)
    {
        using var surf = Surface(128, 128);
        using var fill = Fill(SKColors.White);
        using var stroke = Stroke(SKColors.White, 14);
        draw(surf.Canvas, fill, stroke);
        return surf.Snapshot();
    }

    // Deep violet with a neon horizon and a perspective floor grid; the middle stays calm for the buttons.
    private static SKImage Backdrop()
    {
        const int w = 1280, h = 720;
        using var surf = Surface(w, h);
        var c = surf.Canvas;
        // The stop at 0.62 lies at the height of the horizon. The same factor appears in the
        // glow's centre and in the horizon variable below, so the three have to change together.
        using (var p = Fill(Linear(0, 0, 0, h, [Hex(0x0B0420), Hex(0x1A0A3C), Hex(0x2A0F4A), Hex(0x0A0418)], [0, 0.45f, 0.62f, 1])))
            c.DrawRect(0, 0, w, h, p);
        using (var p = Fill(Radial(w / 2f, h * 0.62f, w * 0.55f, [Hex(0xFF4FB8, 0.32f), Hex(0x7A2CFF, 0.12f), Hex(0x000000, 0)], [0, 0.45f, 1])))
            c.DrawRect(0, 0, w, h, p);
        float horizon = h * 0.62f;
        using (var p = Stroke(Hex(0xFF6AD5, 0.8f), 3).Blur(2)) c.DrawLine(0, horizon, w, horizon, p);
        using (var p = Stroke(Hex(0xFF9AE8, 0.9f), 1.2f)) c.DrawLine(0, horizon, w, horizon, p);
        c.Save();
        // Limits the grid to the floor. The rails are drawn down to 1.6 times the image height,
        // and the strokes nearest the horizon would otherwise spill above it.
        c.ClipRect(new SKRect(0, horizon, w, h));
        // Rungs close up towards the horizon, rails fan out from its middle.
        for (int i = 1; i < 14; i++)
        {
            float t = i / 13f;
            // Squaring t crowds the rungs near the horizon: i = 1 lies 1.6 px below it, i = 7
            // about 79 px, and i = 13 on the bottom edge at 720. Rungs also grow stronger and
            // thicker as they come nearer.
            float y = horizon + (h - horizon) * t * t;
            using var p = Stroke(Hex(0xB04CFF, 0.18f + 0.4f * t), 1.2f + 1.5f * t);
            c.DrawLine(0, y, w, y, p);
        }
        for (int i = -14; i <= 14; i++)
        {
            float x = w / 2f + i * 60f;
            using var p = Stroke(Hex(0xB04CFF, 0.35f), 1.5f);
            // Rails leave the horizon 6 px apart and would be 360 px apart at y = 1152, below the
            // image. Aiming at a point that far down sets the slope; at the bottom edge they are
            // about 143 px apart.
            c.DrawLine(w / 2f + i * 6f, horizon, w / 2f + (x - w / 2f) * 6f, h * 1.6f, p);
        }
        c.Restore();
        // A few distant sparks above the horizon.
        var rng = new Random(8);
        // The fixed seed gives the same sky on repeated runs. A spark takes four numbers in order
        // (x, y, radius, alpha), so adding a draw inside the loop moves the sparks after it.
        for (int i = 0; i < 90; i++)
        {
            // The factor 0.95 keeps the centres above y 424, clear of the horizon line at 446.4.
            float x = (float)rng.NextDouble() * w, y = (float)rng.NextDouble() * horizon * 0.95f;
            float r = 0.6f + (float)rng.NextDouble() * 1.6f;
            using var p = Fill(Hex(i % 3 == 0 ? 0x7FF3FFu : 0xFFFFFFu, 0.25f + 0.5f * (float)rng.NextDouble()));
            c.DrawCircle(x, y, r, p);
        }
        // Goes over the finished scene to darken the corners. It is fully clear up to 0.6 * 960 =
        // 576 px from the centre, and at a corner, 734 px out, it reaches an alpha of about 0.31.
        using (var p = Fill(Radial(w / 2f, h / 2f, w * 0.75f, [Hex(0, 0), Hex(0, 0), Hex(0x05010F, 0.75f)], [0, 0.6f, 1])))
            c.DrawRect(0, 0, w, h, p);
        return surf.Snapshot();
    }

    private static SKImage Glow()
    {
        using var surf = Surface(256, 256);
        // Alpha drops fast to 0.35 in the first third and then slowly to 0 at the edge of the
        // image, so there is no hard rim when the glow is stretched.
        using var p = Fill(Radial(128, 128, 128, [SKColors.White.A(0.9f), SKColors.White.A(0.35f), SKColors.White.A(0)], [0, 0.35f, 1]));
        surf.Canvas.DrawCircle(128, 128, 128, p);
        return surf.Snapshot();
    }

    private static SKImage Dot()
    {
        using var surf = Surface(64, 64);
        var c = surf.Canvas;
        using (var p = Fill(SKColors.White.A(0.5f)).Blur(5)) c.DrawCircle(32, 32, 18, p);
        using (var p = Fill(SKColors.White)) c.DrawCircle(32, 32, 14, p);
        return surf.Snapshot();
    }

    // White so the world colour can tint it; a soft inner glow keeps it neon when tinted.
    private static SKImage SlotFrame()
    {
        using var surf = Surface(128, 128);
        var c = surf.Canvas;
        // The 10 px inset leaves room for the blurred stroke. Only strokes are drawn, so the
        // inside of the frame stays empty.
        var rr = new SKRoundRect(new SKRect(10, 10, 118, 118), 22);
        using (var p = Stroke(SKColors.White.A(0.3f), 5).Blur(4)) c.DrawRoundRect(rr, p);
        using (var p = Stroke(SKColors.White.A(0.85f), 2.5f)) c.DrawRoundRect(rr, p);
        return surf.Snapshot();
    }

    private static SKImage Pill()
    {
        using var surf = Surface(128, 64);
        using var p = Fill(SKColors.White);
        // The radius of 30 is half the shape's height of 60, which turns both ends into half
        // circles.
        surf.Canvas.DrawRoundRect(new SKRoundRect(new SKRect(2, 2, 126, 62), 30), p);
        return surf.Snapshot();
    }

    // A calm stand-in for a level without a picture: dark glass, a faint grid and a ball outline.
    private static SKImage Placeholder()
    {
        const int w = 320, h = 180;
        using var surf = Surface(w, h);
        var c = surf.Canvas;
        using (var p = Fill(Linear(0, 0, 0, h, [Hex(0x1C0D3E), Hex(0x0E0624)]))) c.DrawRect(0, 0, w, h, p);
        using (var p = Stroke(Hex(0x5A3AA8, 0.35f), 1))
        {
            // Both loops include the far edge, which gets a line because 320 and 180 are multiples
            // of 20.
            for (int x = 0; x <= w; x += 20) c.DrawLine(x, 0, x, h, p);
            for (int y = 0; y <= h; y += 20) c.DrawLine(0, y, w, y, p);
        }
        using (var p = Stroke(Hex(0x8C6CFF, 0.7f), 5)) c.DrawCircle(w / 2f, h / 2f, 34, p);
        // The paint and the triangle are both held for the one draw call. The triangle points up,
        // and its corners stay within 16 px of the centre, well inside the ring of radius 34.
        using (var p = Fill(Hex(0x8C6CFF, 0.7f)))
        using (var tri = Polygon(new SKPoint(w / 2f - 14, h / 2f + 6), new SKPoint(w / 2f, h / 2f - 14), new SKPoint(w / 2f + 14, h / 2f + 6)))
            c.DrawPath(tri, p);
        return surf.Snapshot();
    }

    private static void Speaker(SKCanvas c, SKPaint f, SKPaint s, bool on)
    {
        using var body = Polygon(new SKPoint(18, 48), new SKPoint(40, 48), new SKPoint(68, 22), new SKPoint(68, 106), new SKPoint(40, 80), new SKPoint(18, 80));
        using var round = Stroke(SKColors.White, 8);
        c.DrawPath(body, f);
        // Stroking the filled body with an 8 px line makes it 4 px larger all round and gives it
        // the same weight as the other icons.
        c.DrawPath(body, round);
        using var line = Stroke(SKColors.White, 10);
        if (on)
        {
            // Angles run clockwise from the right, so starting at -50 and sweeping 100 degrees
            // centres the wave on the direction the speaker faces.
            c.DrawArc(new SKRect(54, 40, 94, 88), -50, 100, false, line);
            c.DrawArc(new SKRect(50, 22, 116, 106), -50, 100, false, line);
        }
        else
        {
            // The cross takes the place of the waves to the right of the body, which ends at x 68.
            c.DrawLine(82, 46, 112, 82, line);
            c.DrawLine(112, 46, 82, 82, line);
        }
    }

    // Three rising bars on a base line.
    private static void Stats(SKCanvas c, SKPaint f, SKPaint s)
    {
        // The bars share the bottom edge y 104 and their tops rise in steps of 24 px (70, 46, 22).
        // The base line's stroke begins at y 110, so a gap of 6 px remains.
        c.DrawRoundRect(new SKRoundRect(new SKRect(22, 70, 44, 104), 5), f);
        c.DrawRoundRect(new SKRoundRect(new SKRect(53, 46, 75, 104), 5), f);
        c.DrawRoundRect(new SKRoundRect(new SKRect(84, 22, 106, 104), 5), f);
        using var line = Stroke(SKColors.White, 8);
        c.DrawLine(14, 114, 114, 114, line);
    }

    // An eye: watch the stored run.
    private static void Watch(SKCanvas c, SKPaint f, SKPaint s)
    {
        using var lid = new SKPath();
        lid.MoveTo(10, 64);
        // A curve of this kind reaches only halfway to its control point: with the control at y 6
        // the lid peaks at y 35. That leaves 2 px between the lid's stroke and the pupil.
        lid.QuadTo(64, 6, 118, 64);
        lid.QuadTo(64, 122, 10, 64);
        lid.Close();
        using var outline = Stroke(SKColors.White, 10);
        c.DrawPath(lid, outline);
        c.DrawCircle(64, 64, 22, f);
        using var glint = Fill(SKColors.Transparent);
        // Painting a transparent colour in the normal way would change nothing. Clear erases what
        // is there, so the glint is a real hole, and it must come after the pupil it is cut from.
        glint.BlendMode = SKBlendMode.Clear;
        c.DrawCircle(72, 56, 7, glint);
    }

    private static void Chevron(SKCanvas c, int dir)
    {
        using var p = Stroke(SKColors.White, 18);
        // The two directions mirror each other about x = 64: 128 - 88 = 40 and 128 - 44 = 84. Only
        // the sign of dir counts, and zero falls to the left side.
        float tip = dir > 0 ? 88 : 40, back = dir > 0 ? 44 : 84;
        using var path = new SKPath();
        path.MoveTo(back, 22);
        path.LineTo(tip, 64);
        path.LineTo(back, 106);
        c.DrawPath(path, p);
    }

    private static void Back(SKCanvas c, SKPaint f, SKPaint s)
    {
        using var p = Stroke(SKColors.White, 16);
        using var head = new SKPath();
        head.MoveTo(54, 28);
        head.LineTo(20, 62);
        head.LineTo(54, 96);
        c.DrawPath(head, p);
        using var tail = new SKPath();
        tail.MoveTo(24, 62);
        tail.LineTo(78, 62);
        // With false as the last argument the arc is joined to the line before it, so the tail
        // remains one stroke. The half circle runs from (86, 62) round the right side to (86,
        // 110).
        tail.ArcTo(new SKRect(62, 62, 110, 110), -90, 180, false);
        tail.LineTo(70, 110);
        c.DrawPath(tail, p);
    }

    private static void Padlock(SKCanvas c, SKPaint f, bool open)
    {
        using var shackle = Stroke(SKColors.White, 13);
        // The open shackle is moved up and to the right, and narrowed from 56 to 48 px. Only the
        // top half of the rectangle's oval is drawn, from its left side over the top.
        var arc = open ? new SKRect(48, 8, 96, 62) : new SKRect(36, 16, 92, 74);
        c.DrawArc(arc, 180, 180, false, shackle);
        float left = arc.Left, right = arc.Right, mid = (arc.Top + arc.Bottom) / 2;
        // The legs run down to y 62, 4 px into the body that starts at 58, so no gap shows.
        // Leaving out the left leg is what makes the lock look open.
        if (!open) c.DrawLine(left, mid, left, 62, shackle);
        c.DrawLine(right, mid, right, 62, shackle);
        using var bodyPath = new SKPath();
        bodyPath.AddRoundRect(new SKRoundRect(new SKRect(24, 58, 104, 118), 12));
        using var hole = new SKPath();
        hole.AddCircle(64, 82, 9);
        hole.AddRect(new SKRect(60, 84, 68, 104));
        // If the subtraction yields null, the icon falls back to a solid body without a keyhole.
        // The fallback is a copy so that the two using declarations do not dispose the same path.
        using var body = bodyPath.Op(hole, SKPathOp.Difference) ?? new SKPath(bodyPath);
        c.DrawPath(body, f);
    }

    private static void Power(SKCanvas c, SKPaint f, SKPaint s)
    {
        using var p = Stroke(SKColors.White, 14);
        // A sweep of 300 degrees from -60 leaves a gap of 60 degrees centred at the top, through
        // which the upright line passes.
        c.DrawArc(new SKRect(22, 26, 106, 110), -60, 300, false, p);
        c.DrawLine(64, 14, 64, 62, p);
    }

    private static void Palette(SKCanvas c, SKPaint f, SKPaint s)
    {
        using var board = new SKPath();
        board.AddOval(new SKRect(12, 20, 116, 110));
        using var holes = new SKPath();
        holes.AddCircle(84, 84, 12);
        holes.AddCircle(40, 48, 9);
        holes.AddCircle(64, 38, 9);
        holes.AddCircle(88, 50, 9);
        holes.AddCircle(36, 76, 9);
        // The holes are cut out of the board, so the menu's background shows through them. A
        // failed subtraction leaves a plain oval, as with the padlock.
        using var shape = board.Op(holes, SKPathOp.Difference) ?? new SKPath(board);
        c.DrawPath(shape, f);
    }

    // The fifth world's overlay wears burning horns: it is the hard one.
    private static SKImage Horns()
    {
        using var surf = Surface(512, 160);
        var c = surf.Canvas;
        void Horn(float x, int side)
        {
            using var path = new SKPath();
            path.MoveTo(x, 150);
            // The first curve climbs from the base to the tip, 130 px outwards at y 8, and the
            // second returns to a point 60 px out on the base line. The sign in side mirrors the
            // whole horn.
            path.CubicTo(x + side * 10, 90, x + side * 70, 60, x + side * 130, 8);
            path.CubicTo(x + side * 95, 70, x + side * 70, 110, x + side * 60, 150);
            path.Close();
            using (var p = Fill(Hex(0xFF3A1A, 0.7f)).Blur(10)) c.DrawPath(path, p);
            using (var p = Fill(Linear(x, 150, x + side * 130, 8, [Hex(0xFF2A10), Hex(0xFF8A1A), Hex(0xFFE070)]))) c.DrawPath(path, p);
        }
        // The bases add up to the image width, 200 + 312 = 512, so the two horns mirror each other
        // about the middle.
        Horn(200, -1);
        Horn(312, 1);
        for (int i = 0; i < 7; i++)
        {
            float x = 150 + i * 35;
            using var flame = new SKPath();
            flame.MoveTo(x - 14, 150);
            // Flames peak at y 84 for even i and y 106 for odd i. They are 28 px wide and 35 px
            // apart, and are drawn after the horns so that they burn in front of them.
            flame.QuadTo(x - 10, 110, x, 84 + (i % 2) * 22);
            flame.QuadTo(x + 10, 110, x + 14, 150);
            flame.Close();
            using var p = Fill(Linear(x, 150, x, 84, [Hex(0xFF4A10, 0.9f), Hex(0xFFD060, 0.8f)]));
            c.DrawPath(flame, p);
        }
        return surf.Snapshot();
    }
}
