/*
 * Plays each of five physics scenes for 400 frames, once with PhysicsSystem.SensorsInAether on and
 * once with it off, and compares the callback logs and final ball poses of the two plays. Setup
 * builds the starting objects and queues later changes by frame number, Play runs them against a
 * fresh host, and the theory compares what the two plays return. The switch is static, so the
 * plays must run one after the other. A second theory works below the scene level: it checks
 * proxies written by PhysicsSystem.Fill against those that DistanceProxy's constructor makes,
 * first by content and then by the overlap answers they lead to.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using Xunit;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AVertices = nkast.Aether.Physics2D.Common.Vertices;
using Vector2 = System.Numerics.Vector2;

namespace Spinfire.Tests.Physics;

/// <summary>
/// The engine keeps trigger contacts out of Aether and does Aether's work for them. Each scene here is played twice,
/// once with Aether keeping its own trigger contacts, and both plays must hear the same callbacks in the same order
/// in the same frames and end with every body at the same bits.
/// </summary>
public class SensorContactTests
{
    /// <summary>Writes every contact callback into one log shared by the scene, so the order between objects shows.</summary>
    public sealed class SharedLog : Component
    {
        /// <summary>
        /// Null until Scene.Listen sets it straight after adding the component, so a recorder added
        /// any other way would throw on its first callback.
        /// </summary>
        public List<string> Log = null!;
        protected internal override void OnCollisionEnter2D(Collision2D collision) => Log.Add($"{GameObject.Name} enter {collision.collider.GameObject.Name}");
        protected internal override void OnCollisionExit2D(Collision2D collision) => Log.Add($"{GameObject.Name} exit {collision.collider.GameObject.Name}");
        protected internal override void OnTriggerEnter2D(Collider2D other) => Log.Add($"{GameObject.Name} tenter {other.GameObject.Name}");
        protected internal override void OnTriggerStay2D(Collider2D other) => Log.Add($"{GameObject.Name} tstay {other.GameObject.Name}");
        protected internal override void OnTriggerExit2D(Collider2D other) => Log.Add($"{GameObject.Name} texit {other.GameObject.Name}");
    }

    /// <summary>
    /// Holds what one play builds and records. Play makes a new one each time, so the two logs stay
    /// separate.
    /// </summary>
    private sealed class Scene
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Only Ball adds to this list, so the poses compared at the end are those of balls.
        /// Kinematic carriers and zones are checked only through the callbacks they cause.
        /// </summary>
        public readonly List<GameObject> Bodies = new();
        /// <summary>Run before the given frame.</summary>
        public readonly Dictionary<int, Action> At = new();

        /// <summary>
        /// Hands its argument back, so a builder call can be wrapped in it and the collider still
        /// assigned or passed on.
        /// </summary>
        public T Listen<T>(T c) where T : Component
        {
            c.GameObject.AddComponent<SharedLog>().Log = Log;
            return c;
        }

        /// <summary>
        /// Also called from queued actions in the middle of a play. Such a late ball still counts
        /// in the final poses, because Bodies is read only after the last frame.
        /// </summary>
        public GameObject Ball(string name, Vector2 at, Vector2 velocity, float gravity = 1f, bool continuous = false, float radius = 0.3f)
        {
            var go = Build.Ball(name, at, radius, gravity);
            var rb = go.GetComponent<Rigidbody2D>()!;
            rb.velocity = velocity;
            rb.continuous = continuous;
            var c = go.GetComponent<CircleCollider2D>()!;
            c.bounciness = 0.9f;
            c.friction = 0.1f;
            Listen(c);
            Bodies.Add(go);
            return go;
        }

        public BoxCollider2D Zone(string name, Vector2 at, Vector2 size) => Listen(Build.Box(name, at, size, trigger: true));

        public void Walls()
        {
            // Four corners and loop give a closed room 12 wide and 8 high around the origin, which
            // keeps the bouncing balls near the zones.
            var wall = new GameObject("walls").AddComponent<EdgeCollider2D>();
            wall.points = new() { new(-6, -4), new(6, -4), new(6, 4), new(-6, 4) };
            wall.loop = true;
            wall.bounciness = 0.9f;
            Listen(wall);
        }
    }

    public enum SceneKind { Flight, Sleeper, Woken, Teardown, Kinematic }

    /// <summary>
    /// Objects made directly here exist before frame 0; whatever is put in s.At waits until Play
    /// reaches that frame. A key of 400 or more would never run.
    /// </summary>
    private static void Setup(SceneKind kind, Scene s)
    {
        switch (kind)
        {
            case SceneKind.Flight:
            {
                // Fast balls (one swept) through overlapping zones of every shape, off walls and each other.
                s.Walls();
                // Spans x -3 to -1 and y -1.5 to 1.5. The next zone spans x -2.5 to -0.5 and y
                // -0.5 to 1.5, so a ball in the shared strip is in two zones at once and the order
                // of their callbacks is put to the test.
                s.Zone("box", new Vector2(-2, 0), new Vector2(2, 3));
                s.Zone("box2", new Vector2(-1.5f, 0.5f), new Vector2(2, 2));
                var ring = new GameObject("ring");
                ring.Transform.LocalPosition = new Vector3(2, 1, 0);
                var circle = ring.AddComponent<CircleCollider2D>();
                circle.radius = 1.2f;
                circle.isTrigger = true;
                s.Listen(circle);
                var fence = new GameObject("fence").AddComponent<EdgeCollider2D>();
                // Five points make an open zigzag of four sides, so this trigger has several child
                // shapes and no inside.
                fence.points = new() { new(-5, -3), new(-3, -1), new(0, -3), new(3, -1), new(5, -3) };
                fence.isTrigger = true;
                s.Listen(fence);
                var wedge = new GameObject("wedge").AddComponent<PolygonCollider2D>();
                wedge.points = new() { new(0, 1.5f), new(1.5f, 3.5f), new(-1, 3.5f) };
                wedge.isTrigger = true;
                s.Listen(wedge);
                s.Ball("bullet", new Vector2(-5, 2), new Vector2(31, -7), continuous: true);
                s.Ball("ball", new Vector2(4, -2), new Vector2(-9, 12));
                s.Ball("slow", new Vector2(0, 0), new Vector2(2, 1), gravity: 0.3f, radius: 0.5f);
                break;
            }
            case SceneKind.Sleeper:
            {
                // A ball falls asleep inside a zone; the zone is moved off it and back, and a second ball lands on it.
                var floor = s.Listen(Build.Box("floor", new Vector2(0, -0.5f), new Vector2(8, 1)));
                _ = floor;
                // Spans x -1 to 1 and y -0.5 to 1.5. The sleeper, centred at y 0.3, is therefore
                // inside it from the start.
                var zone = s.Zone("zone", new Vector2(0, 0.5f), new Vector2(2, 2));
                // With radius 0.3 the ball starts just touching the floor's top at y 0, so it has
                // no fall to bounce from and can settle before frame 100.
                s.Ball("sleeper", new Vector2(0, 0.3f), Vector2.Zero);
                s.At[100] = () => zone.Transform.Position = new Vector3(5, 0.5f, 0);
                s.At[160] = () => zone.Transform.Position = new Vector3(0, 0.5f, 0);
                s.At[220] = () => s.Ball("lander", new Vector2(0.1f, 3), Vector2.Zero);
                // Unlike the two earlier moves, this one is a nudge: the zone now spans x -0.7 to
                // 1.3 and y -0.4 to 1.6, which largely overlaps its old place.
                s.At[300] = () => zone.Transform.Position = new Vector3(0.3f, 0.6f, 0);
                break;
            }
            case SceneKind.Woken:
            {
                // A sleeping zone is put over a sleeping ball: neither hears of it until a second ball lands on the
                // first and wakes it.
                s.Listen(Build.Box("floor", new Vector2(0, -0.5f), new Vector2(8, 1)));
                var carrier = new GameObject("carrier");
                carrier.Transform.LocalPosition = new Vector3(-3, 3, 0);
                // The zone needs a rigidbody of its own here, because the scene depends on a
                // carrier body that can be asleep.
                carrier.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
                var zone = carrier.AddComponent<BoxCollider2D>();
                zone.size = new Vector2(2, 2);
                zone.isTrigger = true;
                s.Listen(zone);
                var sleeper = s.Ball("sleeper", new Vector2(0, 0.3f), Vector2.Zero);
                s.At[150] = () =>
                {
                    // These two asserts guard the premise. If either body were still awake at
                    // frame 150, the scene would pass without covering a sleeping pair.
                    Assert.False(sleeper.GetComponent<Rigidbody2D>()!.link!.Body.Awake);
                    Assert.False(carrier.GetComponent<Rigidbody2D>()!.link!.Body.Awake);
                    // The 2 by 2 zone now spans x -1 to 1 and y -0.5 to 1.5, around the ball
                    // resting at y 0.3.
                    carrier.Transform.Position = new Vector3(0, 0.5f, 0);
                };
                // The lander's lowest point is at 1.2 and the sleeper's top at 0.6, so at speed 3
                // it closes the gap of 0.6 in under 0.2 seconds.
                s.At[200] = () => s.Ball("lander", new Vector2(0, 1.5f), new Vector2(0, -3));
                s.At[330] = () => carrier.Transform.Position = new Vector3(4, 3, 0);
                break;
            }
            case SceneKind.Teardown:
            {
                // Zones switched off, destroyed and rebuilt while balls sit in them; a ball switched off and retyped.
                s.Walls();
                // Zone a spans x -2 to 2, b spans -1 to 2 and c spans -2 to 1, so both balls begin
                // inside the three of them and each later change has contacts to end.
                var a = s.Zone("a", new Vector2(0, 0), new Vector2(4, 4));
                var b = s.Zone("b", new Vector2(0.5f, 0), new Vector2(3, 3));
                var c = s.Zone("c", new Vector2(-0.5f, 0), new Vector2(3, 3));
                var one = s.Ball("one", new Vector2(0, 0), new Vector2(0.5f, 0), gravity: 0f);
                // The centres start about 0.45 apart, less than the two radii of 0.3 together, so
                // the balls also begin in contact with each other.
                var two = s.Ball("two", new Vector2(0.4f, 0.2f), new Vector2(-0.3f, 0.1f), gravity: 0f);
                s.At[10] = () => a.Enabled = false;
                s.At[20] = () => a.Enabled = true;
                s.At[30] = () => EngineObject.Destroy(b.GameObject);
                s.At[40] = () => one.GetComponent<Rigidbody2D>()!.simulated = false;
                s.At[45] = () => one.GetComponent<Rigidbody2D>()!.simulated = true;
                s.At[50] = () => two.GetComponent<Rigidbody2D>()!.bodyType = RigidbodyType2D.Kinematic;
                s.At[60] = () => two.GetComponent<Rigidbody2D>()!.bodyType = RigidbodyType2D.Dynamic;
                s.At[70] = () => c.size = new Vector2(2, 2);
                // A destroyed ball fails the IsAlive filter in Play, so only "two" is left in the
                // poses of this scene.
                s.At[80] = () => EngineObject.Destroy(one);
                break;
            }
            case SceneKind.Kinematic:
            {
                // A kinematic sweeper carrying a zone through balls and still zones, both kinds of sensing at once.
                s.Walls();
                s.Zone("still", new Vector2(2, 0), new Vector2(1, 6));
                var arm = new GameObject("arm");
                var rb = arm.AddComponent<Rigidbody2D>();
                rb.bodyType = RigidbodyType2D.Kinematic;
                rb.angularVelocity = 120f;
                var blade = arm.AddComponent<BoxCollider2D>();
                // The blade reaches 3.5 from the centre: far enough to sweep the still zone, which
                // begins at x 1.5, but short of the walls at y 4 and x 6.
                blade.size = new Vector2(7, 0.4f);
                blade.isTrigger = true;
                s.Listen(blade);
                s.Ball("p", new Vector2(-2, 1), new Vector2(3, 2), gravity: 0.5f);
                s.Ball("q", new Vector2(1, -2), new Vector2(-2, 4), gravity: 0.5f);
                break;
            }
        }
    }

    private static (List<string> log, List<string> poses) Play(SceneKind kind, bool aetherKeepsSensors)
    {
        // Set before the host is created, so the whole scene is built under one setting. The
        // finally block puts it back to false even when an assert inside a queued action throws,
        // so later tests do not inherit it.
        PhysicsSystem.SensorsInAether = aetherKeepsSensors;
        try
        {
            using var t = TestHost.Empty();
            var s = new Scene();
            Setup(kind, s);
            for (int f = 0; f < 400; f++)
            {
                // The action runs before the frame's marker is logged. Callbacks raised by the
                // action itself therefore appear above "frame f", and those raised by the step
                // below it.
                if (s.At.TryGetValue(f, out var act)) act();
                s.Log.Add("frame " + f);
                t.Host.RunFrames(1);
            }
            // Coordinates are written as raw bit patterns, so a difference in the last bit shows,
            // where rounded text or a tolerance could hide it.
            var poses = s.Bodies.Where(b => b.IsAlive)
                .Select(b => $"{b.Name} {BitConverter.SingleToInt32Bits(b.Pos().X)} {BitConverter.SingleToInt32Bits(b.Pos().Y)} {BitConverter.SingleToInt32Bits(b.Transform.Rotation)}")
                .ToList();
            return (s.Log, poses);
        }
        finally { PhysicsSystem.SensorsInAether = false; }
    }

    [Theory]
    [InlineData(SceneKind.Flight)]
    [InlineData(SceneKind.Sleeper)]
    [InlineData(SceneKind.Woken)]
    [InlineData(SceneKind.Teardown)]
    [InlineData(SceneKind.Kinematic)]
    public void TriggerContactsKeptByTheEngineBehaveAsAethersOwn(SceneKind kind)
    {
        var (aetherLog, aetherPoses) = Play(kind, aetherKeepsSensors: true);
        var (log, poses) = Play(kind, aetherKeepsSensors: false);

        // The scene must really exercise triggers.
        Assert.Contains(aetherLog, e => e.Contains(" tenter "));
        // Checking the reference log is enough, since the other log must equal it entry by entry
        // below.
        Assert.Contains(aetherLog, e => e.Contains(" texit "));
        Assert.Equal(aetherPoses, poses);
        // Walks the common length first, so a failure names the first differing entry and the four
        // before it, newest first. The count check afterwards catches a log that merely goes on
        // longer.
        for (int i = 0; i < Math.Min(aetherLog.Count, log.Count); i++)
            Assert.True(aetherLog[i] == log[i], $"entry {i}: Aether's '{aetherLog[i]}', the engine's '{log[i]}' (after {string.Join(" | ", log.Take(i).Reverse().Take(4))})");
        Assert.Equal(aetherLog.Count, log.Count);
    }

    /// <summary>
    /// The number is the child index. In an open chain, child 2 is the side from vertex 2 to vertex
    /// 3.
    /// </summary>
    public static TheoryData<string, int> Shapes => new()
    {
        { "circle", 0 },
        { "triangle", 0 },
        { "octagon", 0 },
        { "edge", 0 },
        { "chain", 0 },
        { "chain", 2 },
        // The closing side of a loop wraps round to the first vertex.
        { "loop", 3 },
    };

    private static Shape ShapeNamed(string name)
    {
        // Puts n points counter-clockwise on an ellipse with half-widths 2 and 1, centred at (0,
        // 0.5). Ring(4) gives (2, 0.5), (0, 1.5), (-2, 0.5) and (0, -0.5), up to rounding.
        AVertices Ring(int n)
        {
            var v = new AVertices();
            for (int i = 0; i < n; i++) v.Add(new AVec(MathF.Cos(i * 2 * MathF.PI / n) * 2, MathF.Sin(i * 2 * MathF.PI / n) + 0.5f));
            return v;
        }
        return name switch
        {
            "circle" => new CircleShape(0.7f, 1f) { Position = new AVec(0.25f, -0.5f) },
            "triangle" => new PolygonShape(Ring(3), 1f),
            "octagon" => new PolygonShape(Ring(8), 1f),
            "edge" => new EdgeShape(new AVec(-1, 0.5f), new AVec(2, 1)),
            "chain" => new ChainShape(Ring(5), false),
            "loop" => new ChainShape(Ring(4), true),
            _ => throw new ArgumentException(name),
        };
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ProxiesFilledInPlaceMatchAethersOwn(string shape, int child)
    {
        var s = ShapeNamed(shape);
        var made = new DistanceProxy(s, child);
        // Entry i is an array of length i and entry 0 stays null. Length 8 is needed for the
        // octagon, the shape here with the most corners.
        var arrays = new AVec[9][];
        for (int i = 1; i < arrays.Length; i++) arrays[i] = new AVec[i];
        // Starts as a circle's proxy, so that values left over from an earlier shape would show in
        // the comparisons below. For the "circle" case the old and new contents are the same.
        var filled = new DistanceProxy(ShapeNamed("circle"), 0);
        PhysicsSystem.Fill(ref filled, s, child, arrays);

        Assert.Equal(AetherInternals.Radius(ref made), AetherInternals.Radius(ref filled));
        Assert.Equal(AetherInternals.Vertices(ref made), AetherInternals.Vertices(ref filled));

        // And the distance test on them answers as Aether's overlap test does, near and far.
        var other = ShapeNamed("triangle");
        // The fixed seed makes a failing pose come back on the next run.
        var rnd = new Random(7);
        for (int k = 0; k < 2000; k++)
        {
            var xa = new ATransform(new AVec((float)rnd.NextDouble() * 6 - 3, (float)rnd.NextDouble() * 6 - 3), (float)rnd.NextDouble() * 6.3f);
            var xb = new ATransform(new AVec((float)rnd.NextDouble() * 6 - 3, (float)rnd.NextDouble() * 6 - 3), (float)rnd.NextDouble() * 6.3f);
            var input = new DistanceInput { UseRadii = true, TransformA = xa, TransformB = xb };
            // ProxyA has not been set at this point, so Fill is also tried on a blank proxy, with
            // the same arrays passed again on every turn.
            PhysicsSystem.Fill(ref input.ProxyA, s, child, arrays);
            input.ProxyB = new DistanceProxy(other, 0);
            Distance.ComputeDistance(out var output, out _, input);
            // UseRadii takes the shapes' radii off the distance, so touching or overlapping shapes
            // come out at about zero and fall below the small threshold.
            Assert.Equal(Collision.TestOverlap(s, child, other, 0, ref xa, ref xb), output.Distance < 10f * nkast.Aether.Physics2D.Settings.Epsilon);
        }
    }
}
