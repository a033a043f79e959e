namespace Spinfire.Game.Level;

/// <summary>The goal. The ball wins by touching it and plays its burst.</summary>
public sealed class PortalFinish : Component
{
    public static PortalFinish? instance;

    public ParticleSystem? particles;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }

    public void ActivateExplosion() => particles?.Play();
}
