using System.Text;
using Engine;
using Tessivar;
using Tessivar.Assets;
using Tessivar.Config;
using Tessivar.Hosting;
using Tessivar.Serialization.Json;
using Tessivar.Utility;
using Testing;
using Xunit;

namespace Assets.Tests;

/// <summary>A settable UTC clock for the cache's retention.</summary>
public sealed class ManualClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;
    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>
/// A headless world with its own data and content folders (persistent data, streaming assets), the
/// SDK started from a test configuration, and everything stopped and forgotten at the end.
/// </summary>
public abstract class AssetsTestBase : EngineTestBase
{
    protected static readonly DateTimeOffset Today = new(2025, 6, 1, 12, 0, 0, TimeSpan.Zero);

    readonly string root;

    protected AssetsTestBase() : this(Directory.CreateTempSubdirectory("assets-test-").FullName) { }

    AssetsTestBase(string root) : base(DefaultOptions with
    {
        DataDirectory = Path.Combine(root, "data"),
        ContentRoot = Path.Combine(root, "content"),
    })
    {
        this.root = root;
        Directory.CreateDirectory(DataRoot);
        Directory.CreateDirectory(StreamingRoot);
        ThreadUtility.SetMainThreadId();
        Application.CacheRuntimeValues();
        Forget();
        Clock = new ManualClock(Today);
        Cache.Clock = Clock;
    }

    protected ManualClock Clock { get; }

    protected string DataRoot => Path.Combine(root, "data");

    protected string StreamingRoot => Path.Combine(root, "content", "StreamingAssets");

    protected IAssetsService Assets => Core.Assets ?? throw new Xunit.Sdk.XunitException("no assets service runs");

    /// <summary>Starts Core with this "CoreAssets" node (JSON object text) and waits for the start to end.</summary>
    protected void StartCore(string coreAssetsNode = "{}") => StartCoreWithConfig("{\"CoreAssets\":" + coreAssetsNode + "}");

    protected void StartCoreWithConfig(string configJson)
    {
        World.Content.RegisterText("Core/config", configJson);
        ConfigTools.ResetConfigCache();
        Core.Config = null;
        bool? result = null;
        Core.Initialize(ok => result = ok);
        RunUntil("Core started", () => result is not null, 30);
        Assert.True(result, "Core failed to start:\n" + string.Join("\n", Errors));
    }

    /// <summary>A node with one server and these resources (JSON array text).</summary>
    protected static string Node(string serverUrl, string resources, string extra = "") =>
        $$"""{ "timeout": 5000, "serverConfig": { "url": "{{serverUrl}}" }, "resources": {{resources}} {{extra}} }""";

    /// <summary>Steps frames (the host object runs the main-thread queue) until the condition holds, in real time.</summary>
    protected void WaitFor(string what, Func<bool> condition, int seconds = 20)
    {
        // The limit only stops a hung test; it counts sleeps, not the wall clock.
        for (int slept = 0; !condition(); slept += 2)
        {
            if (slept > seconds * 1000) throw new Xunit.Sdk.XunitException($"'{what}' did not happen within {seconds} s");
            Tick();
            ThreadUtility.InvokeAwaitingCallbacks();
            Thread.Sleep(2);
        }
    }

    protected string Data(string relativePath) => Path.Combine(DataRoot, relativePath);

    /// <summary>Puts a file with its side file into the cache, as an earlier run would have left it.</summary>
    protected void PutCached(string relativeBasePath, byte[] content, uint version, string extension = "", string? mimeType = null)
    {
        string file = Data(relativeBasePath + extension);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, content);
        File.WriteAllText(Data(relativeBasePath + ".meta"),
            Json.SerializeToString(new AssetMetadata { fileVersion = version, mimeType = mimeType, fileExtension = extension }));
    }

    protected static byte[] Png(int width, int height) => Texture.Solid(width, height, Color.Red).EncodeToPng();

    protected static readonly byte[] TextBytes = Encoding.UTF8.GetBytes("this is not a picture");

    /// <summary>Errors of this test, without the start-up's report of services this system does not have.</summary>
    protected IEnumerable<string> Errors =>
        Console.Texts(ConsoleLevel.Error).Where(e => !e.StartsWith("The reflected type ", StringComparison.Ordinal));

    protected IEnumerable<string> Warnings => Console.Texts(ConsoleLevel.Warning);

    protected IEnumerable<string> Infos => Console.Texts(ConsoleLevel.Info);

    protected bool OnMainThread => Environment.CurrentManagedThreadId == World.MainThreadId;

    void Forget()
    {
        if (Core.IsInitialized)
        {
            bool done = false;
            Core.Deinitialize(() => done = true);
            for (int i = 0; i < 300 && !done; i++) World.Step();
        }
        ThreadUtility.InvokeAwaitingCallbacks();
        Core.Config = null;
        ConfigTools.ResetConfigCache();
        Exceptions.Deinitialize();
    }

    public override void Dispose()
    {
        try
        {
            Forget();
            Cache.Clock = TimeProvider.System;
            base.Dispose();
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>One answer of the test server.</summary>
/// <param name="Stall">Sends the head and a tenth of the body, then nothing until released (the download never completes).</param>
/// <param name="Hold">Sends nothing until released, then the whole answer.</param>
public sealed record Answer(int Status, byte[] Body, string? ContentType = null, bool Stall = false, bool Hold = false);

/// <summary>A loopback server that answers by path from a table the test fills; unknown paths get 404.</summary>
public sealed class AssetServer : IDisposable
{
    readonly Dictionary<string, Answer> answers = new(StringComparer.Ordinal);
    readonly LoopbackServer server;
    readonly SemaphoreSlim release = new(0);

    public AssetServer()
    {
        server = new LoopbackServer(async (request, stream, token) =>
        {
            Answer? answer;
            lock (answers) answers.TryGetValue(request.Target, out answer);
            answer ??= new Answer(404, Encoding.UTF8.GetBytes("missing"));
            string? headers = answer.ContentType is null ? null : $"Content-Type: {answer.ContentType}\r\n";
            if (answer.Stall)
            {
                // Announces the whole body, sends a tenth of it, then nothing until released.
                await LoopbackServer.WriteHead(stream, answer.Status, answer.Body.Length, headers);
                await stream.WriteAsync(answer.Body.AsMemory(0, answer.Body.Length / 10), token);
                await stream.FlushAsync(token);
                await release.WaitAsync(token);
                return;
            }
            if (answer.Hold) await release.WaitAsync(token);
            await LoopbackServer.Respond(stream, answer.Status, answer.Body, headers);
        });
    }

    public string BaseUrl => server.Url("");

    public string Url(string path) => server.Url(path);

    public void Serve(string path, Answer answer)
    {
        lock (answers) answers[path] = answer;
    }

    public int RequestsFor(string path) => server.Requests.Count(r => r.Target == path);

    public int RequestCount => server.Requests.Count;

    public void ReleaseStalls() => release.Release(100);

    public void Dispose()
    {
        ReleaseStalls();
        server.Dispose();
    }
}
