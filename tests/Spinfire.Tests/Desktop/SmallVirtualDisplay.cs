namespace Spinfire.Tests.Desktop;

/// <summary>A screen no larger than the smallest window the game allows.</summary>
public sealed class SmallVirtualDisplay : VirtualDisplay
{
    public SmallVirtualDisplay() : base("800x450")
    {
        if (SkipReason == null && WindowSmokeTests.FindTool("xwininfo") == null) SkipReason = "xwininfo is not installed";
    }
}
