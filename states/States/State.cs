using System.Collections;
using Tessivar.UI;

namespace Tessivar.States;

/// <summary>
/// Base of every application state. The service creates the instance from the configured type,
/// sets <see cref="Identifier"/> once, and calls the hooks through the <c>InternalOn…</c>
/// dispatchers, which run the past-tense hook, then the plain hook, then raise the event.
/// Everything runs on the main thread; subscribing to the events is safe from any thread.
/// </summary>
public class State : IState
{
    public event Action? Created;
    public event Action? Destroyed;
    public event Action? Loaded;
    public event Action? Unloaded;
    public event Action<IState?>? Entered;
    public event Action<IState?>? Exited;
    public event Action<IState?>? Activated;
    public event Action<IState?>? Deactivated;

    /// <summary>The key the instance was created under.</summary>
    public string Identifier { get; set; } = "";

    /// <summary>The same value as <see cref="Identifier"/>.</summary>
    public string Key
    {
        get => Identifier;
        set => Identifier = value;
    }

    /// <summary>Set by the base <see cref="OnLoaded"/>, cleared by the base <see cref="OnUnloaded"/>.</summary>
    public bool HasResourcesLoaded { get; protected set; }

    /// <summary>Whether this instance holds one lock on each scene of its record (owned by the service).</summary>
    internal bool HoldsSceneLocks { get; set; }

    public virtual ITransitionDefinition? DefaultTransitionDefinitionAsOrigin => null;
    public virtual ITransitionDefinition? DefaultTransitionDefinitionAsTarget => null;

    // ---- Hooks ----------------------------------------------------------------------------

    protected virtual void OnCreated() => Log.InfoFormat("State '{0}' created.", Identifier);

    protected virtual void OnDestroyed() => Log.InfoFormat("State '{0}' destroyed.", Identifier);

    /// <summary>Loading work of the state; the service waits for the routine to end. The base ends at once.</summary>
    public virtual IEnumerator ProcessLoad()
    {
        yield break;
    }

    protected virtual void OnLoaded()
    {
        Log.InfoFormat("State '{0}' loaded.", Identifier);
        HasResourcesLoaded = true;
    }

    /// <summary>Unloading work of the state; <paramref name="nextState"/> is the state loaded next (none for an explicit unload).</summary>
    public virtual IEnumerator ProcessUnload(IState? nextState)
    {
        yield break;
    }

    protected virtual void OnUnloaded()
    {
        Log.InfoFormat("State '{0}' unloaded.", Identifier);
        HasResourcesLoaded = false;
    }

    protected virtual void OnEnter(IState? previousState) => Log.InfoFormat("State '{0}' entered.", Identifier);
    protected virtual void OnEntered(IState? previousState) => Log.InfoFormat("State '{0}' entered.", Identifier);
    protected virtual void OnExit(IState? nextState) => Log.InfoFormat("State '{0}' exited.", Identifier);
    protected virtual void OnExited(IState? nextState) => Log.InfoFormat("State '{0}' exited.", Identifier);
    protected virtual void BecameActive(IState? previousActiveState) => Log.InfoFormat("State '{0}' became active.", Identifier);
    protected virtual void OnActivated(IState? previousActiveState) => Log.InfoFormat("State '{0}' activated.", Identifier);
    protected virtual void BecameInactive(IState? newActiveState) => Log.InfoFormat("State '{0}' became inactive.", Identifier);
    protected virtual void OnDeactivated(IState? newActiveState) => Log.InfoFormat("State '{0}' deactivated.", Identifier);

    /// <summary>The back button while this state is active: the base hides the UI's focused window, if a UI service runs.</summary>
    public virtual void ProcessBackRequest() => Core.UI?.HideCurrentFocusedWindow();

    // ---- Dispatchers (called by the service) ----------------------------------------------

    internal void InternalOnCreated()
    {
        OnCreated();
        Created?.Invoke();
    }

    internal void InternalOnDestroyed()
    {
        OnDestroyed();
        Destroyed?.Invoke();
    }

    internal void InternalOnLoaded()
    {
        OnLoaded();
        Loaded?.Invoke();
    }

    internal void InternalOnUnloaded()
    {
        OnUnloaded();
        Unloaded?.Invoke();
    }

    internal void InternalOnEntered(IState? previousState)
    {
        OnEntered(previousState);
        OnEnter(previousState);
        Entered?.Invoke(previousState);
    }

    internal void InternalOnExited(IState? nextState)
    {
        OnExited(nextState);
        OnExit(nextState);
        Exited?.Invoke(nextState);
    }

    internal void InternalOnActivated(IState? previousActiveState)
    {
        OnActivated(previousActiveState);
        BecameActive(previousActiveState);
        Activated?.Invoke(previousActiveState);
    }

    internal void InternalOnDeactivated(IState? newActiveState)
    {
        OnDeactivated(newActiveState);
        BecameInactive(newActiveState);
        Deactivated?.Invoke(newActiveState);
    }

    public override string ToString() => Identifier;
}
