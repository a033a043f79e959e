using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Spinfire.Engine.Physics;

/// <summary>Two colliders touching through one or more fixture contacts.</summary>
internal sealed class ContactPair
{
    public Collider2D A = null!, B = null!;
    public GameObject GoA = null!, GoB = null!;
    /// <summary>The attached rigidbodies' objects when they differ from the colliders' own.</summary>
    public GameObject? RbA, RbB;
    public long Key;
    /// <summary>Touching fixture contacts; the pair begins at 1 and ends at 0.</summary>
    public int Touching;
    public bool Trigger;
    /// <summary>Lost its fixtures to a rebuild; ends after the next step unless the new ones touch again.</summary>
    public bool Suspended;
    public int EnterStep;
    public int TriggerIndex = -1;
    /// <summary>Found by the pass for bodies that are not dynamic; <see cref="SeenStep"/> is its last sighting.</summary>
    public bool Sensed;
    public int SeenStep = -1;
    public readonly Collision2D ForA = new(), ForB = new();
}

public sealed partial class PhysicsSystem
{
    private enum EventKind : byte { Enter, Exit }

    private readonly struct ContactEvent
    {
        public readonly ContactPair Pair;
        public readonly EventKind Kind;
        public ContactEvent(ContactPair pair, EventKind kind) { Pair = pair; Kind = kind; }
    }

    // Sized for a busy level so steady play never grows them.
    private readonly Dictionary<long, ContactPair> pairs = new(512);
    private readonly Stack<ContactPair> pairPool = new(512);
    private readonly List<ContactEvent> events = new(256);
    private readonly List<ContactPair> triggerPairs = new(64);
    private readonly List<ContactPair> stayScratch = new(64);
    private readonly List<ContactPair> suspended = new(16);
    private readonly List<ContactPair> released = new(256);
    private int stepIndex;
    private bool suspendEnds;

    private static long KeyOf(Collider2D a, Collider2D b)
        => a.id < b.id ? ((long)a.id << 32) | (uint)b.id : ((long)b.id << 32) | (uint)a.id;

    // Both handlers run inside Aether's step (and inside fixture removal): they only record, never touch bodies.

    private bool OnBeginContact(Contact contact)
    {
        BeforeAetherEvent(contact, woke: true);
        BeginPair(contact.FixtureA, contact.FixtureB, contact);
        return true;
    }

    private void OnEndContact(Contact contact)
    {
        // Ended by its update (no longer touching, both bodies woken) or destroyed while touching.
        BeforeAetherEvent(contact, woke: !contact.IsTouching);
        EndPair(contact.FixtureA, contact.FixtureB);
    }

    /// <summary>A fixture contact began touching: Aether's (<paramref name="contact"/>) or the engine's own trigger contact.</summary>
    private void BeginPair(Fixture fa, Fixture fb, Contact? contact)
    {
        if (fa.Tag is not Collider2D ca || fb.Tag is not Collider2D cb) return;
        long key = KeyOf(ca, cb);
        if (!pairs.TryGetValue(key, out var pair))
        {
            pair = Rent(ca, cb, key, fa.IsSensor || fb.IsSensor);
            pairs.Add(key, pair);
        }
        if (pair.Touching++ > 0) return;
        if (pair.Suspended)
        {
            // The rebuilt fixtures still touch: the contact carries on.
            pair.Suspended = false;
            return;
        }
        pair.EnterStep = stepIndex;
        if (pair.Trigger)
        {
            pair.TriggerIndex = triggerPairs.Count;
            triggerPairs.Add(pair);
        }
        else FillCollisions(pair, contact!);
        events.Add(new ContactEvent(pair, EventKind.Enter));
    }

    private void EndPair(Fixture fa, Fixture fb)
    {
        if (fa.Tag is not Collider2D ca || fb.Tag is not Collider2D cb) return;
        if (!pairs.TryGetValue(KeyOf(ca, cb), out var pair) || pair.Touching == 0) return;
        if (--pair.Touching > 0) return;
        if (suspendEnds)
        {
            if (!pair.Suspended) { pair.Suspended = true; suspended.Add(pair); }
            return;
        }
        End(pair);
    }

    private void End(ContactPair pair)
    {
        pairs.Remove(pair.Key);
        if (pair.TriggerIndex >= 0)
        {
            int last = triggerPairs.Count - 1;
            var moved = triggerPairs[last];
            triggerPairs[pair.TriggerIndex] = moved;
            moved.TriggerIndex = pair.TriggerIndex;
            triggerPairs.RemoveAt(last);
            pair.TriggerIndex = -1;
        }
        events.Add(new ContactEvent(pair, EventKind.Exit));
    }

    private ContactPair Rent(Collider2D ca, Collider2D cb, long key, bool trigger)
    {
        var p = pairPool.Count > 0 ? pairPool.Pop() : new ContactPair();
        if (ca.id > cb.id) (ca, cb) = (cb, ca);
        p.A = ca;
        p.B = cb;
        p.GoA = ca.GameObject;
        p.GoB = cb.GameObject;
        p.RbA = RigidbodyObject(ca);
        p.RbB = RigidbodyObject(cb);
        p.Key = key;
        p.Touching = 0;
        p.Trigger = trigger;
        p.Suspended = false;
        p.TriggerIndex = -1;
        p.Sensed = false;
        p.SeenStep = -1;
        p.ForA.collider = cb;
        p.ForA.otherCollider = ca;
        p.ForB.collider = ca;
        p.ForB.otherCollider = cb;
        return p;
    }

    private static GameObject? RigidbodyObject(Collider2D c)
    {
        var rb = c.link?.Rb;
        return rb != null && rb.GameObject != c.GameObject ? rb.GameObject : null;
    }

    private static void FillCollisions(ContactPair pair, Contact contact)
    {
        contact.GetWorldManifold(out var normal, out FixedArray2<AVec> points);
        int n = contact.Manifold.PointCount;
        var point = n == 2 ? (points[0] + points[1]) * 0.5f : points[0];
        var bodyA = contact.FixtureA.Body;
        var bodyB = contact.FixtureB.Body;
        // Aether's normal points from its fixture A to B; each side's normal points into that side.
        var va = bodyA.GetLinearVelocityFromWorldPoint(ref point);
        var vb = bodyB.GetLinearVelocityFromWorldPoint(ref point);
        bool aFirst = contact.FixtureA.Tag == pair.A;
        var nA = Conv.ToNum(aFirst ? -normal : normal);
        var relA = Conv.ToNum(aFirst ? vb - va : va - vb);
        var p = Conv.ToNum(point);
        pair.ForA.point = p;
        pair.ForA.normal = nA;
        pair.ForA.relativeVelocity = relA;
        pair.ForB.point = p;
        pair.ForB.normal = -nA;
        pair.ForB.relativeVelocity = -relA;
    }

    // ---------- dispatch ----------

    private void Dispatch()
    {
        // Pairs whose rebuilt fixtures no longer touch really ended.
        for (int i = 0; i < suspended.Count; i++)
        {
            var p = suspended[i];
            if (!p.Suspended) continue;
            p.Suspended = false;
            End(p);
        }
        suspended.Clear();
        if (events.Count == 0 && triggerPairs.Count == 0) return;

        try
        {
            // Callbacks may disable colliders or spawn objects; events they cause are appended and run here too.
            int i = 0;
            for (; i < events.Count; i++) Deliver(events[i]);

            stayScratch.AddRange(triggerPairs);
            for (int s = 0; s < stayScratch.Count; s++)
            {
                var p = stayScratch[s];
                if (p.Touching == 0 || p.EnterStep == stepIndex) continue;
                Send(p.GoA, p.RbA, Hooks.TriggerStay, null, p.B);
                Send(p.GoB, p.RbB, Hooks.TriggerStay, null, p.A);
            }

            for (; i < events.Count; i++) Deliver(events[i]);
        }
        finally
        {
            events.Clear();
            stayScratch.Clear();
            for (int r = 0; r < released.Count; r++)
            {
                var p = released[r];
                p.A = p.B = null!;
                p.GoA = p.GoB = null!;
                p.RbA = p.RbB = null;
                p.ForA.collider = p.ForA.otherCollider = null!;
                p.ForB.collider = p.ForB.otherCollider = null!;
                pairPool.Push(p);
            }
            released.Clear();
        }
    }

    private void Deliver(in ContactEvent e)
    {
        var p = e.Pair;
        // A pair that began and already ended before its enter went out still reports both, in order.
        bool enter = e.Kind == EventKind.Enter;
        if (p.Trigger)
        {
            var hook = enter ? Hooks.TriggerEnter : Hooks.TriggerExit;
            Send(p.GoA, p.RbA, hook, null, p.B);
            Send(p.GoB, p.RbB, hook, null, p.A);
        }
        else
        {
            var hook = enter ? Hooks.CollisionEnter : Hooks.CollisionExit;
            Send(p.GoA, p.RbA, hook, p.ForA, null);
            Send(p.GoB, p.RbB, hook, p.ForB, null);
        }
        if (!enter) released.Add(p);
    }

    private void Send(GameObject go, GameObject? rbObject, Hooks hook, Collision2D? collision, Collider2D? other)
    {
        // The benchmark's clock leaves the game's own hooks out of the engine's step: they are the game's work.
        var clock = StepClock;
        long t0 = clock?.Invoke() ?? 0;
        SendTo(go, hook, collision, other);
        if (rbObject != null) SendTo(rbObject, hook, collision, other);
        if (clock != null) HookTicks += clock() - t0;
    }

    private static void SendTo(GameObject go, Hooks hook, Collision2D? collision, Collider2D? other)
    {
        if (go.destroyed || !go.hierActive) return;
        var comps = go.ComponentList;
        // Components added by a callback wait for the next contact.
        int n = comps.Count;
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.destroyed || (c.hooks & hook) == 0) continue;
            switch (hook)
            {
                case Hooks.CollisionEnter: c.OnCollisionEnter2D(collision!); break;
                case Hooks.CollisionExit: c.OnCollisionExit2D(collision!); break;
                case Hooks.TriggerEnter: c.OnTriggerEnter2D(other!); break;
                case Hooks.TriggerStay: c.OnTriggerStay2D(other!); break;
                case Hooks.TriggerExit: c.OnTriggerExit2D(other!); break;
            }
        }
    }
}
