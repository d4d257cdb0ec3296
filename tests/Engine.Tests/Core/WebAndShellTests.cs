/*
 * Checks web calls against a small HTTP server on the loopback address, and the rules for opening
 * URLs. A call is sent from the test thread, answered on a worker, and its completion is queued
 * until a Tick pumps it on the main thread; the helpers wait for that queue before ticking, so
 * results do not depend on network speed. The server runs its own task and records each request
 * before answering it, so a request is in the list by the time its successful call completes.
 */
using System.Collections;
using System.Net;
using System.Text;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests;

/// <summary>A loopback HTTP server answering by path: /ok, /missing (404), /slow (never answers in time).</summary>
public sealed class LoopbackServer : IDisposable
{
    readonly HttpListener listener = new();
    public readonly List<(string Method, string Path, string ContentType, string Body)> Requests = new();

    public LoopbackServer()
    {
        // The "is var" pattern matches any value; it is here only to name the probe within a
        // single expression, so the 0 branch is not taken. Port 0 asks the system for a free port.
        int port = System.Net.Sockets.TcpListener.Create(0) is var probe ? Start(probe) : 0;
        Prefix = $"http://127.0.0.1:{port}/";
        listener.Prefixes.Add(Prefix);
        listener.Start();
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// HttpListener needs a concrete port in its prefix, so a plain socket obtains one, reads its
    /// number and releases it for the listener.
    /// </summary>
    static int Start(System.Net.Sockets.TcpListener probe)
    {
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public string Prefix { get; }

    /// <summary>
    /// Requests are served one after another, so /slow also holds up any request that comes behind
    /// it.
    /// </summary>
    async Task Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which is how the loop ends on
            // Dispose.
            try { ctx = await listener.GetContextAsync(); }
            catch (Exception) { return; }
            string body = await new StreamReader(ctx.Request.InputStream).ReadToEndAsync();
            lock (Requests) Requests.Add((ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType ?? "", body));
            string path = ctx.Request.Url!.AbsolutePath;
            // Much longer than the 0.3 s limit the timeout test sets, so that client gives up
            // first.
            if (path == "/slow") { await Task.Delay(3000); }
            ctx.Response.StatusCode = path == "/missing" ? 404 : 200;
            var bytes = Encoding.UTF8.GetBytes(path == "/missing" ? "nope" : "hello");
            // A client that has timed out may be gone by now; a failed write is ignored so that
            // the loop can serve the next request.
            try { await ctx.Response.OutputStream.WriteAsync(bytes); ctx.Response.Close(); }
            catch (Exception) { }
        }
    }

    public void Dispose() { listener.Stop(); listener.Close(); }
}

public sealed class WebAndShellTests : EngineTestBase
{
    readonly LoopbackServer server = new();

    /// <summary>
    /// Takes a call through its whole life and checks that it completes only in a Tick. The call is
    /// handed back undisposed, so the caller owns it.
    /// </summary>
    WebCall Run(WebCall call)
    {
        var op = call.SendAsync();
        Assert.False(op.IsDone); // never inside the call
        WaitForCompletionPosted();
        Assert.False(op.IsDone); // the answer waits for the main thread's pump
        Tick();
        Assert.True(op.IsDone);
        return call;
    }

    /// <summary>The request runs on a worker; block until its completion is queued for the main thread.</summary>
    void WaitForCompletionPosted() =>
        Assert.True(SpinWait.SpinUntil(() => World.SyncContext.Pending > 0, TimeSpan.FromSeconds(10)), "no answer");

    [Fact]
    public void Get_Success_And_ProtocolError_CarryCodeAndText()
    {
        using var ok = Run(WebCall.Get(server.Prefix + "ok"));
        Assert.Equal((WebResult.Success, 200, "hello"), (ok.Result, ok.ResponseCode, ok.Text));
        using var missing = Run(WebCall.Get(server.Prefix + "missing"));
        // An HTTP error status still keeps its code, unlike a connection error, where the code is
        // 0.
        Assert.Equal((WebResult.ProtocolError, 404), (missing.Result, missing.ResponseCode));
    }

    [Fact]
    public void Post_SendsTheBodyWithItsContentType()
    {
        using var call = Run(WebCall.Post(server.Prefix + "impression", Encoding.UTF8.GetBytes("{\"a\":1}"), "application/json"));
        Assert.Equal(WebResult.Success, call.Result);
        var request = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/impression", "application/json", "{\"a\":1}"), request);
    }

    [Fact]
    public void TimeoutsRefusedPortsAndPlainHttpToOtherHosts_AreConnectionErrors()
    {
        World.Web.TimeoutSeconds = 0.3;
        using var slow = Run(WebCall.Get(server.Prefix + "slow"));
        Assert.Equal((WebResult.ConnectionError, 0, "Request timeout"), (slow.Result, slow.ResponseCode, slow.Error));
        // Nothing is expected to listen on port 1, so the connection is refused at once instead of
        // timing out.
        using var refused = Run(WebCall.Get("http://127.0.0.1:1/"));
        Assert.Equal(WebResult.ConnectionError, refused.Result);
        // Plain HTTP works for the loopback server but not for another host. Even this refusal
        // arrives through the pump, because Run asserts that the call is not done when SendAsync
        // returns.
        using var plain = Run(WebCall.Get("http://example.com/probe"));
        Assert.Equal(WebResult.ConnectionError, plain.Result);
        Assert.DoesNotContain(server.Requests, r => r.Path == "/probe");
    }

    [Fact]
    public void ARoutine_YieldsTheOperation_AndResumesOnTheMainThread()
    {
        var host = new GameObject("Host").AddComponent<Host>();
        int thread = -1;
        IEnumerator R()
        {
            using var call = WebCall.Get(server.Prefix + "ok");
            yield return call.SendAsync();
            thread = Environment.CurrentManagedThreadId;
        }
        // R has to run up to its yield inside StartRoutine: the wait below ticks no frames and
        // would time out if the request had not been sent.
        host.StartRoutine(R());
        WaitForCompletionPosted();
        Tick(2); // pumped in the first frame, resumed in that frame's routine phase
        Assert.Equal(World.MainThreadId, thread);
    }

    /// <summary>
    /// Web addresses open unchanged and a market link is rewritten to the store's web page. Other
    /// schemes, a missing scheme and an empty string are refused with a false result and one
    /// warning, and nothing is recorded as opened.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy", "https://example.com/privacy")]
    [InlineData("http://example.com/terms?x=1", "http://example.com/terms?x=1")]
    [InlineData("market://details?id=com.example.game", "https://play.google.com/store/apps/details?id=com.example.game")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("example.com/no-scheme", null)]
    [InlineData("", null)]
    public void OpenUrl_FollowsTheUrlPolicy_AndHeadlessOnlyRecords(string url, string? opened)
    {
        Assert.Equal(opened is not null, Shell.OpenUrl(url));
        Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, World.ShellState.Opened);
        if (opened is null) Assert.Single(Console.Texts(ConsoleLevel.Warning));
    }

    public override void Dispose()
    {
        server.Dispose();
        base.Dispose();
    }
}
