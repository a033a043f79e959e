namespace Spinfire.Engine.Core;

/// <summary>Yield this from a timed routine to wait seconds of game time (frozen while the time scale is 0).</summary>
public sealed class WaitForSeconds
{
    public float Seconds { get; }
    public WaitForSeconds(float seconds) => Seconds = seconds;
}
