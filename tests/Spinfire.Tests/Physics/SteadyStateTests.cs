/*
 * Measures the bytes allocated on the current thread over 300 physics steps of 40 balls bouncing
 * in a closed room, with or without four trigger zones. The theory turns Aether's continuous
 * collision off around StepBusyScene, which warms the scene up, measures, and then checks that
 * contacts really kept happening.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Physics;

public class SteadyStateTests
{
    public sealed class HitCounter : Component
    {
        public int Enters, Exits, Triggers;
        protected internal override void OnCollisionEnter2D(Collision2D collision) => Enters++;
        protected internal override void OnTriggerEnter2D(Collider2D other) => Triggers++;
        protected internal override void OnCollisionExit2D(Collision2D collision) => Exits++;
    }

    [Theory]
    [InlineData(false)]
    // Balls crossing trigger zones all the time: the zones' contacts are tested every step.
    [InlineData(true)]
    public void SteppingABusySceneAllocatesNothing(bool zones)
    {
        // Aether's own continuous collision allocates a little per step; without it Aether is allocation-free,
        // so whatever remains is ours.
        bool ccd = nkast.Aether.Physics2D.Settings.ContinuousPhysics;
        // A process-wide setting, so the old value is read first and restored in finally.
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        try { StepBusyScene(zones); }
        finally { nkast.Aether.Physics2D.Settings.ContinuousPhysics = ccd; }
    }

    private static void StepBusyScene(bool zones)
    {
        using var t = TestHost.Empty();
        var physics = t.Runtime.Physics;
        physics.Gravity = Vector2.Zero;
        var wall = new GameObject("walls").AddComponent<EdgeCollider2D>();
        wall.points = new() { new(-6, -6), new(6, -6), new(6, 6), new(-6, 6) };
        wall.loop = true;
        wall.bounciness = 1f;
        var counters = new List<HitCounter>();
        for (int i = 0; i < 40; i++)
        {
            // Eight columns 1.3 apart, wider than a ball's 0.6 diameter, so none overlap at first.
            // Ball 9 starts at (-3.7, -3.7).
            var ball = Build.Ball("b" + i, new Vector2(-5 + (i % 8) * 1.3f, -5 + (i / 8) * 1.3f), radius: 0.3f);
            var c = ball.GetComponent<CircleCollider2D>()!;
            c.bounciness = 1f;
            c.friction = 0f;
            // The cosine and sine form a unit vector, so each ball moves at speed 4. Full bounce,
            // no friction and no gravity keep the scene busy.
            ball.GetComponent<Rigidbody2D>()!.velocity = new Vector2(MathF.Cos(i * 1.7f), MathF.Sin(i * 1.7f)) * 4f;
            counters.Add(ball.AddComponent<HitCounter>());
        }
        var crossings = new List<HitCounter>();
        if (zones)
        {
            for (int i = 0; i < 4; i++)
            {
                var zone = Build.Box("zone" + i, new Vector2(-3 + 2 * i, (i % 2) * 2 - 1), new Vector2(1.5f, 3), trigger: true);
                crossings.Add(zone.GameObject.AddComponent<HitCounter>());
            }
        }
        // Fifty simulated seconds let pools and lists grow to size before anything is measured.
        for (int i = 0; i < 3000; i++) physics.Step(1f / 60f);
        // Totals are taken outside the measured stretch, so LINQ's own allocations cannot count
        // against the steps.
        int crossed = crossings.Sum(z => z.Triggers);
        int before = counters.Sum(c => c.Enters + c.Exits);

        long bytes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) physics.Step(1f / 60f);
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;

        Assert.True(counters.Sum(c => c.Enters + c.Exits) - before > 100, "the scene should keep colliding");
        if (zones) Assert.True(crossings.Sum(z => z.Triggers) - crossed > 20, "the balls should keep crossing the zones");
        // Room for the odd pool growth inside Aether; a single allocation per step or per contact is far more.
        Assert.InRange(bytes, 0, 1024);
    }
}
