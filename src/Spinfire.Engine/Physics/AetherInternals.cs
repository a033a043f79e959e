using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Spinfire.Engine.Physics;

/// <summary>
/// Aether's non-public members that the engine's own trigger contacts need to behave exactly as Aether's
/// would: the checks Aether makes before it makes a contact, the new-fixture search it makes at the start of a
/// step, the broad phase's queue of moved proxies, and the fields of a distance proxy (so one can be filled without allocating). Should a later Aether
/// rename one, the first call throws MissingFieldException or MissingMethodException, which the tests show.
/// </summary>
internal static class AetherInternals
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")]
    public static extern ref bool HasNewFixture(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    public static extern void FindNewContacts(ContactManager manager);

    /// <summary>At least one side dynamic, and no joint between them that keeps them apart.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ShouldCollide")]
    public static extern bool BodiesCollide(Body body, Body other);

    /// <summary>The fixtures' collision groups and categories.</summary>
    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "ShouldCollide")]
    public static extern bool FixturesCollide(ContactManager? manager, Fixture a, Fixture b);

    /// <summary>
    /// The broad phase's queue of proxies for the next contact search (read only): a renamed field fails every step
    /// at once rather than guessing.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_moveCount")]
    public static extern ref int MoveCount(DynamicTreeBroadPhase<FixtureProxy> broadPhase);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Vertices")]
    public static extern ref AVec[] Vertices(ref DistanceProxy proxy);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "Radius")]
    public static extern ref float Radius(ref DistanceProxy proxy);
}
