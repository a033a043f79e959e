using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Engine;

public class FloatTrigTests
{
    // Angles whose true value lies nearest a float rounding boundary (found by tools/Spinfire.TrigCheck),
    // and the ends of the domain, with the correctly rounded answers.
    public static TheoryData<float, float, float> Cases => new()
    {
        { 0.00024414062f, 0.00024414062f, 1f },       // cos is 1.3 double ulps above the midpoint below 1
        { 0.008819556f, 0.00881944131f, 0.999961138f }, // cos is 0.9 double ulps from a midpoint
        { MathF.PI, -8.742278e-08f, -1f },
        { -MathF.PI / 2, -1f, -4.371139e-08f },
        { 1e-30f, 1e-30f, 1f },
        { 524288f, 0.167618021f, 0.985852003f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Hard_and_edge_angles_round_correctly(float x, float sin, float cos)
    {
        var (s, c) = FloatTrig.SinCos(x);
        Assert.Equal(BitConverter.SingleToInt32Bits(sin), BitConverter.SingleToInt32Bits(s));
        Assert.Equal(BitConverter.SingleToInt32Bits(cos), BitConverter.SingleToInt32Bits(c));
        Assert.Equal(BitConverter.SingleToInt32Bits(-sin), BitConverter.SingleToInt32Bits(FloatTrig.Sin(-x)));
        Assert.Equal(BitConverter.SingleToInt32Bits(cos), BitConverter.SingleToInt32Bits(FloatTrig.Cos(-x)));
    }

    [Fact]
    public void Zero_keeps_its_sign_and_the_rest_of_the_line_is_no_number()
    {
        Assert.True(float.IsNegative(FloatTrig.Sin(-0f)));
        Assert.Equal(1f, FloatTrig.Cos(-0f));
        foreach (var x in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
            Assert.True(float.IsNaN(FloatTrig.Sin(x)) && float.IsNaN(FloatTrig.Cos(x)));
        // Past the exact range the answer is still a sine: reduced by a double turn, never out of [-1, 1].
        var (s, c) = FloatTrig.SinCos(3e38f);
        Assert.InRange(s * s + c * c, 0.9999f, 1.0001f);
    }

    [Fact]
    public void The_quick_path_agrees_with_the_double_double_reference_and_the_platform()
    {
        var chance = new Random(23);
        for (int i = 0; i < 200_000; i++)
        {
            float x = (float)((chance.NextDouble() * 2 - 1) * Math.Pow(2, chance.Next(-20, 20)));
            var (sh, sl, ch, cl) = FloatTrig.Reference(x);
            var (s, c) = FloatTrig.SinCos(x);
            Assert.Equal(FloatTrig.RoundExact(sh, sl), s);
            Assert.Equal(FloatTrig.RoundExact(ch, cl), c);
            // The platform's double sine, rounded, is within a float step of the correct rounding.
            Assert.InRange(s, MathF.BitDecrement((float)Math.Sin(x)), MathF.BitIncrement((float)Math.Sin(x)));
            Assert.InRange(c, MathF.BitDecrement((float)Math.Cos(x)), MathF.BitIncrement((float)Math.Cos(x)));
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(180f)]
    [InlineData(-90f)]
    [InlineData(270f)]
    [InlineData(360f)]
    [InlineData(-720f)]
    public void Quarter_turns_snap_as_the_library_matrix_does(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        Assert.Equal(Matrix3x2.CreateRotation(r), Affine.Rotation(r));
    }
}
