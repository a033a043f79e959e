using System.Numerics;

namespace Spinfire.Game.Shell;

/// <summary>Screen boxes for laying out a lesson's captions: what the caption covers, and what it must not.</summary>
public static class CaptionLayout
{
    public static bool Overlap(in Rect a, in Rect b)
        => a.width > 0 && a.height > 0 && b.width > 0 && b.height > 0 && a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;

    public static float OverlapArea(in Rect a, in Rect b)
    {
        float w = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.x, b.x);
        float h = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.y, b.y);
        return w > 0 && h > 0 ? w * h : 0;
    }

    public static Rect Union(in Rect a, in Rect b)
    {
        if (a.width <= 0 || a.height <= 0) return b;
        if (b.width <= 0 || b.height <= 0) return a;
        float x = MathF.Min(a.x, b.x), y = MathF.Min(a.y, b.y);
        return new Rect(x, y, MathF.Max(a.xMax, b.xMax) - x, MathF.Max(a.yMax, b.yMax) - y);
    }

    public static Rect Grow(in Rect r, float by) => new(r.x - by, r.y - by, r.width + 2 * by, r.height + 2 * by);

    /// <summary>A world object's drawn box in window pixels (y down), seen through <paramref name="cam"/>; empty when it draws nothing.</summary>
    public static Rect ScreenBox(Renderer? r, Camera? cam)
    {
        if (r == null || cam == null || !r.IsActiveAndEnabled || !r.TryGetWorldBounds(out var min, out var max)) return default;
        var a = cam.WorldToScreenPoint(min);
        var b = cam.WorldToScreenPoint(max);
        return new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
    }

    /// <summary>The box a label's text takes, centred at <paramref name="centre"/> (window pixels) with the canvas at <paramref name="scale"/>.</summary>
    public static Rect TextBox(Text text, float layoutWidth, Vector2 centre, float scale)
    {
        var size = text.PreferredSize(layoutWidth) * scale;
        return new Rect(centre.X - size.X * 0.5f, centre.Y - size.Y * 0.5f, size.X, size.Y);
    }
}
