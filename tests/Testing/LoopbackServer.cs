/*
 * Runs scripted HTTP exchanges over plain TCP sockets. The constructor starts listening and
 * launches an accept loop, which hands each connection to its own task, so a stalled handler does
 * not hold up other clients. That task parses one request, records it in a concurrent queue that
 * tests can read at any time, and lets the handler write to the raw stream. The static answer
 * helpers are optional for handlers that want a well-formed response. Disposal cancels the token
 * shared by the loop and the handlers.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Testing;

/// <summary>One request as the server read it.</summary>
public sealed record LoopbackRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
}

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 for tests: the handler writes whatever bytes it likes
/// (whole answers, truncated ones, stalls, closed connections). One request per connection. Shared by
/// the test projects; servers that play one peer (an ad server, an asset server) are built on it.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side; the number is
    /// known only after Start.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly Func<LoopbackRequest, Stream, CancellationToken, Task> handler;

    public LoopbackServer(Func<LoopbackRequest, Stream, CancellationToken, Task> handler)
    {
        this.handler = handler;
        listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public ConcurrentQueue<LoopbackRequest> Requests { get; } = new();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the pending accept throw, which
            // is how the loop ends.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await Read(stream);
                if (request is null) return;
                // Recorded before the handler runs, so a request shows up here even if its handler
                // stalls or throws.
                Requests.Enqueue(request);
                await handler(request, stream, stop.Token);
                await stream.FlushAsync();
            }
            catch (Exception) { /* the client went away, or the test ended */ }
        }
    }

    /// <summary>
    /// Returns null when the client closes before the blank line that ends the headers.
    /// </summary>
    static async Task<LoopbackRequest?> Read(NetworkStream stream)
    {
        var head = new List<byte>();
        // Reading one byte at a time stops exactly at the blank line, leaving the body's first
        // bytes in the stream for the loop below.
        var one = new byte[1];
        while (!EndsWithBlankLine(head))
        {
            if (await stream.ReadAsync(one) == 0) return null;
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var start = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }
        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var length) && int.TryParse(length, out int n) && n > 0)
        {
            body = new byte[n];
            int read = 0;
            while (read < n)
            {
                int got = await stream.ReadAsync(body.AsMemory(read));
                // If the client closes early, the body still has n bytes, with zeros after those
                // received.
                if (got == 0) break;
                read += got;
            }
        }
        return new LoopbackRequest(start[0], start[1], headers, body);
    }

    static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    // ---- Answers ------------------------------------------------------------------------------

    public static Task Respond(Stream stream, int status, string body, string? extraHeaders = null) =>
        Respond(stream, status, Encoding.UTF8.GetBytes(body), extraHeaders);

    public static async Task Respond(Stream stream, int status, byte[] body, string? extraHeaders = null)
    {
        await WriteHead(stream, status, body.Length, extraHeaders);
        await stream.WriteAsync(body);
    }

    /// <summary>Status line and headers; a <paramref name="contentLength"/> below 0 sends none.</summary>
    public static Task WriteHead(Stream stream, int status, long contentLength, string? extraHeaders = null)
    {
        var sb = new StringBuilder();
        sb.Append("HTTP/1.1 ").Append(status).Append(' ').Append(Reason(status)).Append("\r\n");
        if (contentLength >= 0) sb.Append("Content-Length: ").Append(contentLength).Append("\r\n");
        sb.Append("Connection: close\r\n");
        // Each extra header must end with its own CRLF, as in "X-A: 1\r\n", because the next
        // append only supplies the blank line.
        if (extraHeaders is not null) sb.Append(extraHeaders);
        sb.Append("\r\n");
        return stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString())).AsTask();
    }

    static string Reason(int status) => status switch
    {
        200 => "OK",
        301 => "Moved Permanently",
        302 => "Found",
        404 => "Not Found",
        500 => "Internal Server Error",
        503 => "Service Unavailable",
        _ => "Status",
    };

    public void Dispose()
    {
        // Cancelling comes first so that waiting handlers see the token before the listener and
        // the token source go away.
        stop.Cancel();
        listener.Stop();
        stop.Dispose();
    }
}
