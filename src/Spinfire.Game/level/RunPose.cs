namespace Spinfire.Game.Level;

/// <summary>Where the ball was after a physics step; the ghost flies these.</summary>
public readonly record struct RunPose(float X, float Y, float Rotation);
