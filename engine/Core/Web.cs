using System.Diagnostics;
using System.Net;

namespace Engine;

public enum WebResult { InProgress, Success, ConnectionError, ProtocolError }

/// <summary>
/// The HTTP settings of one world: the handler every <see cref="WebCall"/> goes through (tests point
/// it at a loopback server or a fake) and the default time-out.
/// </summary>
public sealed class WebSettings : IDisposable
{
    HttpClient? client;
    HttpMessageHandler? handler;

    internal WebSettings(double timeoutSeconds) => TimeoutSeconds = timeoutSeconds;

    /// <summary>Seconds before a call ends as a connection error.</summary>
    public double TimeoutSeconds { get; set; }

    /// <summary>Replaces the handler (tests); null is the standard one. Set it before the first call.</summary>
    public HttpMessageHandler? Handler
    {
        get => handler;
        set { handler = value; client?.Dispose(); client = null; }
    }

    internal HttpClient Client => client ??= new HttpClient(handler ?? new SocketsHttpHandler(), disposeHandler: handler is null)
    {
        Timeout = Timeout.InfiniteTimeSpan, // per call, from TimeoutSeconds
    };

    public void Dispose() { client?.Dispose(); client = null; }
}

/// <summary>
/// One HTTP request whose outcome is observed on the main thread: yield the operation from
/// <see cref="SendAsync"/> in a routine, or subscribe to its Completed event. Servers are reached
/// over https; plain http only to the loopback host (tests).
/// </summary>
public sealed class WebCall : IDisposable
{
    readonly HttpMethod method;
    readonly byte[]? body;
    readonly string? contentType;
    readonly Dictionary<string, string> headers = new(StringComparer.OrdinalIgnoreCase);
    CancellationTokenSource? cancel;
    AsyncOp? operation;

    WebCall(string url, HttpMethod method, byte[]? body, string? contentType)
    {
        Url = url;
        this.method = method;
        this.body = body;
        this.contentType = contentType;
    }

    public static WebCall Get(string url) => new(url, HttpMethod.Get, null, null);

    public static WebCall Post(string url, byte[] body, string contentType) => new(url, HttpMethod.Post, body, contentType);

    public string Url { get; }
    public WebResult Result { get; private set; } = WebResult.InProgress;
    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int ResponseCode { get; private set; }
    public string Text { get; private set; } = "";
    public byte[] Data { get; private set; } = Array.Empty<byte>();
    public string Error { get; private set; } = "";
    public bool IsDone => Result != WebResult.InProgress;
    /// <summary>Seconds for this call; 0 takes the world's setting.</summary>
    public double TimeoutSeconds { get; set; }

    public void SetRequestHeader(string name, string value) => headers[name] = value;

    /// <summary>Starts the request; the operation completes on the main thread in a later frame. Once only.</summary>
    public AsyncOp SendAsync()
    {
        if (operation is not null) return operation;
        var world = EngineWorld.Current;
        var op = operation = new AsyncOp();
        if (!UrlPolicy.IsAllowedServer(Url, out string why))
        {
            EngineConsole.Warning($"Web request to '{UrlPolicy.Redact(Url)}' refused: {why}");
            Finish(world, op, WebResult.ConnectionError, 0, Array.Empty<byte>(), why);
            return op;
        }
        double timeout = TimeoutSeconds > 0 ? TimeoutSeconds : world.Web.TimeoutSeconds;
        cancel = new CancellationTokenSource(TimeSpan.FromSeconds(timeout));
        var request = new HttpRequestMessage(method, Url);
        foreach (var (k, v) in headers)
            if (!k.Equals("Content-Type", StringComparison.OrdinalIgnoreCase)) request.Headers.TryAddWithoutValidation(k, v);
        if (body is not null)
        {
            request.Content = new ByteArrayContent(body);
            if (contentType is not null) request.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        var client = world.Web.Client;
        var token = cancel.Token;
        // Runs on the thread pool; only the completion comes back to the main thread.
        _ = Task.Run(async () =>
        {
            try
            {
                using var response = await client.SendAsync(request, token).ConfigureAwait(false);
                var bytes = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
                int code = (int)response.StatusCode;
                Finish(world, op, response.IsSuccessStatusCode ? WebResult.Success : WebResult.ProtocolError, code, bytes,
                    response.IsSuccessStatusCode ? "" : $"HTTP/1.1 {code} {response.ReasonPhrase}");
            }
            catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException)
            {
                string error = ex is OperationCanceledException ? "Request timeout" : ex.Message;
                Finish(world, op, WebResult.ConnectionError, 0, Array.Empty<byte>(), error);
            }
            finally { request.Dispose(); }
        });
        return op;
    }

    void Finish(EngineWorld world, AsyncOp op, WebResult result, int code, byte[] data, string error)
    {
        world.SyncContext.Post(_ =>
        {
            if (disposed) return;
            Result = result;
            ResponseCode = code;
            Data = data;
            Text = System.Text.Encoding.UTF8.GetString(data);
            Error = error;
            op.Complete();
        }, null);
    }

    bool disposed;

    /// <summary>Cancels a running request; its operation then never completes.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try { cancel?.Cancel(); } catch (ObjectDisposedException) { }
        cancel?.Dispose();
    }
}

/// <summary>The one URL policy of the engine: what may be requested and what may be opened for the player.</summary>
public static class UrlPolicy
{
    /// <summary>https anywhere; http only to the loopback host.</summary>
    public static bool IsAllowedServer(string url, out string why)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { why = "not an absolute URL"; return false; }
        if (uri.Scheme == Uri.UriSchemeHttps) { why = ""; return true; }
        if (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback) { why = ""; return true; }
        why = $"the scheme '{uri.Scheme}' is not allowed for servers";
        return false;
    }

    /// <summary>Scheme and host only, for log lines (queries may carry identifiers).</summary>
    public static string Redact(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && !string.IsNullOrEmpty(u.Host) ? $"{u.Scheme}://{u.Host}/…" : "(invalid URL)";
}

/// <summary>
/// Opens pages for the player: absolute http or https URLs only; store links ("market://…") go to
/// the store's web page from the settings. The desktop launches xdg-open with the URL as one
/// argument, never through a shell; headless worlds and tests only record what would open.
/// </summary>
public static class Shell
{
    /// <summary>True when the URL was accepted (and launched, or recorded headless).</summary>
    public static bool OpenUrl(string url) => EngineWorld.Current.ShellState.Open(url);
}

/// <summary>What the shell opened in one world (headless records instead of launching).</summary>
public sealed class ShellState
{
    readonly EngineWorld world;
    readonly List<string> opened = new();

    internal ShellState(EngineWorld world) => this.world = world;

    /// <summary>URLs accepted so far, after store-link mapping.</summary>
    public IReadOnlyList<string> Opened => opened;

    /// <summary>Replaces the launcher (the window default runs xdg-open).</summary>
    public Action<string>? Launcher { get; set; }

    internal bool Open(string url)
    {
        string? target = Map(url);
        if (target is null)
        {
            EngineConsole.Warning($"Refused to open '{UrlPolicy.Redact(url)}': only http, https and store links are opened");
            return false;
        }
        opened.Add(target);
        if (world.Options.Headless && Launcher is null) return true;
        try { (Launcher ?? XdgOpen)(target); }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            EngineConsole.Warning($"Could not open a browser: {ex.Message}");
        }
        return true;
    }

    /// <summary>The URL to open, or null when the policy refuses it.</summary>
    internal string? Map(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            return string.IsNullOrEmpty(uri.Host) ? null : uri.AbsoluteUri;
        if (uri.Scheme == "market")
        {
            // market://details?id=… → <store page>?id=…
            var page = world.Options.StorePageUrl;
            if (!Uri.TryCreate(page, UriKind.Absolute, out var store) || store.Scheme != Uri.UriSchemeHttps) return null;
            return store.GetLeftPart(UriPartial.Path) + uri.Query;
        }
        return null;
    }

    static void XdgOpen(string url)
    {
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(url);
        using var p = Process.Start(psi);
    }
}
