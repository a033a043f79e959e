using SDL;
using Spinfire.Desktop;
using Spinfire.Engine;
using Xunit;
using static SDL.SDL3;

namespace Spinfire.Tests.Desktop;

/// <summary>The window's translation of SDL events, fed events as SDL's queue hands them over.</summary>
public class SdlInputTests
{
    private static SDL_Event Button(bool down, float x, byte button = 1, SDL_MouseID? which = null, ulong ns = 0)
    {
        SDL_Event e = default;
        e.button.type = down ? SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN : SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP;
        e.button.which = which ?? (SDL_MouseID)1;
        e.button.button = button;
        e.button.down = down;
        e.button.x = x;
        e.button.y = 100;
        e.button.timestamp = ns;
        return e;
    }

    private static SDL_Event Finger(SDL_EventType type, ulong id, float x)
    {
        SDL_Event e = default;
        e.tfinger.type = type;
        e.tfinger.fingerID = (SDL_FingerID)id;
        e.tfinger.x = x;
        e.tfinger.y = 0.5f;
        return e;
    }

    public static TheoryData<string, SDL_Event[], float[]> Streams => new()
    {
        {
            "two clicks inside one frame",
            new[] { Button(true, 10, ns: 1_000_000), Button(false, 10, ns: 2_000_000), Button(true, 20, ns: 3_000_000), Button(false, 20, ns: 4_000_000) },
            new[] { 10f, 20f }
        },
        {
            "the mouse copy of a touch and other buttons are not the pointer",
            new[] { Button(true, 10, which: SDL_TOUCH_MOUSEID), Button(true, 30, button: 3), Button(true, 40) },
            new[] { 40f }
        },
        {
            "a second finger is ignored until the first lifts",
            new[]
            {
                Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 7, 0.25f), Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 8, 0.5f),
                Finger(SDL_EventType.SDL_EVENT_FINGER_UP, 7, 0.25f), Finger(SDL_EventType.SDL_EVENT_FINGER_DOWN, 8, 0.75f),
            },
            new[] { 320f, 960f }
        },
    };

    [Theory, MemberData(nameof(Streams))]
    public void EveryPressReachesTheGameInOrder(string why, SDL_Event[] events, float[] pressesAtX)
    {
        using var t = TestHost.Empty();
        var input = new SdlInput(t.Runtime) { OutputWidth = 1280, OutputHeight = 720 };
        foreach (var e in events) input.Handle(e);
        t.Host.RunFrames(1);
        Assert.True(pressesAtX.Length == Input.pointerDownCount, why);
        for (int i = 0; i < pressesAtX.Length; i++) Assert.Equal(pressesAtX[i], Input.GetPointerDown(i).Position.X);
        Assert.Equal(pressesAtX.Length, input.PointerPresses);
    }

    [Fact]
    public void PressesKeepSdlsTimes()
    {
        using var t = TestHost.Empty();
        var input = new SdlInput(t.Runtime);
        input.Handle(Button(true, 10, ns: 1_500_000_000));
        input.Handle(Button(false, 10, ns: 1_510_000_000));
        t.Host.RunFrames(1);
        Assert.Equal(1.5, Input.GetPointerDown(0).Time, 9);
    }
}
