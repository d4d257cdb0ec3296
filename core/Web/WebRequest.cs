using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Tessivar.Serialization.Json;
using Tessivar.Utility;

namespace Tessivar.Web;

/// <summary>The body or query of a <see cref="WebRequest"/>.</summary>
public interface IWebRequestPayload
{
    string Payload { get; }
    string ContentType { get; }
    string DefaultMethod { get; }
    /// <summary>The payload is appended to the URL (a query) rather than sent as the body.</summary>
    bool AttachToUri { get; }
    byte[]? BinaryData { get; }
}

/// <summary>A GET query "?k=v&amp;…" with keys and values percent-encoded (RFC 3986).</summary>
public sealed class UrlEncodedPayload : IWebRequestPayload
{
    UrlEncodedPayload(string payload) => Payload = payload;

    public string Payload { get; }
    public string ContentType => "application/x-www-form-urlencoded";
    public string DefaultMethod => "GET";
    public bool AttachToUri => true;
    public byte[]? BinaryData => null;

    /// <summary>
    /// The query of the entries in their order. Keys are encoded as values are: a key holding "&amp;"
    /// or "=" must not change the query. A null or empty dictionary gives the empty text.
    /// </summary>
    public static UrlEncodedPayload CreateFromDictionary(IEnumerable<KeyValuePair<string, string>>? dictionary)
    {
        if (dictionary is null) return new UrlEncodedPayload("");
        var sb = new StringBuilder();
        foreach (var (key, value) in dictionary)
        {
            sb.Append(sb.Length == 0 ? '?' : '&');
            sb.Append(Uri.EscapeDataString(key ?? "")).Append('=').Append(Uri.EscapeDataString(value ?? ""));
        }
        return new UrlEncodedPayload(sb.ToString());
    }
}

/// <summary>What a <see cref="WebRequest"/> got back. <see cref="code"/> is 0 when no HTTP answer came.</summary>
public sealed class WebResponse
{
    public string? cachedText;
    public string? message;
    public int code;
    public bool success;

    /// <summary>The whole response body.</summary>
    public string? Text => cachedText;
}

/// <summary>
/// A one-shot HTTP request with a payload, custom headers and a response object. It is sent on a
/// pool thread; its events are raised there, or on the main thread when
/// <see cref="DispatchEventsInMainThread"/> is set. Only https URLs (http to this machine) are
/// sent. URLs are logged redacted to their host, and the Authorization value never.
/// </summary>
public sealed class WebRequest
{
    public static bool DispatchEventsToMainThreadByDefault = false;

    /// <summary>Headers that go through the request's typed settings instead of a plain header line.</summary>
    public static readonly string[] RestrictedHeaders =
    {
        "Accept", "Connection", "Content-Length", "Content-Type", "Date", "Expect", "Host", "If-Modified-Since",
        "Keep-Alive", "Proxy-Connection", "Range", "Referer", "Transfer-Encoding", "User-Agent",
    };

    static Dictionary<string, Action<HttpRequestMessage, string>>? headerProperties;

    /// <summary>The typed setting of each restricted header, by name (any letter case).</summary>
    public static IReadOnlyDictionary<string, Action<HttpRequestMessage, string>> HeaderProperties =>
        LazyInitializer.EnsureInitialized(ref headerProperties, BuildHeaderProperties);

    public readonly string Url;
    public readonly Dictionary<string, string> customHeaders = new(StringComparer.OrdinalIgnoreCase);
    Action? sendCallback;

    public string ContentType { get; set; }
    public string Method { get; set; }
    /// <summary>Overall time-out in milliseconds.</summary>
    public int Timeout { get; set; } = 10000;
    public string? Authorization { get; set; }
    public bool DispatchEventsInMainThread { get; set; }
    public IWebRequestPayload Payload { get; }
    public WebResponse? Response { get; private set; }
    public bool Sent { get; private set; }
    /// <summary>Accept and decode gzip and deflate bodies.</summary>
    public bool AutomaticDecompression { get; set; }

    public event Action? Succeeded;
    public event Action? Failed;
    public event Action? Executed;

    HttpResponseMessage? internalResponse;
    CancellationTokenSource? cancellation;

    public WebRequest(string url, IWebRequestPayload payload)
    {
        Url = url;
        Payload = payload;
        ContentType = payload.ContentType;
        Method = payload.DefaultMethod;
        DispatchEventsInMainThread = DispatchEventsToMainThreadByDefault;
    }

    /// <summary>A plain GET of the URL.</summary>
    public WebRequest(string url) : this(url, UrlEncodedPayload.CreateFromDictionary(null)) { }

    public bool HasResponse => Response is not null;

    public string FullUrl => Payload.AttachToUri ? Url + Payload.Payload : Url;

    public void SetRequestHeader(string name, string value) => customHeaders[name] = value;

    public void Send() => Send(null);

    /// <summary>Sends once; <paramref name="callback"/> runs after the outcome events. A second send is refused with a warning.</summary>
    public void Send(Action? callback)
    {
        if (Sent)
        {
            Log.Warning($"The request to {Engine.UrlPolicy.Redact(Url)} was already sent; a web request is not reusable.");
            return;
        }
        Sent = true;
        sendCallback = callback;
        cancellation = new CancellationTokenSource(Timeout);
        RequestProcessor.CreateRequest(this);
    }

    /// <summary>Aborts the request if it is under way; it then fails.</summary>
    public void Abort()
    {
        try { cancellation?.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>The named header of the answer; null without an answer or such a header.</summary>
    public string? GetResponseHeader(string name)
    {
        var r = internalResponse;
        if (r is null) return null;
        if (r.Headers.TryGetValues(name, out var values) || r.Content.Headers.TryGetValues(name, out values))
            return string.Join(", ", values);
        return null;
    }

    /// <summary>The platform request for one hop (redirects build a new one).</summary>
    HttpRequestMessage Build(Uri uri, string method)
    {
        var message = new HttpRequestMessage(new HttpMethod(method), uri);
        var body = Payload.BinaryData;
        if (body is not null && method != "GET" && method != "HEAD")
        {
            message.Content = new ByteArrayContent(body);
            CoreHttp.SetContentType(message.Content, ContentType);
        }
        foreach (var (name, value) in customHeaders)
        {
            try
            {
                if (HeaderProperties.TryGetValue(name, out var setter)) setter(message, value);
                else if (!message.Headers.TryAddWithoutValidation(name, value))
                    message.Content?.Headers.TryAddWithoutValidation(name, value);
            }
            catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
            {
                Log.Error($"The header {name} of the request to {Engine.UrlPolicy.Redact(Url)} is invalid and was left out: {e.Message}");
            }
        }
        if (!string.IsNullOrEmpty(Authorization)) message.Headers.TryAddWithoutValidation("Authorization", Authorization);
        return message;
    }

    static Dictionary<string, Action<HttpRequestMessage, string>> BuildHeaderProperties()
    {
        static HttpContent Content(HttpRequestMessage m) => m.Content ??= new ByteArrayContent(Array.Empty<byte>());
        static DateTimeOffset Date(string v) => DateTimeOffset.Parse(v, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
        var map = new Dictionary<string, Action<HttpRequestMessage, string>>(StringComparer.OrdinalIgnoreCase)
        {
            ["Accept"] = (m, v) => m.Headers.Accept.ParseAdd(v),
            ["Connection"] = (m, v) => m.Headers.Connection.ParseAdd(v),
            ["Content-Length"] = (m, v) => Content(m).Headers.ContentLength = long.Parse(v, NumberStyles.None, CultureInfo.InvariantCulture),
            ["Content-Type"] = (m, v) => CoreHttp.SetContentType(Content(m), v),
            ["Date"] = (m, v) => m.Headers.Date = Date(v),
            ["Expect"] = (m, v) => m.Headers.Expect.ParseAdd(v),
            ["Host"] = (m, v) => m.Headers.Host = v,
            ["If-Modified-Since"] = (m, v) => m.Headers.IfModifiedSince = Date(v),
            ["Keep-Alive"] = (m, v) => m.Headers.ConnectionClose = !bool.Parse(v),
            ["Proxy-Connection"] = (m, v) => m.Headers.TryAddWithoutValidation("Proxy-Connection", v),
            ["Range"] = (m, v) => m.Headers.Range = RangeHeaderValue.Parse(v),
            ["Referer"] = (m, v) => m.Headers.Referrer = new Uri(v, UriKind.RelativeOrAbsolute),
            ["Transfer-Encoding"] = (m, v) => m.Headers.TransferEncoding.ParseAdd(v),
            ["User-Agent"] = (m, v) => m.Headers.UserAgent.ParseAdd(v),
        };
        return map;
    }

    /// <summary>The pool-thread side: sends, reads the answer, and finalises with the outcome events.</summary>
    internal async Task Process()
    {
        var response = new WebResponse();
        try
        {
            if (!Uri.TryCreate(FullUrl, UriKind.Absolute, out var uri) || !Engine.UrlPolicy.IsAllowedServer(FullUrl, out _))
                throw new HttpRequestException($"The URL {Engine.UrlPolicy.Redact(FullUrl)} is not allowed: only https, or http to this machine.");
            response.success = true;
            var answer = await CoreHttp.SendAsync(uri, Build, Method, AutomaticDecompression, cancellation!.Token).ConfigureAwait(false);
            internalResponse = answer;
            response.code = (int)answer.StatusCode;
            if (!answer.IsSuccessStatusCode)
            {
                response.success = false;
                response.message = CoreHttp.StatusError(answer);
            }
            response.cachedText = await answer.Content.ReadAsStringAsync(cancellation.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            // Transport failures, refused URLs, certificate failures, time-outs and aborts.
            response.success = false;
            response.message = e is OperationCanceledException ? "The request was aborted or timed out." : e.Message;
        }
        catch (Exception e)
        {
            Log.Error($"Unhandled exception with request ({e.GetType()})\n{e.Message}");
            // What was read stays; the request did not succeed.
            response.success = false;
            response.message ??= e.Message;
        }
        finally
        {
            cancellation?.Dispose();
            // The headers stay readable for GetResponseHeader; the connection goes back to the pool.
            internalResponse?.Dispose();
        }
        Finish(response);
    }

    void Finish(WebResponse response)
    {
        Response = response;
        ExecuteEvent(response.success ? Succeeded : Failed);
        ExecuteEvent(Executed);
        var callback = Interlocked.Exchange(ref sendCallback, null);
        ExecuteEvent(callback);
    }

    void ExecuteEvent(Action? handler)
    {
        if (handler is null) return;
        if (DispatchEventsInMainThread) ThreadUtility.ExecuteOnMainThread(handler);
        else handler();
    }
}

/// <summary>Queues web-request work on the thread pool.</summary>
public static class RequestProcessor
{
    /// <summary>Kept for callers that set the processor up first; there is nothing to set up.</summary>
    public static void Init() { }

    public static void CreateRequest(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        _ = Task.Run(request.Process);
    }
}
