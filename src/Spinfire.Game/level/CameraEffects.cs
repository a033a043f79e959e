/*
 * Three camera and background effects that run on their own components. The shake is a coroutine
 * that overwrites the main camera's local position each frame and restores it at the end, while
 * the zoom eases the camera in LateUpdate towards a target or back to its resting view. The
 * parallax reads the ball's movement each frame and shifts its own layer against it.
 */
using System.Collections;
using System.Numerics;
using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>Jolts the main camera for a moment.</summary>
public sealed class CameraShake : Component
{
    public static CameraShake? instance;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }

    public void ShakeDefault() => Shake(0.15f, 0.1f);

    public void Shake(float duration, float magnitude) => StartCoroutine(ShakeRoutine(duration, magnitude));

    /// <summary>
    /// Draws two random numbers per frame until the frame times add up to the duration. The jolts
    /// are set around local zero, keeping only the starting Z; the full starting position returns
    /// after the loop.
    /// </summary>
    private static IEnumerator ShakeRoutine(float duration, float magnitude)
    {
        var cam = Camera.main;
        if (cam == null) yield break;
        var origin = cam.Transform.LocalPosition;
        // Switched off, the shake still draws its numbers, so the chance that follows is the same either way.
        bool move = PrefKeys.CameraShake.Get();
        float elapsed = 0f;
        while (elapsed < duration)
        {
            float x = GameRandom.Range(-1f, 1f) * magnitude;
            float y = GameRandom.Range(-1f, 1f) * magnitude;
            // Looked up again after each yield, because the main camera can change or go away
            // between frames.
            cam = Camera.main;
            if (cam != null && move) cam.Transform.LocalPosition = new Vector3(x, y, origin.Z);
            elapsed += Time.deltaTime;
            yield return null;
        }
        cam = Camera.main;
        if (cam != null) cam.Transform.LocalPosition = origin;
    }
}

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
        // Clearing the flag is what sends LateUpdate back to the resting view; the target is not
        // read while it is off.
        zoomActive = false;
        target = origin;
    }

    protected override void LateUpdate()
    {
        if (cam == null || origin == null) return;
        // The share of the remaining distance covered per frame, kept within 0 and 1 so a step
        // cannot overshoot. At 0.1, a size of 5 heading for 2.2 becomes 4.72.
        float t = Math.Clamp(speed, 0f, 1f);
        var pos = cam.Transform.Position;
        if (zoomActive && target != null)
        {
            cam.orthographicSize = Lerp(cam.orthographicSize, zoomValue, t);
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

/// <summary>Slides a background layer sideways against the ball's horizontal movement.</summary>
public sealed class Parallax : Component
{
    public float velocity;
    public float lastPosX;

    protected override void Start()
    {
        // Starts from the portal so the first step measures the ball's travel from there.
        if (PortalStart.instance != null && Alive(PortalStart.instance)) lastPosX = PortalStart.instance.Transform.Position.X;
    }

    protected override void Update()
    {
        var ball = BallController.instance;
        if (!Alive(ball)) return;
        float x = ball!.Transform.Position.X;
        // Negative when the ball moves right, so a positive velocity slides the layer left: from 2
        // to 2.5 gives -0.5.
        float dx = lastPosX - x;
        lastPosX = x;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X + dx * velocity * Time.deltaTime, p.Y, p.Z);
    }
}
