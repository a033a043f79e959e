/*
 * Runs the game on a test host and judges sound by whether an audio source is playing. Most tests
 * start the menu scene on a preference store they keep hold of, so they can write the sound switch
 * or read back what the toggle stored. A clip left playing would satisfy the next check, so the
 * source is stopped, or already found silent, before a play that must be heard on its own.
 */
using Xunit;

namespace Spinfire.Tests.Shell;

/// <summary>The sound switch is read at every play; the toggle and the self-clicking button.</summary>
public class SoundTests
{
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void InterfaceSoundsFollowTheSwitchAtEveryPlay(int sound, bool audible)
    {
        var prefs = MenuKit.Returning();
        using var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        var source = SoundManager.i!.uiAudioSource!;
        prefs.SetInt(PrefKeys.Sound, sound);
        SoundManager.i.PlayClickSound();
        Assert.Equal(audible, source.isPlaying);
        source.Stop();
        SoundManager.i.PlayDashSound();
        Assert.Equal(audible, source.isPlaying);
        // The clip is compared in the audible row only, as a muted play need not set it.
        if (audible) Assert.Equal(SoundManager.GetAudioClip(Sound.MusicMenu), source.clip);
        // Switched the other way between two plays: the next play obeys at once.
        source.Stop();
        // Swaps 1 for 0 and 0 for 1, so each row tries both directions.
        prefs.SetInt(PrefKeys.Sound, 1 - sound);
        SoundManager.i.PlayClickSound();
        Assert.Equal(!audible, source.isPlaying);
    }

    [Fact]
    public void TheToggleSwitchesAndOnlyTurningOnClicks()
    {
        var prefs = MenuKit.Returning();
        using var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        var mute = MenuKit.Find("MainMenu/SoundToggle").GetComponent<Mute>()!;
        var source = SoundManager.i!.uiAudioSource!;
        t.Click("MainMenu/SoundToggle");
        // The default of -1 tells a stored 0 from a key that was not written.
        Assert.Equal(0, prefs.GetInt(PrefKeys.Sound, -1));
        Assert.Same(mute.imgs[0], mute.icon!.sprite);
        Assert.False(source.isPlaying);
        t.Click("MainMenu/SoundToggle");
        Assert.Equal(1, prefs.GetInt(PrefKeys.Sound, -1));
        Assert.Same(mute.imgs[1], mute.icon.sprite);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void WithSoundOffTheToggleStartsOnItsSilentPicture()
    {
        var prefs = MenuKit.Returning();
        // Written before the menu starts, because the toggle must pick its picture without a
        // click.
        prefs.SetInt(PrefKeys.Sound, 0);
        using var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        var mute = MenuKit.Find("MainMenu/SoundToggle").GetComponent<Mute>()!;
        Assert.Same(mute.imgs[0], mute.icon!.sprite);
    }

    [Fact]
    public void AClickSoundButtonClicksWhateverTheSwitchSays()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(PrefKeys.Sound, 0);
        using var t = TestHost.Empty(prefs);
        var go = new GameObject("Button");
        var button = go.AddComponent<Button>();
        var click = go.AddComponent<ClickSound>();
        // 4800 samples at 48000 a second last 0.1 s, and no frame runs between the click and the
        // check.
        click.sound = new AudioClip("tick", new float[4800], 48000, 1);
        t.Host.RunFrames(1);
        button.onClick.Invoke();
        Assert.True(go.GetComponent<AudioSource>()!.isPlaying);
    }

    [Fact]
    public void TheFirstClickInALevelLoadsTheTableAgain()
    {
        var prefs = MenuKit.Returning();
        using var t = MenuKit.Start(prefs, MainMenuManager.MenuScene);
        var menuTable = SoundAssets.i;
        t.Click("LevelSelect/Grids/LevelSlots/Slot1");
        MainMenuManager.instance!.ShowMenu(Menu.Levels);
        t.Host.RunFrames(1);
        t.Click("LevelSelect/Grids/LevelSlots/Slot1");
        t.Host.RunFrames(2);
        Assert.Equal("level-1", t.Runtime.ActiveSceneName);
        Assert.False(EngineObject.Alive(menuTable));
        // Silenced first, so that playing afterwards can only come from Restart.
        SoundManager.i!.uiAudioSource!.Stop();
        CanvasController.instance!.Restart();
        Assert.True(SoundManager.i.uiAudioSource.isPlaying);
        Assert.True(EngineObject.Alive(SoundAssets.i));
    }
}
