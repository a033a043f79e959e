using System.Collections.Concurrent;

namespace Spinfire.Engine;

/// <summary>Rewarded-video event codes, as the advertising service reports them.</summary>
public enum AdEvent
{
    AdEventLoadFail = -1,
    AdEventClose = 0,
    AdEventFinish = 1,
    AdEventClick = 2,
    AdEventLoaded = 3,
    AdEventShowSuccess = 4,
    AdEventShowFail = 5,
    AdEventPurchase = 6,
}

/// <summary>
/// The rewarded-video advertising service: exactly the operations the game uses. Events reach the one
/// registered handler on the game-loop thread, through the runtime's service queue, never inside a call.
/// </summary>
public interface IRewardedVideoService
{
    /// <summary>Starts loading videos; a repeated call changes nothing.</summary>
    void Initialize();
    /// <summary>True when the player is under the age of consent.</summary>
    void SetUnderAgeOfConsent(bool underAge);
    /// <summary>True only when a video can be shown now; false before <see cref="Initialize"/>.</summary>
    bool IsRewardedVideoReady();
    /// <summary>Shows a video over the game; its events follow later.</summary>
    void ShowRewardedVideo();
    /// <summary>One handler slot: a registration replaces the previous handler.</summary>
    void SetRewardedVideoHandler(Action<AdEvent, string>? handler);
}

/// <summary>The games-service sign-in of the local player.</summary>
public interface IGamesService
{
    /// <summary>Signs the local player in; <paramref name="completed"/> runs later on the game-loop thread.</summary>
    void SignIn(Action<bool>? completed);

    /// <summary>A run that won its level, in the run file's text: an online service sends it; offline, nothing happens.</summary>
    void RunWon(string runText) { }

    /// <summary>What the service said about the last won run; read on the game-loop thread, changed only there.</summary>
    RunAnswer Answer => default;

    /// <summary>The player turned online on or off: off, the service stops touching the network at once.</summary>
    void SetOnline(bool enabled) { }

    /// <summary>True while the service may be asked for boards: online on, and registered.</summary>
    bool IsOnline => false;

    /// <summary>
    /// Asks for a level's board (and, with <paramref name="withBestRun"/>, the world best's run file); the answer
    /// replaces <see cref="Board"/> later, on the game-loop thread. Returns the serial the answer will carry.
    /// </summary>
    int AskBoard(string level, bool withBestRun) => 0;

    /// <summary>The last board answer; null before the first.</summary>
    BoardAnswer? Board => null;
}

/// <summary>One line of a level's board.</summary>
public sealed record BoardLine(int Rank, string Player, float Time);

/// <summary>
/// What the service answered for a board: <see cref="Reached"/> false when it could not be asked. Made once
/// per answer, so a screen that polls it allocates nothing while it waits.
/// </summary>
public sealed record BoardAnswer(int Serial, string Level, bool Reached, IReadOnlyList<BoardLine> Top, BoardLine? You, string? BestRun);

/// <summary>How far the service got with a won run.</summary>
public enum RunAnswerState { None, Waiting, Ranked, Refused, Offline }

/// <summary>
/// The service's word on the <see cref="Serial"/>-th won run of this launch: a value, so a screen can poll it
/// each frame without allocating and redraw only when it changes.
/// </summary>
public readonly record struct RunAnswer(int Serial, RunAnswerState State, int Rank);

/// <summary>The desktop has no games service: the local player is signed in at once.</summary>
public sealed class LocalGamesService : IGamesService
{
    public void SignIn(Action<bool>? completed)
    {
        Log.Info("games service: local player signed in");
        if (completed != null) Runtime.Current.Services.Post(() => completed(true));
    }
}

/// <summary>
/// Events from platform services (which may run on their own threads) wait here until the runtime drains
/// them at a fixed point of the frame, so game code only ever sees them on the game-loop thread.
/// </summary>
public sealed class ServiceEventQueue
{
    private readonly ConcurrentQueue<Action> pending = new();
    private readonly List<(double due, Action action)> later = new();
    private double now;

    /// <summary>Any thread.</summary>
    public void Post(Action action) => pending.Enqueue(action);

    /// <summary>Any thread: runs the action once <paramref name="seconds"/> of real time have passed.</summary>
    public void PostAfter(double seconds, Action action)
    {
        lock (later) later.Add((now + Math.Max(0, seconds), action));
    }

    public int Count
    {
        get { lock (later) return pending.Count + later.Count; }
    }

    /// <summary>Runs what was posted before this call and what has come due; what those post in turn waits for the next frame.</summary>
    internal void Drain(double realTime)
    {
        now = realTime;
        lock (later)
        {
            // In order of posting among those due, so events keep their order.
            for (int i = 0; i < later.Count; i++)
            {
                if (later[i].due > realTime) continue;
                pending.Enqueue(later[i].action);
                later.RemoveAt(i--);
            }
        }
        for (int n = pending.Count; n > 0 && pending.TryDequeue(out var a); n--) a();
    }
}
