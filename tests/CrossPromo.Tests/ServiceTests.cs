/*
 * Starts Core with different cross-promotion configurations and checks the service from outside:
 * which source and handlers it takes, what its queries answer when it is idle or could not start,
 * and how a click or impression passes from one handler to the next. Tests that need handler
 * doubles name them in the static CrossPromoService.HandlerTypes before StartCore, and the base
 * class clears it afterwards. The doubles note their calls in TestHandlers.Calls, so the order in
 * which they were asked can be compared exactly.
 */
using Tessivar.CrossPromo;
using Tessivar.CrossPromo.Vantle;
using Xunit;

namespace CrossPromo.Tests;

public class ServiceTests : CrossPromoTestBase
{
    static readonly AdUnit[] AllUnits = [AdUnit.EmbeddedSquare, AdUnit.Banner, AdUnit.Interstitial, AdUnit.Rewarded];

    [Fact]
    public void ShippedConfig_RegistersTheServiceUnderItsInterface_AndStaysIdleWithOneLine()
    {
        // The shipped configuration as the game reads it (copied beside the tests).
        StartCore(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Core", "config.json")));

        var service = Service;
        // One instance has to answer under both the class and the interface; two would each hold
        // their own queues.
        Assert.Same(service, Core.GetService<ICrossPromoService>());
        Assert.True(service.IsInitialized);
        Assert.IsType<VantleWaterfallSource>(service.WaterfallsSource);
        Assert.Single(Warnings, w => w.StartsWith("[vantle] No server address is set", StringComparison.Ordinal));

        // Runs some frames first, so that a request started late would still be seen.
        Settle(10);
        Assert.Empty(Server.Requests);
        Assert.All(AllUnits, unit => Assert.Null(service.GetAd(unit)));
        Assert.All(AllUnits, unit => Assert.False(service.IsAdAvailable(unit)));
        Assert.DoesNotContain(Errors, e => e.Contains("Cross-Promotion", StringComparison.Ordinal) || e.Contains("[vantle]", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row pairs the configured source name with the text that follows the fixed start of the
    /// error. A name that resolves to no type and a type of the wrong kind give the same message.
    /// </summary>
    public static TheoryData<string, string> BrokenSources => new()
    {
        { "", "The waterfall source is not set!" },
        { "Tessivar.CrossPromo.NoSuchSource", "The waterfall source instance type is not assignable to IWaterfallsSource!" },
        { typeof(NotASource).FullName!, "The waterfall source instance type is not assignable to IWaterfallsSource!" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void BrokenSource_IsLoggedOnce_NothingIsCreated_AndEveryQueryAnswersNothing(string sourceName, string error)
    {
        // Offers the service a usable click handler, so the empty ClickTargets below shows that
        // the failed start stopped before creating handlers, not that there were none to create.
        CrossPromoService.HandlerTypes = TestHandlers.Only(typeof(HighClick));
        StartCore(Config(crossPromo: $$"""{ "waterfallsSource": "{{sourceName}}" }"""));

        var service = Service;
        Assert.Single(Errors, e => e == "Could not initialize Cross-Promotion service. " + error);
        Assert.Equal(0, NotASource.Created); // the named type is checked before anything is constructed
        Assert.False(service.IsInitialized);
        Assert.Empty(service.ClickTargets);
        Assert.All(AllUnits, unit => Assert.Null(service.GetAd(unit)));
        Assert.All(AllUnits, unit => Assert.False(service.IsAdAvailable(unit)));
    }

    [Fact]
    public void NodeMissing_ReportsTheMissingSource()
    {
        // Renaming the key keeps the JSON valid but hides the node, which must end in the same
        // error as an empty source name. The service is still registered and answers null.
        StartCore(Config().Replace("\"CrossPromo\":", "\"NotCrossPromo\":"));
        Assert.Single(Errors, e => e == "Could not initialize Cross-Promotion service. The waterfall source is not set!");
        Assert.Null(Service.GetAd(AdUnit.Interstitial));
    }

    [Fact]
    public void Handlers_AreTheModulesOwn_InPriorityOrder()
    {
        StartCore(Config(crossPromo: """{ "waterfallsSource": "CrossPromo.Tests.ScriptedSource" }"""));
        var service = Service;
        // The doubles of this assembly implement the same interfaces and are not taken.
        Assert.Equal([typeof(RedirectAndOpenStoreClickTarget), typeof(DefaultClickTarget)], service.ClickTargets.Select(t => t.GetType()));
        Assert.Equal([typeof(DefaultImpressionTarget), typeof(VantleImpressionTarget)], service.ImpressionTargets.Select(t => t.GetType()));
        Assert.NotNull(ScriptedSource.Controllers);
        // Stopped here and not left to Dispose, where ResetStatics would set the counter back to
        // zero before it could be read.
        ForgetCore();
        Assert.Equal(1, ScriptedSource.Deinitialized);
    }

    [Fact]
    public void UnitQueries_RefuseWhatIsNoUnit()
    {
        StartCore(Config(crossPromo: """{ "waterfallsSource": "CrossPromo.Tests.ScriptedSource" }"""));
        var service = Service;

        // The cast gives a value that belongs to no unit, and both lookups must refuse it by
        // naming their argument.
        var outOfRange = Assert.Throws<ArgumentOutOfRangeException>(() => service.GetAdUnitController((AdUnit)7));
        Assert.Equal("adUnit", outOfRange.ParamName);
        Assert.Equal("adUnit", Assert.Throws<ArgumentOutOfRangeException>(() => service.GetAdUnitConfiguration((AdUnit)7)).ParamName);
        var unsupported = Assert.Throws<ArgumentException>(() => service.GetAd<TestAd>());
        // The whole message is compared, so the exception must not carry a parameter name, which
        // .NET would append to the text.
        Assert.Equal("Unsupported ad type: " + typeof(TestAd), unsupported.Message);
        // An empty placement is answered with false, unlike the invalid units above, which throw.
        Assert.False(service.IsAdAvailable(AdUnit.Banner, ""));
        Assert.Equal([AdUnit.Banner, AdUnit.EmbeddedSquare, AdUnit.Interstitial, AdUnit.Rewarded],
            new[] { typeof(Banner), typeof(EmbeddedSquare), typeof(Interstitial), typeof(Rewarded) }.Select(CrossPromoService.ConvertTypeToAdUnit));
        // The configuration of this test has no node for embedded squares, so 2 is the default.
        Assert.Equal(2, service.GetAdUnitConfiguration(AdUnit.EmbeddedSquare)!.adsDownloadedInAdvance);
    }

    /// <summary>
    /// Implements IAd but is none of the four ad types that map to a unit. The empty accessors
    /// satisfy the interface without storing subscribers.
    /// </summary>
    sealed class TestAd : IAd
    {
        public event Action? Shown { add { } remove { } }
        public event Action? Hidden { add { } remove { } }
        public event Action? ShowFailed { add { } remove { } }
        public event Action? Clicked { add { } remove { } }
        public void Show() { }
        public void Click() { }
        public void Hide() { }
        public void Destroy() { }
        public void Impress() { }
    }

    /// <summary>
    /// Each row holds the handlers offered, the calls expected in order, and the start of the
    /// expected warning, or null for none. The first row lists the low handler before the high one,
    /// so the result must come from priority and not from the order given.
    /// </summary>
    public static TheoryData<Type[], string[], string?> ClickDispatches => new()
    {
        // Two handlers that both take it: only the higher one is asked.
        { [typeof(LowClick), typeof(HighClick)], ["high com.example.promo1"], null },
        // A handler that throws, from its call or from its task, is logged and the next one is asked.
        { [typeof(ThrowingClick), typeof(FaultingClick), typeof(LowClick)], ["throwing", "faulting", "low com.example.promo1"], "[cp] Error when processing click.\n" },
        // Nobody takes it.
        { [typeof(DecliningClick)], ["declining"], "[cp] Could not find suitable target for invoking click!" },
    };

    [Theory]
    [MemberData(nameof(ClickDispatches))]
    public void ClickDispatch_AsksByPriorityUntilOneTakesIt(Type[] handlers, string[] asked, string? warning)
    {
        CrossPromoService.HandlerTypes = TestHandlers.Only(handlers);
        StartCore(Config(crossPromo: """{ "waterfallsSource": "CrossPromo.Tests.ScriptedSource" }"""));

        // Complete rethrows the task's exception, so this line also shows that a failing handler
        // doesn't make the whole dispatch fail.
        Complete(Service.ExecuteClickAsync(AdUnit.Banner, new DisplayedAdInfo { promotedAppId = "com.example.promo1" }));

        Assert.Equal(asked, TestHandlers.Calls);
        if (warning is null) Assert.DoesNotContain(Warnings, w => w.StartsWith("[cp]", StringComparison.Ordinal));
        else Assert.Contains(Warnings, w => w.StartsWith(warning, StringComparison.Ordinal));
        // A handler's failure is logged as a warning and must not appear among the errors.
        Assert.DoesNotContain(Errors, e => e.StartsWith("[cp]", StringComparison.Ordinal));
    }

    [Fact]
    public void ImpressionDispatch_OfAPlacementWithoutQueue_StillReachesTheHandlers_PastAThrowingOne()
    {
        CrossPromoService.HandlerTypes = TestHandlers.Only(typeof(ThrowingImpression), typeof(HighImpression), typeof(DecliningImpression));
        StartCore(Config(crossPromo: """{ "waterfallsSource": "CrossPromo.Tests.ScriptedSource" }"""));

        // No delivery was made, so "nowhere" has no queue to move on, yet the impression must
        // still be handed out. The throwing handler is logged and passed over, and HighImpression
        // then takes it, which is why the warning about a missing target stays away.
        Complete(Service.DispatchImpressionAsync(AdUnit.Interstitial, new DisplayedAdInfo { placementIdentifier = "nowhere", promotedAppId = "p" }));

        Assert.Equal(["throwing impression", "impression Interstitial nowhere p"], TestHandlers.Calls);
        Assert.Contains(Warnings, w => w.StartsWith("[cp] Error when processing impression.\n", StringComparison.Ordinal));
        Assert.DoesNotContain(Warnings, w => w.StartsWith("[cp] Could not find suitable target for impression!", StringComparison.Ordinal));
    }
}
