using System.Numerics;

namespace Spinfire.Tests.Rendering;

/// <summary>Small builders shared by the drawing and interface tests.</summary>
public static class Scene2D
{
    /// <summary>The font the game ships.</summary>
    public static string FontFile => Path.Combine(TestHost.RepoContent(), "resources", "Fonts", "Comfortaa-Bold.ttf");

    public static Camera Camera(Vector2 position, float size = 5f, string tag = "MainCamera")
    {
        var go = new GameObject("Camera") { Tag = tag };
        go.Transform.LocalPosition = new Vector3(position, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        return cam;
    }

    public static Texture Solid(string name, Color c) => Texture.Solid(name, c);

    /// <summary>A sprite one world unit square (100 px at 100 px per unit), pivot in the middle.</summary>
    public static SpriteRenderer Sprite(Texture tex, Vector2 position, int order = 0)
    {
        var go = new GameObject("Sprite");
        go.Transform.LocalPosition = new Vector3(position, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(tex.Name, tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), tex.Width);
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>Puts the test font where <see cref="Font.Default"/> looks for it.</summary>
    public static void InstallFont(TestHost t)
    {
        var dir = Path.Combine(t.ContentRoot, "resources", "Fonts");
        Directory.CreateDirectory(dir);
        File.Copy(FontFile, Path.Combine(dir, "Comfortaa-Bold.ttf"), overwrite: true);
    }

    public static Vector2 Min(IEnumerable<Vertex> vs) => new(vs.Min(v => v.X), vs.Min(v => v.Y));
    public static Vector2 Max(IEnumerable<Vertex> vs) => new(vs.Max(v => v.X), vs.Max(v => v.Y));
}
