using System.Numerics;

namespace Spinfire.Game.Level;

/// <summary>Creates and throws the ball; deadly to touch once the ball has left.</summary>
public sealed class PortalStart : Component
{
    public static PortalStart? instance;

    public ParticleSystem? particulas;
    [Required] public Template? ballPrefab;
    [Required] public Transform? pointCreate;
    [Required] public Transform? pointFinish;
    public float jumpForce;
    public BoxCollider2D? bC;

    /// <summary>Seconds the portal lets the new ball out before it turns deadly.</summary>
    public const float ColliderOffSeconds = 0.12f;

    // Counted in physics steps, not waited for in game time: a wait ends only at a frame, so at another frame
    // rate or game speed it would end a step early and the portal would catch the ball still leaving it. As many
    // steps as the wait took at 60 frames a second, the launch frame's step included.
    private int offSteps = -1;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
    }

    protected override void Start() => bC = GetComponent<BoxCollider2D>();

    public void create()
    {
        bC ??= GetComponent<BoxCollider2D>();
        if (bC != null) bC.Enabled = false;
        var from = pointCreate!.Position;
        var ball = Instantiate(ballPrefab!, new Vector3(from.X, from.Y, from.Z), 0f, Transform.Parent);
        var throwVector = (pointFinish!.Position2D - pointCreate.Position2D) * jumpForce;
        ball.GetComponent<Rigidbody2D>()?.AddForce(throwVector, ForceMode2D.Impulse);
        offSteps = 0;
        particulas?.Play();
    }

    protected override void FixedUpdate()
    {
        if (offSteps < 0 || ++offSteps <= (int)MathF.Ceiling(ColliderOffSeconds / Time.fixedDeltaTime) + 1) return;
        offSteps = -1;
        if (bC != null) bC.Enabled = true;
    }
}
