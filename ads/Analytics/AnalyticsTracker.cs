using System.Collections;
using Engine;
using Platform;
using Platform.Java;
using Tessivar;
using Tessivar.Firebase;

namespace Orvalla.Pelora;

/// <summary>
/// The analytics events of ad displays, fills and failures, and the one-time "no_tablet" event.
/// Banners are never tracked. Every event needs the analytics service. Main thread. Child
/// "AnalyticsTracker" of the facade.
/// </summary>
public sealed class AnalyticsTracker : Component
{
    /// <summary>The kinds of ads; the analytics parameter "ad_type" is the member's name.</summary>
    public enum AdType
    {
        interstitial = 0,
        rewarded = 1,
        banner = 2,
    }

    /// <summary>A screen diagonal of at least this many inches makes a tablet.</summary>
    public const double TabletDiagonalInches = 7.0;

    bool? isTablet;

    static IFirebaseService? Analytics => global::Core.GetService<IFirebaseService>();

    public void TrackDisplay(AdType adType, string placement)
    {
        if (adType == AdType.banner || Analytics is not { } analytics) return;
        analytics.LogEvent("ad", new Dictionary<string, object> { ["ad_type"] = adType.ToString(), ["ad_location"] = placement });
        if (adType == AdType.rewarded) analytics.LogEvent("ad_video", new Dictionary<string, object> { ["ad_location"] = placement });
    }

    public void TrackFill(AdType adType)
    {
        if (adType == AdType.banner || Analytics is not { } analytics) return;
        analytics.LogEvent("ad_fill", new Dictionary<string, object> { ["ad_type"] = adType.ToString() });
    }

    /// <summary>Sends "ad_fail" a frame later, and only when the connectivity probe answers: an ad that failed offline says nothing about the ads.</summary>
    public void TrackAdFail(AdType adType, string placement)
    {
        if (adType == AdType.banner || !IsActiveAndEnabled) return;
        StartRoutine(TrackAdFailRoutine(adType, placement));
    }

    IEnumerator TrackAdFailRoutine(AdType adType, string placement)
    {
        yield return Wait.EndOfFrame;
        if (ConnectivityProbe() is { } url)
        {
            using var probe = WebCall.Get(url);
            yield return probe.SendAsync();
            if (probe.Result != WebResult.Success)
            {
                EngineConsole.Warning("No internet connection");
                yield break;
            }
        }
        Analytics?.LogEvent("ad_fail", new Dictionary<string, object> { ["ad_type"] = adType.ToString(), ["ad_location"] = placement });
    }

    /// <summary>The probe page of the property list; none (or one the URL policy refuses) sends the event unprobed.</summary>
    static string? ConnectivityProbe()
    {
        string url = PLSDK.GetLocalParameter("connectivity_probe_url");
        if (url.Length == 0) return null;
        if (UrlPolicy.IsAllowedServer(url, out string why)) return url;
        Log.Error($"AnalyticsTracker :: the connectivity probe is refused ({why}); ad failures are sent unprobed.");
        return null;
    }

    /// <summary>Sends "no_tablet" once per install on a device with a screen under seven inches.</summary>
    public void TrackNoTablet()
    {
        if (Analytics is not { } analytics) return;
        isTablet ??= IsTablet();
        if (isTablet == false) analytics.LogEventOnce("no_tablet");
    }

    /// <summary>The screen diagonal from the display's densities; a failure of the platform calls counts as not a tablet.</summary>
    static bool IsTablet()
    {
        try
        {
            using var player = new JavaClass(AndroidPlatform.PlayerClassName);
            using var activity = player.GetStatic<JavaObject>("currentActivity");
            using var windowManager = activity.Call<JavaObject>("getWindowManager");
            using var display = windowManager.Call<JavaObject>("getDefaultDisplay");
            using var metrics = new JavaObject("android.util.DisplayMetrics");
            display.Call("getMetrics", metrics);
            float xdpi = metrics.Get<float>("xdpi"), ydpi = metrics.Get<float>("ydpi");
            return DiagonalInches(Screen.Width, Screen.Height, xdpi, ydpi) >= TabletDiagonalInches;
        }
        catch (JavaException)
        {
            return false;
        }
    }

    internal static double DiagonalInches(int width, int height, float xdpi, float ydpi)
    {
        double h = height / (double)ydpi, w = width / (double)xdpi;
        return Math.Sqrt(h * h + w * w);
    }
}
