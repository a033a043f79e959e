/*
 * Builds a circle whose radius is multiplied by the frame's largest axis scale, keeping it round.
 */
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Spinfire.Engine.Physics;

public sealed class CircleCollider2D : Collider2D
{
    private float radius_ = 0.5f;

    public float radius
    {
        get => radius_;
        set
        {
            if (radius_ == value) return;
            radius_ = value;
            ShapeChanged();
        }
    }

    /// <summary>
    /// A scaled radius that is zero, negative or NaN adds no shape.
    /// </summary>
    internal override void BuildShapes(in ShapeFrame frame, List<Shape> shapes) => ColliderShapes.Circle(frame, offset, radius_, density, shapes);
}
