/*
 * Exposes the banner, interstitial and rewarded web-view ads as static Java classes that pass
 * their calls to the current state's WebViewAds object. The overlay kind tells that object which
 * listener or full-screen ad is meant.
 */
using Platform.Java;

namespace Platform.JavaSide;

[JavaName(WebViewAdsStandIn.BannerClass)]
internal static class WebViewBannerJava
{
    public static void SetAdEventListener(JavaProxy listener) => StandIns.Current.WebViewAds.SetListener(AdOverlayKind.Banner, listener);

    /// <summary>
    /// Declares no failure callback, unlike the two full-screen formats.
    /// </summary>
    [AnswersByCallback]
    public static void ShowBanner(string id, string? localHtmlPath, string? contentJson) =>
        StandIns.Current.WebViewAds.ShowBanner(id, localHtmlPath, contentJson);

    public static void HideBanner() => StandIns.Current.WebViewAds.HideBanner();

    public static void UnloadBanner() => StandIns.Current.WebViewAds.UnloadBanner();
}

[JavaName(WebViewAdsStandIn.InterstitialClass)]
internal static class WebViewInterstitialJava
{
    /// <summary>
    /// Both full-screen formats share ShowFullScreen, so the kind and the Java method name are
    /// passed along to tell them apart.
    /// </summary>
    [AnswersByCallback(HasFailureCallback = true)]
    public static void ShowInterstitial(string id, string? localHtmlPath, string? contentJson) =>
        StandIns.Current.WebViewAds.ShowFullScreen(AdOverlayKind.Interstitial, nameof(ShowInterstitial), id, localHtmlPath, contentJson);

    public static void SetAdEventListener(JavaProxy listener) => StandIns.Current.WebViewAds.SetListener(AdOverlayKind.Interstitial, listener);
}

[JavaName(WebViewAdsStandIn.RewardedClass)]
internal static class WebViewRewardedJava
{
    [AnswersByCallback(HasFailureCallback = true)]
    public static void ShowRewarded(string id, string? localHtmlPath, string? contentJson) =>
        StandIns.Current.WebViewAds.ShowFullScreen(AdOverlayKind.Rewarded, nameof(ShowRewarded), id, localHtmlPath, contentJson);

    /// <summary>
    /// Sets only the rewarded listener; the other formats need their own call.
    /// </summary>
    public static void SetAdEventListener(JavaProxy listener) => StandIns.Current.WebViewAds.SetListener(AdOverlayKind.Rewarded, listener);
}
