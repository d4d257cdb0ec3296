/*
 * Pins down how a language switch travels through the service: the active language changes, the
 * registered observers are told, and LanguageChanged is raised last. The tests on the service
 * itself use observers that write to one shared journal, so order and omissions can be read from a
 * single list. The scene tests use real text setters and record the strings their listeners
 * receive. A setter needs a tick after its creation before it has registered and delivered its
 * first text. The final test creates its setter before the core exists and lets it catch up.
 */
using Engine;
using Tessivar;
using Tessivar.Localization;
using Tessivar.Localization.Internal;
using Tessivar.Serialization.Json;
using Xunit;

namespace LocalizationTests;

public sealed class LanguageChangeTests : LocalizationTestBase
{
    /// <summary>
    /// Shared by the observers and the event handler, so their relative order is visible. xUnit
    /// creates a new instance per test, so it starts empty.
    /// </summary>
    readonly List<string> journal = new();

    (LocalizationService service, JournalObserver a, JournalObserver b, JournalObserver c) ServiceWithThreeObservers()
    {
        var service = StartService();
        var a = new JournalObserver("a", journal);
        var b = new JournalObserver("b", journal);
        var c = new JournalObserver("c", journal);
        foreach (var o in new[] { a, b, c }) service.RegisterILanguageChangeObserver(o);
        // The prefix keeps the event apart from the observers' "name:language" entries. A switch
        // to German leaves a:German, b:German and c:German in some order, then event:German.
        service.LanguageChanged += l => journal.Add("event:" + l.Name);
        return (service, a, b, c);
    }

    [Fact]
    public void SetActiveLanguage_NewLanguage_TellsEveryObserverOnceThenRaisesTheEvent()
    {
        var (service, a, _, _) = ServiceWithThreeObservers();

        service.SetActiveLanguage("German");

        // The order among observers is not relied on, hence the sorting. What counts is that they
        // fill the first three places and that the event alone follows.
        Assert.Equal(new[] { "a:German", "b:German", "c:German" }, journal.Take(3).OrderBy(x => x));
        Assert.Equal(new[] { "event:German" }, journal.Skip(3));
        // The observer already saw German as active when it was told, so it can resolve its texts
        // from within the callback.
        Assert.Equal("German", a.ActiveWhenTold?.Name);
        Assert.Equal("Hallo", service.GetString("greeting"));
    }

    [Fact]
    public void SetActiveLanguage_TheActiveLanguageAgain_DoesNothing()
    {
        var (service, _, _, _) = ServiceWithThreeObservers();
        // The language is given as an object, a name and a device language; the empty journal
        // shows that neither an observer nor the event was reached.
        service.SetActiveLanguage(service.ActiveLanguage);
        service.SetActiveLanguage("english");
        service.SetActiveLanguage(DeviceLanguage.English);
        Assert.Empty(journal);
    }

    [Fact]
    public void SetActiveLanguage_UnconfiguredNullOrUnsupported_LeavesTheLanguageAndTellsNobody()
    {
        var (service, _, _, _) = ServiceWithThreeObservers();

        // Sharing a name with a configured language is not enough: this newly built German object
        // is refused with a console error.
        service.SetActiveLanguage(new Language("German", "Deutsch"));
        service.SetActiveLanguage((ILanguage?)null);
        service.SetActiveLanguage("Klingon");
        service.SetActiveLanguage(DeviceLanguage.Hungarian);

        Assert.Equal("English", service.ActiveLanguage?.Name);
        Assert.Empty(journal);
        Assert.Contains("Attempting to set language 'German' but it is not defined in Config", Lines(ConsoleLevel.Error));
        // The three reports belong to the null, the unknown name and the device language without a
        // configured match: a failed lookup is reported just like an explicit null.
        Assert.Equal(3, Reported.OfType<ArgumentNullException>().Count(e => e.ParamName == "language"));
    }

    [Fact]
    public void SetActiveLanguage_ObserverUnregistersItselfAndAnother_OthersAreToldAndNothingBreaks()
    {
        var (service, a, b, c) = ServiceWithThreeObservers();
        // Whichever of a and b is told first removes both; c is told in any case.
        a.WhenTold = _ => { service.UnregisterILanguageChangeObserver(a); service.UnregisterILanguageChangeObserver(b); };
        b.WhenTold = _ => { service.UnregisterILanguageChangeObserver(b); service.UnregisterILanguageChangeObserver(a); };
        var late = new JournalObserver("late", journal);
        // Registering while the observers are being told is allowed, but the newcomer waits for
        // the next change: it counts as registered and has no journal entry.
        c.WhenTold = _ => service.RegisterILanguageChangeObserver(late);

        service.SetActiveLanguage("German");

        // The first of the pair to be told removes the other before its turn, so removal takes
        // effect within the running round and just one of the two entries appears.
        Assert.Single(journal, e => e is "a:German" or "b:German");
        Assert.Contains("c:German", journal);
        Assert.DoesNotContain("late:German", journal);
        Assert.Equal("event:German", journal[^1]);
        Assert.Equal(2, service.ObserverCount); // c and late
        // Each of the two gets one unregistration callback, including the one that was never told
        // of the change.
        Assert.Equal((1, 1), (a.Unregistrations, b.Unregistrations));
    }

    [Fact]
    public void SetActiveLanguage_ObserverThrows_IsLoggedAndTheOthersAndTheEventStillFollow()
    {
        var (service, a, _, _) = ServiceWithThreeObservers();
        a.WhenTold = _ => throw new InvalidOperationException("label broke");

        service.SetActiveLanguage("German");

        // The three entries include a's own, since it writes to the journal before its WhenTold
        // throws. The exception is contained per observer, so b, c and the event still follow.
        Assert.Equal(3, journal.Count(e => e.EndsWith(":German", StringComparison.Ordinal) && !e.StartsWith("event", StringComparison.Ordinal)));
        Assert.Equal("event:German", journal[^1]);
        Assert.Contains(Lines(ConsoleLevel.Error), l => l.Contains("label broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Observers_RegisteredTwice_AreOneEntryAndTheStopUnregistersEach()
    {
        var (service, a, b, _) = ServiceWithThreeObservers();
        // Registering a again leaves the count at three, so a is told once and later unregistered
        // once, not twice.
        service.RegisterILanguageChangeObserver(a);
        Assert.Equal(3, service.ObserverCount);

        service.SetActiveLanguage("German");
        Assert.Single(journal, "a:German");

        ((ICoreServiceBase)service).Deinitialize();
        // Stopping the service empties the observer list and calls each observer back, but leaves
        // the active language as it was.
        Assert.Equal(0, service.ObserverCount);
        Assert.Equal((1, 1), (a.Unregistrations, b.Unregistrations));
        Assert.Equal("German", service.ActiveLanguage?.Name);
    }

    // ---- Localized values in a scene -----------------------------------------------------------

    /// <summary>A setter that counts the language changes it is told about.</summary>
    sealed class CountingSetter : LocalizedTextSetter
    {
        public int LanguageChanges;

        /// <summary>
        /// Counts before the base handler runs, so the number says how often the setter was told,
        /// whatever then happens to its text. The base call must stay, as the setter's own reaction
        /// to the change is there.
        /// </summary>
        public override void OnLanguageChanged(ILanguage language)
        {
            LanguageChanges++;
            base.OnLanguageChanged(language);
        }
    }

    /// <summary>
    /// Text and listener are attached before the first tick, so the list catches the first delivery
    /// too. Texts are appended, which makes received[^1] the latest one.
    /// </summary>
    static CountingSetter Setter(string name, LocalizedText text, List<string> received)
    {
        var go = new GameObject(name);
        var setter = go.AddComponent<CountingSetter>();
        setter.localizedText = text;
        setter.textChanged.AddListener(received.Add);
        return setter;
    }

    [Fact]
    public void LanguageChange_EveryRegisteredLocalizedValue_IsToldOnceAndEndsWithTheNewText()
    {
        var service = StartService();
        var greeting = new List<string>();
        var distance = new List<string>();
        var raw = new List<string>();
        var text = new LocalizedText("distance");
        text.SetRawStringParameter(0, "12");
        // This parameter is itself a phrase key and follows the language along with its sentence:
        // "12 km to Hello" becomes "12 km bis Hallo", while the raw "12" stays.
        text.SetLocalizedStringParameter(1, "greeting");
        var setters = new[]
        {
            Setter("greeting", new LocalizedText("greeting"), greeting),
            Setter("distance", text, distance),
            Setter("raw", new LocalizedText("v1.0", isLocalizedStringKey: false), raw),
        };
        Tick();
        Assert.Equal(("Hello", "12 km to Hello", "v1.0"), (greeting[^1], distance[^1], raw[^1]));
        Assert.All(setters, s => Assert.True(s.RegisteredInLocalizationService));

        // Drops the English start-up texts, so whatever is found later was delivered by the
        // switch.
        greeting.Clear(); distance.Clear(); raw.Clear();
        string[]? atEvent = null;
        // Resolves all three texts inside the event handler, the moment at which other code may
        // first rely on the new language.
        service.LanguageChanged += _ => atEvent = setters.Select(s => s.localizedText.ToString()).ToArray();
        service.SetActiveLanguage("German");

        Assert.All(setters, s => Assert.Equal(1, s.LanguageChanges));
        // Every text was resolved again before the event, and never handed on in the old language.
        Assert.Equal(new[] { "Hallo", "12 km bis Hallo", "v1.0" }, atEvent);
        // Distinct allows the same text to be delivered more than once, but a single string in the
        // old language would fail the comparison.
        Assert.Equal(new[] { "Hallo" }, greeting.Distinct());
        Assert.Equal(new[] { "12 km bis Hallo" }, distance.Distinct());
        Assert.Equal(new[] { "v1.0" }, raw.Distinct());
    }

    [Fact]
    public void LanguageChange_SetterDestroyedByAnEarlierSettersText_IsNotTold()
    {
        var service = StartService();
        // The test depends on this setter being told before the victim, which is created after it.
        var killer = Setter("killer", new LocalizedText("greeting"), new List<string>());
        var victimTexts = new List<string>();
        var victim = Setter("victim", new LocalizedText("greeting"), victimTexts);
        Tick();
        killer.textChanged.AddListener(t =>
        {
            // Lets the start-up "Hello" pass and acts once: a victim already dead or being
            // destroyed is left alone.
            if (t != "Hallo" || !victim.IsAlive() || victim.IsBeingDestroyed) return;
            // Destruction is completed by the later tick, so it is the Deinitialize call after it
            // that takes the victim out of the round in progress.
            Objects.Destroy(victim.GameObject);
            victim.Deinitialize(); // what a label does when its screen closes at once
        });

        service.SetActiveLanguage("German");
        Tick();

        Assert.False(victim.IsAlive());
        Assert.Equal(0, victim.LanguageChanges);
        Assert.DoesNotContain("Hallo", victimTexts);
        // Only the killer is still registered.
        Assert.Equal(1, service.ObserverCount);
    }

    [Fact]
    public void Setter_Destroyed_UnregistersFromLanguageChanges()
    {
        var service = StartService();
        var setter = Setter("s", new LocalizedText("greeting"), new List<string>());
        Tick();
        Assert.Equal(1, service.ObserverCount);
        Objects.Destroy(setter.GameObject);
        // Destroy takes effect with the tick, and the setter then unregisters itself. Its flag can
        // still be read because the C# object outlives the engine object.
        Tick();
        Assert.Equal(0, service.ObserverCount);
        Assert.False(setter.RegisteredInLocalizationService);
    }

    [Fact]
    public void Setter_StartedBeforeTheCore_RegistersOnceTheCoreHasStarted()
    {
        // Splices a section that turns automatic start off in front of the "localization" key of
        // the shared configuration, so that the setter can run while no service exists.
        UseConfig(TwoLanguages.Replace("\"localization\"", """
            "servicesFacade": { "initializeCoreAutomatically": false, "servicesConfig": {} },
            "localization"
            """));
        EngineWorld.Current.Content.RegisterText(LocalizationService.BidiResourcePath, EmptyBidi);
        var received = new List<string>();
        var setter = Setter("early", new LocalizedText("greeting"), received);
        Tick();
        // Without a service to resolve it, the key itself is handed to the listeners.
        Assert.Equal("greeting", received[^1]);
        Assert.False(setter.RegisteredInLocalizationService);

        // Null means the callback has not come yet. A failed start gives false, which also ends
        // the wait and then fails the assertion.
        bool? started = null;
        Core.Initialize(ok => started = ok);
        RunUntil("core started", () => started is not null);

        Assert.True(started);
        Assert.IsType<LocalizationService>(Core.Localization);
        // Nothing here touches the setter after the core starts: it registers by itself and
        // delivers the resolved text in place of the key.
        Assert.True(setter.RegisteredInLocalizationService);
        Assert.Equal("Hello", received[^1]);
        Core.Localization!.SetActiveLanguage("German");
        // Read straight after the switch without a tick, so the new text must be delivered within
        // the SetActiveLanguage call.
        Assert.Equal("Hallo", received[^1]);
    }
}
