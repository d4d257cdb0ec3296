/*
 * Drives component callbacks from creation to destruction. ComponentAdded files a component into
 * phase lists by its callback flags; waking it runs OnCreated once, then OnEnabled, and queues it
 * for RunStartPoint, which must come before the phase runs because Dispatch skips components that
 * have not started. Between BeginBuild and EndBuild waking is held back, so a built hierarchy is
 * complete when its first callback runs. Destroy marks objects and queues them, and FlushDestroyed
 * runs their last callbacks and compacts the lists. The flags on Component (created,
 * enabledCalled, started, startQueued, DestroyPending) carry the state between these steps.
 */
namespace Engine;

internal enum CallbackKind
{
    Created, Enabled, Started, FixedStep, Update, LateUpdate, Disabled, Destroyed, ImmediateGui, AppQuit,
}

/// <summary>
/// Owns the component lifecycle: waking, enabling, starting, per-phase dispatch and deferred
/// destruction. Phase lists keep creation order; removal happens once per frame at the flush.
/// </summary>
internal sealed class Lifecycle
{
    readonly EngineWorld world;
    readonly PhaseList fixedList = new(), updateList = new(), lateList = new(), appList = new(), guiList = new();
    /// <summary>
    /// Two lists that RunStartPoint swaps, so the one being iterated is not the one TryEnable
    /// appends to.
    /// </summary>
    List<Component> startQueue = new(), startBuffer = new();
    readonly List<EngineObject> destroyQueue = new();
    /// <summary>
    /// A depth, not a flag, because builds nest: a template instantiated while a scene is being
    /// built must not wake anything early.
    /// </summary>
    int buildDepth;

    public Lifecycle(EngineWorld world) => this.world = world;

    public bool Building => buildDepth > 0;

    // ---- Creation and activation ---------------------------------------------------------

    public void ComponentAdded(Component c)
    {
        // Registered whether or not the object is active; Dispatch filters by state later.
        // Enabling and disabling therefore leave a component's place in the order alone.
        var f = c.callbacks;
        if ((f & ComponentCallbacks.FixedStep) != 0) fixedList.Add(c);
        if ((f & ComponentCallbacks.Update) != 0) updateList.Add(c);
        if ((f & ComponentCallbacks.LateUpdate) != 0) lateList.Add(c);
        if ((f & ComponentCallbacks.AppEvents) != 0) appList.Add(c);
        if ((f & ComponentCallbacks.ImmediateGui) != 0) guiList.Add(c);
        if (Building) { builtComponents.Add(c); return; } // woken when the build ends
        if (c.GameObject.ActiveInHierarchy) Wake(c);
    }

    /// <summary>Builds (scenes, templates) set all editor values before any component wakes.</summary>
    public void BeginBuild() => buildDepth++;

    /// <summary>
    /// Components added while a build is open, in order of addition. They wait here for the
    /// outermost EndBuild, which also catches those that are not under its roots.
    /// </summary>
    readonly List<Component> builtComponents = new();

    /// <summary>
    /// Ends a build. The outermost one wakes the built roots depth-first, then any component the
    /// build added elsewhere.
    /// </summary>
    public void EndBuild(IReadOnlyList<GameObject> roots)
    {
        // With two nested builds the inner call goes from 2 to 1 and returns, ignoring its roots;
        // their components are still in builtComponents. The outer call goes from 1 to 0 and wakes
        // everything.
        if (--buildDepth > 0) return;
        foreach (var root in roots) WakeSubtree(root);
        // Copied and cleared before waking, because a callback may run a build of its own, which
        // would change the list during the loop.
        var added = builtComponents.ToArray();
        builtComponents.Clear();
        foreach (var c in added)
            if (!c.created && !c.DestroyPending && c.GameObject.ActiveInHierarchy) Wake(c);
    }

    /// <summary>
    /// Wakes parents before children. An inactive object ends the walk, since nothing below it can
    /// be active; RefreshActivation wakes that branch when it is switched on.
    /// </summary>
    void WakeSubtree(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        // Snapshot: OnCreated may add components or children.
        foreach (var c in go.components.ToArray())
            if (!c.DestroyPending) Wake(c);
        foreach (var child in go.Transform.children.ToArray())
            WakeSubtree(child.GameObject);
    }

    /// <summary>
    /// Runs OnCreated even for a component that is switched off, as long as its object is active.
    /// On later activations only the enabling step is left to do.
    /// </summary>
    void Wake(Component c)
    {
        if (c.DestroyPending) return;
        if (!c.created)
        {
            // Set before the callback, so an OnCreated that toggles its own object cannot run a
            // second time.
            c.created = true;
            Invoke(c, CallbackKind.Created);
        }
        // TryEnable tests the state afresh, because OnCreated may have disabled, deactivated or
        // destroyed the component.
        TryEnable(c);
    }

    void TryEnable(Component c)
    {
        // enabledCalled records that OnEnabled has run without a matching OnDisabled, which keeps
        // the two callbacks strictly alternating.
        if (c.enabledCalled || !c.Enabled || c.DestroyPending || !c.GameObject.ActiveInHierarchy) return;
        c.enabledCalled = true;
        Invoke(c, CallbackKind.Enabled);
        // Starting happens once in a lifetime. startQueued stops a component that is toggled off
        // and on before the start point from entering the queue twice.
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            startQueue.Add(c);
        }
    }

    void Disable(Component c)
    {
        if (!c.enabledCalled) return;
        c.enabledCalled = false;
        Invoke(c, CallbackKind.Disabled);
    }

    /// <summary>
    /// Does nothing during a build or before OnCreated, because the later Wake reads the Enabled
    /// value itself. Unlike deactivating the object, disabling a component here leaves its routines
    /// running.
    /// </summary>
    public void RefreshEnabled(Component c)
    {
        if (Building || !c.created) return;
        if (c.Enabled) TryEnable(c);
        else Disable(c);
    }

    /// <summary>Recomputes activeInHierarchy below go and runs the callbacks of what changed.</summary>
    public void RefreshActivation(GameObject go)
    {
        // A root has no parent to hold it inactive, so it counts as having an active one.
        bool parentActive = go.Transform.Parent?.GameObject.ActiveInHierarchy ?? true;
        Propagate(go, parentActive);
    }

    /// <summary>
    /// Updates the flag even during a build, since EndBuild relies on it, but runs callbacks only
    /// where the value changed. When a parent goes inactive, a child with ActiveSelf true goes from
    /// true to false and is disabled; a child already off stays false and gets no callback.
    /// </summary>
    void Propagate(GameObject go, bool parentActive)
    {
        bool now = parentActive && go.ActiveSelf;
        bool was = go.activeInHierarchy;
        go.activeInHierarchy = now;
        if (was != now && !Building && !go.DestroyPending)
        {
            if (now)
            {
                // Wake rather than TryEnable: an object inactive since its creation has not had
                // OnCreated yet.
                foreach (var c in go.components.ToArray()) Wake(c);
            }
            else
            {
                foreach (var c in go.components.ToArray())
                {
                    Disable(c);
                    world.Routines.StopAll(c);
                }
            }
        }
        foreach (var child in go.Transform.children.ToArray())
            Propagate(child.GameObject, now);
    }

    // ---- Per-frame dispatch ---------------------------------------------------------------

    /// <summary>Pending OnStarted calls, in the order components became enabled.</summary>
    public void RunStartPoint()
    {
        if (startQueue.Count == 0) return;
        // Components enabled by an OnStarted land in the other list and start at the next start point.
        (startQueue, startBuffer) = (startBuffer, startQueue);
        foreach (var c in startBuffer)
        {
            // Cleared before the checks, so a component skipped here because it is disabled can
            // queue again when it is next enabled.
            c.startQueued = false;
            if (c.started || !c.enabledCalled || c.DestroyPending) continue;
            // Set even when the component has no OnStarted, because Dispatch requires it.
            c.started = true;
            if ((c.callbacks & ComponentCallbacks.Started) != 0) Invoke(c, CallbackKind.Started);
        }
        startBuffer.Clear();
    }

    public void RunFixedStep() => Dispatch(fixedList, CallbackKind.FixedStep);
    public void RunUpdate() => Dispatch(updateList, CallbackKind.Update);
    public void RunLateUpdate() => Dispatch(lateList, CallbackKind.LateUpdate);
    public void RunImmediateGui() => Dispatch(guiList, CallbackKind.ImmediateGui);

    /// <summary>
    /// State is tested just before each call, since an earlier callback in the same pass may have
    /// disabled or destroyed a later component. Components added during the pass are not in this
    /// snapshot and wait for the next one.
    /// </summary>
    void Dispatch(PhaseList list, CallbackKind kind)
    {
        var items = list.Snapshot(out int count);
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (c.enabledCalled && c.started && !c.DestroyPending) Invoke(c, kind);
        }
    }

    /// <summary>
    /// Does not require started, so an enabled component can hear of a pause before its OnStarted.
    /// The same holds for focus and quit.
    /// </summary>
    public void SendAppPause(bool paused)
    {
        var items = appList.Snapshot(out int count);
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (!c.enabledCalled || c.DestroyPending) continue;
            Guard(c, "OnAppPause", () => c.InvokeAppPause(paused));
        }
    }

    public void SendAppFocus(bool focused)
    {
        var items = appList.Snapshot(out int count);
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (!c.enabledCalled || c.DestroyPending) continue;
            Guard(c, "OnAppFocus", () => c.InvokeAppFocus(focused));
        }
    }

    public void SendAppQuit()
    {
        var items = appList.Snapshot(out int count);
        for (int i = 0; i < count; i++)
        {
            var c = items[i];
            if (!c.enabledCalled || c.DestroyPending) continue;
            Invoke(c, CallbackKind.AppQuit);
        }
    }

    /// <summary>
    /// Catches per component, so a throw is reported under a name such as OnUpdate and the
    /// remaining components still run.
    /// </summary>
    void Invoke(Component c, CallbackKind kind)
    {
        try
        {
            c.Invoke(kind);
        }
        catch (Exception ex)
        {
            world.ReportException(c, "On" + kind, ex);
        }
    }

    /// <summary>Runs one callback of a component, logging a throw as one console line.</summary>
    public void Guard(Component c, string what, Action action)
    {
        try { action(); }
        catch (Exception ex) { world.ReportException(c, what, ex); }
    }

    // ---- Destruction ----------------------------------------------------------------------

    public void Destroy(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go:
                if (go.DestroyPending) return;
                // The whole subtree is marked at once, which silences it for the rest of the
                // frame, but only the top object is queued because TearDown recurses.
                MarkPending(go);
                destroyQueue.Add(go);
                break;
            case Transform t:
                // A transform stands for its object, so destroying it destroys the game object.
                Destroy(t.GameObject);
                break;
            case Component c:
                if (c.DestroyPending) return;
                c.DestroyPending = true;
                world.Routines.StopAll(c);
                world.RaiseDestroyMarked(c);
                destroyQueue.Add(c);
                break;
            default:
                if (obj.IsContentAsset)
                {
                    EngineConsole.Error($"Destroying the content asset '{obj}' is not permitted");
                    return;
                }
                if (obj.DestroyPending) return;
                obj.DestroyPending = true;
                destroyQueue.Add(obj);
                break;
        }
    }

    void MarkPending(GameObject go)
    {
        go.DestroyPending = true;
        foreach (var c in go.components)
        {
            // Skipping marked components keeps RaiseDestroyMarked to one call per component when a
            // child was destroyed before its parent.
            if (c.DestroyPending) continue;
            c.DestroyPending = true;
            world.Routines.StopAll(c);
            world.RaiseDestroyMarked(c);
        }
        foreach (var child in go.Transform.children) MarkPending(child.GameObject);
    }

    /// <summary>End of frame: pending objects get OnDisabled and OnDestroyed, then leave their scene.</summary>
    public void FlushDestroyed()
    {
        // OnDisabled and OnDestroyed may destroy more objects, which further passes pick up. The
        // limit of 16 passes ends an endless chain; what remains stays queued for the next flush.
        for (int guard = 0; destroyQueue.Count > 0 && guard < 16; guard++)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var obj in batch)
            {
                // A child and its parent can both be in the queue; if the parent went first, the
                // child is already done.
                if (obj.Destroyed) continue;
                if (obj is GameObject go) TearDown(go, detach: true);
                else if (obj is Component c) TearDownComponent(c, removeFromObject: true);
                else obj.Destroyed = true; // run-time assets: nothing calls them back
            }
        }
        CompactLists();
    }

    /// <summary>Immediate teardown (scene unload, quit): callbacks parent first, then removal.</summary>
    public void TearDown(GameObject go, bool detach)
    {
        if (go.Destroyed) return;
        if (!go.DestroyPending) MarkPending(go);
        foreach (var c in go.components.ToArray()) TearDownComponent(c, removeFromObject: false);
        // Children are not detached one by one, because they leave together with the top object.
        foreach (var child in go.Transform.children.ToArray()) TearDown(child.GameObject, detach: false);
        go.Destroyed = true;
        go.activeInHierarchy = false;
        if (detach)
        {
            if (go.Transform.Parent is null) world.Scenes.RemoveRoot(go);
            else go.Transform.DetachFromParentForDestroy();
        }
    }

    /// <summary>
    /// Callbacks mirror what the component went through: OnDisabled only if it is enabled now,
    /// OnDestroyed only if OnCreated ran. One whose object was never active gets neither.
    /// </summary>
    void TearDownComponent(Component c, bool removeFromObject)
    {
        if (c.Destroyed) return;
        c.DestroyPending = true;
        world.Routines.StopAll(c);
        Disable(c);
        if (c.created) Invoke(c, CallbackKind.Destroyed);
        c.Destroyed = true;
        if (removeFromObject) c.GameObject.RemoveComponent(c);
        listsDirty = true;
    }

    /// <summary>
    /// Set by teardown so that frames without destruction skip the list scans.
    /// </summary>
    bool listsDirty;

    public void CompactLists()
    {
        if (!listsDirty) return;
        listsDirty = false;
        fixedList.RemoveDestroyed();
        updateList.RemoveDestroyed();
        lateList.RemoveDestroyed();
        appList.RemoveDestroyed();
        guiList.RemoveDestroyed();
    }

    /// <summary>
    /// Counts registered components, including disabled ones and destroyed ones not yet compacted
    /// away.
    /// </summary>
    public int UpdateCount => updateList.Count;
}

/// <summary>A phase's components in creation order, iterated over a snapshot that is rebuilt only after a change.</summary>
internal sealed class PhaseList
{
    readonly List<Component> items = new();
    Component[] snapshot = Array.Empty<Component>();
    bool changed;

    public int Count => items.Count;

    public void Add(Component c) { items.Add(c); changed = true; }

    public void RemoveDestroyed()
    {
        if (items.RemoveAll(c => c.Destroyed) > 0) changed = true;
    }

    /// <summary>
    /// The same array is returned until the next change, so callers must not write to it.
    /// </summary>
    public Component[] Snapshot(out int count)
    {
        // A fresh array per change keeps an iteration safe when a callback adds to the same list.
        if (changed)
        {
            snapshot = items.ToArray();
            changed = false;
        }
        count = snapshot.Length;
        return snapshot;
    }
}
