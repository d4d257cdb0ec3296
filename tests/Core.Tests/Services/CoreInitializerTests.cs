/*
 * Runs CoreInitializer directly on small static facades, each paired with its own root interface,
 * to pin down start order, failure policy, dependency checks and teardown. A test sets modes in
 * Journal and, where needed, a facade's Config, then builds the engine and calls Initialize. The
 * fakes log "init:" and "deinit:" entries into Journal, and the assertions read those entries
 * together with the facade's properties. Asynchronous services can be left pending and released
 * later through Journal.Complete or CompleteStop.
 */
using Engine;
using Tessivar;
using Tessivar.Config;
using Tessivar.Initialization;
using Tessivar.Serialization.Json;
using Tessivar.Utility;
using Xunit;

namespace CoreTests.Services;

public sealed class CoreInitializerTests : CoreTestBase
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one, after the base
    /// class has reset the SDK. Without it, services and modes from one test would show up in the
    /// next.
    /// </summary>
    public CoreInitializerTests()
    {
        Journal.Reset();
        // Empty settings for all five facades; a test that needs others assigns them before it
        // builds its engine.
        OrderFacade.Config = PolicyFacade.Config = ReqFacade.Config = DupFacade.Config = CycleFacade.Config = new Config();
        OrderFacade.States = null; OrderFacade.Host = null; OrderFacade.Logger = null; OrderFacade.Consent = null;
        PolicyFacade.First = null; PolicyFacade.Strict = null; PolicyFacade.Lenient = null; PolicyFacade.Last = null;
        ReqFacade.States = null;
    }

    static Config ConfigOf(string json) => new(JsonParser.ParseJsonToPropertyTree(json));

    static CoreInitializer<TRoot, ServiceTypeKeyAttribute> Engine<TRoot>(Type facade) where TRoot : class, ICoreServiceBase => new(facade);

    /// <summary>
    /// Drops the five characters of "init:", so "init:OrderHost" becomes "OrderHost". The fakes log
    /// before they act on their mode, so a service that fails or hangs is listed as well.
    /// </summary>
    static string[] Inits() => Journal.Entries.Where(e => e.StartsWith("init:")).Select(e => e[5..]).ToArray();

    [Fact]
    public void Initialize_ServiceGraph_StartsDependenciesFirstAndPausesAtAnAsyncService()
    {
        // Pending makes the fake store its callback in Journal.PendingInit, which freezes the
        // chain at this service.
        Journal.Modes[typeof(OrderStates)] = FakeMode.Pending;
        var engine = Engine<IOrderRoot>(typeof(OrderFacade));
        var results = new List<bool>();

        engine.Initialize(results.Add);

        // Everything is created and published before the first service starts.
        Assert.NotNull(OrderFacade.Host);
        Assert.Equal(new[] { "OrderLogger", "OrderStates" }, Inits());
        Assert.True(engine.IsInitializing);
        Assert.Empty(results);

        // Calls the stored callback on this thread, and the three remaining services start before
        // it returns.
        Journal.Complete<OrderStates>(true);

        Assert.Equal(new[] { "OrderLogger", "OrderStates", "OrderHost", "OrderMetadata", "OrderConsent" }, Inits());
        Assert.Equal(new[] { true }, results);
        Assert.True(engine.IsInitialized);
        Assert.False(engine.IsInitializing);
        Assert.Same(OrderFacade.Consent, engine.GetService<IOrderConsent>());
        Assert.Contains("Will initialize service asynchronously: CoreTests.Services.OrderStates - CoreTests.Services.IOrderStates", Console.Texts());
        Assert.Contains("Will initialize service synchronously: CoreTests.Services.OrderHost - CoreTests.Services.IOrderHost", Console.Texts());
        Assert.Contains("'OrderFacade' initialization finished with success.", Console.Texts());
    }

    [Fact]
    public void Initialize_AsyncServiceCompletingOnWorkerThread_ResumesTheChainOnTheMainThread()
    {
        Journal.Modes[typeof(OrderStates)] = FakeMode.Pending;
        var engine = Engine<IOrderRoot>(typeof(OrderFacade));
        bool? result = null;
        engine.Initialize(r => result = r);

        var worker = new Thread(() => Journal.Complete<OrderStates>(true));
        worker.Start();
        // Joining proves that the report was already delivered. OrderHost is missing because the
        // continuation is queued, not because the worker is slow.
        worker.Join();
        Assert.DoesNotContain("OrderHost", Inits());

        // Runs the queued continuation on the calling thread, which the base class registered as
        // the main one.
        ThreadUtility.InvokeAwaitingCallbacks();

        Assert.True(result);
        Assert.Equal(World.MainThreadId, Journal.InitThreads[typeof(OrderHost)]);
    }

    [Fact]
    public void Initialize_AsyncServiceCompletingOnWorkerThreadWithoutHostObject_ResumesOnTheNextFrame()
    {
        Journal.Modes[typeof(OrderStates)] = FakeMode.Pending;
        var engine = Engine<IOrderRoot>(typeof(OrderFacade));
        bool? result = null;
        engine.Initialize(r => result = r);

        var worker = new Thread(() => Journal.Complete<OrderStates>(true));
        worker.Start();
        worker.Join();
        // Here a plain frame has to carry the continuation; the test does not drain the queue
        // itself.
        Tick();

        Assert.True(result);
        Assert.Equal(World.MainThreadId, Journal.InitThreads[typeof(OrderHost)]);
    }

    [Fact]
    public void Initialize_AsyncServiceReportsTwice_SecondReportIsIgnored()
    {
        Journal.Modes[typeof(OrderStates)] = FakeMode.Pending;
        var engine = Engine<IOrderRoot>(typeof(OrderFacade));
        int calls = 0;
        engine.Initialize(_ => calls++);
        // Keeps the raw callback so that it can be called again after the chain has moved on.
        var report = Journal.PendingInit[typeof(OrderStates)];

        // The first report finishes the start: five services, one result. The repeated true must
        // not start anything twice, and the late false must not undo the success.
        report(true);
        report(true);
        report(false);

        Assert.Equal(1, calls);
        Assert.Equal(5, Inits().Length);
        Assert.True(engine.IsInitialized);
    }

    [Fact]
    public void Initialize_SecondCallWhileInitializing_OnlyWarnsAndNeverCallsBack()
    {
        Journal.Modes[typeof(OrderStates)] = FakeMode.Pending;
        var engine = Engine<IOrderRoot>(typeof(OrderFacade));
        engine.Initialize(_ => { });
        int secondCalls = 0;

        engine.Initialize(_ => secondCalls++);
        // Finishing the first start moves the engine from "in process" to "initialized", so the
        // next call is refused with the other warning.
        Journal.Complete<OrderStates>(true);
        engine.Initialize(_ => secondCalls++);

        Assert.Equal(0, secondCalls);
        Assert.Contains("Core is in process of initialization. Cannot Initialize it again until current initialization process fails or until it's deinitialized.", Lines(ConsoleLevel.Warning));
        Assert.Contains("Core is already initialized. Cannot initialize it again until it's deinitialized.", Lines(ConsoleLevel.Warning));
    }

    /// <summary>
    /// Each row is a separate run. PolicyLenient may fail without being listed and the start still
    /// succeeds. PolicyStrict ends the start after two services, unless it is listed as ignored, in
    /// which case all four are started. The last column includes the failing service itself,
    /// because the fakes log before failing.
    /// </summary>
    public static TheoryData<string, FakeMode, bool, bool, string[]> PolicyCases => new()
    {
        // failing service, how it fails, listed as ignored, start result, services started
        { "PolicyLenient", FakeMode.Fail, false, true, new[] { "PolicyFirst", "PolicyStrict", "PolicyLenient", "PolicyLast" } },
        { "PolicyStrict", FakeMode.Fail, false, false, new[] { "PolicyFirst", "PolicyStrict" } },
        { "PolicyStrict", FakeMode.Throw, false, false, new[] { "PolicyFirst", "PolicyStrict" } },
        { "PolicyStrict", FakeMode.Fail, true, true, new[] { "PolicyFirst", "PolicyStrict", "PolicyLenient", "PolicyLast" } },
        { "PolicyLast", FakeMode.Throw, false, false, new[] { "PolicyFirst", "PolicyStrict", "PolicyLenient", "PolicyLast" } },
    };

    [Theory]
    [MemberData(nameof(PolicyCases))]
    public void Initialize_FailingService_FollowsTheFailurePolicy(string failing, FakeMode mode, bool ignored, bool expected, string[] started)
    {
        // The row holds only a short name, so renaming a fake breaks the lookup: the null it then
        // returns is not accepted as a dictionary key.
        var failingType = typeof(PolicyFirst).Assembly.GetType("CoreTests.Services." + failing)!;
        Journal.Modes[failingType] = mode;
        // Doubled braces stand for single ones in an interpolated string. For PolicyStrict the
        // text is
        // {"servicesFacade":{"ignoredInitializationFailureTypes":["CoreTests.Services.PolicyStrict"]}}.
        PolicyFacade.Config = ConfigOf(ignored
            ? $"{{\"servicesFacade\":{{\"ignoredInitializationFailureTypes\":[\"{failingType.FullName}\"]}}}}"
            : "{}");
        var engine = Engine<IPolicyRoot>(typeof(PolicyFacade));
        bool? result = null;

        engine.Initialize(r => result = r);

        Assert.Equal(expected, result);
        Assert.Equal(started, Inits());
        Assert.False(engine.IsInitializing);
        Assert.Equal(expected, engine.IsInitialized);
        // Rows that succeed end here; what follows checks the rollback.
        if (expected) return;
        Assert.Contains($"Core initialization failed. Service that failed to initialize is '{failingType.FullName} - CoreTests.Services.I{failing}'", Lines(ConsoleLevel.Error));
        // What started before the failure is stopped in reverse, and nothing stays published.
        var stopped = Journal.Entries.Where(e => e.StartsWith("deinit:")).ToArray();
        // The failing service is left out because it never started. When PolicyLast fails, the
        // stops are PolicyLenient, PolicyStrict, PolicyFirst.
        var expectedStops = started.Where(s => s != failing).Reverse().Select(s => "deinit:" + s).ToArray();
        Assert.Equal(expectedStops, stopped);
        Assert.Null(PolicyFacade.First);
        Assert.Null(PolicyFacade.Strict);
        Assert.Null(PolicyFacade.Last);
        Assert.Null(engine.GetService<IPolicyFirst>());
    }

    [Fact]
    public void Initialize_AfterAFailedStart_RetryBuildsFreshInstancesAndSucceeds()
    {
        Journal.Modes[typeof(PolicyStrict)] = FakeMode.Fail;
        var engine = Engine<IPolicyRoot>(typeof(PolicyFacade));
        engine.Initialize(null);
        // With no mode set every fake succeeds, so the second attempt can get past PolicyStrict.
        Journal.Modes.Clear();
        bool? result = null;

        engine.Initialize(r => result = r);

        Assert.True(result);
        Assert.NotNull(PolicyFacade.Last);
        // The journal is not cleared between attempts, so this one stop comes from the rollback of
        // the first. A second would mean that the retry was rolled back too.
        Assert.Equal(1, Journal.Entries.Count(e => e == "deinit:PolicyFirst"));
    }

    [Fact]
    public void Initialize_RequiredServiceConfiguredWithUnknownType_LogsBothErrorsAndFails()
    {
        ReqFacade.Config = ConfigOf("{\"servicesFacade\":{\"servicesConfig\":{\"reqStates\":\"No.Such.StatesService\"}}}");
        var engine = Engine<IReqRoot>(typeof(ReqFacade));
        bool? result = null;

        engine.Initialize(r => result = r);

        Assert.False(result);
        var errors = Lines(ConsoleLevel.Error).ToList();
        Assert.Contains("The reflected type No.Such.StatesService was not found in Assembly. This might have happened because of namespace change. Please verify your 'Services Facade Config'", errors);
        Assert.Contains("Cannot Initialize Core. Services required by 'CoreTests.Services.ReqConsent - CoreTests.Services.IReqConsent' are not set up correctly."
                        + "\nMissing required services: 'CoreTests.Services.IReqStates'."
                        + "\nCheck Service Facade Config Node, install missing services or remove redundant implementations of services.", errors);
        // Requirements are checked before any service starts, so there is nothing to roll back.
        Assert.Empty(Inits());
        Assert.False(engine.IsInitializing);
    }

    /// <summary>
    /// Two candidates for a required service are an error; the engine does not settle the matter by
    /// picking one.
    /// </summary>
    [Fact]
    public void Initialize_RequiredServiceImplementedTwice_ListsBothImplementations()
    {
        var engine = Engine<IDupRoot>(typeof(DupFacade));
        bool? result = null;

        engine.Initialize(r => result = r);

        Assert.False(result);
        Assert.Contains("Cannot Initialize Core. Services required by 'CoreTests.Services.DupShop - CoreTests.Services.IDupShop' are not set up correctly."
                        + "\nRedundant implementations found of required service types:"
                        + "\n'CoreTests.Services.IDupStore': CoreTests.Services.DupStoreA', CoreTests.Services.DupStoreB"
                        + "\nCheck Service Facade Config Node, install missing services or remove redundant implementations of services.",
            Lines(ConsoleLevel.Error));
    }

    [Fact]
    public void Initialize_DependencyCycle_EndsWithFalseThrowsAndAllowsANewAttempt()
    {
        var engine = Engine<ICycleRoot>(typeof(CycleFacade));
        bool? result = null;

        // A cycle is reported twice over: the callback gets false and the caller gets an
        // exception. The other failed starts in this class report through the callback and do not
        // throw.
        var first = Assert.Throws<CoreInitializationException>(() => engine.Initialize(r => result = r));

        Assert.StartsWith("Core initialization failed. Cyclic dependency between services found. Details can be found in inner exception:\n'", first.Message);
        Assert.NotNull(first.InnerException);
        Assert.False(result);
        Assert.False(engine.IsInitializing);
        Assert.Empty(Inits());
        // Not refused as "in process": the next attempt runs (and meets the same cycle).
        Assert.Throws<CoreInitializationException>(() => engine.Initialize(null));
    }

    [Fact]
    public void Deinitialize_StartedServices_StopInReverseWaitingForAsyncOnesAndClearTheFacade()
    {
        // Makes OrderStates hold its stop callback, so the teardown has to wait in the middle.
        Journal.PendingDeinit.Add(typeof(OrderStates));
        var engine = Engine<IOrderRoot>(typeof(OrderFacade));
        engine.Initialize(null);
        // Removes the "init:" entries, so that the comparison below sees stops alone.
        Journal.Entries.Clear();
        int done = 0;

        engine.Deinitialize(true, () => done++);

        // The start order was Logger, States, Host, Metadata, Consent. The stops run backwards and
        // halt at States, so Logger is missing until the held callback is released.
        Assert.Equal(new[] { "deinit:OrderConsent", "deinit:OrderMetadata", "deinit:OrderHost", "deinit:OrderStates" }, Journal.Entries);
        Assert.Equal(0, done);
        Assert.True(engine.IsDeinitializing);

        Journal.CompleteStop<OrderStates>();

        Assert.Equal("deinit:OrderLogger", Journal.Entries.Last());
        Assert.Equal(1, done);
        Assert.False(engine.IsInitialized);
        Assert.Null(OrderFacade.Host);
        Assert.Null(OrderFacade.States);
        Assert.Null(engine.GetService<IOrderHost>());
    }

    [Fact]
    public void ShutDown_KeepingInstances_LeavesTheFacadePropertiesSet()
    {
        var engine = Engine<IOrderRoot>(typeof(OrderFacade));
        engine.Initialize(null);

        // With false the services are stopped but not unpublished; the test above passes true and
        // finds the properties null.
        engine.Deinitialize(false, null);

        Assert.NotNull(OrderFacade.Host);
        Assert.Same(OrderFacade.Host, engine.GetService<IOrderHost>());
        Assert.False(engine.IsInitialized);
    }

    [Fact]
    public void Deinitialize_WhileIdle_WarnsAndStillCallsBack()
    {
        var engine = Engine<IOrderRoot>(typeof(OrderFacade));
        int done = 0;

        // Unlike a refused Initialize, a refused Deinitialize still runs its callback, so code
        // waiting for the end is not left hanging.
        engine.Deinitialize(true, () => done++);

        Assert.Equal(1, done);
        Assert.Contains("Cannot start deinitialization process until Core is initialized.", Lines(ConsoleLevel.Warning));
        Assert.Null(engine.GetService<IOrderHost>());
    }

    [Fact]
    public void Constructor_FacadeWithoutConfig_IsRefused()
    {
        // Throws matches the exact exception type, so the null case below needs its own check
        // although ArgumentNullException derives from ArgumentException.
        var error = Assert.Throws<ArgumentException>(() => Engine<IOrderRoot>(typeof(NoConfigFacade)));
        Assert.Equal("Type 'NoConfigFacade' does not contain public static Config property and as such is not fit to be treated as 'Core' class.", error.Message);
        Assert.Throws<ArgumentNullException>(() => Engine<IOrderRoot>(null!));
    }
}
