using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ads.Tests;

/// <summary>One request the server took, as it arrived.</summary>
public sealed record ReceivedRequest(string Method, string Path, string? ContentType, string Body);

/// <summary>How the server answers one request: a status and a body, after a delay.</summary>
public sealed record ScriptedAnswer(int Status, string Body, TimeSpan Delay = default)
{
    public static ScriptedAnswer Ok => new(200, """{"status":"ok"}""");
}

/// <summary>
/// An HTTP server on 127.0.0.1 that plays the impression endpoint and the connectivity probe:
/// scripted answers in order, then <see cref="Default"/>. Thread-safe; answers on its own threads.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    readonly object gate = new();
    readonly Queue<ScriptedAnswer> script = new();
    readonly List<ReceivedRequest> requests = new();
    readonly CancellationTokenSource stop = new();

    public LoopbackServer()
    {
        int port = FreePort();
        BaseUrl = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(BaseUrl + "/");
        listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public ScriptedAnswer Default { get; set; } = ScriptedAnswer.Ok;

    public IReadOnlyList<ReceivedRequest> Requests { get { lock (gate) return requests.ToArray(); } }

    public int Count { get { lock (gate) return requests.Count; } }

    public void Enqueue(params ScriptedAnswer[] answers)
    {
        lock (gate) foreach (var a in answers) script.Enqueue(a);
    }

    async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception) when (stop.IsCancellationRequested || !listener.IsListening) { return; }
            _ = Task.Run(() => Answer(context));
        }
    }

    async Task Answer(HttpListenerContext context)
    {
        string body;
        using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
        ScriptedAnswer answer;
        lock (gate)
        {
            requests.Add(new ReceivedRequest(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.ContentType, body));
            answer = script.Count > 0 ? script.Dequeue() : Default;
        }
        try
        {
            if (answer.Delay > TimeSpan.Zero) await Task.Delay(answer.Delay, stop.Token);
            var bytes = Encoding.UTF8.GetBytes(answer.Body);
            context.Response.StatusCode = answer.Status;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes, stop.Token);
            context.Response.Close();
        }
        catch (Exception) when (stop.IsCancellationRequested) { }
        catch (HttpListenerException) { }
        catch (ObjectDisposedException) { }
    }

    /// <summary>A loopback port nothing listens on (at the moment of asking).</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        stop.Cancel();
        try { listener.Stop(); listener.Close(); } catch (ObjectDisposedException) { }
        stop.Dispose();
    }
}
