namespace Spinfire.Game.Editor;

/// <summary>The kinds of piece a level is built from; every one the shipped levels use.</summary>
public enum PieceKind
{
    Wall, WallPolygon, PortalStart, PortalFinish, Spike, Saw, Attractor, Lever, Door, Switch, SlidingDoor,
    Rotator, RotatorBlade, Hook, FallingEnemy, Electricity, HiddenText, Other,
}
