using System.Numerics;

namespace Spinfire.Game.Level;

/// <summary>The player's ball: spins at a constant rate and is pushed the way it points on every press.</summary>
[RequireComponent(typeof(Rigidbody2D))]
public sealed class BallController : Component
{
    public static BallController? instance;

    // What the ball hands its animator; the content check proves the ball's controller has each.
    [ContentName(ContentNameKind.AnimatorParameter)] internal const string FireParameter = "fire";
    [ContentName(ContentNameKind.AnimatorState)] internal const string FireState = "fire";
    [ContentName(ContentNameKind.AnimatorParameter)] internal const string ShrinkParameter = "encoger";

    public bool alive = true;
    public bool win;
    public bool canJump = true;
    public int jumpPower;
    /// <summary>Degrees per second of game time; positive turns counter-clockwise.</summary>
    public int rotation;
    public float maxVelocity;
    public TrailRenderer? trail;
    public Rigidbody2D? rb;
    public SpriteRenderer? renderer;
    public SpriteRenderer? turbo;
    public Animator? animator;
    public AudioSource? audioSource;
    public List<SpriteRenderer> fires = new();
    public List<AudioClip?> clips = new();
    public Template? dieParticleEffect;

    private static readonly float[] Volumes = { 0.1f, 0.25f, 0.4f };
    private readonly List<SpriteRenderer> spriteScratch = new();
    private int bornFrame;

    protected override void Awake()
    {
        if (!Alive(instance)) instance = this;
        // The presses of the frame that made the ball launched it; they are not its pushes.
        bornFrame = Time.frameCount;
    }

    protected override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        animator = GetComponent<Animator>();
        var skin = SelectSkinManager.getSelectedSkin().skinData;
        if (renderer != null) renderer.sprite = skin.sprite;
        if (turbo != null) turbo.sprite = skin.propulsor;
        for (int i = 0; i < fires.Count; i++)
        {
            // A skin with too few fire colours leaves the remaining flames as they are.
            if (i >= skin.colorsFire.Count) break;
            var c = skin.colorsFire[i];
            fires[i].color = new Color(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
        }
        PlaySound(0);
    }

    protected override void Update()
    {
        if (trail != null && rb != null) trail.emitting = rb.velocity.Length() > 10f;
        // One push per press of the frame (clicks and the push key alike), also when several land in one frame.
        if (Time.frameCount == bornFrame) return;
        for (int i = LevelActions.PushCount; i > 0; i--) jump();
    }

    public void jump()
    {
        if (!canJump || !alive || win) return;
        rb ??= GetComponent<Rigidbody2D>();
        rb!.AddForce(Transform.Up * jumpPower, ForceMode2D.Impulse);
        if (animator != null)
        {
            // A push while the flames still burn lights them again, so every push shows its flame.
            if (animator.GetBool(FireParameter) && animator.currentStateName == FireState) animator.Play(FireState);
            animator.SetBool(FireParameter, true);
        }
        PlaySound(1);
    }

    protected override void FixedUpdate()
    {
        if (alive) Transform.Rotate(rotation * Time.fixedDeltaTime);
        if (rb == null) return;
        var v = rb.velocity;
        float speed = v.Length();
        if (speed > maxVelocity) rb.velocity = v / speed * maxVelocity;
        rb.angularVelocity = 0f;
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        var tag = collision.gameObject.Tag;
        if (tag == Tags.PortalFinish)
        {
            if (alive && !win) Win();
        }
        else if (tag == Tags.PortalStart || tag == Tags.Enemy)
        {
            Death();
        }
    }

    private void Win()
    {
        alive = false;
        win = true;
        PortalFinish.instance?.particles?.Play();
        animator?.SetBool(ShrinkParameter, true);
        CanvasController.instance!.ActivePanelFinishLevel();
        PlaySound(0);
    }

    internal void Death()
    {
        if (win || !alive) return;
        CameraShake.instance!.Shake(0.15f, 0.1f);
        alive = false;
        PlaySound(2);
        spriteScratch.Clear();
        GameObject.GetComponentsInChildren(spriteScratch, includeInactive: true);
        foreach (var s in spriteScratch) s.Enabled = false;
        if (dieParticleEffect != null)
        {
            var p = Transform.Position;
            var burst = Instantiate(dieParticleEffect, new Vector3(p.X, p.Y, p.Z), 0f);
            Destroy(burst, 2f);
        }
        Invoke(nameof(RestartLevel), 0.45f);
    }

    private void RestartLevel() => CanvasController.instance?.Restart();

    /// <summary>Called from the propelling animation.</summary>
    public void setFireOff() => animator?.SetBool(FireParameter, false);

    /// <summary>Called from the ball's animations: every later sound of the ball is skipped.</summary>
    public void VolumeOff()
    {
        if (audioSource != null) Destroy(audioSource);
        audioSource = null;
    }

    private void PlaySound(int i)
    {
        if (PrefKeys.Sound.Get() == 0 || !Alive(audioSource)) return;
        if (i >= 0 && i < Volumes.Length) audioSource!.volume = Volumes[i];
        if (i >= 0 && i < clips.Count) audioSource!.PlayOneShot(clips[i]);
    }
}
