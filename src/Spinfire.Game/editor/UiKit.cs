using System.Numerics;
using System.Runtime.CompilerServices;

namespace Spinfire.Game.Editor;

/// <summary>The editor's screens are laid out in code from the game's own button and panel pictures.</summary>
public static class UiKit
{
    [ResourcePath(typeof(Sprite))] public const string ButtonSprite = "Sprites/UI/button";
    [ResourcePath(typeof(Sprite))] public const string PanelSprite = "Sprites/UI/panel";

    public static readonly Color Gold = new(1f, 0.85f, 0.4f, 1f);
    public static readonly Color Ink = new(0.08f, 0.03f, 0.15f, 1f);
    public static readonly Color Dim = new(0.75f, 0.7f, 0.9f, 1f);
    public static readonly Color Good = new(0.35f, 1f, 0.45f, 1f);
    public static readonly Color Bad = new(1f, 0.35f, 0.3f, 1f);
    public static readonly Color Shade = new(0.04f, 0.02f, 0.1f, 0.92f);

    public static Canvas Canvas(string name, int order)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.referenceResolution = new Vector2(1280, 720);
        c.matchWidthOrHeight = 0.5f;
        // The editor's panels sit at the window's edges: at any shape they all stay on screen.
        c.expand = true;
        c.sortingOrder = order;
        c.renderMode = CanvasRenderMode.ScreenSpaceOverlay;
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        return c;
    }

    /// <summary>A rectangle placed from its parent's corner <paramref name="anchor"/> (0..1), with its pivot at the same corner.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchor;
        rt.anchorMax = anchor;
        rt.pivot = anchor;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var rt = Rect(name, parent, anchor, position, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.sprite = Resources.Load<Sprite>(PanelSprite);
        img.type = ImageType.Sliced;
        img.color = color ?? Color.White;
        img.raycastTarget = true;
        return img;
    }

    public static Image Fill(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var rt = Rect(name, parent, anchor, position, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var rt = Rect(name, parent, anchor, position, size);
        var t = rt.GameObject.AddComponent<Text>();
        t.fontSize = fontSize;
        BaseSizes.AddOrUpdate(t, new StrongBox<float>(fontSize));
        Show(t, text);
        t.color = color;
        t.alignment = align;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button in the game's look: the rounded button picture tinted, a dark label on it.</summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, Color tint, Action onClick,
        float fontSize = 22)
    {
        var rt = Rect(name, parent, anchor, position, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.sprite = Resources.Load<Sprite>(ButtonSprite);
        img.type = ImageType.Sliced;
        img.color = tint;
        var b = rt.GameObject.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        var label = Label("Label", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, text, fontSize, Ink);
        Show(label, text);
        label.GameObject.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0.5f);
        return b;
    }

    // The size each label was made with: a longer wording shrinks it, a shorter one gives it back.
    private static readonly ConditionalWeakTable<Text, StrongBox<float>> BaseSizes = new();

    /// <summary>Smallest size a one-line label shrinks to for a long wording (some languages run longer than English).</summary>
    public const float SmallestSize = 12;

    /// <summary>Shows <paramref name="text"/> on a one-line label, smaller when it would not fit its box at the label's own size.</summary>
    public static void Show(Text label, string text)
    {
        label.text = text;
        Fit(label);
    }

    /// <summary>Shrinks a one-line label until its wording fits its box; a little room is left for the window's rounding.</summary>
    public static void Fit(Text label)
    {
        float size = BaseSizes.TryGetValue(label, out var b) ? b.Value : label.fontSize;
        label.fontSize = size;
        if (label.text.Contains('\n', StringComparison.Ordinal) || label.GameObject.GetComponent<RectTransform>() is not { } rt || rt.anchorMin.X != rt.anchorMax.X) return;
        // A label that stretches with its parent has no width of its own here: the text's own fitting keeps it in its box.
        float room = rt.sizeDelta.X * 0.94f - 4;
        while (label.fontSize > SmallestSize && label.preferredWidth > room) label.fontSize -= 1;
    }

    public static Text LabelOf(Button b) => b.GameObject.Transform.GetChild(0).GameObject.GetComponent<Text>()!;

    /// <summary>Letters, digits and spaces typed this frame, for the name entry (the engine's keys, no text input of the platform).</summary>
    public static string Typed(string current, int max, out bool done, out bool cancelled)
    {
        done = Input.GetKeyDown(Key.Return);
        cancelled = Input.GetKeyDown(Key.Escape);
        var s = current;
        if (Input.GetKeyDown(Key.Backspace) && s.Length > 0) s = s[..^1];
        for (var k = Key.A; k <= Key.Z; k++)
            if (Input.GetKeyDown(k) && s.Length < max) s += k.ToString();
        if (Input.GetKeyDown(Key.P) && s.Length < max) s += "P";
        for (var k = Key.Alpha0; k <= Key.Alpha9; k++)
            if (Input.GetKeyDown(k) && s.Length < max) s += (char)('0' + (k - Key.Alpha0));
        if (Input.GetKeyDown(Key.Space) && s.Length < max && s.Length > 0) s += " ";
        return s;
    }
}
