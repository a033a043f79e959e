/*
 * Checks how the picture adapts to the window's shape: CameraScreenResolution keeps a camera's
 * width or height, ScaleForDevice shrinks a tagged root on narrow screens, and ForceCameraRatio
 * with CameraRatio fits a 16:9 viewport and fills the rest with bars. WithCamera builds the host
 * and the main camera for the tests, except the one that calls CameraRatio.Fit directly.
 * Components do their work while frames run, so a test sets their fields, runs a frame, and only
 * then reads results or resizes the window. Rgb reads drawn pixels where numbers on the camera
 * would not prove what is seen.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Game;

public class ScreenAdaptationTests
{
    /// <summary>
    /// The screen size is set before the camera exists, so its components start with the window
    /// under test. Without a given place the camera stands at (0, 0, -10), where size 5 shows
    /// heights from -5 to 5. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (TestHost t, Camera cam) WithCamera(int width, int height, float size = 5f, Vector3? at = null)
    {
        var t = TestHost.Empty();
        t.Runtime.SetScreenSize(width, height);
        var go = new GameObject("Main Camera") { Tag = "MainCamera" };
        go.Transform.LocalPosition = at ?? new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.orthographicSize = size;
        return (t, cam);
    }

    /// <summary>
    /// At 1280x720 a size of 5 gives a half width of 5 * 16 / 9 = 8.8889, so the starting edges lie
    /// at 5 and -5 vertically and at 8.8889 and -8.8889 sideways. The value 1 of adaptPosition
    /// holds the top edge when the width is kept, and the right edge when the height is kept.
    /// </summary>
    public static TheoryData<bool, int, float, float> GrowingAspect => new()
    {
        // maintainWidth, adaptPosition, the edge that stays put, where it is
        { true, 1, +1, 5f },   // top edge
        { true, 0, 0, 0f },    // centre
        { true, -1, -1, -5f }, // bottom edge
        { false, 1, +1, 5f * 16f / 9f },  // right edge
        { false, -1, -1, -5f * 16f / 9f }, // left edge
    };

    [Theory, MemberData(nameof(GrowingAspect))]
    public void AWiderWindowKeepsTheWidthAndHoldsOneEdge(bool maintainWidth, int adapt, float edge, float where)
    {
        var (t, cam) = WithCamera(1280, 720);
        using var _ = t;
        var csr = cam.GameObject.AddComponent<CameraScreenResolution>();
        csr.maintainWidth = maintainWidth;
        csr.adaptPosition = adapt;
        // These frames must run before the resize: defaultWidth, a half width, is taken from the
        // first window shape.
        t.Host.RunFrames(2);
        Assert.Equal(5f * 16f / 9f, csr.defaultWidth, 4);

        t.Runtime.SetScreenSize(1920, 720); // aspect 2.67 instead of 1.78
        t.Host.RunFrames(1);
        var p = cam.Transform.Position;
        float halfW = cam.orthographicSize * cam.aspect;
        if (maintainWidth)
        {
            Assert.Equal(5f * 16f / 9f, halfW, 4); // the width stays
            Assert.True(cam.orthographicSize < 5f);
            // With the width kept, the size falls to 8.8889 / 2.6667 = 3.3333. For the top edge to
            // stay at 5, the camera has to rise to 1.6667.
            Assert.Equal(where, edge == 0 ? p.Y : p.Y + edge * cam.orthographicSize, 4);
        }
        else
        {
            Assert.Equal(5f, cam.orthographicSize, 4); // the height stays
            // With the height kept, the half width grows to 5 * 2.6667 = 13.3333. For the right
            // edge to stay at 8.8889, the camera has to move to X = -4.4444.
            Assert.Equal(where, p.X + edge * halfW, 4);
        }
        Assert.Equal(-10f, p.Z);

        // Back to the first shape: size and place as at start.
        t.Runtime.SetScreenSize(1280, 720);
        // Returning to the first shape must restore size and place, which would fail if each
        // resize built on the result of the one before.
        t.Host.RunFrames(1);
        Assert.Equal(5f, cam.orthographicSize, 4);
        Assert.Equal(new Vector3(0, 0, -10), cam.Transform.Position);
    }

    /// <summary>
    /// The factor is the window's aspect over the reference's, 1560 / 720 = 2.1667. For 1920x1080
    /// that is 1.7778 / 2.1667 = 0.8205.
    /// </summary>
    public static TheoryData<int, int, float, bool> DeviceShapes => new()
    {
        { 1560, 720, 1f, false },         // the reference itself: a == b
        { 1920, 1080, 0.8205128f, true }, // 16:9 is narrower
        { 2340, 1080, 1f, false },        // same shape as the reference
        { 2560, 1080, 1.0940171f, false }, // wider: left alone
    };

    [Theory, MemberData(nameof(DeviceShapes))]
    public void ScaleForDeviceShrinksOnlyNarrowerScreens(int width, int height, float factor, bool shrinks)
    {
        var (t, _) = WithCamera(width, height);
        using var __ = t;
        var go = new GameObject("root") { Tag = Tags.ScaleForDevice };
        // A starting scale other than 1 tells a root that was left alone from one that was set to
        // a factor of 1.
        go.Transform.LocalScale = new Vector3(2, 2, 1);
        var sfd = go.AddComponent<ScaleForDevice>();
        t.Host.RunFrames(1);
        Assert.Equal(factor, sfd.resoulutionFactor, 4);
        // Shrinking replaces the scale instead of multiplying it: at 1920x1080 the root ends at
        // 0.8205, not at 2 * 0.8205.
        var expected = shrinks ? new Vector3(factor, factor, 1) : new Vector3(2, 2, 1);
        Assert.Equal(expected.X, go.Transform.LocalScale.X, 4);
        Assert.Equal(expected.Y, go.Transform.LocalScale.Y, 4);
    }

    /// <summary>
    /// In 2340x1080 a 16:9 picture is 1920 wide, 0.8205 of the window, which leaves 0.1795: half of
    /// it on the left when centred, all of it when anchored right. In 1024x768 the picture is 576
    /// high, or 0.75. The rectangle's y counts from the bottom, so the top anchor gives y = 0.25.
    /// </summary>
    public static TheoryData<int, int, CameraAnchor, float, float, float, float> RatioCases => new()
    {
        { 2340, 1080, CameraAnchor.Center, 0.0897f, 0f, 0.8205f, 1f },   // bars left and right
        { 1024, 768, CameraAnchor.Center, 0f, 0.125f, 1f, 0.75f },       // bars above and below
        { 1920, 1080, CameraAnchor.Center, 0f, 0f, 1f, 1f },             // no bars
        { 2340, 1080, CameraAnchor.Top, 0.0897f, 0f, 0.8205f, 1f },      // top anchor moves nothing sideways
        { 1024, 768, CameraAnchor.Top, 0f, 0.25f, 1f, 0.75f },           // bars only below
        { 1920, 1080, CameraAnchor.Top, 0f, 0f, 1f, 1f },
        { 1024, 768, CameraAnchor.BottomLeft, 0f, 0f, 1f, 0.75f },
        { 2340, 1080, CameraAnchor.Right, 0.1795f, 0f, 0.8205f, 1f },
    };

    [Theory, MemberData(nameof(RatioCases))]
    public void TheViewportFitsSixteenByNineInsideTheWindow(int width, int height, CameraAnchor anchor, float x, float y, float w, float h)
    {
        var (t, cam) = WithCamera(width, height);
        using var _ = t;
        var force = cam.GameObject.AddComponent<ForceCameraRatio>();
        force.createCameraForLetterBoxRendering = false;
        // The frame fills the cameras list, which is why the anchor can only be set afterwards and
        // the ratios are then calculated again by hand.
        t.Host.RunFrames(1);
        force.cameras![0].anchor = anchor;
        force.CalculateAndSetAllCameraRatios();
        var r = cam.rect;
        Assert.Equal((x, y, w, h), (MathF.Round(r.x, 4), MathF.Round(r.y, 4), MathF.Round(r.width, 4), MathF.Round(r.height, 4)));
    }

    [Fact]
    public void AViewportThatIsNotTheWholeWindowIsFittedInsideItself()
    {
        // Inside the right half of the window: the fit keeps the half's width, centred on its height.
        var r = CameraRatio.Fit(new Rect(0.5f, 0, 0.5f, 1), new Vector2(0.5f, 0.5f), 1f, 1f, false);
        // The two numbers are inverses of each other. The height becomes the width times the
        // second one, 0.5 * 0.5 = 0.25, and centring it gives y = (1 - 0.25) / 2 = 0.375.
        var half = CameraRatio.Fit(new Rect(0.5f, 0, 0.5f, 1), new Vector2(0.5f, 0.5f), 2f, 0.5f, false);
        Assert.Equal((0.5f, 0.25f, 0.5f, 0.5f), (r.x, r.y, r.width, r.height));
        Assert.Equal((0.5f, 0.375f, 0.5f, 0.25f), (half.x, half.y, half.width, half.height));
    }

    [Fact]
    public void TheBarCameraClearsTheWindowDrawsNothingAndTheRatioFollowsAResize()
    {
        var (t, cam) = WithCamera(1000, 1000);
        using var _ = t;
        var force = cam.GameObject.AddComponent<ForceCameraRatio>();
        force.letterBoxCameraColor = new Color(0.2f, 0.1f, 0.3f, 1f);
        var sprite = new GameObject("dot").AddComponent<SpriteRenderer>();
        // The texture is 4 by 4 pixels with four bytes each, hence 64 bytes; all at 255 they make
        // an opaque white square at the centre of the view.
        sprite.sprite = Sprite.FromTexture(new Texture("white", 4, 4, Enumerable.Repeat((byte)255, 64).ToArray()), 4f);
        t.Host.RunFrames(1);
        var bars = force.letterBoxCamera!;
        Assert.Equal((ForceCameraRatio.LetterBoxDepth, 0, "Letter Box Camera"), (bars.depth, bars.cullingMask, bars.GameObject.Name));
        // A 16:9 picture in a square window takes 9 / 16 = 0.5625 of the height, so each bar is
        // about 219 of the 1000 pixels high.
        Assert.Equal(0.5625f, cam.rect.height, 4);

        var backend = new SoftwareRenderBackend();
        t.Host.Backend = backend;
        t.Host.RunFrames(1);
        // Row 50 lies well inside a bar. The colour's parts times 255 are 51, 25.5 and 76.5, and
        // the halves come out as 26 and 76.
        Assert.Equal((51, 26, 76), Rgb(backend, 500, 50)); // a bar
        Assert.Equal((255, 255, 255), Rgb(backend, 500, 500)); // the dot, drawn once, by the game's camera

        // Live resize to a wide window: the bars move to the sides.
        t.Runtime.SetScreenSize(2560, 1080);
        // The colour is changed after the bar camera was made, so the black pixel below also shows
        // that the new colour reaches it.
        force.letterBoxCameraColor = new Color(0, 0, 0, 1);
        t.Host.RunFrames(1);
        // 16:9 at a height of 1080 is 1920 of 2560 pixels wide, 0.75, with a 320 pixel bar on each
        // side; x = 100 falls in the left one.
        Assert.Equal(0.75f, cam.rect.width, 3);
        Assert.Equal(1f, cam.rect.height, 4);
        Assert.Equal((0, 0, 0), Rgb(backend, 100, 540));
    }

    [Fact]
    public void ACameraAtTheBarDepthIsReportedOnceAtStart()
    {
        var (t, cam) = WithCamera(1024, 768);
        using var _ = t;
        cam.depth = -100f;
        cam.GameObject.AddComponent<ForceCameraRatio>();
        // Many frames are run because the message must come once, not once per frame; the
        // comparison below fails on a second copy.
        t.Host.RunFrames(30);
        var warnings = t.Host.LogLines.Where(l => l.Contains("depth of -100", StringComparison.Ordinal)).ToList();
        Assert.Equal(new[] { "[Error] Main Camera has a depth of -100 and may conflict with the Letter Box Camera in Forced Camera Ratio!" }, warnings);
    }

    [Fact]
    public void ASecondForcedRatioLeavesTheFirstOnesBarsAlone()
    {
        var (t, cam) = WithCamera(1024, 768);
        using var _ = t;
        cam.GameObject.AddComponent<ForceCameraRatio>();
        t.Host.RunFrames(1);
        // The second component starts a frame later, when the first one's bar camera already
        // exists. Taking that camera for one of the game's would add it to the list and bring up
        // the depth message.
        var second = new GameObject("Second").AddComponent<ForceCameraRatio>();
        t.Host.RunFrames(1);
        Assert.Equal(new[] { cam }, second.GetCameras().Select(c => c.camera));
        Assert.DoesNotContain(t.Host.LogLines, l => l.Contains("depth of -100", StringComparison.Ordinal));
    }

    [Fact]
    public void AnchorsAndLookupsOfTheHandledCameras()
    {
        var (t, cam) = WithCamera(1024, 768);
        using var _ = t;
        var force = cam.GameObject.AddComponent<ForceCameraRatio>();
        Assert.Empty(force.GetCameras()); // before start: an empty list, made on demand
        t.Host.RunFrames(1);
        Assert.Same(cam, force.GetCameras().Single().camera);
        Assert.Null(force.GetCameraRatioByCamera(force.letterBoxCamera!)); // made after the list was built

        force.listenForWindowChanges = false;
        force.SetCameraAnchor(cam, new Vector2(0.5f, 0f));
        force.cameras![0].CalculateAndSetCameraRatio(4f / 3f, 3f / 4f, false);
        Assert.Equal(0f, cam.rect.y, 4); // the anchor given by hand holds until the next full pass
        // A full pass takes the anchor from the enum again, here the centre: (1 - 0.75) / 2 =
        // 0.125 replaces the 0 set by hand.
        force.CalculateAndSetAllCameraRatios();
        Assert.Equal(0.125f, cam.rect.y, 4);

        var ratio = new CameraRatio();
        ratio.SetAnchorBasedOnEnum(CameraAnchor.TopRight);
        // A value outside the enum must leave the anchor as it was, so the top right corner set
        // just before still stands.
        ratio.SetAnchorBasedOnEnum((CameraAnchor)42);
        Assert.Equal(new Vector2(1, 1), ratio.vectorAnchor);
    }

    /// <summary>
    /// Pixels lie row by row with four bytes each, and the fourth is left out. The width is read at
    /// each call, so the index stays right after a resize: (500, 50) in a window 1000 wide starts
    /// at byte 202000.
    /// </summary>
    private static (int, int, int) Rgb(SoftwareRenderBackend b, int x, int y)
    {
        int i = (y * b.Width + x) * 4;
        return (b.Pixels[i], b.Pixels[i + 1], b.Pixels[i + 2]);
    }
}
