using System.Collections;

namespace Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. The engine calls only the callbacks a type
/// overrides. All callbacks run on the main thread.
/// </summary>
public abstract partial class Component : EngineObject
{
    GameObject? gameObject;
    bool enabled = true;

    // Lifecycle state, owned by Lifecycle.
    internal bool created;
    internal bool enabledCalled;
    internal bool started;
    internal bool startQueued;
    internal long creationIndex;
    internal ComponentCallbacks callbacks;
    internal readonly List<Routine> routines = new(0);

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("Component is not attached");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    internal string? GameObjectNameOrNull => gameObject?.Name;

    internal void Attach(GameObject go)
    {
        gameObject = go;
        creationIndex = EngineWorld.Current.NextCreationIndex();
        callbacks = ComponentCallbacksCache.Get(GetType());
    }

    /// <summary>Disabling stops updates and fixed steps; routines keep running.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            EngineWorld.Current.Lifecycle.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && gameObject is not null && gameObject.ActiveInHierarchy && !DestroyPending;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => GameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => GameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // ---- Routines -------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine; its first step runs inside this call. Refused (console error, null) on an
    /// inactive object or a destroyed component. It ends with its object's deactivation or destruction.
    /// </summary>
    public RoutineHandle? StartRoutine(IEnumerator routine) => EngineWorld.Current.Routines.Start(this, routine);

    /// <summary>Starts the parameterless routine method of this component with that name.</summary>
    public RoutineHandle? StartRoutine(string methodName)
    {
        var m = GetType().GetMethod(methodName,
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic,
            Type.EmptyTypes);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
        {
            EngineConsole.Error($"Routine '{methodName}' not found on {GetType().Name}", this);
            return null;
        }
        return StartRoutine((IEnumerator)m.Invoke(this, null)!);
    }

    public void StopRoutine(RoutineHandle? handle)
    {
        if (handle is not null) EngineWorld.Current.Routines.Stop(handle.Routine);
    }

    public void StopRoutine(IEnumerator routine) => EngineWorld.Current.Routines.Stop(this, routine);

    public void StopAllRoutines() => EngineWorld.Current.Routines.StopAll(this);

    // ---- Callbacks ------------------------------------------------------------------------

    /// <summary>Once, after the editor values of the whole instance are set (or at the first activation).</summary>
    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    /// <summary>Once, before the first fixed step or update; never inside Instantiate.</summary>
    protected virtual void OnStarted() { }
    protected virtual void OnFixedStep() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnDisabled() { }
    /// <summary>At the end-of-frame flush, only if OnCreated ran.</summary>
    protected virtual void OnDestroyed() { }
    protected virtual void OnAppPause(bool paused) { }
    protected virtual void OnAppFocus(bool focused) { }
    protected virtual void OnAppQuit() { }
    protected virtual void OnImmediateGui() { }

    // The engine calls the protected callbacks through these, so overrides stay "protected override"
    // in every assembly.
    internal void Invoke(CallbackKind kind)
    {
        switch (kind)
        {
            case CallbackKind.Created: OnCreated(); break;
            case CallbackKind.Enabled: OnEnabled(); break;
            case CallbackKind.Started: OnStarted(); break;
            case CallbackKind.FixedStep: OnFixedStep(); break;
            case CallbackKind.Update: OnUpdate(); break;
            case CallbackKind.LateUpdate: OnLateUpdate(); break;
            case CallbackKind.Disabled: OnDisabled(); break;
            case CallbackKind.Destroyed: OnDestroyed(); break;
            case CallbackKind.ImmediateGui: OnImmediateGui(); break;
            case CallbackKind.AppQuit: OnAppQuit(); break;
        }
    }

    internal void InvokeAppPause(bool paused) => OnAppPause(paused);
    internal void InvokeAppFocus(bool focused) => OnAppFocus(focused);

    public override string ToString() => $"{GameObjectNameOrNull}/{GetType().Name}";
}
