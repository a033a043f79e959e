using System.Numerics;

namespace Spinfire.Engine.Core;

/// <summary>
/// Position (with depth), rotation in degrees about the view axis, scale, parent and children.
/// World values are derived through the parent chain and cached until something changes.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private float localRotation;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    private readonly List<Transform> children = new();

    private bool worldDirty = true;
    // The matrix is worked out apart from the pose, which needs no sine or cosine of this transform's own turn:
    // a spinning ball is asked for its pose every step, for its matrix only when something is drawn through it.
    private bool matrixDirty = true;
    private Matrix3x2 world;
    private Vector2 worldPosition;
    private float worldZ;
    private float worldRotation;
    private Vector3 lossyScale;
    private Matrix3x2 rotation;
    // NaN matches no angle, so the first world pose works the rotation out.
    private float rotationFor = float.NaN;

    /// <summary>Bumped whenever the world pose may have changed; physics uses it to push moved bodies.</summary>
    public int Version { get; private set; }

    public GameObject GameObject { get; }

    internal Transform(GameObject owner) => GameObject = owner;

    public Transform? Parent => parent;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    internal List<Transform> ChildList => children;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    /// <summary>Degrees, counter-clockwise on screen.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    public Vector3 Position
    {
        get { UpdateWorld(); return new Vector3(worldPosition, worldZ); }
        set
        {
            if (parent is null) { LocalPosition = value; return; }
            parent.UpdateMatrix();
            Matrix3x2.Invert(parent.world, out var inv);
            var p = Affine.Apply(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p, value.Z - parent.worldZ);
        }
    }

    public Vector2 Position2D => new(Position.X, Position.Y);

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get { UpdateWorld(); return worldRotation; }
        set
        {
            if (parent is null) { LocalRotation = value; return; }
            LocalRotation = value - parent.Rotation;
        }
    }

    public Vector3 LossyScale { get { UpdateWorld(); return lossyScale; } }

    /// <summary>
    /// <see cref="Position2D"/>, <see cref="Rotation"/> and <see cref="LossyScale"/> in one read, bit for bit, without this
    /// transform's own world matrix: physics reads a moved body's pose before every step and writes it after.
    /// </summary>
    internal void GetPose2D(out Vector2 position, out float degrees, out Vector3 scale)
    {
        UpdateWorld();
        position = worldPosition;
        degrees = worldRotation;
        scale = lossyScale;
    }

    public Matrix3x2 WorldMatrix { get { UpdateMatrix(); return world; } }

    /// <summary>The unit vector of the local y axis in world space (the push direction: FloatTrig, so it is the same float everywhere).</summary>
    public Vector2 Up
    {
        get
        {
            var (sin, cos) = FloatTrig.SinCos(Rotation * MathF.PI / 180f);
            return new Vector2(-sin, cos);
        }
    }

    public Vector2 Right
    {
        get
        {
            var (sin, cos) = FloatTrig.SinCos(Rotation * MathF.PI / 180f);
            return new Vector2(cos, sin);
        }
    }

    public void Rotate(float degrees) => LocalRotation = localRotation + degrees;

    public Vector2 TransformPoint(Vector2 local) => Affine.Apply(local, WorldMatrix);

    public Vector2 InverseTransformPoint(Vector2 worldPoint)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Affine.Apply(worldPoint, inv);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = false)
    {
        if (newParent == parent) return;
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");

        Vector3 pos = default; float rot = 0; Vector3 scale = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);

        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
            var ps = newParent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        }
        MarkDirty();
        GameObject.OnParentChanged();
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Finds a descendant by a '/'-separated path of names.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            Transform? next = null;
            foreach (var c in current.children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public int GetSiblingIndex() => parent?.children.IndexOf(this) ?? -1;

    public void SetAsFirstSibling()
    {
        if (parent is null) return;
        parent.children.Remove(this);
        parent.children.Insert(0, this);
    }

    public void SetAsLastSibling()
    {
        if (parent is null) return;
        parent.children.Remove(this);
        parent.children.Add(this);
    }

    /// <summary>Local position (x, y) and rotation together, marked changed once: how physics writes a root body's pose.</summary>
    internal void SetLocalPose2D(float x, float y, float degrees)
    {
        bool moved = localPosition.X != x || localPosition.Y != y;
        bool turned = localRotation != degrees;
        if (!moved && !turned) return;
        if (moved) localPosition = new Vector3(x, y, localPosition.Z);
        if (turned) localRotation = degrees;
        MarkDirty();
    }

    /// <summary>
    /// World x, y and angle set as the <see cref="Position"/> and <see cref="Rotation"/> setters would set them (the
    /// depth kept), marked changed once: how physics writes the pose of a body that has a parent.
    /// </summary>
    internal void SetPose2D(float x, float y, float degrees)
    {
        var p = parent;
        if (p is null)
        {
            SetLocalPose2D(x, y, degrees);
            return;
        }
        GetPose2D(out var at, out float turn, out _);
        bool moved = at.X != x || at.Y != y;
        bool turned = turn != degrees;
        if (!moved && !turned) return;
        if (moved)
        {
            // The world depth as Position gives it, handed back through the parent as its setter does.
            float z = p.worldZ + localPosition.Z;
            p.UpdateMatrix();
            Matrix3x2.Invert(p.world, out var inv);
            localPosition = new Vector3(Affine.Apply(new Vector2(x, y), inv), z - p.worldZ);
        }
        if (turned) localRotation = degrees - p.worldRotation;
        MarkDirty();
    }

    /// <summary>The physics system holding a static body at this transform; told when the pose may have changed.</summary>
    internal Physics.PhysicsSystem? StaticsWatcher;

    internal void MarkDirty()
    {
        Version++;
        if (StaticsWatcher != null) StaticsWatcher.StaticsMoved = true;
        worldDirty = true;
        matrixDirty = true;
        MarkChildrenDirty();
    }

    private void MarkChildrenDirty()
    {
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    // The clean case is a flag test, kept small so every world read inlines it.
    private void UpdateWorld()
    {
        if (worldDirty) RecomputeWorld();
    }

    private void UpdateMatrix()
    {
        if (matrixDirty) RecomputeMatrix();
    }

    private void RecomputeWorld()
    {
        if (parent is null)
        {
            // What the matrix's translation row would hold: the local position, with a negative zero made positive.
            worldPosition = new Vector2(localPosition.X + 0f, localPosition.Y + 0f);
            worldZ = localPosition.Z;
            worldRotation = localRotation;
            lossyScale = localScale;
        }
        else
        {
            parent.UpdateWorld();
            parent.UpdateMatrix();
            // The product's translation row is the local one through the parent's matrix: the local turn and
            // scale play no part in it, so a spinning child works out no sine or cosine for its position.
            worldPosition = (Matrix3x2.CreateTranslation(localPosition.X + 0f, localPosition.Y + 0f) * parent.world).Translation;
            worldZ = parent.worldZ + localPosition.Z;
            worldRotation = parent.worldRotation + localRotation;
            lossyScale = parent.lossyScale * localScale;
        }
        worldDirty = false;
    }

    private void RecomputeMatrix()
    {
        // Most moves keep the angle: its sine and cosine are worked out again only when it changes.
        if (localRotation != rotationFor)
        {
            rotation = Affine.Rotation(localRotation * MathF.PI / 180f);
            rotationFor = localRotation;
        }
        var local = Matrix3x2.CreateScale(localScale.X, localScale.Y)
                    * rotation
                    * Matrix3x2.CreateTranslation(localPosition.X, localPosition.Y);
        if (parent is null) world = local;
        else
        {
            parent.UpdateMatrix();
            world = local * parent.world;
        }
        matrixDirty = false;
    }
}
