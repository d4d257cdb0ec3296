using Engine;
using Orvalla.Pelora;
using Platform;
using Tessivar.Firebase;
using Tessivar.Privacy;

namespace Ads.Tests;

/// <summary>The attribution provider over the desktop stand-in: its start, its metadata, and what conversion data becomes.</summary>
public sealed class AttributionTests : AdsTestBase
{
    /// <summary>
    /// The analytics instance id is awaited before consent is answered, because granting consent
    /// starts the provider and the id is expected as its customer id. The exception turns a missing
    /// provider into a clear failure instead of a null reference later in the test.
    /// </summary>
    AppsFlyerProvider StartAttribution()
    {
        StartCoreAndLayer();
        RunUntilSettled("the analytics instance id arrives", () => Service<IFirebaseService>().AppInstanceId is not null);
        AnswerConsent(ConsentStatus.Granted, ConsentStatus.Granted);
        return PLSDK.Instance!.AttributionProvider ?? throw new Xunit.Sdk.XunitException("attribution did not start");
    }

    /// <summary>
    /// Null in a string column means the value must be absent. Fail and Silent both report
    /// "unknown" yet save no ad source, so the placeholder never reaches the preferences. BadJson
    /// leaves even the user property unset, and it counts as relayed to nobody.
    /// </summary>
    public static TheoryData<AttributionConversion, string?, string?, string?, bool> Conversions => new()
    {
        // answer, "ad_network", saved ad source, "campaign", facade hears the data
        { AttributionConversion.Organic, "organic", "organic", null, true },
        { AttributionConversion.NonOrganic, "abc", "abc", "spring", true },
        { AttributionConversion.NoStatus, null, null, null, true },
        { AttributionConversion.Fail, "unknown", null, null, false },
        { AttributionConversion.BadJson, null, null, null, false },
        { AttributionConversion.Silent, "unknown", null, null, false },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ConversionData_BecomesTheAdNetworkTheSavedAdSourceAndTheCampaign(
        AttributionConversion answer, string? adNetwork, string? adSource, string? campaign, bool dataRelayed)
    {
        S.Settings.AttributionConversion = answer;
        S.Settings.AttributionMediaSource = "abc";
        S.Settings.AttributionCampaign = "spring";
        // Listening begins before the start, so an event raised while the layer comes up is
        // counted too.
        ListenToFacade();
        var provider = StartAttribution();
        int released = 0;
        provider.ReceivedConversionData += () => released++;

        // The Silent row ends only through the provider's ten-second time-out, so the default of
        // 120 frames would give up too early.
        RunUntilSettled("the conversion answer", () => provider.HasConversionData, maxFrames: 700);
        Settle(2);

        Assert.Equal(adNetwork, UserProperty("ad_network"));
        // The key is checked first so that a missing entry compares as null rather than as the
        // preference store's default value.
        Assert.Equal(adSource, Prefs.HasKey(AppsFlyerProvider.AdSourceKey) ? Prefs.GetString(AppsFlyerProvider.AdSourceKey) : null);
        Assert.Equal(campaign, UserProperty("campaign"));
        // The provider's own event fires once in every row, failures and silence included, so code
        // waiting for it is always released. The facade's event is narrower and skips Fail,
        // BadJson and Silent.
        Assert.Equal(1, released);
        Assert.Equal(dataRelayed ? 1 : 0, Heard.Count(h => h == "ReceivedConversionData"));
        Assert.Equal(answer == AttributionConversion.BadJson, Warnings.Any(w => w.StartsWith("AppsFlyerProvider :: onConversionDataSuccess :: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Silence_IsATimeOutAfterTenSeconds_AndLateDataStillCounts()
    {
        S.Settings.AttributionConversion = AttributionConversion.Silent;
        var provider = StartAttribution();
        // The clock is read only after the helper returns, when the provider is already running,
        // so the measured wait can fall slightly short of the limit. The range below allows 0.05 s
        // for that and 0.1 s above for frames.
        double startedAt = World.Time.RealTimeD;

        RunUntilSettled("the time-out", () => provider.HasConversionData, maxFrames: 700);
        Assert.InRange(World.Time.RealTimeD - startedAt, AppsFlyerProvider.ConversionTimeoutSeconds - 0.05, AppsFlyerProvider.ConversionTimeoutSeconds + 0.1);
        Assert.Equal("unknown", UserProperty("ad_network"));

        // The wait is already over here, so this shows that a late answer still replaces
        // "unknown". UserProperty returns the last value recorded under the name.
        S.Attribution.Callback("onConversionDataSuccess", """{"af_status":"Non-organic","media_source":"late_network"}""");
        Settle(2);
        Assert.Equal("late_network", UserProperty("ad_network"));
    }

    [Fact]
    public void Start_UsesTheDevKey_TheAnalyticsIdAsCustomerId_AndSendsTheSdkVersionsAtEveryCoreStart()
    {
        var provider = StartAttribution();

        var init = S.Attribution.Journal.Of(nameof(AttributionClient.Init)).Single();
        // The journal holds the text "(dev key)" in the key's place, so this line checks the app
        // id and the object name, not the key itself.
        Assert.Equal(["(dev key)", "org.example.adstests", "AppsFlyerProvider"], init.Args);
        Assert.Equal(S.Analytics.AppInstanceId, S.Attribution.Journal.Of(nameof(AttributionClient.SetCustomerUserId)).Single().Args[0]);
        Assert.Single(S.Attribution.Journal.Of("AdRevenue.Start"));
        Assert.Contains("START APPS FLYER INITIALIZE ", Infos);
        Assert.Contains("END APPS FLYER INITIALIZE ", Infos);

        // Single also proves that one core start sends the metadata once, the baseline for the
        // count of two below. Apart from "med", which follows a constant, the expected versions
        // are literals and must change together with what the layer sends.
        var data = (Dictionary<string, string>)S.Attribution.Journal.Of(nameof(AttributionClient.SetAdditionalData)).Single().Args[0]!;
        Assert.Equal("1.41.2 IS", data["plsdk"]);
        Assert.Equal(",,", data["iap"]);
        Assert.Equal("2.1.12.0,1.4.0.0", data["cp"]);
        Assert.Equal("1.41.2.0", data["ads"]);
        Assert.Equal(MediationClient.PluginVersion, data["med"]);

        bool restarted = false;
        // Initialize is nested in the Deinitialize callback so that the new start begins only once
        // the core has stopped. A failed start leaves the flag false, and the wait then fails the
        // test.
        Core.Deinitialize(() => Core.Initialize(ok => restarted = ok));
        RunUntilSettled("the core starts again", () => restarted, 300);
        Assert.Equal(2, S.Attribution.Journal.Of(nameof(AttributionClient.SetAdditionalData)).Count);
        Assert.NotNull(provider);
    }

    [Fact]
    public void ReceiptValidation_IsAnnounced_AndReleaseBuildsLogOnlyTheSizeOfTheReceipt()
    {
        var provider = StartAttribution();
        int validated = 0, failed = 0;
        // Named local functions let the finally block remove the same handlers. The events are
        // static, so handlers left behind would outlive this test.
        void Validated() => validated++;
        void Failed() => failed++;
        AppsFlyerProvider.PurchaseValidateSuccess += Validated;
        AppsFlyerProvider.PurchaseValidateFail += Failed;
        try
        {
            S.Attribution.Callback("didFinishValidateReceipt", "purchase-token-abc123");
            S.Attribution.Callback("didFinishValidateReceiptWithError", "expired");
            S.Attribution.Callback("onAppOpenAttribution", """{"click_id":"c-42"}""");
            Tick(2);

            Assert.Equal((1, 1), (validated, failed));
            Assert.DoesNotContain("purchase-token-abc123", ConsoleText);
            Assert.DoesNotContain("c-42", ConsoleText);
            // "purchase-token-abc123" has 21 characters, so the log gives its length only, whereas
            // the error text on the next line is logged in full.
            Assert.Contains("didFinishValidateReceipt: (21 characters)", Infos);
            Assert.Contains("didFinishValidateReceiptWithError: expired", Infos);
            Assert.NotNull(provider);
        }
        finally
        {
            AppsFlyerProvider.PurchaseValidateSuccess -= Validated;
            AppsFlyerProvider.PurchaseValidateFail -= Failed;
        }
    }
}
