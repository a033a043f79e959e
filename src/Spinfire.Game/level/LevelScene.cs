using System.Reflection;
using Spinfire.Engine;

namespace Spinfire.Game;

/// <summary>
/// What a level scene must hold to be played: the parts the level run reaches through their instances and the
/// fields those parts use without asking. Checked as the scene is read, so a level made elsewhere that lacks
/// one is refused with one line instead of failing when the ball is launched or lands.
/// </summary>
public static class LevelScene
{
    public const string Prefix = "level-";

    private static readonly (Type type, string what, string[] fields)[] Needs =
    {
        (typeof(GAME), "the level controller", []),
        (typeof(CanvasController), "the level interface", [
            nameof(CanvasController.createBallClick), nameof(CanvasController.panelFinish), nameof(CanvasController.panelPause),
            nameof(CanvasController.puertas), nameof(CanvasController.seconds), nameof(CanvasController.miliseconds)]),
        (typeof(PortalStart), "a start portal", [nameof(PortalStart.ballPrefab), nameof(PortalStart.pointCreate), nameof(PortalStart.pointFinish)]),
        (typeof(PortalFinish), "a finish portal", []),
        (typeof(CameraShake), "the camera's shake", []),
    };

    /// <summary>The first thing a level scene lacks (object path, field, message), or null; other scenes need none of these.</summary>
    public static (string path, string field, string message)? Problem(string scene, IReadOnlyList<GameObject> roots)
    {
        if (!scene.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        foreach (var (type, what, fields) in Needs)
        {
            var found = Find(roots, type);
            if (found == null)
                return ("", "objects", $"a level needs {what} ({type.Name} on an active object), and none is in the scene");
            foreach (var name in fields)
            {
                var field = type.GetField(name, BindingFlags.Public | BindingFlags.Instance)!;
                if (field.GetValue(found) is null or EngineObject { IsAlive: false })
                    return (PathOf(found.GameObject) + ":" + type.Name, name, $"a level's {what} needs it set");
            }
        }
        return null;
    }

    private static Component? Find(IReadOnlyList<GameObject> roots, Type type)
    {
        foreach (var r in roots)
        {
            var list = new List<Component>();
            r.GetComponentsInChildren(list);
            foreach (var c in list)
                if (type.IsInstanceOfType(c)) return c;
        }
        return null;
    }

    private static string PathOf(GameObject go)
    {
        var path = go.Name;
        for (var t = go.Transform.Parent; t != null; t = t.Parent) path = t.GameObject.Name + "/" + path;
        return path;
    }
}
