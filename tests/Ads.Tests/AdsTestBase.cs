using System.Security;
using System.Text;
using System.Text.Json.Nodes;
using Engine;
using Orvalla.Pelora;
using Platform;
using Tessivar;
using Tessivar.Config;
using Tessivar.Firebase;
using Tessivar.Hosting;
using Tessivar.Privacy;
using Tessivar.Utility;
using Testing;

namespace Ads.Tests;

/// <summary>
/// A headless world with its own data folder, the shipped configuration with scripted consent views
/// and quick time-outs, a property list the test can change before the layer starts, and the
/// stand-ins answering without wall-clock delays. The core is stopped and forgotten at the end.
/// </summary>
public abstract class AdsTestBase : EngineTestBase
{
    /// <summary>The property list of most tests: every id present, every switch off, nothing sent over the network.</summary>
    protected static readonly IReadOnlyDictionary<string, string> Ids = new Dictionary<string, string>
    {
        ["appId"] = "org.example.adstests",
        ["IronSource_id"] = "secret-mediation-key",
        ["AppsFlyer_appId"] = "org.example.adstests",
        ["AppsFlyer_devKey"] = "secret-dev-key",
        ["Facebook_appId"] = "1234567890",
    };

    readonly string root;
    readonly List<string> heard = new();

    protected AdsTestBase(bool prefsOnDisk = false) : this(Directory.CreateTempSubdirectory("ads-test-").FullName, prefsOnDisk) { }

    AdsTestBase(string root, bool prefsOnDisk)
        : base(DefaultOptions with { DataDirectory = Path.Combine(root, "data"), InMemoryPrefs = !prefsOnDisk })
    {
        this.root = root;
        ThreadUtility.SetMainThreadId();
        Application.CacheRuntimeValues();
        ForgetCore();
        ScriptedConsentView.Reset();
        PrepareWorld(Ids);
    }

    protected StandInState S => StandIns.Current;

    protected string DataDir => World.Options.DataDirectory!;

    /// <summary>Stand-ins without wall-clock delays and the property list, for the current world.</summary>
    protected void PrepareWorld(IReadOnlyDictionary<string, string> properties, params (string Key, string Value)[] extra)
    {
        S.Settings.AnswerDelaySeconds = 0;
        S.Settings.AttributionDelaySeconds = 0;
        UsePropertyList(properties, extra);
    }

    /// <summary>Replaces the property list the layer reads at its start.</summary>
    protected void UsePropertyList(IReadOnlyDictionary<string, string> properties, params (string Key, string Value)[] extra)
    {
        var all = new Dictionary<string, string>(properties);
        foreach (var (k, v) in extra) all[k] = v;
        World.Content.RegisterText(PLSDK.ConfigurationResource, PropertyList(all));
    }

    protected static string PropertyList(IReadOnlyDictionary<string, string> entries)
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<plist version=\"1.0\">\n<dict>\n");
        foreach (var (k, v) in entries)
            sb.Append("  <key>").Append(SecurityElement.Escape(k)).Append("</key><string>").Append(SecurityElement.Escape(v)).Append("</string>\n");
        return sb.Append("</dict>\n</plist>\n").ToString();
    }

    // ---- Core ---------------------------------------------------------------------------------

    /// <summary>Starts the core from the shipped configuration with scripted consent views and quick time-outs.</summary>
    protected void StartCore()
    {
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Core", "config.json")))!.AsObject();
        config["consent"] = JsonNode.Parse("""
            {
              "consentTypeViewConfigurations": [
                { "consentType": "PrivacyPolicy, Analytics", "consentViewTypeName": "Ads.Tests.ScriptedConsentView", "askForConsentAutomatically": false },
                { "consentType": "AdvertisingIdentifier", "consentViewTypeName": "Ads.Tests.ScriptedAdIdConsentView", "askForConsentAutomatically": false }
              ],
              "consentManagementViewTypeName": "",
              "consentStatusDataTypeName": "Tessivar.Privacy.Data.PreferencesConsentStatusData"
            }
            """);
        config["advertising_id"] = JsonNode.Parse("""{ "nativeResponseTimeoutSeconds": 0.5 }""");
        config["firebase_remoteConfig"] = JsonNode.Parse("""{ "initializeTimeoutSeconds": 0.5, "fetchTimeoutSeconds": 0.5 }""");
        World.Content.RegisterText("Core/config", config.ToJsonString());
        ConfigTools.ResetConfigCache();
        Core.Config = null;
        bool? result = null;
        Core.Initialize(ok => result = ok);
        RunUntil("Core started", () => result is not null, 10);
        Assert.True(result, "Core failed to start:\n" + string.Join("\n", Errors));
    }

    /// <summary>The core, then the layer as the game's start-up starts it, then the remote fetch's answer.</summary>
    protected void StartCoreAndLayer()
    {
        StartCore();
        PLSDK.StartPLSDK();
        Settle(5);
    }

    /// <summary>Has the consent view answer these and asks for both, as the privacy popup would.</summary>
    protected void AnswerConsent(ConsentStatus privacyPolicy, ConsentStatus analytics)
    {
        ScriptedConsentView.Answers[ConsentType.PrivacyPolicy] = privacyPolicy;
        ScriptedConsentView.Answers[ConsentType.Analytics] = analytics;
        var task = Consent.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics);
        RunUntilSettled("the consent ask ends", () => task.IsCompleted);
    }

    /// <summary>Core, layer, both consents granted, then frames until the mediation provider has started.</summary>
    protected IronSourceProvider StartWithAds()
    {
        StartCoreAndLayer();
        AnswerConsent(ConsentStatus.Granted, ConsentStatus.Granted);
        RunUntilSettled("the ads start", () => PLSDK.Instance?.AdsProvider is not null);
        return (IronSourceProvider)PLSDK.Instance!.AdsProvider!;
    }

    protected IConsentService Consent => Service<IConsentService>();

    protected IFirebaseRemoteConfigService Remote => Service<IFirebaseRemoteConfigService>();

    protected T Service<T>() where T : class =>
        Core.GetService<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} runs");

    /// <summary>Frames with the java thread run between them, until the condition holds.</summary>
    protected void RunUntilSettled(string description, Func<bool> condition, int maxFrames = 120)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return;
            Assert.True(S.WaitForJavaThread(TimeSpan.FromSeconds(10)), "the java thread did not go idle");
            Tick();
        }
        Assert.Fail($"'{description}' did not happen within {maxFrames} frames");
    }

    /// <summary>Frames until the java thread is idle and what it sent has reached the main thread.</summary>
    protected void Settle(int frames = 3)
    {
        for (int i = 0; i < frames; i++)
        {
            Assert.True(S.WaitForJavaThread(TimeSpan.FromSeconds(10)), "the java thread did not go idle");
            Tick();
        }
    }

    /// <summary>
    /// Frames until the condition holds while an answer travels over the loopback network: each frame
    /// gives the network a moment. Bounded by a count of frames, never by the clock.
    /// </summary>
    protected void RunUntilNetwork(string description, Func<bool> condition, int maxFrames = 2000)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return;
            Thread.Sleep(2);
            Tick();
        }
        Assert.Fail($"'{description}' did not happen within {maxFrames} frames");
    }

    // ---- What the layer said ------------------------------------------------------------------

    /// <summary>Subscribes to every static outcome event of the facade; <see cref="Heard"/> lists them in order.</summary>
    protected void ListenToFacade()
    {
        void On(string name) => heard.Add(name);
        PLSDK.VideoSuccessEvent += () => On("VideoSuccess");
        PLSDK.VideoFailEvent += () => On("VideoFail");
        PLSDK.VideoCancelEvent += () => On("VideoCancel");
        PLSDK.VideoDisplayEvent += () => On("VideoDisplay");
        PLSDK.VideoClickEvent += () => On("VideoClick");
        PLSDK.InterstitialCloseEvent += () => On("InterstitialClose");
        PLSDK.InterstitialDisplayEvent += () => On("InterstitialDisplay");
        PLSDK.InterstitialClickEvent += () => On("InterstitialClick");
        PLSDK.InterstitialFailEvent += () => On("InterstitialFail");
        PLSDK.InitializationStartEvent += () => On("InitializationStart");
        PLSDK.BannerDisplayEvent += () => On("BannerDisplay");
        PLSDK.BackFromBackgroundEvent += () => On("BackFromBackground");
        PLSDK.FbInitComplete += () => On("FbInitComplete");
        PLSDK.ReceivedConversionData += _ => On("ReceivedConversionData");
    }

    protected IReadOnlyList<string> Heard => heard;

    protected void ClearHeard() => heard.Clear();

    /// <summary>The outcome events among what was heard.</summary>
    protected IReadOnlyList<string> Outcomes =>
        heard.Where(h => h is "VideoSuccess" or "VideoFail" or "VideoCancel" or "InterstitialClose" or "InterstitialFail").ToArray();

    protected string[] EventNames => S.Analytics.Events.Select(e => e.Name).ToArray();

    protected AnalyticsEvent LastEvent(string name) => S.Analytics.Events.Last(e => e.Name == name);

    protected static string? Param(AnalyticsEvent e, string key) => e.Parameters.FirstOrDefault(p => p.Key == key)?.Value?.ToString();

    protected string? UserProperty(string name) =>
        S.Analytics.UserProperties.LastOrDefault(p => p.Key == name) is { Key: not null } p ? p.Value : null;

    protected IEnumerable<string> Errors =>
        Console.Texts(ConsoleLevel.Error).Where(e => !e.StartsWith("The reflected type ", StringComparison.Ordinal));

    protected IEnumerable<string> Warnings => Console.Texts(ConsoleLevel.Warning);

    protected IEnumerable<string> Infos => Console.Texts(ConsoleLevel.Info);

    /// <summary>Everything the console got, in one text, to check that no secret reached it.</summary>
    protected string ConsoleText => string.Join("\n", Console.Entries.Select(e => e.Text));

    // ---- Restarts and clean-up ----------------------------------------------------------------

    /// <summary>Quits and starts the app again on the same data folder (prefs on disk keep what was saved).</summary>
    protected void RelaunchApp(IReadOnlyDictionary<string, string>? properties = null)
    {
        ForgetCore();
        Restart(World.Options);
        ScriptedConsentView.Shown.Clear();
        PrepareWorld(properties ?? Ids);
    }

    void ForgetCore()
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
    }

    public override void Dispose()
    {
        try
        {
            ForgetCore();
            StandIns.Reset();
            base.Dispose();
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
