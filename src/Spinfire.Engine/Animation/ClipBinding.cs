using System.Numerics;

namespace Spinfire.Engine.Animation;

internal enum CurveMode { Linear, Step, Smooth }

internal static class CurveMath
{
    public static CurveMode ParseMode(string? name) => name switch
    {
        "step" => CurveMode.Step,
        "smooth" => CurveMode.Smooth,
        _ => CurveMode.Linear,
    };

    /// <summary>Value at <paramref name="t"/>; held flat before the first key and after the last.</summary>
    public static float Evaluate(List<Vector2> keys, CurveMode mode, float t)
    {
        int n = keys.Count;
        if (n == 0) return 0;
        if (t <= keys[0].X) return keys[0].Y;
        if (t >= keys[n - 1].X) return keys[n - 1].Y;
        // Last key at or before t; keys are in time order.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (keys[mid].X <= t) lo = mid; else hi = mid;
        }
        var a = keys[lo];
        var b = keys[hi];
        if (mode == CurveMode.Step) return a.Y;
        float span = b.X - a.X;
        float u = span > 0 ? (t - a.X) / span : 1f;
        if (mode == CurveMode.Smooth) u = u * u * (3f - 2f * u);
        return a.Y + (b.Y - a.Y) * u;
    }
}

internal enum BoundProperty
{
    PositionX, PositionY, Rotation, Scale, ScaleX, ScaleY, Active,
    ColorR, ColorG, ColorB, ColorA,
    AnchoredX, AnchoredY, SizeX, SizeY,
}

internal struct CurveBinding
{
    public BoundProperty Property;
    public CurveMode Mode;
    public List<Vector2> Keys;
    public GameObject Target;
    public SpriteRenderer? Sprite;
    public Graphic? Graphic;
    public RectTransform? Rect;
}

/// <summary>A clip or controller that does not fit the object it animates; the loader names the file.</summary>
internal sealed class AnimationBindException : Exception
{
    public string Field { get; }
    public AnimationBindException(string field, string message) : base(message) => Field = field;
}

/// <summary>A player whose clips the loader binds once the object tree it animates is built.</summary>
internal interface IBoundPlayer
{
    /// <summary>Binds every clip it can play through <paramref name="bind"/>, which throws <see cref="AnimationBindException"/> on a name that does not resolve.</summary>
    void BindAll(ClipBinder bind);
}

/// <summary>An event's receivers: the components of the animated object that have its method.</summary>
internal readonly struct EventTarget
{
    public readonly Component Receiver;
    public readonly Action<object> Call;
    public EventTarget(Component receiver, Action<object> call) { Receiver = receiver; Call = call; }
}

/// <summary>A binding's targets as indices, kept per template so its copies bind without names.</summary>
internal sealed class ClipShape
{
    public readonly int[][] CurvePaths;
    public readonly int[][] Receivers;
    public ClipShape(int[][] curvePaths, int[][] receivers) { CurvePaths = curvePaths; Receivers = receivers; }
}

/// <summary>Binds a clip for a player being built; a template answers its later copies from the first.</summary>
internal delegate ClipBinding ClipBinder(AnimationClip clip, string field);

/// <summary>A clip's curves resolved against one animated object, and its events in time order.</summary>
internal sealed class ClipBinding
{
    public readonly AnimationClip Clip;
    public readonly CurveBinding[] Curves;
    public readonly AnimationEventData[] Events;
    /// <summary>Receivers of each event, parallel to <see cref="Events"/>.</summary>
    public readonly EventTarget[][] EventTargets;

    private ClipBinding(AnimationClip clip, CurveBinding[] curves, AnimationEventData[] events, EventTarget[][] targets)
    {
        Clip = clip; Curves = curves; Events = events; EventTargets = targets;
    }

    /// <summary>
    /// Resolves paths, components and event methods against <paramref name="root"/>. With
    /// <paramref name="strictField"/> (content) a name that does not resolve throws; without (a clip made
    /// in code) it warns and that curve or event is left out.
    /// </summary>
    public static ClipBinding Bind(AnimationClip clip, GameObject root, string? strictField = null)
    {
        string where = $"clip '{clip.name}' on '{root.Name}'";
        void Problem(string what)
        {
            // The clip's own file is where a path, property or event it names is written.
            if (strictField != null) throw new AnimationBindException(strictField, clip.SourceFile.Length > 0 ? $"clip {clip.SourceFile}: {what}" : $"clip '{clip.name}': {what}");
            Log.Warn($"{where}: {what}; skipped");
        }
        var curves = new List<CurveBinding>(clip.curves.Count);
        for (int ci = 0; ci < clip.curves.Count; ci++)
        {
            var c = clip.curves[ci];
            if (c.keys.Count == 0) continue;
            if (!TryParseProperty(c.property, out var prop))
            {
                Problem($"curves[{ci}]: unknown property '{c.property}'");
                continue;
            }
            var target = c.path.Length == 0 ? root : root.Transform.Find(c.path)?.GameObject;
            if (target == null)
            {
                Problem($"curves[{ci}]: no child '{c.path}' for '{c.property}'");
                continue;
            }
            if (c.interpolation is not ("linear" or "step" or "smooth"))
                Log.Warn($"{where}: unknown interpolation '{c.interpolation}' on '{c.property}'; using linear");
            var b = new CurveBinding { Property = prop, Mode = CurveMath.ParseMode(c.interpolation), Keys = c.keys, Target = target };
            switch (prop)
            {
                case BoundProperty.ColorR or BoundProperty.ColorG or BoundProperty.ColorB or BoundProperty.ColorA:
                    b.Sprite = target.GetComponent<SpriteRenderer>();
                    if (b.Sprite == null) b.Graphic = target.GetComponent<Graphic>();
                    if (b.Sprite == null && b.Graphic == null)
                    {
                        Problem($"curves[{ci}]: '{target.Name}' has no SpriteRenderer or Graphic for '{c.property}'");
                        continue;
                    }
                    break;
                case BoundProperty.AnchoredX or BoundProperty.AnchoredY or BoundProperty.SizeX or BoundProperty.SizeY:
                    b.Rect = target.GetComponent<RectTransform>();
                    if (b.Rect == null)
                    {
                        Problem($"curves[{ci}]: '{target.Name}' has no RectTransform for '{c.property}'");
                        continue;
                    }
                    break;
            }
            curves.Add(b);
        }
        var events = clip.events.ToArray();
        foreach (var e in events)
            if (e.time > clip.length + 1e-4f) Log.Warn($"{where}: event '{e.function}' at {e.time} is past the clip's end and never fires");
        // Stable, so events sharing a time keep their authored order.
        var order = new int[events.Length];
        for (int i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (x, y) => events[x].time != events[y].time ? events[x].time.CompareTo(events[y].time) : x.CompareTo(y));
        var sorted = new AnimationEventData[events.Length];
        var targets = new EventTarget[events.Length][];
        var found = new List<EventTarget>();
        for (int i = 0; i < order.Length; i++)
        {
            var ev = sorted[i] = events[order[i]];
            found.Clear();
            if (ev.function.Length > 0)
                foreach (var comp in root.ComponentList)
                    if (MethodCache.Get(comp.GetType(), ev.function) is { } call) found.Add(new EventTarget(comp, call));
            if (found.Count == 0 && ev.function.Length > 0) Problem($"events[{order[i]}]: no component of '{root.Name}' has a method '{ev.function}'");
            targets[i] = found.ToArray();
        }
        return new ClipBinding(clip, curves.ToArray(), sorted, targets);
    }

    /// <summary>The same binding on another copy of the same object tree: children and components found by index, not by name.</summary>
    public ClipBinding On(GameObject root, ClipShape shape)
    {
        var curves = (CurveBinding[])Curves.Clone();
        for (int i = 0; i < curves.Length; i++)
        {
            ref var c = ref curves[i];
            var t = root.Transform;
            foreach (int child in shape.CurvePaths[i]) t = t.GetChild(child);
            c.Target = t.GameObject;
            if (c.Sprite != null) c.Sprite = c.Target.GetComponent<SpriteRenderer>();
            if (c.Graphic != null) c.Graphic = c.Target.GetComponent<Graphic>();
            if (c.Rect != null) c.Rect = c.Target.GetComponent<RectTransform>();
        }
        var targets = new EventTarget[EventTargets.Length][];
        var components = root.ComponentList;
        for (int i = 0; i < targets.Length; i++)
        {
            var model = EventTargets[i];
            var mine = targets[i] = new EventTarget[model.Length];
            for (int k = 0; k < model.Length; k++) mine[k] = new EventTarget(components[shape.Receivers[i][k]], model[k].Call);
        }
        return new ClipBinding(Clip, curves, Events, targets);
    }

    /// <summary>Where this binding's curves and events point inside <paramref name="root"/>, as child and component indices.</summary>
    public ClipShape ShapeIn(GameObject root)
    {
        var paths = new int[Curves.Length][];
        for (int i = 0; i < paths.Length; i++)
        {
            var steps = new List<int>();
            for (var t = Curves[i].Target.Transform; t != root.Transform; t = t.Parent!) steps.Add(t.GetSiblingIndex());
            steps.Reverse();
            paths[i] = steps.ToArray();
        }
        var receivers = new int[EventTargets.Length][];
        for (int i = 0; i < receivers.Length; i++)
            receivers[i] = Array.ConvertAll(EventTargets[i], e => root.ComponentList.IndexOf(e.Receiver));
        return new ClipShape(paths, receivers);
    }

    internal static bool TryParseProperty(string name, out BoundProperty p)
    {
        switch (name)
        {
            case "position.x": p = BoundProperty.PositionX; return true;
            case "position.y": p = BoundProperty.PositionY; return true;
            case "rotation": p = BoundProperty.Rotation; return true;
            case "scale": p = BoundProperty.Scale; return true;
            case "scale.x": p = BoundProperty.ScaleX; return true;
            case "scale.y": p = BoundProperty.ScaleY; return true;
            case "active": p = BoundProperty.Active; return true;
            case "color.r": p = BoundProperty.ColorR; return true;
            case "color.g": p = BoundProperty.ColorG; return true;
            case "color.b": p = BoundProperty.ColorB; return true;
            case "color.a": p = BoundProperty.ColorA; return true;
            case "anchoredPosition.x": p = BoundProperty.AnchoredX; return true;
            case "anchoredPosition.y": p = BoundProperty.AnchoredY; return true;
            case "sizeDelta.x": p = BoundProperty.SizeX; return true;
            case "sizeDelta.y": p = BoundProperty.SizeY; return true;
            default: p = default; return false;
        }
    }

    /// <summary>Writes every curve's value at <paramref name="t"/>. Unchanged values are not written, so a held pose does not keep marking transforms moved.</summary>
    public void Sample(float t)
    {
        var curves = Curves;
        for (int i = 0; i < curves.Length; i++)
        {
            ref var c = ref curves[i];
            var go = c.Target;
            if (go.destroyed) continue;
            float v = CurveMath.Evaluate(c.Keys, c.Mode, t);
            var tr = go.Transform;
            switch (c.Property)
            {
                case BoundProperty.PositionX:
                {
                    var p = tr.LocalPosition;
                    if (p.X != v) { p.X = v; tr.LocalPosition = p; }
                    break;
                }
                case BoundProperty.PositionY:
                {
                    var p = tr.LocalPosition;
                    if (p.Y != v) { p.Y = v; tr.LocalPosition = p; }
                    break;
                }
                case BoundProperty.Rotation:
                    if (tr.LocalRotation != v) tr.LocalRotation = v;
                    break;
                case BoundProperty.Scale:
                {
                    var s = tr.LocalScale;
                    if (s.X != v || s.Y != v) { s.X = v; s.Y = v; tr.LocalScale = s; }
                    break;
                }
                case BoundProperty.ScaleX:
                {
                    var s = tr.LocalScale;
                    if (s.X != v) { s.X = v; tr.LocalScale = s; }
                    break;
                }
                case BoundProperty.ScaleY:
                {
                    var s = tr.LocalScale;
                    if (s.Y != v) { s.Y = v; tr.LocalScale = s; }
                    break;
                }
                case BoundProperty.Active:
                    go.SetActive(v > 0.5f);
                    break;
                case BoundProperty.ColorR or BoundProperty.ColorG or BoundProperty.ColorB or BoundProperty.ColorA:
                    SetColor(ref c, v);
                    break;
                case BoundProperty.AnchoredX or BoundProperty.AnchoredY:
                {
                    var r = c.Rect!;
                    if (r.destroyed) break;
                    var a = r.anchoredPosition;
                    if (c.Property == BoundProperty.AnchoredX) { if (a.X == v) break; a.X = v; }
                    else { if (a.Y == v) break; a.Y = v; }
                    r.anchoredPosition = a;
                    break;
                }
                case BoundProperty.SizeX or BoundProperty.SizeY:
                {
                    var r = c.Rect!;
                    if (r.destroyed) break;
                    var s = r.sizeDelta;
                    if (c.Property == BoundProperty.SizeX) { if (s.X == v) break; s.X = v; }
                    else { if (s.Y == v) break; s.Y = v; }
                    r.sizeDelta = s;
                    break;
                }
            }
        }
    }

    private static void SetColor(ref CurveBinding c, float v)
    {
        if (c.Sprite is { destroyed: false } sr)
        {
            var col = sr.color;
            if (SetChannel(ref col, c.Property, v)) sr.color = col;
        }
        else if (c.Graphic is { destroyed: false } g)
        {
            var col = g.color;
            if (SetChannel(ref col, c.Property, v)) g.color = col;
        }
    }

    private static bool SetChannel(ref Color col, BoundProperty p, float v)
    {
        ref float ch = ref col.a;
        switch (p)
        {
            case BoundProperty.ColorR: ch = ref col.r; break;
            case BoundProperty.ColorG: ch = ref col.g; break;
            case BoundProperty.ColorB: ch = ref col.b; break;
        }
        if (ch == v) return false;
        ch = v;
        return true;
    }
}

/// <summary>
/// Where one player is in its clip, and which of the clip's events this pass through it has fired.
/// Shared by the clip player and the state machine.
/// </summary>
internal sealed class Playhead
{
    // Float sums of frame times land a hair short of key times; treat that as reached.
    private const float Eps = 1e-4f;
    // A huge hitch on a short looping clip fires this many whole loops of events at most.
    private const int MaxWholeLoops = 4;

    public ClipBinding? Binding { get; private set; }
    public float Time { get; private set; }
    public int Loops { get; private set; }
    /// <summary>Non-looping clip at its end (or no clip): holds its last frame.</summary>
    public bool Ended { get; private set; } = true;
    /// <summary>Bumped by every start, stop or interruption; an event loop that sees it change stops.</summary>
    public int Serial { get; private set; }
    private bool fresh;
    private int nextEvent;

    public void Start(ClipBinding? binding)
    {
        Binding = binding;
        Time = 0;
        Loops = 0;
        nextEvent = 0;
        fresh = binding != null;
        Ended = binding == null;
        Serial++;
    }

    public void Interrupt() => Serial++;

    public float Normalized
    {
        get
        {
            var clip = Binding?.Clip;
            if (clip == null || clip.length <= 0) return Ended || clip == null ? 1f : 0f;
            return clip.loop ? Loops + Time / clip.length : Time / clip.length;
        }
    }

    /// <summary>
    /// Moves on by <paramref name="delta"/> seconds of clip time, samples, then fires the events crossed.
    /// The first call after <see cref="Start"/> shows time 0 and fires its events without moving.
    /// </summary>
    public void Advance(Component owner, float delta)
    {
        var b = Binding;
        if (b == null) return;
        float len = b.Clip.length;
        bool loop = b.Clip.loop && len > 0;
        // Sampling "active" can disable the player itself; events then stop too.
        int serial = Serial;
        if (fresh)
        {
            fresh = false;
            if (!loop && len <= 0) Ended = true;
            b.Sample(0);
            Fire(owner, b, 0, serial);
            return;
        }
        if (Ended || delta <= 0) return;

        float end = Time + delta;
        if (!loop)
        {
            if (end >= len - Eps) { end = len; Ended = true; }
            Time = end;
            b.Sample(end);
            Fire(owner, b, end, serial);
            return;
        }

        int wraps = (int)MathF.Floor((end + Eps) / len);
        float final = Math.Max(0f, end - wraps * len);
        Time = final;
        Loops += wraps;
        b.Sample(final);
        if (wraps > 0)
        {
            if (!Fire(owner, b, len, serial)) return;
            int whole = Math.Min(wraps - 1, MaxWholeLoops);
            for (int i = 0; i < whole; i++)
            {
                nextEvent = 0;
                if (!Fire(owner, b, len, serial)) return;
            }
            nextEvent = 0;
        }
        Fire(owner, b, final, serial);
    }

    /// <summary>Fires the unfired events up to <paramref name="limit"/>; false when a handler stopped or replaced the playback.</summary>
    private bool Fire(Component owner, ClipBinding b, float limit, int serial)
    {
        var evs = b.Events;
        while (nextEvent < evs.Length && evs[nextEvent].time <= limit + Eps)
        {
            if (Serial != serial || !StillLive(owner)) return false;
            var receivers = b.EventTargets[nextEvent];
            nextEvent++;
            for (int i = 0; i < receivers.Length; i++)
            {
                if (receivers[i].Receiver.destroyed) continue;
                receivers[i].Call(receivers[i].Receiver);
            }
        }
        return Serial == serial && StillLive(owner);
    }

    private static bool StillLive(Component c)
    {
        var go = c.gameObject;
        return !c.destroyed && !c.destroyQueued && c.enabledCalled && go != null && !go.destroyed && !go.destroyQueued;
    }
}
