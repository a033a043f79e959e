/*
 * Sends simulated presses, releases and taps to a test host and checks which interface element
 * answers them. Each test builds a canvas with UiKit, gives the input in window pixels worked out
 * by Where or UiKit.Px, and reads the result once a frame has run. Callbacks on buttons and
 * triggers append a name to the test's log list, so its order and length show what was answered.
 * Where drawing matters, a recording backend is put in before the first frame to read back colours
 * and draws.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.UI;

public class PointerTests
{
    // Two buttons 200x100: A centred at (-300, 0), B at (300, 0); "none" is empty canvas.
    private static Vector2 Where(string name) => name switch
    {
        "A" => UiKit.Px(new Vector2(-300, 0)),
        "B" => UiKit.Px(new Vector2(300, 0)),
        _ => UiKit.Px(new Vector2(0, 250)),
    };

    /// <summary>
    /// The columns are press point, release point, whether both fall in one frame, and the names
    /// expected in the log. Pressing A and releasing over B logs neither button.
    /// </summary>
    public static TheoryData<string, string, bool, string[]> Clicks => new()
    {
        { "A", "A", false, new[] { "A" } },
        { "A", "A", true, new[] { "A" } },   // press and release inside one frame
        { "A", "B", false, Array.Empty<string>() },
        { "B", "A", true, Array.Empty<string>() },
        { "none", "A", false, Array.Empty<string>() },
        { "A", "none", false, Array.Empty<string>() },
    };

    [Theory, MemberData(nameof(Clicks))]
    public void ClickNeedsPressAndReleaseOnTheSameButton(string press, string release, bool oneFrame, string[] expected)
    {
        using var t = TestHost.Empty();
        var canvas = UiKit.Canvas();
        var log = new List<string>();
        UiKit.Button(canvas.Transform, "A", new Vector2(-300, 0), log);
        UiKit.Button(canvas.Transform, "B", new Vector2(300, 0), log);
        t.Host.RunFrames(1);

        var p = Where(press);
        var r = Where(release);
        t.Host.Press(p.X, p.Y);
        // Without oneFrame, two frames see the press before the release arrives; with it, both are
        // handled by the single frame below.
        if (!oneFrame) t.Host.RunFrames(2);
        t.Host.Release(r.X, r.Y);
        t.Host.RunFrames(1);
        Assert.Equal(expected, log);
        // Three idle frames must add nothing: a click is logged once, not again on each frame
        // after the release.
        t.Host.RunFrames(3);
        Assert.Equal(expected, log);
    }

    /// <summary>
    /// Steps alternate press and release, starting with a press. "A B B A" is therefore press A,
    /// release B, press B, release A: two mismatched pairs and no click. A sequence needs an even
    /// number of steps, because the test expects the pointer to be up at the end.
    /// </summary>
    public static TheoryData<string, string[]> OneFrameSequences => new()
    {
        { "A A B B", new[] { "A", "B" } },
        { "A A A A A A", new[] { "A", "A", "A" } },
        { "A B B A", Array.Empty<string>() },
        { "A B B B", new[] { "B" } },
        { "none A A none B B", new[] { "B" } },
    };

    /// <summary>Presses and releases that land in one frame are each answered, in order.</summary>
    [Theory, MemberData(nameof(OneFrameSequences))]
    public void EveryClickInOneFrameCounts(string sequence, string[] expected)
    {
        using var t = TestHost.Empty();
        var canvas = UiKit.Canvas();
        var log = new List<string>();
        UiKit.Button(canvas.Transform, "A", new Vector2(-300, 0), log);
        UiKit.Button(canvas.Transform, "B", new Vector2(300, 0), log);
        t.Host.RunFrames(1);
        var steps = sequence.Split(' ');
        for (int i = 0; i < steps.Length; i++)
        {
            var p = Where(steps[i]);
            if (i % 2 == 0) t.Host.Press(p.X, p.Y);
            else t.Host.Release(p.X, p.Y);
        }
        t.Host.RunFrames(1);
        Assert.Equal(expected, log);
        // Presses on empty canvas count too: "none A A none B B" makes three presses but only one
        // click.
        Assert.Equal(steps.Length / 2, Input.pointerDownCount);
        // The last step is a release, so the button reads as up, while the release still shows as
        // having happened in this frame.
        Assert.False(Input.GetMouseButton(0));
        Assert.True(Input.GetMouseButtonUp(0));
        // Press i came from step 2 * i, so in "A B B B" press 1 is step 2, at B. Each press keeps
        // its own position even though they share a frame.
        for (int i = 0; i < steps.Length / 2; i++) Assert.Equal(Where(steps[2 * i]), Input.GetPointerDown(i).Position);
    }

    /// <summary>
    /// The state shows as a factor on the drawn colour: 1 at rest, 0.8 while pressed, 0.6 when not
    /// interactable. The image is made white so that the red drawn is the factor itself.
    /// </summary>
    [Fact]
    public void ButtonTintsItsGraphicByStateAndIgnoresClicksWhenNotInteractable()
    {
        using var t = TestHost.Empty();
        var rec = new RecordingBackend();
        t.Host.Backend = rec;
        var canvas = UiKit.Canvas();
        var log = new List<string>();
        var a = UiKit.Button(canvas.Transform, "A", new Vector2(-300, 0), log);
        var img = a.GetComponent<Image>()!;
        img.color = Color.White;
        // The image has no sprite, so its vertices are looked up under a null texture; one
        // vertex's red is enough to read the tint.
        float Drawn() => rec.VerticesOf(null).First().R;

        t.Host.RunFrames(1);
        Assert.Equal(1f, Drawn());
        var at = Where("A");
        t.Host.Press(at.X, at.Y);
        t.Host.RunFrames(1);
        Assert.Equal(0.8f, Drawn(), 4);
        Assert.Equal(Color.White, img.color); // the state colour does not overwrite the element's own
        t.Host.Release(at.X, at.Y);
        t.Host.RunFrames(1);
        Assert.Equal(1f, Drawn());
        Assert.Equal(new[] { "A" }, log);

        a.interactable = false;
        // The colour is read straight after this call, so the test relies on Tap running the frame
        // that draws it.
        t.Host.Tap(at.X, at.Y);
        Assert.Equal(0.6f, Drawn(), 4);
        Assert.Single(log);

        // losing interactivity while held cancels the click
        a.interactable = true;
        t.Host.Press(at.X, at.Y);
        t.Host.RunFrames(1);
        a.interactable = false;
        // The release lands on the button that was pressed, so only the change of interactable in
        // between can stop the click. The log keeps its one entry from the first click.
        t.Host.Release(at.X, at.Y);
        t.Host.RunFrames(1);
        Assert.Single(log);
    }

    /// <summary>
    /// The log is checked before the release, so the press alone must fire the trigger. The knob
    /// covers x 150 to 250 inside a panel covering -400 to 400; "panel" would also be logged if the
    /// press went on upwards after the knob answered.
    /// </summary>
    [Fact]
    public void PointerDownTriggerFiresOnPressForTheNearestElementOnly()
    {
        using var t = TestHost.Empty();
        var canvas = UiKit.Canvas();
        var log = new List<string>();
        var panel = UiKit.Element(canvas.Transform, "Panel", Vector2.Zero, new Vector2(800, 400));
        panel.GameObject.AddComponent<Image>();
        panel.GameObject.AddComponent<PointerDownTrigger>().onPointerDown.AddListener(() => log.Add("panel"));
        var knob = UiKit.Element(panel.Transform, "Knob", new Vector2(200, 0), new Vector2(100, 100));
        knob.GameObject.AddComponent<Image>();
        knob.GameObject.AddComponent<PointerDownTrigger>().onPointerDown.AddListener(() => log.Add("knob"));
        // a picture on the knob that only decorates: the press lands on it and walks up to the knob
        var deco = UiKit.Element(knob.Transform, "Deco", Vector2.Zero, new Vector2(50, 50));
        deco.GameObject.AddComponent<Image>();

        var k = UiKit.Px(new Vector2(200, 0));
        t.Host.Press(k.X, k.Y);
        t.Host.RunFrames(1);
        Assert.Equal(new[] { "knob" }, log);

        t.Host.Release(k.X, k.Y);
        // x = -200 is on the panel but clear of the knob, so here the panel's own trigger is the
        // nearest one.
        var p = UiKit.Px(new Vector2(-200, 0));
        t.Host.Tap(p.X, p.Y);
        Assert.Equal(new[] { "knob", "panel" }, log);
    }

    public static TheoryData<string> Hidings => new() { "canvas disabled", "canvas inactive", "parent inactive" };

    [Theory, MemberData(nameof(Hidings))]
    public void HiddenInterfaceDrawsNothingAndTakesNoPointer(string how)
    {
        using var t = TestHost.Empty();
        var rec = new RecordingBackend();
        t.Host.Backend = rec;
        var canvas = UiKit.Canvas();
        var log = new List<string>();
        var panel = UiKit.Element(canvas.Transform, "Panel", Vector2.Zero, new Vector2(1280, 720));
        UiKit.Button(panel.Transform, "A", new Vector2(-300, 0), log);
        var at = Where("A");
        t.Host.Tap(at.X, at.Y);
        Assert.True(t.Runtime.UI.PointerOverInterface);
        Assert.NotEmpty(rec.Draws);
        // Resting over it without a press: answered from the frame just drawn.
        t.Runtime.PostInput(new InputEvent(InputEventType.PointerMove, at.X, at.Y));
        t.Host.RunFrames(1);
        Assert.True(t.Runtime.UI.PointerOverInterface);

        switch (how)
        {
            case "canvas disabled": canvas.Enabled = false; break;
            case "canvas inactive": canvas.GameObject.SetActive(false); break;
            default: panel.GameObject.SetActive(false); break;
        }
        // The pointer has not moved since the hover above, so the answer has to change through the
        // hiding alone.
        t.Host.RunFrames(1);
        Assert.False(t.Runtime.UI.PointerOverInterface, "hidden since the last frame was drawn, and still hovered");
        t.Host.Tap(at.X, at.Y);
        // The single entry comes from the tap made while the button was still visible.
        Assert.Single(log);
        Assert.False(t.Runtime.UI.PointerOverInterface);
        Assert.Empty(rec.Draws);
    }

    /// <summary>
    /// Both buttons sit at the canvas centre, window pixel (640, 360), so every tap hits the same
    /// spot and only the stacking rules decide who answers.
    /// </summary>
    [Fact]
    public void TopmostTargetTakesThePointer()
    {
        using var t = TestHost.Empty();
        var log = new List<string>();
        // registered first but sorted above
        var top = UiKit.Canvas(order: 5, name: "Top");
        var bottom = UiKit.Canvas(order: 0, name: "Bottom");
        var over = UiKit.Button(top.Transform, "over", Vector2.Zero, log);
        UiKit.Button(bottom.Transform, "under", Vector2.Zero, log);
        var mid = UiKit.Px(Vector2.Zero);
        t.Host.Tap(mid.X, mid.Y);
        Assert.Equal(new[] { "over" }, log);

        // a graphic that is not a raycast target lets the pointer through
        over.GetComponent<Image>()!.raycastTarget = false;
        t.Host.Tap(mid.X, mid.Y);
        Assert.Equal(new[] { "over", "under" }, log);

        // within one canvas the later sibling is drawn over the earlier one
        UiKit.Button(bottom.Transform, "later", Vector2.Zero, log);
        // The top canvas still lets the pointer through, so only the two siblings on the bottom
        // canvas compete for this tap.
        t.Host.Tap(mid.X, mid.Y);
        Assert.Equal("later", log[^1]);
    }
}
