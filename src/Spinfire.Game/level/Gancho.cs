namespace Spinfire.Game.Level;

/// <summary>A hook: a line from its anchor to the hanging end, which a hinge lets swing.</summary>
public sealed class Gancho : Component
{
    public Transform? child;
    public LineRenderer? lR;

    protected override void Start()
    {
        lR = GetComponent<LineRenderer>();
        lR?.SetPosition(0, Transform.Position);
    }

    // After the frame's physics, so the line ends where the weight is drawn.
    protected override void LateUpdate()
    {
        if (lR != null && child != null) lR.SetPosition(1, child.Position);
    }
}
