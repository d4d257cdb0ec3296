using System.Net;
using System.Net.Http.Headers;

namespace Tessivar.Web;

/// <summary>
/// The shared HTTP clients of the SDK and the one place redirects are followed, each hop checked
/// against the engine's URL policy (https anywhere, http only to this machine). The platform's certificate and host-name checks stay as they are.
/// Thread-safe.
/// </summary>
internal static class CoreHttp
{
    const int MaxRedirects = 10;

    static HttpClient? plain;
    static HttpClient? decompressing;

    static HttpClient Create(DecompressionMethods decompression) => new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        AutomaticDecompression = decompression,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public static HttpClient Client(bool decompress) => decompress
        ? LazyInitializer.EnsureInitialized(ref decompressing, () => Create(DecompressionMethods.GZip | DecompressionMethods.Deflate))
        : LazyInitializer.EnsureInitialized(ref plain, () => Create(DecompressionMethods.None));

    /// <summary>
    /// Sends the request built by <paramref name="build"/> and follows redirects to allowed URLs
    /// (a 303, or a 301/302 after a POST, continues as a GET without a body). Answers with the
    /// headers read; the caller reads and disposes the body.
    /// </summary>
    public static async Task<HttpResponseMessage> SendAsync(Uri uri, Func<Uri, string, HttpRequestMessage> build, string method,
        bool decompress, CancellationToken token)
    {
        var client = Client(decompress);
        for (int hop = 0; ; hop++)
        {
            if (!Engine.UrlPolicy.IsAllowedServer(uri.AbsoluteUri, out string why))
                throw new HttpRequestException($"The URL {Engine.UrlPolicy.Redact(uri.AbsoluteUri)} is not allowed: {why}.");
            using var request = build(uri, method);
            var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
                return response;
            response.Dispose();
            if (hop >= MaxRedirects) throw new HttpRequestException($"Too many redirects from {uri}.");
            uri = location.IsAbsoluteUri ? location : new Uri(uri, location);
            if (status == 303 || (status is 301 or 302 && method == "POST")) method = "GET";
        }
    }

    /// <summary>The text the old platform client gave for an error status.</summary>
    public static string StatusError(HttpResponseMessage response) =>
        $"The remote server returned an error: ({(int)response.StatusCode}) {response.ReasonPhrase}.";

    public static void SetContentType(HttpContent content, string? contentType)
    {
        if (string.IsNullOrEmpty(contentType)) return;
        if (MediaTypeHeaderValue.TryParse(contentType, out var parsed)) content.Headers.ContentType = parsed;
        else content.Headers.TryAddWithoutValidation("Content-Type", contentType);
    }
}
