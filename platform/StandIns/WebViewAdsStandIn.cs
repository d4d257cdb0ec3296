using Engine;
using Platform.Java;

namespace Platform;

/// <summary>
/// One ad the web-view library shows: its page and content file, and what the player can do with
/// it. The click reports "click"; closing an interstitial reports "hidden", a rewarded ad
/// "OnAdHidden" with whether its countdown ended.
/// </summary>
public sealed class WebViewAd : OverlayAd
{
    readonly WebViewAdsStandIn owner;

    internal WebViewAd(WebViewAdsStandIn owner, AdOverlayKind kind, string id, string? htmlPath, string? contentPath, double openedAt)
        : base(kind, id, contentPath, openedAt)
    {
        this.owner = owner;
        HtmlPath = htmlPath;
    }

    public string? HtmlPath { get; }

    public override double CountdownRemaining => owner.CountdownRemaining(this);

    public override void Click() => owner.Click(this);

    public override void Close() => owner.Close(this);
}

/// <summary>
/// The cross-promotion web-view library. Each unit reports through the listener registered at
/// delivery time (interstitials and rewarded ads register theirs after the show call), on the
/// java thread:
/// "shown" ("True", or "False" when the page or content file is missing), "click", "hidden"
/// (interstitial closed), "OnAdHidden" (rewarded closed: "True" after the countdown, else "False"),
/// and for banners "override" (with the previous id) and "unloaded".
/// Full-screen ads pause the app while open. Without a presenter they close themselves.
/// Events leave in the frame after the call that caused them.
/// </summary>
public sealed class WebViewAdsStandIn
{
    public const string BannerClass = "com.orvalla.crosspromotion.WebViewBanner";
    public const string InterstitialClass = "com.orvalla.crosspromotion.WebViewInterstitial";
    public const string RewardedClass = "com.orvalla.crosspromotion.WebViewRewarded";
    public const string ListenerInterface = "com.orvalla.crosspromotion.WebViewAdEventListener";
    public const string PauseReason = "web-view ad";
    public const string ContentPathKey = "$asset_path_0$";

    readonly StandInState state;
    readonly object gate = new();
    readonly JavaProxy?[] listeners = new JavaProxy?[3];
    readonly List<PendingEvent> pending = new();
    WebViewAd? banner, fullScreen;
    bool bannerVisible, pausePending, paused;

    internal WebViewAdsStandIn(StandInState state) => this.state = state;

    public WebViewAd? Banner { get { lock (gate) return banner; } }
    public bool BannerVisible { get { lock (gate) return bannerVisible; } }
    /// <summary>The open interstitial or rewarded ad.</summary>
    public WebViewAd? FullScreen { get { lock (gate) return fullScreen; } }

    internal void SetListener(AdOverlayKind unit, JavaProxy listener)
    {
        if (listener.JavaInterfaceName != ListenerInterface)
            throw new JavaException($"java.lang.ClassCastException: a proxy of {listener.JavaInterfaceName} is not a {ListenerInterface}");
        lock (gate) listeners[(int)unit] = listener;
    }

    internal void ShowBanner(string id, string? htmlPath, string? contentJson)
    {
        var ad = Make(AdOverlayKind.Banner, id, htmlPath, contentJson, out bool complete);
        WebViewAd? previous;
        lock (gate)
        {
            previous = banner;
            banner = ad;
            bannerVisible = complete;
        }
        if (previous is not null)
        {
            previous.IsOpen = false;
            OnMain(() => state.AdPresenter?.Hide(previous));
            Send(AdOverlayKind.Banner, "ShowBanner", previous.Id, "override", "");
        }
        if (complete) OnMain(() => state.AdPresenter?.Show(ad));
        Send(AdOverlayKind.Banner, "ShowBanner", id, "shown", complete ? "True" : "False");
    }

    internal void HideBanner()
    {
        WebViewAd? shown;
        lock (gate)
        {
            shown = bannerVisible ? banner : null;
            bannerVisible = false;
        }
        if (shown is not null) OnMain(() => state.AdPresenter?.Hide(shown));
    }

    internal void UnloadBanner()
    {
        WebViewAd? gone;
        lock (gate)
        {
            gone = banner;
            banner = null;
            bannerVisible = false;
        }
        if (gone is null) return;
        gone.IsOpen = false;
        OnMain(() => state.AdPresenter?.Hide(gone));
        Send(AdOverlayKind.Banner, "UnloadBanner", gone.Id, "unloaded", "");
    }

    internal void ShowFullScreen(AdOverlayKind unit, string method, string id, string? htmlPath, string? contentJson)
    {
        var ad = Make(unit, id, htmlPath, contentJson, out bool complete);
        var mode = state.Modes.Get(ClassOf(unit), method);
        if (mode.Kind == JavaModeKind.Fail) complete = false;
        if (!complete)
        {
            Send(unit, method, id, "shown", "False");
            return;
        }
        WebViewAd? replaced;
        lock (gate)
        {
            replaced = fullScreen;
            fullScreen = ad;
            pausePending = true;
        }
        if (replaced is not null) replaced.IsOpen = false;
        OnMain(() =>
        {
            state.EnsureDriver();
            state.AdPresenter?.Show(ad);
        });
        Send(unit, method, id, "shown", "True");
    }

    internal double CountdownRemaining(WebViewAd ad)
    {
        if (ad.Kind != AdOverlayKind.Rewarded) return 0;
        double now = state.World?.Time.RealTimeD ?? ad.OpenedAt;
        return Math.Max(0, state.Settings.WebViewRewardedCountdownSeconds - (now - ad.OpenedAt));
    }

    internal void Click(WebViewAd ad)
    {
        if (!ad.IsOpen) return;
        Send(ad.Kind, ShowMethod(ad.Kind), ad.Id, "click", "");
    }

    internal void Close(WebViewAd ad)
    {
        if (ad.Kind == AdOverlayKind.Banner || !ad.IsOpen) return;
        bool earned = CountdownRemaining(ad) <= 0;
        ad.IsOpen = false;
        lock (gate)
        {
            if (fullScreen == ad) fullScreen = null;
            pausePending = false;
        }
        state.AdPresenter?.Hide(ad);
        if (paused && FullScreen is null)
        {
            paused = false;
            state.World?.SetPaused(false, PauseReason);
        }
        if (ad.Kind == AdOverlayKind.Interstitial) Send(ad.Kind, ShowMethod(ad.Kind), ad.Id, "hidden", "");
        else Send(ad.Kind, ShowMethod(ad.Kind), ad.Id, "OnAdHidden", earned ? "True" : "False");
    }

    /// <summary>Once per frame, paused or not: pause for a new full-screen ad, close headless ads when due, send the events.</summary>
    internal void Tick()
    {
        try { TickFullScreen(); }
        finally { Flush(); }
    }

    void TickFullScreen()
    {
        var world = state.World;
        WebViewAd? ad;
        bool pause;
        lock (gate)
        {
            ad = fullScreen;
            pause = pausePending;
            pausePending = false;
        }
        if (ad is null || world is null) return;
        if (pause && !paused)
        {
            paused = true;
            world.SetPaused(true, PauseReason);
        }
        var s = state.Settings;
        if (state.AdPresenter is not null || !s.WebViewAdsCloseThemselves) return;
        double open = world.Time.RealTimeD - ad.OpenedAt;
        double due = ad.Kind == AdOverlayKind.Rewarded ? s.WebViewRewardedCountdownSeconds : s.WebViewInterstitialSeconds;
        if (open >= due - 1e-9) Close(ad);
    }

    WebViewAd Make(AdOverlayKind unit, string id, string? htmlPath, string? contentJson, out bool complete)
    {
        string? content = ContentPathOf(contentJson);
        complete = !string.IsNullOrEmpty(htmlPath) && File.Exists(htmlPath) && !string.IsNullOrEmpty(content) && File.Exists(content);
        return new WebViewAd(this, unit, id, htmlPath, content, state.World?.Time.RealTimeD ?? 0);
    }

    static string? ContentPathOf(string? json)
    {
        if (string.IsNullOrEmpty(json)) return null;
        try
        {
            return EngineJson.Parse(json) is Dictionary<string, object?> map && map.GetValueOrDefault(ContentPathKey) is string p ? p : null;
        }
        catch (FormatException) { return null; }
    }

    /// <summary>
    /// Queues an event. Events leave at the stand-ins' next frame beat, so a listener the caller
    /// registers right after its show call (as interstitials and rewarded ads do) is in place; then
    /// the java thread (or the show method's callback thread) delivers each to the listener
    /// registered at that moment.
    /// </summary>
    void Send(AdOverlayKind unit, string method, string adId, string eventId, string data)
    {
        if (state.Modes.Get(ClassOf(unit), method).Kind == JavaModeKind.Silent) return;
        var e = new PendingEvent(unit, method, adId, eventId, data);
        if (state.World is null)
        {
            Deliver(e);
            return;
        }
        lock (gate) pending.Add(e);
        OnMain(state.EnsureDriver);
    }

    void Flush()
    {
        PendingEvent[] due;
        lock (gate)
        {
            if (pending.Count == 0) return;
            due = pending.ToArray();
            pending.Clear();
        }
        foreach (var e in due) Deliver(e);
    }

    void Deliver(PendingEvent e)
    {
        string className = ClassOf(e.Unit);
        var mode = state.Modes.Get(className, e.Method);
        var where = state.Modes.GetCallbackThread(className, e.Method);
        state.RunOn(where, mode.Kind == JavaModeKind.Delay ? mode.Duration : TimeSpan.Zero, () =>
        {
            JavaProxy? listener;
            lock (gate) listener = listeners[(int)e.Unit];
            if (listener is null)
            {
                EngineConsole.Warning($"{className}: '{e.EventId}' dropped, no ad event listener is set");
                return;
            }
            state.Java.CallProxy(listener, "OnAdEventReceived", e.AdId, e.EventId, e.Data);
        });
    }

    readonly record struct PendingEvent(AdOverlayKind Unit, string Method, string AdId, string EventId, string Data);

    void OnMain(Action work)
    {
        if (state.World is { IsMainThread: false } w) w.SyncContext.Post(_ => work(), null);
        else work();
    }

    static string ClassOf(AdOverlayKind unit) => unit switch
    {
        AdOverlayKind.Banner => BannerClass,
        AdOverlayKind.Interstitial => InterstitialClass,
        _ => RewardedClass,
    };

    static string ShowMethod(AdOverlayKind unit) => unit switch
    {
        AdOverlayKind.Banner => "ShowBanner",
        AdOverlayKind.Interstitial => "ShowInterstitial",
        _ => "ShowRewarded",
    };

    internal void Shutdown()
    {
        lock (gate)
        {
            fullScreen = null;
            banner = null;
            pending.Clear();
        }
    }
}
