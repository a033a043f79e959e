using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Spinfire.Engine.Physics;

/// <summary>A closed polygon, convex or not (split into convex parts).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    private List<Vector2> points_ = new();

    /// <summary>Assign a list to reshape the collider; editing the list in place takes effect on the next enable.</summary>
    public List<Vector2> points
    {
        get => points_;
        set
        {
            points_ = value ?? new List<Vector2>();
            ShapeChanged();
        }
    }

    internal override bool KeepsShapeWhileOff => false;

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> shapes) => ColliderShapes.Polygon(frame, offset, points_, density, shapes);
}
