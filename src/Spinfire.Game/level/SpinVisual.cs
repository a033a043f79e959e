namespace Spinfire.Game.Level;

/// <summary>Turns a picture for show; it does not touch physics.</summary>
public sealed class SpinVisual : Component
{
    public float degreesPerSecond = 90f;

    protected override void Update() => Transform.Rotate(degreesPerSecond * Time.deltaTime);
}
