using System.Numerics;

namespace Spinfire.Engine.Rendering;

/// <summary>An orthographic camera. Its view size is half the visible height in world units.</summary>
public sealed class Camera : Component
{
    public float orthographicSize { get; set; } = 5f;
    public Color backgroundColor { get; set; } = new(0.05f, 0.03f, 0.12f, 1f);
    /// <summary>Viewport in 0..1 of the window, (0,0) bottom-left.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);
    public float depth { get; set; }
    public bool clearColor { get; set; } = true;
    /// <summary>
    /// Instead of its colour, the camera clears to this picture scaled to cover the window, drawn only where the
    /// main camera's picture (which clears itself) is not: letterbox bars that carry a screen's backdrop.
    /// </summary>
    public Sprite? backgroundSprite { get; set; }
    /// <summary>0 draws no objects (a camera that only clears, like the bar camera); any other value draws them all.</summary>
    public int cullingMask { get; set; } = -1;

    internal int registration;

    /// <summary>The enabled camera on the object tagged "MainCamera".</summary>
    public static Camera? main => Runtime.CurrentOrNull?.Render.FindMainCamera();

    /// <summary>The viewport in window pixels, origin top-left, unrounded.</summary>
    public Rect pixelRect => PixelRectIn(Screen.width, Screen.height);

    /// <summary>Width over height of the viewport in pixels.</summary>
    public float aspect
    {
        get
        {
            var r = pixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
    }

    internal Rect PixelRectIn(int screenWidth, int screenHeight)
    {
        var r = rect;
        return new Rect(r.x * screenWidth, (1f - r.y - r.height) * screenHeight, r.width * screenWidth, r.height * screenHeight);
    }

    public Vector2 WorldToScreenPoint(Vector2 world) => View(Screen.width, Screen.height).ToScreen(world);
    public Vector2 ScreenToWorldPoint(Vector2 screen) => View(Screen.width, Screen.height).ToWorld(screen);

    internal CameraView View(int screenWidth, int screenHeight) => new(this, screenWidth, screenHeight);

    protected internal override void OnEnable() => Runtime.Current.Render.AddCamera(this);
    protected internal override void OnDisable() => Runtime.Current.Render.RemoveCamera(this);
}

/// <summary>A camera's mapping between world units (y up) and window pixels (origin top-left, y down).</summary>
internal readonly struct CameraView
{
    public readonly float CenterX, CenterY;
    public readonly float ScreenCenterX, ScreenCenterY;
    public readonly float PixelsPerUnit;
    public readonly PixelRect Viewport;
    public readonly Vector2 WorldMin, WorldMax;

    public CameraView(Camera cam, int screenWidth, int screenHeight)
    {
        var r = cam.rect;
        float vx = r.x * screenWidth, vw = r.width * screenWidth;
        float vh = r.height * screenHeight;
        float vy = (1f - r.y - r.height) * screenHeight;
        int x0 = (int)MathF.Round(vx), y0 = (int)MathF.Round(vy);
        Viewport = new PixelRect(x0, y0, (int)MathF.Round(vx + vw) - x0, (int)MathF.Round(vy + vh) - y0);
        var p = cam.Transform.Position;
        CenterX = p.X;
        CenterY = p.Y;
        ScreenCenterX = vx + vw * 0.5f;
        ScreenCenterY = vy + vh * 0.5f;
        float size = cam.orthographicSize > 1e-6f ? cam.orthographicSize : 1e-6f;
        PixelsPerUnit = vh / (2f * size);
        float halfW = PixelsPerUnit > 0 ? vw * 0.5f / PixelsPerUnit : 0;
        WorldMin = new Vector2(CenterX - halfW, CenterY - size);
        WorldMax = new Vector2(CenterX + halfW, CenterY + size);
    }

    public Vector2 ToScreen(Vector2 w) => new(ScreenCenterX + (w.X - CenterX) * PixelsPerUnit, ScreenCenterY - (w.Y - CenterY) * PixelsPerUnit);

    public Vector2 ToWorld(Vector2 s) => PixelsPerUnit <= 0
        ? new Vector2(CenterX, CenterY)
        : new Vector2(CenterX + (s.X - ScreenCenterX) / PixelsPerUnit, CenterY - (s.Y - ScreenCenterY) / PixelsPerUnit);

    public bool Overlaps(Vector2 min, Vector2 max)
        => max.X >= WorldMin.X && min.X <= WorldMax.X && max.Y >= WorldMin.Y && min.Y <= WorldMax.Y;
}
