using System.Collections;
using Engine;

namespace Tessivar.States;

public partial class StateService
{
    const float UnloadShare = 0.4f;
    const float BetweenShare = 0.2f;
    const float SceneLoadShare = 0.4f;

    // One scene update at a time: two would both see the same locked, unloaded scene and load it twice.
    bool sceneUpdateRunning;

    static SceneManager Scenes => EngineWorld.Current.Scenes;

    static Scene? FindLoadedScene(string name)
    {
        foreach (var scene in Scenes.Loaded)
            if (scene.Name == name && !scene.IsPersistent) return scene;
        return null;
    }

    // ---- Locks --------------------------------------------------------------------------------

    /// <summary>Raises the lock count of each scene; its position in the list is its load priority.</summary>
    internal void LockScenes(IReadOnlyList<string> sceneNames)
    {
        for (int i = 0; i < sceneNames.Count; i++)
        {
            string name = sceneNames[i] ?? "";
            if (!requiredScenes.TryGetValue(name, out var record))
            {
                record = new SceneLoadData(name);
                requiredScenes.Add(name, record);
            }
            record.lastAssignedPriority = i;
            record.semaphore.Raise();
        }
    }

    /// <summary>Lowers the lock count of each scene; nothing is unloaded until the next scene update.</summary>
    internal void ReleaseScenes(IReadOnlyList<string> sceneNames)
    {
        foreach (var rawName in sceneNames)
        {
            string name = rawName ?? "";
            if (requiredScenes.TryGetValue(name, out var record))
            {
                record.ResetPriority();
                record.semaphore.Release();
            }
            else
            {
                Log.InfoFormat("Can't release '{0}' scene since it doesn't belong to required scenes in StateService.", name);
            }
        }
    }

    // Each instance holds at most one lock per scene of its record and releases only what it holds:
    // instances created but never entered, and states whose loaded hook skips the base, stay balanced.
    void LockStateScenes(State owner, IReadOnlyList<string> sceneNames)
    {
        if (owner.HoldsSceneLocks) return;
        LockScenes(sceneNames);
        owner.HoldsSceneLocks = true;
    }

    void ReleaseStateScenes(State owner, IReadOnlyList<string> sceneNames)
    {
        if (!owner.HoldsSceneLocks) return;
        ReleaseScenes(sceneNames);
        owner.HoldsSceneLocks = false;
    }

    // ---- Scene update -------------------------------------------------------------------------

    /// <summary>
    /// Brings the loaded scenes in line with the locks: unloads every registered, unlocked, loaded
    /// scene (never "Core"), then loads every locked scene that is not loaded, additively, in
    /// priority order. A second request while one runs waits for it, then runs on the locks it finds.
    /// </summary>
    internal IEnumerator UpdateScenes(bool releaseMemoryAfterUnloading, string? sceneNameToActivate, bool trackProgress = true)
    {
        while (sceneUpdateRunning) yield return null;
        sceneUpdateRunning = true;
        // An update nobody waits for stays out of the tracker: hung under a running switch (or with
        // a switch hung under it) it would close or orphan that switch's progress.
        var progress = trackProgress ? operationsProgressTracker.RegisterOperation() : new CumulativeProgress();
        try
        {
            var coreScene = Core.Scene;
            var toUnload = new List<SceneLoadData>();
            foreach (var record in requiredScenes.Values)
                if (record.semaphore.IsUnlocked && record.name != coreScene.Name && FindLoadedScene(record.name) is not null)
                    toUnload.Add(record);

            var unloadProgress = progress.StartSubprogress(UnloadShare);
            if (toUnload.Any(r => r.name == Scenes.Active.Name))
            {
                Scenes.SetActive(coreScene);
                yield return null;
            }
            foreach (var record in toUnload)
            {
                if (string.IsNullOrEmpty(record.name)) continue;
                Log.InfoFormat("Unloading scene '{0}'", record.name);
                var sceneProgress = unloadProgress.StartSubprogress(1f / toUnload.Count);
                var scene = FindLoadedScene(record.name);
                var operation = scene is null ? null : Scenes.UnloadAsync(scene);
                if (operation is not null)
                {
                    var wait = new WaitForSceneUnload(operation);
                    wait.ProgressChangedTo += value => sceneProgress.Progress = value;
                    yield return wait;
                }
                unloadProgress.FinishSubprogress();
            }
            progress.FinishSubprogress();

            if (releaseMemoryAfterUnloading && toUnload.Count > 0) yield return TryFreeMemory();
            progress.Progress += BetweenShare;

            var toLoad = requiredScenes.Values
                .Where(r => r.semaphore.IsLocked && FindLoadedScene(r.name) is null)
                .OrderBy(r => r.lastAssignedPriority)
                .ToList();

            var loadProgress = progress.StartSubprogress(SceneLoadShare);
            if (!string.IsNullOrEmpty(sceneNameToActivate) && FindLoadedScene(sceneNameToActivate) is { } alreadyLoaded)
                Scenes.SetActive(alreadyLoaded);
            foreach (var record in toLoad)
            {
                if (string.IsNullOrEmpty(record.name))
                {
                    Log.Warning("Core is unable to load the scene since its name is empty.");
                    continue;
                }
                Log.InfoFormat("Loading scene '{0}' additively.", record.name);
                var sceneProgress = loadProgress.StartSubprogress(1f / toLoad.Count);
                // An unknown name is reported by the scene manager and gives no operation; the update goes on.
                var operation = Scenes.LoadAsync(record.name, LoadSceneMode.Additive);
                if (operation is not null)
                {
                    var wait = new WaitForSceneLoad(operation);
                    wait.ProgressChangedTo += value => sceneProgress.Progress = value;
                    yield return wait;
                    if (record.name == sceneNameToActivate && operation.Scene is { IsLoaded: true } loaded)
                        Scenes.SetActive(loaded);
                }
                loadProgress.FinishSubprogress();
            }
            progress.FinishSubprogress();
            if (toLoad.Count > 0) ScenesWereUpdated?.Invoke();
        }
        finally
        {
            if (trackProgress) operationsProgressTracker.UnregisterOperation(progress);
            sceneUpdateRunning = false;
        }
    }

    /// <summary>Locks the scenes (for their owner, when given) and runs the scene update with the scene to activate.</summary>
    IEnumerator LoadNewScenes(IReadOnlyList<string>? sceneNames, int activeSceneIndex, State? owner)
    {
        if (sceneNames is not null)
        {
            if (owner is not null) LockStateScenes(owner, sceneNames);
            else LockScenes(sceneNames);
        }

        string? sceneToActivate = Scenes.Active.Name;
        if (sceneNames is { Count: > 0 } && activeSceneIndex >= 0)
        {
            if (activeSceneIndex < sceneNames.Count) sceneToActivate = sceneNames[activeSceneIndex];
            else
                Log.ErrorFormat("Active scene index '{0}' is outside the {1} scenes of the state. The active scene stays '{2}'.",
                    activeSceneIndex, sceneNames.Count, sceneToActivate);
        }

        yield return UpdateScenes(false, sceneToActivate);
        if (string.IsNullOrEmpty(sceneToActivate)) Scenes.SetActive(Core.Scene);
    }

    /// <summary>Frees what the last unload left behind, one frame between steps.</summary>
    IEnumerator TryFreeMemory()
    {
        yield return null;
        Core.UI?.CleanUpCanvases();
        Content.ReleaseUnusedAsync();
        yield return null;
        GC.Collect();
        yield return null;
    }

    // ---- Sub-state preload and unload ---------------------------------------------------------

    /// <summary>Loads (without entering) the sub-states the new state keeps, and those preloaded at start.</summary>
    IEnumerator ProcessSubstatesPreload(StateData newRecord, bool lastStateWasStartup)
    {
        var wanted = newRecord.substatesConfig.OrEmpty();
        var toPreload = new List<SubStateData>();
        foreach (var record in ConfigReader.ConfigNode.subStates.OrEmpty())
        {
            if (record is null) continue;
            bool joins = (lastStateWasStartup && record.preloadOnApplicationStart)
                || wanted.Any(info => info?.key == record.key);
            if (joins && !toPreload.Any(r => r.key == record.key)) toPreload.Add(record);
        }

        foreach (var record in toPreload)
            if (GetStateInstance(record.key, isSubstate: true) is { HasResourcesLoaded: false } instance)
                LockStateScenes(instance, record.scenes.OrEmpty());

        var progress = operationsProgressTracker.RegisterOperation();
        try
        {
            foreach (var record in toPreload)
            {
                float share = 1f / toPreload.Count;
                var instance = GetStateInstance(record.key, isSubstate: true);
                if (instance is { HasResourcesLoaded: false })
                {
                    // The first of these updates loads every scene locked above.
                    operationsProgressTracker.NextSuboperationMagnitude = share;
                    yield return LoadNewScenes(null, -1, null);
                    yield return LoadState(instance);
                }
                else
                {
                    progress.Progress += share;
                }
            }
        }
        finally
        {
            operationsProgressTracker.UnregisterOperation(progress);
        }
    }

    /// <summary>Drops the sub-state instances the new state does not keep and releases their scenes.</summary>
    IEnumerator UnloadSubstates(State newState, StateData newRecord)
    {
        var wanted = newRecord.substatesConfig.OrEmpty();
        var removed = new List<string>();
        foreach (var (lookupKey, instance) in loadedStates.ToArray())
        {
            if (instance is not SubState subState) continue;
            var record = ConfigReader.GetSubstateData(subState.Identifier);
            if (record is { preloadOnApplicationStart: true }) continue;
            if (wanted.Any(info => info?.key == subState.Identifier)) continue;
            Log.InfoFormat("Unloading substate '{0}'", subState.Identifier);
            removed.Add(lookupKey);
            ReleaseStateScenes(subState, record?.scenes.OrEmpty() ?? Array.Empty<string>());
            yield return subState.ProcessUnload(newState);
        }
        foreach (var key in removed) loadedStates.Remove(key);
    }

    /// <summary>Unloads the loaded sub-state of that key; nothing when none is loaded.</summary>
    public void UnloadSubstate(string key)
    {
        if (string.IsNullOrEmpty(key)) return;
        if (loadedStates.TryGetValue(LookupKey(key, isSubstate: true), out var instance) && instance is SubState subState)
            UnloadSubstate(subState);
    }

    /// <summary>
    /// Releases the sub-state's scenes and drops its instance, then runs its unload routine and a
    /// scene update. The stack is not touched: an entered sub-state stays entered.
    /// </summary>
    public void UnloadSubstate(ISubState subState)
    {
        if (subState is not SubState instance)
        {
            Log.ErrorFormat("Invalid substate type. Substate has to be of type '{0}'", typeof(SubState).FullName);
            return;
        }
        Log.InfoFormat("Unloading substate '{0}'", instance.Identifier);
        var record = ConfigReader.GetSubstateData(instance.Identifier);
        ReleaseStateScenes(instance, record?.scenes.OrEmpty() ?? Array.Empty<string>());
        string lookupKey = LookupKey(instance.Identifier, isSubstate: true);
        if (loadedStates.TryGetValue(lookupKey, out var stored) && stored == instance) loadedStates.Remove(lookupKey);
        StartRoutine(UnloadAndUpdate(instance),
            ex => Log.ErrorFormat("Unloading substate '{0}' failed: {1}", instance.Identifier, ex));
    }

    IEnumerator UnloadAndUpdate(SubState subState)
    {
        yield return subState.ProcessUnload(null);
        yield return UpdateScenes(false, null, trackProgress: false);
    }
}
