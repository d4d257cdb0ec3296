using System.Numerics;
using System.Text.Json.Nodes;
using Engine;
using Engine.Backends;
using Orvalla.Pelora;
using Platform;
using Tessivar.Hosting;
using Tessivar.Privacy;

namespace Ads.Tests;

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
/// Opens the real window on a small scene with the publisher layer running over the desktop
/// stand-ins, asks for a rewarded video and an interstitial, and presses their close buttons as a
/// player would once the countdown allows it. Screenshots of both ads are kept beside the test
/// binaries to be looked at.
/// </summary>
public sealed class AdWindowTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("ad-window-").FullName;

    /// <summary>What the player does in one run, and what the run saw.</summary>
    sealed class Journey
    {
        public required string StopAt;
        public readonly List<string> Heard = new();
        public readonly List<string> Pauses = new();
        public bool PausedUnderRewarded, PausedUnderInterstitial;
    }

    static Journey? current;

    /// <summary>Drives the journey every frame before drawing, so it also runs while an ad holds the game paused.</summary>
    sealed class Player : Component
    {
        string phase = "start";
        double phaseSince;
        int pressFrames;
        Transform? cube;

        protected override void OnCreated()
        {
            cube = Objects.Find("Cube")?.Transform;
            GameObject.World.BeforeDraw += Step;
        }

        protected override void OnDestroyed() => GameObject.World.BeforeDraw -= Step;

        protected override void OnUpdate()
        {
            // Game time turns the cube; it stands still while an ad pauses the game.
            if (cube is not null) cube.LocalEulerAngles = new Vector3(20, (float)(Time.Now * 60 % 360), 0);
        }

        protected override void OnAppPause(bool paused) => current!.Pauses.Add(paused ? "paused" : "resumed");

        void Enter(string next)
        {
            phase = next;
            phaseSince = Time.RealSinceStart;
        }

        double InPhase => Time.RealSinceStart - phaseSince;

        void Step()
        {
            var journey = current!;
            var world = GameObject.World;
            var overlay = world.Ui.Overlays.Top as FullScreenAdOverlay;
            if (Time.RealSinceStart > 60) phase = "give up";
            switch (phase)
            {
                case "start":
                    var s = StandIns.Current.Settings;
                    s.MediationRewardedSeconds = 3;
                    PLSDK.VideoDisplayEvent += () => journey.Heard.Add("VideoDisplay");
                    PLSDK.VideoSuccessEvent += () => journey.Heard.Add("VideoSuccess");
                    PLSDK.VideoCancelEvent += () => journey.Heard.Add("VideoCancel");
                    PLSDK.VideoFailEvent += () => journey.Heard.Add("VideoFail");
                    PLSDK.InterstitialDisplayEvent += () => journey.Heard.Add("InterstitialDisplay");
                    PLSDK.InterstitialCloseEvent += () => journey.Heard.Add("InterstitialClose");
                    PLSDK.InterstitialFailEvent += () => journey.Heard.Add("InterstitialFail");
                    Core.Initialize(ok =>
                    {
                        if (ok) PLSDK.StartPLSDK();
                    });
                    Enter("wait for the video");
                    break;
                case "wait for the video":
                    if (PLSDK.IsRewardedReady("VIDEO_FOR_COINS", withCP: false) && PLSDK.IsInterstitialReady("LEVEL_NEXT"))
                    {
                        PLSDK.ShowRewarded("VIDEO_FOR_COINS");
                        Enter("watching");
                    }
                    else if (InPhase > 20) Enter("give up");
                    break;
                case "watching":
                    if (overlay is null) break;
                    journey.PausedUnderRewarded |= world.IsPaused;
                    if (journey.StopAt == "rewarded" && InPhase > 1.5) world.RequestQuit();
                    if (overlay.CanClose) PressClose(world, overlay, "wait for the reward");
                    break;
                case "wait for the reward":
                    if (!journey.Heard.Contains("VideoSuccess") && !journey.Heard.Contains("VideoCancel")) break;
                    PLSDK.ShowInterstitial("LEVEL_NEXT");
                    Enter("interstitial");
                    break;
                case "interstitial":
                    if (overlay is null) break;
                    journey.PausedUnderInterstitial |= world.IsPaused;
                    if (journey.StopAt == "interstitial" && InPhase > 1) world.RequestQuit();
                    if (InPhase > 1.5) PressClose(world, overlay, "after the interstitial");
                    break;
                case "after the interstitial":
                    if (!journey.Heard.Contains("InterstitialClose") && !journey.Heard.Contains("InterstitialFail")) break;
                    if (InPhase > 1) world.RequestQuit();
                    break;
                case "pressing":
                    if (++pressFrames == 2) world.Input.SetPointer(1, pressAt, false);
                    if (pressFrames == 4)
                    {
                        world.Input.RemovePointer(1);
                        Enter(afterPress);
                    }
                    break;
                case "give up":
                    world.RequestQuit();
                    break;
            }
        }

        Vector2 pressAt;
        string afterPress = "";

        /// <summary>A touch on the overlay's close button, held for two frames, as a finger would.</summary>
        void PressClose(EngineWorld world, FullScreenAdOverlay overlay, string then)
        {
            var close = overlay.Elements.First(e => e.Kind == OverlayElementKind.Button && e.ButtonId == FullScreenAdOverlay.CloseButton);
            pressAt = close.Rect.Center;
            world.Input.SetPointer(1, pressAt, true);
            pressFrames = 0;
            afterPress = then;
            phase = "pressing";
        }
    }

    static Action<ContentRegistry> Scene => c =>
    {
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Core", "config.json")))!.AsObject();
        config["consent"] = JsonNode.Parse("""
            {
              "consentTypeViewConfigurations": [
                { "consentType": "PrivacyPolicy, Analytics", "consentViewTypeName": "Ads.Tests.ScriptedConsentView", "askForConsentAutomatically": true }
              ],
              "consentManagementViewTypeName": "",
              "consentStatusDataTypeName": "Tessivar.Privacy.Data.PreferencesConsentStatusData"
            }
            """);
        c.RegisterText("Core/config", config.ToJsonString());
        c.AddLoadHook(-1000, "core bootstrap", CoreBootstrap.OnApplicationLoaded);
        c.RegisterScene("Ads", _ =>
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.ClearColor = new Color(0.35f, 0.55f, 0.3f);
            new GameObject("Sun").AddComponent<Light>();
            var cube = new GameObject("Cube");
            cube.Transform.LocalPosition = new Vector3(0, 0, 6);
            var r = cube.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box;
            r.SharedMaterial = new Material("Mud", new Color(0.45f, 0.3f, 0.15f));
            new GameObject("Player").AddComponent<Player>();
        });
    };

    Journey Run(string stopAt, string screenshot)
    {
        current = new Journey { StopAt = stopAt };
        ScriptedConsentView.Reset();
        ScriptedConsentView.Answers[ConsentType.PrivacyPolicy] = ConsentStatus.Granted;
        ScriptedConsentView.Answers[ConsentType.Analytics] = ConsentStatus.Granted;
        string shot = Path.Combine(dir, screenshot);
        var options = new EngineOptions { DataDirectory = Path.Combine(dir, stopAt), ScreenWidth = 1280, ScreenHeight = 720 };
        try
        {
            // No limit: the run ends when the player script quits, and the screenshot shows that frame.
            int code = Host.Run(options, Scene, new RunOptions { ScreenshotPath = shot });
            Assert.Equal(0, code);
        }
        finally
        {
            StopCore();
        }
        Assert.True(File.Exists(shot), "no screenshot was written");
        File.Copy(shot, Path.Combine(AppContext.BaseDirectory, screenshot), overwrite: true);
        return current;
    }

    /// <summary>
    /// Forgets the core a window run started: its world is gone, so the services cannot be stopped
    /// over frames. The facade's reset is internal to the core; the test reaches it by name, as the
    /// other window tests do.
    /// </summary>
    static void StopCore()
    {
        typeof(Core).GetMethod("Reset", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic)!.Invoke(null, null);
        Tessivar.Config.ConfigTools.ResetConfigCache();
    }

    [WindowFact]
    public void Window_RewardedWatchedToTheEnd_AndAnInterstitialClosed_WithTheGamePausedUnderBoth()
    {
        var journey = Run("end", "ads-after.png");

        Assert.Equal(["VideoDisplay", "VideoSuccess", "InterstitialDisplay", "InterstitialClose"], journey.Heard);
        Assert.True(journey.PausedUnderRewarded);
        Assert.True(journey.PausedUnderInterstitial);
        Assert.Equal(["paused", "resumed", "paused", "resumed"], journey.Pauses.Take(4));
    }

    [WindowFact]
    public void Window_TheStandInsAdsShowFullScreen_WithTheRewardedCountdownAndTheCloseButton()
    {
        var rewarded = Run("rewarded", "ad-rewarded-countdown.png");
        Assert.True(rewarded.PausedUnderRewarded);
        // The ad holds the game paused, so even its display is heard only once it has closed.
        Assert.Empty(rewarded.Heard);

        var interstitial = Run("interstitial", "ad-interstitial.png");
        Assert.True(interstitial.PausedUnderInterstitial);
        Assert.Equal(["VideoDisplay", "VideoSuccess"], interstitial.Heard);
    }

    public void Dispose()
    {
        current = null;
        StopCore();
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
