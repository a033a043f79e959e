using System.Numerics;

namespace Spinfire.Engine.UI;

// Keyboard and gamepad reach every button: arrows move the focus to the nearest button that way, Tab walks
// them in reading order, Return or Space presses the focused one. A button counts only where a click at its
// centre would land on it, so buttons under a panel or off screen are skipped without any marking.
public sealed partial class UISystem
{
    private Button? hovered;
    private Button? focused;
    // Set by a navigation key, cleared by the pointer: the focus mark shows only for a player on the keys.
    private bool keyboardMode;
    private readonly List<Button> candidates = new();
    private readonly List<Vector2> candidateCentres = new();
    private Scene? focusScene;
    private Scene? padFocusScene;
    private float scanClock;

    /// <summary>The button under the pointer, if any.</summary>
    public Button? HoveredButton => hovered;

    /// <summary>The button holding the keyboard focus, if any.</summary>
    public Button? FocusedButton => focused;

    /// <summary>True while the pointer is over a button that can be pressed (the host shows a hand).</summary>
    public bool PointerOverButton => hovered != null && hovered.interactable;

    /// <summary>Return, Space or the pad's A pressed the focused button this frame; game code leaves that key alone.</summary>
    public bool ConsumedPressKey { get; private set; }

    /// <summary>A screen waits for a key of the player's choice: no key moves the focus or presses a button meanwhile.</summary>
    public bool KeysCaptured { get; set; }

    /// <summary>Forgets the press in progress, so its release clicks nothing (a swipe took it over).</summary>
    public void CancelPress() => pressed = null;

    /// <summary>
    /// In this scene the pad's A with nothing focused picks the first button, as Return does: a menu has no
    /// ball for A to push, and a pad player has no other way to start.
    /// </summary>
    public void LetPadTakeFocus(Scene? scene) => padFocusScene = scene;

    /// <summary>
    /// One-switch menus: above zero, the focus moves on to the next button by itself every that many seconds of
    /// real time, and <see cref="ScanPressKey"/> presses the focused one. The game turns it off where the key
    /// has another job (a level in play).
    /// </summary>
    public float ScanSeconds { get; set; }
    public Key ScanPressKey { get; set; } = Key.Space;
    public bool Scanning => ScanSeconds > 0f;

    /// <summary>Gives the focus to a button (or none) as if the player had moved to it.</summary>
    public void Focus(Button? b)
    {
        focused = b;
        keyboardMode = b != null;
    }

    /// <summary>After a frame's events: the hovered button, then the keys' focus.</summary>
    internal void EndInput()
    {
        int w = rt.ScreenWidth, h = rt.ScreenHeight;
        var input = rt.InputState;
        // Answered from the last drawn layout, so a resting pointer costs no walk of the interface. With
        // nothing drawn (headless runs) only a moving or pressing pointer walks it: hover only tints.
        bool drawn = drawnFrame >= rt.Clock.FrameCount - 1 && w == drawnWidth && h == drawnHeight;
        if (drawn || input.PointerMovedThisFrame || input.PointerDown)
        {
            var over = HoverTest(input.PointerPosition, w, h);
            hovered = over == null ? null : NearestButton(over);
        }
        else if (hovered != null && !hovered.IsActiveAndEnabled) hovered = null;
        Navigate(w, h);
    }

    private void Navigate(int w, int h)
    {
        var input = rt.InputState;
        ConsumedPressKey = false;
        bool newScene = rt.Scenes.Active != focusScene;
        // A new scene starts without focus: in a level Space belongs to the ball until the player picks a button.
        if (input.PointerDown || input.PointerMovedThisFrame || newScene)
        {
            focusScene = rt.Scenes.Active;
            keyboardMode = false;
            focused = null;
        }
        if (focused != null && (!focused.IsActiveAndEnabled || !focused.interactable || !OnLiveCanvas(focused))) focused = null;
        if (KeysCaptured) return;

        int dx = 0, dy = 0;
        bool sideKeysTaken = keyboardMode && focused != null && focused.takesSideKeys;
        if (input.KeyDown(Key.Left) && !sideKeysTaken) dx = -1;
        else if (input.KeyDown(Key.Right) && !sideKeysTaken) dx = 1;
        else if (input.KeyDown(Key.Up)) dy = -1;
        else if (input.KeyDown(Key.Down)) dy = 1;
        bool tab = input.KeyDown(Key.Tab);
        bool back = tab && (input.KeyHeld(Key.LeftShift) || input.KeyHeld(Key.RightShift));
        bool press = input.KeyDown(Key.Return) || input.KeyDown(Key.Space) || input.KeyDown(Key.PadA) || Scanning && input.KeyDown(ScanPressKey);

        // A new scene's game code says first whether the walk goes on there.
        if (Scanning && newScene) scanClock = 0f;
        else if (Scanning && !press && !(dx != 0 || dy != 0 || tab))
        {
            scanClock += rt.Clock.UnscaledDeltaTime;
            if (scanClock >= ScanSeconds || focused == null)
            {
                scanClock = focused == null ? 0f : scanClock - ScanSeconds;
                GatherCandidates(w, h);
                keyboardMode = true;
                focused = focused == null || !candidates.Contains(focused) ? First() : Step(1);
                return;
            }
        }
        else scanClock = 0f;

        if (dx != 0 || dy != 0 || tab)
        {
            keyboardMode = true;
            GatherCandidates(w, h);
            if (focused == null || !candidates.Contains(focused)) focused = First();
            else if (tab) focused = Step(back ? -1 : 1);
            else focused = Toward(dx, dy) ?? focused;
            return;
        }
        if (keyboardMode && focused == null && !Scanning)
        {
            // The screen changed under a player on the keys: carry on from the new screen's first button.
            GatherCandidates(w, h);
            focused = First();
        }
        if (press && focused != null && keyboardMode)
        {
            ConsumedPressKey = true;
            var b = focused;
            b.onClick.Invoke();
        }
        else if (focused == null && (input.KeyDown(Key.Return) || (input.KeyDown(Key.PadA) && padFocusScene != null && rt.Scenes.Active == padFocusScene)))
        {
            keyboardMode = true;
            GatherCandidates(w, h);
            focused = First();
        }
    }

    private static bool OnLiveCanvas(Button b)
    {
        for (var t = b.Transform; t != null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<Canvas>();
            if (c != null) return c.IsActiveAndEnabled;
        }
        return false;
    }

    private void GatherCandidates(int w, int h)
    {
        candidates.Clear();
        candidateCentres.Clear();
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (!b.interactable || !b.IsActiveAndEnabled || !b.navigable || !OnLiveCanvas(b)) continue;
            if (!UILayout.Resolve(b.Transform, w, h, out var m, out var r, out _)) continue;
            var centre = Vector2.Transform(new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f), m);
            if (centre.X < 0 || centre.Y < 0 || centre.X > w || centre.Y > h) continue;
            var hit = HitTest(centre, w, h);
            if (hit == null || NearestButton(hit) != b) continue;
            // Reading order: rows top to bottom (a row is 24 pixels tall), then left to right.
            int at = candidates.Count;
            while (at > 0 && Before(centre, candidateCentres[at - 1])) at--;
            candidates.Insert(at, b);
            candidateCentres.Insert(at, centre);
        }
    }

    private static bool Before(Vector2 a, Vector2 b)
    {
        if (MathF.Abs(a.Y - b.Y) > 24f) return a.Y < b.Y;
        return a.X < b.X;
    }

    private Button? First()
    {
        Button? best = null;
        for (int i = 0; i < candidates.Count; i++)
            if (best == null || candidates[i].navigationPriority > best.navigationPriority) best = candidates[i];
        return best;
    }

    private Button? Step(int by)
    {
        int i = candidates.IndexOf(focused!);
        int n = candidates.Count;
        return candidates[((i + by) % n + n) % n];
    }

    private Button? Toward(int dx, int dy)
    {
        int from = candidates.IndexOf(focused!);
        var c = candidateCentres[from];
        var dir = new Vector2(dx, dy);
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (i == from) continue;
            var d = candidateCentres[i] - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dx != 0 ? d.Y : d.X);
            // Straight ahead beats diagonal: sideways distance weighs double.
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = candidates[i]; }
        }
        return best;
    }

    private void DrawFocusMark(DrawBatch batch, int w, int h)
    {
        var b = focused;
        if (b == null || !keyboardMode || !b.IsActiveAndEnabled) return;
        if (!UILayout.Resolve(b.Transform, w, h, out var m, out var r, out float scale)) return;
        var box = UILayout.Bounds(m, r);
        float pulse = 0.75f + 0.25f * MathF.Sin((float)rt.Clock.RealTime * 6f);
        float gap = 7f * scale, line = MathF.Max(2f, 4f * scale);
        var glow = new Color(0.35f, 0.95f, 1f, 0.35f * pulse);
        var core = new Color(0.85f, 1f, 1f, pulse);
        Frame(batch, box, gap + line, line * 2f, glow);
        Frame(batch, box, gap, line, core);
    }

    private static void Frame(DrawBatch batch, Rect box, float outset, float thickness, Color c)
    {
        float x0 = box.x - outset, y0 = box.y - outset, x1 = box.xMax + outset, y1 = box.yMax + outset;
        Bar(batch, x0, y0, x1, y0 + thickness, c);
        Bar(batch, x0, y1 - thickness, x1, y1, c);
        Bar(batch, x0, y0 + thickness, x0 + thickness, y1 - thickness, c);
        Bar(batch, x1 - thickness, y0 + thickness, x1, y1 - thickness, c);
    }

    private static void Bar(DrawBatch batch, float x0, float y0, float x1, float y1, Color c)
        => batch.Quad(null, new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1), c, 0, 0, 1, 1);
}
