/*
 * Drives the embedded square ad and its sample player against creatives that the loopback server
 * hands out. StartWithSquares fills the server's list, starts the core and returns once the queued
 * videos are ready; ShowSquare then lets a test set flags or subscribe before it calls Show. From
 * there a test ends the video or clicks the square by hand and checks which creative is current,
 * whether the square is destroyed and what was recorded. Impressions and clicks are read from the
 * static TestHandlers.Calls, while the hide callback writes to a list that belongs to the test
 * instance.
 */
using Engine;
using Tessivar.CrossPromo;
using Tessivar.CrossPromo.Examples;
using Xunit;

namespace CrossPromo.Tests;

/// <summary>The embedded square and its sample player, with squares from the loopback server.</summary>
public class SquareTests : CrossPromoTestBase
{
    /// <summary>
    /// Holds the app id that is current when the callback given to Show runs. xUnit makes a new
    /// instance for each test case, so the list starts empty.
    /// </summary>
    readonly List<string> hides = new();

    /// <summary>
    /// The creatives are numbered from 1, so a count of 2 gives com.example.promo1 and
    /// com.example.promo2 in that order. The behaviour text goes into the JSON unquoted, so it must
    /// be a valid JSON value such as 0, 1 or 2.
    /// </summary>
    CrossPromoService StartWithSquares(int count = 2, string behaviour = "1", Type? clickHandler = null)
    {
        Server.Units["video"] = Enumerable.Range(1, count).Select(n => Server.DefaultCreative("video", n)).ToList();
        // One impression double and one click double are let in, so a test can count entries
        // without noise from other handlers.
        CrossPromoService.HandlerTypes = TestHandlers.Only(typeof(HighImpression), clickHandler ?? typeof(HighClick));
        // In a raw string with two dollar signs a single brace is plain JSON and only double
        // braces insert a value, so a count of 2 gives "adsDownloadedInAdvance": 2.
        StartCore(Config(crossPromo: $$"""
            { "waterfallsSource": "Tessivar.CrossPromo.Vantle.VantleWaterfallSource",
              "embeddedSquareConfiguration": { "adsDownloadedInAdvance": {{count}}, "behaviourOnClick": {{behaviour}} } }
            """));
        var service = Service;
        // The pattern fails while the queue is still null, which counts as not ready and keeps the
        // wait going.
        WaitFor("every square's video", () =>
            ((AdUnitControllerBase)service.GetAdUnitController(AdUnit.EmbeddedSquare)).GetQueue("default") is { } q && q.Elements.All(e => e.ContentAssetReady));
        return service;
    }

    (EmbeddedSquare square, GameObject host, RenderTexture texture) ShowSquare(CrossPromoService service, Action<EmbeddedSquare>? configure = null)
    {
        var square = Assert.IsType<EmbeddedSquare>(service.GetAd(AdUnit.EmbeddedSquare));
        // Runs before Show, so that flags are set and Shown has its subscribers when the first
        // creative starts.
        configure?.Invoke(square);
        var host = new GameObject("Square host");
        var texture = new RenderTexture(64, 64);
        square.Show(texture, host, s => hides.Add(s.CurrentlyDisplayedAdInfo.promotedAppId));
        return (square, host, texture);
    }

    /// <summary>
    /// Filters the live queue again on each read, so a WaitFor condition sees new entries. Click
    /// entries such as "high com.example.promo1" are left out.
    /// </summary>
    string[] Impressions => TestHandlers.Calls.Where(c => c.StartsWith("impression", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// With the flags untouched and two creatives queued, the end of the first video moves on to
    /// the second in the same VideoPlayer component. Each creative gives one impression and one
    /// Shown event.
    /// </summary>
    [Fact]
    public void DefaultFlags_PlayTheVideo_ReportTheImpression_AndTheNextCreativeFollowsAtItsEnd()
    {
        var service = StartWithSquares();
        int shown = 0;
        var (square, host, texture) = ShowSquare(service, s => s.Shown += () => shown++);

        var player = host.GetComponent<VideoPlayer>()!;
        Assert.Equal((square.AssetUrl, false, VideoAudioOutputMode.None, texture, true),
            (player.Url, player.IsLooping, player.AudioOutput, (Texture?)player.TargetTexture, player.IsPlaying));
        Assert.Contains("[CP] Show embedded square with promoted app id com.example.promo1.", Infos);
        // Waiting here, before the video ends, fixes the order of the two impressions that are
        // compared below.
        WaitFor("the impression", () => Impressions.Length == 1);

        player.End();
        Assert.Equal("com.example.promo2", square.CurrentlyDisplayedAdInfo.promotedAppId);
        Assert.Same(player, host.GetComponent<VideoPlayer>());
        WaitFor("the second impression", () => Impressions.Length == 2);
        Assert.Equal(["impression EmbeddedSquare default com.example.promo1", "impression EmbeddedSquare default com.example.promo2"], Impressions);
        Assert.Equal(2, shown);
    }

    /// <summary>
    /// With one creative there is nothing to move on to, so the end of the video starts it again.
    /// The replay counts as a new play with its own impression, and the square stays alive.
    /// </summary>
    [Fact]
    public void SingleCreative_ReplaysWithOneImpressionPerPlay()
    {
        var service = StartWithSquares(count: 1);
        var (square, host, _) = ShowSquare(service);
        WaitFor("the impression", () => Impressions.Length == 1);
        host.GetComponent<VideoPlayer>()!.End();
        WaitFor("the replay's impression", () => Impressions.Length == 2);
        Assert.Equal("com.example.promo1", square.CurrentlyDisplayedAdInfo.promotedAppId);
        Assert.False(square.IsDestroyed);
    }

    /// <summary>
    /// Automatic advance is off in both cases. When looping, the end of the video leaves the square
    /// up and no hide is recorded; otherwise the square destroys itself and the callback records
    /// promo1.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ManualMode_LoopsWithOneImpression_OrHidesAtTheEnd(bool loop)
    {
        var service = StartWithSquares();
        var (square, host, _) = ShowSquare(service, s =>
        {
            s.AutoDisplayNextCreation = false;
            s.LoopCreationInManualMode = loop;
        });
        var player = host.GetComponent<VideoPlayer>()!;
        Assert.Equal(loop, player.IsLooping);
        player.End();
        // Gives an unwanted second impression time to turn up before the single one is asserted.
        Settle(5);

        Assert.Single(Impressions);
        Assert.Equal(!loop, square.IsDestroyed);
        Assert.Equal(loop ? [] : ["com.example.promo1"], hides);
    }

    /// <summary>
    /// Behaviour 0 keeps promo1 showing, 1 moves on to promo2, and 2 hides the square, which still
    /// names promo1 as its current ad afterwards.
    /// </summary>
    [Theory]
    [InlineData("0", "com.example.promo1", false)]
    [InlineData("1", "com.example.promo2", false)]
    [InlineData("2", "com.example.promo1", true)]
    public void Tap_RaisesClicked_ThenDoesWhatTheNodeSays(string behaviour, string showingAfter, bool hidden)
    {
        var service = StartWithSquares(behaviour: behaviour);
        int clicked = 0, hiddenEvents = 0;
        var (square, host, _) = ShowSquare(service, s =>
        {
            s.Clicked += () => clicked++;
            s.Hidden += () => hiddenEvents++;
        });

        square.Click();
        WaitFor("the click dispatched", () => TestHandlers.Calls.Contains("high com.example.promo1"));
        Assert.Equal(1, clicked);
        Assert.Equal(showingAfter, square.CurrentlyDisplayedAdInfo.promotedAppId);
        Assert.Equal(hidden, square.IsDestroyed);
        // The Hidden event and the callback given to Show are separate signals. A hide must raise
        // each of them once, and the other behaviours neither.
        Assert.Equal(hidden ? 1 : 0, hiddenEvents);
        Assert.Equal(hidden ? ["com.example.promo1"] : [], hides);
        if (hidden)
        {
            Tick(); // the player component goes at the end of the frame
            Assert.Null(host.GetComponent<VideoPlayer>());
        }
    }

    /// <summary>
    /// HeldClick does not finish until the gate opens, so the second tap lands while the first is
    /// still being dispatched. Clicked already counts one before the gate opens, so it does not
    /// wait for the handler's answer.
    /// </summary>
    [Fact]
    public void SecondTap_WhileTheFirstClickIsDispatched_DoesNothing()
    {
        var service = StartWithSquares(behaviour: "0", clickHandler: typeof(HeldClick));
        int clicked = 0;
        var (square, _, _) = ShowSquare(service, s => s.Clicked += () => clicked++);

        square.Click();
        square.Click();
        Settle(5);
        Assert.Equal(["held com.example.promo1"], TestHandlers.Calls.Where(c => c.StartsWith("held", StringComparison.Ordinal)));
        Assert.Equal(1, clicked);
        // Lets the pending dispatch finish inside the test. SetResult throws on a completed
        // source, so nothing may have opened the gate before this point.
        TestHandlers.Gate.SetResult(true);
        Settle(5);
    }

    /// <summary>
    /// Pairs the argument to leave out with the parameter name that the exception must carry, for
    /// example "texture" with "targetTexture".
    /// </summary>
    public static TheoryData<string, string> MissingArguments => new()
    {
        { "handler", "hideElementDisplayingAdHandler" },
        { "host", "host" },
        { "texture", "targetTexture" },
    };

    /// <summary>
    /// A missing argument is not thrown at the caller of Show; it arrives in Reported, and neither
    /// a player nor an impression comes of the call.
    /// </summary>
    [Theory]
    [MemberData(nameof(MissingArguments))]
    public void Show_WithAMissingArgument_ReportsItByName_AndShowsNothing(string missing, string parameter)
    {
        var service = StartWithSquares();
        var square = Assert.IsType<EmbeddedSquare>(service.GetAd(AdUnit.EmbeddedSquare));
        var host = new GameObject("Square host");
        square.Show(missing == "texture" ? null! : new RenderTexture(8, 8), missing == "host" ? null! : host,
            missing == "handler" ? null! : _ => { });

        Assert.Equal(parameter, Assert.IsType<ArgumentNullException>(Assert.Single(Reported)).ParamName);
        Assert.Null(host.GetComponent<VideoPlayer>());
        Assert.Empty(Impressions);

        ((IAd)square).Show();
        // The Show without arguments, called through IAd, adds a second report instead of
        // throwing, hence index 1.
        Assert.Equal(EmbeddedSquare.NotSupportedMessage, Assert.IsType<NotSupportedException>(Reported[1]).Message);
    }

    /// <summary>
    /// With two creatives a broken video gives way to promo2. With one, the square hides rather
    /// than trying the same video again, unlike a single video that plays to its end.
    /// </summary>
    [Theory]
    [InlineData(2, "com.example.promo2", false)]
    [InlineData(1, null, true)]
    public void VideoThatCannotPlay_GoesToTheNextCreative_OrHidesWhenNoneIsLeft(int creatives, string? next, bool hidden)
    {
        var service = StartWithSquares(count: creatives);
        var square = Assert.IsType<EmbeddedSquare>(service.GetAd(AdUnit.EmbeddedSquare));
        // The file goes after the queue has reported it ready and before Show, so the square is
        // still handed out and the failure comes up only at play time.
        File.Delete(square.AssetUrl); // the player will not find it
        square.Show(new RenderTexture(8, 8), new GameObject("Square host"), s => hides.Add(s.CurrentlyDisplayedAdInfo.promotedAppId));

        WaitFor("the failure handled", () => Errors.Any(e => e.StartsWith("[CP] The video of embedded square for com.example.promo1 could not be played", StringComparison.Ordinal)));
        Settle(3);
        Assert.Equal(hidden, square.IsDestroyed);
        if (next is not null) Assert.Equal(next, square.CurrentlyDisplayedAdInfo.promotedAppId);
        Assert.Equal(hidden ? 1 : 0, hides.Count);
    }

    [Fact]
    public void ShowFromAWorkerThread_SetsUpOnTheMainThreadInTheNextFrame()
    {
        var service = StartWithSquares();
        var square = Assert.IsType<EmbeddedSquare>(service.GetAd(AdUnit.EmbeddedSquare));
        var host = new GameObject("Square host");
        var texture = new RenderTexture(8, 8);
        // Managed thread ids are positive, so the last assert also fails if Shown is never raised.
        int shownOn = -1;
        square.Shown += () => shownOn = Environment.CurrentManagedThreadId;

        var worker = new Thread(() => square.Show(texture, host, _ => { }));
        worker.Start();
        // Join holds the main thread without running a frame, so the check after it sees the host
        // as the worker's call left it.
        worker.Join();
        Assert.Null(host.GetComponent<VideoPlayer>());

        Tick();
        Assert.NotNull(host.GetComponent<VideoPlayer>());
        Assert.Equal(World.MainThreadId, shownOn);
    }

    [Fact]
    public void SamplePlayer_ShowsItsImageOnlyWhileASquareShows_AndAsksAgainAfterAHide()
    {
        var ui = GameObject.CreateUi("Square");
        var image = ui.AddComponent<RawImage>();
        var player = ui.AddComponent<EmbeddedSquareAdPlayer>();
        Tick();
        // No service runs yet, and the player has already given the image its render texture but
        // keeps the image disabled.
        Assert.False(image.Enabled);
        Assert.IsType<RenderTexture>(image.Texture);

        StartWithSquares();
        WaitFor("a square shows", () => image.Enabled);
        var first = player.CurrentAd!;
        Assert.True(player.IsShowingAd);
        Assert.Contains("Show Ad", Infos);

        first.Hide();
        Assert.False(image.Enabled);
        Assert.Null(player.CurrentAd);
        // Nothing in the test asks for another square; the player does so by itself after the
        // hide, and gets a new object rather than the old one.
        WaitFor("the next square shows", () => image.Enabled);
        Assert.NotSame(first, player.CurrentAd);

        // The null argument works only as long as the player's click handler does not read the
        // event data.
        player.OnPointerClick(null!);
        Assert.Contains("[CP] Clicked an ad", Infos);

        // The reference is taken before the UI object is destroyed, because the test must still
        // reach the square to see that the player's teardown destroyed it too.
        var shown = player.CurrentAd!;
        Objects.Destroy(ui);
        Tick();
        Assert.True(shown.IsDestroyed);
        Assert.Null(image.Texture);
        Assert.Empty(Reported);
    }

    /// <summary>
    /// No service is started, so the player is torn down without ever having had a square, and that
    /// must not raise an error.
    /// </summary>
    [Fact]
    public void SamplePlayer_DestroyedBeforeAnySquare_LeavesNothingBehind()
    {
        var ui = GameObject.CreateUi("Square");
        ui.AddComponent<RawImage>();
        ui.AddComponent<EmbeddedSquareAdPlayer>();
        Tick();
        Objects.Destroy(ui);
        Tick();
        Assert.Empty(Reported);
        Assert.DoesNotContain(Errors, e => e.Contains("Square", StringComparison.Ordinal));
    }
}
