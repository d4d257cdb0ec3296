using System.Numerics;
using Engine;
using Engine.Backends;
using Platform;
using Tessivar;
using Tessivar.Config;
using Tessivar.CrossPromo;
using Tessivar.CrossPromo.Examples;
using Tessivar.Utility;
using Testing;
using Xunit;

namespace CrossPromo.Tests;

/// <summary>A fact that needs a display; without DISPLAY it is skipped, not failed (run the tests under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: run the tests under xvfb-run to include the window test";
    }
}

/// <summary>
/// Opens the real window with the SDK running against the loopback ad server and the desktop web
/// view, and shows the units as the ad mechanisms will: an interstitial (shown, then closed), a
/// rewarded ad (shown, watched to the end of its countdown, closed), then a banner with the sample
/// player's square beside the scene. A screenshot of each stage is kept beside the test binaries.
/// </summary>
public sealed class WindowTests : IDisposable
{
    static readonly Color Clear = new(0.16f, 0.2f, 0.16f);

    readonly string dir = Directory.CreateTempSubdirectory("crosspromo-window-").FullName;
    readonly AdServer server = new();

    enum Stage { Interstitial, Rewarded, BannerAndSquare }

    /// <summary>What the run saw, in order; written on the main thread and on the Java thread.</summary>
    static readonly List<string> Seen = new();

    static void See(string what)
    {
        lock (Seen) Seen.Add(what);
    }

    /// <summary>
    /// Drives one stage frame by frame and ends the run once it stands on screen. It steps before
    /// each draw, as the stand-ins do: a full-screen ad pauses the game, and its updates with it.
    /// </summary>
    sealed class Script : Component
    {
        public Stage Stage;
        int frame, shownAt = -1;
        IAd? current;
        volatile bool currentShown;
        bool interstitialClosed;

        protected override void OnStarted() => EngineWorld.Current.BeforeDraw += Step;

        protected override void OnDestroyed() => EngineWorld.Current.BeforeDraw -= Step;

        void Step()
        {
            frame++;
            if (frame == 1) Core.Initialize(ok => See(ok ? "core started" : "core failed"));
            if (frame > 1800)
            {
                See("gave up");
                EngineWorld.Current.RequestQuit(1);
                return;
            }
            if (currentShown && shownAt < 0) shownAt = frame;
            if (Core.GetService<CrossPromoService>() is not { } service || !Core.IsInitialized) return;
            switch (Stage)
            {
                case Stage.Interstitial:
                    if (current is null && service.IsAdAvailable(AdUnit.Interstitial)) Show(service, AdUnit.Interstitial);
                    if (shownAt >= 0 && frame > shownAt + 40) EngineWorld.Current.RequestQuit();
                    break;
                case Stage.Rewarded:
                    if (!interstitialClosed)
                    {
                        if (current is null && service.IsAdAvailable(AdUnit.Interstitial)) Show(service, AdUnit.Interstitial);
                        // The player presses the close button.
                        if (shownAt >= 0 && frame > shownAt + 20 && FullScreenOverlay() is { } overlay) overlay.CloseNow();
                        if (Has("interstitial hidden"))
                        {
                            interstitialClosed = true;
                            current = null;
                        }
                        break;
                    }
                    if (current is null && service.IsAdAvailable(AdUnit.Rewarded)) Show(service, AdUnit.Rewarded);
                    if (shownAt >= 0 && frame > shownAt + 20)
                    {
                        if (FullScreenOverlay() is { CanClose: false }) See("countdown running");
                        EngineWorld.Current.RequestQuit();
                    }
                    break;
                case Stage.BannerAndSquare:
                    if (current is null && service.IsAdAvailable(AdUnit.Rewarded)) Show(service, AdUnit.Rewarded);
                    // Watched to the end of its countdown, then closed.
                    if (current is Rewarded && FullScreenOverlay() is { CanClose: true } full) full.CloseNow();
                    if (current is Rewarded && Has("rewarded hidden") && service.IsAdAvailable(AdUnit.Banner)) Show(service, AdUnit.Banner);
                    if (current is Banner && shownAt >= 0 && Has("square shown") && frame > shownAt + 40) EngineWorld.Current.RequestQuit();
                    break;
            }
        }

        void Show(CrossPromoService service, AdUnit unit)
        {
            var ad = service.GetAd(unit)!;
            string name = unit.ToString().ToLowerInvariant();
            current = ad;
            currentShown = false;
            shownAt = -1;
            // Raised on the Java thread.
            ad.Shown += () =>
            {
                See(name + " shown");
                currentShown = true;
            };
            ad.ShowFailed += () => See(name + " failed");
            ad.Hidden += () => See(name + " hidden" + (ad is Rewarded r ? (r.GrantReward ? " granted" : " not granted") : ""));
            ad.Show();
        }

        static FullScreenAdOverlay? FullScreenOverlay() =>
            StandIns.Current.WebViewAds.FullScreen is { } ad && StandIns.Current.AdPresenter is OverlayAdPresenter presenter
                ? presenter.OverlayOf(ad) as FullScreenAdOverlay
                : null;

        static bool Has(string start)
        {
            lock (Seen) return Seen.Any(s => s.StartsWith(start, StringComparison.Ordinal));
        }
    }

    /// <summary>Reports the sample player's square once the video shows on its image.</summary>
    sealed class SquareWatch : Component
    {
        public RawImage? Image;
        bool seen;

        protected override void OnUpdate()
        {
            if (seen || Image is not { Enabled: true }) return;
            seen = true;
            See("square shown");
        }
    }

    Action<ContentRegistry> Content(Stage stage) => c =>
    {
        // The SDK's boot, as the game's content runs it: among others it takes this run's data folder,
        // where the asset cache keeps the creatives that the web view may read.
        Tessivar.Hosting.CoreBootstrap.Register(c);
        c.RegisterText("Core/config", Config());
        c.RegisterScene("CrossPromoWindow", _ =>
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.ClearColor = Clear;
            new GameObject("Script").AddComponent<Script>().Stage = stage;
            if (stage != Stage.BannerAndSquare) return;

            var canvasGo = GameObject.CreateUi("Canvas");
            canvasGo.AddComponent<CanvasScaling>().ReferenceResolution = new Vector2(1280, 720);
            canvasGo.AddComponent<Canvas>();
            var square = (RectTransform)GameObject.CreateUi("Square").Transform;
            square.SetParent(canvasGo.Transform, keepWorld: false);
            square.Size = new Vector2(300, 300);
            square.AnchoredPosition = new Vector2(-380, 60);
            var image = square.GameObject.AddComponent<RawImage>();
            square.GameObject.AddComponent<EmbeddedSquareAdPlayer>();
            square.GameObject.AddComponent<SquareWatch>().Image = image;
        });
    };

    string Config() => CrossPromoTestBase.ConfigWith(
        """{ "waterfallsSource": "Tessivar.CrossPromo.Vantle.VantleWaterfallSource" }""",
        $$"""{ "serviceUrl": "{{server.BaseUrl}}", "bannerHtmlContainer": "{{server.BannerContainerUrl}}" }""");

    (string[] seen, Texture shot) Shoot(Stage stage, string name)
    {
        lock (Seen) Seen.Clear();
        string shot = Path.Combine(dir, name);
        var options = new EngineOptions { DataDirectory = Path.Combine(dir, "data-" + stage), ScreenWidth = 1280, ScreenHeight = 720, Identifier = "com.example.game" };
        // The last stage watches a rewarded ad to its end: a short countdown keeps the run short.
        StandIns.UseCommandLine(stage == Stage.BannerAndSquare ? ["--standin", "webViewRewardedCountdownSeconds=1.5"] : []);
        try
        {
            int code = Host.Run(options, Content(stage), new RunOptions { ScreenshotPath = shot });
            lock (Seen) Assert.True(code == 0, $"the run ended with {code}: {string.Join(", ", Seen)}");
        }
        finally
        {
            Forget();
        }
        File.Copy(shot, Path.Combine(AppContext.BaseDirectory, name), overwrite: true);
        var texture = new Texture(1, 1);
        Assert.True(texture.Decode(File.ReadAllBytes(shot)));
        lock (Seen) return (Seen.ToArray(), texture);
    }

    /// <summary>Screen pixel with rows counted from the top.</summary>
    static Color32 Pixel(Texture shot, int x, int yFromTop) => shot.GetPixel(x, shot.Height - 1 - yFromTop);

    static void AssertNear(Color expected, Color32 actual, int tolerance = 14)
    {
        var e = Color32.FromColor(expected);
        Assert.True(Math.Abs(e.R - actual.R) <= tolerance && Math.Abs(e.G - actual.G) <= tolerance && Math.Abs(e.B - actual.B) <= tolerance,
            $"expected about {e}, got {actual}");
    }

    [WindowFact]
    public void Window_InterstitialRewardedBannerAndSquare_ShowAndClose()
    {
        var (interstitialSeen, interstitial) = Shoot(Stage.Interstitial, "crosspromo-interstitial.png");
        Assert.Equal(["core started", "interstitial shown"], interstitialSeen);
        // A full-screen overlay covers the scene: its dark backdrop at the corner, the video's frame in the middle.
        AssertNear(new Color(0.05f, 0.05f, 0.08f), Pixel(interstitial, 20, 700));
        Assert.NotEqual(Pixel(interstitial, 20, 700), Pixel(interstitial, 640, 360));

        var (rewardedSeen, rewarded) = Shoot(Stage.Rewarded, "crosspromo-rewarded.png");
        Assert.Equal(["core started", "interstitial shown", "interstitial hidden", "rewarded shown", "countdown running"], rewardedSeen);
        AssertNear(new Color(0.05f, 0.05f, 0.08f), Pixel(rewarded, 20, 700));

        var (bannerSeen, banner) = Shoot(Stage.BannerAndSquare, "crosspromo-banner-square.png");
        Assert.Contains("rewarded hidden granted", bannerSeen);
        Assert.Contains("banner shown", bannerSeen);
        Assert.Contains("square shown", bannerSeen);
        // The scene shows again, with the 320×50 banner centred at the bottom and the square at the left.
        AssertNear(Clear, Pixel(banner, 1200, 60));
        AssertNear(Clear, Pixel(banner, 100, 695));
        Assert.NotEqual(Pixel(banner, 100, 695), Pixel(banner, 640, 695));
        Assert.NotEqual(Pixel(banner, 1200, 60), Pixel(banner, 260, 400));
    }

    // The facade's, logger's and dispatcher's resets are internal to the core; the tests reach them by name.
    static readonly Action[] Resets = [Internal(typeof(Core), "Reset"), Internal(typeof(Log), "Reset"), Internal(typeof(ThreadUtility), "Reset")];

    static Action Internal(Type type, string name) =>
        (Action)Delegate.CreateDelegate(typeof(Action), type.GetMethod(name, System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)
            ?? throw new MissingMethodException(type.FullName, name));

    /// <summary>A run leaves the facade started on a world that is gone: forget it all before the next.</summary>
    static void Forget()
    {
        StandIns.UseCommandLine([]);
        foreach (var reset in Resets) reset();
        ConfigTools.ResetConfigCache();
        Exceptions.Deinitialize();
    }

    public void Dispose()
    {
        Forget();
        server.Dispose();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
