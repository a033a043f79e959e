/*
 * Fits one camera's viewport to a given shape inside the rectangle it had before, leaving the rest
 * of that rectangle uncovered. ResetOriginViewport records the starting viewport, and each later
 * fit computes from that record rather than from the camera's current rect, so repeated fits do
 * not shrink the picture further. The anchor enum is turned into vectorAnchor, which decides how
 * the spare room is split.
 */
using System.Numerics;

namespace Spinfire.Game.Shell;

/// <summary>One camera held to the forced ratio.</summary>
public sealed class CameraRatio
{
    public Camera? camera;
    public CameraAnchor anchor = CameraAnchor.Center;
    /// <summary>Both parts in [0, 1]: (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 vectorAnchor = new(0.5f, 0.5f);
    /// <summary>The camera's viewport before it was forced.</summary>
    public Rect originViewPort = new(0, 0, 1, 1);

    public CameraRatio() { }

    public CameraRatio(Camera camera, Vector2 vectorAnchor)
    {
        this.camera = camera;
        this.vectorAnchor = vectorAnchor;
        originViewPort = camera.rect;
    }

    /// <summary>
    /// Must run before the camera is fitted: it takes the current rect as the origin, so a reduced
    /// rect would become the new limit. It also overwrites vectorAnchor from the enum.
    /// </summary>
    public void ResetOriginViewport()
    {
        originViewPort = camera!.rect;
        SetAnchorBasedOnEnum(anchor);
    }

    public void SetAnchorBasedOnEnum(CameraAnchor _anchor)
    {
        switch (_anchor)
        {
            case CameraAnchor.Center: vectorAnchor = new Vector2(0.5f, 0.5f); break;
            case CameraAnchor.Top: vectorAnchor = new Vector2(0.5f, 1f); break;
            case CameraAnchor.Bottom: vectorAnchor = new Vector2(0.5f, 0f); break;
            case CameraAnchor.Left: vectorAnchor = new Vector2(0f, 0.5f); break;
            case CameraAnchor.Right: vectorAnchor = new Vector2(1f, 0.5f); break;
            case CameraAnchor.TopLeft: vectorAnchor = new Vector2(0f, 1f); break;
            case CameraAnchor.TopRight: vectorAnchor = new Vector2(1f, 1f); break;
            case CameraAnchor.BottomLeft: vectorAnchor = new Vector2(0f, 0f); break;
            case CameraAnchor.BottomRight: vectorAnchor = new Vector2(1f, 0f); break;
        }
    }

    /// <summary>
    /// Fits a rectangle of shape <paramref name="_width"/> : 1 (or 1 : <paramref name="_height"/>) inside the
    /// original viewport, as large as it goes, placed by <see cref="vectorAnchor"/>.
    /// </summary>
    public void CalculateAndSetCameraRatio(float _width, float _height, bool _horizontalLetterbox)
    {
        camera!.rect = Fit(originViewPort, vectorAnchor, _width, _height, _horizontalLetterbox);
    }

    /// <summary>
    /// Builds two candidates, a with the origin's full width and b with its full height, and
    /// prefers the smaller if it fits. For a 4:3 window held to 16:9, _width is 1.333: a is 1 by
    /// 0.75 and b is 1.333 by 1, so a is returned, and a centred anchor puts its y at 0.125.
    /// </summary>
    internal static Rect Fit(Rect o, Vector2 anchor, float _width, float _height, bool _horizontalLetterbox)
    {
        float rw = _horizontalLetterbox ? 1f : _width;
        float rh = _horizontalLetterbox ? _height : 1f;

        var a = new Rect(o.x, 0, o.width, o.width * rh / rw);
        a.y = Lerp(o.y, o.y + o.height - a.height, anchor.Y);
        var b = new Rect(0, o.y, o.height * rw / rh, o.height);
        b.x = Lerp(o.x, o.x + o.width - b.width, anchor.X);

        bool bFits = b.height <= o.height && b.width <= o.width;
        bool aFits = !(a.height > o.height || a.width > o.width);
        if (a.height < b.height || a.width < b.width) return bFits ? b : a;
        return aFits ? a : b;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
}
