namespace Spinfire.Engine.Platform;

/// <summary>How the local advert service behaves: normally, with nothing to show, or failing at every show.</summary>
public enum AdFill { Normal, NoFill, FailToShow }
