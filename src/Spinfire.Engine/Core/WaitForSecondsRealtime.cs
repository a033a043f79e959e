namespace Spinfire.Engine.Core;

/// <summary>Yield this to wait seconds of real time, regardless of the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public float Seconds { get; }
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
}
