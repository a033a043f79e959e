using System.Numerics;
using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>A gravity well: pulls the ball with an inverse-square force while it is inside the area.</summary>
public sealed class Attractor : Component
{
    public float G;
    public Rigidbody2D? rb;
    public Rigidbody2D? playerRb;

    protected override void Start() => rb = GetComponent<Rigidbody2D>();

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (other.Tag == Tags.Player) playerRb = other.attachedRigidbody;
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (other.Tag == Tags.Player) playerRb = null;
    }

    protected override void FixedUpdate()
    {
        if (rb == null || !Alive(playerRb)) return;
        playerRb!.AddForce(Pull(rb.position, rb.mass, playerRb.position, playerRb.mass), ForceMode2D.Force);
    }

    /// <summary>The force on a body at <paramref name="at"/>; zero at the centre itself.</summary>
    public Vector2 Pull(Vector2 centre, float centreMass, Vector2 at, float mass)
    {
        var d = centre - at;
        float len2 = d.LengthSquared();
        if (len2 == 0f) return Vector2.Zero;
        return d / MathF.Sqrt(len2) * (G * (centreMass * mass) / len2);
    }

    /// <summary>For stored calls: a switch can weaken or cut the pull.</summary>
    public void SetG(float g) => G = g;
}

/// <summary>A lever: the first thing that enters its area flips it and removes its door.</summary>
public sealed class Palanca : Component
{
    public Color activeColor;
    public GameObject? puerta;
    public SpriteRenderer? sr;
    public bool activated;
    public AudioClip? clip;

    protected override void Start()
    {
        activated = false;
        activeColor = new Color(0, 1, 0, 1);
        sr = GetComponent<SpriteRenderer>();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (activated) return;
        activated = true;
        if (sr != null) sr.color = activeColor;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, s.Y - 0.4f, s.Z);
        if (puerta != null) Destroy(puerta);
        Sfx.Play(GetComponent<AudioSource>(), clip);
    }
}

/// <summary>An action point: runs its stored list of calls when activated.</summary>
public sealed class ButtonController : Component
{
    public GameEvent evento = new();

    public void Activate() => evento.Invoke();
}

/// <summary>A floor switch that activates its button the first time the ball rolls onto it.</summary>
public sealed class PulsadorBola : Component
{
    public ButtonController? button;
    public SpriteRenderer? sr;
    public Color pressedColor = new(0.3f, 1f, 0.6f, 1f);
    public AudioClip? clip;
    public bool pressed;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (pressed || other.Tag != Tags.Player) return;
        pressed = true;
        if (sr != null) sr.color = pressedColor;
        Sfx.Play(GetComponent<AudioSource>(), clip);
        button?.Activate();
    }
}

/// <summary>A door the engine slides: from where it stands to <see cref="openOffset"/> away and back.</summary>
public sealed class SlidingDoor : Component
{
    public Vector2 openOffset;
    public float speed = 4f;
    public bool open;

    private Rigidbody2D? rb;
    private Vector2 closedAt;

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        closedAt = Transform.Position2D;
    }

    public void Open() => open = true;
    public void Close() => open = false;
    public void Toggle() => open = !open;

    protected override void FixedUpdate()
    {
        var target = open ? closedAt + openOffset : closedAt;
        var p = Transform.Position2D;
        var d = target - p;
        float len = d.Length();
        if (len < 1e-4f) return;
        float step = speed * Time.fixedDeltaTime;
        var next = len <= step ? target : p + d / len * step;
        if (rb != null) rb.MovePosition(next);
        else Transform.Position = new Vector3(next, Transform.Position.Z);
    }
}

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

/// <summary>An electric discharge: its animation asks for a spark effect now and then.</summary>
public sealed class Electricidad : Component
{
    public Template? sparks;
    public float sparkLife = 1.5f;
    public AudioClip? clip;

    // One copy of the effect, shown again at each discharge: a copy made and destroyed every few seconds
    // would be garbage in the middle of play.
    private GameObject? shown;
    private float hideAt;

    public void activarSparks()
    {
        Sfx.Play(GetComponent<AudioSource>(), clip);
        if (sparks == null) return;
        if (!Alive(shown))
        {
            shown = Instantiate(sparks, Transform);
            shown.Transform.SetAsFirstSibling();
        }
        else
        {
            // Switched on again, it bursts anew.
            shown!.SetActive(false);
            shown.SetActive(true);
        }
        hideAt = Time.time + sparkLife;
    }

    protected override void Update()
    {
        // Once its sparks have faded it is put away until the next discharge.
        if (Alive(shown) && shown!.ActiveSelf && Time.time >= hideAt) shown.SetActive(false);
    }
}

/// <summary>A hidden text that shows only while something is inside its area.</summary>
public sealed class easterEgg : Component
{
    public SpriteRenderer? text;

    protected override void Start()
    {
        text ??= GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        if (text != null) text.Enabled = false;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (text != null) text.Enabled = true;
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        if (text != null) text.Enabled = false;
    }
}

/// <summary>One-shot sounds of the mechanisms, behind the sound switch.</summary>
internal static class Sfx
{
    public static void Play(AudioSource? source, AudioClip? clip)
    {
        if (clip == null || !EngineObject.Alive(source) || PrefKeys.Sound.Get() == 0) return;
        source!.PlayOneShot(clip);
    }
}
