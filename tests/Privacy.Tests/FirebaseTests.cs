using Engine;
using Platform;
using Platform.Java;
using Tessivar;
using Tessivar.Firebase;
using Tessivar.Firebase.Android;
using Tessivar.Privacy;
using Xunit;

namespace Privacy.Tests;

/// <summary>Analytics and crash reports reaching the desktop Java classes with the exact names, types and order.</summary>
public sealed class FirebaseTests : PrivacyTestBase
{
    /// <summary>
    /// Serves as the class key for the call journal, for the failure modes and for the names in the
    /// open-handle list, so these must all use the same string.
    /// </summary>
    const string Analytics = AndroidFirebaseService.FirebaseAnalyticsJavaClass;
    const string Crashlytics = AndroidFirebaseCrashlyticsService.FirebaseCrashlyticsJavaClass;

    /// <summary>Privacy and analytics asked through ViewA (never automatically); the management view ViewB can change them later.</summary>
    const string ConsentNode = """
        "consent": {
            "consentTypeViewConfigurations": [ { "consentType": "PrivacyPolicy, Analytics", "consentViewTypeName": "Privacy.Tests.ViewA" } ],
            "consentManagementViewTypeName": "Privacy.Tests.ViewB",
            "consentStatusDataTypeName": "Tessivar.Privacy.Data.PreferencesConsentStatusData"
        },
        """ + FastTimeouts;

    /// <summary>
    /// Looked up in Core on each use rather than cached, so it fails the test with an exception
    /// when no such service runs.
    /// </summary>
    IFirebaseService Firebase => Service<IFirebaseService>();
    IFirebaseCrashlyticsService Crash => Service<IFirebaseCrashlyticsService>();

    /// <summary>
    /// StartCore returns once Core reports success, but answers from the java thread may still be
    /// queued then. Settle waits for that thread and runs three frames, so the instance id has
    /// reached the service before a test looks at it.
    /// </summary>
    void Start()
    {
        StartCore(ConsentNode);
        Settle();
    }

    /// <summary>Starts with the analytics consent already granted (an earlier run's answer).</summary>
    void StartGranted()
    {
        // Must be written before Start, because it plays the part of an answer saved by an earlier
        // run; the key is the prefix consent_status_ plus the name of the consent type.
        Prefs.SetInt("consent_status_Analytics", (int)ConsentStatus.Granted);
        Start();
    }

    /// <summary>
    /// Pins the start-up call order: the listener is registered before the id is requested, so the
    /// answer has somewhere to arrive. The open-handle list at the end would show a leak, such as
    /// the instance returned by getInstance not being released.
    /// </summary>
    [Fact]
    public void Initialize_RegistersTheListenerAsksForTheInstanceIdAndKeepsOnlyTheClassHandle()
    {
        Start();

        var calls = Calls(Analytics);
        Assert.Equal(new[] { "getInstance", "setEngineProxyListener", "getAppInstanceId" }, calls.Select(c => c.Method));
        Assert.Equal(new[] { JavaCallKind.Static, JavaCallKind.Instance, JavaCallKind.Instance }, calls.Select(c => c.Kind));
        // calls[1] is setEngineProxyListener, and its one argument is the proxy object; the Java
        // interface name on it has to match exactly.
        var listener = Assert.IsType<AndroidFirebaseNativeProxy>(Assert.Single(calls[1].Args));
        Assert.Equal("com.orvalla.sdk.firebase.core.EngineProxyListener", listener.JavaInterfaceName);
        Assert.Equal(S.Analytics.AppInstanceId, Firebase.AppInstanceId);
        // The two static class handles and the remote-config singleton; every other handle was released.
        Assert.Equal(new[] { "JavaClass " + Analytics, "JavaClass " + Crashlytics, "JavaObject " + AndroidFirebaseRemoteConfigService.FirebaseRemoteConfigJavaClass }.Order(StringComparer.Ordinal),
            S.OpenHandles.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Ten parameters go in and seven come out. The short, the decimal and the null are left out,
    /// while the enum is sent as its int value, so DayOfWeek.Tuesday becomes 2. The comparison
    /// covers order as well as type, so the puts must follow the order of insertion.
    /// </summary>
    [Fact]
    public void LogEvent_ParametersOfEveryKind_BecomeBundlePutsInOrderAndSkipTheRest()
    {
        StartGranted();
        var parameters = new Dictionary<string, object>
        {
            ["text"] = "garage",
            ["level"] = 12,
            ["coins"] = 5_000_000_000L,
            ["speed"] = 1.5f,
            ["ratio"] = 0.25,
            ["passed"] = true,
            ["day"] = DayOfWeek.Tuesday,
            ["small"] = (short)3,
            ["price"] = 1.99m,
            ["missing"] = null!,
        };

        Firebase.LogEvent("LEVEL_END", parameters);

        // Single throws unless exactly one event has this name, which also catches a double send.
        var sent = S.Analytics.Events.Single(e => e.Name == "LEVEL_END");
        Assert.Equal(new[]
        {
            new BundleEntry("text", "String", "garage"),
            new BundleEntry("level", "int", 12),
            new BundleEntry("coins", "long", 5_000_000_000L),
            new BundleEntry("speed", "float", 1.5f),
            new BundleEntry("ratio", "double", 0.25),
            new BundleEntry("passed", "boolean", true),
            new BundleEntry("day", "int", 2),
        }, sent.Parameters);
        Assert.Contains("AndroidFirebaseService parameter 'missing' of event 'LEVEL_END' is null; it is not sent.", Warnings);
        // The bundle is a Java object made for this one event, so its handle must be gone once
        // LogEvent returns.
        Assert.DoesNotContain(S.OpenHandles, h => h.Contains("android.os.Bundle"));
        Assert.Contains("\"LEVEL_END\"", File.ReadAllText(S.Files.AnalyticsLog));
    }

    /// <summary>
    /// The mark is an int preference named event_ plus the event name plus _tracked. It is 1 after
    /// a successful send and stops later sends, here the second of two calls in a row.
    /// </summary>
    [Fact]
    public void LogEventOnce_SendsOncePerInstall_AndAFailedSendIsNotMarked()
    {
        StartGranted();

        Firebase.LogEventOnce("no_tablet");
        Firebase.LogEventOnce("no_tablet");
        Assert.Single(S.Analytics.Events, e => e.Name == "no_tablet");
        Assert.Equal(1, Prefs.GetInt("event_no_tablet_tracked"));

        Prefs.DeleteAll(); // a reinstall
        // DeleteAll removed the saved consent together with the mark. Writing consent back leaves
        // the missing mark as the reason for the second send.
        Prefs.SetInt("consent_status_Analytics", (int)ConsentStatus.Granted);
        Firebase.LogEventOnce("no_tablet");
        Assert.Equal(2, S.Analytics.Events.Count(e => e.Name == "no_tablet"));

        // From here the Java call throws. The exception reaches the caller and the mark stays 0,
        // so a later call can still send the event.
        S.Modes.Set(Analytics, "logEvent", JavaMode.Fail("java.lang.IllegalStateException: not ready"));
        Assert.Throws<JavaException>(() => Firebase.LogEventOnce("first_ride"));
        Assert.Equal(0, Prefs.GetInt("event_first_ride_tracked"));
    }

    /// <summary>
    /// An unknown status at start sends no switch, so the first row expects one value rather than
    /// two. In the last row the change concerns PrivacyPolicy, so nothing follows the true sent at
    /// start.
    /// </summary>
    public static TheoryData<ConsentStatus, ConsentType, ConsentStatus, bool[]> ConsentFollowing => new()
    {
        // Analytics at start, the type the user changes later, its new status: the switches sent, in order
        { ConsentStatus.Unknown, ConsentType.Analytics, ConsentStatus.Granted, new[] { true } },
        { ConsentStatus.Granted, ConsentType.Analytics, ConsentStatus.Denied, new[] { true, false } },
        { ConsentStatus.Denied, ConsentType.Analytics, ConsentStatus.Granted, new[] { false, true } },
        { ConsentStatus.Granted, ConsentType.PrivacyPolicy, ConsentStatus.Denied, new[] { true } },
    };

    [Theory]
    [MemberData(nameof(ConsentFollowing))]
    public void AnalyticsAndCrashCollection_FollowEveryAnalyticsConsentChange(ConsentStatus atStart, ConsentType changed, ConsentStatus to, bool[] expected)
    {
        // Unknown is expressed by leaving the key out, as on a first run.
        if (atStart != ConsentStatus.Unknown) Prefs.SetInt("consent_status_Analytics", (int)atStart);
        Start();
        // The view gives this answer when it is opened, so it has to be in place before
        // OpenConsentManagementAsync is called.
        TestViews.Answer = TestViews.Set(changed, to);

        var task = Service<IConsentService>().OpenConsentManagementAsync();
        RunUntilSettled("the management view ends", () => task.IsCompleted);

        // Both Java classes must receive the same sequence. For Granted then Denied that is true,
        // false: one call at start and one after the view closes, with no repeats.
        Assert.Equal(expected, Calls(Analytics, "setConsent").Select(c => (bool)c.Args[0]!));
        Assert.Equal(expected, Calls(Crashlytics, "setCrashlyticsCollectionEnabled").Select(c => (bool)c.Args[0]!));
        Assert.Equal(expected[^1], S.Analytics.Consent);
        Assert.Equal(expected[^1], S.CrashReport.CollectionEnabled);
    }

    public static TheoryData<string> Withdrawals => new() { "SetConsentStatus", "management view" };

    /// <summary>
    /// Withdrawal is tried by both routes, since a direct status change and the management view
    /// must each stop events in a session that was already sending.
    /// </summary>
    [Theory]
    [MemberData(nameof(Withdrawals))]
    public void WithdrawnAnalyticsConsent_DropsEveryEventUntilGrantedAgain(string how)
    {
        StartGranted();
        Firebase.LogEvent("before", new Dictionary<string, object> { ["n"] = 1 });
        Assert.Single(S.Analytics.Events, e => e.Name == "before");

        // No frames are run on this route, so the withdrawal has to take effect before the next
        // LogEvent call.
        if (how == "SetConsentStatus") Service<IConsentService>().SetConsentStatus(ConsentType.Analytics, ConsentStatus.Denied);
        else
        {
            TestViews.Answer = TestViews.Set(ConsentType.Analytics, ConsentStatus.Denied);
            var task = Service<IConsentService>().OpenConsentManagementAsync();
            RunUntilSettled("the management view ends", () => task.IsCompleted);
        }
        // Three ways of sending are tried: without parameters, with parameters, and once per
        // install.
        Firebase.LogEvent("after");
        Firebase.LogEvent("after", new Dictionary<string, object> { ["n"] = 2 });
        Firebase.LogEventOnce("after_once");

        Assert.DoesNotContain(S.Analytics.Events, e => e.Name.StartsWith("after", StringComparison.Ordinal));
        // The opening quote ties the match to the start of a quoted name, and leaving out the
        // closing one covers both after and after_once.
        Assert.DoesNotContain("\"after", File.ReadAllText(S.Files.AnalyticsLog));
        Assert.False(S.Analytics.Consent);
        // A dropped event must not be marked as sent; otherwise the call after consent returns
        // would be skipped.
        Assert.Equal(0, Prefs.GetInt("event_after_once_tracked"));

        Service<IConsentService>().SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        Firebase.LogEventOnce("after_once");
        Assert.Single(S.Analytics.Events, e => e.Name == "after_once");
        Assert.True(S.Analytics.Consent);
    }

    /// <summary>
    /// Events logged before an answer are held back. Granted releases early_1 and early_2 in their
    /// logged order, ahead of the later event; Denied discards them, so nothing is sent at all.
    /// </summary>
    [Theory]
    [InlineData(ConsentStatus.Granted, new[] { "early_1", "early_2", "after" })]
    [InlineData(ConsentStatus.Denied, new string[0])]
    public void UnansweredAnalyticsConsent_EventsWaitAndGoOnlyOnceGranted(ConsentStatus answer, string[] sent)
    {
        Start();
        Firebase.LogEvent("early_1");
        Firebase.LogEvent("early_2", new Dictionary<string, object> { ["level"] = 2 });
        Assert.Empty(S.Analytics.Events);

        TestViews.Answer = TestViews.Set(ConsentType.Analytics, answer);
        var task = Service<IConsentService>().OpenConsentManagementAsync();
        RunUntilSettled("the management view ends", () => task.IsCompleted);
        Firebase.LogEvent("after");

        Assert.Equal(sent, S.Analytics.Events.Select(e => e.Name));
        // Events[1] is early_2, whose parameter must have survived the wait unchanged.
        if (answer == ConsentStatus.Granted)
            Assert.Equal(new BundleEntry("level", "int", 2), Assert.Single(S.Analytics.Events[1].Parameters));
    }

    /// <summary>
    /// Both services are shut down while the consent service keeps running, so the change made
    /// afterwards would reach disposed Java handles if they were still subscribed.
    /// </summary>
    [Fact]
    public void ConsentChangeAfterDeinitialize_ReachesNoDisposedHandle()
    {
        Start();
        ((ICoreServiceBase)Firebase).Deinitialize();
        ((ICoreServiceBase)Crash).Deinitialize();
        TestViews.Answer = TestViews.Set(ConsentType.Analytics, ConsentStatus.Granted);

        var task = Service<IConsentService>().OpenConsentManagementAsync();
        RunUntilSettled("the management view ends", () => task.IsCompleted);

        Assert.True(task.IsCompletedSuccessfully);
        // Consent was unanswered at start, so no switch was sent then either and the list must be
        // completely empty.
        Assert.Empty(Calls(Analytics, "setConsent"));
        // Errors that mention ConsentConfigNode are tolerated here; any other error fails the
        // test.
        Assert.DoesNotContain(Errors, e => !e.Contains("ConsentConfigNode"));
        Firebase.LogEvent("after_shutdown"); // no consent service any more: dropped, never sent
        Assert.DoesNotContain(S.Analytics.Events, e => e.Name == "after_shutdown");
    }

    /// <summary>
    /// A separate proxy delivers an id after Deinitialize. The service must go on returning the id
    /// it received during Start, not late-id.
    /// </summary>
    [Fact]
    public void AppInstanceIdAfterShutdown_IsIgnored()
    {
        Start();
        var proxy = new AndroidFirebaseNativeProxy();
        var service = Firebase;
        ((ICoreServiceBase)service).Deinitialize();

        proxy.AppInstanceIdReceived("late-id");

        Assert.Equal(S.Analytics.AppInstanceId, service.AppInstanceId);
    }

    /// <summary>
    /// setCustomKey is called with four value types, and the journal shows which type arrived. A
    /// float turned into a double, or a bool into a string, would fail even though the value looks
    /// the same.
    /// </summary>
    [Fact]
    public void CrashReports_KeysLogsAndExceptionsReachTheJavaClassAsGiven()
    {
        Start();
        var thrown = new InvalidOperationException("wheel fell off");

        Crash.SetCustomKey("PLSDK Version", "1.4.2");
        Crash.SetCustomKey("level", 7);
        Crash.SetCustomKey("fuel", 0.5f);
        Crash.SetCustomKey("tablet", false);
        Crash.LogMessage("entering garage");
        Crash.LogException(thrown);

        Assert.Equal(new[] { typeof(string), typeof(int), typeof(float), typeof(bool) },
            Calls(Crashlytics, "setCustomKey").Select(c => c.Args[1]!.GetType()));
        Assert.Equal(new CrashKey("fuel", "float", 0.5f), S.CrashReport.Keys["fuel"]);
        Assert.Equal(new CrashKey("PLSDK Version", "String", "1.4.2"), S.CrashReport.Keys["PLSDK Version"]);
        Assert.Equal("entering garage", Assert.Single(S.CrashReport.Messages));
        // The very same exception object has to reach the call, not a copy or a text made from it.
        Assert.Same(thrown, Assert.Single(Calls(Crashlytics, "logException")).Args[0]);
        Assert.Equal(typeof(InvalidOperationException).FullName, Assert.Single(S.CrashReport.Exceptions).Type);
    }

    /// <summary>
    /// The identifiers must arrive in the Java state, yet neither the user id nor the app instance
    /// id may show up in any console entry.
    /// </summary>
    [Fact]
    public void UserIdsAndProperties_GoToTheJavaSideOnly()
    {
        Start();

        Firebase.SetUserId("player-4711");
        Crash.SetUserId("player-4711");
        Firebase.SetUserPropertyString("ad_network", "desktop_network");

        Assert.Equal("player-4711", S.Analytics.UserId);
        Assert.Equal("player-4711", S.CrashReport.UserId);
        Assert.Equal(new KeyValuePair<string, string?>("ad_network", "desktop_network"), Assert.Single(S.Analytics.UserProperties));
        Assert.DoesNotContain(Console.Entries, e => e.Text.Contains("player-4711"));
        Assert.DoesNotContain(Console.Entries, e => e.Text.Contains(S.Analytics.AppInstanceId));
    }
}
