using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using ASettings = nkast.Aether.Physics2D.Settings;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Spinfire.Engine.Physics;

/// <summary>One child of a trigger fixture near one child of another fixture, kept by the engine instead of Aether.</summary>
internal sealed class SensorContact
{
    public Fixture FixtureA = null!, FixtureB = null!;
    public int ChildA, ChildB;
    /// <summary>When it was made, counted with Aether's own contacts: Aether walks its contacts newest first.</summary>
    public long Stamp;
    public bool Touching;
    // What Aether's contact update would see this step, taken before the step moves anything.
    public bool Due, Unwanted, Overlap, Touch, ActiveA, ActiveB, SleepA, SleepB;
}

/// <summary>
/// Aether tests a trigger contact each step by building its shapes' distance proxies anew on the heap. The engine
/// keeps those contacts out of Aether and does Aether's work for them itself, with proxies it fills in place: made
/// where Aether would make them (its broad phase's pairs), updated at the step and in the order Aether would update
/// them (its contact list, newest first, among its own contacts' events), ended where Aether would end them (a
/// body or fixture taken away, switched off or retyped), so every begin and end comes in the same step and the
/// same order as before and no flight changes.
/// </summary>
public sealed partial class PhysicsSystem
{
    // Set on Aether's island before a step: its solve resets it, so while it holds, the step is still in its
    // contact update (nothing else in Aether's step reads the island before the solve resets it).
    private const int UpdatingMark = -1;

    /// <summary>Tests only: worlds made from now on leave trigger contacts to Aether, to compare the two.</summary>
    [ThreadStatic] internal static bool SensorsInAether;

    private BroadphaseDelegate? aetherAddPair;
    private BroadphaseDelegate? onPair;
    private readonly List<SensorContact> sensorContacts = new(128);
    private readonly Stack<SensorContact> sensorPool = new(128);
    // Aether's contact objects are pooled and reused: a reused one gets its new stamp when it is made again.
    private readonly Dictionary<Contact, long> contactStamps = new(512);
    private long nextStamp;
    private bool stepping;
    // The next sensor contact (by index, newest first) that this step's update has still to reach; -1: none.
    private int dueCursor = -1;
    // Bodies asleep at the update's start that an earlier contact woke: a later one sees them awake.
    private readonly List<Body> woken = new(8);
    private bool trackWakes;
    private readonly List<SensorContact> teardown = new(64);
    private int teardownCursor;
    private bool tearingDown;
    private readonly AVec[][] scratchA = ProxyArrays(), scratchB = ProxyArrays();

    private static AVec[][] ProxyArrays()
    {
        var a = new AVec[ASettings.MaxPolygonVertices + 1][];
        for (int i = 1; i < a.Length; i++) a[i] = new AVec[i];
        return a;
    }

    private void HookContacts(World w)
    {
        var cm = w.ContactManager;
        cm.BeginContact = OnBeginContact;
        cm.EndContact = OnEndContact;
        aetherAddPair = cm.OnBroadphaseCollision;
        onPair ??= OnBroadphasePair;
        if (!SensorsInAether) cm.OnBroadphaseCollision = onPair;
        for (int i = 0; i < sensorContacts.Count; i++) sensorPool.Push(Cleared(sensorContacts[i]));
        sensorContacts.Clear();
        contactStamps.Clear();
    }

    private static SensorContact Cleared(SensorContact sc)
    {
        sc.FixtureA = sc.FixtureB = null!;
        return sc;
    }

    private long StampOf(Contact c) => contactStamps.TryGetValue(c, out long s) ? s : 0;

    /// <summary>Aether's broad phase found two fixtures' boxes meeting: Aether makes the contact, or the engine does for a trigger.</summary>
    private void OnBroadphasePair(int proxyIdA, int proxyIdB)
    {
        var cm = world.ContactManager;
        var pa = cm.BroadPhase.GetProxy(proxyIdA);
        var pb = cm.BroadPhase.GetProxy(proxyIdB);
        if (!pa.Fixture.IsSensor && !pb.Fixture.IsSensor)
        {
            var head = cm.ContactList;
            var first = head.Next;
            aetherAddPair!(proxyIdA, proxyIdB);
            // A new contact goes in at the head of the list.
            if (head.Next != first) contactStamps[head.Next] = ++nextStamp;
            return;
        }
        AddSensorContact(pa.Fixture, pa.ChildIndex, pb.Fixture, pb.ChildIndex);
    }

    /// <summary>Aether's checks for a new contact, in its order; the engine sets no contact filter of its own.</summary>
    private void AddSensorContact(Fixture fa, int ia, Fixture fb, int ib)
    {
        var ba = fa.Body;
        var bb = fb.Body;
        if (ba == bb) return;
        for (int i = 0; i < sensorContacts.Count; i++)
        {
            var c = sensorContacts[i];
            if ((c.FixtureA == fa && c.ChildA == ia && c.FixtureB == fb && c.ChildB == ib)
                || (c.FixtureA == fb && c.ChildA == ib && c.FixtureB == fa && c.ChildB == ia)) return;
        }
        if (!AetherInternals.BodiesCollide(bb, ba) || !AetherInternals.FixturesCollide(null, fa, fb)) return;
        // Aether orders a contact's fixtures by shape type, and its overlap test takes them in that order.
        var t1 = fa.Shape.ShapeType;
        var t2 = fb.Shape.ShapeType;
        bool keep = (t1 >= t2 || (t1 == ShapeType.Edge && t2 == ShapeType.Polygon)) && !(t2 == ShapeType.Edge && t1 == ShapeType.Polygon);
        var sc = sensorPool.Count > 0 ? sensorPool.Pop() : new SensorContact();
        sc.FixtureA = keep ? fa : fb;
        sc.ChildA = keep ? ia : ib;
        sc.FixtureB = keep ? fb : fa;
        sc.ChildB = keep ? ib : ia;
        sc.Stamp = ++nextStamp;
        sc.Touching = false;
        sc.Due = false;
        sensorContacts.Add(sc);
    }

    /// <summary>
    /// Before Aether's step: its search for new fixtures' contacts, done here (as the step would do it first), then
    /// what its contact update will see for each sensor contact, taken while the bodies still stand where it sees them.
    /// </summary>
    private void LookAtSensorContacts()
    {
        ref bool fresh = ref AetherInternals.HasNewFixture(world);
        if (fresh)
        {
            fresh = false;
            AetherInternals.FindNewContacts(world.ContactManager);
        }
        var bp = world.ContactManager.BroadPhase;
        trackWakes = false;
        woken.Clear();
        for (int i = 0; i < sensorContacts.Count; i++)
        {
            var sc = sensorContacts[i];
            var ba = sc.FixtureA.Body;
            var bb = sc.FixtureB.Body;
            // Aether passes over contacts of bodies switched off.
            sc.Due = ba.Enabled && bb.Enabled;
            if (!sc.Due) continue;
            // A joint added since the contact was made keeps the bodies apart: Aether drops the contact.
            sc.Unwanted = !AetherInternals.BodiesCollide(bb, ba);
            if (sc.Unwanted) continue;
            sc.ActiveA = ba.BodyType != BodyType.Static && ba.Awake;
            sc.ActiveB = bb.BodyType != BodyType.Static && bb.Awake;
            sc.SleepA = ba.BodyType != BodyType.Static && !ba.Awake;
            sc.SleepB = bb.BodyType != BodyType.Static && !bb.Awake;
            trackWakes |= sc.SleepA || sc.SleepB;
            sc.Overlap = bp.TestOverlap(sc.FixtureA.Proxies[sc.ChildA].ProxyId, sc.FixtureB.Proxies[sc.ChildB].ProxyId);
            sc.Touch = sc.Overlap && (sc.ActiveA || sc.ActiveB || sc.SleepA || sc.SleepB) && Overlapping(sc);
        }
        dueCursor = sensorContacts.Count - 1;
        world.Island.BodyCapacity = UpdatingMark;
        stepping = true;
    }

    /// <summary>After Aether's step: the sensor contacts older than its last contact event are updated now.</summary>
    private void AfterStep()
    {
        stepping = false;
        if (dueCursor >= 0) UpdateSensorContacts(long.MinValue);
        woken.Clear();
    }

    /// <summary>An event of one of Aether's contacts, inside or outside its step: the sensor contacts before it go first.</summary>
    private void BeforeAetherEvent(Contact contact, bool woke)
    {
        if (stepping)
        {
            bool updating = world.Island.BodyCapacity == UpdatingMark;
            if (dueCursor >= 0) UpdateSensorContacts(updating ? StampOf(contact) : long.MinValue);
            // Aether woke both bodies as the contact began or ended touching.
            if (trackWakes && woke && updating)
            {
                woken.Add(contact.FixtureA.Body);
                woken.Add(contact.FixtureB.Body);
            }
        }
        else if (tearingDown) EndTorn(StampOf(contact));
    }

    /// <summary>Aether's contact update for the sensor contacts newer than <paramref name="above"/>, newest first.</summary>
    private void UpdateSensorContacts(long above)
    {
        for (; dueCursor >= 0; dueCursor--)
        {
            var sc = sensorContacts[dueCursor];
            if (sc.Stamp <= above) return;
            if (!sc.Due) continue;
            sc.Due = false;
            if (sc.Unwanted)
            {
                DropSensorContact(dueCursor);
                continue;
            }
            bool activeA = sc.ActiveA || (sc.SleepA && woken.Contains(sc.FixtureA.Body));
            bool activeB = sc.ActiveB || (sc.SleepB && woken.Contains(sc.FixtureB.Body));
            if (!activeA && !activeB) continue;
            if (!sc.Overlap)
            {
                DropSensorContact(dueCursor);
                continue;
            }
            if (sc.Touch == sc.Touching) continue;
            sc.Touching = sc.Touch;
            if (sc.Touch) BeginPair(sc.FixtureA, sc.FixtureB, null);
            else EndPair(sc.FixtureA, sc.FixtureB);
        }
    }

    private void DropSensorContact(int index)
    {
        var sc = sensorContacts[index];
        sensorContacts.RemoveAt(index);
        if (sc.Touching) EndPair(sc.FixtureA, sc.FixtureB);
        sensorPool.Push(Cleared(sc));
    }

    /// <summary>
    /// Before Aether takes a body (or one fixture of it) away, switches it off or retypes it: its sensor contacts end
    /// with Aether's own in the order of the body's contact list, newest first. <see cref="EndTeardown"/> after.
    /// </summary>
    private void BeginTeardown(Body body, Fixture? fixture = null)
    {
        teardown.Clear();
        teardownCursor = 0;
        for (int i = sensorContacts.Count - 1; i >= 0; i--)
        {
            var sc = sensorContacts[i];
            bool mine = fixture != null ? sc.FixtureA == fixture || sc.FixtureB == fixture : sc.FixtureA.Body == body || sc.FixtureB.Body == body;
            if (mine) teardown.Add(sc);
        }
        tearingDown = teardown.Count > 0;
    }

    private void EndTeardown()
    {
        if (tearingDown) EndTorn(long.MinValue);
        tearingDown = false;
        teardown.Clear();
    }

    private void EndTorn(long above)
    {
        while (teardownCursor < teardown.Count && teardown[teardownCursor].Stamp > above)
        {
            var sc = teardown[teardownCursor++];
            DropSensorContact(sensorContacts.IndexOf(sc));
        }
    }

    /// <summary>The dynamic bodies in the sensor contacts of <paramref name="b"/> wake, as Aether's own contacts' would.</summary>
    private void WakeSensorContacts(Body b)
    {
        for (int i = 0; i < sensorContacts.Count; i++)
        {
            var sc = sensorContacts[i];
            var other = sc.FixtureA.Body == b ? sc.FixtureB.Body : sc.FixtureB.Body == b ? sc.FixtureA.Body : null;
            if (other != null && other.BodyType == BodyType.Dynamic) other.Awake = true;
        }
    }

    // Everything that makes Aether destroy a body's contacts goes through these, so the sensor contacts go with them.

    private void RemoveBody(Body b)
    {
        BeginTeardown(b);
        try { world.Remove(b); }
        finally { EndTeardown(); }
    }

    private void RemoveFixture(Body b, Fixture f)
    {
        BeginTeardown(b, f);
        try { b.Remove(f); }
        finally { EndTeardown(); }
    }

    private void SetEnabled(Body b, bool on)
    {
        // Switched on, a body's contacts are only found again; switched off, they all end.
        if (on || !b.Enabled || b.World == null)
        {
            b.Enabled = on;
            return;
        }
        BeginTeardown(b);
        try { b.Enabled = false; }
        finally { EndTeardown(); }
    }

    private void RetypeBody(Body b, BodyType type)
    {
        BeginTeardown(b);
        try { b.BodyType = type; }
        finally { EndTeardown(); }
    }

    /// <summary>Aether's overlap test (the distance of the two children, skins included, under ten epsilons), on proxies filled in place.</summary>
    private bool Overlapping(SensorContact sc)
    {
        var input = new DistanceInput { UseRadii = true };
        Fill(ref input.ProxyA, sc.FixtureA.Shape, sc.ChildA, scratchA);
        Fill(ref input.ProxyB, sc.FixtureB.Shape, sc.ChildB, scratchB);
        sc.FixtureA.Body.GetTransform(out ATransform xfA);
        sc.FixtureB.Body.GetTransform(out ATransform xfB);
        input.TransformA = xfA;
        input.TransformB = xfB;
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < 10f * ASettings.Epsilon;
    }

    /// <summary>The proxy Aether's constructor would make for the child, in arrays kept for each vertex count.</summary>
    internal static void Fill(ref DistanceProxy proxy, Shape shape, int child, AVec[][] arrays)
    {
        AVec[] v;
        switch (shape)
        {
            case CircleShape c:
                v = arrays[1];
                v[0] = c.Position;
                break;
            case PolygonShape p:
                int n = p.Vertices.Count;
                v = n < arrays.Length ? arrays[n] : new AVec[n];
                for (int i = 0; i < n; i++) v[i] = p.Vertices[i];
                break;
            case ChainShape ch:
                v = arrays[2];
                v[0] = ch.Vertices[child];
                v[1] = child + 1 < ch.Vertices.Count ? ch.Vertices[child + 1] : ch.Vertices[0];
                break;
            case EdgeShape e:
                v = arrays[2];
                v[0] = e.Vertex1;
                v[1] = e.Vertex2;
                break;
            default:
                throw new NotSupportedException($"no distance proxy for {shape.GetType().Name}");
        }
        AetherInternals.Vertices(ref proxy) = v;
        AetherInternals.Radius(ref proxy) = shape.Radius;
    }
}
