using System.Numerics;

namespace Spinfire.Engine.Core;

/// <summary>
/// The two System.Numerics steps of a pose whose arithmetic is the machine's choice, written out so it
/// is the same everywhere: a rotation matrix (its sine and cosine come from the C library) and a point
/// through a matrix (fused on CPUs with multiply-add, unfused on the others). Flights go through these.
/// </summary>
public static class Affine
{
    /// <summary>Matrix3x2.CreateRotation, with the same near-quarter-turn snapping, but <see cref="FloatTrig"/>'s sine and cosine.</summary>
    public static Matrix3x2 Rotation(float radians)
    {
        radians = MathF.IEEERemainder(radians, MathF.PI * 2f);
        const float epsilon = 0.001f * MathF.PI / 180f;
        float c, s;
        if (radians > -epsilon && radians < epsilon) (c, s) = (1f, 0f);
        else if (radians > MathF.PI / 2 - epsilon && radians < MathF.PI / 2 + epsilon) (c, s) = (0f, 1f);
        else if (radians < -MathF.PI + epsilon || radians > MathF.PI - epsilon) (c, s) = (-1f, 0f);
        else if (radians > -MathF.PI / 2 - epsilon && radians < -MathF.PI / 2 + epsilon) (c, s) = (0f, -1f);
        else (s, c) = FloatTrig.SinCos(radians);
        return new Matrix3x2(c, s, -s, c, 0f, 0f);
    }

    /// <summary>Vector2.Transform(point, m), always with the fused multiply-add that fast CPUs use for it.</summary>
    public static Vector2 Apply(Vector2 p, in Matrix3x2 m) => new(
        MathF.FusedMultiplyAdd(m.M21, p.Y, m.M11 * p.X) + m.M31,
        MathF.FusedMultiplyAdd(m.M22, p.Y, m.M12 * p.X) + m.M32);
}
