/*
 * Loads the shipped templates, assets and scenes and checks rules that tie separate data files
 * together. Skins are held against the ball's flames, worlds against the build list, and level
 * scenes against the objects a run looks up. Each test makes its own host with the real game
 * content and loads a scene before it reads skins or worlds through Resources.
 */
using Xunit;

namespace Spinfire.Tests.Game;

/// <summary>Everything the game ships loads, and the data keeps the rules the code relies on.</summary>
public class ShippedContentTests
{
    [Fact]
    public void EveryTemplateSceneAndDataAssetLoads()
    {
        using var t = TestHost.Game();
        var content = t.Runtime.Content;
        int templates = 0, assets = 0;
        foreach (var file in Directory.GetFiles(content.TemplatesDir, "*.json", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(content.TemplatesDir, file)[..^5].Replace('\\', '/');
            Assert.NotNull(content.GetTemplate(name));
            templates++;
        }
        // The search returns only folders below the root, so the root is appended to have its own
        // assets loaded too.
        foreach (var dir in Directory.GetDirectories(content.ResourcesDir, "*", SearchOption.AllDirectories).Append(content.ResourcesDir))
        {
            var folder = Path.GetRelativePath(content.ResourcesDir, dir).Replace('\\', '/');
            // The root's path relative to itself is ".", while LoadAll is given an empty name for
            // it.
            if (folder == ".") folder = "";
            assets += content.LoadAll<DataAsset>(folder).Count + content.LoadAll<Template>(folder).Count;
        }
        foreach (var scene in t.Runtime.BuildList) t.Host.LoadScene(scene);
        // The loops above would pass on empty folders; these lower limits make sure that something
        // was really loaded.
        Assert.True(templates >= 10 && assets >= 10, $"{templates} templates, {assets} assets");
    }

    [Fact]
    public void SkinsHaveTheirPicturesAndAFireColourForEveryFlame()
    {
        using var t = TestHost.Game();
        t.Host.LoadScene("level-1");
        // The number of flames is read from a live ball, so a flame added to the template raises
        // the demand on every skin without a change here.
        var flames = Resources.Template("Ball").Instantiate(new System.Numerics.Vector3(0, 20, 0)).GetComponent<BallController>()!.fires.Count;
        var skins = Resources.LoadAll<ScriptableSkin>("Skins");
        Assert.Contains(skins, s => s.productId == SelectSkinManager.DEFAULT_SKIN_ID);
        // Two skins with the same productId would make the distinct count smaller than the list.
        Assert.Equal(skins.Count, skins.Select(s => s.productId).Distinct().Count());
        foreach (var s in skins)
        {
            Assert.NotNull(s.sprite);
            Assert.NotNull(s.propulsor);
            // Spare colours are allowed; a skin fails only when it has fewer colours than the ball
            // has flames.
            Assert.True(s.colorsFire.Count >= flames, $"{s.productId} has {s.colorsFire.Count} fire colours for {flames} flames");
        }
    }

    [Fact]
    public void EveryWorldLevelIsInTheBuildAndEveryLevelSceneHasWhatTheRunNeeds()
    {
        using var t = TestHost.Game();
        t.Host.LoadScene(t.Runtime.BuildList[0]);
        var worlds = Resources.LoadAll<ScriptableWorld>("Worlds");
        Assert.NotEmpty(worlds);
        // Every level a world lists is in the build, and every built level belongs to a world.
        var listed = worlds.SelectMany(w => w.levels).Select(id => "level-" + id).ToHashSet();
        var built = t.Runtime.BuildList.Where(s => s.StartsWith("level-", StringComparison.Ordinal)).ToHashSet();
        Assert.Equal(listed.OrderBy(s => s), built.OrderBy(s => s));
        foreach (var scene in t.Runtime.BuildList.Where(s => s.StartsWith("level-", StringComparison.Ordinal)))
        {
            t.Host.LoadScene(scene);
            // One frame lets the scene's objects start before their walls and instances are read.
            t.Host.RunFrames(1);
            // Every wall wears the texture of the level's own world.
            var world = worlds.First(w => w.levels.Contains(int.Parse(scene["level-".Length..], System.Globalization.CultureInfo.InvariantCulture)));
            var walls = new List<WallShape>();
            GameObject.FindWithTag(Tags.ScaleForDevice)!.GetComponentsInChildren(walls);
            // Assert.All passes on an empty list, so a level without walls has to be caught here.
            Assert.NotEmpty(walls);
            Assert.All(walls, w => Assert.Same(world.spriteMuros, w.fillTexture));
            // The instances are static and could still point to an object of the previous level,
            // so they are asked whether they are alive and not just compared with null.
            Assert.True(EngineObject.Alive(GAME.instance), scene);
            Assert.True(EngineObject.Alive(CanvasController.instance), scene);
            Assert.True(EngineObject.Alive(PortalStart.instance), scene);
            Assert.True(EngineObject.Alive(PortalFinish.instance), scene);
            Assert.True(EngineObject.Alive(CameraShake.instance), scene);
            Assert.NotNull(Camera.main);
            Assert.NotNull(GameObject.FindWithTag(Tags.ScaleForDevice));
            // Three stars must ask for a strictly shorter time than two; equal limits fail as
            // well.
            Assert.True(GAME.instance!.time3Stars < GAME.instance.time2Stars, scene);
        }
    }
}
