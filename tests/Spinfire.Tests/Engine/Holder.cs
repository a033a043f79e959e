/*
 * Gives tests a component whose public fields span numbers, a colour, a vector, nullable
 * references, a list and an enum.
 */
using System.Numerics;

namespace Spinfire.Tests.Engine;

public sealed class Holder : Component
{
    public int count;
    public float speed;
    public Color tint;
    public Vector2 offset;
    public GameObject? target;
    public Probe? probe;
    public Transform? point;
    public List<int> numbers = new();
    public Template? spawn;
    public SwitchMode mode;
}
