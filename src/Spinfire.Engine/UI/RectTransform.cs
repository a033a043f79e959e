using System.Numerics;

namespace Spinfire.Engine.UI;

/// <summary>Layout of an interface element inside its parent's rectangle, in reference pixels (y up).</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);

    /// <summary>The element's rectangle in window pixels, origin top-left (its bounding box when rotated).</summary>
    public Rect ScreenRect
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            if (rt == null || !UILayout.Resolve(Transform, rt.ScreenWidth, rt.ScreenHeight, out var m, out var r, out _)) return default;
            return UILayout.Bounds(m, r);
        }
    }
}

/// <summary>
/// Interface geometry. Each element has a frame: a matrix from its own pixels (origin at its pivot, y down,
/// before scaling and rotation) to window pixels, and its rectangle in those pixels.
/// </summary>
internal static class UILayout
{
    /// <summary>The frame of <paramref name="t"/> inside its parent's frame.</summary>
    public static void Child(Transform t, in Matrix3x2 parent, in Rect parentRect, float scale, out Matrix3x2 m, out Rect rect)
    {
        var layout = t.GameObject.GetComponent<RectTransform>();
        Vector2 origin;
        if (layout == null)
        {
            origin = Vector2.Zero;
            rect = parentRect;
        }
        else
        {
            var p = parentRect;
            var aMin = layout.anchorMin;
            var aMax = layout.anchorMax;
            float left = p.x + aMin.X * p.width, right = p.x + aMax.X * p.width;
            // Anchors and offsets count y upwards; the frame counts it downwards.
            float bottom = p.y + p.height - aMin.Y * p.height, top = p.y + p.height - aMax.Y * p.height;
            var size = layout.sizeDelta * scale;
            float w = right - left + size.X, h = bottom - top + size.Y;
            var pv = layout.pivot;
            var pos = layout.anchoredPosition * scale;
            origin = new Vector2(left + (right - left) * pv.X + pos.X, bottom + (top - bottom) * pv.Y - pos.Y);
            rect = new Rect(-pv.X * w, -(1f - pv.Y) * h, w, h);
        }
        var ls = t.LocalScale;
        m = Matrix3x2.CreateScale(ls.X, ls.Y)
            * Matrix3x2.CreateRotation(-t.LocalRotation * MathF.PI / 180f)
            * Matrix3x2.CreateTranslation(origin)
            * parent;
    }

    /// <summary>Frame of a canvas root: the whole window, or its camera's viewport.</summary>
    public static void Root(Canvas canvas, int width, int height, out Matrix3x2 m, out Rect rect)
    {
        var r = canvas.RootRect(width, height);
        // The frame's origin sits at the root's corner, so children lay out exactly as in a window of that size.
        m = Matrix3x2.CreateTranslation(r.x, r.y);
        rect = new Rect(0, 0, r.width, r.height);
    }

    /// <summary>Walks up to the nearest canvas and back down; false when the element is on no canvas.</summary>
    public static bool Resolve(Transform t, int width, int height, out Matrix3x2 m, out Rect rect, out float scale)
    {
        var canvas = t.GameObject.GetComponent<Canvas>();
        if (canvas != null)
        {
            scale = canvas.ScaleFor(width, height);
            Root(canvas, width, height, out m, out rect);
            return true;
        }
        var parent = t.Parent;
        if (parent == null || !Resolve(parent, width, height, out var pm, out var pr, out scale))
        {
            m = default; rect = default; scale = 1;
            return false;
        }
        Child(t, pm, pr, scale, out m, out rect);
        return true;
    }

    public static Rect Bounds(in Matrix3x2 m, in Rect r)
    {
        var a = Vector2.Transform(new Vector2(r.x, r.y), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.y), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.x, r.yMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    public static bool Contains(in Matrix3x2 m, in Rect r, Vector2 screen)
    {
        if (!Matrix3x2.Invert(m, out var inv)) return false;
        var p = Vector2.Transform(screen, inv);
        return p.X >= r.x && p.X <= r.xMax && p.Y >= r.y && p.Y <= r.yMax;
    }
}
