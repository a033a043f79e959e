namespace Spinfire.Tests.Desktop;

/// <summary>A screen big enough for every window shape the tests try.</summary>
public sealed class LargeVirtualDisplay : VirtualDisplay
{
    public LargeVirtualDisplay() : base("2560x1440")
    {
        foreach (var tool in new[] { "xwininfo", "xprop" })
            if (SkipReason == null && WindowSmokeTests.FindTool(tool) == null) SkipReason = $"{tool} is not installed";
    }
}
