using System.Numerics;

namespace Spinfire.Engine;

public enum Key
{
    None, Escape, P, Space, Return, Backspace, Tab, Left, Right, Up, Down, F1, F2, F3, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
}

public enum InputEventType { PointerDown, PointerUp, PointerMove, KeyDown, KeyUp }

/// <summary>One queued input event. Positions are window pixels, origin top-left.</summary>
public readonly record struct InputEvent(InputEventType Type, float X = 0, float Y = 0, Key Key = Key.None);

/// <summary>
/// This frame's input, built from the events queued since the last frame. A press and a release
/// that land in the same frame count as both a down and an up.
/// </summary>
internal sealed class InputState
{
    private readonly Queue<InputEvent> queue = new();
    public bool PointerDown, PointerHeld, PointerUp;
    public Vector2 PointerPosition;
    public Vector2 PointerDownPosition;
    public Vector2 PointerUpPosition;
    /// <summary>Presses outside this window rectangle (the bars around a framed picture) are dropped.</summary>
    public Rect Picture = new(0, 0, float.MaxValue, float.MaxValue);
    private readonly bool[] keyDown = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keyHeld = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] keyUp = new bool[Enum.GetValues<Key>().Length];

    public void Enqueue(InputEvent e) => queue.Enqueue(e);

    public void BeginFrame()
    {
        PointerDown = false;
        PointerUp = false;
        Array.Clear(keyDown);
        Array.Clear(keyUp);
        while (queue.Count > 0)
        {
            var e = queue.Dequeue();
            switch (e.Type)
            {
                case InputEventType.PointerDown:
                    // A click in the bars is not a click on the game.
                    if (!Picture.Contains(new Vector2(e.X, e.Y))) break;
                    PointerDown = true; PointerHeld = true;
                    PointerPosition = PointerDownPosition = new Vector2(e.X, e.Y);
                    break;
                case InputEventType.PointerUp:
                    PointerUp = true; PointerHeld = false;
                    PointerPosition = PointerUpPosition = new Vector2(e.X, e.Y);
                    break;
                case InputEventType.PointerMove:
                    PointerPosition = new Vector2(e.X, e.Y);
                    break;
                case InputEventType.KeyDown:
                    if (!keyHeld[(int)e.Key]) keyDown[(int)e.Key] = true;
                    keyHeld[(int)e.Key] = true;
                    break;
                case InputEventType.KeyUp:
                    keyUp[(int)e.Key] = true; keyHeld[(int)e.Key] = false;
                    break;
            }
        }
    }

    public bool KeyDown(Key k) => keyDown[(int)k];
    public bool KeyHeld(Key k) => keyHeld[(int)k];
    public bool KeyUp(Key k) => keyUp[(int)k];
}

/// <summary>Game-facing input: the primary pointer (mouse button or touch) and keys.</summary>
public static class Input
{
    private static InputState S => Runtime.Current.InputState;

    /// <summary>The primary pointer went down during this frame.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerDown;
    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerUp;
    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public static Vector2 mousePosition => S.PointerPosition;
    public static bool GetKeyDown(Key key) => S.KeyDown(key);
    public static bool GetKey(Key key) => S.KeyHeld(key);
    public static bool GetKeyUp(Key key) => S.KeyUp(key);
}

/// <summary>The window's drawable size in pixels.</summary>
public static class Screen
{
    public static int width => Runtime.Current.ScreenWidth;
    public static int height => Runtime.Current.ScreenHeight;
}
