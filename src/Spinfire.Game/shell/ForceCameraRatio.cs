/*
 * Shrinks the viewport of each listed camera until its picture has the wanted ratio, and can add a
 * camera that fills the uncovered bars. Start gathers the cameras, records their viewports through
 * CameraRatio and creates the bar camera; Update then refits them each frame while
 * listenForWindowChanges is set. Order matters in Start: viewports are recorded before the first
 * fit, and the bar camera is created after the search, so the search does not pick it up.
 */
using System.Numerics;

namespace Spinfire.Game.Shell;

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
    /// <summary>
    /// Replaced at start when findCamerasAutomatically is set; otherwise the entries given
    /// beforehand are used.
    /// </summary>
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

        // Pruned before the next loop, which reads each camera's rect. Going backwards keeps the
        // indices still to visit valid after a removal.
        for (int i = cameras.Count - 1; i >= 0; i--)
            if (!Alive(cameras[i].camera)) cameras.RemoveAt(i);
        foreach (var c in cameras) c.ResetOriginViewport();

        if (createCameraForLetterBoxRendering)
        {
            var go = new GameObject("Letter Box Camera");
            // Marks the camera so that another ForceCameraRatio's search skips it.
            go.AddComponent<LetterBox>();
            letterBoxCamera = go.AddComponent<Camera>();
            letterBoxCamera.backgroundColor = letterBoxCameraColor;
            // An empty mask leaves out the scene's objects, so this camera shows only its
            // background.
            letterBoxCamera.cullingMask = 0;
            letterBoxCamera.depth = LetterBoxDepth;
            letterBoxCamera.clearColor = true;
            letterBoxCamera.backgroundSprite = letterBoxBackdrop;
            foreach (var c in cameras)
                if (c.camera!.depth == LetterBoxDepth)
                    Spinfire.Engine.Core.Log.Error(c.camera.GameObject.Name + " has a depth of -100 and may conflict with the Letter Box Camera in Forced Camera Ratio!");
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
        // The cast avoids integer division, which would turn a 4:3 window into 1.
        float window = (float)Screen.width / Screen.height;
        var list = cameras;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // A camera that went away after start is skipped, not dropped: the list is only pruned at start.
            if (!Alive(c.camera)) continue;
            c.SetAnchorBasedOnEnum(c.anchor);
            // Without horizontal letterboxing only the first ratio is used. At 2400 by 1000 it is
            // 1.778 / 2.4 = 0.741, so a full-window camera keeps its height and 0.741 of its
            // width.
            c.CalculateAndSetCameraRatio(target / window, window / target, false);
        }
    }

    /// <summary>
    /// Matches by camera reference; null before the list exists or when no entry holds that camera.
    /// </summary>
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
        // The array is a copy, but its entries are the live ones, so changing one affects the next
        // fit.
        return cameras.ToArray();
    }
}
