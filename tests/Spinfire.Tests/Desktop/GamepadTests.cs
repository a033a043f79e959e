/*
 * Feeds raw axis values to GamepadInput and reads the outcome back through the static Input. One
 * host frame runs after each sample, so the key state depends on the order of the samples and not
 * just on the last one. Buttons are checked straight through KeyFor, without a host.
 */
using SDL;
using Xunit;

namespace Spinfire.Tests.Desktop;

/// <summary>The gamepad's buttons arrive as keys of their own; the stick presses an arrow once per push.</summary>
public class GamepadTests
{
    /// <summary>
    /// A full push is about 32767, so half is about 16384 and a third about 10922. 12000 lies
    /// between: it keeps an arrow that -20000 pressed, yet presses nothing from rest, and -5000
    /// lets go.
    /// </summary>
    public static TheoryData<short[], Key[]> Sticks => new()
    {
        { [-20000], [Key.Left] },
        { [-20000, -12000], [Key.Left] },
        { [-20000, -5000], [] },
        { [-20000, 20000], [Key.Right] },
        { [12000], [] },
        { [20000, 30000, 25000], [Key.Right] },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void TheStickHoldsAnArrowPastHalfWayAndLetsGoBelowAThird(short[] values, Key[] held)
    {
        using var t = TestHost.Empty();
        using var pads = new GamepadInput(t.Runtime);
        int downs = 0;
        foreach (var v in values)
        {
            pads.Axis(default, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX, v);
            t.Host.RunFrames(1);
            // Counted after every frame, so a press repeated for 20000, 30000 and 25000 would make
            // 3 and break the bound of 2. The swing from -20000 to 20000 needs that 2, one press
            // for each side.
            if (Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.Right)) downs++;
        }
        var now = new[] { Key.Left, Key.Right }.Where(Input.GetKey).ToArray();
        Assert.Equal(held, now);
        Assert.True(downs <= 2, "one push of the stick is one key press");
    }

    public static TheoryData<short[], bool> Triggers => new()
    {
        { [20000], true },
        { [20000, 12000], true },
        { [20000, 5000], false },
        { [12000], false },
        { [0, 32767, 0, 32767], true },
    };

    [Theory]
    [MemberData(nameof(Triggers))]
    public void A_trigger_is_a_key_held_past_half_way_and_let_go_below_a_third(short[] values, bool held)
    {
        using var t = TestHost.Empty();
        using var pads = new GamepadInput(t.Runtime);
        foreach (var v in values)
        {
            pads.Axis(default, SDL_GamepadAxis.SDL_GAMEPAD_AXIS_RIGHT_TRIGGER, v);
            t.Host.RunFrames(1);
        }
        Assert.Equal(held, Input.GetKey(Key.PadRT));
        // Catches the right trigger's axis pressing the left trigger's key.
        Assert.False(Input.GetKey(Key.PadLT));
    }

    /// <summary>
    /// The guide button maps to Key.None, so it presses no key; the d-pad shares Key.Left with the
    /// stick.
    /// </summary>
    [Theory]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, Key.PadA)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, Key.PadB)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, Key.PadStart)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, Key.PadY)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT, Key.Left)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER, Key.PadL)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK, Key.PadBack)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_STICK, Key.PadRS)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_GUIDE, Key.None)]
    public void ButtonsSpeakAsKeys(SDL_GamepadButton button, Key key) => Assert.Equal(key, GamepadInput.KeyFor(button));
}
