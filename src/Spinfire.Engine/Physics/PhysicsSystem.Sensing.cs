using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Spinfire.Engine.Physics;

// Aether only makes contacts where one side is dynamic, so a trigger area would never see a kinematic
// arm or a hanging enemy sweep into it. This pass finds those overlaps itself after each step and feeds
// them through the same pairs and events as Aether's own contacts.
public sealed partial class PhysicsSystem
{
    private readonly List<ContactPair> sensed = new(32);
    private QueryReportFixtureDelegate? senseHit;
    private Fixture? senseFixture;
    private ATransform senseXf;
    private readonly List<AABB> kinematicBoxes = new(64);
    private readonly List<Fixture> senseTested = new(64);

    // The bodies this pass looks at, in the order of the lists they come from (that order is the order of the
    // enter events). Walls are many and rarely carry a trigger: rebuilt only when a body, a trigger or a body
    // type changes, so a step does not walk every wall.
    private readonly List<PhysicsBody> sensingBodies = new(16);
    private readonly List<PhysicsBody> sensingStatics = new(16);
    private readonly List<PhysicsBody> kinematics = new(16);
    private bool sensingDirty = true;

    private void RebuildSensing()
    {
        sensingDirty = false;
        posedCount = -1;
        sensingBodies.Clear();
        sensingStatics.Clear();
        kinematics.Clear();
        for (int i = 0; i < bodies.Count; i++)
        {
            var link = bodies[i];
            if (link.Sensors > 0) sensingBodies.Add(link);
            if (link.Body.BodyType == BodyType.Kinematic) kinematics.Add(link);
        }
        for (int i = 0; i < statics.Count; i++)
            if (statics[i].Sensors > 0) sensingStatics.Add(statics[i]);
    }

    /// <summary>Trigger overlaps between bodies that are not dynamic; at least one side is kinematic.</summary>
    private void SenseStillBodies()
    {
        if (sensingDirty) RebuildSensing();
        if (kinematics.Count > 0) SenseKinematics();
        if (sensed.Count > 0) EndUnseen();
    }

    private void SenseKinematics()
    {
        // Overlaps depend only on the shapes and where they stand: when nothing here moved since the last pass,
        // the same pairs touch and none begins.
        if (StandingStill())
        {
            for (int i = 0; i < sensed.Count; i++) sensed[i].SeenStep = stepIndex;
            return;
        }
        senseHit ??= SenseHit;
        kinematicBoxes.Clear();
        // Only a trigger on a body that is not dynamic is looked at here; most steps of most levels have none near.
        bool anySensor = sensingStatics.Count > 0;
        for (int i = 0; i < sensingBodies.Count && !anySensor; i++) anySensor = sensingBodies[i].Body.BodyType != BodyType.Dynamic;
        if (!anySensor) return;
        // The boxes of the kinematic bodies where they stand now (a moved body's proxies may not have caught up).
        for (int i = 0; i < kinematics.Count; i++)
        {
            var b = kinematics[i].Body;
            if (!b.Enabled) continue;
            b.GetTransform(out ATransform xf);
            var list = b.FixtureList;
            for (int f = 0; f < list.Count; f++)
            {
                var shape = list[f].Shape;
                for (int c = 0; c < shape.ChildCount; c++)
                {
                    shape.ComputeAABB(out AABB box, ref xf, c);
                    kinematicBoxes.Add(box);
                }
            }
        }
        // Without a kinematic body nothing here can touch; most levels have none, or few.
        if (kinematicBoxes.Count == 0) return;
        for (int i = 0; i < sensingBodies.Count; i++) SenseFrom(sensingBodies[i].Body);
        for (int i = 0; i < sensingStatics.Count; i++) SenseFrom(sensingStatics[i].Body);
    }

    private struct Pose
    {
        public AVec Position;
        public float Rotation;
        public bool Enabled;
    }

    private Pose[] posed = new Pose[32];
    // Teleports of bodies that are not dynamic: a wall moved into a kinematic area counts as much as the area.
    private int stillMoved, stillMovedSeen;
    // -1: the lists changed (or a fixture did) since the poses were taken.
    private int posedCount = -1;

    /// <summary>
    /// Takes the pose of every body this pass looks at; true when each stands where it did at the last pass and
    /// no other body that is not dynamic was moved since.
    /// </summary>
    private bool StandingStill()
    {
        int n = kinematics.Count + sensingBodies.Count + sensingStatics.Count;
        bool still = posedCount == n && stillMoved == stillMovedSeen;
        stillMovedSeen = stillMoved;
        if (posed.Length < n) Array.Resize(ref posed, Math.Max(n, posed.Length * 2));
        int k = 0;
        Take(kinematics, ref k, ref still);
        Take(sensingBodies, ref k, ref still);
        Take(sensingStatics, ref k, ref still);
        posedCount = n;
        return still;
    }

    private void Take(List<PhysicsBody> links, ref int k, ref bool still)
    {
        for (int i = 0; i < links.Count; i++, k++)
        {
            var b = links[i].Body;
            var now = new Pose { Position = b.Position, Rotation = b.Rotation, Enabled = b.Enabled };
            ref var was = ref posed[k];
            if (was.Position != now.Position || was.Rotation != now.Rotation || was.Enabled != now.Enabled) still = false;
            was = now;
        }
    }

    /// <summary>Pairs this pass found before and did not find in this step have ended.</summary>
    private void EndUnseen()
    {
        for (int i = sensed.Count - 1; i >= 0; i--)
        {
            var p = sensed[i];
            if (p.SeenStep == stepIndex) continue;
            sensed.RemoveAt(i);
            p.Sensed = false;
            // Aether may hold the pair too (a hanging enemy that has just dropped): then it carries on.
            if (p.Touching > 0 && --p.Touching == 0) End(p);
        }
    }

    /// <summary>Overlaps of a scene being torn down end with it; nothing else would end them.</summary>
    private void ForgetSensed(Scene scene)
    {
        for (int i = sensed.Count - 1; i >= 0; i--)
        {
            var p = sensed[i];
            if (p.GoA.scene != scene && p.GoB.scene != scene) continue;
            sensed.RemoveAt(i);
            p.Sensed = false;
            p.Touching = 0;
            End(p);
        }
    }

    private void SenseFrom(Body b)
    {
        if (b.BodyType == BodyType.Dynamic || !b.Enabled) return;
        var list = b.FixtureList;
        for (int f = 0; f < list.Count; f++)
        {
            var fx = list[f];
            if (!fx.IsSensor || fx.Tag is not Collider2D) continue;
            senseFixture = fx;
            senseTested.Clear();
            b.GetTransform(out senseXf);
            for (int p = 0; p < fx.ProxyCount; p++)
            {
                var aabb = fx.Proxies[p].AABB;
                // A static area can only meet a kinematic body: a look at their boxes spares the tree search.
                if (b.BodyType == BodyType.Static && !NearKinematic(ref aabb)) continue;
                world.QueryAABB(senseHit!, ref aabb);
            }
        }
        senseFixture = null;
    }

    private bool NearKinematic(ref AABB box)
    {
        for (int i = 0; i < kinematicBoxes.Count; i++)
        {
            var k = kinematicBoxes[i];
            if (AABB.TestOverlap(ref k, ref box)) return true;
        }
        return false;
    }

    private bool SenseHit(Fixture other)
    {
        var mine = senseFixture!;
        var bodyA = mine.Body;
        var bodyB = other.Body;
        if (bodyB == bodyA || bodyB.BodyType == BodyType.Dynamic || !bodyB.Enabled) return true;
        if (bodyA.BodyType != BodyType.Kinematic && bodyB.BodyType != BodyType.Kinematic) return true;
        if (mine.Tag is not Collider2D ca || other.Tag is not Collider2D cb) return true;
        long key = KeyOf(ca, cb);
        if (pairs.TryGetValue(key, out var pair) && pair.SeenStep == stepIndex && pair.Sensed) return true;
        // The tree reports a chain once for each of its edges near the area: one look at the whole chain will do.
        if (senseTested.Contains(other)) return true;
        senseTested.Add(other);
        bodyB.GetTransform(out ATransform xfB);
        bool touching = false;
        var shapeA = mine.Shape;
        var shapeB = other.Shape;
        for (int i = 0; i < shapeA.ChildCount && !touching; i++)
        {
            shapeA.ComputeAABB(out AABB boxA, ref senseXf, i);
            for (int j = 0; j < shapeB.ChildCount && !touching; j++)
            {
                // Only the pieces whose boxes meet are worth the exact test.
                shapeB.ComputeAABB(out AABB boxB, ref xfB, j);
                touching = AABB.TestOverlap(ref boxA, ref boxB) && ShapeOverlap.Test(shapeA, i, senseXf, shapeB, j, xfB);
            }
        }
        if (!touching) return true;
        if (pair == null)
        {
            pair = Rent(ca, cb, key, trigger: true);
            pairs.Add(key, pair);
        }
        if (!pair.Sensed)
        {
            pair.Sensed = true;
            sensed.Add(pair);
            if (pair.Touching++ == 0)
            {
                pair.EnterStep = stepIndex;
                pair.TriggerIndex = triggerPairs.Count;
                triggerPairs.Add(pair);
                events.Add(new ContactEvent(pair, EventKind.Enter));
            }
        }
        pair.SeenStep = stepIndex;
        return true;
    }
}
