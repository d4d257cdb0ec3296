/*
 * Drives the SDK's static facade from start to teardown in a headless world and checks what
 * callers can see: callbacks, events, published services and console text. The facade is
 * process-wide, so the base class resets it around each test. A test that needs other settings
 * calls UseConfig before Facade.Initialize, and type names inside that JSON bring in the fakes
 * from this namespace. Those fakes record into static fields that the base class leaves alone, so
 * each test first sets up the ones it reads.
 */
extern alias sdk;
using Engine;
using Tessivar;
using Tessivar.FilteredLoggerConfigurator;
using Tessivar.Hosting;
using Tessivar.Initialization;
using Tessivar.Utility;
using Xunit;
using Facade = sdk::Core;

namespace CoreTests.Services;

/// <summary>The SDK's own facade with the services this assembly set has, on the shipped configuration.</summary>
public sealed class CoreFacadeTests : CoreTestBase
{
    const string NotFound = "The reflected type {0} was not found in Assembly. This might have happened because of namespace change. Please verify your 'Services Facade Config'";

    /// <summary>The default types that have no implementation anywhere in this system.</summary>
    static readonly string[] AbsentEverywhere =
    {
        "Tessivar.Data.DataService", "Tessivar.Advertisements.AdvertsService", "Tessivar.Audio.AudioService",
        "Tessivar.TestPlugins.TestPluginsService", "PlovikStore.StoreService", "Tessivar.UI.UIService",
    };

    [Fact]
    public void Initialize_ShippedConfig_StartsTheCoreServicesInOrderAndReportsOnlyAbsentTypes()
    {
        var events = new List<string>();
        Facade.WillInitialize += () => events.Add("will");
        Facade.InitializationSucceeded += () => events.Add("succeeded");
        Facade.InitializationFailed += () => events.Add("failed");
        // Starting from null separates a callback that was never made from one that reported
        // false; Assert.True and Assert.False both reject null.
        bool? result = null;

        Facade.Initialize(r => result = r);

        Assert.True(result);
        Assert.Equal(new[] { "will", "succeeded" }, events);
        Assert.True(Facade.IsInitialized);
        Assert.IsType<LoggerConfiguratorService>(Facade.LoggerConfigurator);
        Assert.IsType<HostObjectService>(Facade.HostObject);
        Assert.NotNull(Facade.Input);
        Assert.NotNull(Objects.Find(HostObjectService.HostObjectName));
        Assert.NotNull(Objects.Find("Event System")); // "inputConfig" asks for it

        var started = Console.Texts().Where(t => t.StartsWith("Initialize service of type '")).ToList();
        // Equal compares position by position, so the array fixes the start order as well as the
        // set: logger, host object, input. The filter on the right drops services whose names lie
        // outside the SDK's namespace.
        Assert.Equal(new[]
        {
            "Initialize service of type 'Tessivar.FilteredLoggerConfigurator.LoggerConfiguratorService - Tessivar.Logging.ILoggerConfiguratorService'",
            "Initialize service of type 'Tessivar.Hosting.HostObjectService - Tessivar.Hosting.IHostObjectService'",
            "Initialize service of type 'Tessivar.Input.InputService - Tessivar.Input.IInputService'",
        }, started.Where(s => s.Contains("Tessivar.")));

        var errors = Lines(ConsoleLevel.Error).ToList();
        // This overload of Single wants exactly one line equal to the text, so a type reported
        // twice fails just like one that is not reported.
        foreach (var name in AbsentEverywhere) Assert.Single(errors, string.Format(NotFound, name));
        Assert.Equal(errors.Count, errors.Distinct().Count()); // the Locale alias is not a second key
        // The list above is a lower bound: other missing types may be reported too, but an error
        // of a different kind fails here.
        Assert.All(errors, e => Assert.StartsWith("The reflected type ", e));
        Assert.Same(Facade.HostObject, Facade.GetService<IHostObjectService>());
        Assert.Null(Facade.UI);
        Assert.Null(Facade.Plugins);
    }

    [Fact]
    public void Deinitialize_AfterTheStart_StopsEverythingAndClearsTheFacade()
    {
        Facade.Initialize();
        // Taken before the teardown, so the last check looks at this same scene whatever the
        // facade returns afterwards.
        var scenes = Facade.Scene;
        new GameObject("sdk object").Transform.SetParent(null);
        int done = 0;
        // The event and the callback below share one counter, each adding 1, hence the expected 2.
        Facade.Deinitialized += () => done++;

        Facade.Deinitialize(() => done++);
        Tick();

        Assert.Equal(2, done);
        Assert.False(Facade.IsInitialized);
        Assert.Null(Facade.HostObject);
        Assert.Null(Facade.LoggerConfigurator);
        Assert.Null(Facade.GetService<IHostObjectService>());
        Assert.Null(Objects.Find(HostObjectService.HostObjectName));
        Assert.Null(Objects.Find("Event System"));
        Assert.True(scenes.IsLoaded);
    }

    /// <summary>
    /// IsInitialized and the published instances are separate facts: after ShutDown(false) the
    /// first is false while HostObject is still set, so a non-null service does not prove that the
    /// core is running.
    /// </summary>
    [Fact]
    public void ShutDown_KeepingInstances_LeavesThemPublished()
    {
        Facade.Initialize();

        Facade.ShutDown(false);

        Assert.False(Facade.IsInitialized);
        Assert.False(Facade.IsShuttingDown);
        Assert.NotNull(Facade.HostObject);
        Assert.Same(Facade.HostObject, Facade.GetService<IHostObjectService>());
    }

    [Fact]
    public void Initialize_SecondCall_WarnsAndNeverCallsBack()
    {
        // Asking for a service before the first start gives null and does not throw.
        Assert.Null(Facade.GetService<IHostObjectService>());
        Facade.Initialize();
        int calls = 0;

        // The refused call drops its callback, so code that waits for it would wait forever; the
        // warning is the one signal.
        Facade.Initialize(_ => calls++);

        Assert.Equal(0, calls);
        Assert.Contains("Core is already initialized. Cannot initialize it again until it's deinitialized.", Lines(ConsoleLevel.Warning));
    }

    [Fact]
    public void Initialize_CallerCallbackThrowsAfterASuccessfulStart_IsLoggedAsTheCallbacksException()
    {
        // Initialize has to return normally although the callback throws; an escaping exception
        // would end the test on this line.
        Facade.Initialize(_ => throw new InvalidOperationException("the caller's own fault"));

        Assert.True(Facade.IsInitialized);
        var error = Assert.Single(Lines(ConsoleLevel.Error), e => e.Contains("the caller's own fault"));
        Assert.StartsWith("The callback of the Core initialization (finished with success) threw:", error);
        Assert.DoesNotContain(Lines(ConsoleLevel.Error), e => e.Contains("Core initialization failed"));
    }

    [Fact]
    public void Initialize_CorruptConfiguration_FailsWithTheEventAndAllowsARetry()
    {
        // The text stops after the colon, so it cannot be parsed as JSON.
        UseConfig("{\"servicesFacade\":");
        int failed = 0;
        Facade.InitializationFailed += () => failed++;
        bool? result = null;

        Facade.Initialize(r => result = r);

        Assert.False(result);
        Assert.Equal(1, failed);
        Assert.False(Facade.IsInitializing);

        // UseConfig also empties the configuration cache, so the retry reads the new text. An
        // empty object is enough for a successful start.
        UseConfig("{}");
        Facade.Initialize(r => result = r);
        Assert.True(result);
    }

    [Fact]
    public void Initialize_ConfiguredTypeThatIsNotTheService_IsRefusedBeforeItIsCreated()
    {
        UseConfig("{\"servicesFacade\":{\"servicesConfig\":{\"hostObjectServiceType\":\"CoreTests.Services.ConstructionSpy\"}}}");
        ConstructionSpy.Created = 0;
        bool? result = null;

        Facade.Initialize(r => result = r);

        Assert.Equal(0, ConstructionSpy.Created);
        Assert.Null(Facade.HostObject);
        // The message may be logged with a prefix saying that the exception was not thrown.
        // Stripping it leaves the bare text for an exact comparison.
        Assert.Contains("'CoreTests.Services.ConstructionSpy' is not an implementation of 'Tessivar.Hosting.IHostObjectService'. Invalid 'Services Facade Config'.",
            Lines(ConsoleLevel.Error).Select(l => l.Replace("Exception has not been thrown! System.InvalidCastException: ", "")));
        Assert.True(result); // no other service requires the host object here
    }

    [Fact]
    public void Initialize_ThrowingDiagnosticsAndAWrongType_EndsTheStartWithFalseInsteadOfHanging()
    {
        // The same wrong type as in the test above, but with throwExceptions on the result turns
        // from true to false. The setting is given as an upper-case string, not a JSON boolean,
        // and still takes effect.
        UseConfig("{\"diagnostics\":{\"throwExceptions\":\"TRUE\"},\"servicesFacade\":{\"servicesConfig\":{\"hostObjectServiceType\":\"CoreTests.Services.ConstructionSpy\"}}}");
        bool? result = null;

        Facade.Initialize(r => result = r);

        Assert.False(result);
        Assert.False(Facade.IsInitializing);
        Assert.Null(Facade.LoggerConfigurator);
        Assert.Contains(Lines(ConsoleLevel.Error), l => l.StartsWith("Core initialization failed with an exception:"));
    }

    [Fact]
    public void Initialize_WaitForRemoteConfigWithTheDefaultHandler_StartsAtOnce()
    {
        UseConfig("{\"servicesFacade\":{\"waitForRemoteConfig\":true},\"PluginsRemoteHandlerConfig\":{\"coreDiffKey\":\"core_patch\"}}");
        bool? result = null;

        // The result is read straight after the call with no Tick, so a start that really waited
        // would leave it null and fail.
        Facade.Initialize(r => result = r);

        Assert.True(result);
        Assert.IsType<PluginsRemoteConfigHandler>(Facade.RemoteConfigHandler);
    }

    [Fact]
    public void StateMachine_StartsAfterTheServicesAndShutsDownBeforeTheSceneAndTheServices()
    {
        UseConfig("{\"servicesFacade\":{\"servicesConfig\":{\"stateServiceType\":\"CoreTests.Services.FakeStateService\"}}}");
        FakeStateService.Calls.Clear();
        // Makes the fake keep the shutdown callback instead of running it, which lets the test
        // look at the facade halfway through the teardown.
        FakeStateService.HoldShutDown = true;
        int succeeded = 0;
        // The event writes into the fake's own list, so one comparison proves that it comes after
        // "startup".
        Facade.InitializationSucceeded += () => { succeeded++; FakeStateService.Calls.Add("succeeded event"); };

        Facade.Initialize();
        Assert.Equal(new[] { "initialize", "startup", "succeeded event" }, FakeStateService.Calls);
        Facade.RequestBack();
        Assert.Equal("back", FakeStateService.Calls.Last());

        // Created before the core scene becomes active, so it belongs to another scene and must
        // outlive the teardown.
        var sdkObject = new GameObject("sdk object");
        var coreScene = Facade.Scene;
        // New objects go to the active scene, which makes the next one part of the core scene and
        // so subject to its teardown.
        World.Scenes.SetActive(coreScene);
        var inCore = new GameObject("in core");
        Facade.Deinitialize();
        Tick();

        // Nothing is torn down until the state machine has shut down.
        Assert.Equal("shutdown", FakeStateService.Calls.Last());
        Assert.True(Facade.IsDeinitializing);
        Assert.True(inCore.IsAlive());
        Assert.NotNull(Facade.HostObject);

        // Runs the held callback, as a state machine would on finishing; the Tick after it lets
        // the rest of the teardown happen.
        FakeStateService.PendingShutDown!();
        Tick();

        Assert.False(inCore.IsAlive());
        Assert.True(sdkObject.IsAlive());
        Assert.Equal("deinitialize", FakeStateService.Calls.Last());
        Assert.Null(Facade.States);
        Assert.False(Facade.IsDeinitializing);
        Assert.Equal(1, succeeded);
    }

    [Fact]
    public void RemoteConfigHandler_WithAPluginsService_AppliesTheRemotePatchAfterTheStart()
    {
        UseConfig("{\"x\":0,\"PluginsRemoteHandlerConfig\":{\"coreDiffKey\":\"core_patch\"},"
                  + "\"servicesFacade\":{\"servicesConfig\":{\"pluginsServiceType\":\"CoreTests.Services.FakePluginsService\"}}}");
        // The key equals coreDiffKey in the configuration above. The patch replaces x, so the
        // value read after the start goes from 0 to 1.
        FakePluginsService.RemoteValues["core_patch"] = "{\"x\":1}";
        FakePluginsService.Events.Clear();

        Facade.Initialize();

        Assert.IsType<FakePluginsService>(Facade.Plugins);
        Assert.Equal("1", Facade.Config!.GetProperty("x")!.Value);
        // This test build records no digest for its text, so the mismatch is reported.
        Assert.Equal(new[] { "core_config_hash_mismatch" }, FakePluginsService.Events);
    }

    [Fact]
    public void RequestBack_WithoutUiOrStates_DoesNothing()
    {
        Facade.Initialize();
        Facade.RequestBack();
        Assert.Null(Facade.States);
    }
}

/// <summary>Counts constructions: a configured name must be checked before anything is built.</summary>
public sealed class ConstructionSpy
{
    /// <summary>
    /// Static because the tests never hold an instance. The class implements no service interface,
    /// which is why a configuration naming it is refused.
    /// </summary>
    public static int Created;
    public ConstructionSpy() => Created++;
}
