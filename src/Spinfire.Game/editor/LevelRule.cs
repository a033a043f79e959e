namespace Spinfire.Game.Editor;

/// <summary>Which editor rule a piece breaks.</summary>
public enum LevelRule
{
    /// <summary>A level has exactly one start portal and one finish portal.</summary>
    OnePortalEach,
    /// <summary>Every piece lies inside the level's bounds.</summary>
    InsideBounds,
    /// <summary>No solid piece is thinner than the ball can be stopped by in one physics step.</summary>
    Thickness,
    /// <summary>No hazard reaches under the level interface.</summary>
    ClearOfInterface,
}
