using System.Numerics;

namespace Spinfire.Game.Level;

/// <summary>
/// Keeps the ghost's split text where it can be read: under the timer in flight, beside the run's time once the
/// level-complete panel is up, and out of sight rather than over a panel's title.
/// </summary>
public sealed class SplitPlacement : Component
{
    /// <summary>The split text's label.</summary>
    public Text? split;
    /// <summary>Where the split stands while the level-complete panel shows (a spot inside that panel).</summary>
    public RectTransform? finishSpot;
    /// <summary>Panel titles the split must never cover.</summary>
    public List<RectTransform> keepClearOf = new();

    private RectTransform? rt;
    private Text? label;
    private RectTransform? area;
    private Vector2 homeMin, homeMax, homePivot, homePosition;
    private bool away;

    protected override void Start()
    {
        label = split;
        rt = split?.GetComponent<RectTransform>();
        area = split?.Transform.Parent?.GameObject.GetComponent<RectTransform>();
        if (rt == null) return;
        homeMin = rt.anchorMin;
        homeMax = rt.anchorMax;
        homePivot = rt.pivot;
        homePosition = rt.anchoredPosition;
    }

    protected override void LateUpdate() => Place();

    /// <summary>Lays the split out for what is on screen now.</summary>
    public void Place()
    {
        if (rt == null || label == null) return;
        bool inPanel = finishSpot != null && finishSpot.GameObject.ActiveInHierarchy && area != null;
        if (inPanel)
        {
            var box = area!.ScreenRect;
            var spot = finishSpot!.ScreenRect;
            if (box.width > 0 && box.height > 0)
            {
                var at = new Vector2((spot.x + spot.width * 0.5f - box.x) / box.width, 1f - (spot.y + spot.height * 0.5f - box.y) / box.height);
                rt.anchorMin = at;
                rt.anchorMax = at;
                rt.pivot = new Vector2(0.5f, 0.5f);
                rt.anchoredPosition = Vector2.Zero;
                away = true;
            }
        }
        else if (away)
        {
            rt.anchorMin = homeMin;
            rt.anchorMax = homeMax;
            rt.pivot = homePivot;
            rt.anchoredPosition = homePosition;
            away = false;
        }
        bool clear = true;
        if (label.text.Length > 0)
        {
            var mine = TextBox(rt.ScreenRect);
            for (int i = 0; i < keepClearOf.Count && clear; i++)
            {
                var t = keepClearOf[i];
                if (t.GameObject.ActiveInHierarchy && Overlap(mine, t.ScreenRect)) clear = false;
            }
        }
        if (label.Enabled != clear) label.Enabled = clear;
    }

    // The part of the label its text covers (the text is centred in a wider box).
    private Rect TextBox(Rect r)
    {
        float scale = r.width / MathF.Max(1f, rt!.sizeDelta.X);
        float w = MathF.Min(r.width, label!.preferredWidth * scale);
        return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
    }

    internal static bool Overlap(Rect a, Rect b)
        => a.width > 0 && b.width > 0 && a.x < b.xMax && b.x < a.xMax && a.y < b.yMax && b.y < a.yMax;
}
