/*
 * Checks the attribution and social clients, which are called directly from C# and not through
 * Java handles. For attribution, a scripted setting decides the conversion, StartSdk sets it off,
 * and the answer reaches a component on a named game object once the Java work is done and a frame
 * has run. For the social client, initialisation completes through frames alone. Both leave
 * journals and lines in the events file, which the tests read back, so settings must be set before
 * the call they shape.
 */
using Engine;

namespace Platform.Tests;

/// <summary>
/// Stands in for the game's provider component. Init is given the name of the game object and no
/// reference to this component, so the messages depend on that name and on the method names here;
/// renaming either would leave Heard empty.
/// </summary>
public sealed class AttributionReceiver : Component
{
    /// <summary>
    /// Keeps arrival order and repeats, so a message delivered twice is visible as a second entry.
    /// </summary>
    public readonly List<(string Method, string? Argument)> Heard = new();
    public void onConversionDataSuccess(string? data) => Heard.Add((nameof(onConversionDataSuccess), data));
    public void onConversionDataFail(string? error) => Heard.Add((nameof(onConversionDataFail), error));
}

public class AttributionClientTests : StandInTestBase
{
    readonly AttributionReceiver receiver;

    public AttributionClientTests()
    {
        // The object name must equal the last argument passed to Init in the helper below.
        receiver = new GameObject("AppsFlyerProvider").AddComponent<AttributionReceiver>();
        // Without a delay the answer is ready as soon as the Java work has finished, so the tests
        // need not wait for real time.
        S.Settings.AttributionDelaySeconds = 0;
    }

    (string Method, string? Argument)? StartAndAwait()
    {
        AttributionClient.Init("secret-dev-key", "id123", "AppsFlyerProvider");
        AttributionClient.StartSdk();
        AttributionClient.AdRevenue.Start();
        // The order matters: the answer is first produced by the Java work and then delivered by a
        // frame. A frame run earlier could find nothing to deliver.
        WaitJava();
        Tick();
        // Null means that nothing arrived. Single throws when there is more than one message, so
        // tests using this helper also check that the answer comes once.
        return receiver.Heard.Count == 0 ? null : receiver.Heard.Single();
    }

    [Fact]
    public void Default_OrganicConversionArrivesAsAnEngineMessage_TheDevKeyIsNeverKeptOrLogged()
    {
        var heard = StartAndAwait();
        Assert.Equal(("onConversionDataSuccess", """{"af_status":"Organic"}"""), heard);
        Assert.Equal("Organic", AttributionClient.CallbackStringToDictionary(heard!.Value.Argument!)["af_status"]);
        Assert.Equal(["Init", "StartSdk", "AdRevenue.Start"], S.Attribution.Journal.Calls.Select(c => c.Method));
        // Arguments that are not strings become null through the cast and so cannot match; the
        // check covers the arguments of all recorded calls, Init included.
        Assert.DoesNotContain(S.Attribution.Journal.Calls.SelectMany(c => c.Args), a => a as string == "secret-dev-key");
        Assert.DoesNotContain(Console.Entries, e => e.Text.Contains("secret-dev-key"));
    }

    [Theory]
    [InlineData(AttributionConversion.NonOrganic, "onConversionDataSuccess", "Non-organic")]
    [InlineData(AttributionConversion.NoStatus, "onConversionDataSuccess", null)]
    [InlineData(AttributionConversion.Fail, "onConversionDataFail", null)]
    public void Scripted_Conversions_ReachTheProvider(AttributionConversion script, string method, string? status)
    {
        S.Settings.AttributionConversion = script;
        var heard = StartAndAwait()!.Value;
        Assert.Equal(method, heard.Method);
        // The failure argument is the bare word error and not JSON, so the test has to return
        // before the parsing below.
        if (script == AttributionConversion.Fail)
        {
            Assert.Equal("error", heard.Argument);
            return;
        }
        var data = AttributionClient.CallbackStringToDictionary(heard.Argument!);
        // A missing key and a null value both give null here, which is what the NoStatus row
        // expects.
        Assert.Equal(status, data.GetValueOrDefault("af_status"));
        if (status is not null) Assert.Equal(("desktop_network", "desktop_campaign"), (data["media_source"], data["campaign"]));
    }

    [Fact]
    public void Scripted_BadJsonAndSilence()
    {
        S.Settings.AttributionConversion = AttributionConversion.BadJson;
        // The message is delivered although its text cannot be parsed; the error appears when the
        // receiver parses it.
        var heard = StartAndAwait()!.Value;
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => AttributionClient.CallbackStringToDictionary(heard.Argument!));

        RestartApp();
        receiver.Heard.Clear();
        // The restart begins a new run of the app, so the test creates the receiver object again
        // and sets its script and delay again.
        new GameObject("AppsFlyerProvider").AddComponent<AttributionReceiver>();
        S.Settings.AttributionConversion = AttributionConversion.Silent;
        S.Settings.AttributionDelaySeconds = 0;
        AttributionClient.Init("k", "", "AppsFlyerProvider");
        AttributionClient.StartSdk();
        WaitJava();
        // Silence can only be shown by waiting, so three frames run where one is enough for a real
        // answer.
        Tick(3);
        Assert.Empty(Objects.Find("AppsFlyerProvider")!.GetComponent<AttributionReceiver>()!.Heard);
    }

    /// <summary>
    /// Whole numbers become long, fractions double, and nested objects and arrays become
    /// dictionaries and lists. A null value keeps its key. The root must be an object, so "[1]" is
    /// refused with the same kind of exception as broken JSON.
    /// </summary>
    [Fact]
    public void CallbackStringToDictionary_KeepsTypesAndNesting()
    {
        var d = AttributionClient.CallbackStringToDictionary("""{"a":"x","n":3,"f":1.5,"b":true,"z":null,"o":{"k":[1,"y"]}}""");
        Assert.Equal("x", d["a"]);
        Assert.Equal(3L, d["n"]);
        Assert.Equal(1.5, d["f"]);
        Assert.Equal(true, d["b"]);
        Assert.Null(d["z"]);
        Assert.Equal(new List<object?> { 1L, "y" }, ((Dictionary<string, object?>)d["o"]!)["k"]);
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => AttributionClient.CallbackStringToDictionary("[1]"));
    }

    [Fact]
    public void Id_IsStable_RevenueGoesToTheEventsFile_StoreOpensThroughTheShell()
    {
        string id = AttributionClient.GetAppsFlyerId();
        Assert.Matches(@"^\d+-\d{19}$", id);
        AttributionClient.LogAdRevenue("ironSource", "ironSource", "USD", 0.001,
            new Dictionary<string, string> { ["ad_format"] = "rewarded_video", ["ad_unit_name"] = "rewarded" });
        AttributionClient.AttributeAndOpenStore("com.orvalla.other", "cp", null);

        // Single also proves that reading the id and opening the store write no line to the events
        // file.
        var line = (Dictionary<string, object?>)EngineJson.Parse(File.ReadAllLines(S.Files.AnalyticsLog).Single())!;
        Assert.Equal(("attribution_ad_revenue", 0.001), ((string)line["kind"]!, (double)line["revenue"]!));
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.orvalla.other"], World.ShellState.Opened);

        // The same id after a restart means that it is kept outside the memory of the run.
        RestartApp();
        Assert.Equal(id, AttributionClient.GetAppsFlyerId());
    }
}

public class SocialClientTests : StandInTestBase
{
    [Fact]
    public void Init_CompletesOnTheMainThreadInALaterFrame()
    {
        // Managed thread ids are positive, so -1 cannot pass for the main thread if the callback
        // never runs.
        int calledOn = -1;
        SocialClient.Init("123456", onInitComplete: () => calledOn = Environment.CurrentManagedThreadId);
        Assert.False(SocialClient.IsInitialized);
        Tick();
        // One frame is not enough: the flag is still false after the first and turns true in the
        // second.
        Assert.False(SocialClient.IsInitialized);
        Tick();
        Assert.True(SocialClient.IsInitialized);
        Assert.Equal(World.MainThreadId, calledOn);
    }

    [Fact]
    public void Init_WithoutAppIdOrScriptedNeverCompletes()
    {
        SocialClient.Init("");
        // Five frames are well past the two that a normal initialisation takes, so a late
        // completion would be caught.
        Tick(5);
        Assert.False(SocialClient.IsInitialized);
        Assert.Contains(Console.Entries, e => e.Level == ConsoleLevel.Error && e.Text.Contains("no app id"));

        // The app id is valid this time, so the setting alone keeps the client from completing.
        S.Settings.SocialInitCompletes = false;
        SocialClient.Init("123456");
        Tick(5);
        Assert.False(SocialClient.IsInitialized);
    }

    [Fact]
    public void TrackingOptionsAndPurchases_AreRecorded()
    {
        SocialClient.SetAdvertiserTrackingEnabled(true);
        SocialClient.SetDataProcessingOptions([]);
        SocialClient.SetAudienceNetworkDataProcessingOptions([], 0, 0);
        SocialClient.LogPurchase(0.5f, "USD", new Dictionary<string, object> { ["ad_platform"] = "ironSource" });

        Assert.True(S.Social.AdvertiserTrackingEnabled);
        Assert.Equal(["SetAdvertiserTrackingEnabled", "SetDataProcessingOptions", "SetAudienceNetworkDataProcessingOptions", "LogPurchase"],
            S.Social.Journal.Calls.Select(c => c.Method));
        // The first argument is the options array; skipping it leaves the two zeros for
        // comparison.
        Assert.Equal([0, 0], S.Social.Journal.Of("SetAudienceNetworkDataProcessingOptions")[0].Args.Skip(1));
        Assert.Contains("\"social_purchase\"", File.ReadAllText(S.Files.AnalyticsLog));
    }
}
