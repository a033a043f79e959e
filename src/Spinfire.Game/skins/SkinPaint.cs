namespace Spinfire.Game.Skins;

/// <summary>How skin colours reach interface images.</summary>
public static class SkinPaint
{
    /// <summary>
    /// Fire colour k goes to image n - 1 - k of the n child images, opaque whatever the colour's alpha.
    /// A child without an image keeps its place in the count.
    /// </summary>
    public static void Fires(Transform container, List<Color32> colors)
    {
        int n = container.ChildCount;
        for (int k = 0; k < n && k < colors.Count; k++)
        {
            var img = container.GetChild(n - 1 - k).GameObject.GetComponent<Image>();
            if (img != null) img.color = Opaque(colors[k]);
        }
    }

    public static void Fires(List<Image> images, List<Color32> colors)
    {
        int n = images.Count;
        for (int k = 0; k < n && k < colors.Count; k++) images[n - 1 - k].color = Opaque(colors[k]);
    }

    public static Color Opaque(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, 1f);
}
