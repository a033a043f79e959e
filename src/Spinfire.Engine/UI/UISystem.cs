using System.Numerics;

namespace Spinfire.Engine.UI;

/// <summary>
/// Routes the pointer to the interface: hit-tests canvases top-down at press and release. Also keeps the
/// hovered button and the keyboard focus (see UISystem.Navigation.cs).
/// </summary>
public sealed partial class UISystem
{
    private readonly Runtime rt;
    private readonly List<Canvas> canvases = new();
    private readonly List<Button> buttons = new();
    private int registrations;
    private Button? pressed;

    // Walk state, kept in fields so the recursive walks need no closures.
    private DrawBatch? drawTarget;
    private Vector2 probe;
    private Graphic? probeHit;
    private int visitSmallest;

    // Hit-test targets in draw order as the last drawn frame laid them out, for the pointer's hover answer.
    private readonly List<(Graphic graphic, Canvas canvas)> drawnTargets = new();
    private Canvas? drawingCanvas;
    private int drawnFrame = -1, drawnWidth, drawnHeight;

    internal UISystem(Runtime rt) => this.rt = rt;

    /// <summary>
    /// The player's interface scale: text is drawn this much larger than laid out, as far as its box has room
    /// (a label never comes out smaller than at 1). Changing it lays every label out again.
    /// </summary>
    public float TextScale
    {
        get => textScale;
        set => textScale = Math.Clamp(value, 1f, 4f);
    }
    private float textScale = 1f;

    /// <summary>No interface text is drawn with an em smaller than this many window pixels, whatever the window.</summary>
    public int MinTextPixels { get; set; } = 16;

    /// <summary>The pointer is over an interface element this frame (at its last press, when it went down this frame).</summary>
    /// <remarks>Answered when asked: a press is hit-tested against the tree; otherwise the last drawn layout answers.</remarks>
    public bool PointerOverInterface
    {
        get
        {
            var input = rt.InputState;
            if (input.PressCount == 0) return HoverTest(input.PointerPosition, rt.ScreenWidth, rt.ScreenHeight) != null;
            SortCanvases();
            return HitTest(input.Press(input.PressCount - 1).Position, rt.ScreenWidth, rt.ScreenHeight) != null;
        }
    }

    internal void AddCanvas(Canvas c)
    {
        c.registration = ++registrations;
        canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);
    internal void AddButton(Button b) => buttons.Add(b);

    internal void RemoveButton(Button b)
    {
        buttons.Remove(b);
        if (pressed == b) pressed = null;
        if (hovered == b) hovered = null;
        if (focused == b) focused = null;
    }

    /// <summary>Before a frame's events: canvases in hit order.</summary>
    internal void BeginInput() => SortCanvases();

    /// <summary>One pointer event, in its turn: a press arms the button under it, a release over that button clicks it.</summary>
    internal void OnPointerEvent(in InputEvent e)
    {
        int w = rt.ScreenWidth, h = rt.ScreenHeight;
        var at = new Vector2(e.X, e.Y);
        if (e.Type == InputEventType.PointerDown)
        {
            pressed = null;
            var hit = HitTest(at, w, h);
            if (hit == null) return;
            PointerDownTrigger? trigger = null;
            for (var t = hit.Transform; t != null; t = t.Parent)
            {
                var go = t.GameObject;
                trigger ??= Enabled<PointerDownTrigger>(go);
                if (pressed == null && Enabled<Button>(go) is { interactable: true } b) pressed = b;
                if (go.GetComponent<Canvas>() != null) break;
            }
            trigger?.onPointerDown.Invoke();
        }
        else if (e.Type == InputEventType.PointerUp)
        {
            var p = pressed;
            pressed = null;
            if (p == null || !p.interactable || !p.IsActiveAndEnabled) return;
            var hit = HitTest(at, w, h);
            if (hit != null && NearestButton(hit) == p) p.onClick.Invoke();
        }
    }

    /// <summary>
    /// The hit under a pointer that did not press: answered from what the last frame drew, so asking costs no walk
    /// of the interface. Presses and releases are tested against the tree as it is now.
    /// </summary>
    private Graphic? HoverTest(Vector2 screen, int width, int height)
    {
        if (drawnFrame < rt.Clock.FrameCount - 1 || width != drawnWidth || height != drawnHeight)
        {
            SortCanvases();
            return HitTest(screen, width, height);
        }
        for (int i = drawnTargets.Count - 1; i >= 0; i--)
        {
            var (g, c) = drawnTargets[i];
            if (g.raycastTarget && g.IsActiveAndEnabled && c.IsActiveAndEnabled && UILayout.Contains(g.frame, g.rect, screen)) return g;
        }
        return null;
    }

    private static T? Enabled<T>(GameObject go) where T : Component
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T c && c.Enabled && !c.destroyed) return c;
        return null;
    }

    private static Button? NearestButton(Graphic hit)
    {
        for (var t = hit.Transform; t != null; t = t.Parent)
        {
            if (Enabled<Button>(t.GameObject) is { interactable: true } b) return b;
            if (t.GameObject.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    /// <summary>The topmost raycast target under a window point: higher canvases first, then the last drawn.</summary>
    internal Graphic? HitTest(Vector2 screen, int width, int height)
    {
        probe = screen;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            probeHit = null;
            visitSmallest = c.smallestText >= 0 ? c.smallestText : MinTextPixels;
            UILayout.Root(c, width, height, out var m, out var r);
            Visit(c.Transform, m, r, c.ScaleFor(width, height));
            if (probeHit != null)
            {
                var hit = probeHit;
                probeHit = null;
                return hit;
            }
        }
        return null;
    }

    internal void Draw(DrawBatch batch, int width, int height)
    {
        SortCanvases();
        ApplyTints();
        drawTarget = batch;
        drawnTargets.Clear();
        drawnFrame = rt.Clock.FrameCount;
        drawnWidth = width;
        drawnHeight = height;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            drawingCanvas = c;
            visitSmallest = c.smallestText >= 0 ? c.smallestText : MinTextPixels;
            UILayout.Root(c, width, height, out var m, out var r);
            // A canvas inside the picture stays inside it: what slides out of it must not show on the bars.
            batch.SetClip(c.renderMode == CanvasRenderMode.ScreenSpaceCamera ? ClipOf(m, r) : null);
            Visit(c.Transform, m, r, c.ScaleFor(width, height));
        }
        batch.SetClip(null);
        drawTarget = null;
        drawingCanvas = null;
        DrawFocusMark(batch, width, height);
    }

    // Parents before children, siblings in order: the draw order, and (keeping the last) the hit order.
    private void Visit(Transform t, in Matrix3x2 m, in Rect r, float scale)
    {
        var go = t.GameObject;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.Enabled || g.destroyed) continue;
            g.SetFrame(m, r, scale);
            g.smallestText = visitSmallest;
            if (drawTarget != null)
            {
                g.Populate(drawTarget);
                if (g.raycastTarget) drawnTargets.Add((g, drawingCanvas!));
            }
            else if (g.raycastTarget && UILayout.Contains(m, r, probe)) probeHit = g;
        }
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var cgo = child.GameObject;
            // A nested canvas is a root of its own and draws in its own turn.
            if (!cgo.ActiveSelf || cgo.destroyed || cgo.GetComponent<Canvas>() != null) continue;
            UILayout.Child(child, m, r, scale, out var cm, out var cr);
            Visit(child, cm, cr, scale);
        }
    }

    private static PixelRect ClipOf(in Matrix3x2 m, in Rect r)
    {
        int x0 = (int)MathF.Round(m.M31 + r.x), y0 = (int)MathF.Round(m.M32 + r.y);
        return new PixelRect(x0, y0, (int)MathF.Round(m.M31 + r.xMax) - x0, (int)MathF.Round(m.M32 + r.yMax) - y0);
    }

    private void ApplyTints()
    {
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            var g = b.Target;
            if (g == null) continue;
            g.tint = !b.interactable ? b.disabledColor : b == pressed ? b.pressedColor
                : b == hovered || b == focused ? b.highlightedColor : b.normalColor;
        }
    }

    private void SortCanvases()
    {
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && (c.sortingOrder < canvases[j].sortingOrder
                              || (c.sortingOrder == canvases[j].sortingOrder && c.registration < canvases[j].registration)))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }
}
