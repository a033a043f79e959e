/*
 * Runs a state machine in which each state plays a clip and bool parameters decide the moves
 * between states. AnimatorGraph turns a controller's names into indices once and is shared by its
 * animators, while parameter values, current state, playhead and clip bindings belong to each
 * Animator. Members that need the graph go through Graph(), which notices a swapped controller and
 * resets the machine before anything else reads it. Each Tick takes at most one transition, then
 * advances the playhead.
 */
namespace Spinfire.Engine.Animation;

/// <summary>A state machine over clips, driven by bool parameters.</summary>
public sealed class Animator : Component, IAnimationPlayer, IBoundPlayer
{
    public AnimatorController? controller { get; set; }
    public bool useUnscaledTime { get; set; }

    private AnimatorGraph? graph;
    /// <summary>
    /// The controller the graph was taken from; a difference from the controller property is how
    /// Graph() detects a swap.
    /// </summary>
    private AnimatorController? graphFor;
    /// <summary>
    /// Indexed by the numbers in the graph's Parameters. Replaced with all false when the
    /// controller changes, so an index is good only for the graph it came from.
    /// </summary>
    private bool[] values = Array.Empty<bool>();
    /// <summary>
    /// Names already reported, so a call repeated every frame logs once. It is kept across
    /// controller swaps.
    /// </summary>
    private HashSet<string>? warnedNames;
    private int current = AnimatorGraph.NoState;
    private readonly Playhead head = new();
    private readonly Dictionary<AnimationClip, ClipBinding> bindings = new();

    int IAnimationPlayer.Slot { get; set; } = -1;

    public void SetBool(string name, bool value)
    {
        // Must come before values is touched, because it may replace that array.
        var g = Graph();
        if (g != null && g.Parameters.TryGetValue(name, out int i)) values[i] = value;
        else WarnUnknown(name);
    }

    public bool GetBool(string name)
    {
        var g = Graph();
        if (g != null && g.Parameters.TryGetValue(name, out int i)) return values[i];
        WarnUnknown(name);
        return false;
    }

    public string currentStateName
    {
        get
        {
            // This may build the graph and enter the default state, so a name is available even
            // before the first tick.
            var g = Graph();
            return g != null && current != AnimatorGraph.NoState ? g.States[current].name : "";
        }
    }

    /// <summary>Clip time over clip length; a looping clip counts on past 1 with each loop.</summary>
    public float normalizedTime => Graph() != null && current != AnimatorGraph.NoState ? head.Normalized : 0f;

    public void Play(string stateName)
    {
        var g = Graph();
        if (g == null) return;
        if (!g.StateIndex.TryGetValue(stateName, out int s))
        {
            Log.Warn($"Animator on '{Name}': no state '{stateName}' in '{g.Controller.name}'");
            return;
        }
        // Entering the state that is already current is allowed and starts its clip again.
        Enter(s);
    }

    private void WarnUnknown(string name)
    {
        warnedNames ??= new HashSet<string>();
        if (warnedNames.Add(name))
            Log.Warn($"Animator on '{Name}': no parameter '{name}'{(controller == null ? " (no controller)" : $" in '{controller.name}'")}");
    }

    /// <summary>The compiled controller; rebuilt (and the machine reset to its default state) when the controller is swapped.</summary>
    private AnimatorGraph? Graph()
    {
        var c = controller;
        // Forgetting graphFor as well means that assigning the same controller again later counts
        // as a swap and resets the machine.
        if (c == null) { graph = null; graphFor = null; current = AnimatorGraph.NoState; return null; }
        if (c == graphFor) return graph;
        graphFor = c;
        graph = AnimatorGraph.Build(c, Name);
        values = new bool[graph.Parameters.Count];
        current = AnimatorGraph.NoState;
        // Enter reads the graph field, so it has to be assigned by now. With no state to enter,
        // the head is given no binding in place of the previous controller's.
        if (graph.DefaultState != AnimatorGraph.NoState) Enter(graph.DefaultState);
        else head.Start(null);
        return graph;
    }

    void IBoundPlayer.BindAll(ClipBinder bind)
    {
        var c = controller;
        if (c == null) return;
        // A clip used by several states is bound once, under the first state that names it.
        foreach (var st in c.states)
            if (st.clip != null && !bindings.ContainsKey(st.clip))
                bindings[st.clip] = bind(st.clip, $"controller: state '{st.name}'");
        // Runs last: it may enter the default state, and Enter would bind that clip by itself if
        // the binder's result were not stored yet.
        Graph();
    }

    private void Enter(int state)
    {
        current = state;
        // A state without a clip is valid; the head then starts with null.
        var clip = graph!.States[state].clip;
        ClipBinding? b = null;
        if (clip != null && !bindings.TryGetValue(clip, out b))
        {
            b = ClipBinding.Bind(clip, GameObject);
            bindings[clip] = b;
        }
        head.Start(b);
    }

    protected internal override void OnEnable() => Runtime.Current.Animation.Register(this);

    protected internal override void OnDisable()
    {
        head.Interrupt();
        Runtime.CurrentOrNull?.Animation.Unregister(this);
    }

    void IAnimationPlayer.Tick(float deltaTime, float unscaledDeltaTime)
    {
        var g = Graph();
        if (g == null || current == AnimatorGraph.NoState) return;
        var tr = g.Transitions;
        // Controller order is priority: the first transition that passes wins. The loop must stop
        // there, since current has changed and later entries would be tested against the new
        // state.
        for (int i = 0; i < tr.Length; i++)
        {
            ref readonly var t = ref tr[i];
            // An any-state transition skips its own target, or it would restart that state on
            // every tick while its conditions hold. A one-state transition may lead back to its
            // own source.
            if (t.Source == TransitionSource.OneState ? t.From != current : t.To == current) continue;
            if (!Holds(t.Conditions)) continue;
            // A non-looping clip that ended counts as past any exit time.
            if (t.HasExitTime && !head.Ended && head.Normalized < t.ExitTime) continue;
            Enter(t.To);
            break;
        }
        // Read after the transitions, so a state entered in this tick already moves at its own
        // speed. A speed of 2 turns a 0.02 step into 0.04; a negative one counts as 0.
        float speed = Math.Max(0f, g.States[current].speed);
        head.Advance(this, (useUnscaledTime ? unscaledDeltaTime : deltaTime) * speed);
    }

    private bool Holds(AnimatorGraph.Condition[] conditions)
    {
        // All conditions must match. An empty list holds at once, so such a transition waits only
        // for its exit time, if it has one.
        for (int i = 0; i < conditions.Length; i++)
            if (values[conditions[i].Parameter] != conditions[i].Value) return false;
        return true;
    }
}

/// <summary>Where a transition may leave from.</summary>
internal enum TransitionSource
{
    /// <summary>Only its own source state.</summary>
    OneState,
    /// <summary>Any state but its target.</summary>
    AnyState,
}

/// <summary>A controller with names resolved to indices, so a frame does no lookups by name.</summary>
internal sealed class AnimatorGraph
{
    /// <summary>The machine is in no state: no controller, or one without states.</summary>
    public const int NoState = -1;

    public readonly struct Condition
    {
        /// <summary>
        /// Index into an animator's values, not into the controller's list, which may contain
        /// duplicates.
        /// </summary>
        public readonly int Parameter;
        public readonly bool Value;
        public Condition(int parameter, bool value) { Parameter = parameter; Value = value; }
    }

    public readonly struct Transition
    {
        public readonly TransitionSource Source;
        /// <summary>The source state's index when <see cref="Source"/> is one state.</summary>
        public readonly int From;
        public readonly int To;
        public readonly Condition[] Conditions;
        public readonly bool HasExitTime;
        /// <summary>
        /// In clip lengths, compared with the normalized time. On a looping clip 1.5 is reached
        /// halfway through the second loop; on a non-looping one the end of the clip releases it.
        /// </summary>
        public readonly float ExitTime;
        public Transition(TransitionSource source, int from, int to, Condition[] conditions, bool hasExitTime, float exitTime)
        {
            Source = source; From = from; To = to; Conditions = conditions; HasExitTime = hasExitTime; ExitTime = exitTime;
        }
    }

    public AnimatorController Controller { get; }
    public Dictionary<string, int> Parameters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> StateIndex { get; } = new(StringComparer.Ordinal);
    public AnimatorState[] States { get; }
    public Transition[] Transitions { get; }
    public int DefaultState { get; }

    /// <summary>
    /// Bad entries are logged and skipped or replaced instead of failing the build. The owner's
    /// name serves only the log, and names the animator that built the shared graph.
    /// </summary>
    private AnimatorGraph(AnimatorController c, string owner)
    {
        Controller = c;
        string where = $"controller '{c.name}' on '{owner}'";
        // A repeated name takes no index: run, run, jump gives run 0 and jump 1, so the indices
        // have no gaps and fit an array of Parameters.Count.
        foreach (var p in c.parameters) Parameters.TryAdd(p, Parameters.Count);
        // A duplicate state keeps its place in the array, so indices match the controller's list,
        // but its name leads to the first one.
        States = c.states.ToArray();
        for (int i = 0; i < States.Length; i++)
            if (!StateIndex.TryAdd(States[i].name, i)) Log.Warn($"{where}: state '{States[i].name}' is defined twice; the first one is used");
        if (StateIndex.TryGetValue(c.defaultState, out int d)) DefaultState = d;
        else
        {
            DefaultState = States.Length > 0 ? 0 : NoState;
            if (States.Length > 0) Log.Warn($"{where}: no default state '{c.defaultState}'; starting in '{States[0].name}'");
        }

        var list = new List<Transition>();
        foreach (var t in c.transitions)
        {
            var source = t.from == AnimatorController.AnyState ? TransitionSource.AnyState : TransitionSource.OneState;
            // Stays NoState for an any-state transition, whose source is not looked up.
            int from = NoState;
            if ((source == TransitionSource.OneState && !StateIndex.TryGetValue(t.from, out from)) || !StateIndex.TryGetValue(t.to, out int to))
            {
                Log.Warn($"{where}: transition {t.from} -> {t.to} names a missing state; ignored");
                continue;
            }
            var conds = new Condition[t.conditions.Count];
            // One unknown parameter drops the whole transition; dropping just that condition would
            // let it fire more easily than written.
            bool ok = true;
            for (int i = 0; i < conds.Length && ok; i++)
            {
                if (Parameters.TryGetValue(t.conditions[i].parameter, out int p)) conds[i] = new Condition(p, t.conditions[i].value);
                else
                {
                    Log.Warn($"{where}: transition {t.from} -> {t.to} tests unknown parameter '{t.conditions[i].parameter}'; ignored");
                    ok = false;
                }
            }
            if (ok) list.Add(new Transition(source, from, to, conds, t.hasExitTime, t.exitTime));
        }
        Transitions = list.ToArray();
    }

    /// <summary>The controller's graph, made once: every animator that plays the controller shares it.</summary>
    public static AnimatorGraph Build(AnimatorController c, string owner) => c.graph ??= new(c, owner);
}
