namespace Spinfire.Game.Level;

/// <summary>
/// What a level scene must hold to be played: the parts the level run reaches through their instances, and no
/// more than it runs at full speed. Checked as the scene is read, so a level made elsewhere that lacks
/// one is refused with one line instead of failing when the ball is launched or lands.
/// </summary>
public static class LevelScene
{
    public const string Prefix = "level-";

    // What a level may hold and still run at full speed; the shipped levels hold at most 36 orbs, 231 objects, 12
    // colliders and 2 moving bodies. Headless, 700 frames of level 45 take 0.7 s with its 36 orbs, 1.5 s with 500
    // and 10 s with 2,000 (each orb looks for its nearest fellow every frame); 100 moving bodies add 0.4 ms a frame,
    // 1,000 of them 6 ms; 4,000 still spikes (with their colliders) add 1.8 ms.
    public const int MaxOrbs = 500;
    public const int MaxObjects = 3000;
    public const int MaxColliders = 1000;
    public const int MaxMovingBodies = 100;
    // A rotator's angle grows for as long as the level plays; at this speed it stays under 3,800 radians in the
    // longest run the games service flies, below where the engine's angle guard would have to step in.
    public const int MaxRotatorDegreesPerSecond = 180;

    // The fields each of them always uses are marked [Required] on the component, and checked wherever it is used.
    private static readonly (Type type, string what)[] Needs =
    {
        (typeof(GAME), "the level controller"),
        (typeof(CanvasController), "the level interface"),
        (typeof(PortalStart), "a start portal"),
        (typeof(PortalFinish), "a finish portal"),
        (typeof(CameraShake), "the camera's shake"),
    };

    /// <summary>The first thing a level scene lacks (object path, field, message), or null; other scenes need none of these.</summary>
    public static (string path, string field, string message)? Problem(string scene, IReadOnlyList<GameObject> roots)
    {
        if (!scene.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var limits = Limits(roots);
        if (limits != null) return limits;
        foreach (var (type, what) in Needs)
            if (Find(roots, type) == null)
                return ("", "objects", $"a level needs {what} ({type.Name} on an active object), and none is in the scene");
        return null;
    }

    private static (string path, string field, string message)? Limits(IReadOnlyList<GameObject> roots)
    {
        int objects = 0, colliders = 0, moving = 0, orbs = 0;
        var list = new List<Component>();
        foreach (var r in roots)
        {
            list.Clear();
            r.GetComponentsInChildren(list, includeInactive: true);
            foreach (var c in list)
                switch (c)
                {
                    case Collider2D: colliders++; break;
                    case Rigidbody2D { bodyType: RigidbodyType2D.Dynamic }: moving++; break;
                    case Rotador rotator when Math.Abs((long)rotator.velocity) > MaxRotatorDegreesPerSecond:
                        return (PathOf(c.GameObject) + ":" + nameof(Rotador), nameof(Rotador.velocity),
                            $"a rotator turns at most {MaxRotatorDegreesPerSecond} degrees a second, and this one turns {rotator.velocity}");
                    case CreadorBolitas spawner:
                        orbs += Math.Max(0, spawner.cantidadBolitas);
                        if (orbs > MaxOrbs)
                            return (PathOf(c.GameObject) + ":" + nameof(CreadorBolitas), nameof(CreadorBolitas.cantidadBolitas),
                                $"a level runs at full speed with at most {MaxOrbs} orbs, and this one would have {orbs}");
                        break;
                }
            objects += Count(r.Transform);
        }
        if (objects > MaxObjects) return ("", "objects", $"a level runs at full speed with at most {MaxObjects} objects, and this one has {objects}");
        if (colliders > MaxColliders) return ("", "objects", $"a level runs at full speed with at most {MaxColliders} colliders, and this one has {colliders}");
        if (moving > MaxMovingBodies) return ("", "objects", $"a level runs at full speed with at most {MaxMovingBodies} moving bodies, and this one has {moving}");
        return null;
    }

    private static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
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
