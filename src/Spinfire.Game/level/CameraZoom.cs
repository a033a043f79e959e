/*
 * Eases the main camera towards a chosen target and zoom size, or back to its resting view. Start
 * stores the camera and its normal size, DoZoom and ResetZoom only switch the state, and
 * LateUpdate does the moving a fraction at a time.
 */
using System.Numerics;

namespace Spinfire.Game.Level;

/// <summary>Moves and zooms the main camera smoothly towards a point and back.</summary>
public sealed class CameraZoom : Component
{
    public bool zoomActive;
    public Transform? target;
    public float speed = 0.1f;
    public Camera? cam;
    public Transform? origin;
    public float zoomValue = 2.2f;
    public float defaultOrthographicSize;

    protected override void Start()
    {
        cam = Camera.main;
        if (cam == null) return;
        origin = cam.Transform;
        defaultOrthographicSize = cam.orthographicSize;
    }

    public void DoZoom(Transform _target)
    {
        zoomActive = true;
        target = _target;
    }

    public void ResetZoom()
    {
        zoomActive = false;
        target = origin;
    }

    protected override void LateUpdate()
    {
        if (cam == null || origin == null) return;
        float t = Math.Clamp(speed, 0f, 1f);
        var pos = cam.Transform.Position;
        // An active zoom without a target also takes the resting branch, which heads for (0, 0,
        // -10) and the size stored in Start.
        if (zoomActive && target != null)
        {
            cam.orthographicSize = Lerp(cam.orthographicSize, zoomValue, t);
            // The origin is the camera's own transform, so its depth stays as it is during the
            // zoom.
            var goal = new Vector3(target.Position.X, target.Position.Y, origin.Position.Z);
            cam.Transform.Position = Vector3.Lerp(pos, goal, t);
        }
        else
        {
            cam.orthographicSize = Lerp(cam.orthographicSize, defaultOrthographicSize, t);
            cam.Transform.Position = Vector3.Lerp(pos, new Vector3(0, 0, -10), t);
        }
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
