namespace Spinfire.Engine.Core;

/// <summary>Where a scene is in its life.</summary>
public enum SceneState
{
    /// <summary>Its objects are being built; nothing of it has woken.</summary>
    Loading,
    /// <summary>Woken and running.</summary>
    Live,
    /// <summary>Torn down; its objects are destroyed.</summary>
    Unloaded,
}
