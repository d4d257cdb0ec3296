/*
 * Drives the click and impression targets and the installed-app filter directly, mostly without
 * starting Core, and checks the returned bool, the URLs the shell opened and the requests the
 * loopback server logged. A click test sets up the server's answer where one is needed, creates a
 * target and passes its task to Run, which steps frames until the task ends and then runs the
 * main-thread callbacks. One test goes through the started service instead, to see what is logged
 * when no target takes a click.
 */
using Tessivar.CrossPromo;
using Tessivar.Utility;
using Xunit;

namespace CrossPromo.Tests;

/// <summary>The click and impression handlers and the installed-app filter, against the loopback server's click and impression URLs.</summary>
public class HandlerTests : CrossPromoTestBase
{
    /// <summary>
    /// Takes the place of the static store host, so links on this host count as store links; the
    /// base class puts the default back in Dispose.
    /// </summary>
    const string StoreHost = "store.example.org";

    /// <summary>
    /// The base constructor has already run ResetStatics, so the host set here lasts for the whole
    /// test. The engine context is set here because most of these tests never call StartCore, which
    /// would otherwise do it.
    /// </summary>
    public HandlerTests()
    {
        RedirectAndOpenStoreClickTarget.StoreWebHost = StoreHost;
        UseEngineContext();
    }

    IReadOnlyList<string> Opened => World.ShellState.Opened;

    /// <summary>
    /// A faulted or cancelled task counts as false, the same as a target that passes the click on;
    /// Result is read only after success, so it can't throw here.
    /// </summary>
    bool Run(Task<bool> handler)
    {
        WaitFor("the handler answered", () => handler.IsCompleted);
        // What the handler opens reaches the shell on the main thread.
        ThreadUtility.InvokeAwaitingCallbacks();
        return handler.IsCompletedSuccessfully && handler.Result;
    }

    static T Started<T>() where T : IClickTarget, new()
    {
        var target = new T();
        target.Initialize();
        return target;
    }

    DisplayedAdInfo Click(string click, string alternative = "") => new()
    {
        placementIdentifier = "default",
        promotedAppId = "com.example.promo1",
        clickTrackingUrl = click,
        alternativeClickUrl = alternative,
    };

    /// <summary>
    /// Each row holds the status, the redirect location (empty for none) and the URL the shell
    /// should open; null means the target returns false and opens nothing. This static property has
    /// no server to ask, so the test itself replaces {server} with the base URL, which already ends
    /// in a slash.
    /// </summary>
    public static TheoryData<int, string, string?> Redirects => new()
    {
        // A store web link becomes the store app's link, which the desktop opens as the store page.
        { 302, $"https://{StoreHost}/apps/details?id=com.example.promo1", "https://play.google.com/store/apps/details?id=com.example.promo1" },
        { 307, $"https://www.{StoreHost}/apps/details?id=com.example.promo1", "https://play.google.com/store/apps/details?id=com.example.promo1" },
        // A look-alike host is no store.
        { 302, $"https://{StoreHost}.evil.example/apps/details?id=x", $"https://{StoreHost}.evil.example/apps/details?id=x" },
        { 302, "https://promo.example.org/landing", "https://promo.example.org/landing" },
        // Relative targets are resolved against the request.
        { 302, "/landing/1?from=ad", "{server}landing/1?from=ad" },
        // No redirect: the click URL itself is opened.
        { 200, "", "{server}click/1" },
        // Nothing but web and store links is ever opened.
        { 302, "javascript:alert(1)", null },
        { 302, "file:///etc/passwd", null },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void StoreRedirect_OpensWhereTheClickLeads(int status, string location, string? opened)
    {
        Server.ClickAnswer = _ => (status, location.Length == 0 ? null : location);
        bool handled = Run(Started<RedirectAndOpenStoreClickTarget>().ExecuteClick(AdUnit.Banner, Click(Server.Url("click/1"))));

        Assert.Equal(opened is not null, handled);
        // Comparing the whole list also shows that nothing besides the expected URL was opened.
        Assert.Equal(opened is null ? [] : [opened.Replace("{server}", Server.BaseUrl)], Opened);
        Assert.Single(Server.RequestsTo("click/1")); // fetched once, its redirect not followed
    }

    [Fact]
    public void StoreRedirect_LeavesAlternativeAndMissingClickUrlsToTheNextHandler()
    {
        // Both clicks are declined before any request goes out. A fetch made here and then
        // repeated by the next handler would reach the tracking URL twice.
        var target = Started<RedirectAndOpenStoreClickTarget>();
        Assert.False(Run(target.ExecuteClick(AdUnit.Banner, Click(Server.Url("click/1"), "https://promo.example.org/alt"))));
        Assert.False(Run(target.ExecuteClick(AdUnit.Banner, Click(""))));
        Assert.Empty(Server.Requests);
        Assert.Empty(Opened);
    }

    [Fact]
    public void DefaultClick_OpensTheClickUrl_OrFiresItAndOpensTheAlternative()
    {
        var target = Started<DefaultClickTarget>();
        Assert.True(Run(target.ExecuteClick(AdUnit.Banner, Click(Server.Url("click/1")))));
        Assert.Equal([Server.Url("click/1")], Opened);
        Assert.Empty(Server.Requests); // the browser fetches it, not the handler

        Server.ClickAnswer = _ => (200, null);
        Assert.True(Run(target.ExecuteClick(AdUnit.Banner, Click(Server.Url("click/2"), "https://promo.example.org/alt"))));
        // Opened keeps growing through the test, so the first click's URL is still at its head.
        Assert.Equal([Server.Url("click/1"), "https://promo.example.org/alt"], Opened);
        Assert.Single(Server.RequestsTo("click/2"));
    }

    [Fact]
    public void DefaultClick_WhoseTrackingFailsAfterTheAlternativeOpened_IsStillHandled()
    {
        // The port has just been released, so the tracking request fails to connect. By then the
        // alternative is open, and answering false would hand a click that already led somewhere
        // to the next handler.
        int closedPort = ClosedPort();
        bool handled = Run(Started<DefaultClickTarget>().ExecuteClick(AdUnit.Banner,
            Click($"http://127.0.0.1:{closedPort}/click/1", "https://promo.example.org/alt")));

        Assert.True(handled);
        Assert.Equal(["https://promo.example.org/alt"], Opened);
        Assert.Contains(Warnings, w => w.StartsWith("[cp] The click tracking request failed after the click was opened.", StringComparison.Ordinal));
    }

    [Fact]
    public void ClickWithoutAnyUrl_FindsNoHandler()
    {
        StartCore(Config(crossPromo: """{ "waterfallsSource": "CrossPromo.Tests.ScriptedSource" }"""));
        Complete(Service.ExecuteClickAsync(AdUnit.Interstitial, Click("")));
        Assert.Contains("[cp] Could not find suitable target for invoking click!", Warnings);
        // Declining is no error: this warning is for handlers that throw, and only the one about
        // the missing target may appear.
        Assert.DoesNotContain(Warnings, w => w.StartsWith("[cp] Error when processing click.", StringComparison.Ordinal));
        Assert.Empty(Opened);
    }

    [Theory]
    [InlineData(200, 1, true)]
    [InlineData(500, 3, false)]
    public void DefaultImpression_TriesUpToThreeTimes_ThenPassesOn(int status, int requests, bool handled)
    {
        Server.ImpressionStatus = status;
        var target = new DefaultImpressionTarget();
        var info = new DisplayedAdInfo { impressionTrackingUrl = Server.Url("impression/1") };

        Assert.Equal(handled, Run(target.ExecuteImpression(AdUnit.Interstitial, info)));
        Assert.Equal(requests, Server.RequestsTo("impression/1").Count);
        // Status 500 logs attempts 1, 2 and 3 in that order; with 200 the first request succeeds
        // and no "[cp]" warning is logged.
        Assert.Equal(handled ? [] : Enumerable.Range(1, 3).Select(n => $"[cp] Can't execute impression request on attempt {n} of 3."),
            Warnings.Where(w => w.StartsWith("[cp]", StringComparison.Ordinal)));
        Assert.False(Run(target.ExecuteImpression(AdUnit.Interstitial, new DisplayedAdInfo { impressionTrackingUrl = "" })));
    }

    [Theory]
    [InlineData("com.example.promo1", false)]
    [InlineData("com.example.promo2", true)]
    public void InstalledAppFilter_RefusesAppsTheDeviceHas(string package, bool allowed)
    {
        S.Settings.InstalledPackages = ["com.example.promo1"];
        var filter = new LocalAdFilter();
        filter.Initialize();
        Assert.Equal(allowed, filter.CanShowAd(new AdFilterArgs { bundleId = package, numericId = package }));
        // The journal shows that the answer came from asking the package manager for a launch
        // intent, and the empty handle list that the filter let go of the Java objects it used.
        Assert.NotEmpty(S.Journal.Of("android.content.pm.PackageManager", "getLaunchIntentForPackage"));
        Assert.Empty(S.OpenHandles);
    }
}
