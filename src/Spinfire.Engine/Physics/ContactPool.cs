using System.Reflection;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Spinfire.Engine.Physics;

/// <summary>
/// Each scene gets a fresh Aether world (so a level plays the same whatever came before it), and each world
/// keeps its own pool of spent contacts: a new world would make every contact of the level anew, mid-flight.
/// Aether has no way to hand its pool over, so this moves the spent contacts of the old world into the new
/// world's pool through Aether's own (non-public) fields. A contact taken from the pool is reset in full
/// before use, so which object it is never shows in a flight. Should a later Aether rename the fields, the
/// move is skipped and contacts are made new again, as before.
/// </summary>
internal static class ContactPool
{
    private static readonly FieldInfo? PoolField =
        typeof(ContactManager).GetField("_contactPoolList", BindingFlags.Instance | BindingFlags.NonPublic);

    private static readonly Action<Contact, Contact>? SetNext = NextSetter();

    private static Action<Contact, Contact>? NextSetter()
    {
        var setter = typeof(Contact).GetProperty(nameof(Contact.Next))?.GetSetMethod(nonPublic: true);
        return setter == null ? null : (Action<Contact, Contact>)Delegate.CreateDelegate(typeof(Action<Contact, Contact>), setter);
    }

    /// <summary>Moves every pooled contact of <paramref name="from"/> to the pool of <paramref name="to"/>; the count moved.</summary>
    public static int Move(World from, World to)
    {
        if (PoolField == null || SetNext == null) return 0;
        if (PoolField.GetValue(from.ContactManager) is not Contact source || PoolField.GetValue(to.ContactManager) is not Contact target) return 0;
        int moved = 0;
        // The pool is a chain through Next that ends at its own head.
        for (var c = source.Next; c != null && c != source;)
        {
            var next = c.Next;
            SetNext(c, target.Next);
            SetNext(target, c);
            c = next;
            moved++;
        }
        SetNext(source, source);
        return moved;
    }
}
