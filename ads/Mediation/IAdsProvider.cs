namespace Orvalla.Pelora;

/// <summary>
/// The publisher layer's only door to ad mediation. Events are raised on the main thread, never
/// inside the call that caused them. A rewarded video ends in exactly one of
/// <see cref="VideoSuccessEvent"/>, <see cref="VideoCaneceledEvent"/> or <see cref="VideoFailEvent"/>;
/// an interstitial that was shown ends in <see cref="EndOfAdEvent"/> or <see cref="AdFailEvent"/>.
/// </summary>
public interface IAdsProvider
{
    /// <summary>An interstitial could not be shown.</summary>
    event Action? AdFailEvent;
    /// <summary>An interstitial closed.</summary>
    event Action? EndOfAdEvent;
    event Action? InterstitialCachedSuccessfulEvent;
    event Action? InterstitialCachedFailEvent;
    /// <summary>An interstitial opened, with its placement.</summary>
    event Action<string>? InterstitialDisplayEvent;
    event Action? InterstitialClickedEvent;
    /// <summary>An interstitial load was requested.</summary>
    event Action? GetInterstitialRequestEvent;
    /// <summary>A rewarded video became available.</summary>
    event Action? VideoCachedSuccessfulEvent;
    /// <summary>Rewarded videos became unavailable.</summary>
    event Action? VideoCachedFailEvent;
    event Action<string>? VideoDisplayEvent;
    /// <summary>The video closed with its reward.</summary>
    event Action? VideoSuccessEvent;
    /// <summary>The video could not be shown, with its placement.</summary>
    event Action<string>? VideoFailEvent;
    /// <summary>The video closed without reward.</summary>
    event Action? VideoCaneceledEvent;
    event Action? VideoClickEvent;
    /// <summary>A rewarded video is about to be shown.</summary>
    event Action? GetVideoRequestEvent;
    event Action? BannerShowEvent;
    event Action? BannerHideEvent;
    /// <summary>A banner failed to load.</summary>
    event Action? BannerIsNotShownEvent;
    /// <summary>A banner was clicked, with the mediation's name.</summary>
    event Action<string>? ClickOnBannerEvent;

    void Initialize(bool autoInterstitialCaching);

    /// <summary>The privacy-policy answer; called before <see cref="Initialize"/>.</summary>
    void SetConsent(bool hasConsent);

    void StartCachingInterstitial();

    bool IsInterstitialReady(string placement);

    void ShowAdWithLocation(string placement);

    bool IsVideoAvailable(string placement);

    /// <summary>A rewarded video is on screen now.</summary>
    bool IsVideoShowed();

    void ShowVideo(string placement);

    void ShowBanner();

    void HideBanner();
}
