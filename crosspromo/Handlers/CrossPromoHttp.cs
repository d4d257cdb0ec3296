using System.Net;
using System.Text;
using Engine;
using Tessivar.Utility;

namespace Tessivar.CrossPromo;

/// <summary>An answer body larger than the module accepts.</summary>
public sealed class ResponseTooLargeException(long limit) : IOException($"The answer is larger than {limit} bytes.");

/// <summary>
/// The module's HTTP: one client that never follows redirects by itself, so every hop can be held
/// against the engine's URL policy (https anywhere, plain http only to this machine), a time-out
/// per request, and bodies read up to a size limit. Thread-safe.
/// </summary>
internal static class CrossPromoHttp
{
    public const int MaxBodyBytes = 1024 * 1024;
    const int MaxRedirects = 10;

    static HttpClient? client;

    public static HttpClient Client => LazyInitializer.EnsureInitialized(ref client, () => new HttpClient(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // per request, from the caller
    });

    /// <summary>
    /// Sends the request; with <paramref name="followRedirects"/> a redirect to an allowed URL is
    /// followed as a GET (a 307 or 308 keeps the method and body). A URL the policy refuses fails as
    /// an <see cref="HttpRequestException"/>, as a network failure would. The caller disposes the answer.
    /// A time-out surfaces as <see cref="TimeoutException"/>; cancellation through the token as
    /// <see cref="OperationCanceledException"/>.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(HttpClient client, HttpMethod method, string url, Func<HttpContent?>? content, bool followRedirects,
        TimeSpan timeout, CancellationToken token)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) throw new HttpRequestException($"'{UrlPolicy.Redact(url)}' is not an absolute URL.");
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(token);
        deadline.CancelAfter(timeout);
        try
        {
            for (int hop = 0; ; hop++)
            {
                if (!UrlPolicy.IsAllowedServer(uri.AbsoluteUri, out string why))
                    throw new HttpRequestException($"The URL {UrlPolicy.Redact(uri.AbsoluteUri)} is not allowed: {why}.");
                using var request = new HttpRequestMessage(method, uri) { Content = content?.Invoke() };
                var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
                if (!followRedirects || !IsRedirect(response.StatusCode) || response.Headers.Location is not { } location) return response;
                response.Dispose();
                if (hop >= MaxRedirects) throw new HttpRequestException($"Too many redirects from {UrlPolicy.Redact(url)}.");
                uri = location.IsAbsoluteUri ? location : new Uri(uri, location);
                if (response.StatusCode is not (HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect))
                {
                    method = HttpMethod.Get;
                    content = null;
                }
            }
        }
        catch (OperationCanceledException ex) when (!token.IsCancellationRequested)
        {
            throw new TimeoutException($"No answer within {timeout.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s.", ex);
        }
    }

    public static bool IsRedirect(HttpStatusCode status) =>
        status is HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
            or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>The body as UTF-8 text, refused beyond <paramref name="limit"/> bytes (before it is all read).</summary>
    public static async Task<string> ReadBodyAsync(HttpResponseMessage response, int limit, CancellationToken token)
    {
        if (response.Content.Headers.ContentLength is long announced && announced > limit) throw new ResponseTooLargeException(limit);
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > limit) throw new ResponseTooLargeException(limit);
            buffer.Write(chunk, 0, n);
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>Reads a body for a log line: never throws, and keeps the line short.</summary>
    public static async Task<string> ReadBodyForLogAsync(HttpResponseMessage response, CancellationToken token)
    {
        try { return Shorten(await ReadBodyAsync(response, MaxBodyBytes, token).ConfigureAwait(false)); }
        catch (Exception ex) when (ex is IOException or HttpRequestException or OperationCanceledException)
        {
            return "(unreadable: " + ex.Message + ")";
        }
    }

    public static string Shorten(string text, int max = 2000) => text.Length <= max ? text : text[..max] + "…";
}

/// <summary>What the module opens for the player and which hosts count as the app store.</summary>
internal static class CrossPromoUrls
{
    /// <summary>An absolute http or https URL with a host, or a store link ("market://…").</summary>
    public static bool IsOpenable(string? url) =>
        Uri.TryCreate(url?.Trim(), UriKind.Absolute, out var uri)
        && (((uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0) || uri.Scheme == "market");

    /// <summary>Whether <paramref name="host"/> is <paramref name="storeHost"/> or one of its sub-domains (never a look-alike).</summary>
    public static bool IsStoreHost(string host, string storeHost) =>
        storeHost.Length > 0
        && (string.Equals(host, storeHost, StringComparison.OrdinalIgnoreCase)
            || host.EndsWith("." + storeHost, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// Opens the URL for the player on the main thread (the engine's shell, which opens nothing
    /// but http, https and store links). False, with a warning, for anything else.
    /// </summary>
    public static bool Open(string url)
    {
        if (!IsOpenable(url))
        {
            Log.WarningFormat("[cp] Refused to open '{0}': only http, https and store links are opened.", UrlPolicy.Redact(url));
            return false;
        }
        ThreadUtility.ExecuteOnMainThread(() => Shell.OpenUrl(url.Trim()));
        return true;
    }
}
