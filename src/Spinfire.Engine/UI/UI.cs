using System.Numerics;

namespace Spinfire.Engine;

/// <summary>A screen-space interface root scaled from a reference resolution to the window.</summary>
public sealed class Canvas : Component
{
    public Vector2 referenceResolution { get; set; } = new(1280, 720);
    /// <summary>0 scales by width, 1 by height, between blends (logarithmically).</summary>
    public float matchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Higher orders draw on top and get the pointer first.</summary>
    public int sortingOrder { get; set; }
    public float scaleFactor => 1f;
}

/// <summary>Layout of an interface element inside its parent's rectangle, in reference pixels (y up).</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100, 100);
    /// <summary>The element's rectangle in window pixels, origin top-left.</summary>
    public Rect ScreenRect => default;
}

public enum ImageType { Simple, Sliced, Tiled }
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Something drawn on a canvas, tinted by <see cref="color"/>.</summary>
public abstract class Graphic : Component
{
    public Color color { get; set; } = Color.White;
    /// <summary>Takes part in pointer hit-tests.</summary>
    public bool raycastTarget { get; set; } = true;
}

public sealed class Image : Graphic
{
    public Sprite? sprite { get; set; }
    public ImageType type { get; set; } = ImageType.Simple;
    /// <summary>Content name of <see cref="type"/> ("type" names the component in content files).</summary>
    public ImageType imageType { get => type; set => type = value; }
    public bool preserveAspect { get; set; }
}

/// <summary>A text label; its glyphs are rebuilt only when the text or its look changes.</summary>
public sealed class Text : Graphic
{
    public string text { get; set; } = "";
    public Font? font { get; set; }
    public float fontSize { get; set; } = 32f;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public Color outlineColor { get; set; } = new(0, 0, 0, 0);
    public float outlineWidth { get; set; }
}

/// <summary>A button: click handlers run when a press that began on it is released on it.</summary>
public sealed class Button : Component
{
    public bool interactable { get; set; } = true;
    public GameEvent onClick { get; set; } = new();
    /// <summary>Graphic tinted by the button's state; its own when absent.</summary>
    public Graphic? targetGraphic { get; set; }
    public Color normalColor { get; set; } = Color.White;
    public Color pressedColor { get; set; } = new(0.8f, 0.8f, 0.8f, 1f);
    public Color disabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.5f);
}

/// <summary>Runs its handlers the moment the pointer goes down on the element.</summary>
public sealed class PointerDownTrigger : Component
{
    public GameEvent onPointerDown { get; set; } = new();
}

/// <summary>Routes the pointer to the interface: hit-tests canvases top-down at press and release.</summary>
public sealed class UISystem
{
    private readonly Runtime rt;
    internal UISystem(Runtime rt) => this.rt = rt;

    internal void ProcessInput() { }
}
