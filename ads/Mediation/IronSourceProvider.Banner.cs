using System.Collections;
using Engine;
using Platform;

namespace Orvalla.Pelora;

// The banner: not loaded -> loading -> loaded and visible or loaded and hidden; failed -> not loaded.
public sealed partial class IronSourceProvider
{
    /// <summary>Reloads of a wanted banner after failed loads, before it waits for the next show.</summary>
    public const int BannerLoadRetries = 3;

    bool isBannerVisible, isBannerCached, bannerShowed, isBannerCaching;
    int bannerLoadId, bannerRetries;

    /// <summary>A banner is loaded and visible.</summary>
    public bool IsBannerShowed => isBannerVisible && isBannerCached;

    public void ShowBanner()
    {
        WarnUnlessAdIdConsent();
        // Wanted even while a load runs: a hide during the same load must not leave it hidden for good.
        bannerShowed = true;
        if (isBannerCaching) return;
        if (isBannerCached)
        {
            isBannerVisible = true;
            BannerShowEvent?.Invoke();
            MediationClient.DisplayBanner();
            return;
        }
        bannerRetries = 0;
        LoadBanner();
    }

    public void HideBanner()
    {
        bannerShowed = false;
        // A banner still loading is hidden when its load completes.
        if (isBannerCaching) return;
        if (isBannerCached) HideBannerNow();
    }

    void LoadBanner()
    {
        isBannerCaching = true;
        isBannerCached = false;
        int load = ++bannerLoadId;
        MediationClient.LoadBanner("smart", MediationBannerPosition.Bottom);
        StartRoutine(BannerLoadTimeout(load));
    }

    IEnumerator BannerLoadTimeout(int load)
    {
        yield return Wait.RealSeconds(loadTimeoutSeconds);
        if (!isBannerCaching || load != bannerLoadId) yield break;
        EngineConsole.Warning("IronSourceProvider :: LoadBanner :: no answer in time; the load counts as failed");
        OnBannerAdLoadFailed(new MediationError(0, "time-out"));
    }

    void HideBannerNow()
    {
        isBannerVisible = false;
        MediationClient.HideBanner();
        StartRoutine(AtEndOfFrame(() =>
        {
            EngineConsole.Info("IronSourceProvider OnBannerHide");
            BannerHideEvent?.Invoke();
        }));
    }

    void OnBannerAdLoaded()
    {
        isBannerCached = true;
        isBannerCaching = false;
        bannerRetries = 0;
        if (bannerShowed)
        {
            // Announced once, and only for a banner that stays on screen.
            isBannerVisible = true;
            MediationClient.DisplayBanner();
            BannerShowEvent?.Invoke();
            return;
        }
        HideBannerNow();
    }

    void OnBannerAdLoadFailed(MediationError error)
    {
        MediationClient.DestroyBanner();
        isBannerVisible = false;
        isBannerCached = false;
        isBannerCaching = false;
        BannerIsNotShownEvent?.Invoke();
        if (!bannerShowed || bannerRetries >= BannerLoadRetries) return;
        bannerRetries++;
        StartRoutine(AtEndOfFrame(() =>
        {
            if (bannerShowed && !isBannerCaching && !isBannerCached) LoadBanner();
        }));
    }
}
