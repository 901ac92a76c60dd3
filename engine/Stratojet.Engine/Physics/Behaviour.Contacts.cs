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

    /// <summary>
    /// A body's first collider began touching a trigger: called on the trigger's side (other = the body's
    /// collider) and on the body's side (other = the trigger), once per trigger and body however many of the
    /// body's colliders are inside.
    /// </summary>
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    /// <summary>Once every physics step after the enter step while any of the body's colliders is inside the trigger.</summary>
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    /// <summary>The body's last collider left the trigger (also when it was disabled or removed); not sent while the body's simulation is off.</summary>
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    /// <summary>Our collider began touching a solid collider.</summary>
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    /// <summary>Every physics step after the enter step while the collision lasts.</summary>
    protected virtual void OnCollisionStay2D(Collision2D collision) { }
    /// <summary>The collision ended; the collision has no contact points.</summary>
    protected virtual void OnCollisionExit2D(Collision2D collision) { }

    /// <summary>As <see cref="OnTriggerEnter2D(Collider2D)"/>, telling which collider is ours and which the other's.</summary>
    protected virtual void OnTriggerEnter2D(TriggerContact2D contact) { }
    /// <summary>As <see cref="OnTriggerStay2D(Collider2D)"/>, telling which collider is ours and which the other's.</summary>
    protected virtual void OnTriggerStay2D(TriggerContact2D contact) { }
    /// <summary>As <see cref="OnTriggerExit2D(Collider2D)"/>, telling which collider is ours and which the other's.</summary>
    protected virtual void OnTriggerExit2D(TriggerContact2D contact) { }

    internal void CallTrigger(ContactHooks hook, TriggerContact2D contact)
    {
        switch (hook)
        {
            case ContactHooks.TriggerEnterContact: OnTriggerEnter2D(contact); break;
            case ContactHooks.TriggerStayContact: OnTriggerStay2D(contact); break;
            case ContactHooks.TriggerExitContact: OnTriggerExit2D(contact); break;
        }
    }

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
