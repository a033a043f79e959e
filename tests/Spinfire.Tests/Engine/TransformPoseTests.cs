/*
 * Compares the direct 2D pose calls of Transform with its ordinary properties. Each test runs once
 * per kind of parent and builds a fresh child for every entry in Poses. The first test reads
 * through GetPose2D and then through the properties; the second writes one child through the
 * setters and its twin through SetPose2D, then compares the two. Floats are matched by their bits,
 * so a shortcut that rounds differently fails.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Engine;

/// <summary>The pose physics reads and writes without the world matrix is the one the matrix gives, bit for bit.</summary>
public class TransformPoseTests
{
    public enum Parent { None, AtOrigin, Translated, AtNegativeZero, Rotated, Scaled, TurnedQuarter }

    public static TheoryData<Parent> Parents => new()
    {
        Parent.None, Parent.AtOrigin, Parent.Translated, Parent.AtNegativeZero, Parent.Rotated, Parent.Scaled, Parent.TurnedQuarter,
    };

    // Local poses whose zeros, signs and roundings a shortcut could get wrong.
    private static readonly (Vector3 Position, float Degrees, Vector3 Scale)[] Poses =
    {
        (new Vector3(0f, 0f, 0f), 0f, Vector3.One),
        (new Vector3(-0f, -0f, -0f), -0f, new Vector3(1.5f)),
        (new Vector3(0.1f, -3.7f, 2f), 3f, new Vector3(1.1f, 0f, 1f)),
        (new Vector3(3.25f, -2f, 0f), 90f, new Vector3(-1f, 2f, 1f)),
        (new Vector3(-1234.567f, 1e-7f, -0.5f), -179.99f, new Vector3(0.75f)),
        (new Vector3(1e-30f, -7.1f, 0f), 7345.5f, Vector3.One),
    };

    /// <summary>
    /// Needs a live TestHost, as it creates a GameObject. AtOrigin has no case below because it
    /// keeps the pose a new object starts with; None gives null, which Child takes as no parent.
    /// </summary>
    private static Transform? MakeParent(Parent kind)
    {
        if (kind == Parent.None) return null;
        var t = new GameObject("parent").Transform;
        switch (kind)
        {
            case Parent.Translated: t.LocalPosition = new Vector3(-3.3f, 7.77f, 1.25f); break;
            // Equal to the origin under ==, yet it can change a result's sign bit: -0 + -0 stays
            // -0, while -0 + 0 gives 0.
            case Parent.AtNegativeZero: t.LocalPosition = new Vector3(-0f, -0f, -0f); break;
            case Parent.Rotated: t.LocalRotation = 30f; t.LocalPosition = new Vector3(1f, 2f, 0f); break;
            case Parent.Scaled: t.LocalScale = new Vector3(2f, 0.5f, 1f); break;
            case Parent.TurnedQuarter: t.LocalRotation = 90f; break;
        }
        return t;
    }

    /// <summary>
    /// Attaches the parent before setting the local values, so they end up exactly as the pose
    /// lists them whatever attaching does to them.
    /// </summary>
    private static Transform Child(Transform? parent, (Vector3 Position, float Degrees, Vector3 Scale) pose)
    {
        var t = new GameObject("child").Transform;
        if (parent != null) t.SetParent(parent);
        t.LocalPosition = pose.Position;
        t.LocalRotation = pose.Degrees;
        t.LocalScale = pose.Scale;
        return t;
    }

    /// <summary>
    /// Compares bits because == takes 0 and -0 as equal and a NaN as unequal to itself. The message
    /// prints with R, which shows enough digits to tell neighbouring floats apart.
    /// </summary>
    private static void Same(float expected, float actual, string what)
        => Assert.True(BitConverter.SingleToInt32Bits(expected) == BitConverter.SingleToInt32Bits(actual), $"{what}: {expected:R} expected, {actual:R} read");

    [Theory]
    [MemberData(nameof(Parents))]
    public void ThePoseReadIsTheWorldPose(Parent kind)
    {
        using var host = TestHost.Empty();
        var parent = MakeParent(kind);
        foreach (var pose in Poses)
        {
            var t = Child(parent, pose);
            // Read while the world is still to be worked out, the way physics finds a moved body.
            t.GetPose2D(out var position, out float degrees, out var scale);
            // The properties are read only after GetPose2D; reading them first could fill the
            // cached world pose and hide a fault in the direct path.
            Same(t.Position2D.X, position.X, $"{pose} x");
            Same(t.Position2D.Y, position.Y, $"{pose} y");
            Same(t.Rotation, degrees, $"{pose} angle");
            Same(t.LossyScale.X, scale.X, $"{pose} scale x");
            Same(t.LossyScale.Y, scale.Y, $"{pose} scale y");
            Same(t.LossyScale.Z, scale.Z, $"{pose} scale z");
        }
    }

    [Theory]
    [MemberData(nameof(Parents))]
    public void ThePoseWrittenIsTheOneTheSettersWrite(Parent kind)
    {
        using var host = TestHost.Empty();
        var parent = MakeParent(kind);
        foreach (var pose in Poses)
        {
            // Somewhere else, the same place, only turned, only moved.
            var targets = new[] { (X: 4.56f, Y: -0.3f, Degrees: 12.5f), (X: float.NaN, Y: 0f, Degrees: float.NaN), (X: float.NaN, Y: 0f, Degrees: -33f), (X: 0.7f, Y: 1e-6f, Degrees: float.NaN) };
            // A NaN X keeps the current place, and the Y beside it is then ignored; a NaN Degrees
            // keeps the current angle. The second target therefore changes nothing at all.
            foreach (var target in targets)
            {
                // New twins for each target, so no write or cached value carries over from the one
                // before. Only bySetters is read before the write; byPose is written with its
                // world pose still unread.
                var bySetters = Child(parent, pose);
                var byPose = Child(parent, pose);
                var at = bySetters.Position;
                float x = float.IsNaN(target.X) ? at.X : target.X, y = float.IsNaN(target.X) ? at.Y : target.Y;
                float degrees = float.IsNaN(target.Degrees) ? bySetters.Rotation : target.Degrees;
                int version = byPose.Version;

                // Each setter is skipped when its value is already there, since writing a world
                // value back through the parent could round the local one. SetPose2D has to leave
                // the untouched half alone in the same way.
                if (at.X != x || at.Y != y) bySetters.Position = new Vector3(x, y, at.Z);
                if (bySetters.Rotation != degrees) bySetters.Rotation = degrees;
                byPose.SetPose2D(x, y, degrees);

                string what = $"{pose} to ({x}, {y}, {degrees})";
                Same(bySetters.LocalPosition.X, byPose.LocalPosition.X, what + " x");
                Same(bySetters.LocalPosition.Y, byPose.LocalPosition.Y, what + " y");
                // SetPose2D takes no depth, so it must keep the one the child had, as the setter
                // path does by passing at.Z.
                Same(bySetters.LocalPosition.Z, byPose.LocalPosition.Z, what + " depth");
                Same(bySetters.LocalRotation, byPose.LocalRotation, what + " angle");
                Assert.Equal(bySetters.WorldMatrix, byPose.WorldMatrix);
                bool changed = !float.IsNaN(target.X) || !float.IsNaN(target.Degrees);
                // Version must move when the pose changed and stay put when it did not. It is
                // compared after the reads above, so those reads must not move it either.
                Assert.Equal(changed, byPose.Version != version);
            }
        }
    }
}
