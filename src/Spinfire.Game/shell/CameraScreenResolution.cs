using System.Numerics;

namespace Spinfire.Game.Shell;

/// <summary>Keeps the main camera's visible width (or height) as the window's shape changes, with one edge held in place.</summary>
public sealed class CameraScreenResolution : Component
{
    public bool maintainWidth = true;
    /// <summary>1 holds the top (or right) edge, -1 the bottom (or left), 0 the centre.</summary>
    public int adaptPosition;
    public float defaultWidth;
    public float defaultHeight;
    public Vector3 CameraPos;

    protected override void Start()
    {
        var cam = Camera.main!;
        CameraPos = cam.Transform.Position;
        defaultHeight = cam.orthographicSize;
        defaultWidth = cam.orthographicSize * cam.aspect;
    }

    protected override void Update()
    {
        var cam = Camera.main!;
        float aspect = cam.aspect;
        if (maintainWidth)
        {
            float size = defaultWidth / aspect;
            cam.orthographicSize = size;
            cam.Transform.Position = new Vector3(CameraPos.X, CameraPos.Y + (defaultHeight - size) * adaptPosition, CameraPos.Z);
        }
        else
        {
            float width = cam.orthographicSize * aspect;
            cam.Transform.Position = new Vector3(CameraPos.X + (defaultWidth - width) * adaptPosition, CameraPos.Y, CameraPos.Z);
        }
    }
}
