/*
 * Checks WebRequest and its payload classes over real connections to a LoopbackServer whose
 * handler scripts the answer. A typical test builds the request, attaches an EventJournal through
 * Track, calls Send, blocks in WaitFor until the outcome has shown itself, and then compares the
 * request the server saw, the response and the order of the events. Tracking has to come before
 * Send, because the outcome arrives asynchronously and a late subscriber could miss it. The last
 * test needs no server: it inspects requests, payloads and content that are never sent.
 */
using System.Text;
using Tessivar.Serialization.Json;
using Tessivar.Utility;
using Tessivar.Web;
using Testing;
using Xunit;

namespace CoreTests.Web;

/// <summary>
/// The expected JSON follows these public fields by name and declaration order, and a count of 0 is
/// still written, so renaming or reordering them breaks the literal strings in the tests.
/// </summary>
public sealed class Order
{
    public string item = "";
    public int count;
}

public sealed class WebRequestTests : WebTestBase
{
    /// <summary>
    /// A finished request leaves two names here, Succeeded or Failed and then Executed, which is
    /// why many tests wait for a length of 2. The journal also keeps the thread of each entry,
    /// which the main-thread test reads.
    /// </summary>
    static EventJournal Track(WebRequest request)
    {
        var j = new EventJournal();
        request.Succeeded += () => j.Add("Succeeded");
        request.Failed += () => j.Add("Failed");
        request.Executed += () => j.Add("Executed");
        return j;
    }

    /// <summary>
    /// Keys are escaped as well as values, otherwise the "&amp;" and "=" inside "b&amp;c=d" would
    /// split it into further pairs. A space becomes %20 rather than "+", and é becomes its two
    /// UTF-8 bytes, %C3%A9.
    /// </summary>
    [Fact]
    public void Send_QueryPayload_IsAGetWithEncodedKeysAndValues()
    {
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, 200, "ok"));
        var payload = UrlEncodedPayload.CreateFromDictionary(new[]
        {
            new KeyValuePair<string, string>("a", "x y"),
            new KeyValuePair<string, string>("b&c=d", "\u00e9/?"),
        });
        var request = new WebRequest(server.Url("/q"), payload);
        var journal = Track(request);
        bool called = false;

        request.Send(() => { called = true; journal.Add("callback"); });
        WaitFor("the answer", () => called);

        var seen = Assert.Single(server.Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("/q?a=x%20y&b%26c%3Dd=%C3%A9%2F%3F", seen.Target);
        // The callback passed to Send runs last, after both events.
        Assert.Equal(new[] { "Succeeded", "Executed", "callback" }, journal.Names);
        Assert.Equal((true, 200, "ok"), (request.Response!.success, request.Response.code, request.Response.Text));
        Assert.True(request.HasResponse);
    }

    /// <summary>
    /// An error status still yields a full response: the code and the body stay readable beside the
    /// message, so a caller can examine what the server said.
    /// </summary>
    [Fact]
    public void Send_ServerError_FailsWithTheCodeTheBodyAndTheMessage()
    {
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, 500, "{\"error\":\"down\"}"));
        var request = new WebRequest(server.Url("/e"));
        var journal = Track(request);

        request.Send();
        WaitFor("the answer", () => journal.Names.Length == 2);

        Assert.Equal(new[] { "Failed", "Executed" }, journal.Names);
        var r = request.Response!;
        Assert.Equal((false, 500, "{\"error\":\"down\"}"), (r.success, r.code, r.Text));
        Assert.Equal("The remote server returned an error: (500) Internal Server Error.", r.message);
    }

    [Fact]
    public void Send_JsonPayloadWithHeaders_PostsTheBodyWithItsTypeAndHeaders()
    {
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, 200, "{}", "X-Answer: 42\r\n"));
        var request = new WebRequest(server.Url("/post"), JsonPayload.CreatePostFromObject(new Order { item = "caf\u00e9", count = 2 }))
        {
            Authorization = "Bearer secret-token",
        };
        request.SetRequestHeader("User-Agent", "MuddyRoads/1.0");
        request.SetRequestHeader("X-Custom", "yes");
        request.SetRequestHeader("Accept", "application/json");
        // This value cannot be parsed as a date. The header is left out and reported in the log,
        // while the request itself still goes out with its other headers.
        request.SetRequestHeader("Date", "not a date");
        var journal = Track(request);

        request.Send();
        WaitFor("the answer", () => journal.Names.Length == 2);

        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("{\"item\":\"caf\u00e9\",\"count\":2}", seen.BodyText);
        Assert.StartsWith("application/json", seen.Headers["Content-Type"]);
        Assert.Equal("MuddyRoads/1.0", seen.Headers["User-Agent"]);
        Assert.Equal("yes", seen.Headers["X-Custom"]);
        Assert.Equal("application/json", seen.Headers["Accept"]);
        Assert.Equal("Bearer secret-token", seen.Headers["Authorization"]);
        Assert.False(seen.Headers.ContainsKey("Date"));
        Assert.Equal("42", request.GetResponseHeader("X-Answer"));
        // An invalid header is reported, and the secret never reaches the log.
        Assert.Contains(Console.Entries, e => e.Text.Contains("The header Date"));
        Assert.DoesNotContain(Console.Entries, e => e.Text.Contains("secret-token"));
    }

    [Fact]
    public void Send_NoAnswerInTime_FailsWithCodeZero()
    {
        using var release = new SemaphoreSlim(0);
        // The handler holds the connection without answering until the semaphore is released, so
        // the request can end only through its own Timeout.
        using var server = new LoopbackServer(async (_, _, token) => await release.WaitAsync(token));
        var request = new WebRequest(server.Url("/slow")) { Timeout = 200 };
        var journal = Track(request);

        request.Send();
        WaitFor("the time-out", () => journal.Names.Length == 2);
        release.Release();

        Assert.Equal(new[] { "Failed", "Executed" }, journal.Names);
        // Code 0 marks a failure in which no HTTP status was received, unlike the 500 case above.
        Assert.Equal((false, 0), (request.Response!.success, request.Response.code));
    }

    /// <summary>
    /// A plain http address of a remote host and a string that is no URL end alike: Send does not
    /// throw, but raises Failed and Executed, with the reason in the message.
    /// </summary>
    [Theory]
    [InlineData("http://example.com/api")]
    [InlineData("not a url")]
    public void Send_UrlOutsideThePolicy_FailsWithoutConnecting(string url)
    {
        var request = new WebRequest(url);
        var journal = Track(request);
        request.Send();
        WaitFor("the refusal", () => journal.Names.Length == 2);
        Assert.Equal(new[] { "Failed", "Executed" }, journal.Names);
        Assert.Contains("not allowed", request.Response!.message);
    }

    [Fact]
    public void Send_Twice_TheSecondIsRefused()
    {
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, 200, "ok"));
        var request = new WebRequest(server.Url("/once"));
        var journal = Track(request);
        request.Send();
        request.Send();
        WaitFor("the answer", () => journal.Names.Length == 2);
        // The pause gives a wrongly accepted second Send time to reach the server or raise more
        // events before the counts are checked.
        Thread.Sleep(50);
        Assert.Single(server.Requests);
        Assert.Equal(2, journal.Names.Length);
    }

    [Fact]
    public void Send_DispatchToMainThread_EventsAndCallbackRunOnTheMainThread()
    {
        using var server = new LoopbackServer((_, s, _) => LoopbackServer.Respond(s, 200, "ok"));
        var request = new WebRequest(server.Url("/m")) { DispatchEventsInMainThread = true };
        var journal = Track(request);
        request.Send(() => journal.Add("callback"));
        // HasResponse turns true before any event is raised in this mode, so it is the signal to
        // wait for. Waiting for the callback would hang, since nothing has run the queue yet.
        WaitFor("the answer", () => request.HasResponse);
        Thread.Sleep(50);
        Assert.Empty(journal.Names);

        // Runs the queued events on the calling thread; until this call the journal must stay
        // empty.
        ThreadUtility.InvokeAwaitingCallbacks();

        Assert.Equal(new[] { "Succeeded", "Executed", "callback" }, journal.Names);
        Assert.All(journal.Threads, t => Assert.Equal(World.MainThreadId, t));
    }

    [Fact]
    public async Task Payloads_HaveTheirFormsAndTheEmptyQueryIsAPlainGet()
    {
        var empty = new WebRequest("https://example.com/x");
        Assert.Equal(("GET", "https://example.com/x"), (empty.Method, empty.FullUrl));
        // An empty dictionary gives an empty payload, not a null one.
        Assert.Equal("", UrlEncodedPayload.CreateFromDictionary(new Dictionary<string, string>()).Payload);

        var json = JsonPayload.CreatePostFromObject(new Order { item = "a", count = 1 });
        Assert.Equal(("application/json", "POST", false), (json.ContentType, json.DefaultMethod, json.AttachToUri));
        // The bytes are compared with UTF-8 that has no byte order mark, so a serializer that
        // added one would fail here.
        Assert.Equal(Encoding.UTF8.GetBytes("{\"item\":\"a\",\"count\":1}"), json.BinaryData);

        using var content = new JsonHttpContent(new Order { item = "b" });
        Assert.Equal("application/json", content.Headers.ContentType!.MediaType);
        Assert.Equal("{\"item\":\"b\",\"count\":0}", await content.ReadAsStringAsync());
    }
}
