using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Spinfire.Engine.Physics;

/// <summary>The physics world: pushes moved transforms to bodies, steps, pulls poses back and dispatches queued contacts.</summary>
public sealed partial class PhysicsSystem
{
    private readonly Runtime rt;
    private World world;
    private Vector2 gravity = new(0, -9.81f);

    /// <summary>Rigidbody bodies, parents before children so a pulled parent never drags a pulled child.</summary>
    private readonly List<PhysicsBody> bodies = new();
    /// <summary>Static bodies of colliders that have no rigidbody.</summary>
    private readonly List<PhysicsBody> statics = new();
    /// <summary>Colliders that lost their body and look for a new one before the next step.</summary>
    private readonly List<Collider2D> homeless = new();
    private readonly List<PhysicsBody> pulled = new();
    private readonly List<Shape> shapeScratch = new();
    private readonly List<Collider2D> colliderScratch = new();
    private readonly QueryReportFixtureDelegate wakeDynamic;
    private int nextColliderId;

    public Vector2 Gravity
    {
        get => gravity;
        set
        {
            gravity = value;
            world.Gravity = Conv.ToAether(value);
        }
    }

    internal PhysicsSystem(Runtime rt)
    {
        this.rt = rt;
        world = NewWorld();
        wakeDynamic = WakeDynamic;
    }

    private World NewWorld()
    {
        var w = new World(Conv.ToAether(gravity));
        HookContacts(w);
        return w;
    }

    internal World World => world;

    /// <summary>Rigidbody bodies and lone colliders' static bodies now in the world (benchmarks print them).</summary>
    internal (int Bodies, int Statics) BodyCounts => (bodies.Count, statics.Count);

    /// <summary>Fixed steps run since the runtime started.</summary>
    internal long StepsRun { get; private set; }

    /// <summary>What a timed step measures: each clock read costs about as much as a small phase, so the benchmark
    /// times the whole step and Aether's step inside it in separate flights, one pair of reads each, and the
    /// phases in a third.</summary>
    internal enum StepTiming : byte { Whole, Aether, Phases }

    /// <summary>
    /// Benchmark hook: a clock; when set, each step adds to the counters what <see cref="Timing"/> names: its whole
    /// time, the time of Aether's own step, or the time of each of the engine's phases around it; the time spent in
    /// the game's contact hooks (part of the dispatch) is counted whenever the clock is set.
    /// </summary>
    internal Func<long>? StepClock;
    internal StepTiming Timing;
    internal long StepTicks, WorldTicks, PushTicks, PullTicks, SenseTicks, DispatchTicks, HookTicks;

    /// <summary>One fixed step: re-home colliders, push moved transforms, step, pull poses, dispatch contacts.</summary>
    internal void Step(float dt)
    {
        if (StepClock != null)
        {
            TimedStep(dt, StepClock);
            return;
        }
        BeforeWorldStep(dt);
        world.Step(dt);
        AfterStep();
        Pull();
        SenseStillBodies();
        AfterSensing();
    }

    private void BeforeWorldStep(float dt)
    {
        stepIndex++;
        StepsRun++;
        if (homeless.Count > 0) Rehome();
        Push(dt);
        // The engine's own trigger contacts are looked at before Aether's step and brought up to date after it,
        // with the push and the pull: the engine's side of the step.
        LookAtSensorContacts();
    }

    private void AfterSensing()
    {
        rt.Probe?.Mark("physics");
        if (events.Count > 0 || triggerPairs.Count > 0 || suspended.Count > 0) Dispatch();
    }

    /// <summary>The phases of <see cref="Step"/>, in its order, between the reads of the clock.</summary>
    private void TimedStep(float dt, Func<long> clock)
    {
        switch (Timing)
        {
            case StepTiming.Whole:
            {
                long t0 = clock();
                BeforeWorldStep(dt);
                world.Step(dt);
                AfterStep();
                Pull();
                SenseStillBodies();
                AfterSensing();
                StepTicks += clock() - t0;
                break;
            }
            case StepTiming.Aether:
            {
                BeforeWorldStep(dt);
                long t0 = clock();
                world.Step(dt);
                WorldTicks += clock() - t0;
                AfterStep();
                Pull();
                SenseStillBodies();
                AfterSensing();
                break;
            }
            default:
            {
                long t0 = clock();
                BeforeWorldStep(dt);
                long t1 = clock();
                world.Step(dt);
                long t2 = clock();
                AfterStep();
                Pull();
                long t3 = clock();
                SenseStillBodies();
                long t4 = clock();
                AfterSensing();
                long t5 = clock();
                PushTicks += t1 - t0;
                PullTicks += t3 - t2;
                SenseTicks += t4 - t3;
                DispatchTicks += t5 - t4;
                break;
            }
        }
    }

    internal void OnSceneUnloading(Scene scene)
    {
        // Everything in the scene is about to be destroyed: drop its bodies in one go so the
        // OnDisable calls that follow have nothing left to re-home.
        for (int i = bodies.Count - 1; i >= 0; i--)
            if (bodies[i].Transform.GameObject.scene == scene) { DropBody(bodies[i]); bodies.RemoveAt(i); }
        for (int i = statics.Count - 1; i >= 0; i--)
            if (statics[i].Transform.GameObject.scene == scene) { DropBody(statics[i]); statics.RemoveAt(i); }
        sensingDirty = true;
        homeless.RemoveAll(c => !c.registered || c.GameObject.scene == scene);
        ForgetSensed(scene);
        // A world that held other scenes keeps traces of them (its broad-phase tree, proxy and contact order),
        // and those change how contacts resolve: with nothing left in it, the next scene gets a fresh one, so a
        // level plays the same whatever was played before it and a recorded run replays exactly.
        if (bodies.Count == 0 && statics.Count == 0)
        {
            var old = world;
            world = NewWorld();
            ContactPool.Move(old, world);
        }
    }

    private void DropBody(PhysicsBody link)
    {
        RemoveBody(link.Body);
        foreach (var c in link.Colliders)
        {
            c.fixtures.Clear();
            c.link = null;
            c.registered = false;
        }
        link.Colliders.Clear();
        if (link.Rb != null) link.Rb.link = null;
    }

    // ---------- rigidbodies ----------

    internal void AddRigidbody(Rigidbody2D rb)
    {
        if (rb.link == null) CreateBody(rb);
        // Colliders below that sit on a static body or a farther rigidbody now belong here.
        Reclaim(rb.GameObject);
    }

    private PhysicsBody CreateBody(Rigidbody2D rb)
    {
        var t = rb.Transform;
        var b = new Body
        {
            BodyType = Conv.ToAether(rb.bodyType),
            Position = Conv.ToAether(t.Position2D),
            Rotation = t.Rotation * Conv.Deg2Rad,
            FixedRotation = rb.freezeRotation,
            IsBullet = rb.continuous,
            IgnoreCCD = IgnoresContinuous(rb.bodyType),
            LinearDamping = rb.drag,
            AngularDamping = rb.angularDrag,
            IgnoreGravity = rb.gravityScale != 1f,
        };
        world.Add(b);
        var link = new PhysicsBody(this, b, t, rb, null) { Version = t.Version, Scale = t.LossyScale };
        rb.link = link;
        ApplyMass(link);
        b.LinearVelocity = Conv.ToAether(rb.StoredVelocity);
        b.AngularVelocity = rb.StoredAngularVelocity * Conv.Deg2Rad;
        if (rb.pendingForce != Vector2.Zero) b.ApplyForce(Conv.ToAether(rb.pendingForce), b.WorldCenter);
        if (rb.pendingTorque != 0) b.ApplyTorque(rb.pendingTorque);
        rb.pendingForce = Vector2.Zero;
        rb.pendingTorque = 0;
        if (!rb.simulated) SetEnabled(b, false);
        InsertByDepth(link);
        return link;
    }

    private void InsertByDepth(PhysicsBody link)
    {
        int i = bodies.Count;
        while (i > 0 && bodies[i - 1].Depth > link.Depth) i--;
        bodies.Insert(i, link);
        sensingDirty = true;
    }

    internal void RemoveRigidbody(Rigidbody2D rb)
    {
        var link = rb.link;
        if (link == null) return;
        rb.CaptureState(link.Body);
        rb.link = null;
        rb.hasMovePosition = rb.hasMoveRotation = false;
        RemoveBody(link.Body);
        bodies.Remove(link);
        sensingDirty = true;
        // Colliders left behind re-home at the next step: by then a whole object being torn down is gone,
        // so nothing is rebuilt only to be removed again.
        foreach (var c in link.Colliders)
        {
            c.fixtures.Clear();
            c.link = null;
            if (c.registered) homeless.Add(c);
        }
        link.Colliders.Clear();
    }

    internal void OnBodyTypeChanged(PhysicsBody link)
    {
        var rb = link.Rb!;
        var type = Conv.ToAether(rb.bodyType);
        if (link.Body.BodyType != type) RetypeBody(link.Body, type);
        link.Body.IgnoreCCD = IgnoresContinuous(rb.bodyType);
        ApplyMass(link);
        sensingDirty = true;
    }

    /// <summary>
    /// Aether sweeps every dynamic body against every static or kinematic one unless one side opts out, and
    /// each sweep allocates. Walls and platforms opt out, so only bodies marked continuous (Aether's bullets)
    /// are swept; every other body collides at the fixed steps alone and allocates nothing.
    /// </summary>
    private static bool IgnoresContinuous(RigidbodyType2D type) => type != RigidbodyType2D.Dynamic;

    /// <summary>The rigidbody's mass wins over the densities, which only spread it (centre and inertia).</summary>
    internal static void ApplyMass(PhysicsBody link)
    {
        var rb = link.Rb;
        var b = link.Body;
        if (rb == null || b.BodyType != BodyType.Dynamic) return;
        b.ResetMassData();
        float m0 = b.Mass;
        var lc = b.LocalCenter;
        float lc2 = lc.X * lc.X + lc.Y * lc.Y;
        float centralInertia = b.Inertia - m0 * lc2;
        float m = rb.mass;
        b.Mass = m;
        if (!rb.freezeRotation && centralInertia > 0f && m0 > 0f)
            b.Inertia = centralInertia * (m / m0) + m * lc2;
    }

    internal static void SetSimulated(PhysicsBody link, bool on)
    {
        link.System.sensingDirty = true;
        var b = link.Body;
        link.System.SetEnabled(b, on);
        if (on)
        {
            // Setting the pose again makes Aether look for contacts now rather than a step late.
            var p = b.Position;
            b.SetTransform(ref p, b.Rotation);
            b.Awake = true;
        }
    }

    // ---------- colliders ----------

    internal void RegisterCollider(Collider2D c)
    {
        if (c.registered) return;
        c.registered = true;
        if (c.id == 0) c.id = ++nextColliderId;
        var body = FindBody(c);
        if (c.parked != null && Unpark(c, onStatic: body == null)) return;
        Attach(c, body ?? CreateStatic(c));
    }

    internal void UnregisterCollider(Collider2D c)
    {
        if (!c.registered) return;
        c.registered = false;
        Detach(c);
    }

    /// <summary>The body of the nearest enabled rigidbody on the collider's object or a parent.</summary>
    private PhysicsBody? FindBody(Collider2D c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not Rigidbody2D rb || rb.destroyed) continue;
                if (rb.link != null) return rb.link;
                // Listed after the collider on the same object (or woken in the same pass): make the body now
                // instead of giving the collider a static body it would lose a moment later.
                if (rb.IsActiveAndEnabled && !rb.enabledCalled) return CreateBody(rb);
            }
        }
        return null;
    }

    private PhysicsBody CreateStatic(Collider2D c)
    {
        var t = c.Transform;
        var b = new Body
        {
            BodyType = BodyType.Static,
            Position = Conv.ToAether(t.Position2D),
            Rotation = t.Rotation * Conv.Deg2Rad,
            IgnoreCCD = true,
        };
        world.Add(b);
        var link = new PhysicsBody(this, b, t, null, c) { Version = t.Version, Scale = t.LossyScale };
        statics.Add(link);
        sensingDirty = true;
        // The transform tells this system when it moves, so steps where no wall moved pass over them all.
        t.StaticsWatcher = this;
        return link;
    }

    private void Attach(Collider2D c, PhysicsBody link)
    {
        c.link = link;
        link.Colliders.Add(c);
        BuildFixtures(c, link);
        ApplyMass(link);
    }

    private void BuildFixtures(Collider2D c, PhysicsBody link)
    {
        sensingDirty = true;
        var shapes = shapeScratch;
        shapes.Clear();
        var frame = FrameFor(c, link);
        c.BuildShapes(frame, shapes);
        c.builtFrame = frame;
        c.builtStamp = c.shapeStamp;
        var b = link.Body;
        foreach (var s in shapes)
        {
            var f = b.CreateFixture(s);
            f.Tag = c;
            f.Friction = c.friction;
            f.Restitution = c.bounciness;
            f.IsSensor = c.isTrigger;
            if (c.isTrigger) link.Sensors++;
            c.fixtures.Add(f);
            WakeOverlapping(f);
        }
        shapes.Clear();
    }

    private static ShapeFrame FrameFor(Collider2D c, PhysicsBody link)
    {
        var bt = link.Transform;
        var bodyPose = Affine.Rotation(bt.Rotation * Conv.Deg2Rad) * Matrix3x2.CreateTranslation(bt.Position2D);
        Matrix3x2.Invert(bodyPose, out var inv);
        var s = c.Transform.LossyScale;
        return new ShapeFrame(c.Transform.WorldMatrix * inv, MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)));
    }

    private void Detach(Collider2D c)
    {
        var link = c.link;
        if (link == null) return;
        if (link.Owner == c && c.KeepsShapeWhileOff) Park(c);
        else RemoveFixtures(c);
        c.link = null;
        link.Colliders.Remove(c);
        if (link.Owner == c)
        {
            RemoveBody(link.Body);
            statics.Remove(link);
            sensingDirty = true;
        }
        else ApplyMass(link);
    }

    private void RemoveFixtures(Collider2D c)
    {
        var link = c.link!;
        var b = link.Body;
        sensingDirty = true;
        foreach (var f in c.fixtures)
        {
            if (f.IsSensor) link.Sensors--;
            RemoveFixture(b, f);
        }
        c.fixtures.Clear();
    }

    /// <summary>
    /// New fixtures next to a sleeping body would never meet it (Aether only updates contacts of awake bodies),
    /// and a portal switching its collider back on must still see a ball resting inside.
    /// </summary>
    private void WakeOverlapping(Fixture f)
    {
        for (int i = 0; i < f.ProxyCount; i++)
        {
            var aabb = f.Proxies[i].AABB;
            world.QueryAABB(wakeDynamic, ref aabb);
        }
    }

    private static bool WakeDynamic(Fixture f)
    {
        var b = f.Body;
        if (b.BodyType == BodyType.Dynamic && !b.Awake) b.Awake = true;
        return true;
    }

    internal void RebuildCollider(Collider2D c, bool keepContacts)
    {
        var link = c.link!;
        suspendEnds = keepContacts;
        try { RemoveFixtures(c); }
        finally { suspendEnds = false; }
        BuildFixtures(c, link);
        ApplyMass(link);
    }

    private void RebuildAll(PhysicsBody link)
    {
        link.Scale = link.Transform.LossyScale;
        foreach (var c in link.Colliders) RebuildCollider(c, keepContacts: true);
    }

    /// <summary>Registered colliders under <paramref name="root"/> move to the body they should now join.</summary>
    private void Reclaim(GameObject root)
    {
        var list = colliderScratch;
        list.Clear();
        Collect(root, list);
        foreach (var c in list)
        {
            if (!c.registered) continue;
            var target = FindBody(c);
            if (target == null || target == c.link) continue;
            Detach(c);
            Attach(c, target);
        }
        list.Clear();
    }

    private static void Collect(GameObject go, List<Collider2D> list)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c) list.Add(c);
        var ch = go.Transform.ChildList;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i].GameObject, list);
    }

    private void Rehome()
    {
        for (int i = 0; i < homeless.Count; i++)
        {
            var c = homeless[i];
            if (!c.registered || c.destroyed || c.link != null) continue;
            Attach(c, FindBody(c) ?? CreateStatic(c));
        }
        homeless.Clear();
    }

    // ---------- transforms ----------

    /// <summary>Set by the transform of a static body when it changes; cleared by the next push.</summary>
    internal bool StaticsMoved = true;

    private void Push(float dt)
    {
        Body? lastMoved = null;
        if (StaticsMoved)
        {
            StaticsMoved = false;
            for (int i = 0; i < statics.Count; i++)
            {
                var link = statics[i];
                if (link.Transform.Version != link.Version && Teleport(link)) lastMoved = link.Body;
            }
        }
        var g = world.Gravity;
        for (int i = 0; i < bodies.Count; i++)
        {
            var link = bodies[i];
            if (link.Transform.Version != link.Version && Teleport(link)) lastMoved = link.Body;
            var rb = link.Rb!;
            var b = link.Body;
            if (b.BodyType != BodyType.Dynamic && b.BodyType != BodyType.Kinematic) continue;
            float gs = rb.gravityScale;
            if (gs != 1f && gs != 0f && b.BodyType == BodyType.Dynamic && b.Awake && b.Enabled)
                b.ApplyForce(g * (gs * b.Mass), b.WorldCenter);
            if (rb.hasMovePosition || rb.hasMoveRotation) BeginMove(link, rb, dt);
        }
        // Teleports skip Aether's contact search; one search after all of them finds the new overlaps this step.
        // Only a proxy that left its fat box (or one added or touched since the last step) is queued for that
        // search: with the queue empty the search finds nothing and setting the last pose again changes nothing,
        // so the call is left out (a ball turning on the spot moves no proxy).
        if (lastMoved != null && PendingProxyMoves(world) > 0)
        {
            var p = lastMoved.Position;
            lastMoved.SetTransform(ref p, lastMoved.Rotation);
        }
    }

    private static int PendingProxyMoves(World w) =>
        AetherInternals.MoveCount((DynamicTreeBroadPhase<FixtureProxy>)w.ContactManager.BroadPhase);

    /// <summary>Moves a body to its transform; false when it was already there.</summary>
    private bool Teleport(PhysicsBody link)
    {
        var t = link.Transform;
        link.Version = t.Version;
        t.GetPose2D(out var position, out float degrees, out var scale);
        if (scale != link.Scale) RebuildAll(link);
        var b = link.Body;
        var p = Conv.ToAether(position);
        float r = degrees * Conv.Deg2Rad;
        if (p == b.Position && r == b.Rotation) return false;
        b.SetTransformIgnoreContacts(ref p, r);
        if (b.BodyType == BodyType.Dynamic) b.Awake = true;
        else
        {
            stillMoved++;
            // A moved platform must not leave a sleeping ball hanging in the air.
            for (var ce = b.ContactList; ce != null; ce = ce.Next)
                if (ce.Other.BodyType == BodyType.Dynamic) ce.Other.Awake = true;
            WakeSensorContacts(b);
        }
        return true;
    }

    private static void BeginMove(PhysicsBody link, Rigidbody2D rb, float dt)
    {
        var b = link.Body;
        link.Moved = true;
        link.SavedVelocity = b.LinearVelocity;
        link.SavedAngularVelocity = b.AngularVelocity;
        var v = b.LinearVelocity;
        float w = b.AngularVelocity;
        if (rb.hasMovePosition) v = (Conv.ToAether(rb.movePosition) - b.Position) * (1f / dt);
        if (rb.hasMoveRotation) w = (rb.moveRotation * Conv.Deg2Rad - b.Rotation) / dt;
        rb.hasMovePosition = rb.hasMoveRotation = false;
        b.LinearVelocity = v;
        b.AngularVelocity = w;
        b.Awake = true;
    }

    /// <summary>
    /// Radians past which a dynamic body's angle is turned back by whole turns. Aether takes the sine and
    /// cosine of body angles from the C library, in double, rounded to float; tools/Spinfire.TrigCheck shows
    /// that up to 8192 radians the true values stay at least 0.91 double ulps from any float rounding
    /// boundary, so every library at least that accurate rounds them alike; at 9830.398 radians it is 0.35
    /// ulps, so no angle is let near that. The ball turns 1,885 radians in the ten minutes the service
    /// takes at most.
    /// The turn-back happens between steps, so a step starts at most here, and inside one step Aether moves an
    /// angle only in its solves: the step's own and one per sub-step of continuous collision. Each integrates
    /// at most MaxRotation (a quarter turn: it clamps the step times the spin), and a sub-step first winds the
    /// body back along its sweep, by no more than the quarter turn that sweep made. Position correction pushes
    /// along the contact normal, which runs through a circle's centre, so it never turns the shipped dynamic
    /// bodies (ball and weight are circles on their centre of mass). A contact sub-steps at most MaxSubSteps + 1
    /// times a step and each has a dynamic side, so one step turns a body by at most
    /// MaxRotation * (1 + 2 * (MaxSubSteps + 1) * dynamic fixtures * all fixtures); AngleGuardTests works it out
    /// for every shipped level (at most about 3,100 radians, level 40) and holds it under 8192 minus this limit.
    /// Kinematic bodies are the game's to steer: a level refuses a rotator faster than 180 degrees a second and
    /// the service a run longer than 20 minutes, so they stay under 3,800 radians without a turn-back, and in a
    /// step they sweep straight from one angle the game set to the next (no correction turns them).
    /// </summary>
    internal const float AngleLimit = 1 << 12;

    private void Pull()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var link = bodies[i];
            var b = link.Body;
            bool awake = b.Awake && b.Enabled;
            // A body that fell asleep this step still moved a little before it did.
            bool moving = awake || link.WasAwake;
            link.WasAwake = awake;
            if (b.BodyType == BodyType.Static || !moving) { EndMove(link); continue; }
            if (b.BodyType == BodyType.Kinematic && !link.Moved && b.LinearVelocity == AVec.Zero && b.AngularVelocity == 0f) continue;
            EndMove(link);
            if (b.BodyType == BodyType.Dynamic && MathF.Abs(b.Rotation) > AngleLimit)
            {
                var p = b.Position;
                b.SetTransform(ref p, MathF.IEEERemainder(b.Rotation, MathF.PI * 2f));
            }
            WritePose(link.Transform, b.Position, b.Rotation * Conv.Rad2Deg);
            pulled.Add(link);
        }
        // Versions are read after every write: a child written after its parent bumps only itself.
        for (int i = 0; i < pulled.Count; i++) pulled[i].Version = pulled[i].Transform.Version;
        pulled.Clear();
    }

    private static void EndMove(PhysicsBody link)
    {
        if (!link.Moved) return;
        link.Moved = false;
        link.Body.LinearVelocity = link.SavedVelocity;
        link.Body.AngularVelocity = link.SavedAngularVelocity;
    }

    private static void WritePose(Transform t, AVec p, float degrees) => t.SetPose2D(p.X, p.Y, degrees);
}
