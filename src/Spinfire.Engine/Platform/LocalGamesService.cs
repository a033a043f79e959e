namespace Spinfire.Engine.Platform;

/// <summary>The desktop has no games service: the local player is signed in at once.</summary>
public sealed class LocalGamesService : IGamesService
{
    public void SignIn(Action<bool>? completed)
    {
        Log.Info("games service: local player signed in");
        if (completed != null) Runtime.Current.Services.Post(() => completed(true));
    }
}
