using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;

namespace Stratojet.Engine;

/// <summary>
/// Fills the physics library's own pool of contact records when a world is made. The library takes a record from
/// that pool for every pair of shapes whose boxes come to overlap, and makes a new one only when the pool is empty:
/// filled ahead, a busy scene makes none in play. A record from the pool is reset to the state of a new one, so the
/// simulation is the same either way.
/// </summary>
internal static class LibraryContactPool
{
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_contactPoolList")]
    static extern ref ContactListHead PoolHead(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Constructor)]
    static extern Contact NewContact(Fixture? fixtureA, int indexA, Fixture? fixtureB, int indexB);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Next")]
    static extern void SetNext(Contact contact, Contact next);

    /// <summary>Puts <paramref name="count"/> new records into the world's pool.</summary>
    public static void Fill(World world, int count)
    {
        var head = PoolHead(world.ContactManager);
        for (int i = 0; i < count; i++)
        {
            var c = NewContact(null, 0, null, 0);
            SetNext(c, head.Next);
            SetNext(head, c);
        }
    }
}
