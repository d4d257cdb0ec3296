namespace Tessivar.CrossPromo;

/// <summary>
/// The creatives of one placement in delivery order, and where the placement is in them. Lookups
/// answer only creatives whose required files are on the device and that the filter allows; an
/// impression moves the placement on. Its own lock guards every lookup and the queueing of
/// downloads, so lookups on the main thread and impressions on the Android thread may meet.
/// </summary>
public sealed class AdQueue
{
    public readonly string placementId;
    readonly List<AdData> queue = new();
    int currentAdIndex;
    readonly List<int> notReadyElements = new();
    readonly object queueLock = new();
    // Once a creative was ready the quick scan below is never needed again.
    volatile bool isAnyAdReady;
    readonly AdUnitControllerBase controller;

    internal AdQueue(string placementId, AdUnitControllerBase controller)
    {
        this.placementId = placementId;
        this.controller = controller;
    }

    public int Count
    {
        get { lock (queueLock) return queue.Count; }
    }

    public int CurrentAdIndex
    {
        get { lock (queueLock) return currentAdIndex; }
    }

    /// <summary>A snapshot of the creatives.</summary>
    public IReadOnlyList<AdData> Elements
    {
        get { lock (queueLock) return queue.ToArray(); }
    }

    /// <summary>Filled once, before the queue is published to other threads.</summary>
    internal void Add(AdData element) => queue.Add(element);

    /// <summary>
    /// The creative the placement would show now, or null. Creatives skipped earlier because their
    /// files were missing come first once ready; otherwise the rotation goes on from the current
    /// creative and stays on the one it answers. Does not move the queue.
    /// </summary>
    public AdData? GetNextReadyQueueElement(bool requireHostFile, bool requireContentFile)
    {
        if (!isAnyAdReady)
        {
            lock (queueLock)
            {
                for (int i = 0; i < queue.Count && !isAnyAdReady; i++)
                    if (IsAdReadyAtIndex(i, requireHostFile, requireContentFile, rememberNotReady: false)) isAnyAdReady = true;
            }
            if (!isAnyAdReady) return null;
        }
        lock (queueLock)
        {
            if (queue.Count == 0) return null;
            if (currentAdIndex >= queue.Count) currentAdIndex = 0;
            for (int k = 0; k < notReadyElements.Count; k++)
            {
                int index = notReadyElements[k];
                if (!IsAdReadyAtIndex(index, requireHostFile, requireContentFile, rememberNotReady: false)) continue;
                notReadyElements.RemoveAt(k);
                return queue[index];
            }
            for (int n = 0; n < queue.Count; n++)
            {
                if (!notReadyElements.Contains(currentAdIndex)
                    && IsAdReadyAtIndex(currentAdIndex, requireHostFile, requireContentFile, rememberNotReady: true))
                    return queue[currentAdIndex];
                currentAdIndex = (currentAdIndex + 1) % queue.Count;
            }
            return null;
        }
    }

    public bool IsNextAdAvailable(bool requireHostFile, bool requireContentFile) =>
        GetNextReadyQueueElement(requireHostFile, requireContentFile) is not null;

    /// <summary>Moves to the next creative (wrapping at the next lookup) and queues the next missing files.</summary>
    public void Advance()
    {
        lock (queueLock) currentAdIndex++;
        QueueNextAdForDownload();
    }

    /// <summary>Queues the files of the next <paramref name="count"/> creatives that still miss some.</summary>
    public void StartDownloadingAssets(int count)
    {
        for (int i = 0; i < count; i++) QueueNextAdForDownload();
    }

    /// <summary>
    /// From the start of the queue, queues the files of the first allowed creative that needs a file
    /// nobody has asked for yet. Files already asked for (waiting, downloading, done or failed) only
    /// add the creative to their waiters, so a failed file never holds the later creatives back.
    /// </summary>
    public void QueueNextAdForDownload()
    {
        var downloads = controller.Downloads;
        lock (queueLock)
        {
            foreach (var element in queue)
            {
                if (element.HostAssetReady && element.ContentAssetReady) continue;
                if (!controller.CanShowAd(element)) continue;
                bool queued = false;
                if (!element.ContentAssetReady) queued |= Request(downloads, element.remoteContentAssetUrl, isContent: true, element);
                if (!element.HostAssetReady) queued |= Request(downloads, element.remoteHostAssetUrl, isContent: false, element);
                if (queued) return;
            }
        }
    }

    static bool Request(AssetsDownloadManager downloads, string url, bool isContent, AdData element)
    {
        if (downloads.TryAttach(url, isContent, element)) return false;
        downloads.QueueAssetDownload(url, isContent, element, 2);
        return true;
    }

    /// <summary>
    /// Whether creative <paramref name="index"/> can be shown: it has the required URLs, the filter
    /// allows it and its required files are on the device. Only missing files are remembered.
    /// </summary>
    bool IsAdReadyAtIndex(int index, bool requireHostFile, bool requireContentFile, bool rememberNotReady)
    {
        var element = queue[index];
        if (requireHostFile && string.IsNullOrEmpty(element.remoteHostAssetUrl)) return false;
        if (requireContentFile && string.IsNullOrEmpty(element.remoteContentAssetUrl)) return false;
        if (!controller.CanShowAd(element)) return false;
        if (IsComplete(element, requireHostFile, requireContentFile)) return true;
        // A file another creative (or an earlier delivery) already brought counts at once.
        var downloads = controller.Downloads;
        if (!element.ContentAssetReady) downloads.TryAttach(element.remoteContentAssetUrl, isContent: true, element);
        if (!element.HostAssetReady) downloads.TryAttach(element.remoteHostAssetUrl, isContent: false, element);
        if (IsComplete(element, requireHostFile, requireContentFile)) return true;
        if (rememberNotReady) notReadyElements.Add(index);
        return false;
    }

    static bool IsComplete(AdData element, bool requireHostFile, bool requireContentFile) =>
        (!requireHostFile || element.HostAssetReady) && (!requireContentFile || element.ContentAssetReady);
}
