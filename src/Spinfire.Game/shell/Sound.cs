namespace Spinfire.Game.Shell;

/// <summary>Ids of the sound table.</summary>
public enum Sound
{
    MusicMenu = 0,
    MusicGame = 1,
    MenuClick = 2,
}
