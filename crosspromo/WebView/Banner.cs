using System.Numerics;
using Platform.Java;

namespace Tessivar.CrossPromo;

/// <summary>
/// A web-view banner. Unlike the full-screen units it survives <see cref="Hide"/> and may be shown
/// again; <see cref="Destroy"/> unloads it. A banner that another banner replaced on the Java side
/// is dead without a call of its own.
/// </summary>
public sealed class Banner : WebViewAdBase
{
    public const string JavaName = "com.orvalla.crosspromotion.WebViewBanner";

    public Banner(string identifier, string localHostAssetUrl, string localContentAssetUrl, DisplayedAdInfo adInfo)
        : base(identifier, localHostAssetUrl, localContentAssetUrl, adInfo) { }

    protected override AdUnit Unit => AdUnit.Banner;
    protected override string UnitName => "banner";
    protected override string JavaClassName => JavaName;
    protected override string ShowMethodName => "ShowBanner";
    protected override AndroidAdEventReceivedDelegate EventHandler => BannerController.HandleAdEvent;

    /// <summary>Takes the banner off the screen; it stays usable. A dead banner is left alone.</summary>
    public void Hide() => HideCore();

    protected override void HideCore()
    {
        if (isDestroyed) return;
        Log.Info("[CP] Hide banner");
        Call("HideBanner");
        RaiseHidden();
    }

    /// <summary>Unloads the banner once; later calls do nothing.</summary>
    public override void Destroy()
    {
        if (isDestroyed) return;
        isDestroyed = true;
        Call("UnloadBanner");
    }

    /// <summary>Marks the banner dead without telling the Java side (it already replaced it).</summary>
    public void DestroyInternal() => isDestroyed = true;

    public void OnBannerExecuted(bool success) => OnExecuted(success);

    static void Call(string method)
    {
        try
        {
            using var java = new JavaClass(JavaName);
            java.CallStatic(method);
        }
        catch (JavaException ex)
        {
            Log.ErrorFormat("[CP] {0} failed.\n{1}", method, ex.Message);
        }
    }
}

public sealed class BannerController : WebViewAdUnitController<Banner>
{
    static Vector2 supportedBannerSize;
    public static BannerController? controller;

    public BannerController(CrossPromoService service) : base(service) { }

    public override AdUnit SupportedAdUnit => AdUnit.Banner;

    public override void Initialize()
    {
        controller = this;
        GetSupportedBannerSize();
    }

    public override void Deinitialize()
    {
        if (ReferenceEquals(controller, this)) controller = null;
    }

    /// <summary>The banner size creatives are chosen for; an unset size becomes 320 by 50.</summary>
    public static Vector2 GetSupportedBannerSize()
    {
        if (supportedBannerSize.LengthSquared() < 1e-10f) supportedBannerSize = new Vector2(320, 50);
        return supportedBannerSize;
    }

    /// <summary>Sets the size creatives are chosen for (a tablet layout asks for the large banner).</summary>
    public static void SetSupportedBannerSize(Vector2 size) => supportedBannerSize = size;

    protected override Banner CreateAd(string identifier, string localHostPath, string localContentPath, DisplayedAdInfo adInfo) =>
        new(identifier, localHostPath, localContentPath, adInfo);

    /// <summary>An event of the Java banner library, on its thread.</summary>
    public static void HandleAdEvent(string adId, string eventId, string data)
    {
        var current = controller;
        if (current is null)
        {
            Log.Error("[CP] Banner event received, but the controller is not set!");
            return;
        }
        switch (eventId)
        {
            case "click":
                if (current.TryGet(adId, out var clicked)) clicked.Click();
                break;
            case "hidden":
                Log.Info("[CP] Banner hidden.");
                break;
            case "override":
                Log.Warning("[CP] You've shown another banner w/o properly destroying previous banner.");
                if (current.TryGet(adId, out var replaced)) replaced.DestroyInternal();
                break;
            case "unloaded":
                current.Forget(adId);
                break;
            case "shown":
                if (current.TryGet(adId, out var shown)) shown.OnBannerExecuted(WebViewAdBase.ParseFlag(data));
                break;
            default:
                Log.Error("[CP] Unrecognized ad event " + eventId + " for banner with id " + adId + " and data: " + data);
                break;
        }
    }
}
