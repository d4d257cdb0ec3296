using Engine;
using Platform;
using Tessivar;
using Tessivar.Config;
using Tessivar.CrossPromo;
using Tessivar.CrossPromo.Vantle;
using Tessivar.Hosting;
using Tessivar.Utility;
using Testing;
using Xunit;

namespace CrossPromo.Tests;

/// <summary>A clock whose timers fire at once; it keeps the waits asked for.</summary>
public sealed class InstantClock : TimeProvider
{
    readonly List<TimeSpan> waits = new();

    public IReadOnlyList<TimeSpan> Waits
    {
        get { lock (waits) return waits.ToArray(); }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        lock (waits) waits.Add(dueTime);
        ThreadPool.QueueUserWorkItem(_ => callback(state));
        return new Fired();
    }

    sealed class Fired : ITimer
    {
        public bool Change(TimeSpan dueTime, TimeSpan period) => false;
        public void Dispose() { }
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }
}

/// <summary>
/// A headless world with its own data folder, the loopback ad server, and the SDK (assets,
/// consent, advertising identifier, metadata, cross-promotion) started from a test configuration;
/// everything is stopped and forgotten at the end. Retry waits are instant.
/// </summary>
public abstract class CrossPromoTestBase : EngineTestBase
{
    protected const string AppId = "com.example.game";

    readonly string root;

    protected CrossPromoTestBase() : this(Directory.CreateTempSubdirectory("crosspromo-test-").FullName) { }

    CrossPromoTestBase(string root) : base(DefaultOptions with { DataDirectory = Path.Combine(root, "data"), Identifier = AppId })
    {
        this.root = root;
        ThreadUtility.SetMainThreadId();
        Application.CacheRuntimeValues();
        ForgetCore();
        ResetStatics();
        VantleWaterfallSource.Clock = RetryClock;
        Exceptions.WouldThrow += OnWouldThrow;
    }

    protected AdServer Server { get; } = new();

    protected InstantClock RetryClock { get; } = new();

    protected StandInState S => StandIns.Current;

    protected string DataDir => World.Options.DataDirectory!;

    /// <summary>Programming errors reported (not thrown) in this test.</summary>
    protected List<Exception> Reported { get; } = new();

    void OnWouldThrow(Exception ex)
    {
        lock (Reported) Reported.Add(ex);
    }

    protected CrossPromoService Service =>
        Core.GetService<CrossPromoService>() ?? throw new Xunit.Sdk.XunitException("no cross-promotion service runs:\n" + string.Join("\n", Errors));

    /// <summary>The test configuration: every node the services read, with these replacing the defaults by key.</summary>
    protected string Config(string? crossPromo = null, string? vantle = null, string? extra = null) =>
        ConfigWith(crossPromo ?? """{ "waterfallsSource": "Tessivar.CrossPromo.Vantle.VantleWaterfallSource" }""", vantle ?? Vantle(), extra);

    /// <summary>The whole test configuration around these two nodes (and extra members).</summary>
    public static string ConfigWith(string crossPromo, string vantle, string? extra = null) => $$"""
            {
              "servicesFacade": { "servicesConfig": {} },
              "consent": {
                "consentTypeViewConfigurations": [
                  { "consentType": "AdvertisingIdentifier", "consentViewTypeName": "Tessivar.Privacy.AdvertisingIdentifierConsentView", "askForConsentAutomatically": false }
                ],
                "consentManagementViewTypeName": "",
                "consentStatusDataTypeName": "Tessivar.Privacy.Data.PreferencesConsentStatusData"
              },
              "advertising_id": { "nativeResponseTimeoutSeconds": 0.5 },
              "firebase_remoteConfig": { "initializeTimeoutSeconds": 0.5, "fetchTimeoutSeconds": 0.5 },
              "CoreAssets": { "timeout": 5000, "serverConfig": { "url": "" }, "resources": [] },
              "CrossPromo": {{crossPromo}},
              "CrossPromo.Vantle": {{vantle}}
              {{(extra is null ? "" : "," + extra)}}
            }
            """;

    /// <summary>The connector's node for the test server, with extra members ("key": value, …).</summary>
    protected string Vantle(string extra = "", double timeoutSeconds = 2) =>
        $$"""{ "serviceUrl": "{{Server.BaseUrl}}", "bannerHtmlContainer": "{{Server.BannerContainerUrl}}", "requestTimeoutSeconds": {{timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}} {{(extra.Length > 0 ? "," + extra : "")}} }""";

    /// <summary>Starts Core with this configuration and waits for the start to end.</summary>
    protected void StartCore(string configJson)
    {
        UseEngineContext();
        World.Content.RegisterText("Core/config", configJson);
        ConfigTools.ResetConfigCache();
        Core.Config = null;
        bool? result = null;
        Core.Initialize(ok => result = ok);
        RunUntil("Core started", () => result is not null, 30);
        Assert.True(result, "Core failed to start:\n" + string.Join("\n", Errors));
    }

    /// <summary>
    /// Lets SDK continuations that capture the current context go straight to the engine's
    /// main-thread context, which frames run. Under xunit's own context each of them is counted,
    /// and one posted in the last frame of a test would keep xunit waiting after the test forever.
    /// </summary>
    protected void UseEngineContext()
    {
        if (SynchronizationContext.Current != World.SyncContext) SynchronizationContext.SetSynchronizationContext(World.SyncContext);
    }

    /// <summary>Starts Core with the test configuration and waits until the connector has delivered and the files of every unit are in.</summary>
    protected CrossPromoService StartWithCreatives(string? crossPromo = null, string? vantle = null)
    {
        StartCore(Config(crossPromo, vantle));
        var service = Service;
        WaitFor("creatives of every unit ready", () =>
            service.IsAdAvailable(AdUnit.Banner) && service.IsAdAvailable(AdUnit.EmbeddedSquare)
            && service.IsAdAvailable(AdUnit.Interstitial) && service.IsAdAvailable(AdUnit.Rewarded));
        return service;
    }

    /// <summary>Steps frames (the host object runs the main-thread queue) until the condition holds; the limit counts sleeps, not the clock.</summary>
    protected void WaitFor(string what, Func<bool> condition, int seconds = 20)
    {
        for (int slept = 0; !condition(); slept += 2)
        {
            if (slept > seconds * 1000) throw new Xunit.Sdk.XunitException($"'{what}' did not happen within {seconds} s\n" + string.Join("\n", Errors.Concat(Warnings)));
            Tick();
            ThreadUtility.InvokeAwaitingCallbacks();
            Thread.Sleep(2);
        }
    }

    /// <summary>
    /// Runs frames until the task has completed. Never await SDK tasks in a test: their continuations
    /// may be posted to the engine's main-thread context, which only runs inside frames.
    /// </summary>
    protected void Complete(Task task, int seconds = 20)
    {
        WaitFor("the task completed", () => task.IsCompleted, seconds);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Runs frames for a while so that anything still on its way arrives.</summary>
    protected void Settle(int frames = 30)
    {
        for (int i = 0; i < frames; i++)
        {
            S.WaitForJavaThread(TimeSpan.FromSeconds(5));
            Tick();
            ThreadUtility.InvokeAwaitingCallbacks();
            Thread.Sleep(2);
        }
    }

    /// <summary>A loopback port nothing listens on.</summary>
    protected static int ClosedPort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>Errors of this test, without the start-up's report of services this system does not have.</summary>
    protected IEnumerable<string> Errors =>
        Console.Texts(ConsoleLevel.Error).Where(e => !e.StartsWith("The reflected type ", StringComparison.Ordinal));

    protected IEnumerable<string> Warnings => Console.Texts(ConsoleLevel.Warning);

    protected IEnumerable<string> Infos => Console.Texts(ConsoleLevel.Info);

    protected IEnumerable<string> AllLines => Console.Entries.Select(e => e.Text);

    protected void ForgetCore()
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

    static void ResetStatics()
    {
        CrossPromoService.HandlerTypes = null;
        BannerController.SetSupportedBannerSize(default);
        VantleWaterfallSource.Clock = TimeProvider.System;
        RedirectAndOpenStoreClickTarget.StoreWebHost = "play.google.com";
        TestHandlers.Reset();
        ScriptedSource.Reset();
    }

    public override void Dispose()
    {
        try
        {
            Exceptions.WouldThrow -= OnWouldThrow;
            ForgetCore();
            ResetStatics();
            StandIns.Reset();
            Server.Dispose();
            base.Dispose();
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}

/// <summary>A creative source the tests drive by hand: it only keeps the controller function.</summary>
public sealed class ScriptedSource : IWaterfallsSource
{
    public static Func<AdUnit, IAdUnitController>? Controllers { get; private set; }
    public static int Deinitialized { get; private set; }

    public static void Reset()
    {
        Controllers = null;
        Deinitialized = 0;
    }

    public static IAdUnitController Controller(AdUnit unit) =>
        (Controllers ?? throw new Xunit.Sdk.XunitException("the scripted source was not initialised"))(unit);

    public void Initialize(Func<AdUnit, IAdUnitController> getAdController) => Controllers = getAdController;

    public void Deinitialize()
    {
        Controllers = null;
        Deinitialized++;
    }

    public Task<IAdSignature> GetSkAdNetworkSignatureAsync(string promotedAppId, AdUnit adUnit, ushort fidelityType) =>
        Task.FromResult<IAdSignature>(new SignResponse());
}
