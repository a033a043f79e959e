namespace Spinfire.Engine.Platform;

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
