namespace Stratojet.Engine;

// The contact hooks of behaviours; the physics system calls only the ones a type overrides.
public abstract partial class Behaviour
{
    internal ContactHooks contactHooks;

    internal ContactHooks ContactHookMask
    {
        get
        {
            if (contactHooks == ContactHooks.None) contactHooks = ContactHookCache.For(GetType());
            return contactHooks;
        }
    }

    /// <summary>Our collider began touching a trigger, or our trigger began touching another collider.</summary>
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    /// <summary>Every physics step after the enter step while the trigger contact lasts.</summary>
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    /// <summary>The trigger contact ended (also when the other collider was disabled or removed).</summary>
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    /// <summary>Our collider began touching a solid collider.</summary>
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    /// <summary>Every physics step after the enter step while the collision lasts.</summary>
    protected virtual void OnCollisionStay2D(Collision2D collision) { }
    /// <summary>The collision ended; the collision has no contact points.</summary>
    protected virtual void OnCollisionExit2D(Collision2D collision) { }

    internal void CallContact(ContactHooks hook, Collider2D other, Collision2D? collision)
    {
        switch (hook)
        {
            case ContactHooks.TriggerEnter: OnTriggerEnter2D(other); break;
            case ContactHooks.TriggerStay: OnTriggerStay2D(other); break;
            case ContactHooks.TriggerExit: OnTriggerExit2D(other); break;
            case ContactHooks.CollisionEnter: OnCollisionEnter2D(collision!); break;
            case ContactHooks.CollisionStay: OnCollisionStay2D(collision!); break;
            case ContactHooks.CollisionExit: OnCollisionExit2D(collision!); break;
        }
    }
}
