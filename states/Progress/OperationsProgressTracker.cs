namespace Tessivar.States;

/// <summary>
/// Hands out progress objects to nested operations: the first registered operation gets the root,
/// each later one a sub-progress of the deepest running one, worth the share the caller set in
/// <see cref="NextSuboperationMagnitude"/> just before. The root's changes and completion go to the
/// callbacks given at construction. Main thread only.
/// </summary>
public sealed class OperationsProgressTracker
{
    readonly Semaphore operationsSemaphore = new();
    readonly Action<float>? rootChangedProgressTo;
    readonly Action? rootCompleted;
    CumulativeProgress? rootProgress;
    float nextSuboperationMagnitude;

    public OperationsProgressTracker(Action<float>? rootChangedProgressTo, Action? rootCompleted)
    {
        this.rootChangedProgressTo = rootChangedProgressTo;
        this.rootCompleted = rootCompleted;
    }

    /// <summary>The root's combined progress; 0 when no operation runs.</summary>
    public float Progress => rootProgress?.Progress ?? 0f;

    /// <summary>True while a root operation runs.</summary>
    public bool IsRunning => operationsSemaphore.IsLocked;

    /// <summary>The share of the next nested operation; reading consumes it (0 afterwards).</summary>
    public float NextSuboperationMagnitude
    {
        get
        {
            float value = nextSuboperationMagnitude;
            if (value <= 0f) Log.Warning("Next suboperation magnitude was not set! Progress won't be viewed properly!");
            nextSuboperationMagnitude = 0f;
            return value;
        }
        set
        {
            if (nextSuboperationMagnitude > 0f) Log.Warning("Previous value of \"NextSuboperationMagnitude\" was not consumed!");
            nextSuboperationMagnitude = value;
        }
    }

    /// <summary>The progress the new operation reports into: the root, or a sub-progress of the deepest running one.</summary>
    public CumulativeProgress RegisterOperation()
    {
        if (operationsSemaphore.IsUnlocked || rootProgress is null)
        {
            operationsSemaphore.Raise();
            var root = new CumulativeProgress();
            if (rootChangedProgressTo is not null) root.ChangedTo += rootChangedProgressTo;
            if (rootCompleted is not null) root.Completed += rootCompleted;
            rootProgress = root;
            return root;
        }
        var parent = rootProgress.DeepestSubprogress ?? rootProgress;
        return parent.StartSubprogress(NextSuboperationMagnitude);
    }

    /// <summary>
    /// Ends an operation: the root is dropped; a nested one is closed and its whole share credited
    /// to its parent. A progress that is no longer its parent's running sub-progress (a sibling
    /// replaced it) is left alone, so it cannot close someone else's operation.
    /// </summary>
    public void UnregisterOperation(CumulativeProgress? progress)
    {
        if (progress is null) return;
        if (progress == rootProgress)
        {
            if (rootChangedProgressTo is not null) progress.ChangedTo -= rootChangedProgressTo;
            if (rootCompleted is not null) progress.Completed -= rootCompleted;
            rootProgress = null;
            if (operationsSemaphore.IsLocked) operationsSemaphore.Release();
            return;
        }
        var parent = progress.ParentProgress;
        if (parent is not null && parent.Subprogress == progress) parent.FinishSubprogress();
    }

    /// <summary>Ends the deepest running sub-operation; nothing when none is nested.</summary>
    public void UnregisterOperation()
    {
        var deepest = rootProgress?.DeepestSubprogress;
        if (deepest is not null) UnregisterOperation(deepest);
    }
}
