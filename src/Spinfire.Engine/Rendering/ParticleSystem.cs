/*
 * Simulates and draws short-lived sprites in world space. Play and the timed part of Update both
 * spawn through Emit, which fills free slots of a shared pool; Update then ages, moves and retires
 * particles, and Draw turns each survivor into one quad. Live particles always occupy the first
 * slots of the pool, up to the alive count, and the loops rely on that. Emit and Update both
 * refresh the cached bounds, which RenderSystem reads through GetBounds to cull the system before
 * calling Draw.
 */
using System.Numerics;

namespace Spinfire.Engine.Rendering;

/// <summary>Bursts and streams of sprites with simple motion.</summary>
public sealed class ParticleSystem : Renderer
{
    /// <summary>Most particles one system keeps alive, whatever its settings ask for.</summary>
    public const int MaxParticles = 4096;

    private Sprite? spriteValue;
    public Sprite? sprite { get => spriteValue; set { spriteValue = value; Prefetch(value?.Texture); } }
    internal override void PrefetchTextures() => Prefetch(spriteValue?.Texture);
    /// <summary>
    /// RenderSystem sorts renderers of equal sortingOrder by this texture's serial, with 0 when
    /// there is no sprite.
    /// </summary>
    internal override Texture? BatchTexture => spriteValue?.Texture;
    public bool playOnAwake { get; set; }
    public bool loop { get; set; }
    public float duration { get; set; } = 1f;
    /// <summary>Particles emitted at once when played.</summary>
    public int burstCount { get; set; } = 20;
    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime { get; set; }
    public float lifetimeMin { get; set; } = 0.4f;
    public float lifetimeMax { get; set; } = 0.8f;
    public float speedMin { get; set; } = 1f;
    public float speedMax { get; set; } = 3f;
    public float sizeStart { get; set; } = 0.2f;
    public float sizeEnd { get; set; }
    public Color colorStart { get; set; } = Color.White;
    public Color colorEnd { get; set; } = new(1, 1, 1, 0);
    /// <summary>Multiplies the world's gravity.</summary>
    public float gravityModifier { get; set; }
    /// <summary>Emission circle radius.</summary>
    public float shapeRadius { get; set; }
    /// <summary>Spread of directions in degrees around the object's up; 360 for all ways.</summary>
    public float spreadAngle { get; set; } = 360f;
    public float drag { get; set; }

    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age, Life;
    }

    private Particle[] pool = Array.Empty<Particle>();
    private int alive;
    private bool emittingNow;
    /// <summary>
    /// rateDebt holds the fraction of a particle still owed by rateOverTime between updates.
    /// </summary>
    private float elapsed, rateDebt;
    private Vector2 boundsMin, boundsMax;

    /// <summary>
    /// Stays true after Stop until the last particle has died.
    /// </summary>
    public bool isPlaying => emittingNow || alive > 0;
    public int particleCount => alive;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (playOnAwake) Play();
    }

    /// <summary>
    /// Restarts the emission clock but keeps particles already alive, so calling it again adds a
    /// burst on top of them.
    /// </summary>
    public void Play()
    {
        EnsurePool();
        emittingNow = true;
        elapsed = 0;
        rateDebt = 0;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; particles already out live their lives.</summary>
    public void Stop() => emittingNow = false;

    /// <summary>
    /// Spawns up to count particles and silently drops those that find the pool full. Positions are
    /// stored in world space, so moving the object later does not drag them along.
    /// </summary>
    public void Emit(int count)
    {
        EnsurePool();
        var origin = Transform.Position2D;
        var up = Transform.Up;
        for (int i = 0; i < count && alive < pool.Length; i++)
        {
            ref var p = ref pool[alive++];
            var offset = Vector2.Zero;
            if (shapeRadius > 0)
            {
                // sqrt keeps the spread even over the disc rather than bunched at its centre.
                float a = GameRandom.Range(0f, MathF.Tau), r = shapeRadius * MathF.Sqrt(GameRandom.Value);
                offset = new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            // Half the spread to either side of up: 90 degrees gives turns from -45 to 45.
            float half = Math.Clamp(spreadAngle, 0f, 360f) * 0.5f * MathF.PI / 180f;
            float turn = GameRandom.Range(-half, half);
            float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
            var dir = new Vector2(up.X * cos - up.Y * sin, up.X * sin + up.Y * cos);
            p.Position = origin + offset;
            p.Velocity = dir * GameRandom.Range(speedMin, speedMax);
            p.Age = 0;
            // The floor keeps Life above zero, since Draw divides by it.
            p.Life = MathF.Max(1e-3f, GameRandom.Range(lifetimeMin, lifetimeMax));
        }
        UpdateBounds();
    }

    // Sized once from the settings so steady play never allocates; a bigger setting grows it at the next Play.
    private void EnsurePool()
    {
        // Room for every burst whose particles can overlap, plus the stream's share. With the
        // defaults, 20 * (1 + ceil(0.8 / 1)) + 0 + 1 = 41 slots. The sum is a double, so huge
        // settings reach the cap instead of overflowing. The pool only grows, and Resize keeps the
        // living particles.
        float cycle = MathF.Max(duration, 0.01f);
        float life = MathF.Max(lifetimeMax, lifetimeMin);
        double want = Math.Max(0, burstCount) * (1 + Math.Ceiling(life / cycle)) + Math.Ceiling(Math.Max(0, rateOverTime) * life) + 1;
        int need = (int)Math.Min(MaxParticles, Math.Max(16, want));
        if (pool.Length < need) Array.Resize(ref pool, need);
    }

    protected internal override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0) return;
        if (emittingNow)
        {
            elapsed += dt;
            // Only the part of this step inside duration counts: with duration 1 and 0.99 already
            // elapsed, a step of 0.016 earns 0.01 s. At 50 per second a full 0.016 s step adds
            // 0.8, so the first emits none and the second, at 1.6, emits one and carries 0.6.
            rateDebt += rateOverTime * MathF.Min(dt, MathF.Max(0, duration - (elapsed - dt)));
            int due = (int)rateDebt;
            rateDebt -= due;
            if (due > 0) Emit(due);
            if (elapsed >= duration)
            {
                if (loop)
                {
                    // Carries the overshoot into the next cycle, so loops do not drift by a
                    // fraction of a frame.
                    elapsed -= duration;
                    Emit(burstCount);
                }
                else emittingNow = false;
            }
        }
        var gravity = Runtime.Current.Physics.Gravity * gravityModifier;
        // Floored at zero so strong drag or a long step stops a particle rather than reversing it.
        float keep = drag > 0 ? MathF.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                // The last live particle fills the gap, and i steps back so that it is still
                // updated this frame. This changes the order in which particles are drawn.
                pool[i] = pool[--alive];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
        }
        UpdateBounds();
    }

    private void UpdateBounds()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < alive; i++) Include(ref min, ref max, pool[i].Position);
        // Size runs linearly between its two ends, so the larger one bounds it. Without live
        // particles the box is inverted, and GetBounds returns false.
        var pad = new Vector2(MathF.Max(sizeStart, sizeEnd) * Aspect());
        boundsMin = min - pad;
        boundsMax = max + pad;
    }

    private float Aspect()
    {
        var s = sprite;
        return s == null || s.Region.height <= 0 ? 1f : MathF.Max(1f, s.Region.width / s.Region.height);
    }

    internal override bool GetBounds(out Vector2 min, out Vector2 max)
    {
        min = boundsMin;
        max = boundsMax;
        return alive > 0;
    }

    internal override void Draw(DrawBatch batch, in CameraView view)
    {
        var s = sprite;
        Texture? tex = s?.Texture;
        float u0 = 0, v0 = 0, u1 = 1, v1 = 1, aspect = 1;
        if (s != null)
        {
            // The sprite's region in texels becomes texture coordinates from 0 to 1. Without a
            // sprite the quads are plain coloured squares.
            var r = s.Region;
            u0 = r.x / tex!.Width; u1 = r.xMax / tex.Width;
            v0 = r.y / tex.Height; v1 = r.yMax / tex.Height;
            aspect = r.height > 0 ? r.width / r.height : 1;
        }
        for (int i = 0; i < alive; i++)
        {
            ref var p = ref pool[i];
            // Stays below 1, because Update removes a particle once Age reaches Life.
            float t = p.Age / p.Life;
            float size = sizeStart + (sizeEnd - sizeStart) * t;
            if (size <= 0) continue;
            var c = Color.Lerp(colorStart, colorEnd, t);
            var centre = view.ToScreen(p.Position);
            // Size is the height in world units and the width follows the aspect: size 0.2 at 100
            // pixels per unit and aspect 2 gives hh 10 and hw 20.
            float hh = 0.5f * size * view.PixelsPerUnit, hw = hh * aspect;
            batch.Quad(tex, new Vector2(centre.X - hw, centre.Y - hh), new Vector2(centre.X + hw, centre.Y - hh),
                new Vector2(centre.X + hw, centre.Y + hh), new Vector2(centre.X - hw, centre.Y + hh), c, u0, v0, u1, v1);
        }
    }
}
