using Engine;

namespace Orvalla.Pelora;

/// <summary>
/// Decides where an interstitial comes from and turns its outcome into one event. So far it serves
/// mediation interstitials only: with none ready a request fails at the end of the frame.
/// Cross-promotion interstitials and their turns join here with the cross-promotion service.
/// Events are raised on the main thread. Child "InterstitialMechanism" of the facade.
/// </summary>
public sealed class InterstitialMechanism : Component
{
    IAdsProvider? adsProvider;
    string lastPlacement = "";

    public event Action? InterstitialCloseEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickEvent;
    public event Action? InterstitialFailEvent;

    /// <summary>Called by the facade right after creation; the remote intervals of cross-promotion turns are read here once they exist.</summary>
    public void Initialize() { }

    /// <summary>Takes the first provider handed over and ignores later ones.</summary>
    public IAdsProvider? AdsProvider
    {
        get => adsProvider;
        set
        {
            if (adsProvider is not null || value is null) return;
            adsProvider = value;
            value.EndOfAdEvent += () => InterstitialCloseEvent?.Invoke();
            value.InterstitialClickedEvent += () => InterstitialClickEvent?.Invoke();
            value.InterstitialDisplayEvent += placement => InterstitialDisplayEvent?.Invoke(placement);
            value.AdFailEvent += () => InterstitialFailEvent?.Invoke();
        }
    }

    public string LastPlacement => lastPlacement;

    public bool IsInterstitialReady(string placement) => adsProvider?.IsInterstitialReady(placement) == true;

    public void ShowInterstitial(string placement)
    {
        lastPlacement = placement;
        if (adsProvider is { } provider && provider.IsInterstitialReady(placement))
        {
            provider.ShowAdWithLocation(placement);
            return;
        }
        PLSDK.AtEndOfFrame(() => InterstitialFailEvent?.Invoke());
    }

    public void StartCachingInterstitial() => adsProvider?.StartCachingInterstitial();
}
