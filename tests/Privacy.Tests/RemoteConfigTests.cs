using Platform;
using Tessivar.Firebase;
using Tessivar.Firebase.Android;
using Xunit;

namespace Privacy.Tests;

/// <summary>Remote values over the Java stand-in: fetched, replaced, kept on failure, and bounded by time-outs.</summary>
public sealed class RemoteConfigTests : PrivacyTestBase
{
    const string Wrapper = AndroidFirebaseRemoteConfigService.FirebaseRemoteConfigJavaClass;

    /// <summary>
    /// Entries are appended and never cleared, so the last one is the latest report and the whole
    /// list is the history of the test.
    /// </summary>
    readonly List<string> events = new();

    IFirebaseRemoteConfigService Remote => Service<IFirebaseRemoteConfigService>();

    /// <summary>
    /// The service exists once StartCore returns, so handlers are attached then, and before Settle
    /// runs the frames that can deliver the initialize answer.
    /// </summary>
    void Start(string timeouts = FastTimeouts)
    {
        StartCore(timeouts);
        var remote = Remote;
        remote.FirebaseRemoteConfigInitializedSuccessful += () => events.Add(Tagged("initialized"));
        remote.RemoteConfigLoadingSucceeded += values =>
        {
            // The event hands out the dictionary the service itself exposes, not a copy.
            Assert.Same(remote.RemoteConfig, values);
            // Sorted by key so the text does not depend on dictionary order; with no values it is
            // the word succeeded and a trailing space.
            events.Add(Tagged("succeeded " + string.Join(",", values.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value))));
        };
        remote.RemoteConfigLoadingFailed += () => events.Add(Tagged("failed"));
        Settle();
    }

    /// <summary>Every event must come on the main thread; one that does not is marked.</summary>
    string Tagged(string text) => MainThread ? text : text + " OFF THE MAIN THREAD";

    /// <summary>
    /// Waits for the count of events to grow, so a failure ends the wait just as a success does.
    /// </summary>
    void Fetch(params (string key, string value)[] server)
    {
        S.RemoteConfig.ScriptedEntries = server.Select(e => new KeyValuePair<string, string>(e.key, e.value)).ToArray();
        int before = events.Count;
        Remote.FetchRemoteConfig();
        RunUntilSettled("the fetch is answered", () => events.Count > before);
    }

    [Fact]
    public void Initialize_PassesTheIntervalAsALongAndReportsReadinessOnTheMainThread()
    {
        Start();

        var initialize = Assert.Single(Calls(Wrapper, "initialize"));
        Assert.IsType<long>(Assert.Single(initialize.Args));
        Assert.Equal(3600L, S.RemoteConfig.MinimumFetchInterval);
        Assert.True(Remote.IsRemoteConfigInitialized);
        Assert.Equal(new[] { "initialized" }, events);
        Assert.Equal(0, S.RemoteConfig.FetchCount); // nothing is fetched until asked
    }

    /// <summary>
    /// The dictionary object stays the same through all fetches, so code may hold on to it, while
    /// its contents change with each successful one.
    /// </summary>
    [Fact]
    public void Fetches_ReplaceTheValuesInTheOneDictionary_AndAFailureKeepsThem()
    {
        Start();
        var dictionary = Remote.RemoteConfig;

        Fetch(("LEVEL_TIME", "30"), ("OLD_KEY", "x"));
        Assert.Equal("succeeded LEVEL_TIME=30,OLD_KEY=x", events[^1]);
        Assert.True(Remote.IsRemoteConfigLoaded);

        Fetch(("LEVEL_TIME", "45"));
        Assert.Same(dictionary, Remote.RemoteConfig);
        // OLD_KEY is gone: a fetch replaces the former set instead of merging into it.
        Assert.Equal(new Dictionary<string, string> { ["LEVEL_TIME"] = "45" }, Remote.RemoteConfig);

        S.Modes.Set(Wrapper, "fetch", JavaMode.Fail());
        // The server offers 99 but the call fails, so 45 stays and the values still count as
        // loaded.
        Fetch(("LEVEL_TIME", "99"));
        Assert.Equal("failed", events[^1]);
        Assert.Equal("45", Remote.RemoteConfig["LEVEL_TIME"]);
        Assert.True(Remote.IsRemoteConfigLoaded);

        S.Modes.Set(Wrapper, "fetch", JavaMode.Normal);
        // An empty answer is a success that clears the dictionary, and IsRemoteConfigLoaded turns
        // false again.
        Fetch();
        Assert.Equal("succeeded ", events[^1]);
        Assert.Empty(Remote.RemoteConfig);
        Assert.False(Remote.IsRemoteConfigLoaded);
        Assert.DoesNotContain(S.OpenHandles, h => h.Contains("ArrayList") || h.Contains("ConfigEntry"));
    }

    [Fact]
    public void DuplicateKey_KeepsTheLaterValueAndStillSucceeds()
    {
        Start();
        S.Settings.RemoteConfigDuplicateKey = true;

        Fetch(("LEVEL_TIME", "30"), ("BANNER_ON", "TRUE"));

        Assert.Equal("succeeded BANNER_ON=TRUE,LEVEL_TIME=duplicate", events[^1]);
        Assert.Contains("AndroidFirebaseRemoteConfigService remote key 'LEVEL_TIME' comes twice; the later value is kept.", Warnings);
    }

    [Fact]
    public void SilentFetch_IsReportedFailedOnce_AndALateAnswerIsStillApplied()
    {
        Start();
        S.Modes.Set(Wrapper, "fetch", JavaMode.Delay(TimeSpan.FromSeconds(1)));
        S.RemoteConfig.ScriptedEntries = new[] { new KeyValuePair<string, string>("LEVEL_TIME", "30") };

        Remote.FetchRemoteConfig();
        // 0.6 engine seconds pass the 0.5 second time-out, while the Java answer still waits out
        // its real second.
        RunSeconds(0.6); // engine time runs far ahead of the real delay
        Assert.Equal(new[] { "initialized", "failed" }, events);

        // Waits in real time for the delayed answer, which must be applied even though the failure
        // has already been reported.
        Settle();

        Assert.Equal(new[] { "initialized", "failed", "succeeded LEVEL_TIME=30" }, events);
        Assert.Equal("30", Remote.RemoteConfig["LEVEL_TIME"]);
    }

    [Fact]
    public void LibraryNeverReady_ReportsALoadingFailureSoWaitersGoOn()
    {
        // Set before Start, because the initialize call is made while Core starts.
        S.Modes.Set(Wrapper, "initialize", JavaMode.Silent);
        Start();

        RunSeconds(0.6);

        Assert.Equal(new[] { "failed" }, events);
        Assert.False(Remote.IsRemoteConfigInitialized);
    }

    /// <summary>
    /// Enumerating a dictionary while another thread refills it can throw. Reading 500 values per
    /// frame during five fetches would expose a refill outside the main thread.
    /// </summary>
    [Fact]
    public void AnswerFromTheJavaThread_WhileTheMainThreadReadsEveryFrame_RefillsOnlyOnTheMainThread()
    {
        Start();
        S.RemoteConfig.ScriptedEntries = Enumerable.Range(0, 500).Select(i => new KeyValuePair<string, string>("KEY_" + i, i.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray();
        var host = Tessivar.Hosting.HostObjectService.HostObjectName;
        Assert.NotNull(Engine.Objects.Find(host));
        long sum = 0;

        for (int fetch = 0; fetch < 5; fetch++)
        {
            Remote.FetchRemoteConfig();
            for (int frame = 0; frame < 20; frame++)
            {
                foreach (var (_, value) in Remote.RemoteConfig) sum += value.Length; // throws if refilled meanwhile
                Tick();
            }
            // Lets the answer finish and delivers it before the next fetch begins, which is why
            // exactly five successes are expected.
            S.WaitForJavaThread();
            Tick();
        }

        Assert.Equal(5, events.Count(e => e.StartsWith("succeeded")));
        Assert.All(events, e => Assert.DoesNotContain("OFF THE MAIN THREAD", e));
        Assert.Equal(500, Remote.RemoteConfig.Count);
        Assert.True(sum > 0);
    }

    [Fact]
    public void AnswersAfterShutdown_DoNothing()
    {
        Start();
        S.Modes.Set(Wrapper, "fetch", JavaMode.Delay(TimeSpan.FromSeconds(1)));
        S.RemoteConfig.ScriptedEntries = new[] { new KeyValuePair<string, string>("LEVEL_TIME", "30") };
        // Kept in a local because the Remote property asks Core for the service, and Core is
        // stopped before the final check.
        var remote = Remote;
        remote.FetchRemoteConfig();

        // Core stops while the answer is still delayed on the java thread, so both the answer and
        // its queued callback run against a service that has been shut down.
        ForgetCore();
        Assert.True(S.WaitForJavaThread(TimeSpan.FromSeconds(10)));
        Tessivar.Utility.ThreadUtility.InvokeAwaitingCallbacks(); // the answer's main-thread half

        Assert.Empty(remote.RemoteConfig);
        Assert.Equal(new[] { "initialized" }, events);
    }
}
