namespace Engine;

public abstract partial class Component
{
    // Physics callbacks. They run inside the fixed step, right after the physics step, on the main
    // thread, and only on enabled components of active objects. The arguments are views owned by the
    // physics world: valid until the callback returns, so copy what you keep.

    /// <summary>A trigger pair began to overlap; <paramref name="other"/> is the collider on the other side.</summary>
    protected virtual void OnTriggerEntered(Collider other) { }

    /// <summary>Every fixed step after the entry while the pair still overlaps.</summary>
    protected virtual void OnTriggerStayed(Collider other) { }

    /// <summary>
    /// The pair stopped overlapping, or the other collider was disabled, deactivated or destroyed
    /// (then only the surviving side hears it).
    /// </summary>
    protected virtual void OnTriggerExited(Collider other) { }

    /// <summary>A collider pair started touching. The contact describes the other side.</summary>
    protected virtual void OnContactBegan(Contact contact) { }

    /// <summary>Every fixed step after the beginning while the pair keeps touching.</summary>
    protected virtual void OnContactStay(Contact contact) { }

    /// <summary>The pair stopped touching (or one side left the simulation); points are the last known ones.</summary>
    protected virtual void OnContactEnded(Contact contact) { }

    internal void InvokeTrigger(PhysicsEvent kind, Collider other)
    {
        switch (kind)
        {
            case PhysicsEvent.Entered: OnTriggerEntered(other); break;
            case PhysicsEvent.Stayed: OnTriggerStayed(other); break;
            case PhysicsEvent.Exited: OnTriggerExited(other); break;
        }
    }

    internal void InvokeContact(PhysicsEvent kind, Contact contact)
    {
        switch (kind)
        {
            case PhysicsEvent.Entered: OnContactBegan(contact); break;
            case PhysicsEvent.Stayed: OnContactStay(contact); break;
            case PhysicsEvent.Exited: OnContactEnded(contact); break;
        }
    }
}

internal enum PhysicsEvent { Entered, Stayed, Exited }
