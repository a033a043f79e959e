/*
 * Lays the generated pictures out on six large PNGs, so that a person can judge them by eye. Each
 * sheet method draws on its own surface from the images Output holds in memory and returns a
 * snapshot, which Save writes to the given folder. Nothing is read from disk, so the sheets need a
 * full generating run in the same process first. Some art is stretched into fixed rectangles for a
 * close look, and some goes through Place, which works out its size from ppu and a scale in pixels
 * per unit.
 */
using SkiaSharp;
using static Spinfire.ContentGen.Gfx;

namespace Spinfire.ContentGen;

/// <summary>Contact sheets for looking over the art; written outside content/ and never shipped.</summary>
public static class Sheets
{
    public static void Write(Output o, string dir)
    {
        Directory.CreateDirectory(dir);
        Save(dir, "1_ball.png", Ball(o));
        Save(dir, "2_world.png", World(o));
        Save(dir, "3_ui.png", Ui(o));
        Save(dir, "4_env.png", Env(o));
        Save(dir, "5_doors_logo.png", DoorsLogo(o));
        Save(dir, "6_icons_big.png", IconsBig(o));
    }

    private static void Save(string dir, string name, SKImage img)
    {
        // Writes directly instead of through Output, so sheets are neither counted nor recorded as
        // content. A sheet from an earlier run is overwritten.
        using var data = img.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(dir, name), data.ToArray());
    }

    /// <summary>
    /// Throws if no picture was saved under this path, so renaming an asset means renaming it here
    /// too. Output keeps the image, so callers must not dispose it.
    /// </summary>
    private static SKImage Img(Output o, string rel) => o.Images[rel];

    private static void Checker(SKCanvas c, SKRect r)
    {
        using var a = Fill(Hex(0x3A3A44));
        using var b = Fill(Hex(0x55555F));
        c.DrawRect(r, a);
        // Squares whose column and row add up to an even number get the second colour over the
        // base. The last ones are cut to fit: a height of 300 holds 18 full rows and one of 12 px.
        for (float y = r.Top; y < r.Bottom; y += 16)
            for (float x = r.Left; x < r.Right; x += 16)
                if (((int)((x - r.Left) / 16) + (int)((y - r.Top) / 16)) % 2 == 0)
                    c.DrawRect(x, y, Math.Min(16, r.Right - x), Math.Min(16, r.Bottom - y), b);
    }

    /// <summary>
    /// The y given is the baseline of the text, not its top.
    /// </summary>
    private static void Label(SKCanvas c, Output o, string text, float x, float y)
    {
        using var font = new SKFont(o.Font, 14);
        using var p = Fill(SKColors.White.A(0.8f));
        c.DrawText(text, x, y, SKTextAlign.Left, font, p);
    }

    /// <summary>
    /// Modulate multiplies the colours, so white takes on the tint, mid grey gets half of it and
    /// black stays black. The caller disposes the paint.
    /// </summary>
    private static SKPaint Tint(SKColor col) => new() { IsAntialias = true, ColorFilter = SKColorFilter.CreateBlendMode(col, SKBlendMode.Modulate) };

    /// <summary>Draws a sprite at its world size given its ppu, with its pivot at (x, y).</summary>
    private static void Place(SKCanvas c, SKImage img, float ppu, float pivX, float pivY, float x, float y, float pxPerUnit, SKPaint? paint = null)
    {
        // Canvas y grows downwards but the pivot is measured from the bottom, hence 1 - pivY. A
        // 400 px high sprite at 400 ppu and a scale of 260 comes out 260 px high; pivot 1 puts its
        // top at y, and pivot 0.5 puts it 130 px above.
        float w = img.Width / ppu * pxPerUnit, h = img.Height / ppu * pxPerUnit;
        float left = x - pivX * w, top = y - (1 - pivY) * h;
        c.DrawImage(img, new SKRect(left, top, left + w, top + h), Smooth, paint);
    }

    private static SKImage Ball(Output o)
    {
        string[] skins = ["default", "ember", "frost", "toxic", "void"];
        // Runs parallel to the skin names: entry i tints the flame of skin i, so both arrays must
        // grow together.
        SKColor[] fire = [Hex(0xFF9A2A), Hex(0xFF5A1A), Hex(0x7FE0FF), Hex(0x9DFF3A), Hex(0xFF4BE0)];
        using var surf = Surface(1300, 960);
        var c = surf.Canvas;
        c.Clear(Hex(0x120838));
        Checker(c, new SKRect(0, 0, 1300, 300));
        for (int i = 0; i < skins.Length; i++)
        {
            float x = 20 + i * 256;
            var ball = Img(o, $"Sprites/Ball/ball_{skins[i]}.png");
            c.DrawImage(ball, new SKRect(x, 10, x + 200, 210), Smooth);
            var prop = Img(o, $"Sprites/Ball/propulsor_{skins[i]}.png");
            c.DrawImage(prop, new SKRect(x + 40, 220, x + 160, 300), Smooth);
            Label(c, o, skins[i], x, 330);

            // Assembled as in play: 260 px per unit, then again at real screen size (1080 px / 10 units).
            foreach (var (scale, cy) in new[] { (260f, 470f), (108f, 840f) })
            {
                float cx = x + 100;
                // The propulsor hangs by its top edge 0.24 units below the ball's centre, and the
                // flame starts 0.17 units lower still. At scale 260 with the centre at 470 that is
                // 532.4 and 576.6. The order of drawing matters where they overlap: the flame goes
                // down first, the propulsor over it and the ball on top.
                float nozzleTop = cy + 0.24f * scale;
                using (var tint = Tint(fire[i]))
                    Place(c, Img(o, "Sprites/Ball/flame.png"), 400, 0.5f, 1, cx, nozzleTop + 0.17f * scale, scale, tint);
                Place(c, prop, 400, 0.5f, 1, cx, nozzleTop, scale);
                Place(c, ball, 427, 0.5f, 0.5f, cx, cy, scale);
            }
        }
        using (var tint = Tint(Hex(0xFFB040)))
            c.DrawImage(Img(o, "Sprites/Ball/flame.png"), new SKRect(1250, 350, 1285, 420), Smooth, tint);
        return surf.Snapshot();
    }

    private static SKImage World(Output o)
    {
        using var surf = Surface(1400, 700);
        var c = surf.Canvas;
        c.DrawImage(Img(o, "Backgrounds/bg_world1.png"), new SKRect(0, 0, 1400, 700), Smooth);
        c.DrawImage(Img(o, "Sprites/Portals/portal_start.png"), new SKRect(20, 20, 340, 340), Smooth);
        c.DrawImage(Img(o, "Sprites/Portals/portal_finish.png"), new SKRect(360, 20, 680, 340), Smooth);
        c.DrawImage(Img(o, "Sprites/Enemies/spike.png"), new SKRect(700, 40, 940, 280), Smooth);
        c.DrawImage(Img(o, "Sprites/Enemies/saw.png"), new SKRect(960, 30, 1240, 310), Smooth);
        c.DrawImage(Img(o, "Sprites/FX/spark.png"), new SKRect(1260, 40, 1324, 104), Smooth);
        c.DrawImage(Img(o, "Sprites/FX/ring.png"), new SKRect(1260, 130, 1388, 258), Smooth);
        using (var t = Tint(Hex(0xFF9A2A))) c.DrawImage(Img(o, "Sprites/FX/trail.png"), new SKRect(1240, 280, 1390, 300), Smooth, t);
        using (var t = Tint(Hex(0x2EE6FF))) c.DrawImage(Img(o, "Sprites/FX/ring.png"), new SKRect(1290, 320, 1354, 384), Smooth, t);

        // The same things at real play scale (108 px per unit) on the background.
        const float s = 108;
        // The ppu values in these calls are typed in by hand, since Images holds only pixels. If a
        // sprite's ppu changes, its number here must follow, or the sheet shows it at the wrong
        // size.
        Place(c, Img(o, "Sprites/Portals/portal_start.png"), 320, 0.5f, 0.5f, 120, 520, s);
        Place(c, Img(o, "Sprites/Portals/portal_finish.png"), 320, 0.5f, 0.5f, 1250, 520, s);
        Place(c, Img(o, "Sprites/Enemies/spike.png"), 320, 0.5f, 0.5f, 450, 480, s);
        Place(c, Img(o, "Sprites/Enemies/spike.png"), 320, 0.5f, 0.5f, 560, 600, s);
        Place(c, Img(o, "Sprites/Enemies/saw.png"), 256, 0.5f, 0.5f, 850, 520, s);
        Place(c, Img(o, "Sprites/Ball/ball_default.png"), 427, 0.5f, 0.5f, 680, 450, s);
        Place(c, Img(o, "Sprites/Ball/ball_ember.png"), 427, 0.5f, 0.5f, 1050, 600, s);
        return surf.Snapshot();
    }

    private static SKImage Ui(Output o)
    {
        using var surf = Surface(1300, 760);
        var c = surf.Canvas;
        c.DrawImage(Img(o, "Backgrounds/bg_world1.png"), new SKRect(0, 0, 1300, 760), Smooth);
        // 9-slice as the game will do it.
        c.DrawImageNinePatch(Img(o, "Sprites/UI/panel.png"), new SKRectI(56, 56, 200, 200), new SKRect(20, 20, 620, 420), SKFilterMode.Linear);
        // Only the inner 120 by 8 px of the button stretches both ways. The strips above and below
        // it stretch sideways, those beside it stretch up and down, and the corners keep their
        // shape.
        c.DrawImageNinePatch(Img(o, "Sprites/UI/button.png"), new SKRectI(68, 60, 188, 68), new SKRect(660, 30, 1000, 110), SKFilterMode.Linear);
        using (var t = Tint(Hex(0xFF3DDB))) c.DrawImageNinePatch(Img(o, "Sprites/UI/button.png"), new SKRectI(68, 60, 188, 68), new SKRect(660, 130, 900, 190), SKFilterMode.Linear, t);
        // The same button drawn whole, without slicing, to compare with the two above.
        using (var t = Tint(Hex(0x2EE6FF))) c.DrawImage(Img(o, "Sprites/UI/button.png"), new SKRect(1020, 30, 1276, 158), Smooth, t);

        string[] icons = ["pause", "play", "restart", "next", "home", "levels", "close", "ball"];
        SKColor[] tints = [Hex(0x2EE6FF), Hex(0xFF3DDB), Hex(0xFFB020), Hex(0x8A4DFF)];
        for (int i = 0; i < icons.Length; i++)
        {
            float x = 40 + i * 150, y = 460;
            // Four tints serve eight icons by wrapping round, so pause and home share the first
            // one.
            using (var t = Tint(tints[i % 4])) c.DrawImage(Img(o, "Sprites/UI/button_round.png"), new SKRect(x, y, x + 120, y + 120), Smooth, t);
            // Drawn twice: darkened on top of its button, then untinted below to show the
            // picture's own colours.
            using (var t = Tint(Hex(0x1A0838))) c.DrawImage(Img(o, $"Sprites/UI/icon_{icons[i]}.png"), new SKRect(x + 24, y + 24, x + 96, y + 96), Smooth, t);
            c.DrawImage(Img(o, $"Sprites/UI/icon_{icons[i]}.png"), new SKRect(x + 30, y + 150, x + 94, y + 214), Smooth);
            Label(c, o, icons[i], x + 30, y + 240);
        }
        for (int i = 0; i < 3; i++)
        {
            string star = i < 2 ? "star_full" : "star_empty";
            c.DrawImage(Img(o, $"Sprites/UI/{star}.png"), new SKRect(140 + i * 130, 250, 268 + i * 130, 378), Smooth);
        }
        using var font = new SKFont(o.Font, 48);
        using var p = Fill(SKColors.White);
        c.DrawText("Level 1-3", 180, 110, SKTextAlign.Left, font, p);
        c.DrawImage(Img(o, "Sprites/UI/logo.png"), new SKRect(660, 230, 1276, 384), Smooth);
        return surf.Snapshot();
    }

    private static SKImage Env(Output o)
    {
        using var surf = Surface(1500, 900);
        var c = surf.Canvas;
        c.DrawImage(Img(o, "Backgrounds/bg_world1.png"), new SKRect(0, 0, 960, 540), Smooth);
        c.DrawImage(Img(o, "Backgrounds/bg_world1_layer.png"), new SKRect(0, 0, 1280, 540), Smooth);
        c.DrawImage(Img(o, "Backgrounds/bg_world1_layer.png"), new SKRect(1280, 0, 2560, 540), Smooth);
        var rock = Img(o, "Textures/Walls/rock_world1.png");
        // Tile the rock 2x2 at full size to check seams, with the rim along its top.
        c.DrawImage(rock, 980, 20);
        // The steps of 256 px assume a rock tile of that size; any other size would leave gaps or
        // overlaps that look like seams.
        c.DrawImage(rock, 1236, 20);
        c.DrawImage(rock, 980, 276);
        c.DrawImage(rock, 1236, 276);
        var edge = Img(o, "Textures/Walls/edge_world1.png");
        // The rim starts 6 px above the rock so that it straddles the wall's top edge. The strip
        // further down does the same, at 754 against 760.
        c.DrawImage(edge, 980, 20 - 6);
        c.DrawImage(edge, 1236, 20 - 6);

        // A chunk of wall on the background as in play.
        c.DrawImage(Img(o, "Backgrounds/bg_world1.png"), new SKRect(0, 560, 960, 900), Smooth);
        // At 0.4 scale a 256 px tile covers 102.4 px, so the pattern repeats about nine times over
        // the 960 px wall.
        using var shader = SKShader.CreateImage(rock, SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, SKMatrix.CreateScale(0.4f, 0.4f));
        using (var p = Fill(shader)) c.DrawRect(0, 760, 960, 140, p);
        // The move comes after the scaling, so it counts in canvas pixels and the strip starts at
        // 754; the other way round it would start at 301.6. The rim repeats sideways only, and
        // clamping keeps a second row from appearing below it.
        using var eshader = SKShader.CreateImage(edge, SKShaderTileMode.Repeat, SKShaderTileMode.Clamp, SKMatrix.CreateScale(0.4f, 0.4f).PostConcat(SKMatrix.CreateTranslation(0, 754)));
        using (var p = Fill(eshader)) c.DrawRect(0, 754, 960, 13, p);
        Place(c, Img(o, "Sprites/Ball/ball_default.png"), 427, 0.5f, 0.5f, 400, 700, 108);
        return surf.Snapshot();
    }

    private static SKImage IconsBig(Output o)
    {
        string[] names = ["icon_pause", "icon_play", "icon_restart", "icon_next", "icon_home", "icon_levels", "icon_close", "icon_ball", "button_round", "star_full", "star_empty"];
        using var surf = Surface(6 * 200, 2 * 200);
        var c = surf.Canvas;
        c.Clear(Hex(0x1A0E3A));
        for (int i = 0; i < names.Length; i++)
        {
            // Fills six columns row by row, with a 36 px margin centring each 128 px icon in its
            // 200 px cell. Index 7 lands in column 1, row 1, at (236, 236). The surface has room
            // for 12, so a 13th name needs a third row.
            float x = (i % 6) * 200 + 36, y = (i / 6) * 200 + 36;
            c.DrawImage(Img(o, $"Sprites/UI/{names[i]}.png"), new SKRect(x, y, x + 128, y + 128), Smooth);
        }
        return surf.Snapshot();
    }

    private static SKImage DoorsLogo(Output o)
    {
        using var surf = Surface(1500, 820);
        var c = surf.Canvas;
        c.Clear(Hex(0x050210));
        c.DrawImage(Img(o, "Sprites/UI/door_left.png"), new SKRect(0, 0, 480, 540), Smooth);
        c.DrawImage(Img(o, "Sprites/UI/door_right.png"), new SKRect(480, 0, 960, 540), Smooth);
        // The first pair meets at x = 480 as closed doors; this half-size pair leaves a 20 px gap
        // so that the inner edges can be seen.
        c.DrawImage(Img(o, "Sprites/UI/door_left.png"), new SKRect(1000, 0, 1240, 270), Smooth);
        c.DrawImage(Img(o, "Sprites/UI/door_right.png"), new SKRect(1260, 0, 1500, 270), Smooth);
        Checker(c, new SKRect(0, 560, 1024, 816));
        // Drawn at its own pixel size, over a checker that shows through wherever the logo is
        // transparent.
        c.DrawImage(Img(o, "Sprites/UI/logo.png"), 0, 560);
        return surf.Snapshot();
    }
}
