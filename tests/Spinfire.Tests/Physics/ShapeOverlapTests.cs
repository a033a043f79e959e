/*
 * Checks ShapeOverlap.Test against Aether's Collision.TestOverlap on 20,000 pairs of random
 * shapes, child by child. Make turns a kind number into a shape, and the test then draws a pose
 * for each of the two. One seeded generator feeds both, so adding or moving a single draw changes
 * all the cases after it.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using Xunit;
using ATransform = nkast.Aether.Physics2D.Common.Transform;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Spinfire.Tests.Physics;

public class ShapeOverlapTests
{
    /// <summary>
    /// The caller keeps kind within 0 to 5; 4 gives an open chain and 5 a closed one.
    /// </summary>
    private static Shape Make(int kind, Random r)
    {
        float F(float lo, float hi) => lo + (float)r.NextDouble() * (hi - lo);
        switch (kind)
        {
            case 0: return new CircleShape(F(0.1f, 1.5f), 1f) { Position = new AVec(F(-0.5f, 0.5f), F(-0.5f, 0.5f)) };
            case 1:
            {
                float w = F(0.1f, 2f), h = F(0.05f, 1f);
                return new PolygonShape(new Vertices { new(-w, -h), new(w, -h), new(w, h), new(-w, h) }, 1f);
            }
            // Two corners lie on the x axis and the third at least 0.3 above it, so the triangle
            // is never flat and runs counter-clockwise.
            case 2: return new PolygonShape(new Vertices { new(0, 0), new(F(0.3f, 2f), 0), new(F(-1f, 1f), F(0.3f, 2f)) }, 1f);
            case 3: return new EdgeShape(new AVec(F(-2f, 0f), F(-1f, 1f)), new AVec(F(0f, 2f), F(-1f, 1f)));
            default:
                return new ChainShape(new Vertices { new(-2, F(-1f, 1f)), new(-0.5f, F(-1f, 1f)), new(0.5f, F(-1f, 1f)), new(2, F(-1f, 1f)) }, createLoop: kind == 5);
        }
    }

    // Circles, boxes, triangles, edges, open and closed chains: every pair, at seeded poses near and far,
    // answered as Aether's own overlap test answers it.
    [Fact]
    public void AgreesWithAethersOwnTest()
    {
        var r = new Random(20261225);
        int touching = 0, cases = 0;
        for (int n = 0; n < 20000; n++)
        {
            // The two remainders step through the 36 ordered pairs of kinds: n = 13 gives kinds 1
            // and 2.
            var a = Make(n % 6, r);
            var b = Make(n / 6 % 6, r);
            var xa = new ATransform(new AVec((float)r.NextDouble() * 4 - 2, (float)r.NextDouble() * 4 - 2), (float)(r.NextDouble() * 7));
            var xb = new ATransform(new AVec((float)r.NextDouble() * 4 - 2, (float)r.NextDouble() * 4 - 2), (float)(r.NextDouble() * 7));
            for (int i = 0; i < a.ChildCount; i++)
                for (int j = 0; j < b.ChildCount; j++)
                {
                    bool aether = Collision.TestOverlap(a, i, b, j, ref xa, ref xb);
                    Assert.True(aether == ShapeOverlap.Test(a, i, xa, b, j, xb), $"{a.GetType().Name} child {i} and {b.GetType().Name} child {j}, case {n}: Aether says {aether}");
                    if (aether) touching++;
                    cases++;
                }
        }
        // Both answers must be well represented, or the agreement says little.
        Assert.InRange(touching, cases / 10, cases * 9 / 10);
    }
}
