using System.Numerics;
using System.Runtime.InteropServices;

namespace Spinfire.Engine;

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

/// <summary>A rectangle in whole pixels, origin top-left.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height);

/// <summary>Where frames are drawn. The engine describes; the backend draws triangles with straight alpha blending.</summary>
public interface IRenderBackend
{
    void BeginFrame(int width, int height);
    /// <summary>Limits drawing to a rectangle (a camera's viewport); null clears the limit.</summary>
    void SetClip(PixelRect? clip);
    void FillRect(PixelRect rect, Color color);
    /// <summary>Triangles, three indices each. A null texture draws plain colour. Textures repeat when <see cref="Texture.Repeat"/>.</summary>
    void DrawGeometry(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices);
    void EndFrame();
}

/// <summary>Collects renderers and canvases and draws them: world cameras by depth, then canvases.</summary>
public sealed class RenderSystem
{
    private readonly Runtime rt;
    internal RenderSystem(Runtime rt) => this.rt = rt;

    public int LastDrawCalls { get; internal set; }

    internal void Draw(IRenderBackend backend, int width, int height) { }
}

/// <summary>An orthographic camera. Its view size is half the visible height in world units.</summary>
public sealed class Camera : Component
{
    public float orthographicSize { get; set; } = 5f;
    public Color backgroundColor { get; set; } = new(0.05f, 0.03f, 0.12f, 1f);
    /// <summary>Viewport in 0..1 of the window, (0,0) bottom-left.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);
    public float depth { get; set; }
    public bool clearColor { get; set; } = true;

    /// <summary>The enabled camera on the object tagged "MainCamera".</summary>
    public static Camera? main => null;

    public Vector2 WorldToScreenPoint(Vector2 world) => world;
    public Vector2 ScreenToWorldPoint(Vector2 screen) => screen;
}

/// <summary>Base of everything drawn in world space; lower orders draw first.</summary>
public abstract class Renderer : Component
{
    public int sortingOrder { get; set; }
}

public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.White;
    public bool flipX { get; set; }
    public bool flipY { get; set; }
}

/// <summary>A straight line through its points.</summary>
public sealed class LineRenderer : Renderer
{
    public List<Vector3> positions { get; set; } = new() { Vector3.Zero, Vector3.Zero };
    public float startWidth { get; set; } = 0.05f;
    public float endWidth { get; set; } = 0.05f;
    public Color startColor { get; set; } = Color.White;
    public Color endColor { get; set; } = Color.White;
    /// <summary>Points are in world space; otherwise in the object's local space.</summary>
    public bool useWorldSpace { get; set; } = true;
    public Texture? texture { get; set; }
    public int positionCount => positions.Count;
    public void SetPosition(int index, Vector3 p) => positions[index] = p;
}

/// <summary>A ribbon left behind the object while it emits.</summary>
public sealed class TrailRenderer : Renderer
{
    /// <summary>Seconds a point of the trail lives.</summary>
    public float time { get; set; } = 0.4f;
    public float startWidth { get; set; } = 0.3f;
    public float endWidth { get; set; }
    public Color startColor { get; set; } = Color.White;
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    public float minVertexDistance { get; set; } = 0.05f;
    public bool emitting { get; set; } = true;
    public Texture? texture { get; set; }
    public void Clear() { }
}

/// <summary>Bursts and streams of sprites with simple motion.</summary>
public sealed class ParticleSystem : Renderer
{
    public Sprite? sprite { get; set; }
    public bool playOnAwake { get; set; }
    public bool loop { get; set; }
    public float duration { get; set; } = 1f;
    /// <summary>Particles emitted at once when played.</summary>
    public int burstCount { get; set; } = 20;
    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime { get; set; }
    public float lifetimeMin { get; set; } = 0.4f;
    public float lifetimeMax { get; set; } = 0.8f;
    public float speedMin { get; set; } = 1f;
    public float speedMax { get; set; } = 3f;
    public float sizeStart { get; set; } = 0.2f;
    public float sizeEnd { get; set; }
    public Color colorStart { get; set; } = Color.White;
    public Color colorEnd { get; set; } = new(1, 1, 1, 0);
    /// <summary>Multiplies the world's gravity.</summary>
    public float gravityModifier { get; set; }
    /// <summary>Emission circle radius.</summary>
    public float shapeRadius { get; set; }
    /// <summary>Spread of directions in degrees around the object's up; 360 for all ways.</summary>
    public float spreadAngle { get; set; } = 360f;
    public float drag { get; set; }
    public bool isPlaying => false;
    public int particleCount => 0;
    public void Play() { }
    public void Stop() { }
    public void Emit(int count) { }
}

/// <summary>A filled wall polygon (concave allowed) with a tiled fill texture and a textured edge.</summary>
public sealed class WallShape : Renderer
{
    /// <summary>Outline in local space, in order; closed.</summary>
    public List<Vector2> points { get; set; } = new();
    public Texture? fillTexture { get; set; }
    /// <summary>World units covered by one tile of the fill texture.</summary>
    public float fillTileSize { get; set; } = 2.56f;
    public Color fillColor { get; set; } = Color.White;
    public Texture? edgeTexture { get; set; }
    public float edgeWidth { get; set; } = 0.25f;
    public Color edgeColor { get; set; } = Color.White;
    /// <summary>Adds a static edge-loop collider along the outline when woken.</summary>
    public bool generateCollider { get; set; } = true;
}

/// <summary>A TrueType font; glyphs are baked into atlases per pixel size on demand.</summary>
public sealed class Font
{
    public string Name { get; }
    private Font(string name) => Name = name;
    public static Font Load(string ttfFile) => new(Path.GetFileNameWithoutExtension(ttfFile));
}
