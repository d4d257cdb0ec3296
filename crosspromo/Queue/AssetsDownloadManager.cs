using Tessivar.Utility;
using IAssetFileDownloadRequest = Tessivar.Assets.IAssetFileDownloadRequest;
using IAssetsService = Tessivar.Assets.IAssetsService;

namespace Tessivar.CrossPromo;

/// <summary>
/// Downloads the creatives' files into the asset service's temporary cache ahead of need: one
/// download per URL, shared by every creative that uses it, at most
/// <see cref="MaximumActiveDownloads"/> at once, the next one taken from a stable priority queue.
/// Queueing is safe from any thread; the asset service is only ever called on the main thread
/// (queueing from another thread starts its download in the next frame), and its callbacks arrive
/// there. Records and the count of active downloads change only under <c>requestLock</c>.
/// </summary>
public sealed class AssetsDownloadManager
{
    public const int DefaultMaximumActiveDownloads = 3;
    const uint FileVersion = 1;

    readonly object requestLock = new();
    readonly Dictionary<string, AssetRequest> requests = new(StringComparer.Ordinal);
    readonly StablePriorityQueue<AssetRequest> queue = new();
    readonly Func<IAssetsService?> assetsService;
    int activeDownloads;
    int maximumActiveDownloads = DefaultMaximumActiveDownloads;
    bool pumping;

    public AssetsDownloadManager() : this(() => Core.Assets) { }

    internal AssetsDownloadManager(Func<IAssetsService?> assetsService) => this.assetsService = assetsService;

    public int MaximumActiveDownloads
    {
        get => Volatile.Read(ref maximumActiveDownloads);
        set => Volatile.Write(ref maximumActiveDownloads, value);
    }

    /// <summary>Downloads started and not yet ended.</summary>
    public int ActiveDownloads
    {
        get { lock (requestLock) return activeDownloads; }
    }

    /// <summary>
    /// Asks for the file at <paramref name="remoteUrl"/> on behalf of <paramref name="element"/>. A
    /// URL already known adds the creative to its waiters once (and hands it the file at once when
    /// it is there); one still waiting moves ahead, to half the smaller of its and the asked priority.
    /// </summary>
    public void QueueAssetDownload(string remoteUrl, bool isContent, AdData element, int priority)
    {
        ArgumentNullException.ThrowIfNull(remoteUrl);
        ArgumentNullException.ThrowIfNull(element);
        lock (requestLock)
        {
            if (requests.TryGetValue(remoteUrl, out var record))
            {
                Attach(record, element, isContent);
                if (!record.isBeingDownloaded && queue.Contains(record))
                    queue.UpdatePriority(record, Math.Min(queue.GetPriority(record) / 2f, priority / 2f));
            }
            else
            {
                record = new AssetRequest { remoteUrl = remoteUrl, isContent = isContent };
                record.elements.Add((element, isContent));
                requests[remoteUrl] = record;
                queue.Enqueue(record, priority);
            }
        }
        StartNextDownloads();
    }

    /// <summary>
    /// When the URL is known (waiting, downloading, done or failed), adds the creative to its waiters
    /// and answers true: the queues must not ask for it again.
    /// </summary>
    internal bool TryAttach(string remoteUrl, bool isContent, AdData element)
    {
        lock (requestLock)
        {
            if (!requests.TryGetValue(remoteUrl, out var record)) return false;
            Attach(record, element, isContent);
            return true;
        }
    }

    /// <summary>Whether the URL is waiting in the priority queue (downloading and finished ones are not).</summary>
    public bool IsQueued(string url)
    {
        lock (requestLock) return requests.TryGetValue(url, out var record) && queue.Contains(record);
    }

    /// <summary>The priority of a waiting URL, or null.</summary>
    internal float? QueuedPriority(string url)
    {
        lock (requestLock)
            return requests.TryGetValue(url, out var record) && queue.Contains(record) ? queue.GetPriority(record) : null;
    }

    /// <summary>Whether the download of the URL failed in this run.</summary>
    internal bool HasFailed(string url)
    {
        lock (requestLock) return requests.TryGetValue(url, out var record) && record.failed;
    }

    /// <summary>
    /// Empties the priority queue; downloads in progress run to their end. Waiting records are
    /// forgotten too, so a later request queues them again instead of finding them "known".
    /// </summary>
    public void StopAllDownloads()
    {
        lock (requestLock)
        {
            foreach (var waiting in queue) requests.Remove(waiting.remoteUrl);
            queue.Clear();
        }
    }

    static void Attach(AssetRequest record, AdData element, bool asContent)
    {
        bool present = false;
        foreach (var (waiting, role) in record.elements)
            if (ReferenceEquals(waiting, element) && role == asContent) { present = true; break; }
        if (!present) record.elements.Add((element, asContent));
        if (record.localUrl.Length > 0) SetPath(element, asContent, record.localUrl);
    }

    static void SetPath(AdData element, bool asContent, string path)
    {
        if (asContent) element.localContentAssetUrl = path;
        else element.localHostAssetUrl = path;
    }

    void StartNextDownloads()
    {
        // Keeps the asset service single-threaded: a cache hit calls back at once, on the caller's thread.
        if (!ThreadUtility.IsMainThread)
        {
            ThreadUtility.ExecuteOnMainThread(StartNextDownloads);
            return;
        }
        lock (requestLock)
        {
            // A cache hit completes inside the call below and comes back here; the loop already running takes over.
            if (pumping) return;
            pumping = true;
        }
        while (true)
        {
            AssetRequest next;
            IAssetsService service;
            lock (requestLock)
            {
                // Without the asset service no slot is taken: the record waits for a later start.
                if (activeDownloads >= MaximumActiveDownloads || queue.Count == 0 || assetsService() is not { } running)
                {
                    pumping = false;
                    return;
                }
                service = running;
                next = queue.Dequeue();
                next.isBeingDownloaded = true;
                activeDownloads++;
            }
            var record = next;
            try
            {
                service.DownloadTemporaryResource(record.remoteUrl, FileVersion, null, r => OnSucceeded(record, r), r => OnFailed(record, r));
            }
            catch (Exception ex)
            {
                Log.ErrorFormat("[CP] Could not download asset {0}\n{1}", record.remoteUrl, ex);
                End(record, null);
            }
        }
    }

    void OnSucceeded(AssetRequest started, IAssetFileDownloadRequest download)
    {
        string path = download.DestinationPath;
        if (string.IsNullOrEmpty(path))
        {
            OnFailed(started, download);
            return;
        }
        Log.InfoFormat("[CP] Received asset {0} {1}", download.FileUrl, path);
        lock (requestLock)
        {
            if (requests.TryGetValue(download.FileUrl ?? "", out var record))
            {
                record.localUrl = path;
                foreach (var (element, asContent) in record.elements) SetPath(element, asContent, path);
            }
            else Log.WarningFormat("[CP] Could not find matching request for url {0}", download.FileUrl);
        }
        End(started, succeeded: true);
        StartNextDownloads();
    }

    void OnFailed(AssetRequest started, IAssetFileDownloadRequest download)
    {
        Log.ErrorFormat("[CP] Could not download asset {0}", download.FileUrl);
        End(started, succeeded: false);
        StartNextDownloads();
    }

    /// <summary>Frees the slot of a started download once, however many callbacks come.</summary>
    void End(AssetRequest record, bool? succeeded)
    {
        lock (requestLock)
        {
            if (!record.isBeingDownloaded) return;
            record.isBeingDownloaded = false;
            if (succeeded != true) record.failed = true;
            activeDownloads--;
        }
    }
}
