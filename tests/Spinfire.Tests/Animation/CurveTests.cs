/*
 * Tests curve evaluation on its own and then through a playing clip. The sample table checks
 * CurveMath against hand-computed values for each mode. The property table plays a one-curve clip
 * on a small hierarchy and reads the value back from the object that the path names. The last test
 * mixes curves that cannot be bound with one that can, and checks both the warnings and the
 * surviving motion.
 */
using System.Numerics;
using Xunit;

namespace Spinfire.Tests.Animation;

public class CurveTests
{
    /// <summary>
    /// Each key is (time, value), in ascending time. The first key is at 1 rather than 0, which
    /// leaves room to sample before it.
    /// </summary>
    private static readonly List<Vector2> Keys = new() { new(1, 2), new(3, 6), new(4, 0) };

    /// <summary>
    /// Smooth rows follow 3u² - 2u³ between keys. At time 2.5, u is 0.75 between the keys at 1 and
    /// 3, the weight is 0.84375, and 2 + 4 × 0.84375 gives 5.375. Step keeps the earlier key's
    /// value until the next key is reached.
    /// </summary>
    public static TheoryData<string, float, float> Samples => new()
    {
        // before the first key and after the last, every mode holds the end value
        { "linear", 0f, 2f }, { "step", 0f, 2f }, { "smooth", -5f, 2f },
        { "linear", 9f, 0f }, { "step", 4f, 0f }, { "smooth", 4.5f, 0f },
        // on a key
        { "linear", 3f, 6f }, { "step", 3f, 6f }, { "smooth", 1f, 2f },
        // between keys
        { "linear", 2f, 4f }, { "linear", 2.5f, 5f }, { "linear", 3.5f, 3f },
        { "step", 2.9f, 2f }, { "step", 3.5f, 6f },
        { "smooth", 2f, 4f }, { "smooth", 2.5f, 5.375f }, { "smooth", 1.5f, 2.625f }, { "smooth", 3.5f, 3f },
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void CurveValueBetweenAndOutsideKeys(string mode, float t, float expected)
        => Assert.Equal(expected, CurveMath.Evaluate(Keys, CurveMath.ParseMode(mode), t), 4);

    /// <summary>
    /// An empty path means the object that holds the player; other paths name children from there,
    /// separated by slashes.
    /// </summary>
    public static TheoryData<string, string> Properties => new()
    {
        { "position.x", "" }, { "position.y", "Arm/Hand" }, { "rotation", "" }, { "scale", "Arm" },
        { "scale.x", "" }, { "scale.y", "Arm/Hand" }, { "active", "Arm/Hand" },
        { "color.r", "" }, { "color.a", "Arm" }, { "color.g", "Arm/Hand" },
        { "anchoredPosition.x", "Arm/Hand" }, { "anchoredPosition.y", "" }, { "sizeDelta.x", "" }, { "sizeDelta.y", "Arm/Hand" },
    };

    /// <summary>Root has a SpriteRenderer, Arm an Image (the Graphic fallback), Hand an Image and a SpriteRenderer.</summary>
    [Theory]
    [MemberData(nameof(Properties))]
    public void ClipWritesEachPropertyOnItsPath(string property, string path)
    {
        using var t = TestHost.Empty();
        var root = new GameObject("Root");
        var arm = GameObject.Create("Arm", Vector3.Zero, root.Transform);
        var hand = GameObject.Create("Hand", Vector3.Zero, arm.Transform);
        root.AddComponent<SpriteRenderer>();
        root.AddComponent<RectTransform>();
        arm.AddComponent<Image>();
        hand.AddComponent<Image>();
        // Hand carries both kinds of coloured component, so its color.g row can show which one the
        // clip writes to.
        hand.AddComponent<SpriteRenderer>();
        hand.AddComponent<RectTransform>();
        var target = path.Length == 0 ? root : root.Transform.Find(path)!.GameObject;

        // The end value 0.25 differs from the usual 0 and 1, so a property the clip never touched
        // does not pass by accident. Only "active" ends at 0, because it is read back as on or
        // off.
        float to = property == "active" ? 0f : 0.25f;
        var clip = Clips.Make("c", 1f).Curve(property, path, "linear", 0f, 0.75f, 0.5f, to);
        Clips.Player(root, clip).Play();
        // 40 frames reach 0.65 s, past the last key at 0.5 but before the clip's end at 1, so the
        // value is being held while the clip still plays.
        t.Host.RunFrames(40);

        Assert.Empty(t.Host.LogLines);
        var tr = target.Transform;
        // Uniform scale must set both axes; if they differ, NaN makes the comparison fail.
        float actual = property switch
        {
            "position.x" => tr.LocalPosition.X,
            "position.y" => tr.LocalPosition.Y,
            "rotation" => tr.LocalRotation,
            "scale" => tr.LocalScale.X == tr.LocalScale.Y ? tr.LocalScale.X : float.NaN,
            "scale.x" => tr.LocalScale.X,
            "scale.y" => tr.LocalScale.Y,
            "active" => target.ActiveSelf ? 1f : 0f,
            "color.r" or "color.g" or "color.a" => Channel(target, property[^1]),
            "anchoredPosition.x" => target.GetComponent<RectTransform>()!.anchoredPosition.X,
            "anchoredPosition.y" => target.GetComponent<RectTransform>()!.anchoredPosition.Y,
            "sizeDelta.x" => target.GetComponent<RectTransform>()!.sizeDelta.X,
            _ => target.GetComponent<RectTransform>()!.sizeDelta.Y,
        };
        Assert.Equal(to, actual, 4);
    }

    /// <summary>
    /// Reads one colour channel from the component the clip should have written, falling back to
    /// the Graphic when there is no SpriteRenderer. A letter other than r or g is read as alpha.
    /// </summary>
    private static float Channel(GameObject go, char ch)
    {
        // The SpriteRenderer wins over a Graphic on the same object.
        var c = go.GetComponent<SpriteRenderer>()?.color ?? go.GetComponent<Graphic>()!.color;
        // With both components present, the Graphic must have kept its white. Root has no Graphic,
        // so there the check compares white with itself.
        if (go.GetComponent<SpriteRenderer>() != null) Assert.Equal(Color.White, go.GetComponent<Graphic>()?.color ?? Color.White);
        return ch switch { 'r' => c.r, 'g' => c.g, _ => c.a };
    }

    [Fact]
    public void MissingPathOrComponentWarnsOnceAndOtherCurvesStillPlay()
    {
        using var t = TestHost.Empty();
        var go = new GameObject("Thing");
        // The first three curves each lack something different: the child object, a component with
        // a colour, and a RectTransform. Only the rotation curve can be bound.
        var clip = Clips.Make("broken", 0.5f, loop: true)
            .Curve("position.x", "Nope/Child", "linear", 0f, 3f)
            .Curve("color.a", "", "linear", 0f, 0.5f)
            .Curve("anchoredPosition.y", "", "linear", 0f, 1f)
            .Curve("rotation", "", "linear", 0f, 0f, 0.5f, 90f);
        var a = Clips.Player(go, clip);
        a.Play();
        t.Host.RunFrames(10);
        // Playing again must not repeat the warnings, so the total stays at one for each broken
        // curve.
        a.Play();
        t.Host.RunFrames(10);

        Assert.Equal(3, t.Host.LogLines.Count(l => l.StartsWith("[Warning]", StringComparison.Ordinal)));
        Assert.Contains(t.Host.LogLines, l => l.Contains("Nope/Child"));
        // The curve with the missing path must be skipped, not applied to the player's own object,
        // which would put x at 3.
        Assert.Equal(0f, go.Transform.LocalPosition.X);
        // The second Play restarted at 0: nine frames later, 0.15 s into the turn.
        Assert.Equal(27f, go.Transform.LocalRotation, 2);
    }
}
