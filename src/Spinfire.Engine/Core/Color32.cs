namespace Spinfire.Engine.Core;

/// <summary>8-bit RGBA colour as stored in data assets.</summary>
public struct Color32
{
    public byte r, g, b, a;
    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);
}
