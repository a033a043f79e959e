using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Engine;

/// <summary>World poses and matrices are cached apart; whatever is read between moves, no read may see a stale one.</summary>
public class TransformTests
{
    // What is read after each move: the pose of the grandchild, a matrix first, the root's pose only, or nothing.
    public static TheoryData<string> ReadOrders => new() { "child pose", "matrix first", "root pose only", "nothing" };

    private static (Transform root, Transform child, Transform leaf) Chain()
    {
        var root = new GameObject("root").Transform;
        var child = new GameObject("child").Transform;
        var leaf = new GameObject("leaf").Transform;
        child.SetParent(root);
        leaf.SetParent(child);
        child.LocalPosition = new Vector3(2f, -1f, 0.5f);
        child.LocalRotation = 30f;
        leaf.LocalPosition = new Vector3(0.25f, 3f, 0f);
        leaf.LocalScale = new Vector3(2f, 0.5f, 1f);
        return (root, child, leaf);
    }

    private static void Read(string order, Transform root, Transform child, Transform leaf)
    {
        switch (order)
        {
            case "child pose": _ = leaf.Position; _ = leaf.Rotation; _ = child.LossyScale; break;
            case "matrix first": _ = root.WorldMatrix; _ = leaf.WorldMatrix; _ = leaf.Position; break;
            case "root pose only": _ = root.Position; _ = root.Rotation; break;
        }
    }

    [Theory]
    [MemberData(nameof(ReadOrders))]
    public void EveryReadAfterAMoveSeesTheMove(string order)
    {
        using var t = TestHost.Empty();
        var (root, child, leaf) = Chain();
        for (int step = 1; step <= 40; step++)
        {
            // A spinning, drifting root, as a ball flies, and now and then a child turned or scaled.
            root.Rotate(7.5f);
            root.LocalPosition = new Vector3(step * 0.3f, -step * 0.1f, 0f);
            if (step % 5 == 0) child.LocalRotation = step;
            if (step % 7 == 0) root.LocalScale = new Vector3(1f + step * 0.01f, 1f, 1f);
            Read(order, root, child, leaf);
        }

        // The same chain set to the final values at once and read once.
        var (r2, c2, l2) = Chain();
        r2.LocalPosition = root.LocalPosition;
        r2.LocalRotation = root.LocalRotation;
        r2.LocalScale = root.LocalScale;
        c2.LocalRotation = child.LocalRotation;
        Assert.Equal(l2.Position, leaf.Position);
        Assert.Equal(l2.Rotation, leaf.Rotation);
        Assert.Equal(l2.LossyScale, leaf.LossyScale);
        Assert.Equal(l2.WorldMatrix, leaf.WorldMatrix);
        Assert.Equal(c2.WorldMatrix, child.WorldMatrix);
        Assert.Equal(r2.WorldMatrix, root.WorldMatrix);
        Assert.Equal(l2.TransformPoint(new Vector2(1f, 1f)), leaf.TransformPoint(new Vector2(1f, 1f)));
    }

    [Theory]
    [InlineData(-0f, 0f, false)]
    [InlineData(-3.75f, 1e-40f, false)]
    [InlineData(1234.5f, -0f, false)]
    [InlineData(-0f, 0f, true)]
    [InlineData(-3.75f, 1e-40f, true)]
    [InlineData(0.1f, 77.7f, true)]
    public void APositionIsItsMatrixsTranslationBitForBit(float x, float y, bool child)
    {
        using var t = TestHost.Empty();
        var parent = new GameObject("parent").Transform;
        parent.LocalPosition = new Vector3(-2.5f, 9.25f, 1f);
        parent.LocalRotation = -37.1f;
        parent.LocalScale = new Vector3(1.5f, -0.75f, 1f);
        var tr = new GameObject("t").Transform;
        if (child) tr.SetParent(parent);
        tr.LocalPosition = new Vector3(x, y, 2f);
        tr.LocalRotation = 123.4f;
        tr.LocalScale = new Vector3(-1f, 0.5f, 1f);
        var p = tr.Position;
        var m = tr.WorldMatrix;
        Assert.Equal(BitConverter.SingleToInt32Bits(m.M31), BitConverter.SingleToInt32Bits(p.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(m.M32), BitConverter.SingleToInt32Bits(p.Y));
        Assert.Equal(child ? 3f : 2f, p.Z);
    }

    [Fact]
    public void PlacingAChildByWorldPositionUsesTheParentsCurrentMatrix()
    {
        using var t = TestHost.Empty();
        var (root, child, _) = Chain();
        _ = root.Position;
        root.Rotate(90f);
        root.LocalPosition = new Vector3(10f, 0f, 0f);
        // Only the root's pose was read since it turned: its matrix must still be worked out anew here.
        _ = root.Position;
        child.Position = new Vector3(10f, 5f, 0f);
        var p = child.Position;
        Assert.Equal(10f, p.X, 4);
        Assert.Equal(5f, p.Y, 4);
    }
}
