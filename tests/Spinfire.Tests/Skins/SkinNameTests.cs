/*
 * Opens the skin shop through ShopFixture, checks the label on each active slot against its skin
 * record and the Strings lookup, then has a locked skin granted by a video and checks that its
 * reveal runs to an end.
 */
using Xunit;

namespace Spinfire.Tests.Skins;

/// <summary>Each skin says its name in the shop, and one bought with a video springs into view.</summary>
public class SkinNameTests
{
    [Fact]
    public void EverySlotShowsItsSkinsNameAndABoughtSkinIsRevealed()
    {
        using var f = new ShopFixture();
        var names = new HashSet<string>();
        foreach (var slot in f.Slots().Where(s => s.GameObject.ActiveSelf))
        {
            Assert.False(string.IsNullOrWhiteSpace(slot.skin!.skinData.skinName));
            Assert.Equal(Strings.Name(slot.skin.skinData.skinName), slot.skinName!.text);
            // HashSet.Add returns false for a text already in the set, so this line both records
            // the name and fails on a duplicate.
            Assert.True(names.Add(slot.skinName.text), "two skins called " + slot.skinName.text);
        }
        var locked = f.Slots().First(s => s.GameObject.ActiveSelf && !s.skin!.IsUnlocked());
        var id = locked.skin!.skinData.productId;
        f.Click(locked.GameObject);
        // The start must be awaited first: Showing may still be false right after the click, and
        // the wait for the end would then return at once.
        Assert.True(f.T.Host.RunUntil(() => f.Ads.Showing, 120), "no video");
        Assert.True(f.T.Host.RunUntil(() => !f.Ads.Showing, 60 * 15), "the video never ended");
        f.T.Host.RunFrames(2);
        var slotNow = f.SlotOf(id);
        Assert.True(slotNow.skin!.IsUnlocked());
        var reveal = slotNow.imageSkin!.GetComponent<SkinReveal>();
        Assert.NotNull(reveal);
        f.T.Host.RunFrames(60);
        Assert.False(reveal!.Playing);
        Assert.Equal(1f, slotNow.imageSkin.Transform.LocalScale.X, 3);
    }
}
