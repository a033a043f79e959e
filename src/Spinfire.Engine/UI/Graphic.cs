using System.Numerics;

namespace Spinfire.Engine.UI;

/// <summary>Something drawn on a canvas, tinted by <see cref="color"/>.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.White;
    /// <summary>Takes part in pointer hit-tests.</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>A button's state colour, kept apart from <see cref="color"/> so game code and buttons do not fight.</summary>
    internal Color tint = Color.White;

    // Frame from the last layout pass (see UILayout).
    internal Matrix3x2 frame;
    internal Rect rect;
    internal float canvasScale = 1f;
    // The least em its canvas allows, window pixels, as of the last layout pass.
    internal int smallestText;

    internal Color DrawColor
    {
        get
        {
            var c = color * tint;
            // A highlight tint may push channels past full; the backends take 0..1.
            return new Color(MathF.Min(c.r, 1f), MathF.Min(c.g, 1f), MathF.Min(c.b, 1f), MathF.Min(c.a, 1f));
        }
    }

    internal void SetFrame(in Matrix3x2 m, in Rect r, float scale)
    {
        frame = m;
        rect = r;
        canvasScale = scale;
    }

    internal virtual void Populate(DrawBatch batch) { }

    protected internal override void OnEnable() => PrefetchTextures();

    /// <summary>Starts decoding the pictures this element shows, so they are ready by the time it draws.</summary>
    internal virtual void PrefetchTextures() { }

    /// <summary>Prefetches <paramref name="t"/> when this element is on in a scene (not in the loader's check copy).</summary>
    private protected void Prefetch(Texture? t)
    {
        if (t != null && IsActiveAndEnabled && GameObject.Scene != null) t.Prefetch();
    }

    /// <summary>A quad over a rectangle of the element's own pixels.</summary>
    internal void Quad(DrawBatch batch, Texture? tex, float x0, float y0, float x1, float y1, Color c, float u0, float v0, float u1, float v1)
    {
        if (x1 <= x0 || y1 <= y0) return;
        var m = frame;
        batch.Quad(tex,
            Vector2.Transform(new Vector2(x0, y0), m), Vector2.Transform(new Vector2(x1, y0), m),
            Vector2.Transform(new Vector2(x1, y1), m), Vector2.Transform(new Vector2(x0, y1), m),
            c, u0, v0, u1, v1);
    }
}
