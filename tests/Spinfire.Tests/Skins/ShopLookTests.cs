/*
 * Draws the shop, the finished-level panel and a playing clip with the software renderer and saves
 * them as PNG pictures. The tests assert nothing about the images, so they pass if the sequence
 * runs without an exception.
 */
using Spinfire.Engine;
using Spinfire.Game;
using Xunit;

namespace Spinfire.Tests.Skins;

public class ShopLookTests
{
    [Fact]
    public void Render()
    {
        using var f = new ShopFixture();
        var sw = new SoftwareRenderBackend();
        f.T.Host.Backend = sw;
        f.T.Host.RunFrames(2);
        sw.SavePng("/tmp/shop.png");
        f.Shop.NextPage();
        // Eight frames catch the page change under way, and the 30 that follow let it go on before
        // the next one.
        f.T.Host.RunFrames(8);
        sw.SavePng("/tmp/shop_mid.png");
        f.T.Host.RunFrames(30);
        f.Shop.NextPage();
        f.T.Host.RunFrames(30);
        sw.SavePng("/tmp/shop3.png");
    }

    [Fact]
    public void RenderPanel()
    {
        var prefs = new MemoryPreferenceStore();
        // Counts as three completions, so the next one brings the offer.
        prefs.SetInt("panelFinal", 3);
        using var t = TestHost.Game(prefs);
        var sw = new SoftwareRenderBackend();
        t.Host.Backend = sw;
        t.Host.LoadScene("level-1");
        t.Host.RunFrames(200);
        CanvasController.instance!.ActivePanelFinishLevel();
        t.Host.RunFrames(20);
        sw.SavePng("/tmp/panel_mid.png");
        t.Host.RunFrames(60);
        sw.SavePng("/tmp/panel.png");
        t.Runtime.Platform.Ads.ShowRewardedVideo();
        t.Host.RunFrames(150);
        sw.SavePng("/tmp/ad.png");
    }
}
