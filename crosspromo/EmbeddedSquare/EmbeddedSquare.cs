using Engine;
using Tessivar.Utility;

namespace Tessivar.CrossPromo;

/// <summary>
/// A muted promotional video that the game places in its own UI: it plays into the caller's texture
/// on a video player added to the host object, reports one impression per video shown, moves on to
/// the placement's next creative when a video ends (or fails), and turns a tap into a click and the
/// configured reaction. It lives from <see cref="Show(Texture, GameObject, Action{EmbeddedSquare})"/>
/// to its hide. Main thread; <c>Show</c> may be called from any thread and then sets up in the next
/// frame. Events are raised on the main thread.
/// </summary>
public sealed class EmbeddedSquare : IAd
{
    public const string NotSupportedMessage =
        "This method is not supported for EmbeddedSquare. Cast your IAdUnit to EmbeddedSquare and invoke Show(targetTexture, host).";

    string assetUrl;
    bool isVideo;
    DisplayedAdInfo currentlyDisplayedAdInfo;
    bool isDestroyed;
    VideoPlayer? videoPlayer;
    GameObject? hostObject;
    Texture? renderTexture;
    Action<EmbeddedSquare>? hideElementDisplayingAd;
    Task? currentClickTask;
    bool endSubscribed, failSubscribed, impressionReported, clickReported;
    // Creatives whose video failed in this square: showing them again would only fail again.
    readonly HashSet<string> failedAssets = new(StringComparer.Ordinal);

    public EmbeddedSquare(string assetUrl, bool isVideo, DisplayedAdInfo adInfo)
    {
        this.assetUrl = assetUrl ?? "";
        this.isVideo = isVideo;
        currentlyDisplayedAdInfo = adInfo;
    }

    /// <summary>Report the impression when a video is set up; off, the caller reports it with <see cref="Impress"/>.</summary>
    public bool AutoExecuteImpression { get; set; } = true;
    /// <summary>At the end of a video, show the placement's next creative.</summary>
    public bool AutoDisplayNextCreation { get; set; } = true;
    /// <summary>Without <see cref="AutoDisplayNextCreation"/>: loop the video (true) or hide at its end (false).</summary>
    public bool LoopCreationInManualMode { get; set; } = true;

    public event Action? Shown;
    public event Action? Hidden;
    public event Action? ShowFailed;
    public event Action? Clicked;

    public string AssetUrl => assetUrl;
    public bool IsVideo => isVideo;
    public DisplayedAdInfo CurrentlyDisplayedAdInfo => currentlyDisplayedAdInfo;
    public bool IsDestroyed => isDestroyed;
    /// <summary>The player on the host object while the square shows.</summary>
    public VideoPlayer? VideoPlayer => videoPlayer;

    void IAd.Show() => Exceptions.Throw(new NotSupportedException(NotSupportedMessage));

    /// <summary>Shows the square into <paramref name="targetTexture"/>, its player on <paramref name="host"/>.</summary>
    public void Show(Texture targetTexture, GameObject host, Action<EmbeddedSquare> hideElementDisplayingAdHandler)
    {
        if (isDestroyed)
        {
            ReportDisposed();
            Raise(ShowFailed, nameof(ShowFailed));
            return;
        }
        if (hideElementDisplayingAdHandler is null)
        {
            Exceptions.Throw(new ArgumentNullException("hideElementDisplayingAdHandler"));
            return;
        }
        if (host is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(host)));
            return;
        }
        if (targetTexture is null)
        {
            Exceptions.Throw(new ArgumentNullException(nameof(targetTexture)));
            return;
        }
        hideElementDisplayingAd = hideElementDisplayingAdHandler;
        hostObject = host;
        renderTexture = targetTexture;
        if (ThreadUtility.IsMainThread) ShowInternal();
        else ThreadUtility.ExecuteOnMainThread(ShowInternal);
    }

    /// <summary>Plays the current creative. Every video shown is one impression, which moves the placement on.</summary>
    void ShowInternal()
    {
        if (isDestroyed || !hostObject.IsAlive()) return;
        if (!videoPlayer.IsAlive())
        {
            videoPlayer = hostObject!.AddComponent<VideoPlayer>();
            endSubscribed = failSubscribed = false;
        }
        var player = videoPlayer!;
        player.Stop();
        player.Source = VideoSource.Url;
        player.RenderMode = VideoRenderMode.RenderTexture;
        player.TargetTexture = renderTexture;
        player.AudioOutput = VideoAudioOutputMode.None;
        if (!endSubscribed)
        {
            player.Ended += OnVideoEnded;
            endSubscribed = true;
        }
        if (!failSubscribed)
        {
            player.Failed += OnVideoFailed;
            failSubscribed = true;
        }
        player.IsLooping = !AutoDisplayNextCreation && LoopCreationInManualMode;
        player.Url = assetUrl;
        player.Play();
        impressionReported = false;
        clickReported = false;

        Raise(Shown, nameof(Shown));
        Log.Info("[CP] Show embedded square with promoted app id " + currentlyDisplayedAdInfo.promotedAppId + ".");
        if (AutoExecuteImpression) ReportImpression();
    }

    void ReportImpression()
    {
        if (impressionReported) return;
        impressionReported = true;
        Core.GetService<CrossPromoService>()?.ExecuteImpression(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo);
    }

    void OnVideoEnded(VideoPlayer player)
    {
        player.Ended -= OnVideoEnded;
        endSubscribed = false;
        if (isDestroyed) return;
        if (AutoDisplayNextCreation) Next();
        else if (!LoopCreationInManualMode) Hide();
        // Otherwise the player loops by itself.
    }

    void OnVideoFailed(VideoPlayer player, string message)
    {
        if (isDestroyed) return;
        Log.ErrorFormat("[CP] The video of embedded square for {0} could not be played: {1}", currentlyDisplayedAdInfo.promotedAppId, message);
        failedAssets.Add(assetUrl);
        Next();
    }

    /// <summary>Shows the placement's next ready creative in the same player, or hides when there is none.</summary>
    public void Next()
    {
        if (isDestroyed)
        {
            ReportDisposed();
            Raise(ShowFailed, nameof(ShowFailed));
            return;
        }
        var service = Core.GetService<CrossPromoService>();
        if (service?.GetAd(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo.placementIdentifier ?? "") is not EmbeddedSquare next
            || failedAssets.Contains(next.assetUrl))
        {
            Hide();
            return;
        }
        assetUrl = next.assetUrl;
        isVideo = next.isVideo;
        currentlyDisplayedAdInfo = next.currentlyDisplayedAdInfo;
        ShowInternal();
    }

    /// <summary>
    /// A tap: one click dispatch per video shown (a tap while one runs, or after it, does nothing),
    /// then <see cref="Clicked"/> and the configured reaction.
    /// </summary>
    public void Click()
    {
        if (isDestroyed)
        {
            ReportDisposed();
            return;
        }
        if (currentClickTask is { IsCompleted: false } || clickReported) return;
        try
        {
            clickReported = true;
            var task = Core.GetService<CrossPromoService>()?.ExecuteClickAsync(AdUnit.EmbeddedSquare, currentlyDisplayedAdInfo) ?? Task.CompletedTask;
            currentClickTask = task;
            _ = ForgetClickWhenDone(task);
            Raise(Clicked, nameof(Clicked));

            var node = Core.Config?.GetDeserializedPropertyTree<CrossPromoConfigNode>(CrossPromoConfigNode.NodeKey);
            var behaviour = node?.embeddedSquareConfiguration?.behaviourOnClick ?? EmbeddedSquareBehaviourOnClick.ShowNextVideo;
            switch (behaviour)
            {
                case EmbeddedSquareBehaviourOnClick.DoNothing: break;
                case EmbeddedSquareBehaviourOnClick.Hide: Hide(); break;
                case EmbeddedSquareBehaviourOnClick.ShowNextVideo: Next(); break;
                default: Exceptions.Throw(new ArgumentOutOfRangeException("behaviourOnClick", behaviour, null)); break;
            }
        }
        catch (Exception ex)
        {
            Log.ErrorFormat("[CP] Exception during click.\n{0}", ex);
        }
    }

    async Task ForgetClickWhenDone(Task task)
    {
        try { await task.ConfigureAwait(false); }
        catch (Exception) { } // the dispatch logs its own failures
        finally
        {
            if (ReferenceEquals(currentClickTask, task)) currentClickTask = null;
        }
    }

    /// <summary>With <see cref="AutoExecuteImpression"/> off, reports the current video's impression (once).</summary>
    public void Impress()
    {
        if (isDestroyed)
        {
            ReportDisposed();
            return;
        }
        if (!AutoExecuteImpression) ReportImpression();
    }

    /// <summary>Stops the video, removes the player, calls the caller's hide handler once and raises <see cref="Hidden"/>.</summary>
    public void Hide()
    {
        if (isDestroyed)
        {
            ReportDisposed();
            return;
        }
        isDestroyed = true;
        if (videoPlayer.IsAlive())
        {
            videoPlayer!.Stop();
            videoPlayer.Ended -= OnVideoEnded;
            videoPlayer.Failed -= OnVideoFailed;
            Objects.Destroy(videoPlayer);
        }
        videoPlayer = null;
        var handler = hideElementDisplayingAd;
        try { handler?.Invoke(this); }
        catch (Exception ex) { Log.ErrorFormat("[CP] The embedded square's hide handler threw:\n{0}", ex); }
        hostObject = null;
        renderTexture = null;
        Raise(Hidden, nameof(Hidden));
        Hidden = null;
        hideElementDisplayingAd = null;
    }

    public void Destroy() => Hide();

    /// <summary>Nothing more to show: the square hides.</summary>
    public void OnNoAdAvailable() => Hide();

    static void ReportDisposed() => Exceptions.Throw(new InvalidOperationException(WebViewAdBase.DisposedMessage));

    void Raise(Action? handlers, string name)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception ex) { Log.ErrorFormat("[CP] A handler of EmbeddedSquare.{0} threw:\n{1}", name, ex); }
        }
    }
}

/// <summary>Hands out embedded squares for creatives whose video is on the device; they are registered nowhere.</summary>
public sealed class EmbeddedSquareController : AdUnitControllerBase
{
    public EmbeddedSquareController(CrossPromoService service) : base(service) { }

    public override AdUnit SupportedAdUnit => AdUnit.EmbeddedSquare;

    public override IAd? GetAdForPlacement(string placement) =>
        NextReadyElement(placement) is { } element
            ? new EmbeddedSquare(element.localContentAssetUrl, isVideo: true, element.ToDisplayedAdInfo(placement))
            : null;
}
