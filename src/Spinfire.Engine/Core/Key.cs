namespace Spinfire.Engine.Core;

public enum Key
{
    None, Escape, P, Space, Return, Backspace, Tab, Left, Right, Up, Down, F1, F2, F3, F11, F12,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    LeftShift, RightShift,
    // A gamepad's buttons are keys of their own, so a key the player moves to another action leaves the pad alone.
    PadA, PadB, PadY, PadStart,
    // The editor's: commands held with Ctrl, and Delete for the selection.
    LeftCtrl, RightCtrl, Delete, F5,
    // The pad's other buttons, which the editor gives jobs: west, the shoulders, back.
    PadX, PadL, PadR, PadBack,
    // The triggers, held as the editor's two layers of pad commands.
    PadLT, PadRT,
    // The right stick pressed in: the editor's help.
    PadRS,
}
