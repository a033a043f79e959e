using System.Numerics;

namespace Spinfire.Engine.Core;

/// <summary>A picture: a texture region with a pivot and a pixels-per-unit scale.</summary>
public sealed class Sprite
{
    public string Name { get; }
    public Texture Texture { get; }
    /// <summary>Region in texture pixels, origin top-left.</summary>
    public Rect Region { get; }
    /// <summary>Pivot in 0..1, (0,0) bottom-left.</summary>
    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }
    /// <summary>Nine-slice borders in pixels: left, bottom, right, top. Zero for plain sprites.</summary>
    public Vector4 Border { get; }

    public Sprite(string name, Texture texture, Rect region, Vector2 pivot, float pixelsPerUnit, Vector4 border = default)
    {
        Name = name; Texture = texture; Region = region; Pivot = pivot; PixelsPerUnit = pixelsPerUnit; Border = border;
    }

    public static Sprite FromTexture(Texture t, float ppu = 100f)
        => new(t.Name, t, new Rect(0, 0, t.Width, t.Height), new Vector2(0.5f, 0.5f), ppu);

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Region.width / PixelsPerUnit, Region.height / PixelsPerUnit);
}
