using Tessivar.Utility;

namespace Tessivar.Web;

/// <summary>
/// A one-shot download of a URL into a file, with progress, stall detection and coded failures.
/// The transfer runs on pool threads; the events are raised there, or on the main thread through
/// <see cref="ThreadUtility.ExecuteOnMainThread"/> when <see cref="DispatchEventsInMainThread"/> is
/// set. A request ends exactly once: <see cref="Succeded"/> or <see cref="Failed"/>, then
/// <see cref="Executed"/>. The file is written under a temporary name and moved into place only on
/// success, so a failed download never leaves a partial file at the destination.
/// </summary>
public sealed class FileDownloadRequest
{
    /// <summary>The initial <see cref="DispatchEventsInMainThread"/> of new requests.</summary>
    public static bool DispatchEventsToMainThreadByDefault = false;

    /// <summary>Polls of the stall watch; one poll is 500 ms (tests shorten it).</summary>
    internal static int PollIntervalMilliseconds = 500;
    const int PollsPerTimeoutUnit = 500;

    public readonly string fileUrl;
    public readonly string destinationPath;
    public readonly CoreWebClient request;

    public event Action<float>? DownloadProgressChangedTo;
    public event Action? DownloadProgressChanged;
    /// <summary>The file is complete (name spelled so).</summary>
    public event Action? Succeded;
    /// <summary>The download failed; <see cref="Error"/> and <see cref="StatusCode"/> are set.</summary>
    public event Action? Failed;
    /// <summary>Raised after <see cref="Succeded"/> or <see cref="Failed"/>.</summary>
    public event Action? Executed;

    /// <summary>Last progress, 0..1.</summary>
    public float DownloadProgress { get; private set; }
    public bool OverwriteIfExists { get; set; }
    /// <summary>Set when the request has ended, successfully or not.</summary>
    public bool Completed { get; private set; }
    public string? Error { get; private set; }
    /// <summary>A <see cref="FileDownloaderStatusCode"/> value.</summary>
    public int StatusCode { get; private set; }
    public bool DispatchEventsInMainThread { get; set; }

    readonly string? pathError;
    int started;
    int finished;
    int stallCount;

    /// <summary>Downloads into the absolute <paramref name="destinationPath"/>.</summary>
    public FileDownloadRequest(string fileUrl, string destinationPath) : this(fileUrl, destinationPath, null, 60000) { }

    public FileDownloadRequest(string fileUrl, string destinationPath, int timeout) : this(fileUrl, destinationPath, null, timeout) { }

    /// <summary>Downloads into <paramref name="destinationPath"/> inside <paramref name="targetDirectory"/>.</summary>
    public FileDownloadRequest(string fileUrl, string destinationPath, TargetDirectory targetDirectory)
        : this(fileUrl, destinationPath, targetDirectory, 60000) { }

    public FileDownloadRequest(string fileUrl, string destinationPath, TargetDirectory targetDirectory, int timeout)
        : this(fileUrl, destinationPath, (TargetDirectory?)targetDirectory, timeout) { }

    /// <summary>Downloads into <paramref name="targetDirectory"/> under the URL's file name, made safe.</summary>
    public FileDownloadRequest(string fileUrl, TargetDirectory targetDirectory) : this(fileUrl, targetDirectory, 60000) { }

    public FileDownloadRequest(string fileUrl, TargetDirectory targetDirectory, int timeout)
        : this(fileUrl, FileUtility.GetSafeFileNameFromUrl(fileUrl) ?? "", (TargetDirectory?)targetDirectory, timeout) { }

    FileDownloadRequest(string fileUrl, string destination, TargetDirectory? targetDirectory, int timeout)
    {
        this.fileUrl = fileUrl;
        destinationPath = destination;
        if (destination.Length == 0) pathError = $"No file name can be made from the URL {Engine.UrlPolicy.Redact(fileUrl)}.";
        else if (targetDirectory is { } root)
        {
            try { destinationPath = FileUtility.GetGlobalPathToFile(destination, root); }
            catch (ArgumentException e) { pathError = e.Message; }
        }
        request = new CoreWebClient(timeout);
        request.DownloadProgressChanged += OnProgress;
        request.DownloadFileCompleted += OnCompleted;
        DispatchEventsInMainThread = DispatchEventsToMainThreadByDefault;
    }

    string TemporaryPath => destinationPath + ".download";

    /// <summary>Begins the download; returns at once. A request starts once; a second start is refused with a warning.</summary>
    public void StartDownload()
    {
        if (Interlocked.Exchange(ref started, 1) != 0)
        {
            Log.Warning($"The download of {Engine.UrlPolicy.Redact(fileUrl)} was already started; a download request is not reusable.");
            return;
        }
        if (pathError is not null)
        {
            Log.Error(pathError);
            FailRequest(pathError, FileDownloaderStatusCode.FileSaveFailed);
            return;
        }
        if (!Engine.UrlPolicy.IsAllowedServer(fileUrl, out string why))
        {
            Log.Error($"Refusing to download {Engine.UrlPolicy.Redact(fileUrl)}: {why}.");
            FailRequest(FileDownloaderStatusCode.GetMessage(FileDownloaderStatusCode.BadWebRequest)!, FileDownloaderStatusCode.BadWebRequest);
            return;
        }
        if (!OverwriteIfExists && File.Exists(destinationPath))
        {
            FailRequest($"Destination target file ({destinationPath}) exists. Set OverwriteIfExists to true, if you want to enable file overwrites.",
                FileDownloaderStatusCode.FileAlreadyExist);
            return;
        }
        try
        {
            var parent = Path.GetDirectoryName(destinationPath);
            if (!string.IsNullOrEmpty(parent)) Directory.CreateDirectory(parent);
        }
        catch (IOException e) when (FileUtility.IsDiskFull(e))
        {
            Log.Error("Can't start download, because disk is full");
            FailRequest("There is no space on the disk to download the file", FileDownloaderStatusCode.NoSpaceOnDisk);
            return;
        }
        catch (Exception e) when (FileUtility.IsFileSystemError(e))
        {
            FailRequest($"Unhandled IO exception during file download.\n{e} ", FileDownloaderStatusCode.FileSaveFailed);
            return;
        }
        FileDownloadProcessor.CreateRequest(this);
    }

    /// <summary>Cancels the transfer; the request then fails with 401.</summary>
    public void CancelDownload() => request.CancelAsync();

    /// <summary>The pool-thread side: starts the transfer and cancels it when no progress arrives for the client's time-out.</summary>
    internal async Task Process()
    {
        try
        {
            Volatile.Write(ref stallCount, 0);
            request.DownloadProgressChanged += ResetStall;
            request.DownloadFileAsync(new Uri(fileUrl), TemporaryPath);
            int allowed = request.timeout / PollsPerTimeoutUnit;
            while (request.IsBusy && Volatile.Read(ref stallCount) <= allowed)
            {
                await Task.Delay(PollIntervalMilliseconds).ConfigureAwait(false);
                Interlocked.Increment(ref stallCount);
            }
            request.DownloadProgressChanged -= ResetStall;
            if (!request.IsBusy) return;
            // Timed out. The completion still to come finds the request ended and only cleans up.
            FailRequest(FileDownloaderStatusCode.GetMessage(FileDownloaderStatusCode.Timeout)!, FileDownloaderStatusCode.Timeout);
            request.CancelAsync();
        }
        catch (IOException e) when (FileUtility.IsDiskFull(e))
        {
            Log.Error("Can't start download, because disk is full");
            FailRequest("There is no space on the disk to download the file", FileDownloaderStatusCode.NoSpaceOnDisk);
        }
        catch (IOException e)
        {
            FailRequest($"Unhandled IO exception during file download.\n{e} ", FileDownloaderStatusCode.FileSaveFailed);
        }
        catch (Exception e)
        {
            FailRequest($"Unhandled exception during file download.\n{e} ", FileDownloaderStatusCode.FileSaveFailed);
        }
    }

    void ResetStall(CoreWebClient client, DownloadProgressEventArgs e) => Volatile.Write(ref stallCount, 0);

    void OnProgress(CoreWebClient client, DownloadProgressEventArgs e)
    {
        if (Volatile.Read(ref finished) != 0) return;
        float progress = e.ProgressPercentage / 100f;
        DownloadProgress = progress;
        ExecuteEvent(DownloadProgressChanged);
        var to = DownloadProgressChangedTo;
        if (to is not null) ExecuteEvent(() => to(progress));
    }

    void OnCompleted(CoreWebClient client, DownloadCompletedEventArgs e)
    {
        if (Volatile.Read(ref finished) != 0)
        {
            // The time-out already ended the request; only the partial file is left to remove.
            DeleteTemporary();
            return;
        }
        if (e.Error is { } error)
        {
            if (error is FileSaveException { IsDiskFull: true })
                FailRequest("There is no space on the disk to download the file", FileDownloaderStatusCode.NoSpaceOnDisk);
            else if (error is FileSaveException save)
                FailRequest($"Unhandled IO exception during file download.\n{save.InnerException} ", FileDownloaderStatusCode.FileSaveFailed);
            else if (error is TimeoutException)
                FailRequest(FileDownloaderStatusCode.GetMessage(FileDownloaderStatusCode.Timeout)!, FileDownloaderStatusCode.Timeout);
            else
                FailRequest(error.Message, FileDownloaderStatusCode.AnalyzeHttpStatusCode(client.StatusCode));
            return;
        }
        if (e.Cancelled)
        {
            FailRequest("Request has been cancelled.", FileDownloaderStatusCode.WebRequestCanceled);
            return;
        }
        try
        {
            File.Move(TemporaryPath, destinationPath, OverwriteIfExists);
        }
        catch (Exception moveError) when (FileUtility.IsFileSystemError(moveError))
        {
            FailRequest(FileUtility.IsDiskFull(moveError)
                ? "There is no space on the disk to download the file"
                : $"Unhandled IO exception during file download.\n{moveError} ",
                FileUtility.IsDiskFull(moveError) ? FileDownloaderStatusCode.NoSpaceOnDisk
                    : File.Exists(destinationPath) ? FileDownloaderStatusCode.FileAlreadyExist : FileDownloaderStatusCode.FileSaveFailed);
            return;
        }
        if (!TryFinish()) return;
        Completed = true;
        StatusCode = FileDownloaderStatusCode.Success;
        ExecuteEvent(Succeded);
        ExecuteEvent(Executed);
    }

    /// <summary>Ends the request as failed: a 0 code becomes 1 (a failure is never reported as success).</summary>
    void FailRequest(string errorMessage, int statusCode)
    {
        if (!TryFinish()) return;
        DeleteTemporary();
        Error = errorMessage;
        StatusCode = statusCode == FileDownloaderStatusCode.Success ? FileDownloaderStatusCode.UnknownError : statusCode;
        Completed = true;
        ExecuteEvent(Failed);
        ExecuteEvent(Executed);
    }

    /// <summary>The once-only gate of the outcome: the time-out and the client's completion may race.</summary>
    bool TryFinish() => Interlocked.Exchange(ref finished, 1) == 0;

    void DeleteTemporary()
    {
        try { if (File.Exists(TemporaryPath)) File.Delete(TemporaryPath); }
        catch (Exception e) when (FileUtility.IsFileSystemError(e)) { FileUtility.HandleIoException(e); }
    }

    void ExecuteEvent(Action? handler)
    {
        if (handler is null) return;
        if (DispatchEventsInMainThread) ThreadUtility.ExecuteOnMainThread(handler);
        else handler();
    }
}

/// <summary>Queues download work on the thread pool.</summary>
public static class FileDownloadProcessor
{
    public static void CreateRequest(FileDownloadRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _ = Task.Run(request.Process);
    }
}
