/*
 * Tests a spawner that fills a list with drifting orbs, and the lines those orbs draw to one
 * another. Spawn builds a host with a spawner that makes a given number of orbs from a template.
 * With a count of 0 it leaves the list empty, and Orb then adds motionless orbs by hand so that
 * distances are exact. The orbs find their fellows through the spawner's bolitas list, so the
 * order and content of that list decide the links.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Game;

public class OrbTests
{
    private const string OrbTemplate = """
        {"object": {"name": "Orb", "components": [
          {"type": "LineRenderer"},
          {"type": "BolitaController", "velocidad": 90, "distanciaRecorrer": 3, "distanciaColega": 2}]}}
        """;

    /// <summary>
    /// The seed, the count and the prefab are set before the first frame, because the spawner makes
    /// its orbs when it starts. The caller must dispose the host it gets back.
    /// </summary>
    private static (TestHost t, CreadorBolitas spawner) Spawn(int count)
    {
        var t = TestHost.Empty(null, ("templates/Orb.json", OrbTemplate));
        GameRandom.Seed(12345);
        var go = new GameObject("spawner");
        var s = go.AddComponent<CreadorBolitas>();
        s.cantidadBolitas = count;
        s.prefab = Resources.Template("Orb");
        t.Host.RunFrames(1);
        return (t, s);
    }

    /// <summary>
    /// A negative count must behave like zero: no orbs and no error.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void NoOrbsWithoutAPositiveCount(int count)
    {
        var (t, s) = Spawn(count);
        using (t)
        {
            Assert.Empty(s.bolitas);
            Assert.Equal(0, s.Transform.ChildCount);
        }
    }

    [Fact]
    public void OrbsStartOnWholePositionsAndLaterTargetsStayInTheBox()
    {
        var t = TestHost.Empty(null, ("templates/Orb.json", OrbTemplate));
        using (t)
        {
            GameRandom.Seed(12345);
            var go = new GameObject("spawner");
            var s = go.AddComponent<CreadorBolitas>();
            s.cantidadBolitas = 60;
            s.prefab = Resources.Template("Orb");
            // Orbs made during the spawner's start begin on the next frame, so they still stand where they were made.
            t.Host.RunFrames(1);
            Assert.Equal(60, s.bolitas.Count);
            foreach (var b in s.bolitas)
            {
                var p = b.Position;
                Assert.Equal(MathF.Round(p.X), p.X);
                Assert.Equal(MathF.Round(p.Y), p.Y);
                // The start places are whole numbers from -8 to 7 across and -4 to 3 up, so the
                // upper ends are one short of 8 and 4.
                Assert.InRange(p.X, -8, 7);
                Assert.InRange(p.Y, -4, 3);
                Assert.Equal(2f, p.Z);
            }
            var orbs = s.bolitas.Select(b => b.GameObject.GetComponent<BolitaController>()!).ToList();
            t.Host.RunFrames(1);
            // A first target may lie outside the box that holds for later ones. The check needs
            // one such orb among the 60 and so depends on the seed; drawing random numbers in
            // another order can change the outcome.
            Assert.Contains(orbs, o => o.newPosition.X < -9 || o.newPosition.X > 9 || o.newPosition.Y < -4 || o.newPosition.Y > 4);
            // They arrive within a frame at this speed, so every later frame draws a new target.
            for (int f = 0; f < 60; f++)
            {
                t.Host.RunFrames(1);
                foreach (var o in orbs)
                {
                    Assert.InRange(o.newPosition.X, -9, 9);
                    Assert.InRange(o.newPosition.Y, -4, 4);
                }
            }
        }
    }

    /// <summary>
    /// Zero speed and zero travel keep the orb where it is put. Adding it to bolitas by hand does
    /// what the spawner does for its own orbs, and without it the other orbs could not find this
    /// one.
    /// </summary>
    private static BolitaController Orb(CreadorBolitas s, Vector2 at, float link = 2f)
    {
        var go = new GameObject("orb");
        go.Transform.SetParent(s.Transform);
        go.Transform.LocalPosition = new Vector3(at, 2);
        go.AddComponent<LineRenderer>();
        var o = go.AddComponent<BolitaController>();
        o.velocidad = 0f;
        o.distanciaRecorrer = 0f;
        o.distanciaColega = link;
        s.bolitas.Add(go.Transform);
        return o;
    }

    /// <summary>
    /// The limit itself is excluded: with a longest link of 2, a fellow at 1.99 is linked and one
    /// at exactly 2 is not.
    /// </summary>
    public static TheoryData<float, bool> LinkDistances => new()
    {
        { 1.99f, true },
        { 2f, false },
        { 2.5f, false },
    };

    [Theory]
    [MemberData(nameof(LinkDistances))]
    public void AnOrbLinksOnlyToAFellowNearerThanTheLongestLink(float distance, bool linked)
    {
        var (t, s) = Spawn(0);
        using (t)
        {
            var a = Orb(s, Vector2.Zero);
            var b = Orb(s, new Vector2(distance, 0));
            t.Host.RunFrames(2);
            // The nearest fellow is chosen even when it is too far off to link. The line alone
            // shows the difference: unlinked, its end falls back to the orb's own place.
            Assert.Same(b.Transform, a.colega);
            Assert.Equal(linked ? new Vector3(distance, 0, 2) : new Vector3(0, 0, 2), a.lR!.positions[1]);
        }
    }

    [Fact]
    public void OrbsCloserThanAHairDoNotLinkAndALoneOrbPicksTheFirstOfTheList()
    {
        var (t, s) = Spawn(0);
        using (t)
        {
            var a = Orb(s, Vector2.Zero);
            // At 0.03 apart the first two orbs pass each other over, so both choose the third, 1.5
            // from one and 1.47 from the other.
            var twin = Orb(s, new Vector2(0.03f, 0));
            var far = Orb(s, new Vector2(1.5f, 0));
            t.Host.RunFrames(2);
            Assert.Same(far.Transform, a.colega);
            Assert.Same(far.Transform, twin.colega);
        }
        (t, s) = Spawn(0);
        using (t)
        {
            var lone = Orb(s, new Vector2(3, 1));
            t.Host.RunFrames(2);
            // With no fellow to choose, the orb takes the first entry of the list, here itself,
            // and its line has no length.
            Assert.Same(lone.Transform, lone.colega);
            Assert.Equal(lone.Transform.Position, lone.lR!.positions[1]);
        }
    }
}
