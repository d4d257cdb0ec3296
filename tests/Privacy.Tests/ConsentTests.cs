using Engine;
using Platform;
using Tessivar.AdvertisingId.Android;
using Tessivar.Privacy;
using Tessivar.Privacy.Data;
using Xunit;

namespace Privacy.Tests;

/// <summary>The consent service over the preferences store, the real ad-id service on the Java stand-in, and test views.</summary>
public sealed class ConsentTests : PrivacyTestBase
{
    /// <summary>
    /// The configuration names types by their full name in text, so renaming the store class, or
    /// one of the test views, has to be followed by hand here.
    /// </summary>
    const string Preferences = "Tessivar.Privacy.Data.PreferencesConsentStatusData";

    /// <summary>
    /// The double dollar sign makes single braces plain JSON and double braces the inserted values.
    /// The flag is spelled out because C# would print "True", which JSON does not accept.
    /// </summary>
    static string Entry(string types, string view, bool automatic = false) =>
        $$"""{ "consentType": "{{types}}", "consentViewTypeName": "Privacy.Tests.{{view}}", "askForConsentAutomatically": {{(automatic ? "true" : "false")}} }""";

    /// <summary>
    /// Builds members without the outer braces, in the same form as FastTimeouts, which
    /// MissingConsentNode hands to StartCore alone.
    /// </summary>
    static string Node(string entries, string management = "", string store = Preferences, string timeouts = FastTimeouts) =>
        $$"""
        "consent": {
            "consentTypeViewConfigurations": [ {{entries}} ],
            "consentManagementViewTypeName": "{{management}}",
            "consentStatusDataTypeName": "{{store}}"
        },
        {{timeouts}}
        """;

    readonly List<(ConsentType type, ConsentStatus status, bool main)> changes = new();

    IConsentService Consent => Service<IConsentService>();

    /// <summary>
    /// Starts Core and, unless told otherwise, lets the start's advertising-id fetch land before
    /// listening, so the changes a test sees are its own.
    /// </summary>
    void StartWith(string nodes, bool settle = true)
    {
        StartCore(nodes);
        if (settle) Settle();
        // Attached last, so a change raised during the settling above is not recorded. With settle
        // false, the start's own fetch can show up in the list.
        Consent.ConsentStatusChanged += (t, s) => changes.Add((t, s, MainThread));
    }

    /// <summary>
    /// Runs the engine until the ask ends, since views and the identifier's time-out need it to
    /// move on.
    /// </summary>
    ConsentViewResult Ask(ConsentType types)
    {
        var task = Consent.AskForConsentAsync(types);
        RunUntilSettled($"the ask for {types} ends", () => task.IsCompleted);
        return Completed(task);
    }

    /// <summary>
    /// -1 means that the key is not there, which tells an answer never written from a stored one.
    /// </summary>
    static int Stored(ConsentType type) => Prefs.GetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(type), -1);

    [Theory]
    [InlineData(ConsentType.PrivacyPolicy | ConsentType.Analytics)]
    [InlineData(ConsentType.None)]
    [InlineData(ConsentType.All)]
    public void GetConsentStatus_NotASingleType_WarnsAndGivesUnknown(ConsentType value)
    {
        StartWith(Node(Entry("PrivacyPolicy, Analytics", "ViewA")));
        // Gives the types a status first, so the Unknown below comes from refusing the argument
        // and not from an empty store.
        Consent.SetConsentStatus(ConsentType.All, ConsentStatus.Granted);

        Assert.Equal(ConsentStatus.Unknown, Consent.GetConsentStatus(value));
        Assert.Contains("ConsentService GetConsentStatus invalid 'consentType'. GetConsentStatus method does not support 'consentType' parameter in form of bitmask.", Warnings);
    }

    [Fact]
    public void SetConsentStatus_TwoTypes_WritesBothKeysWithoutEventOrSave()
    {
        StartWith(Node(Entry("PrivacyPolicy, Analytics", "ViewA")));
        // The start may have saved already, so the count is compared with this value and not with
        // zero.
        int saves = World.Prefs.SaveCount;

        Consent.SetConsentStatus(ConsentType.PrivacyPolicy | ConsentType.Analytics, ConsentStatus.Granted);

        Assert.Equal(1, Prefs.GetInt("consent_status_PrivacyPolicy"));
        Assert.Equal(1, Prefs.GetInt("consent_status_Analytics"));
        // Profiling is not in the mask, so its key must stay unwritten.
        Assert.Equal(-1, Stored(ConsentType.Profiling));
        Assert.Empty(changes);
        Assert.Equal(saves, World.Prefs.SaveCount);
    }

    [Fact]
    public void StoredValueThatIsNoStatus_ReadsUnknownWithAWarning()
    {
        // Set before the start, so the service meets it as data from an earlier run. The number
        // must not pass through as a status; it reads as Unknown.
        Prefs.SetInt("consent_status_Analytics", 7); // an edited or damaged preferences file
        StartWith(Node(Entry("PrivacyPolicy, Analytics", "ViewA")));

        Assert.Equal(ConsentStatus.Unknown, Consent.GetConsentStatus(ConsentType.Analytics));
        Assert.Contains(Warnings, w => w.StartsWith("PreferencesConsentStatusData stored value 7 for 'Analytics'"));
    }

    [Fact]
    public void Ask_TwoViewsAnswerGranted_ShowsInPriorityOrderAppliesAllAtTheEndAndSavesOnce()
    {
        // The entries put Analytics first, yet PrivacyPolicy is expected on screen first: the
        // types decide the order, not the configuration.
        StartWith(Node(Entry("Analytics", "ViewB") + "," + Entry("PrivacyPolicy", "ViewA")));
        foreach (var type in new[] { ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.Over16YearsOld })
            Assert.Equal(ConsentStatus.Unknown, Consent.GetConsentStatus(type));
        // Starts as a value that the service should not return here, so reading Unknown later
        // proves that the script ran for ViewB.
        ConsentStatus privacyWhileBShown = ConsentStatus.Denied;
        TestViews.Answer = (view, states) =>
        {
            // ViewA has already answered Granted at this point, but its answer must not be visible
            // yet.
            if (view == nameof(ViewB)) privacyWhileBShown = Consent.GetConsentStatus(ConsentType.PrivacyPolicy);
            return TestViews.GrantAll(view, states);
        };
        int saves = World.Prefs.SaveCount;

        var result = Ask(ConsentType.PrivacyPolicy | ConsentType.Analytics);

        Assert.Null(result.Error);
        Assert.Equal(new[] { "ViewA:PrivacyPolicy", "ViewB:Analytics" }, TestViews.Shown.Select(s => s.View + ":" + s.Types));
        Assert.All(TestViews.Shown, s => Assert.True(s.OnMainThread));
        Assert.Equal(ConsentStatus.Unknown, privacyWhileBShown); // nothing is applied view by view
        Assert.Equal(1, Prefs.GetInt("consent_status_PrivacyPolicy"));
        Assert.Equal(1, Prefs.GetInt("consent_status_Analytics"));
        Assert.Equal(new[] { (ConsentType.PrivacyPolicy, ConsentStatus.Granted, true), (ConsentType.Analytics, ConsentStatus.Granted, true) }, changes);
        // One save for the whole ask, not one for each view or type.
        Assert.Equal(saves + 1, World.Prefs.SaveCount);
    }

    [Fact]
    public void Ask_OneViewNamedForTwoEntries_ShowsItOnceWithBothTypes()
    {
        // Two entries with one view name are merged into a single showing, with the types in
        // priority order and not in the order of the entries.
        StartWith(Node(Entry("Analytics", "ViewA") + "," + Entry("PrivacyPolicy", "ViewA")));

        Ask(ConsentType.PrivacyPolicy | ConsentType.Analytics);

        var shown = Assert.Single(TestViews.Shown);
        Assert.Equal("PrivacyPolicy,Analytics", shown.Types);
    }

    [Fact]
    public void Ask_ProfilingThroughAViewAlsoCoveringPrivacy_ShowsBothAndAppliesTheChangedPrivacyAnswer()
    {
        // Only Profiling is asked for, but its view also covers PrivacyPolicy, so both are shown
        // and both answers count.
        StartWith(Node(Entry("PrivacyPolicy, Profiling", "ViewA")));
        Consent.SetConsentStatus(ConsentType.PrivacyPolicy, ConsentStatus.Denied);
        TestViews.Answer = TestViews.Set(ConsentType.PrivacyPolicy | ConsentType.Profiling, ConsentStatus.Granted);

        var result = Ask(ConsentType.Profiling);

        Assert.Equal("PrivacyPolicy,Profiling", Assert.Single(TestViews.Shown).Types);
        // The view is given the stored Denied as its starting state; the later change to Granted
        // is what raises the event.
        Assert.Equal(ConsentStatus.Denied, TestViews.Shown[0].States[0].ConsentStatus);
        Assert.Equal(2, result.ConsentsStates!.Count);
        Assert.Equal(ConsentStatus.Granted, Consent.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Contains((ConsentType.PrivacyPolicy, ConsentStatus.Granted, true), changes);
    }

    [Fact]
    public void Ask_None_ShowsNothingAndSucceedsEmpty()
    {
        StartWith(Node(Entry("PrivacyPolicy, Analytics", "ViewA")));

        var result = Ask(ConsentType.None);

        Assert.Null(result.Error);
        // Success without types gives an empty list, while a failed ask gives null.
        Assert.Empty(result.ConsentsStates!);
        Assert.Empty(TestViews.Shown);
    }

    [Fact]
    public void Ask_AnswersEqualToTheStoredOnes_StoresRaisesAndSavesNothing()
    {
        StartWith(Node(Entry("PrivacyPolicy, Analytics", "ViewA")));
        // Leaves no event and no save behind, so anything counted later would come from the ask.
        Consent.SetConsentStatus(ConsentType.PrivacyPolicy | ConsentType.Analytics, ConsentStatus.Granted);
        int saves = World.Prefs.SaveCount;

        var result = Ask(ConsentType.PrivacyPolicy | ConsentType.Analytics);

        Assert.Null(result.Error);
        // A direct ask shows the view even though both types are answered already; skipping
        // answered types belongs to the automatic ask.
        Assert.Single(TestViews.Shown);
        Assert.Empty(changes);
        Assert.Equal(saves, World.Prefs.SaveCount);
    }

    /// <summary>
    /// The rows are, in order: a later view that fails after an earlier one was answered, a type no
    /// entry covers, a view that does not fit its configured types, and a view type that cannot be
    /// found.
    /// </summary>
    public static TheoryData<string, string, ConsentType, string> FailingAsks => new()
    {
        // configured entries, view answer script, asked types, the ask's error
        { Entry("PrivacyPolicy", "ViewA") + "," + Entry("Analytics", "ViewB"), "ViewB fails", ConsentType.PrivacyPolicy | ConsentType.Analytics, "popup failed" },
        { Entry("PrivacyPolicy, Analytics", "ViewA"), "grant", ConsentType.Over16YearsOld, ConsentService.UnsupportedConsentTypeError },
        { Entry("PrivacyPolicy, Analytics", "AnalyticsOnlyView"), "grant", ConsentType.Analytics, ConsentService.InvalidConsentTypeForViewError },
        { Entry("PrivacyPolicy", "MissingView"), "grant", ConsentType.PrivacyPolicy, ConsentService.UnsupportedConsentTypeError },
    };

    [Theory]
    [MemberData(nameof(FailingAsks))]
    public void Ask_ViewErrorOrConfigurationMismatch_AppliesNothingAndRaisesNothing(string entries, string script, ConsentType asked, string error)
    {
        StartWith(Node(entries));
        // Just the first row replaces the script; "grant" leaves TestViews.Answer as it is.
        if (script == "ViewB fails")
            TestViews.Answer = (view, states) => view == nameof(ViewB)
                ? Task.FromResult(new ConsentViewResult("popup failed"))
                : TestViews.GrantAll(view, states);
        int saves = World.Prefs.SaveCount;

        var result = Ask(asked);

        Assert.Equal(error, result.Error);
        Assert.Null(result.ConsentsStates);
        // In the first row ViewA had granted PrivacyPolicy before ViewB failed. That answer must
        // be thrown away too, so the key stays missing.
        Assert.Equal(-1, Stored(ConsentType.PrivacyPolicy));
        Assert.Equal(-1, Stored(ConsentType.Analytics));
        Assert.Empty(changes);
        Assert.Equal(saves, World.Prefs.SaveCount);
    }

    [Fact]
    public void AutomaticAsk_PrivacyAlreadyGranted_AsksOnlyTheUnansweredAutomaticTypes()
    {
        // Stored before the start, because the automatic ask begins with the start and reads it
        // then.
        Prefs.SetInt("consent_status_PrivacyPolicy", (int)ConsentStatus.Granted);

        // One entry is answered, one is open and automatic, and one is not automatic. This leaves
        // ViewB as the single view to show.
        StartWith(Node(Entry("PrivacyPolicy", "ViewA", automatic: true) + "," + Entry("Analytics", "ViewB", automatic: true) + ","
                       + Entry("AdvertisingIdentifier", "ViewC", automatic: false)));
        RunUntilSettled("the automatic ask shows a view", () => TestViews.Shown.Count > 0);
        // Runs on after the first view, so that a second, unwanted one would have had time to
        // appear.
        Settle();

        var shown = Assert.Single(TestViews.Shown);
        Assert.Equal(("ViewB", "Analytics"), (shown.View, shown.Types));
        Assert.Equal(ConsentStatus.Granted, Consent.GetConsentStatus(ConsentType.Analytics));
    }

    [Fact]
    public void AutomaticAsk_AfterARestartWithStoredAnswers_AsksNothing()
    {
        string nodes = Node(Entry("PrivacyPolicy, Analytics", "ViewA", automatic: true));
        StartWith(nodes);
        // Waits for the stored value and not for the view, because answers are written after the
        // views have ended.
        RunUntilSettled("the first start asks", () => Prefs.GetInt("consent_status_Analytics") == 1);
        ForgetCore();
        // The list is static and outlives Core, so the first start's view must be removed before
        // the second start is judged.
        TestViews.Shown.Clear();

        StartWith(nodes);
        Settle(10);

        Assert.Empty(TestViews.Shown);
        Assert.Equal(ConsentStatus.Granted, Consent.GetConsentStatus(ConsentType.PrivacyPolicy));
    }

    [Fact]
    public void AutomaticAsk_AdvertisingIdNeverAnswers_StillAsksAfterTheTimeOuts()
    {
        // Scripted before the start, since the start already fetches the identifier.
        S.Modes.Set(AndroidAdvertisingIdService.NativeClassName, "fetchAdvertisingIdInfo", JavaMode.Silent);

        StartWith(Node(Entry("PrivacyPolicy, Analytics", "ViewA", automatic: true)), settle: false);
        // With a 0.5 s time-out, the two waits end after about 1.0 s. The first check at 0.3 s
        // lies within the first wait, and the second, at 1.3 s in all, lies past both.
        RunSeconds(0.3);
        Assert.Empty(TestViews.Shown);
        // The automatic ask waits once, and the ask it makes fetches anew and waits once more.
        RunSeconds(1.0);

        Assert.Single(TestViews.Shown);
        Assert.Equal(2, S.AdvertisingId.FetchCount);
        Assert.Equal(ConsentStatus.Granted, Consent.GetConsentStatus(ConsentType.Analytics));
        // Without an answer the identifier's own status stays Unknown, but this does not hold up
        // the other types.
        Assert.Equal(ConsentStatus.Unknown, Consent.GetConsentStatus(ConsentType.AdvertisingIdentifier));
    }

    [Fact]
    public void AutomaticAsk_ViewThrows_LogsAnErrorInsteadOfAnUnhandledException()
    {
        // Throws straight from the call instead of returning a failed task, so the service has to
        // catch this form as well.
        TestViews.Answer = (_, _) => throw new InvalidOperationException("the view broke");

        StartWith(Node(Entry("PrivacyPolicy, Analytics", "ViewA", automatic: true)));
        RunUntilSettled("the automatic ask fails", () => Errors.Any(e => e.Contains("AskForConsentAutomatically failed")));

        Assert.Contains(Errors, e => e.Contains("the view broke"));
        // The failed view leaves nothing stored.
        Assert.Equal(-1, Stored(ConsentType.Analytics));
    }

    [Fact]
    public void AdvertisingIdAnswer_FromTheJavaThread_ReachesHandlersOnTheMainThreadWithoutAnAsk()
    {
        // Does not settle first: the Granted answer could land before the handler is attached, and
        // a repeated Granted would raise no event.
        StartWith(Node(Entry("PrivacyPolicy, Analytics", "ViewA")), settle: false);
        var ask = Consent.AskForConsentAsync(ConsentType.None); // its wait fetches the identifier
        RunUntilSettled("the advertising-id status arrives", () => changes.Count > 0);
        Assert.Equal(new[] { (ConsentType.AdvertisingIdentifier, ConsentStatus.Granted, true) }, changes);
        Assert.Equal(ConsentStatus.Granted, Consent.GetConsentStatus(ConsentType.AdvertisingIdentifier));
        RunUntilSettled("the ask ends", () => ask.IsCompleted);
        // Calls recorded under the listener interface are those from Java into the proxy. They
        // arrive off the main thread, while the change above was raised on it, so the service has
        // to hand the answer over in between.
        var callbacks = Calls(AndroidAdvertisingIdNativeProxy.NativeListenerInterfaceName, "AdvertisingIdInfoReceived");
        Assert.NotEmpty(callbacks);
        Assert.All(callbacks, c => Assert.NotEqual(World.MainThreadId, c.ThreadId));

        // The next ask fetches again, and the changed setting turns the cached Granted into
        // Denied, which is a second event.
        S.Settings.LimitAdTracking = true;
        ask = Consent.AskForConsentAsync(ConsentType.None);
        RunUntilSettled("the new status arrives", () => changes.Count > 1 && ask.IsCompleted);

        Assert.Equal((ConsentType.AdvertisingIdentifier, ConsentStatus.Denied, true), changes[1]);
        Assert.Empty(TestViews.Shown);
    }

    [Fact]
    public void ConcurrentAsks_RunOneAtATimeAgainstFreshStatuses_AnnounceOneChangeOnce()
    {
        StartWith(Node(Entry("PrivacyPolicy, Analytics", "ViewA")));
        // Holds the first view open until the test supplies its answer.
        var firstAnswer = new TaskCompletionSource<ConsentViewResult>();
        // The first view is already in Shown when its script runs, so a count of 1 picks it out
        // and gives it the open task; a later view is granted at once.
        TestViews.Answer = (_, states) => TestViews.Shown.Count == 1
            ? firstAnswer.Task
            : TestViews.GrantAll("", states);

        var first = Consent.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics);
        // Started without running the engine in between, so both asks are open together.
        var second = Consent.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics);
        RunUntilSettled("the first view shows", () => TestViews.Shown.Count == 1);
        Settle(5);
        Assert.Single(TestViews.Shown); // the second waits for the first

        firstAnswer.SetResult(new ConsentViewResult(new[]
        {
            new ConsentState(ConsentType.PrivacyPolicy, ConsentStatus.Granted), new ConsentState(ConsentType.Analytics, ConsentStatus.Granted),
        }));
        RunUntilSettled("both asks end", () => first.IsCompleted && second.IsCompleted);

        Assert.Equal(2, TestViews.Shown.Count);
        // The second view must see Granted, which shows that its states were read after the first
        // ask had been applied, not when the second was called.
        Assert.All(TestViews.Shown[1].States, s => Assert.Equal(ConsentStatus.Granted, s.ConsentStatus));
        // One change for each of the two types; the second ask repeats the same answers and adds
        // none. Changes of the advertising identifier are left out because a fetch can raise them
        // too.
        Assert.Equal(2, changes.Count(c => c.type != ConsentType.AdvertisingIdentifier));
    }

    [Fact]
    public void MissingConsentNode_StartsAndAnswersUnknownWithoutAController()
    {
        StartCore(FastTimeouts);

        Assert.Contains("'ConsentConfigNode' is not set up. This is required for ConsentService to work.", Errors);
        Assert.Equal(ConsentStatus.Unknown, Consent.GetConsentStatus(ConsentType.Analytics));
        // Without a configuration there is no store to write to, so the call has no effect and
        // does not throw.
        Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        Assert.Equal(-1, Stored(ConsentType.Analytics));
        Assert.Equal(ConsentService.UnsupportedConsentTypeError, Ask(ConsentType.Analytics).Error);
        var management = Consent.OpenConsentManagementAsync();
        // Read right after the call, with no engine frames between, so the error has to come back
        // at once.
        Assert.Equal(ConsentService.ConsentViewNotConfiguredError, Completed(management).Error);
    }

    [Fact]
    public void ConfiguredTypesThatAreNotViewsOrStores_AreRefusedBeforeAnythingIsCreated()
    {
        StartWith(Node(Entry("PrivacyPolicy", "NotAView"), store: "Privacy.Tests.NotAStore"));

        // Both names belong to real types, each with a counter of its instances. Zero means that
        // the type was checked before an object was made.
        Assert.Equal(0, TestViews.NotAViewCreated);
        Assert.Equal(0, TestViews.NotAStoreCreated);
        Assert.Contains("ConsentService consent view type 'Privacy.Tests.NotAView' not found. Check 'ConsentConfigNode'.", Errors);
        Assert.Contains("ConsentStatusController could not create instance of 'Privacy.Tests.NotAStore'. Consent statuses won't be saved. Check 'ConsentConfigNode'", Errors);
        // The refused entry is dropped, so its type counts as not configured.
        Assert.Equal(ConsentService.UnsupportedConsentTypeError, Ask(ConsentType.PrivacyPolicy).Error);
        Assert.Equal(ConsentStatus.Unknown, Consent.GetConsentStatus(ConsentType.PrivacyPolicy));
    }

    [Fact]
    public void OpenConsentManagement_ShowsAllFiveStatesAndAppliesTheWithdrawal()
    {
        // The management view is named separately from the entries, so ViewB opens here while
        // ViewA would serve an ask.
        StartWith(Node(Entry("PrivacyPolicy, Analytics", "ViewA"), management: "Privacy.Tests.ViewB"));
        Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        // Changes the one answer that was Granted, so the withdrawal shows in both the store and
        // the events.
        TestViews.Answer = TestViews.Set(ConsentType.Analytics, ConsentStatus.Denied);

        var task = Consent.OpenConsentManagementAsync();
        RunUntilSettled("the management view ends", () => task.IsCompleted);

        var shown = Assert.Single(TestViews.Shown);
        Assert.Equal("ViewB", shown.View);
        Assert.Equal("PrivacyPolicy,Analytics,Profiling,AdvertisingIdentifier,Over16YearsOld", shown.Types);
        Assert.Equal((int)ConsentStatus.Denied, Stored(ConsentType.Analytics));
        Assert.Contains((ConsentType.Analytics, ConsentStatus.Denied, true), changes);
        // The management view shows five types, but the supported ones are still those the entries
        // cover.
        Assert.Equal(ConsentType.PrivacyPolicy | ConsentType.Analytics, ((ConsentService)Consent).SupportedConsentTypes);
    }
}

/// <summary>The preferences store writes the answers out at once, so they survive a crash.</summary>
public sealed class ConsentSaveTests : PrivacyTestBase
{
    /// <summary>
    /// Has the base class keep the preferences in a file, which the test reads directly.
    /// </summary>
    public ConsentSaveTests() : base(prefsOnDisk: true) { }

    [Fact]
    public void Ask_ChangedAnswer_IsOnDiskBeforeTheEngineQuits()
    {
        StartCore("""
            "consent": {
                "consentTypeViewConfigurations": [ { "consentType": "PrivacyPolicy, Analytics", "consentViewTypeName": "Privacy.Tests.ViewA", "askForConsentAutomatically": true } ],
                "consentStatusDataTypeName": "Tessivar.Privacy.Data.PreferencesConsentStatusData"
            }
            """);
        // Waits for the stored value as well as the view, since the answers are applied only after
        // the view has ended.
        RunUntilSettled("the automatic ask ends", () => TestViews.Shown.Count == 1 && Prefs.GetInt("consent_status_Analytics") == 1);

        string file = Path.Combine(DataDir, PrefsStore.FileName);
        Assert.True(File.Exists(file));
        // The engine is still running here, so the text can be in the file only if the ask itself
        // caused a save.
        string text = File.ReadAllText(file);
        Assert.Contains("consent_status_Analytics", text);
        Assert.Contains("consent_status_PrivacyPolicy", text);
    }
}
