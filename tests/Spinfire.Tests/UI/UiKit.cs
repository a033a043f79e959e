using System.Numerics;

namespace Spinfire.Tests.UI;

/// <summary>Builds interface trees in code. Positions are reference pixels of a 1280x720 canvas, y up.</summary>
public static class UiKit
{
    public static Canvas Canvas(int order = 0, string name = "Canvas")
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        return c;
    }

    public static RectTransform Element(Transform parent, string name, Vector2 anchoredPosition, Vector2 size,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin ?? new Vector2(0.5f, 0.5f);
        rt.anchorMax = anchorMax ?? rt.anchorMin;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = anchoredPosition;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>A button with an image, centred on <paramref name="at"/> from the canvas centre; clicks are counted into the log.</summary>
    public static Button Button(Transform parent, string name, Vector2 at, List<string> log, Vector2? size = null)
    {
        var rt = Element(parent, name, at, size ?? new Vector2(200, 100));
        var img = rt.GameObject.AddComponent<Image>();
        img.color = new Color(0.2f, 0.4f, 1f);
        var b = rt.GameObject.AddComponent<Button>();
        b.onClick.AddListener(() => log.Add(name));
        return b;
    }

    /// <summary>Window pixel of a canvas point given from the centre, y up, at scale 1.</summary>
    public static Vector2 Px(Vector2 fromCentre) => new(640 + fromCentre.X, 360 - fromCentre.Y);
}
