namespace Orvalla.Pelora;

/// <summary>
/// Decides where an interstitial comes from and turns its outcome into one event. So far it serves
/// mediation interstitials only: with none ready a request fails at the end of the frame.
/// Cross-promotion interstitials and their turns join here with the cross-promotion service.
/// Events are raised on the main thread. Child "InterstitialMechanism" of the facade.
/// </summary>
public sealed class InterstitialMechanism : AdMechanism
{
    public event Action? InterstitialCloseEvent;
    public event Action<string>? InterstitialDisplayEvent;
    public event Action? InterstitialClickEvent;
    public event Action? InterstitialFailEvent;

    protected override void Listen(IAdsProvider provider)
    {
        provider.EndOfAdEvent += () => InterstitialCloseEvent?.Invoke();
        provider.InterstitialClickedEvent += () => InterstitialClickEvent?.Invoke();
        provider.InterstitialDisplayEvent += placement => InterstitialDisplayEvent?.Invoke(placement);
        provider.AdFailEvent += () => InterstitialFailEvent?.Invoke();
    }

    public bool IsInterstitialReady(string placement) => AdsProvider?.IsInterstitialReady(placement) == true;

    public void ShowInterstitial(string placement)
    {
        LastPlacement = placement;
        if (AdsProvider is { } provider && provider.IsInterstitialReady(placement))
        {
            provider.ShowAdWithLocation(placement);
            return;
        }
        PLSDK.AtEndOfFrame(() => InterstitialFailEvent?.Invoke());
    }

    public void StartCachingInterstitial() => AdsProvider?.StartCachingInterstitial();
}
