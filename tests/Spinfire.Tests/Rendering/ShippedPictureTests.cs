/*
 * Checks when the game's own pictures start decoding: on being shown, ahead of need from the level
 * select page, or during a level load. The tests read DecodeStarted on textures reached through
 * Resources or the scene's renderers.
 */
using Xunit;

namespace Spinfire.Tests.Rendering;

public class ShippedPictureTests
{
    [Fact]
    public void ALoadedTemplateDecodesNothingUntilACopyOfItIsShown()
    {
        using var t = TestHost.Game();
        // Loading checks the template by building it once, detached: that must not count as showing it.
        var background = Resources.Template("Backgrounds/World1");
        var sky = Resources.Load<Sprite>("Backgrounds/bg_world1")!;
        Assert.False(sky.Texture.DecodeStarted);
        background.Instantiate(System.Numerics.Vector3.Zero);
        Assert.True(sky.Texture.DecodeStarted);
    }

    [Fact]
    public void AWorldsBackdropDecodesAheadWhileItsLevelSelectPageIsUpAndNothingIsMade()
    {
        // Page indices count from zero, so 1 selects the second world.
        var prefs = Spinfire.Tests.Shell.MenuKit.Returning();
        // The second world's page, whose pictures nothing in the menu shows.
        prefs.SetInt(Spinfire.Game.Progress.PrefKeys.CurrentPageIndex, 1);
        using var t = Spinfire.Tests.Shell.MenuKit.Start(prefs, Spinfire.Game.Shell.MainMenuManager.MenuScene);
        var sky = Resources.Load<Sprite>("Backgrounds/bg_world2")!.Texture;
        var layer = Resources.Load<Sprite>("Backgrounds/bg_world2_layer")!.Texture;
        var other = Resources.Load<Sprite>("Backgrounds/bg_world3")!.Texture;
        // Without this check the later one could pass on a decode that the menu had already begun.
        Assert.False(sky.DecodeStarted || layer.DecodeStarted);
        int objects = SceneManager.ActiveScene!.Roots.Count;
        Spinfire.Game.Shell.MainMenuManager.instance!.ShowMenu(Spinfire.Game.Shell.Menu.Levels);
        t.Host.RunFrames(1);
        Assert.True(sky.DecodeStarted && layer.DecodeStarted);
        Assert.False(other.DecodeStarted);
        // An unchanged root count shows that the decode did not come from putting a background
        // into the scene.
        Assert.Equal(objects, SceneManager.ActiveScene!.Roots.Count);
    }

    [Fact]
    public void ALoadedLevelHasItsPicturesDecodingBeforeItsFirstFrame()
    {
        using var t = TestHost.Game();
        // No frame is run after this, so a decode that waited for the first draw would fail the
        // test.
        t.Host.LoadScene("level-1");
        var shown = new List<SpriteRenderer>();
        SceneManager.FindObjectsOfType(shown);
        // Guards the check below, which would pass on an empty list.
        Assert.NotEmpty(shown);
        Assert.All(shown.Where(s => s.sprite != null), s => Assert.True(s.sprite!.Texture.DecodeStarted, s.GameObject.Name));
    }
}
