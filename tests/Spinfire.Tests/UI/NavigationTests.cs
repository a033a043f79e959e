/*
 * Checks which button has the keyboard focus, which one the pointer hovers over and who gets a key
 * press, by reading Runtime.UI after input has gone through the host. All but the screen change
 * test start from Grid and send their keys through Keys. Keys runs a frame after each key, so the
 * next one acts on the focus the last one left. No button has the focus at first, so the first
 * arrow or Tab only picks a starting button.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.UI;

/// <summary>Keyboard focus, hover and the pointer's shape over buttons.</summary>
public class NavigationTests
{
    // A 3x2 grid of buttons around the centre, 300 apart sideways and 200 up and down.
    private static (TestHost t, Dictionary<string, Button> b, List<string> log) Grid()
    {
        // The host passes to the caller, who has to dispose it. A deconstructed tuple cannot be
        // declared with using, so the tests put it in a second variable, _t.
        var t = TestHost.Empty();
        var log = new List<string>();
        var canvas = UiKit.Canvas();
        var b = new Dictionary<string, Button>();
        foreach (var (name, x, y) in new[] { ("TL", -300, 100), ("TM", 0, 100), ("TR", 300, 100), ("BL", -300, -100), ("BM", 0, -100), ("BR", 300, -100) })
            b[name] = UiKit.Button(canvas.Transform, name, new Vector2(x, y), log);
        t.Host.RunFrames(1);
        return (t, b, log);
    }

    private static void Keys(TestHost t, params Key[] keys)
    {
        foreach (var k in keys)
        {
            t.Host.Key(k);
            t.Host.RunFrames(1);
        }
    }

    /// <summary>
    /// The first Down picks TL instead of moving. Down, Down, Right, Up goes TL, BL, BM, TM. Arrows
    /// stop at the edge: a third Right stays on TR, and Left from TL stays on TL. Tab goes along
    /// the rows, so the fourth one reaches BL.
    /// </summary>
    public static TheoryData<Key[], string> Moves => new()
    {
        { [Key.Down], "TL" },
        { [Key.Down, Key.Right], "TM" },
        { [Key.Down, Key.Right, Key.Right, Key.Right], "TR" },
        { [Key.Down, Key.Down], "BL" },
        { [Key.Down, Key.Down, Key.Right, Key.Up], "TM" },
        { [Key.Tab, Key.Tab, Key.Tab, Key.Tab], "BL" },
        { [Key.Tab, Key.Left], "TL" },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void ArrowsMoveToTheNearestButtonThatWayAndTabReads(Key[] keys, string focused)
    {
        var (t, b, _) = Grid();
        using var _t = t;
        Keys(t, keys);
        Assert.Same(b[focused], t.Runtime.UI.FocusedButton);
    }

    [Theory]
    [InlineData(Key.Return)]
    [InlineData(Key.Space)]
    public void ReturnAndSpacePressTheFocusedButton(Key key)
    {
        var (t, _, log) = Grid();
        using var _t = t;
        Keys(t, Key.Down, Key.Right, key);
        Assert.Equal(new[] { "TM" }, log);
        // The flag tells the game that the interface has used this key press; without a focused
        // button it stays false and the key is the game's.
        Assert.True(t.Runtime.UI.ConsumedPressKey);
    }

    [Fact]
    public void WithoutFocusSpaceIsLeftToTheGame()
    {
        var (t, _, log) = Grid();
        using var _t = t;
        Keys(t, Key.Space);
        Assert.Empty(log);
        Assert.False(t.Runtime.UI.ConsumedPressKey);
        Assert.Null(t.Runtime.UI.FocusedButton);
    }

    [Fact]
    public void ButtonsUnderAPanelOrSwitchedOffAreSkippedAndThePriorityStarts()
    {
        var (t, b, log) = Grid();
        using var _t = t;
        // The priority makes BR the first pick in place of TL.
        b["BR"].navigationPriority = 1;
        b["TR"].interactable = false;
        // A panel over the left column takes the clicks there, so the keys may not reach under it.
        var cover = UiKit.Element(b["TL"].Transform.Parent!, "Cover", new Vector2(-300, 0), new Vector2(260, 400));
        cover.GameObject.AddComponent<Image>();
        t.Host.RunFrames(1);
        Keys(t, Key.Down);
        Assert.Same(b["BR"], t.Runtime.UI.FocusedButton);
        // The first Left goes from BR to BM. The second finds only BL, which the cover hides, so
        // the focus stays.
        Keys(t, Key.Left, Key.Left);
        Assert.Same(b["BM"], t.Runtime.UI.FocusedButton);
        Keys(t, Key.Up);
        Assert.Same(b["TM"], t.Runtime.UI.FocusedButton);
        // The buttons still reachable are TM, BM and BR in reading order, so three Tabs go once
        // round and end on TM again.
        Keys(t, Key.Tab, Key.Tab, Key.Tab);
        Assert.Same(b["TM"], t.Runtime.UI.FocusedButton);
        Assert.Empty(log);
    }

    [Fact]
    public void ThePointerTakesOverFromTheKeysAndHoverLightsAButton()
    {
        var (t, b, _) = Grid();
        using var _t = t;
        Keys(t, Key.Down);
        Assert.NotNull(t.Runtime.UI.FocusedButton);
        var over = UiKit.Px(new Vector2(300, -100));
        t.Runtime.PostInput(new InputEvent(InputEventType.PointerMove, over.X, over.Y));
        t.Host.RunFrames(2);
        Assert.Null(t.Runtime.UI.FocusedButton);
        Assert.Same(b["BR"], t.Runtime.UI.HoveredButton);
        Assert.True(t.Runtime.UI.PointerOverButton);
        var g = b["BR"].GetComponent<Image>()!;
        t.Host.Backend = new NullCountingBackend();
        t.Host.RunFrames(1);
        Assert.Equal(b["BR"].highlightedColor, g.tint);
        // The pointer does not move here: a button switched off under a resting pointer must stop
        // counting as hovered by the next frame.
        b["BR"].interactable = false;
        t.Host.RunFrames(1);
        Assert.False(t.Runtime.UI.PointerOverButton);
    }

    [Fact]
    public void AScreenThatGoesAwayPassesTheFocusToTheNextScreensFirstButton()
    {
        var t = TestHost.Empty();
        using var _t = t;
        var log = new List<string>();
        var first = UiKit.Canvas(0, "First");
        var second = UiKit.Canvas(0, "Second");
        var go = UiKit.Button(first.Transform, "Go", new Vector2(0, 0), log);
        var there = UiKit.Button(second.Transform, "There", new Vector2(0, 100), log);
        second.Enabled = false;
        // Return presses Go, the only button on an enabled canvas, and this listener swaps the
        // canvases during the click. No further key is sent, so the focus has to pass to There by
        // itself.
        go.onClick.AddListener(() => { first.Enabled = false; second.Enabled = true; });
        t.Host.RunFrames(1);
        Keys(t, Key.Down, Key.Return);
        t.Host.RunFrames(1);
        Assert.Same(there, t.Runtime.UI.FocusedButton);
    }

    /// <summary>
    /// Accepts each call and draws nothing; the hover test reads the tint from the Image itself.
    /// </summary>
    private sealed class NullCountingBackend : IRenderBackend
    {
        public void BeginFrame(int width, int height) { }
        public void EndFrame() { }
        public void FillRect(PixelRect rect, Color color) { }
        public void SetClip(PixelRect? clip) { }
        public void DrawGeometry(Texture? texture, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) { }
    }
}
