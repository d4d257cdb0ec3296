namespace Tessivar.Web;

/// <summary>Progress of a file transfer: the percentage when the length is known (else 0) and the bytes so far.</summary>
public sealed class DownloadProgressEventArgs(int progressPercentage, long bytesReceived, long? totalBytesToReceive) : EventArgs
{
    public int ProgressPercentage { get; } = progressPercentage;
    public long BytesReceived { get; } = bytesReceived;
    public long? TotalBytesToReceive { get; } = totalBytesToReceive;
}

/// <summary>The end of a file transfer: an error, a cancellation, or neither (success).</summary>
public sealed class DownloadCompletedEventArgs(Exception? error, bool cancelled) : EventArgs
{
    public Exception? Error { get; } = error;
    public bool Cancelled { get; } = cancelled;
}

/// <summary>
/// A one-file HTTP client over the shared <see cref="HttpClient"/>: asynchronous download into a
/// file with progress and completion events raised on pool threads, a time-out in milliseconds
/// for the answer and for each read, and the HTTP status of the last answer. Only URLs the
/// engine's URL policy allows are fetched, redirects included.
/// </summary>
public class CoreWebClient
{
    /// <summary>The last answer the client obtained (its body already consumed).</summary>
    public HttpResponseMessage? response;
    /// <summary>The last error the client saw.</summary>
    public Exception? webException;
    /// <summary>Milliseconds allowed for the answer's headers and for each read of its body.</summary>
    public int timeout = 60000;

    CancellationTokenSource? cancellation;
    volatile bool busy;

    public CoreWebClient() { }

    public CoreWebClient(int timeout) => this.timeout = timeout;

    /// <summary>Raised on a pool thread for each chunk written.</summary>
    public event Action<CoreWebClient, DownloadProgressEventArgs>? DownloadProgressChanged;
    /// <summary>Raised on a pool thread once per transfer, after <see cref="IsBusy"/> turned false.</summary>
    public event Action<CoreWebClient, DownloadCompletedEventArgs>? DownloadFileCompleted;

    public bool IsBusy => busy;

    /// <summary>The HTTP status of the last answer; 400 when there was none.</summary>
    public int StatusCode
    {
        get
        {
            try { return response is { } r ? (int)r.StatusCode : 400; }
            catch (ObjectDisposedException) { return 400; }
        }
    }

    /// <summary>Starts fetching <paramref name="address"/> into <paramref name="fileName"/> (replaced); returns at once.</summary>
    public void DownloadFileAsync(Uri address, string fileName)
    {
        if (busy) throw new InvalidOperationException("The client is already transferring a file.");
        busy = true;
        response = null;
        webException = null;
        var source = new CancellationTokenSource();
        cancellation = source;
        _ = Task.Run(() => Transfer(address, fileName, source));
    }

    /// <summary>Cancels the transfer; completion then reports it as cancelled.</summary>
    public void CancelAsync()
    {
        try { cancellation?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    async Task Transfer(Uri address, string fileName, CancellationTokenSource source)
    {
        Exception? error = null;
        bool cancelled = false;
        try
        {
            using var deadline = CancellationTokenSource.CreateLinkedTokenSource(source.Token);
            deadline.CancelAfter(timeout);
            using var answer = await CoreHttp.SendAsync(address, (uri, method) => new HttpRequestMessage(new HttpMethod(method), uri), "GET",
                decompress: false, deadline.Token).ConfigureAwait(false);
            response = answer;
            if (!answer.IsSuccessStatusCode)
                throw new HttpRequestException(CoreHttp.StatusError(answer), null, answer.StatusCode);

            long? total = answer.Content.Headers.ContentLength;
            await using var body = await answer.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            await using var file = SaveStep(() => new FileStream(fileName, FileMode.Create, FileAccess.Write, FileShare.None, 81920, FileOptions.Asynchronous));
            var buffer = new byte[81920];
            long received = 0;
            while (true)
            {
                deadline.CancelAfter(timeout);
                int n = await body.ReadAsync(buffer, deadline.Token).ConfigureAwait(false);
                if (n == 0) break;
                try { await file.WriteAsync(buffer.AsMemory(0, n), source.Token).ConfigureAwait(false); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new FileSaveException(e); }
                received += n;
                int percent = total is > 0 ? (int)Math.Min(100, received * 100 / total.Value) : 0;
                DownloadProgressChanged?.Invoke(this, new DownloadProgressEventArgs(percent, received, total));
            }
            if (total is { } expected && received != expected)
                throw new HttpRequestException($"The answer ended after {received} of {expected} bytes.");
        }
        catch (OperationCanceledException) when (source.IsCancellationRequested)
        {
            cancelled = true;
        }
        catch (OperationCanceledException e)
        {
            error = webException = new TimeoutException("The operation has timed out.", e);
        }
        catch (Exception e)
        {
            error = webException = e;
        }
        finally
        {
            busy = false;
            source.Dispose();
        }
        DownloadFileCompleted?.Invoke(this, new DownloadCompletedEventArgs(error, cancelled));
    }

    static T SaveStep<T>(Func<T> step)
    {
        try { return step(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new FileSaveException(e); }
    }
}

/// <summary>Writing the downloaded file failed (as opposed to the transfer): the inner exception says why.</summary>
public sealed class FileSaveException(Exception inner) : IOException(inner.Message, inner)
{
    /// <summary>The disk (or quota) is full.</summary>
    public bool IsDiskFull => Tessivar.Utility.FileUtility.IsDiskFull(InnerException);
}
