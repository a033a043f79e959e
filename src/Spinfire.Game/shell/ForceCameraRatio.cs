using System.Numerics;
using Spinfire.Engine;

namespace Spinfire.Game.LetterboxCamera;

/// <summary>Where a reduced viewport sits inside the one its camera had before.</summary>
public enum CameraAnchor
{
    Center = 0,
    Top = 1,
    Bottom = 2,
    Left = 3,
    Right = 4,
    TopLeft = 5,
    TopRight = 6,
    BottomLeft = 7,
    BottomRight = 8,
}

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

/// <summary>Marks the camera that paints the bars of a forced ratio.</summary>
public sealed class LetterBox : Component { }

/// <summary>Holds cameras to a fixed aspect ratio and paints bars around the picture.</summary>
public sealed class ForceCameraRatio : Component
{
    public const float LetterBoxDepth = -100f;

    public Vector2 ratio = new(16, 9);
    public bool forceRatioOnAwake = true;
    public bool listenForWindowChanges = true;
    public bool createCameraForLetterBoxRendering = true;
    public bool findCamerasAutomatically = true;
    public Color letterBoxCameraColor = new(0, 0, 0, 1);
    /// <summary>When set, the bars show this picture (a menu's backdrop) instead of their colour.</summary>
    public Sprite? letterBoxBackdrop;
    public List<CameraRatio>? cameras;
    public Camera? letterBoxCamera;

    private readonly List<Camera> sceneCameras = new();

    protected override void Start()
    {
        if (findCamerasAutomatically)
        {
            sceneCameras.Clear();
            SceneManager.FindObjectsOfType(sceneCameras);
            cameras = new List<CameraRatio>(sceneCameras.Count);
            foreach (var cam in sceneCameras)
            {
                // Bars painted for another forced ratio are not a picture to fit.
                if (cam.GetComponent<LetterBox>() != null) continue;
                cameras.Add(new CameraRatio(cam, new Vector2(0.5f, 0.5f)));
            }
            sceneCameras.Clear();
        }
        else if (cameras == null || cameras.Count == 0)
        {
            cameras = new List<CameraRatio>();
        }

        for (int i = cameras.Count - 1; i >= 0; i--)
            if (!Alive(cameras[i].camera)) cameras.RemoveAt(i);
        foreach (var c in cameras) c.ResetOriginViewport();

        if (createCameraForLetterBoxRendering)
        {
            var go = new GameObject("Letter Box Camera");
            go.AddComponent<LetterBox>();
            letterBoxCamera = go.AddComponent<Camera>();
            letterBoxCamera.backgroundColor = letterBoxCameraColor;
            letterBoxCamera.cullingMask = 0;
            letterBoxCamera.depth = LetterBoxDepth;
            letterBoxCamera.clearColor = true;
            letterBoxCamera.backgroundSprite = letterBoxBackdrop;
            foreach (var c in cameras)
                if (c.camera!.depth == LetterBoxDepth)
                    Log.Error(c.camera.GameObject.Name + " has a depth of -100 and may conflict with the Letter Box Camera in Forced Camera Ratio!");
        }

        if (forceRatioOnAwake) CalculateAndSetAllCameraRatios();
    }

    protected override void Update()
    {
        if (!listenForWindowChanges) return;
        CalculateAndSetAllCameraRatios();
        if (Alive(letterBoxCamera)) letterBoxCamera!.backgroundColor = letterBoxCameraColor;
    }

    public void CalculateAndSetAllCameraRatios()
    {
        float target = ratio.X / ratio.Y;
        float window = (float)Screen.width / Screen.height;
        var list = cameras;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // A camera that went away after start is skipped, not dropped: the list is only pruned at start.
            if (!Alive(c.camera)) continue;
            c.SetAnchorBasedOnEnum(c.anchor);
            c.CalculateAndSetCameraRatio(target / window, window / target, false);
        }
    }

    public CameraRatio? GetCameraRatioByCamera(Camera camera)
    {
        if (cameras == null) return null;
        foreach (var c in cameras)
            if (c.camera == camera) return c;
        return null;
    }

    public void SetCameraAnchor(Camera camera, Vector2 anchor)
    {
        var c = GetCameraRatioByCamera(camera);
        if (c != null) c.vectorAnchor = anchor;
    }

    public CameraRatio[] GetCameras()
    {
        cameras ??= new List<CameraRatio>();
        return cameras.ToArray();
    }
}
