using System.Numerics;
using nkast.Aether.Physics2D.Collision.Shapes;

namespace Spinfire.Engine.Physics;

/// <summary>A chain of segments; with <see cref="loop"/> the last point joins the first.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    private List<Vector2> points_ = new();
    private bool loop_;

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

    public bool loop
    {
        get => loop_;
        set
        {
            if (loop_ == value) return;
            loop_ = value;
            ShapeChanged();
        }
    }

    internal override bool KeepsShapeWhileOff => false;

    internal override void BuildShapes(in ShapeFrame frame, List<Shape> shapes) => ColliderShapes.Chain(frame, offset, points_, loop_, shapes);
}
