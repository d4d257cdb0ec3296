using System.Net;
using System.Text.RegularExpressions;
using Engine;
using Platform.Java;

namespace Platform;

/// <summary>
/// One ad the web-view library shows: its page and content file, what the page shows, and what the
/// player can do with it. The click reports "click"; closing an interstitial reports "hidden", a
/// rewarded ad "OnAdHidden" with whether its countdown ended.
/// </summary>
public sealed class WebViewAd : OverlayAd
{
    readonly WebViewAdsStandIn owner;

    internal WebViewAd(WebViewAdsStandIn owner, AdOverlayKind kind, string id, string? htmlPath, string? contentPath, WebViewPage page, double openedAt)
        : base(kind, id, page.ImagePath ?? contentPath, openedAt)
    {
        this.owner = owner;
        HtmlPath = htmlPath;
        CreativePath = contentPath;
        Page = page;
    }

    public string? HtmlPath { get; }

    /// <summary>The content file the page was given.</summary>
    public string? CreativePath { get; }

    /// <summary>What the desktop makes of the page (there is no browser engine: its title, first picture and video).</summary>
    public WebViewPage Page { get; }

    public override string? Title => Page.Title;

    public override string? VideoPath => Page.ImagePath is null ? Page.VideoPath : null;

    public override double CountdownRemaining => owner.CountdownRemaining(this);

    public override void Click() => owner.Click(this);

    public override void Close() => owner.Close(this);
}

/// <summary>
/// The cross-promotion web-view library. Each unit reports through the listener registered at
/// delivery time (set before or right after the show call), on the java thread:
/// "shown" ("True", or "False" when the page or content file is missing or lies outside the app's
/// data folder, the only place a web view may read), "click", "hidden" (interstitial closed),
/// "OnAdHidden" (rewarded closed: "True" after the countdown, else "False"), and for banners
/// "override" (with the previous id) and "unloaded".
/// The page is not run: its title and first picture are shown, or its video played through the
/// engine's video stand-in (<see cref="WebViewPage"/>).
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
            // The same banner shown again after a hide replaces nothing.
            if (previous.Id != id) Send(AdOverlayKind.Banner, "ShowBanner", previous.Id, "override", "");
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
        string root = AppInfo.PersistentDataPath;
        complete = WebViewPage.IsReadable(htmlPath, root) && WebViewPage.IsReadable(content, root);
        var page = complete ? WebViewPage.Read(htmlPath!, content!, root) : WebViewPage.Empty;
        return new WebViewAd(this, unit, id, htmlPath, content, page, state.World?.Time.RealTimeD ?? 0);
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

/// <summary>
/// What the desktop shows of a web-view page without a browser engine: the page's title (its
/// &lt;title&gt;, else its first &lt;h1&gt;), its first picture and its first video. Sources are the
/// content placeholder ("$asset_path_0$"), or files beside the page; nothing is fetched, and no file
/// outside the app's data folder is read. A page that names no usable picture or video shows its
/// content file: a picture by its extension, else a video.
/// </summary>
public sealed record WebViewPage(string? Title, string? ImagePath, string? VideoPath)
{
    /// <summary>Pages larger than this are read only this far.</summary>
    public const int MaxPageChars = 256 * 1024;

    static readonly string[] PictureExtensions = [".png", ".jpg", ".jpeg"];
    // A page that makes the patterns run this long is not a page worth showing.
    static readonly TimeSpan Budget = TimeSpan.FromSeconds(1);

    public static readonly WebViewPage Empty = new(null, null, null);

    /// <summary>An existing file inside <paramref name="root"/>.</summary>
    public static bool IsReadable(string? path, string root)
    {
        if (string.IsNullOrEmpty(path) || !Path.IsPathFullyQualified(path)) return false;
        string full = Path.GetFullPath(path);
        string inside = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return full.StartsWith(inside, StringComparison.Ordinal) && File.Exists(full);
    }

    public static WebViewPage Read(string htmlPath, string contentPath, string root)
    {
        string html;
        try
        {
            using var reader = new StreamReader(htmlPath);
            var buffer = new char[MaxPageChars];
            html = new string(buffer, 0, reader.ReadBlock(buffer, 0, buffer.Length));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            html = "";
        }
        string? title = null, image = null, video = null;
        try
        {
            title = Text(html, "title") ?? Text(html, "h1");
            foreach (var (tag, source) in Sources(html))
            {
                string? file = Resolve(source, htmlPath, contentPath, root);
                if (file is null) continue;
                if (tag == "img") image ??= file;
                else video ??= file;
            }
        }
        catch (RegexMatchTimeoutException) { }
        if (image is null && video is null)
        {
            if (PictureExtensions.Contains(Path.GetExtension(contentPath).ToLowerInvariant())) image = contentPath;
            else video = contentPath;
        }
        return new WebViewPage(title, image, video);
    }

    static string? Resolve(string source, string htmlPath, string contentPath, string root)
    {
        if (source == WebViewAdsStandIn.ContentPathKey) return contentPath;
        if (source.Contains("://", StringComparison.Ordinal) || source.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return null;
        string candidate;
        try { candidate = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(htmlPath)!, source)); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        return IsReadable(candidate, root) ? candidate : null;
    }

    static string? Text(string html, string tag)
    {
        var m = Regex.Match(html, $"<{tag}\\b[^>]*>(.*?)</{tag}\\s*>",
            RegexOptions.IgnoreCase | RegexOptions.Singleline,
            Budget);
        if (!m.Success) return null;
        string text = Regex.Replace(m.Groups[1].Value, "<[^>]*>", " ", RegexOptions.None, Budget);
        text = WebUtility.HtmlDecode(Regex.Replace(text, "\\s+", " ", RegexOptions.None, Budget)).Trim();
        return text.Length > 0 ? text : null;
    }

    static IEnumerable<(string tag, string source)> Sources(string html)
    {
        var tags = Regex.Matches(html, "<(img|video|source)\\b[^>]*?\\bsrc\\s*=\\s*(\"([^\"]*)\"|'([^']*)')",
            RegexOptions.IgnoreCase, Budget);
        foreach (Match m in tags)
        {
            string source = WebUtility.HtmlDecode(m.Groups[3].Success ? m.Groups[3].Value : m.Groups[4].Value).Trim();
            if (source.Length > 0) yield return (m.Groups[1].Value.ToLowerInvariant() == "img" ? "img" : "video", source);
        }
    }
}
