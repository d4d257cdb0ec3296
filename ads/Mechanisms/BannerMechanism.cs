using System.Collections;
using Engine;

namespace Orvalla.Pelora;

/// <summary>
/// Keeps the banner the game wants on screen: hidden while a full-screen ad is up and back after
/// it, refused under no-ads. So far it shows mediation banners only; cross-promotion banners, their
/// turns and the refresh timer join here with the cross-promotion service. Main thread. Child
/// "BannerMechanism" of the facade, reached through <see cref="Instance"/>.
/// </summary>
public sealed class BannerMechanism : Component
{
    public static BannerMechanism? instance;

    bool bannerOnScreen, bannerShouldBeShowed, interstitialOnScreen, bannerQueued;
    int count;
    IAdsProvider? adsProvider;

    /// <summary>A banner was shown. Mediation banners report through the provider; cross-promotion banners will raise this.</summary>
#pragma warning disable CS0067
    public event Action? BannerShown;
#pragma warning restore CS0067

    /// <summary>Another name of <see cref="BannerShown"/>.</summary>
    public event Action? BannerShowedEvent
    {
        add => BannerShown += value;
        remove => BannerShown -= value;
    }

    public static BannerMechanism? Instance => instance.IsAlive() && !instance!.IsBeingDestroyed ? instance : null;

    /// <summary>A banner is on screen.</summary>
    public static bool BannerOnScreen => Instance?.bannerOnScreen == true;

    /// <summary>The game wants a banner; only a user hide clears it.</summary>
    public bool BannerShouldBeShowed => bannerShouldBeShowed;

    public int Count => count;

    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set
        {
            if (ReferenceEquals(adsProvider, value)) return;
            if (adsProvider is not null) adsProvider.BannerShowEvent -= CatchBanner;
            adsProvider = value;
            if (value is not null) value.BannerShowEvent += CatchBanner;
        }
    }

    protected override void OnCreated()
    {
        instance = this;
        PLSDK.InterstitialCloseEvent += AfterFullscreenAd;
        PLSDK.InterstitialFailEvent += AfterFullscreenAd;
        PLSDK.VideoCancelEvent += AfterFullscreenAd;
        PLSDK.VideoFailEvent += AfterFullscreenAd;
        PLSDK.VideoSuccessEvent += AfterFullscreenAd;
    }

    protected override void OnDestroyed()
    {
        PLSDK.InterstitialCloseEvent -= AfterFullscreenAd;
        PLSDK.InterstitialFailEvent -= AfterFullscreenAd;
        PLSDK.VideoCancelEvent -= AfterFullscreenAd;
        PLSDK.VideoFailEvent -= AfterFullscreenAd;
        PLSDK.VideoSuccessEvent -= AfterFullscreenAd;
        AdsProvider = null;
    }

    public void ShowBanner()
    {
        // No-ads must win over the restore after a rewarded video, which no-ads still allows.
        if (!PLSDK.InitializationComplete || bannerOnScreen || interstitialOnScreen || PLSDK.NoAds) return;
        HideBanner(userAction: true);
        bannerShouldBeShowed = true;
        if (adsProvider is { } provider)
        {
            provider.ShowBanner();
            bannerOnScreen = true;
            count++;
            return;
        }
        if (bannerQueued) return;
        bannerQueued = true;
        StartRoutine(ShowWhenProviderExists());
    }

    IEnumerator ShowWhenProviderExists()
    {
        while (adsProvider is null) yield return Wait.RealSeconds(1f);
        adsProvider.ShowBanner();
        bannerQueued = false;
    }

    public void HideBanner(bool userAction)
    {
        if (userAction) bannerShouldBeShowed = false;
        bannerOnScreen = false;
        adsProvider?.HideBanner();
    }

    /// <summary>A full-screen ad comes: the banner makes room for it.</summary>
    public void FullscreenAdShowed()
    {
        interstitialOnScreen = true;
        if (bannerOnScreen) HideBanner(userAction: false);
    }

    /// <summary>Any end of a full-screen ad: the banner comes back when the game still wants it.</summary>
    void AfterFullscreenAd()
    {
        interstitialOnScreen = false;
        if (bannerShouldBeShowed && !bannerOnScreen) ShowBanner();
    }

    /// <summary>The provider shows a banner; it matters once cross-promotion banners can be on screen instead.</summary>
    void CatchBanner() { }
}
