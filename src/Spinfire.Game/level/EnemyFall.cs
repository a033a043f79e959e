namespace Spinfire.Game.Level;

/// <summary>A falling enemy: hangs still until a delay after the ball's creation, then drops.</summary>
public sealed class EnemyFall : Component
{
    public float cooldwon;
    public float timeToFall;
    public bool active;

    private Rigidbody2D? rb;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        if (CanvasController.instance != null) CanvasController.instance.onCreateBall += fall;
    }

    public void fall()
    {
        active = true;
        timeToFall = Time.time + cooldwon;
    }

    protected override void Update()
    {
        if (!active || Time.time <= timeToFall) return;
        active = false;
        if (rb == null) return;
        // It hangs as a body the engine holds still, so areas and the ball already meet it; now gravity takes it.
        rb.simulated = true;
        rb.bodyType = RigidbodyType2D.Dynamic;
    }
}
