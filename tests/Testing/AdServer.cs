using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine;

namespace Testing;

/// <summary>How the ad server answers POST api/queue.</summary>
public enum QueueAnswer
{
    /// <summary>200 with the creatives of <see cref="AdServer.Units"/> for the units asked for.</summary>
    Creatives,
    /// <summary>204: nothing for this app.</summary>
    NoContent,
    /// <summary>400 with the request body echoed.</summary>
    BadRequest,
    /// <summary>500, every time.</summary>
    ServerError,
    /// <summary>No answer until the server is disposed: the client must time out.</summary>
    Stall,
    /// <summary>200 with JSON cut off in the middle.</summary>
    Garbage,
    /// <summary>200 with an HTML page instead of JSON.</summary>
    Page,
    /// <summary>200 with arrays nested a hundred thousand deep.</summary>
    DeeplyNested,
    /// <summary>200 with a valid answer padded to 3 MiB.</summary>
    Huge,
    /// <summary>200 with a JSON array instead of an object.</summary>
    NotAnObject,
}

/// <summary>One creative the server lists. Asset URLs are paths on the server unless they are absolute.</summary>
public sealed class AdCreative
{
    public string AppId { get; set; } = "";
    public string Name { get; set; } = "";
    public string AppType { get; set; } = "game";
    public string ProductPageId { get; set; } = "";
    /// <summary>Null: the server's /click/N. Empty: none.</summary>
    public string? ClickUrl { get; set; }
    public string ImpressionUrl { get; set; } = "";
    public string AlternativeClickUrl { get; set; } = "";
    /// <summary>Null leaves "assets" out of the element.</summary>
    public Dictionary<string, string>? Assets { get; set; }
}

/// <summary>One request as the server read it.</summary>
public sealed record AdServerRequest(string Method, string Path, string? ContentType, string Body);

/// <summary>
/// A loopback ad server for the cross-promotion tests (HttpListener on 127.0.0.1): it speaks the
/// queue and event protocol, serves banner pictures, videos and HTML pages, answers click and
/// impression URLs, and can be scripted for every hostile answer. Bodies it reads are capped at
/// 64 KiB, it keeps at most 10 000 requests, and it stops itself after ten minutes in any case.
/// </summary>
public sealed class AdServer : IDisposable
{
    const int MaxBody = 64 * 1024;
    const int MaxKept = 10_000;

    readonly HttpListener listener = new();
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentQueue<AdServerRequest> requests = new();
    readonly SemaphoreSlim heldRelease = new(0);
    readonly ConcurrentDictionary<string, byte[]> pictures = new();
    readonly Timer lifetime;
    int serverErrorsLeft;

    public AdServer()
    {
        Port = StartOnFreePort();
        ClickAnswer = n => (302, $"https://{StoreHost}/store/apps/details?id=com.example.promo{n}");
        lifetime = new Timer(_ => Dispose(), null, TimeSpan.FromMinutes(10), Timeout.InfiniteTimeSpan);
        _ = Task.Run(AcceptLoop);
        for (int unit = 0; unit < UnitNames.Length; unit++) Units[UnitNames[unit]] = [DefaultCreative(UnitNames[unit], 1)];
    }

    public static readonly string[] UnitNames = ["banner", "video", "interstitial", "rewarded"];

    public int Port { get; }

    /// <summary>"http://127.0.0.1:P/".</summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}/";

    public string Url(string path) => BaseUrl + path.TrimStart('/');

    /// <summary>The page that hosts banner creatives.</summary>
    public string BannerContainerUrl => Url("a/banner.html");

    // ---- Script ---------------------------------------------------------------------------

    public QueueAnswer QueueAnswer { get; set; } = QueueAnswer.Creatives;

    /// <summary>Answer 500 this many times before answering as <see cref="QueueAnswer"/> says.</summary>
    public int ServerErrorsFirst
    {
        get => Volatile.Read(ref serverErrorsLeft);
        set => Volatile.Write(ref serverErrorsLeft, value);
    }

    /// <summary>Queue answers wait for <see cref="ReleaseHeldFiles"/> before they are sent.</summary>
    public bool HoldQueue { get; set; }

    /// <summary>The "app" of the answer; null echoes the "app_id" asked for.</summary>
    public string? AnswerApp { get; set; }

    /// <summary>The creatives per unit key ("banner", "video", "interstitial", "rewarded"); a missing key leaves the unit out.</summary>
    public ConcurrentDictionary<string, List<AdCreative>> Units { get; } = new();

    /// <summary>File paths ("a/x.png") answered 404.</summary>
    public ConcurrentDictionary<string, bool> MissingFiles { get; } = new();

    /// <summary>File paths answered without a Content-Type.</summary>
    public ConcurrentDictionary<string, bool> UntypedFiles { get; } = new();

    /// <summary>File paths whose answer waits for <see cref="ReleaseHeldFiles"/> (which releases held queue answers too).</summary>
    public ConcurrentDictionary<string, bool> HeldFiles { get; } = new();

    /// <summary>The store's web host the click redirects point to.</summary>
    public string StoreHost { get; set; } = "play.google.com";

    /// <summary>GET /click/N: the status and Location; the default redirects (302) to the store page of promo N.</summary>
    public Func<int, (int status, string? location)> ClickAnswer { get; set; }

    public int ImpressionStatus { get; set; } = 200;

    public int EventStatus { get; set; } = 200;

    public void ReleaseHeldFiles() => heldRelease.Release(1000);

    /// <summary>The creative the server lists by default as number <paramref name="n"/> of a unit.</summary>
    public AdCreative DefaultCreative(string unit, int n) => new()
    {
        AppId = $"com.example.promo{n}",
        Name = $"Promo {n}",
        Assets = unit switch
        {
            "banner" => new() { ["standard"] = $"a/banner{n}.png", ["ipad"] = $"a/banner{n}-large.png" },
            "video" => new() { ["video"] = $"a/square{n}.mp4" },
            _ => new() { ["html"] = $"a/{unit}{n}.html", ["video"] = $"a/{unit}{n}.mp4" },
        },
    };

    // ---- What was asked ---------------------------------------------------------------------

    public IReadOnlyList<AdServerRequest> Requests => requests.ToArray();

    public IReadOnlyList<AdServerRequest> RequestsTo(string path) => requests.Where(r => r.Path == "/" + path.TrimStart('/')).ToArray();

    public IReadOnlyList<JsonObject> QueueBodies => Bodies("api/queue");

    public IReadOnlyList<JsonObject> EventBodies => Bodies("api/event");

    IReadOnlyList<JsonObject> Bodies(string path) =>
        RequestsTo(path).Select(r => JsonNode.Parse(r.Body) as JsonObject ?? new JsonObject()).ToArray();

    // ---- Serving ----------------------------------------------------------------------------

    int StartOnFreePort()
    {
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return port;
            }
            catch (HttpListenerException) when (attempt < 20) { }
        }
    }

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(context));
        }
    }

    async Task Serve(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            var request = context.Request;
            string body = await ReadBody(request);
            string path = request.Url?.AbsolutePath ?? "/";
            if (requests.Count < MaxKept) requests.Enqueue(new AdServerRequest(request.HttpMethod, path, request.ContentType, body));
            await Answer(request.HttpMethod, path, body, response);
        }
        catch (Exception)
        {
            // A client that went away, or the server stopping.
        }
        finally
        {
            try { response.Close(); } catch (Exception) { }
        }
    }

    static async Task<string> ReadBody(HttpListenerRequest request)
    {
        if (!request.HasEntityBody) return "";
        var buffer = new byte[MaxBody];
        int total = 0, n;
        while (total < buffer.Length && (n = await request.InputStream.ReadAsync(buffer.AsMemory(total))) > 0) total += n;
        return Encoding.UTF8.GetString(buffer, 0, total);
    }

    async Task Answer(string method, string path, string body, HttpListenerResponse response)
    {
        if (method == "POST" && path == "/api/queue") { await AnswerQueue(body, response); return; }
        if (method == "POST" && path == "/api/event") { await Send(response, EventStatus, "{}", "application/json"); return; }
        if (path.StartsWith("/click/", StringComparison.Ordinal) && int.TryParse(path["/click/".Length..], out int click))
        {
            var (status, location) = ClickAnswer(click);
            if (location is not null) response.RedirectLocation = location;
            await Send(response, status, "", "text/plain");
            return;
        }
        if (path.StartsWith("/impression/", StringComparison.Ordinal)) { await Send(response, ImpressionStatus, "", "text/plain"); return; }
        if (path.StartsWith("/a/", StringComparison.Ordinal)) { await AnswerFile(path[1..], response); return; }
        await Send(response, 404, "missing", "text/plain");
    }

    async Task AnswerQueue(string body, HttpListenerResponse response)
    {
        if (HoldQueue)
        {
            try { await heldRelease.WaitAsync(stop.Token); } catch (OperationCanceledException) { return; }
        }
        if (Interlocked.Decrement(ref serverErrorsLeft) >= 0)
        {
            await Send(response, 500, "{\"error\":\"busy\"}", "application/json");
            return;
        }
        Interlocked.Exchange(ref serverErrorsLeft, 0);
        switch (QueueAnswer)
        {
            case QueueAnswer.NoContent:
                response.StatusCode = 204;
                return;
            case QueueAnswer.BadRequest:
                await Send(response, 400, body, "application/json");
                return;
            case QueueAnswer.ServerError:
                await Send(response, 500, "{}", "application/json");
                return;
            case QueueAnswer.Stall:
                try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
                return;
            case QueueAnswer.Garbage:
                await Send(response, 200, "{\"app\":\"com.example.game\",\"ad_units\":{\"banner\":[{\"app_id\":", "application/json");
                return;
            case QueueAnswer.Page:
                await Send(response, 200, "<html><body>Service unavailable</body></html>", "text/html");
                return;
            case QueueAnswer.DeeplyNested:
                await Send(response, 200, "{\"app\":" + new string('[', 100_000) + new string(']', 100_000) + "}", "application/json");
                return;
            case QueueAnswer.NotAnObject:
                await Send(response, 200, "[1,2,3]", "application/json");
                return;
        }
        var asked = JsonNode.Parse(body) as JsonObject;
        string app = AnswerApp ?? asked?["app_id"]?.GetValue<string>() ?? "";
        var units = new JsonObject();
        var askedUnits = (asked?["ad_units"] as JsonArray)?.Select(u => u?.GetValue<string>()).ToHashSet() ?? new HashSet<string?>();
        foreach (var unit in UnitNames)
        {
            if (!askedUnits.Contains(unit) || !Units.TryGetValue(unit, out var list)) continue;
            var array = new JsonArray();
            int n = 0;
            foreach (var creative in list.ToArray())
            {
                n++;
                var element = new JsonObject
                {
                    ["app_id"] = creative.AppId,
                    ["app_store_product_page_id"] = creative.ProductPageId,
                    ["alternative_click_url"] = creative.AlternativeClickUrl,
                    ["app_name"] = creative.Name,
                    ["click_url"] = creative.ClickUrl ?? Url($"click/{n}"),
                    ["impression_url"] = creative.ImpressionUrl,
                    ["app_type"] = creative.AppType,
                };
                if (creative.Assets is { } assets)
                {
                    var files = new JsonObject();
                    foreach (var (key, value) in assets)
                        files[key] = value.Length == 0 || value.Contains("://", StringComparison.Ordinal) ? value : Url(value);
                    element["assets"] = files;
                }
                array.Add(element);
            }
            units[unit] = array;
        }
        var answer = new JsonObject { ["app"] = app, ["ad_units"] = units };
        if (QueueAnswer == QueueAnswer.Huge) answer["padding"] = new string('x', 3 * 1024 * 1024);
        await Send(response, 200, answer.ToJsonString(), "application/json");
    }

    async Task AnswerFile(string path, HttpListenerResponse response)
    {
        if (HeldFiles.ContainsKey(path))
        {
            try { await heldRelease.WaitAsync(stop.Token); } catch (OperationCanceledException) { return; }
        }
        if (MissingFiles.ContainsKey(path))
        {
            await Send(response, 404, "missing", "text/plain");
            return;
        }
        string name = Path.GetFileNameWithoutExtension(path);
        (byte[] bytes, string type) = Path.GetExtension(path) switch
        {
            ".png" => (pictures.GetOrAdd(path, _ => Picture(name)), "image/png"),
            ".html" => (Encoding.UTF8.GetBytes(Page(name)), "text/html; charset=utf-8"),
            ".mp4" => (Encoding.UTF8.GetBytes("not really a video: " + name), "video/mp4"),
            _ => (Encoding.UTF8.GetBytes(name), "application/octet-stream"),
        };
        await Send(response, 200, bytes, UntypedFiles.ContainsKey(path) ? null : type);
    }

    /// <summary>A banner picture: 320×50, or 728×90 for the large one, in a colour of its own.</summary>
    static byte[] Picture(string name)
    {
        bool large = name.EndsWith("-large", StringComparison.Ordinal);
        int hash = name.Aggregate(17, (h, c) => h * 31 + c);
        var colour = new Color(0.25f + (hash & 0x3F) / 128f, 0.45f, 0.75f - ((hash >> 6) & 0x3F) / 128f);
        return Texture.Solid(large ? 728 : 320, large ? 90 : 50, colour).EncodeToPng();
    }

    static string Page(string name) => name == "banner"
        ? "<!doctype html><html><head><title>Banner</title></head><body><img src=\"$asset_path_0$\"></body></html>"
        : $"<!doctype html><html><head><title>{name} – try it now</title></head><body><h1>{name}</h1><video src=\"$asset_path_0$\" autoplay muted></video></body></html>";

    static Task Send(HttpListenerResponse response, int status, string body, string? contentType) =>
        Send(response, status, Encoding.UTF8.GetBytes(body), contentType);

    static async Task Send(HttpListenerResponse response, int status, byte[] body, string? contentType)
    {
        response.StatusCode = status;
        if (contentType is not null) response.ContentType = contentType;
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
    }

    public void Dispose()
    {
        if (stop.IsCancellationRequested) return;
        stop.Cancel();
        lifetime.Dispose();
        ReleaseHeldFiles();
        try { listener.Stop(); } catch (ObjectDisposedException) { }
        listener.Close();
    }
}
