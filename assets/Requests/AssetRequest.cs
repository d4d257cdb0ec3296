using Engine;

namespace Tessivar.Assets;

/// <summary>
/// The base of texture and bundle loads: state, outcome and progress. A request goes Idle →
/// Downloading (only when a download is needed) → Loading → Idle with <see cref="IsDone"/> set, and
/// finishes exactly once, through <see cref="Finish"/> or a cancel. Main thread.
/// </summary>
public class AssetRequest : IAssetRequest
{
    public const string CancelledError = "Client closed the request.";
    public const string UnknownError = "Unknown texture request error.";

    /// <summary>The download behind the request, or null when none took place.</summary>
    public IAssetFileDownloadRequest? FileDownloadRequest { get; set; }
    public AssetRequestState State { get; set; } = AssetRequestState.Idle;
    public bool IsDone { get; protected set; }
    public bool IsSuccessful { get; protected set; }
    public string? Error { get; set; }
    public int StatusCode { get; set; }
    public virtual float Progress { get; set; }

    /// <summary>Ends the request; a second call is ignored, so the outcome never changes once reported.</summary>
    public virtual void Finish(bool success)
    {
        if (IsDone) return;
        if (success)
        {
            IsSuccessful = true;
            Log.Info("Asset request has been completed.");
        }
        else
        {
            IsSuccessful = false;
            if (string.IsNullOrEmpty(Error))
            {
                StatusCode = AssetsRequestStatusCode.UnknownError;
                Error = UnknownError;
                Log.Error("Asset request finished with an unknown error.");
            }
            else
            {
                // A failure must never carry the success code.
                if (StatusCode == AssetsRequestStatusCode.Success) StatusCode = AssetsRequestStatusCode.UnknownError;
                Log.Error($"Asset request finished with an error: \"{Error}\".");
            }
        }
        Progress = 1f;
        IsDone = true;
        State = AssetRequestState.Idle;
    }

    public virtual void CancelDownload() => TryCancelDownload();

    /// <summary>Cancels a request that is downloading; true when it did (the subclass then reports it finished).</summary>
    protected bool TryCancelDownload()
    {
        if (State != AssetRequestState.Downloading || IsDone)
        {
            Log.Warning("Cannot cancel request which is currently not downloading file.");
            return false;
        }
        FileDownloadRequest?.CancelDownload();
        IsSuccessful = false;
        StatusCode = AssetsRequestStatusCode.ClientClosedRequest;
        Error = CancelledError;
        Progress = 1f;
        IsDone = true;
        State = AssetRequestState.Idle;
        return true;
    }
}

/// <summary>An asset bundle load; <see cref="Finished"/> is raised once, on the main thread.</summary>
public class BundleRequest : AssetRequest, IBundleRequest
{
    float progress;

    public Bundle? Bundle { get; set; }
    public event Action<IBundleRequest>? ProgressUpdated;
    public event Action<IBundleRequest>? Finished;

    public override float Progress
    {
        get => progress;
        set
        {
            progress = value;
            ProgressUpdated?.Invoke(this);
        }
    }

    public override void Finish(bool success)
    {
        if (IsDone) return;
        base.Finish(success);
        Finished?.Invoke(this);
    }

    public override void CancelDownload()
    {
        if (TryCancelDownload()) Finished?.Invoke(this);
    }
}

/// <summary>A texture load; <see cref="ITextureRequest.Finished"/> is raised once, on the main thread.</summary>
public class TextureRequest : AssetRequest, ITextureRequest
{
    float progress;
    Action<ITextureRequest>? FinishedInternal;
    Action<ITextureRequest>? ProgressUpdatedInternal;

    public Texture? LoadedTexture { get; set; }

    // Kept in fields of their own so the load code can raise them without going through the interface.
    public event Action<ITextureRequest>? Finished
    {
        add => FinishedInternal += value;
        remove => FinishedInternal -= value;
    }

    public event Action<ITextureRequest>? ProgressUpdated
    {
        add => ProgressUpdatedInternal += value;
        remove => ProgressUpdatedInternal -= value;
    }

    public override float Progress
    {
        get => progress;
        set
        {
            progress = value;
            ProgressUpdatedInternal?.Invoke(this);
        }
    }

    public override void Finish(bool success)
    {
        if (IsDone) return;
        base.Finish(success);
        FinishedInternal?.Invoke(this);
    }

    public override void CancelDownload()
    {
        if (TryCancelDownload()) FinishedInternal?.Invoke(this);
    }
}
