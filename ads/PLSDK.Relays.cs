namespace Orvalla.Pelora;

// The mechanisms' and the provider's events, relayed as the facade's static events with the ad analytics.
public sealed partial class PLSDK
{
    bool adEventsSet;

    /// <summary>
    /// The mechanisms' relays, installed as soon as the mechanisms exist: a request refused before
    /// the ads have started must still reach the caller as its failure event.
    /// </summary>
    void SetMechanismEvents()
    {
        if (Live(interstitialMechanism))
        {
            var m = interstitialMechanism!;
            m.InterstitialCloseEvent += () => Raise(InterstitialCloseEvent, nameof(InterstitialCloseEvent));
            m.InterstitialDisplayEvent += placement =>
            {
                Track(t => t.TrackDisplay(AnalyticsTracker.AdType.interstitial, placement));
                Raise(InterstitialDisplayEvent, nameof(InterstitialDisplayEvent));
            };
            m.InterstitialClickEvent += () => Raise(InterstitialClickEvent, nameof(InterstitialClickEvent));
            m.InterstitialFailEvent += () => Raise(InterstitialFailEvent, nameof(InterstitialFailEvent));
        }
        if (Live(rewardedMechanism))
        {
            var m = rewardedMechanism!;
            m.VideoCachedSuccessfulEvent += () => Track(t => t.TrackFill(AnalyticsTracker.AdType.rewarded));
            m.VideoCanceledEvent += () =>
            {
                Raise(VideoCancelEvent, nameof(VideoCancelEvent));
                Track(t => t.TrackFill(AnalyticsTracker.AdType.rewarded));
            };
            m.VideoClickEvent += () => Raise(VideoClickEvent, nameof(VideoClickEvent));
            m.VideoSuccessEvent += () => Raise(VideoSuccessEvent, nameof(VideoSuccessEvent));
            m.VideoFailEvent += placement =>
            {
                Track(t => t.TrackAdFail(AnalyticsTracker.AdType.rewarded, placement));
                Raise(VideoFailEvent, nameof(VideoFailEvent));
            };
            m.VideoDisplayEvent += placement =>
            {
                Track(t => t.TrackDisplay(AnalyticsTracker.AdType.rewarded, placement));
                Raise(VideoDisplayEvent, nameof(VideoDisplayEvent));
            };
        }
    }

    /// <summary>The provider's relay, installed once when the ad provider starts.</summary>
    void SetAdEvents()
    {
        if (adEventsSet) return;
        adEventsSet = true;
        if (adsProvider is { } provider)
        {
            provider.BannerShowEvent += () =>
            {
                Track(t => t.TrackDisplay(AnalyticsTracker.AdType.banner, ""));
                Raise(BannerDisplayEvent, nameof(BannerDisplayEvent));
            };
        }
    }

    /// <summary>Installed when the banner mechanism is created.</summary>
    void RelayBannerShown() => Raise(BannerDisplayEvent, nameof(BannerDisplayEvent));

    void Track(Action<AnalyticsTracker> track)
    {
        if (Live(analyticsTracker)) track(analyticsTracker!);
    }
}
