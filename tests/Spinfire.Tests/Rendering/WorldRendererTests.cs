/*
 * Checks what the world renderers hand to the graphics backend: draw order, batching by texture,
 * and the geometry of sprites, lines, trails and particles. Most tests call Host for an empty
 * scene with a camera at the origin and a RecordingBackend, add components, run frames, and then
 * read the recorded draws. Expected positions are window pixels: the origin lands at (640, 360),
 * one unit is 72 pixels, and Y grows downwards. The backend must be in place before frames run,
 * and a recorded list describes the latest frame.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Rendering;

public class WorldRendererTests
{
    /// <summary>
    /// Hands the host back undisposed; each caller takes ownership with its own using declaration.
    /// </summary>
    private static (TestHost t, RecordingBackend rec) Host()
    {
        var t = TestHost.Empty();
        var rec = new RecordingBackend();
        t.Host.Backend = rec;
        Scene2D.Camera(Vector2.Zero);
        return (t, rec);
    }

    [Fact]
    public void RenderersDrawBySortingOrderThenByRegistration()
    {
        var (t, rec) = Host();
        using var _ = t;
        var a = Scene2D.Solid("a", Color.White);
        var b = Scene2D.Solid("b", Color.White);
        var c = Scene2D.Solid("c", Color.White);
        var d = Scene2D.Solid("d", Color.White);
        // b and d share order 0, so only the sequence in which they were created can decide
        // between them; the distinct textures keep the four sprites from merging into one draw.
        Scene2D.Sprite(a, Vector2.Zero, order: 2);
        Scene2D.Sprite(b, Vector2.Zero, order: 0);
        var cs = Scene2D.Sprite(c, Vector2.Zero, order: 1);
        Scene2D.Sprite(d, Vector2.Zero, order: 0);
        t.Host.RunFrames(1);
        Assert.Equal(new[] { "b", "d", "c", "a" }, rec.Draws.Select(g => g.Texture!.Name));

        // Orders may change during play.
        cs.sortingOrder = -1;
        t.Host.RunFrames(1);
        Assert.Equal(new[] { "c", "b", "d", "a" }, rec.Draws.Select(g => g.Texture!.Name));
    }

    [Fact]
    public void ConsecutiveGeometryWithOneTextureIsOneDrawCall()
    {
        var (t, rec) = Host();
        using var _ = t;
        var a = Scene2D.Solid("a", Color.White);
        var b = Scene2D.Solid("b", Color.White);
        // Each sprite has 4 vertices and 6 indices, so three make 12 and 18. The two sprites at
        // order 2 use the same texture but cannot join the first batch, because b has to be drawn
        // in between.
        for (int i = 0; i < 3; i++) Scene2D.Sprite(a, new Vector2(i, 0), order: 0);
        Scene2D.Sprite(b, Vector2.Zero, order: 1);
        Scene2D.Sprite(a, Vector2.Zero, order: 2);
        Scene2D.Sprite(a, Vector2.One, order: 2);
        t.Host.RunFrames(1);

        Assert.Equal(new[] { "a", "b", "a" }, rec.Draws.Select(g => g.Texture!.Name));
        Assert.Equal(new[] { 12, 4, 8 }, rec.Draws.Select(g => g.Vertices.Length));
        Assert.Equal(new[] { 18, 6, 12 }, rec.Draws.Select(g => g.Indices.Length));
        // three geometry batches plus the camera's clear
        Assert.Equal(4, t.Runtime.Render.LastDrawCalls);
    }

    [Fact]
    public void OneOrderOfInterleavedPicturesAndLinesDrawsInOneCallPerTexture()
    {
        var (t, rec) = Host();
        using var _ = t;
        var orb = Scene2D.Solid("orb", Color.White);
        var glow = Scene2D.Solid("glow", Color.White);
        var back = Scene2D.Solid("back", Color.White);
        Scene2D.Sprite(back, Vector2.Zero, order: -1);
        var sprites = new List<SpriteRenderer>();
        // Lays out a grid of 20 columns and 10 rows, 0.4 units apart. Even places use orb and odd
        // ones glow, so a renderer that kept creation order within the sorting order would need a
        // draw for almost every sprite and line.
        for (int i = 0; i < 200; i++)
        {
            var pos = new Vector2(i % 20 * 0.4f - 4, i / 20 * 0.4f - 2);
            // See-through, so the web hides nothing under it and every picture is drawn.
            sprites.Add(Scene2D.Sprite(i % 2 == 0 ? orb : glow, pos, order: 3));
            sprites[^1].color = new Color(1, 1, 1, 0.9f);
            var line = new GameObject("tie").AddComponent<LineRenderer>();
            line.positions = new List<Vector3> { new(pos, 0), new(pos + Vector2.One * 0.3f, 0) };
            line.sortingOrder = 3;
        }
        // See-through on top: an opaque one would hide the web, which would then not be drawn at all.
        Scene2D.Sprite(back, Vector2.Zero, order: 4).color = new Color(1, 1, 1, 0.5f);
        t.Host.RunFrames(1);

        // The orders still hold: back, then the web (lines and each picture together), then back on top.
        Assert.Equal(new[] { "back", null, "orb", "glow", "back" }, rec.Draws.Select(g => g.Texture?.Name));
        // Each line has two points and so 4 vertices, 800 for the 200 lines, which carry no
        // texture. The sprites split into 100 for each picture.
        Assert.Equal(new[] { 4, 200 * 4, 100 * 4, 100 * 4, 4 }, rec.Draws.Select(g => g.Vertices.Length));
        Assert.Equal(rec.Draws.Count + 1, t.Runtime.Render.LastDrawCalls);

        // A picture changed during play joins its new texture's batch.
        sprites[1].sprite = sprites[0].sprite;
        t.Host.RunFrames(1);
        Assert.Equal(new[] { 4, 200 * 4, 101 * 4, 99 * 4, 4 }, rec.Draws.Select(g => g.Vertices.Length));
    }

    [Fact]
    public void SpriteQuadFollowsPivotScaleRotationAndFlip()
    {
        var (t, rec) = Host();
        using var _ = t;
        // 200x100 px at 100 px per unit: 2x1 units, pivot at its left-bottom corner
        var tex = new Texture("wide", 200, 100, new byte[200 * 100 * 4]);
        var go = new GameObject("s");
        go.Transform.LocalPosition = new Vector3(1, 1, 0);
        // The scale stretches only X: 2 units of picture become 4, or 288 pixels, starting from
        // the pivot at 640 + 72 = 712.
        go.Transform.LocalScale = new Vector3(2, 1, 1);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite("wide", tex, new Rect(0, 0, 200, 100), Vector2.Zero, 100);
        sr.color = new Color(1, 0, 0, 0.5f);
        t.Host.RunFrames(1);
        var v = rec.VerticesOf(tex);
        // 4 units wide, 1 tall from (1,1): window x 712..1000, y 288..216; 72 px per unit
        Assert.Equal(712, Scene2D.Min(v).X, 2);
        Assert.Equal(1000, Scene2D.Max(v).X, 2);
        Assert.Equal(216, Scene2D.Min(v).Y, 2);
        Assert.Equal(288, Scene2D.Max(v).Y, 2);
        Assert.All(v, x => Assert.Equal(0.5f, x.A));
        // the top-left corner carries the texture's top-left texel
        var tl = v.Single(x => x.X < 713 && x.Y < 217);
        Assert.Equal((0f, 0f), (tl.U, tl.V));

        // The flip mirrors about the pivot and not about the picture's middle, so the quad moves
        // to the left of 712 instead of staying in place.
        sr.flipX = true;
        t.Host.RunFrames(1);
        v = rec.VerticesOf(tex);
        Assert.Equal(712 - 288, Scene2D.Min(v).X, 2);
        Assert.Equal(712, Scene2D.Max(v).X, 2);

        sr.flipX = false;
        // Rotation is in degrees and counter-clockwise. The flip is undone first, so this step
        // measures rotation and scale alone; 4 units up from window Y 288 is exactly 0.
        go.Transform.LocalRotation = 90;
        t.Host.RunFrames(1);
        v = rec.VerticesOf(tex);
        // turned a quarter counter-clockwise: it now reaches 4 units up and 1 unit left of the pivot
        Assert.Equal(712 - 72, Scene2D.Min(v).X, 2);
        Assert.Equal(712, Scene2D.Max(v).X, 2);
        Assert.Equal(288 - 288, Scene2D.Min(v).Y, 2);
    }

    [Fact]
    public void LineIsAStripWithWidthAndColourFromStartToEnd()
    {
        var (t, rec) = Host();
        using var _ = t;
        var go = new GameObject("line");
        go.Transform.LocalPosition = new Vector3(1, 0, 0);
        var lr = go.AddComponent<LineRenderer>();
        lr.positions = new List<Vector3> { new(0, 0, 0), new(2, 0, 0), new(4, 0, 0) };
        lr.startWidth = 1; lr.endWidth = 0.5f;
        lr.startColor = Color.White; lr.endColor = Color.Black;
        // The points now count from the object, so its shift of one unit moves the first one from
        // 640 to 712.
        lr.useWorldSpace = false;
        t.Host.RunFrames(1);
        var v = rec.VerticesOf(null);
        Assert.Equal(6, v.Count);
        // local points shifted by the object; half widths 0.5, 0.375, 0.25 units at 72 px each
        Assert.Equal(new[] { 712f, 712, 856, 856, 1000, 1000 }, v.Select(x => MathF.Round(x.X, 2)));
        // The vertices come in pairs, one pair for each point, and half the distance within a pair
        // is the half width. Halfway along, the width is (1 + 0.5) / 2 = 0.75, which gives 0.375 *
        // 72 = 27.
        Assert.Equal(new[] { 36f, 27, 18 }, new[] { v[1].Y - v[0].Y, v[3].Y - v[2].Y, v[5].Y - v[4].Y }.Select(x => MathF.Round(x / 2, 2)));
        Assert.Equal(new[] { 1f, 0.5f, 0f }, new[] { v[0].R, v[2].R, v[4].R });
    }

    [Fact]
    public void TrailKeepsOnlyLivePointsInItsFixedBuffer()
    {
        var (t, rec) = Host();
        using var _ = t;
        var go = new GameObject("ball");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.05f;
        for (int i = 0; i < 300; i++)
        {
            // Each step along the circle is about 3 * 0.05 = 0.15 units, more than
            // minVertexDistance, so every frame records a point and only the lifetime limits their
            // number.
            go.Transform.LocalPosition = new Vector3(MathF.Cos(i * 0.05f) * 3, MathF.Sin(i * 0.05f) * 3, 0);
            t.Host.RunFrames(1);
        }
        // half a second at 60 frames a second, plus the point recorded this frame
        Assert.InRange(trail.positionCount, 29, 31);
        Assert.Equal(2 * trail.positionCount, rec.VerticesOf(null).Count);

        // standing still adds nothing; the points run out
        t.Host.RunSeconds(0.6f);
        // After 0.6 seconds all points older than the 0.5 second lifetime are gone. The one left
        // cannot form a strip, so nothing is drawn.
        Assert.Equal(1, trail.positionCount);
        Assert.Empty(rec.VerticesOf(null));

        // a long-lived trail is capped by its buffer
        trail.time = 100;
        // Steps of 0.1 units still record a point every frame, and the loop runs 50 frames past
        // the capacity, so the count has to stop at the buffer's size.
        for (int i = 0; i < TrailRenderer.Capacity + 50; i++)
        {
            go.Transform.LocalPosition = new Vector3(i * 0.001f * 100, 0, 0);
            t.Host.RunFrames(1);
        }
        Assert.Equal(TrailRenderer.Capacity, trail.positionCount);
        trail.Clear();
        Assert.Equal(0, trail.positionCount);
    }

    [Fact]
    public void TrailNarrowsAndFadesTowardsItsOldestPoint()
    {
        var (t, rec) = Host();
        using var _ = t;
        var go = new GameObject("ball");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 1f; trail.startWidth = 1f; trail.endWidth = 0f;
        // Thirty frames are half the one-second lifetime, so no point has expired and pair 29 is
        // the oldest.
        for (int i = 0; i < 30; i++)
        {
            go.Transform.LocalPosition = new Vector3(i * 0.1f, 0, 0);
            t.Host.RunFrames(1);
        }
        var v = rec.VerticesOf(null);
        // Point k owns vertices 2k and 2k + 1. The trail runs along X, so their distance in Y is
        // its width there; pair 0 is the newest and has the full 1 unit, 72 pixels.
        float Width(int k) => MathF.Abs(v[2 * k + 1].Y - v[2 * k].Y);
        Assert.Equal(72f, Width(0), 1);
        Assert.True(Width(29) < Width(15) && Width(15) < Width(0));
        Assert.True(v[^1].A < v[0].A);
    }

    [Fact]
    public void ParticlesBurstStayWhereEmittedAndRunOut()
    {
        var (t, rec) = Host();
        using var _ = t;
        var go = new GameObject("flames");
        var ps = go.AddComponent<ParticleSystem>();
        ps.burstCount = 12;
        // Equal minimum and maximum take the chance out of lifetime and speed, and a spread of 0
        // sends all particles the same way, so their position can be calculated.
        ps.lifetimeMin = ps.lifetimeMax = 0.5f;
        ps.speedMin = ps.speedMax = 2f;
        ps.spreadAngle = 0;
        ps.Play();
        // The burst is emitted by Play itself, before any frame has run.
        Assert.Equal(12, ps.particleCount);
        Assert.True(ps.isPlaying);

        t.Host.RunFrames(15); // a quarter second straight up at 2 units a second
        go.Transform.LocalPosition = new Vector3(5, 0, 0);
        t.Host.RunFrames(1);
        var v = rec.VerticesOf(null);
        Assert.Equal(48, v.Count);
        // all near x = 0 and y = 0.53 though the object moved away
        var mid = (Scene2D.Min(v) + Scene2D.Max(v)) / 2;
        Assert.Equal(640, mid.X, 1);
        // Sixteen frames at 2 units a second make 0.533 units, or 38.4 pixels above the centre.
        // The 48 vertices are 12 particles of 4 each.
        Assert.Equal(360 - 72 * 2f * 16 / 60f, mid.Y, 1);

        t.Host.RunSeconds(0.8f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void LoopingParticlesKeepEmittingAtTheirRate()
    {
        using var t = TestHost.Empty();
        var go = new GameObject("smoke");
        // playOnAwake acts when the object wakes, so the settings are made while it is inactive;
        // otherwise it would start with the defaults.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        ps.burstCount = 0;
        ps.rateOverTime = 60;
        ps.duration = 0.5f;
        ps.loop = true;
        ps.lifetimeMin = ps.lifetimeMax = 10;
        ps.playOnAwake = true;
        go.SetActive(true);
        t.Host.RunSeconds(2f);
        // Two seconds at 60 a second give about 120 particles, across four rounds of the 0.5
        // second duration, so looping must not lose or repeat emission. None dies, as each lives
        // 10 seconds.
        Assert.InRange(ps.particleCount, 118, 121);
        // Stop ends the emission only: the count holds, and the system reports itself as playing
        // while particles are still alive.
        ps.Stop();
        t.Host.RunSeconds(0.5f);
        Assert.InRange(ps.particleCount, 118, 121);
        Assert.True(ps.isPlaying);
    }
}
