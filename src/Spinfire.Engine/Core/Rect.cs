/*
 * Stores a corner and a size and computes the far edges on each read, so changing x also moves
 * xMax.
 */
using System.Numerics;

namespace Spinfire.Engine.Core;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and size.</summary>
public struct Rect
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public float xMax => x + width;
    public float yMax => y + height;
    /// <summary>
    /// All four edges count as inside, so touching rectangles both contain a shared edge point.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public override string ToString() => $"({x}, {y}, {width}, {height})";
}
