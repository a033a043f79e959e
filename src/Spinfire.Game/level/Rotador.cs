namespace Spinfire.Game.Level;

/// <summary>A rotator: turns its object at a constant rate.</summary>
public sealed class Rotador : Component
{
    public int velocity;
    public bool derecha;

    private Rigidbody2D? rb;
    private float angle;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        angle = Transform.Rotation;
    }

    // By physics step, so the arm stands where it stood at full speed whatever the frame rate or game speed.
    protected override void FixedUpdate()
    {
        float step = velocity * Time.fixedDeltaTime * (derecha ? -1f : 1f);
        // A body the engine moves sweeps with a real angular velocity, so the ball is batted, not squeezed.
        if (rb != null && rb.bodyType == RigidbodyType2D.Kinematic)
        {
            angle += step;
            rb.MoveRotation(angle);
        }
        else Transform.Rotate(step);
    }

    public void SetVelocity(int degreesPerSecond) => velocity = degreesPerSecond;

    /// <summary>For stored calls: stops the arm and sets it at an angle (a switch that locks a blade level).</summary>
    public void Park(float degrees)
    {
        velocity = 0;
        // The nearest turn that looks the same, so a bar parks without sweeping round first.
        angle = degrees + MathF.Round((angle - degrees) / 180f) * 180f;
        if (rb != null && rb.bodyType == RigidbodyType2D.Kinematic) rb.MoveRotation(angle);
        else Transform.Rotation = degrees;
    }
    public void SetDerecha(bool clockwise) => derecha = clockwise;
}
