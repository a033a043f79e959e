using Xunit;

namespace Spinfire.Tests.Game;

/// <summary>
/// Content rules for players who tell things apart by light rather than hue: every ball's outline stands out
/// from every world's backdrop, its bright parts too, by at least the 3:1 contrast asked of the shapes of an interface.
/// </summary>
public class ContrastTests
{
    public const double Least = 3.0;

    private static double Linear(byte c)
    {
        double v = c / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    private static double Luminance(byte[] px, int i) => 0.2126 * Linear(px[i]) + 0.7152 * Linear(px[i + 1]) + 0.0722 * Linear(px[i + 2]);

    /// <summary>The light of a ball's outline: the median of the opaque ring at its edge, so a hairline does not count.</summary>
    internal static double RimLuminance(Texture tex)
    {
        var px = tex.Pixels;
        int w = tex.Width, h = tex.Height;
        float cx = w / 2f, cy = h / 2f, r = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                if (px[(y * w + x) * 4 + 3] > 128) r = MathF.Max(r, MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)));
        var ring = new List<double>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                if (px[i + 3] > 200 && d >= 0.9f * r) ring.Add(Luminance(px, i));
            }
        ring.Sort();
        return ring[ring.Count / 2];
    }

    /// <summary>The light of a backdrop where it is bright: a ball flies over its clouds as well as its dark.</summary>
    internal static double BrightLuminance(Texture tex)
    {
        var px = tex.Pixels;
        var all = new List<double>();
        for (int i = 0; i < px.Length; i += 16) all.Add(Luminance(px, i));
        all.Sort();
        return all[(int)(all.Count * 0.9)];
    }

    [Fact]
    public void EveryBallsOutlineStandsOutOnEveryWorld()
    {
        using var t = TestHost.Game();
        var content = t.Runtime.Content;
        var skins = content.LoadAll<ScriptableSkin>(SelectSkinManager.SkinsPath);
        Assert.NotEmpty(skins);
        var problems = new List<string>();
        for (int w = 1; w <= 5; w++)
        {
            var bg = content.Load<Texture>("Backgrounds/bg_world" + w)!;
            double back = BrightLuminance(bg);
            foreach (var s in skins)
            {
                double rim = RimLuminance(s.sprite!.Texture);
                double ratio = (Math.Max(rim, back) + 0.05) / (Math.Min(rim, back) + 0.05);
                if (ratio < Least) problems.Add($"{s.productId} on world {w}: {ratio:0.00}:1");
            }
        }
        Assert.True(problems.Count == 0, "outlines that do not stand out: " + string.Join(", ", problems));
    }

    public static readonly TheoryData<string> Pieces = new()
    {
        "Sprites/Enemies/spike", "Sprites/Enemies/saw", "Sprites/Mechanisms/attractor_core",
        "Sprites/Portals/portal_start", "Sprites/Portals/portal_finish",
    };

    /// <summary>What can kill or move the ball has an outline as light as a ball's, on every world.</summary>
    [Theory]
    [MemberData(nameof(Pieces))]
    public void HazardsAndMechanismsHaveAnOutlineThatStandsOut(string sprite)
    {
        using var t = TestHost.Game();
        var content = t.Runtime.Content;
        double rim = RimLuminance(content.Load<Sprite>(sprite)!.Texture);
        for (int w = 1; w <= 5; w++)
        {
            double back = BrightLuminance(content.Load<Texture>("Backgrounds/bg_world" + w)!);
            double ratio = (Math.Max(rim, back) + 0.05) / (Math.Min(rim, back) + 0.05);
            Assert.True(ratio >= Least, $"{sprite} on world {w}: {ratio:0.00}:1");
        }
    }

    /// <summary>
    /// The drifting decorations of a world's backdrop stay faint, well under the outlines of the pieces, so nothing
    /// in the backdrop reads as something to steer round; only specks and glints (one drawn pixel in twenty) may be brighter.
    /// </summary>
    [Fact]
    public void BackdropDecorationsStayFaint()
    {
        using var t = TestHost.Game();
        var content = t.Runtime.Content;
        var problems = new List<string>();
        for (int w = 1; w <= 5; w++)
        {
            var layer = content.Load<Texture>("Backgrounds/bg_world" + w + "_layer")!;
            double sky = BrightLuminance(content.Load<Texture>("Backgrounds/bg_world" + w)!);
            var px = layer.Pixels;
            var lit = new List<double>();
            // Over the sky's bright parts at the layer's own 80 % (Backgrounds/WorldN): how far above the sky it lifts.
            for (int i = 0; i < px.Length; i += 4)
            {
                double a = px[i + 3] / 255.0 * 0.8;
                if (a <= 0.01) continue;
                lit.Add(sky * (1 - a) + Luminance(px, i) * a);
            }
            lit.Sort();
            double top = lit.Count == 0 ? sky : lit[(int)(lit.Count * 0.95)];
            double ratio = (top + 0.05) / (sky + 0.05);
            if (ratio >= Least) problems.Add($"world {w}: {ratio:0.00}:1");
        }
        Assert.True(problems.Count == 0, "decorations as bright as a piece's outline: " + string.Join(", ", problems));
    }
}
