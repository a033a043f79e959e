/*
 * Checks that switching a button with a sprite off and on leaves the current thread's count of
 * allocated bytes unchanged.
 */
using Xunit;

namespace Spinfire.Tests.UI;

/// <summary>Showing and hiding interface elements happens during play (arrows after a slide): it must not allocate.</summary>
public class ShowHideAllocationTests
{
    [Fact]
    public void SwitchingAPicturedButtonOnAndOffAllocatesNothing()
    {
        using var t = TestHost.Empty();
        var canvas = UiKit.Canvas();
        var button = UiKit.Button(canvas.Transform, "Arrow", System.Numerics.Vector2.Zero, new List<string>());
        var tex = Texture.Solid("white", Color.White);
        button.GetComponent<Image>()!.sprite = new Sprite("white", tex, new Rect(0, 0, tex.Width, tex.Height), new System.Numerics.Vector2(0.5f, 0.5f), 100f);
        t.Host.RunFrames(1);
        var go = button.GameObject;
        // These rounds are not measured: they let one-time allocations, such as collections
        // growing to their working size, happen before the count starts.
        for (int i = 0; i < 2000; i++) { go.SetActive(false); go.SetActive(true); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) { go.SetActive(false); go.SetActive(true); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
