using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using ATransform = nkast.Aether.Physics2D.Common.Transform;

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

    /// <summary>Trigger overlaps between bodies that are not dynamic; at least one side is kinematic.</summary>
    private void SenseStillBodies()
    {
        senseHit ??= SenseHit;
        kinematicBoxes.Clear();
        // Only a trigger on a body that is not dynamic is looked at here; most steps of most levels have none near.
        bool anySensor = false;
        for (int i = 0; i < statics.Count && !anySensor; i++) anySensor = statics[i].Sensors > 0;
        for (int i = 0; i < bodies.Count && !anySensor; i++) anySensor = bodies[i].Sensors > 0 && bodies[i].Body.BodyType != BodyType.Dynamic;
        // The boxes of the kinematic bodies where they stand now (a moved body's proxies may not have caught up).
        for (int i = 0; i < bodies.Count && anySensor; i++)
        {
            var b = bodies[i].Body;
            if (b.BodyType != BodyType.Kinematic || !b.Enabled) continue;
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
        if (kinematicBoxes.Count > 0)
        {
            for (int i = 0; i < bodies.Count; i++) if (bodies[i].Sensors > 0) SenseFrom(bodies[i].Body);
            for (int i = 0; i < statics.Count; i++) if (statics[i].Sensors > 0) SenseFrom(statics[i].Body);
        }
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
