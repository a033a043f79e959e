using System.Numerics;

namespace Spinfire.Engine.Core;

/// <summary>
/// The queue of input events and what the frame that delivered them saw. Events are delivered one by one
/// in the order they came, so every press counts, also when several presses and releases land in one frame.
/// </summary>
internal sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly Queue<InputEvent> queue = new();
    private readonly List<PointerPress> presses = new();
    public bool PointerHeld;
    public bool PointerUp;
    public Vector2 PointerPosition;
    /// <summary>Presses delivered since the runtime started.</summary>
    public int PressTotal;
    /// <summary>Presses outside this window rectangle (the bars around a framed picture) only move the pointer.</summary>
    public Rect Picture = new(0, 0, float.MaxValue, float.MaxValue);
    /// <summary>The pointer travelled a few pixels this frame (a real move, not a stray event).</summary>
    public bool PointerMovedThisFrame;
    /// <summary>A key, pad button or click (in the bars too) went down this frame.</summary>
    public bool AnyDown;
    private Vector2 frameStartPosition;
    private readonly int[] keyDown = new int[KeyCount];
    private readonly bool[] keyHeld = new bool[KeyCount];
    private readonly bool[] keyUp = new bool[KeyCount];

    public void Enqueue(InputEvent e) => queue.Enqueue(e);

    public bool PointerDown => presses.Count > 0;
    public int PressCount => presses.Count;
    public PointerPress Press(int i) => presses[i];

    /// <summary>Forgets the last frame's presses and releases; what is held stays held.</summary>
    public void BeginFrame()
    {
        presses.Clear();
        PointerUp = false;
        PointerMovedThisFrame = false;
        AnyDown = false;
        frameStartPosition = PointerPosition;
        Array.Clear(keyDown);
        Array.Clear(keyUp);
    }

    /// <summary>Events wait to be delivered.</summary>
    public bool HasQueued => queue.Count > 0;

    /// <summary>The next queued event, not yet part of the frame's state.</summary>
    public bool Take(out InputEvent e) => queue.TryDequeue(out e);

    /// <summary>Puts a taken event into this frame's state; a press outside the picture becomes a move.</summary>
    public void Apply(ref InputEvent e)
    {
        if (e.Type is InputEventType.PointerDown or InputEventType.KeyDown) AnyDown = true;
        switch (e.Type)
        {
            case InputEventType.PointerDown when !Picture.Contains(new Vector2(e.X, e.Y)):
                // A click in the bars is not a click on the game.
                PointerPosition = new Vector2(e.X, e.Y);
                e = e with { Type = InputEventType.PointerMove };
                break;
            case InputEventType.PointerDown:
                PointerHeld = true;
                PointerPosition = new Vector2(e.X, e.Y);
                presses.Add(new PointerPress(PointerPosition, e.Time, ++PressTotal));
                break;
            case InputEventType.PointerUp:
                PointerUp = true; PointerHeld = false;
                PointerPosition = new Vector2(e.X, e.Y);
                break;
            case InputEventType.PointerMove:
                PointerPosition = new Vector2(e.X, e.Y);
                if (Vector2.DistanceSquared(PointerPosition, frameStartPosition) > 9f) PointerMovedThisFrame = true;
                break;
            case InputEventType.KeyDown:
                if (!keyHeld[(int)e.Key]) keyDown[(int)e.Key]++;
                keyHeld[(int)e.Key] = true;
                break;
            case InputEventType.KeyUp:
                if (keyHeld[(int)e.Key]) keyUp[(int)e.Key] = true;
                keyHeld[(int)e.Key] = false;
                break;
        }
    }

    public bool KeyDown(Key k) => keyDown[(int)k] > 0;
    public int KeyDownCount(Key k) => keyDown[(int)k];
    public bool KeyHeld(Key k) => keyHeld[(int)k];
    public bool KeyUp(Key k) => keyUp[(int)k];
}

/// <summary>
/// Game-facing input: the primary pointer (mouse button or touch) and keys, as delivered this frame.
/// Several presses can land in one frame; <see cref="pointerDownCount"/> and <see cref="GetPointerDown"/> tell each.
/// </summary>
public static class Input
{
    private static readonly InputState Nothing = new();
    private static InputState S => Runtime.Current.InputCaptured ? Nothing : Runtime.Current.InputState;

    /// <summary>The primary pointer went down during this frame (at least once).</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerDown;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerUp;
    /// <summary>Pointer position in window pixels, origin top-left, after the last event of this frame.</summary>
    public static Vector2 mousePosition => S.PointerPosition;
    /// <summary>How many times the primary pointer went down during this frame.</summary>
    public static int pointerDownCount => S.PressCount;
    /// <summary>The <paramref name="index"/>-th press of this frame, in the order they came.</summary>
    public static PointerPress GetPointerDown(int index) => S.Press(index);
    /// <summary>Presses delivered since the game started; a component that keeps it can tell presses it has not seen.</summary>
    public static int pointerPressTotal => S.PressTotal;
    public static bool GetKeyDown(Key key) => S.KeyDown(key);
    /// <summary>Any key, pad button or click went down this frame.</summary>
    public static bool anyKeyDown => S.AnyDown;
    /// <summary>How many times the key went down during this frame.</summary>
    public static int GetKeyDownCount(Key key) => S.KeyDownCount(key);
    public static bool GetKey(Key key) => S.KeyHeld(key);
    public static bool GetKeyUp(Key key) => S.KeyUp(key);
}
