/*
 * Tracks the loaded scenes and runs queued requests to load or unload them. LoadAsync and
 * UnloadAsync validate and enqueue a SceneOperation; Advance later takes the head of the queue
 * through two stages and ends in CompleteLoad or CompleteUnload. Those change the loaded list and
 * the active scene, raise the manager's events and then call AsyncOp.Complete, which sets the
 * IsDone flag that a routine waiting on the operation polls. A scene lists just its root objects,
 * while each object in the tree carries a reference back to its scene. New objects follow
 * CreationTarget, which Build redirects while a scene's builder runs.
 */
namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A loaded (or once loaded) scene. Handles of unloaded scenes are invalid.</summary>
public sealed class Scene
{
    internal readonly List<GameObject> roots = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public string Path => BuildIndex >= 0 ? $"Scenes/{Name}" : Name;
    public bool IsLoaded { get; internal set; }
    public bool IsValid => IsLoaded;
    /// <summary>The never-unloaded scene of objects kept across loads.</summary>
    public bool IsPersistent { get; internal init; }

    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }

    /// <summary>
    /// Filters out destroyed roots still in the list, so the array can be shorter than RootCount,
    /// which counts the list as it stands.
    /// </summary>
    public GameObject[] GetRootObjects() => roots.Where(r => !r.Destroyed).ToArray();

    public int RootCount => roots.Count;

    public override string ToString() => Name;
}

/// <summary>A scene the content registers: built by code when loaded.</summary>
public sealed record SceneDefinition(string Name, int BuildIndex, Action<Scene> Build);

/// <summary>An asynchronous operation observed from the main thread (scene loads, bundles, web requests).</summary>
public class AsyncOp
{
    Action<AsyncOp>? completed;

    public float Progress { get; protected internal set; }
    public bool IsDone { get; private set; }
    /// <summary>False holds a scene load at 0.9.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>Raised once on the main thread when done; subscribing after completion calls at once.</summary>
    public event Action<AsyncOp> Completed
    {
        // A late subscriber is called directly here, so an exception it throws reaches the code
        // that subscribes instead of being reported as in Complete.
        add { if (IsDone) value(this); else completed += value; }
        remove => completed -= value;
    }

    /// <summary>
    /// Repeat calls do nothing. IsDone is set and the handler list detached before anyone is
    /// called, so a handler that subscribes again runs at once and is not stored.
    /// </summary>
    protected internal void Complete()
    {
        if (IsDone) return;
        Progress = 1f;
        IsDone = true;
        var c = completed;
        completed = null;
        if (c is null) return;
        // Handlers are invoked one by one so that one that throws does not keep the rest from
        // running.
        foreach (Action<AsyncOp> handler in c.GetInvocationList())
        {
            try { handler(this); }
            catch (Exception ex)
            {
                if (EngineWorld.CurrentOrNull is { } w) w.ReportException("AsyncOp.Completed", ex);
                else EngineConsole.Error($"AsyncOp.Completed handler threw {ex}");
            }
        }
    }
}

public sealed class SceneOperation : AsyncOp
{
    internal SceneOperation(string sceneName, bool isLoad, LoadSceneMode mode)
    {
        SceneName = sceneName;
        IsLoad = isLoad;
        Mode = mode;
    }

    public string SceneName { get; }
    public bool IsLoad { get; }
    public LoadSceneMode Mode { get; }
    public Scene? Scene { get; internal set; }
    /// <summary>
    /// 0 while the operation has not met a scene phase, 1 once it has; Advance finishes it from 1.
    /// </summary>
    internal int Stage;
}

/// <summary>
/// Scene management. One operation at a time in FIFO order; each becomes 0.9 (load) or 0.5 (unload)
/// at its first scene phase and completes at the next, so a request never completes inside the call.
/// </summary>
public sealed class SceneManager
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    readonly EngineWorld world;
    readonly List<Scene> loaded = new();
    readonly Queue<SceneOperation> operations = new();
    Scene? active;
    Scene? buildTarget;

    internal SceneManager(EngineWorld world)
    {
        this.world = world;
        Persistent = new Scene(PersistentSceneName, -1) { IsLoaded = true, IsPersistent = true };
        loaded.Add(Persistent);
        var untitled = new Scene("Untitled", -1) { IsLoaded = true };
        loaded.Add(untitled);
        active = untitled;
    }

    public Scene Persistent { get; }
    public event Action<Scene, LoadSceneMode>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;
    public event Action<Scene?, Scene>? ActiveSceneChanged;

    /// <summary>Loaded scenes in load order; the persistent scene first.</summary>
    public IReadOnlyList<Scene> Loaded => loaded;

    /// <summary>
    /// Falls back to the persistent scene when no ordinary scene is active, as after the last one
    /// is unloaded.
    /// </summary>
    public Scene Active => active ?? Persistent;

    /// <summary>New objects go here: the scene being built, else the active scene.</summary>
    internal Scene CreationTarget => buildTarget ?? active ?? Persistent;

    /// <summary>
    /// Returns true without raising the event if the scene is already active. The field changes
    /// before handlers run, so they read the new scene from Active.
    /// </summary>
    public bool SetActive(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent) return false;
        if (active == scene) return true;
        var old = active;
        active = scene;
        if (ActiveSceneChanged is { } handlers)
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action<Scene?, Scene>)d)(old, scene); }
                catch (Exception ex) { world.ReportException("ActiveSceneChanged", ex); }
            }
        return true;
    }

    /// <summary>An empty runtime scene, loaded at once.</summary>
    public Scene Create(string name)
    {
        // The scene joins the loaded list but does not become active, so new objects keep going to
        // the current target until SetActive is called.
        var s = new Scene(name, -1) { IsLoaded = true };
        loaded.Add(s);
        return s;
    }

    public Scene GetByName(string name)
    {
        foreach (var s in loaded)
            if (s.Name == name) return s;
        // With no loaded match the caller gets a fresh handle with IsLoaded false that is not
        // added to the list, never null.
        return new Scene(name, world.Content.SceneIndex(name));
    }

    public Scene? GetAt(int index) => index >= 0 && index < loaded.Count ? loaded[index] : null;

    public string BuildPath(int buildIndex)
    {
        var def = world.Content.SceneAt(buildIndex);
        return def is null ? "" : $"Scenes/{def.Name}";
    }

    public SceneOperation? LoadAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        world.AssertMainThread();
        if (world.Content.FindScene(name) is null)
        {
            EngineConsole.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build settings");
            return null;
        }
        var op = new SceneOperation(name, true, mode);
        operations.Enqueue(op);
        return op;
    }

    public SceneOperation? LoadAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        var def = world.Content.SceneAt(buildIndex);
        if (def is null)
        {
            EngineConsole.Error($"Scene with build index {buildIndex} couldn't be loaded because it has not been added to the build settings");
            return null;
        }
        return LoadAsync(def.Name, mode);
    }

    public SceneOperation? UnloadAsync(string name)
    {
        // Looks at the loaded list at the time of the call, so a scene whose load is still queued
        // is not found. If names repeat, the earliest loaded wins.
        var scene = loaded.FirstOrDefault(s => s.Name == name && !s.IsPersistent);
        if (scene is null)
        {
            EngineConsole.Error($"Scene '{name}' is not loaded and cannot be unloaded");
            return null;
        }
        return UnloadAsync(scene);
    }

    public SceneOperation? UnloadAsync(Scene scene)
    {
        if (!scene.IsLoaded || scene.IsPersistent)
        {
            EngineConsole.Error($"Scene '{scene.Name}' is not loaded and cannot be unloaded");
            return null;
        }
        var op = new SceneOperation(scene.Name, false, LoadSceneMode.Additive) { Scene = scene };
        operations.Enqueue(op);
        return op;
    }

    public bool HasPendingOperations => operations.Count > 0;

    /// <summary>Moves a root object to the persistent scene; on a child it does nothing.</summary>
    public void KeepAcrossLoads(GameObject go)
    {
        if (go.Transform.Parent is not null) return;
        if (go.scene == Persistent) return;
        // Must come before AddRoot: RemoveRoot finds the old list through go.scene, which AddRoot
        // overwrites.
        RemoveRoot(go);
        AddRoot(go, Persistent);
    }

    // ---- Internals used by objects and the frame ------------------------------------------

    internal void AddRoot(GameObject go, Scene scene)
    {
        scene.roots.Add(go);
        SetSceneRecursive(go, scene);
    }

    internal void RemoveRoot(GameObject go) => go.scene?.roots.Remove(go);

    internal void SetSceneRecursive(GameObject go, Scene? scene)
    {
        go.scene = scene;
        foreach (var c in go.Transform.children) SetSceneRecursive(c.GameObject, scene);
    }

    /// <summary>The scene phase: advances the current operation by one stage.</summary>
    internal void Advance()
    {
        // With a load of A and an unload of B queued together, phase 1 puts A at 0.9, phase 2
        // completes A, phase 3 puts B at 0.5 and phase 4 completes B.
        if (operations.Count == 0) return;
        var op = operations.Peek();
        if (op.Stage == 0)
        {
            op.Stage = 1;
            op.Progress = op.IsLoad ? 0.9f : 0.5f;
            return;
        }
        // A held load stays at the head of the queue, so everything queued behind it waits too.
        if (op.IsLoad && !op.AllowActivation) return;
        operations.Dequeue();
        if (op.IsLoad) CompleteLoad(op);
        else CompleteUnload(op);
    }

    void CompleteLoad(SceneOperation op)
    {
        var def = world.Content.FindScene(op.SceneName)!;
        if (op.Mode == LoadSceneMode.Single)
        {
            // Iterates over a copy because TearDownScene removes from the loaded list.
            // SceneUnloaded is not raised for scenes replaced this way.
            foreach (var s in loaded.Where(s => !s.IsPersistent).ToArray()) TearDownScene(s);
            active = null;
        }
        var scene = new Scene(def.Name, def.BuildIndex) { IsLoaded = true };
        loaded.Add(scene);
        op.Scene = scene;
        // Activation precedes Build, so ActiveSceneChanged handlers see the scene before its
        // builder has added objects. After a Single load they get null as the old scene.
        if (active is null || op.Mode == LoadSceneMode.Single) SetActive(scene);
        Build(scene, def.Build);
        if (SceneLoaded is { } handlers)
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action<Scene, LoadSceneMode>)d)(scene, op.Mode); }
                catch (Exception ex) { world.ReportException("SceneLoaded", ex); }
            }
        op.Complete();
    }

    /// <summary>Runs a builder with every object going into the scene; components wake when it returns.</summary>
    internal void Build(Scene scene, Action<Scene> build)
    {
        // Saved and restored so that a build started inside another returns to the outer scene's
        // target.
        var previous = buildTarget;
        buildTarget = scene;
        world.Lifecycle.BeginBuild();
        // A builder that throws is reported, and the finally block still pairs BeginBuild with
        // EndBuild. The load then carries on with whatever roots were made.
        try { build(scene); }
        catch (Exception ex) { world.ReportException($"building scene '{scene.Name}'", ex); }
        finally
        {
            buildTarget = previous;
            world.Lifecycle.EndBuild(scene.roots.ToArray());
        }
    }

    void CompleteUnload(SceneOperation op)
    {
        var scene = op.Scene!;
        // Two unloads of one scene can be queued while it is loaded; the second ends here,
        // completing without another SceneUnloaded.
        if (!scene.IsLoaded) { op.Complete(); return; }
        TearDownScene(scene);
        if (active == scene)
        {
            active = null;
            // The earliest loaded ordinary scene takes over. If none is left, active stays null
            // and ActiveSceneChanged is not raised.
            var next = loaded.FirstOrDefault(s => !s.IsPersistent);
            if (next is not null) SetActive(next);
        }
        if (SceneUnloaded is { } handlers)
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action<Scene>)d)(scene); }
                catch (Exception ex) { world.ReportException("SceneUnloaded", ex); }
            }
        op.Complete();
    }

    void TearDownScene(Scene scene)
    {
        foreach (var root in scene.roots.ToArray()) world.Lifecycle.TearDown(root, detach: false);
        scene.roots.Clear();
        scene.IsLoaded = false;
        loaded.Remove(scene);
        world.Lifecycle.CompactLists();
    }

    /// <summary>Quit: every object of every scene is torn down.</summary>
    internal void TearDownAll()
    {
        // Includes the persistent scene. Unlike TearDownScene, it leaves the scenes in the loaded
        // list and marked as loaded, and raises no scene events.
        foreach (var s in loaded.ToArray())
        {
            foreach (var root in s.roots.ToArray()) world.Lifecycle.TearDown(root, detach: false);
            s.roots.Clear();
        }
        world.Lifecycle.CompactLists();
    }
}
