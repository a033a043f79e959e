namespace Spinfire.Game.Shell;

/// <summary>One line of the settings screen.</summary>
public enum Setting { MusicVolume, EffectsVolume, Fullscreen, FrameRate, CameraShake, Ghost, GameSpeed, PushKey, RestartKey, PauseKey, OneSwitch, Flashes, Online, PlayerName, Server, Language, InterfaceScale }
