/*
 * Counts trigger callbacks in public fields, one count per enter, stay or exit, whichever collider
 * caused it; nothing resets them.
 */
namespace Spinfire.Tests.Game;

/// <summary>Counts what its trigger area reports.</summary>
public sealed class Counter : Component
{
    public int enters, stays, exits;
    protected internal override void OnTriggerEnter2D(Collider2D other) => enters++;
    protected internal override void OnTriggerStay2D(Collider2D other) => stays++;
    protected internal override void OnTriggerExit2D(Collider2D other) => exits++;
}
