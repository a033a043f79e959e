namespace Spinfire.Engine.Animation;

/// <summary>A component the animation system advances once a frame.</summary>
internal interface IAnimationPlayer
{
    /// <summary>Index in the system's list while registered; -1 when not.</summary>
    int Slot { get; set; }
    void Tick(float deltaTime, float unscaledDeltaTime);
}

/// <summary>Advances clip players and state machines after Update and fires their events.</summary>
public sealed class AnimationSystem
{
    private readonly Runtime rt;
    private readonly List<IAnimationPlayer?> players = new();
    private int holes;

    internal AnimationSystem(Runtime rt) => this.rt = rt;

    /// <summary>Players enabled right now.</summary>
    public int ActivePlayers => players.Count - holes;

    internal void Register(IAnimationPlayer p)
    {
        if (p.Slot >= 0) return;
        p.Slot = players.Count;
        players.Add(p);
    }

    internal void Unregister(IAnimationPlayer p)
    {
        int s = p.Slot;
        if (s < 0 || s >= players.Count || !ReferenceEquals(players[s], p)) return;
        // Leave a hole: this may run from an event in the middle of Update's loop.
        players[s] = null;
        p.Slot = -1;
        holes++;
    }

    internal void Update(float deltaTime, float unscaledDeltaTime)
    {
        // Players enabled by an event this frame start next frame.
        int n = players.Count;
        for (int i = 0; i < n; i++) players[i]?.Tick(deltaTime, unscaledDeltaTime);
        if (holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < players.Count; i++)
        {
            var p = players[i];
            if (p == null) continue;
            p.Slot = w;
            players[w++] = p;
        }
        players.RemoveRange(w, players.Count - w);
        holes = 0;
    }
}
