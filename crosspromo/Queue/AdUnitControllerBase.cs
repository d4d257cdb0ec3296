namespace Tessivar.CrossPromo;

/// <summary>
/// The creatives of one unit, one <see cref="AdQueue"/> per placement. A delivery builds a new set
/// of queues and publishes it with one reference swap, so a lookup on another thread sees either
/// the old set or the new one, never a half-filled one.
/// </summary>
public abstract class AdUnitControllerBase : IAdUnitController
{
    volatile Dictionary<string, AdQueue> placementQueues = new(StringComparer.Ordinal);
    volatile bool isAvailable;

    protected AdUnitControllerBase(CrossPromoService service) => Service = service ?? throw new ArgumentNullException(nameof(service));

    protected CrossPromoService Service { get; }

    /// <summary>False until the first delivery.</summary>
    public bool IsAvailable => isAvailable;

    public abstract AdUnit SupportedAdUnit { get; }

    /// <summary>Whether this unit's ads need their host page as well as their content file.</summary>
    protected virtual bool RequiresHostFile => false;

    internal AssetsDownloadManager Downloads => Service.AssetsDownloadManager;

    public virtual void Initialize() { }

    public virtual void Deinitialize() { }

    public virtual IAd? GetAdForPlacement(string placement) => null;

    /// <summary>The queue of a placement, or null.</summary>
    public AdQueue? GetQueue(string? placement) =>
        placement is not null && placementQueues.TryGetValue(placement, out var queue) ? queue : null;

    /// <summary>Replaces this unit's creatives and downloads the first ones of each placement. Main thread.</summary>
    public virtual void SetWaterfallsData(List<WaterfallEntry> waterfallsData)
    {
        var entries = waterfallsData ?? new List<WaterfallEntry>();
        // The unit's name goes in first; the doubled braces leave the count's place for the second pass.
        Log.InfoFormat(string.Format("[CP] Received waterfalls for {0}. Entries: {{0}}", SupportedAdUnit), entries.Count);
        var queues = new Dictionary<string, AdQueue>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            string placement = entry.targetPlacement ?? "";
            if (entry.contentAssetsUrl is null || !entry.contentAssetsUrl.TryGetValue("video", out var content))
            {
                Log.WarningFormat("[CP] Creative of {0} for {1} has no \"video\" content file; it is skipped.", entry.internalId, SupportedAdUnit);
                continue;
            }
            if (!queues.TryGetValue(placement, out var queue)) queues[placement] = queue = new AdQueue(placement, this);
            queue.Add(new AdData
            {
                internalIdentifier = entry.internalId ?? "",
                name = entry.displayName ?? "",
                remoteHostAssetUrl = entry.hostAssetUrl ?? "",
                remoteContentAssetUrl = content ?? "",
                impressionUrl = entry.impressionUrl ?? "",
                clickUrl = entry.clickUrl ?? "",
                creationId = entry.creationId ?? "",
                mediaType = entry.mediaType ?? "",
                appStoreProductPageId = entry.appStoreProductPageId ?? "",
                alternativeClickUrl = entry.alternativeClickUrl ?? "",
            });
        }
        placementQueues = queues;
        Log.InfoFormat("[CP] Finished setting waterfalls data for {0}", SupportedAdUnit);

        int inAdvance = Service.GetAdUnitConfiguration(SupportedAdUnit)?.adsDownloadedInAdvance ?? 1;
        foreach (var queue in queues.Values)
        {
            Log.InfoFormat("[CP] Starting assets prewarm for placement {0}", queue.placementId);
            queue.StartDownloadingAssets(Math.Min(inAdvance, queue.Count));
        }
        isAvailable = true;
    }

    /// <summary>Whether <see cref="GetAdForPlacement"/> would give an ad now: the files this unit needs are checked.</summary>
    public bool IsAdAvailableForPlacement(string placement) =>
        isAvailable && GetQueue(placement) is { } queue && queue.GetNextReadyQueueElement(RequiresHostFile, true) is not null;

    /// <summary>An impression moves the placement to its next creative and queues the next missing files.</summary>
    public void AdvanceQueue(string placement)
    {
        if (string.IsNullOrEmpty(placement))
        {
            Exceptions.Throw(new ArgumentNullException(nameof(placement)));
            return;
        }
        GetQueue(placement)?.Advance();
    }

    /// <summary>The creative the placement would show now, with the files this unit needs; null when none.</summary>
    protected AdData? NextReadyElement(string placement) =>
        isAvailable && GetQueue(placement) is { } queue ? queue.GetNextReadyQueueElement(RequiresHostFile, true) : null;

    internal bool CanShowAd(AdData element) => Service.CanShowAd(new AdFilterArgs
    {
        bundleId = element.internalIdentifier,
        numericId = element.internalIdentifier,
        advertisingIdentifier = "",
        idfv = "",
        name = element.name,
    });
}
