using System.Numerics;

namespace Spinfire.Game.Level;

/// <summary>
/// The faded ball that flies the best run. It only shows recorded poses: it has no body and no collider,
/// so it can never touch the player's ball or anything else.
/// </summary>
public sealed class GhostBall : Component
{
    public SpriteRenderer? body;
    public SpriteRenderer? propulsor;
    public float alpha = 0.4f;

    private bool shown = true;

    protected override void Start()
    {
        var skin = SelectSkinManager.getSelectedSkin().skinData;
        var faded = new Color(1f, 1f, 1f, alpha);
        if (body != null) { body.sprite = skin.sprite; body.color = faded; }
        if (propulsor != null) { propulsor.sprite = skin.propulsor; propulsor.color = faded; }
    }

    public void Show(in RunPose pose)
    {
        if (!shown) SetShown(true);
        Transform.Position = new Vector3(pose.X, pose.Y, 0);
        Transform.LocalRotation = pose.Rotation;
    }

    public void Hide()
    {
        if (shown) SetShown(false);
    }

    public bool IsShown => shown;

    private void SetShown(bool on)
    {
        shown = on;
        if (body != null) body.Enabled = on;
        if (propulsor != null) propulsor.Enabled = on;
    }
}
