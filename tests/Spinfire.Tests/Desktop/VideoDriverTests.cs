using Xunit;

namespace Spinfire.Tests.Desktop;

/// <summary>The video driver follows the session the game was started in; the player's own choice wins.</summary>
public sealed class VideoDriverTests
{
    public static TheoryData<string, string?> Sessions => new()
    {
        { "DISPLAY=:0", "x11" },
        { "DISPLAY=:0 XDG_RUNTIME_DIR=/run/user/1000", "x11" },
        { "WAYLAND_DISPLAY=wayland-0 DISPLAY=:0 XDG_RUNTIME_DIR=/run/user/1000", "wayland,x11" },
        { "WAYLAND_DISPLAY=wayland-0", "wayland,x11" },
        // The player's variable is SDL's own: nothing is set over it.
        { "SDL_VIDEO_DRIVER=wayland DISPLAY=:0", null },
        { "SDL_VIDEO_DRIVER=x11 WAYLAND_DISPLAY=wayland-0", null },
        // An empty variable names no display.
        { "WAYLAND_DISPLAY= DISPLAY=:1", "x11" },
        { "XDG_RUNTIME_DIR=/run/user/1000", null },
        { "", "x11,kmsdrm" },
    };

    [Theory]
    [MemberData(nameof(Sessions))]
    public void TheSessionPicksTheDriver(string environment, string? drivers)
    {
        var env = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(kv => kv.Split('=', 2)).ToDictionary(kv => kv[0], kv => kv[1]);
        Assert.Equal(drivers, VideoDriver.Choose(name => env.GetValueOrDefault(name)).drivers);
    }
}
