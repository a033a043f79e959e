/*
 * Builds a box centred on the offset, reaching half the size each way: size (2, 1) spans -1..1 by
 * -0.5..0.5 before mapping.
 */
using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Spinfire.Engine.Physics;

public sealed class BoxCollider2D : Collider2D
{
    private Vector2 size_ = Vector2.One;

    public Vector2 size
    {
        get => size_;
        set
        {
            // An unchanged size returns early because ShapeChanged rebuilds any live fixtures.
            if (size_ == value) return;
            size_ = value;
            ShapeChanged();
        }
    }

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> shapes) => ColliderShapes.Box(frame, offset, size_, density, shapes);
}
