namespace Tessivar.CrossPromo;

/// <summary>
/// What interstitials and rewarded ads share: one show, then dead once hidden (by the game or by the
/// Java side, whichever comes first; <see cref="IAd.Hidden"/> is raised once). The Java library has
/// no call to close its page, so a game-side hide or destroy only ends the ad object.
/// </summary>
public abstract class FullScreenWebViewAd : WebViewAdBase
{
    int ended;

    protected FullScreenWebViewAd(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo)
        : base(identifier, localHostAssetUrl, localContentAssetUrl, adInfo) { }

    /// <summary>Marks the ad dead and forgets it; later calls do nothing.</summary>
    public override void Destroy()
    {
        // A destroyed ad never reports a hide afterwards.
        Interlocked.Exchange(ref ended, 1);
        isDestroyed = true;
        ForgetInController();
    }

    /// <summary>The library's answer to the show.</summary>
    public void OnAdExecuted(bool success) => OnExecuted(success);

    /// <summary>The Java side closed the page; <paramref name="data"/> is its event data.</summary>
    internal abstract void OnHiddenByPlatform(string data);

    /// <summary>True for the first end of the ad only.</summary>
    protected bool TryEnd()
    {
        if (Interlocked.Exchange(ref ended, 1) != 0) return false;
        isDestroyed = true;
        return true;
    }

    protected abstract void ForgetInController();
}

public sealed class Interstitial : FullScreenWebViewAd
{
    public const string JavaName = "com.orvalla.crosspromotion.WebViewInterstitial";

    public Interstitial(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo)
        : base(identifier, localHostAssetUrl, localContentAssetUrl, adInfo) { }

    protected override AdUnit Unit => AdUnit.Interstitial;
    protected override string UnitName => "interstitial";
    protected override string JavaClassName => JavaName;
    protected override string ShowMethodName => "ShowInterstitial";
    protected override AndroidAdEventReceivedDelegate EventHandler => InterstitialController.HandleAdEvent;

    public void Hide() => HideCore();

    protected override void HideCore()
    {
        if (TryEnd()) RaiseHidden();
    }

    internal override void OnHiddenByPlatform(string data) => HideCore();

    protected override void ForgetInController() => InterstitialController.controller?.Forget(identifier);
}

public sealed class Rewarded : FullScreenWebViewAd
{
    public const string JavaName = "com.orvalla.crosspromotion.WebViewRewarded";

    public Rewarded(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo)
        : base(identifier, localHostAssetUrl, localContentAssetUrl, adInfo) { }

    /// <summary>Raised once, before <see cref="IAd.Hidden"/>, with whether the reward was earned.</summary>
    public event Action<bool>? HiddenWithResult;

    /// <summary>Whether the player earned the reward; read it after <see cref="IAd.Hidden"/>.</summary>
    public bool GrantReward { get; private set; }

    protected override AdUnit Unit => AdUnit.Rewarded;
    protected override string UnitName => "rewarded";
    protected override string JavaClassName => JavaName;
    protected override string ShowMethodName => "ShowRewarded";
    protected override AndroidAdEventReceivedDelegate EventHandler => RewardedController.HandleAdEvent;

    /// <summary>Ends the ad with a reward or without; only the first end counts.</summary>
    public void HideWithResult(bool grant)
    {
        if (!TryEnd()) return;
        GrantReward = grant;
        var handlers = HiddenWithResult;
        if (handlers is not null)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try { ((Action<bool>)handler)(grant); }
                catch (Exception ex) { Log.ErrorFormat("[CP] A handler of Rewarded.HiddenWithResult threw:\n{0}", ex); }
            }
        }
        RaiseHidden();
    }

    /// <summary>A game-side hide never grants the reward.</summary>
    protected override void HideCore() => HideWithResult(false);

    internal override void OnHiddenByPlatform(string data) => HideWithResult(ParseFlag(data));

    protected override void ForgetInController() => RewardedController.controller?.Forget(identifier);
}

/// <summary>The controller of a full-screen unit and its dispatch of the Java side's events.</summary>
public abstract class FullScreenWebViewAdController<TAd> : WebViewAdUnitController<TAd> where TAd : FullScreenWebViewAd
{
    protected FullScreenWebViewAdController(CrossPromoService service) : base(service) { }

    /// <param name="unitName">"interstitial" or "rewarded", as the log lines name the unit.</param>
    /// <param name="hiddenEvents">The event ids that report the page closed.</param>
    protected static void Dispatch(FullScreenWebViewAdController<TAd>? current, string unitName, string[] hiddenEvents,
        string adId, string eventId, string data)
    {
        if (current is null)
        {
            Log.Error("[CP] " + char.ToUpperInvariant(unitName[0]) + unitName[1..] + " event received, but the controller is not set!");
            return;
        }
        if (eventId == "click")
        {
            if (current.TryGet(adId, out var ad)) ad.Click();
            else Log.Warning("Received a 'clicked' event for " + unitName + " which is no longer available.");
        }
        else if (eventId == "shown")
        {
            if (current.TryGet(adId, out var ad)) ad.OnAdExecuted(WebViewAdBase.ParseFlag(data));
            else Log.Warning("Received an 'executed' event for " + unitName + " which is no longer available.");
        }
        else if (Array.IndexOf(hiddenEvents, eventId) >= 0)
        {
            if (current.TryGet(adId, out var ad))
            {
                ad.OnHiddenByPlatform(data);
                current.Forget(adId);
            }
            else Log.Warning("Received a 'hidden' event for " + unitName + " which is no longer available.");
        }
        else Log.Error("[CP] Unrecognized ad event " + eventId + " for " + unitName + " with id " + adId + " and data: " + data);
    }
}

public sealed class InterstitialController : FullScreenWebViewAdController<Interstitial>
{
    static readonly string[] HiddenEvents = ["hidden"];
    public static InterstitialController? controller;

    public InterstitialController(CrossPromoService service) : base(service) { }

    public override AdUnit SupportedAdUnit => AdUnit.Interstitial;

    public override void Initialize() => controller = this;

    public override void Deinitialize()
    {
        if (ReferenceEquals(controller, this)) controller = null;
    }

    protected override Interstitial CreateAd(string identifier, string localHostPath, string localContentPath, DisplayedAdInfo adInfo) =>
        new(identifier, localHostPath, localContentPath, adInfo);

    public static void HandleAdEvent(string adId, string eventId, string data) =>
        Dispatch(controller, "interstitial", HiddenEvents, adId, eventId, data);
}

public sealed class RewardedController : FullScreenWebViewAdController<Rewarded>
{
    static readonly string[] HiddenEvents = ["hidden", "OnAdHidden"];
    public static RewardedController? controller;

    public RewardedController(CrossPromoService service) : base(service) { }

    public override AdUnit SupportedAdUnit => AdUnit.Rewarded;

    public override void Initialize() => controller = this;

    public override void Deinitialize()
    {
        if (ReferenceEquals(controller, this)) controller = null;
    }

    protected override Rewarded CreateAd(string identifier, string localHostPath, string localContentPath, DisplayedAdInfo adInfo) =>
        new(identifier, localHostPath, localContentPath, adInfo);

    public static void HandleAdEvent(string adId, string eventId, string data) =>
        Dispatch(controller, "rewarded", HiddenEvents, adId, eventId, data);
}
