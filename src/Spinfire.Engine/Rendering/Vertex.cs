using System.Runtime.InteropServices;

namespace Spinfire.Engine.Rendering;

/// <summary>One vertex in window pixels (origin top-left), with colour and texture coordinates. Same layout as the backend's.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex
{
    public float X, Y;
    public float R, G, B, A;
    public float U, V;

    public Vertex(float x, float y, Color c, float u = 0, float v = 0)
    {
        X = x; Y = y; R = c.r; G = c.g; B = c.b; A = c.a; U = u; V = v;
    }
}
