using Platform.Java;
using Tessivar.Serialization.Json;

namespace Tessivar.CrossPromo;

/// <summary>The handler the Java web-view library calls with each ad event (on its own thread).</summary>
public delegate void AndroidAdEventReceivedDelegate(string adId, string eventId, string data);

/// <summary>The signature of the controllers' static event handlers, which the native side may call directly.</summary>
public delegate void AdAction(string adId, string eventId, string data);

/// <summary>The Java listener the web-view library reports ad events to; it forwards each to its callback.</summary>
public sealed class AndroidCallbackHandler : JavaProxy
{
    public const string ListenerInterface = "com.orvalla.crosspromotion.WebViewAdEventListener";

    readonly AndroidAdEventReceivedDelegate callback;

    public AndroidCallbackHandler(AndroidAdEventReceivedDelegate callback) : base(ListenerInterface) =>
        this.callback = callback ?? throw new ArgumentNullException(nameof(callback));

    public void OnAdEventReceived(string? adId, string? eventId, string? data) => callback(adId ?? "", eventId ?? "", data ?? "");
}

/// <summary>
/// What the three web-view units share: the page and content file of one creative, the show over
/// the Java bridge, and one impression and one click per show. <see cref="Show"/>,
/// <see cref="IAd.Hide"/> and <see cref="Destroy"/> are called on the main thread; the events are
/// raised on the Java side's thread (clicks: where the click dispatch completes). A throwing
/// subscriber is logged and the others still run.
/// </summary>
public abstract class WebViewAdBase : IAd
{
    public const string DisposedMessage = "This ad is disposed and should no longer be used. Request new ad through the service.";
    public const string ContentPathKey = "$asset_path_0$";

    protected volatile bool isDestroyed;
    protected readonly string identifier;
    protected readonly string localHostAssetUrl;
    protected readonly string localContentAssetUrl;
    protected readonly DisplayedAdInfo currentlyDisplayedAdInfo;
    int impressionTracked;
    int clickReported;

    protected WebViewAdBase(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo)
    {
        this.identifier = identifier ?? throw new ArgumentNullException(nameof(identifier));
        this.localHostAssetUrl = localHostAssetUrl ?? "";
        this.localContentAssetUrl = localContentAssetUrl ?? "";
        currentlyDisplayedAdInfo = adInfo;
    }

    public event Action? Shown;
    public event Action? Hidden;
    public event Action? ShowFailed;
    public event Action? Clicked;

    public string Identifier => identifier;
    public DisplayedAdInfo CurrentlyDisplayedAdInfo => currentlyDisplayedAdInfo;
    public bool IsDestroyed => isDestroyed;
    public string LocalHostAssetUrl => localHostAssetUrl;
    public string LocalContentAssetUrl => localContentAssetUrl;

    protected abstract AdUnit Unit { get; }
    /// <summary>"banner", "interstitial" or "rewarded", as the log lines name the unit.</summary>
    protected abstract string UnitName { get; }
    protected abstract string JavaClassName { get; }
    protected abstract string ShowMethodName { get; }
    /// <summary>The controller's static event handler the listener is bound to.</summary>
    protected abstract AndroidAdEventReceivedDelegate EventHandler { get; }

    /// <summary>
    /// Shows the creative through the web-view library. The listener is set before the show call,
    /// so an early answer (a "shown False" for a page that cannot load) is never lost.
    /// </summary>
    public virtual void Show()
    {
        if (!CanBeUsed()) return;
        string contents = ContentJson(localContentAssetUrl);
        Log.Info("[CP] Show " + UnitName + " with id " + identifier + ".\nHost asset " + localHostAssetUrl + "\nContents:" + contents);
        Volatile.Write(ref impressionTracked, 0);
        Volatile.Write(ref clickReported, 0);
        try
        {
            using var java = new JavaClass(JavaClassName);
            java.CallStatic("SetAdEventListener", new AndroidCallbackHandler(EventHandler));
            java.CallStatic(ShowMethodName, identifier, localHostAssetUrl, contents);
        }
        catch (JavaException ex)
        {
            Log.ErrorFormat("[CP] Could not show {0} with id {1}.\n{2}", UnitName, identifier, ex.Message);
            Raise(ShowFailed, nameof(ShowFailed));
        }
    }

    void IAd.Hide() => HideCore();

    /// <summary>The game-side hide; silent on a dead ad, so a close that destroys the ad never reports an error.</summary>
    protected abstract void HideCore();

    public abstract void Destroy();

    /// <summary>Reports the impression once per show.</summary>
    public void Impress()
    {
        if (Interlocked.Exchange(ref impressionTracked, 1) != 0) return;
        Core.GetService<CrossPromoService>()?.ExecuteImpression(Unit, currentlyDisplayedAdInfo);
    }

    /// <summary>Dispatches the click (once per show), then raises <see cref="Clicked"/>; returns at once.</summary>
    public void Click()
    {
        if (Interlocked.Exchange(ref clickReported, 1) != 0) return;
        _ = ClickAsync();
    }

    async Task ClickAsync()
    {
        try
        {
            if (Core.GetService<CrossPromoService>() is { } service)
                await service.ExecuteClickAsync(Unit, currentlyDisplayedAdInfo).ConfigureAwait(false);
            Raise(Clicked, nameof(Clicked));
        }
        catch (Exception ex)
        {
            Log.ErrorFormat("[CP] Exception during click.\n{0}", ex);
        }
    }

    /// <summary>The library's answer to a show: an impression and <see cref="Shown"/>, or <see cref="ShowFailed"/>.</summary>
    protected void OnExecuted(bool success)
    {
        if (success)
        {
            Impress();
            Raise(Shown, nameof(Shown));
        }
        else Raise(ShowFailed, nameof(ShowFailed));
    }

    protected void RaiseHidden() => Raise(Hidden, nameof(Hidden));

    /// <summary>True while the ad is alive; a dead one reports the disposed error.</summary>
    protected bool CanBeUsed()
    {
        if (!isDestroyed) return true;
        Exceptions.Throw(new InvalidOperationException(DisposedMessage));
        return false;
    }

    /// <summary>The JSON the page reads its content file from.</summary>
    public static string ContentJson(string localContentPath) =>
        Json.SerializeToString(new Dictionary<string, string> { [ContentPathKey] = localContentPath ?? "" });

    /// <summary>"True" or "False" in any letter case; anything else is false.</summary>
    internal static bool ParseFlag(string? data) => bool.TryParse(data, out bool flag) && flag;

    void Raise(Action? handlers, string name)
    {
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList())
        {
            try { ((Action)handler)(); }
            catch (Exception ex) { Log.ErrorFormat("[CP] A handler of {0}.{1} threw:\n{2}", GetType().Name, name, ex); }
        }
    }
}

/// <summary>
/// The controller of a web-view unit: it hands out ad objects only for creatives whose page and
/// content file are both on the device, and keeps them by identifier for the Java side's events.
/// The registry is concurrent: ads are added on the main thread and removed on the Java thread.
/// </summary>
public abstract class WebViewAdUnitController<TAd> : AdUnitControllerBase where TAd : WebViewAdBase
{
    protected readonly System.Collections.Concurrent.ConcurrentDictionary<string, TAd> activeAds = new(StringComparer.Ordinal);

    protected WebViewAdUnitController(CrossPromoService service) : base(service) { }

    protected override bool RequiresHostFile => true;

    /// <summary>The ads handed out and not yet gone, by identifier.</summary>
    public IReadOnlyDictionary<string, TAd> ActiveAds => activeAds;

    public override IAd? GetAdForPlacement(string placement)
    {
        if (NextReadyElement(placement) is not { } element) return null;
        var ad = CreateAd(Guid.NewGuid().ToString(), element.localHostAssetUrl, element.localContentAssetUrl, element.ToDisplayedAdInfo(placement));
        activeAds[ad.Identifier] = ad;
        return ad;
    }

    protected abstract TAd CreateAd(string identifier, string localHostPath, string localContentPath, DisplayedAdInfo adInfo);

    internal bool TryGet(string identifier, out TAd ad) => activeAds.TryGetValue(identifier, out ad!);

    internal void Forget(string identifier) => activeAds.TryRemove(identifier, out _);
}
