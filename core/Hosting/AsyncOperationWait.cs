using Engine;

namespace Tessivar;

/// <summary>A routine wait on an engine asynchronous operation that reports its progress as it changes.</summary>
public class AsyncOperationWait : IWait
{
    protected readonly AsyncOp? asyncOperation;
    float lastCheckedProgress;

    /// <summary>Raised on the main thread, from the routine phase, with the new progress.</summary>
    public event Action<float>? ProgressChangedTo;

    public AsyncOperationWait(AsyncOp? asyncOperation)
    {
        this.asyncOperation = asyncOperation;
        if (asyncOperation is null) Log.Error("AsyncOperationWait does not support a null asynchronous operation.");
    }

    public float Progress => lastCheckedProgress;

    public void UpdateProgress()
    {
        if (asyncOperation is null) return;
        float progress = asyncOperation.Progress;
        if (Mathf.Approximately(progress, lastCheckedProgress)) return;
        lastCheckedProgress = progress;
        ProgressChangedTo?.Invoke(progress);
    }

    public virtual bool KeepWaiting
    {
        get
        {
            if (asyncOperation is null)
            {
                Log.Error("AsyncOperationWait: the asynchronous operation must be set in the constructor.");
                return false;
            }
            UpdateProgress();
            return !asyncOperation.IsDone;
        }
    }
}
