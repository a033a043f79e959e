namespace Spinfire.Engine.Core;

/// <summary>
/// Benchmark hook: told, as a frame runs, which part did the work since it was last told, so a measurement
/// (bytes allocated, time) can be put down to each part. Parts are constant names; a component's own calls
/// also give its type.
/// </summary>
public interface IFrameProbe
{
    void Mark(string part, Type? type = null);
}
