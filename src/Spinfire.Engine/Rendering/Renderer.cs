using System.Numerics;

namespace Spinfire.Engine.Rendering;

/// <summary>Base of everything drawn in world space; lower orders draw first.</summary>
public abstract class Renderer : Component
{
    public int sortingOrder { get; set; }

    internal int registration;
    // Texture batch of this frame's sort (see RenderSystem): renderers of one order that share a texture draw together.
    internal int batchKey;

    /// <summary>The texture most of this renderer's triangles use; null for untextured geometry.</summary>
    internal virtual Texture? BatchTexture => null;

    protected internal override void OnEnable()
    {
        Runtime.Current.Render.Add(this);
        PrefetchTextures();
    }
    protected internal override void OnDisable() => Runtime.Current.Render.Remove(this);

    /// <summary>World-space box of what this draws now; false when it draws nothing.</summary>
    public bool TryGetWorldBounds(out Vector2 min, out Vector2 max) => GetBounds(out min, out max);

    /// <summary>World-space box of what would be drawn; false when there is nothing to draw.</summary>
    internal virtual bool GetBounds(out Vector2 min, out Vector2 max)
    {
        min = max = default;
        return false;
    }

    internal virtual void Draw(DrawBatch batch, in CameraView view) { }

    /// <summary>Starts decoding the pictures this renderer shows, so they are ready by the time it draws.</summary>
    internal virtual void PrefetchTextures() { }

    /// <summary>
    /// Prefetches <paramref name="t"/> when this renderer is on in a scene: setters call it for pictures given late.
    /// The copy the loader builds to check a template is in no scene, and shows nothing.
    /// </summary>
    private protected void Prefetch(Texture? t)
    {
        if (t != null && IsActiveAndEnabled && GameObject.Scene != null) t.Prefetch();
    }

    /// <summary>Grows a box by a point.</summary>
    internal static void Include(ref Vector2 min, ref Vector2 max, Vector2 p)
    {
        min = Vector2.Min(min, p);
        max = Vector2.Max(max, p);
    }
}
