using System.Numerics;

namespace Spinfire.Engine.UI;

/// <summary>A screen-space interface root scaled from a reference resolution to the window (or to a camera's viewport).</summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode renderMode { get; set; } = CanvasRenderMode.ScreenSpaceOverlay;
    /// <summary>The camera of <see cref="CanvasRenderMode.ScreenSpaceCamera"/>; none means the main camera.</summary>
    public Camera? worldCamera { get; set; }
    public Vector2 referenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 scales by width, 1 by height, between blends (logarithmically).</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>
    /// True: the scale is the smaller of the window's two ratios to the reference, so the whole reference layout
    /// stays on screen at any shape (the longer side gets room to spare); <see cref="matchWidthOrHeight"/> is then unused.
    /// </summary>
    public bool expand { get; set; }
    /// <summary>The least em of this canvas's text in window pixels; -1: the interface's own (<see cref="UISystem.MinTextPixels"/>).</summary>
    public int smallestText { get; set; } = -1;
    /// <summary>Higher orders draw on top and get the pointer first.</summary>
    public int sortingOrder { get; set; }

    /// <summary>Window pixels per reference pixel at the current window size.</summary>
    public float scaleFactor
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            return rt == null ? 1f : ScaleFor(rt.ScreenWidth, rt.ScreenHeight);
        }
    }

    internal int registration;

    /// <summary>The rectangle the canvas lays out in, window pixels, origin top-left.</summary>
    internal Rect RootRect(int width, int height)
    {
        if (renderMode == CanvasRenderMode.ScreenSpaceCamera)
        {
            var cam = Alive(worldCamera) && worldCamera!.IsActiveAndEnabled ? worldCamera : Camera.main;
            if (cam != null) return cam.PixelRectIn(width, height);
        }
        return new Rect(0, 0, width, height);
    }

    internal float ScaleFor(int width, int height)
    {
        var root = RootRect(width, height);
        return ScaleForSize(root.width, root.height);
    }

    private float ScaleForSize(float width, float height)
    {
        var r = referenceResolution;
        if (r.X <= 0 || r.Y <= 0 || width <= 0 || height <= 0) return 1f;
        if (expand) return MathF.Min(width / r.X, height / r.Y);
        // Blending in log space makes a window twice as wide and half as tall come out at scale 1 with match 0.5.
        float byWidth = MathF.Log(width / r.X), byHeight = MathF.Log(height / r.Y);
        float t = Math.Clamp(matchWidthOrHeight, 0f, 1f);
        return MathF.Exp(byWidth + (byHeight - byWidth) * t);
    }

    protected internal override void OnEnable() => Runtime.Current.UI.AddCanvas(this);
    protected internal override void OnDisable() => Runtime.Current.UI.RemoveCanvas(this);
}
