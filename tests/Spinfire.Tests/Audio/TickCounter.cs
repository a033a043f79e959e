/*
 * Counts the Tick calls that an animation event makes in AllocationTests.
 */
namespace Spinfire.Tests.Audio;

public sealed class TickCounter : Component
{
    public int Ticks { get; private set; }
    public void Tick() => Ticks++;
}
