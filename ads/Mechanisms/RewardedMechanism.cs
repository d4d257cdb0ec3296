using Engine;

namespace Orvalla.Pelora;

/// <summary>
/// Decides where a rewarded video comes from and turns its outcome into one event. So far it serves
/// mediation videos only: with none available a request fails at the end of the frame.
/// Cross-promotion rewarded ads and their turns join here with the cross-promotion service.
/// Events are raised on the main thread. Child "RewardedMechanism" of the facade.
/// </summary>
public class RewardedMechanism : Component
{
    IAdsProvider? adsProvider;
    string lastPlacement = "";

    public event Action? VideoCachedSuccessfulEvent;
    public event Action<string>? VideoDisplayEvent;
    public event Action? VideoSuccessEvent;
    public event Action<string>? VideoFailEvent;
    public event Action? VideoCanceledEvent;
    public event Action? VideoClickEvent;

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
            value.VideoCachedSuccessfulEvent += OnVideoCachedSuccessfulEvent;
            value.VideoDisplayEvent += OnVideoDisplayEvent;
            value.VideoSuccessEvent += OnVideoSuccessEvent;
            value.VideoFailEvent += OnVideoFailEvent;
            value.VideoCaneceledEvent += OnVideoCanceledEvent;
            value.VideoClickEvent += OnVideoClickEvent;
        }
    }

    public string LastPlacement => lastPlacement;

    public bool IsRewardedReady(string placement, bool withCP) => adsProvider?.IsVideoAvailable(placement) == true;

    public void ShowRewarded(string placement)
    {
        lastPlacement = placement;
        if (adsProvider is { } provider && provider.IsVideoAvailable(placement))
        {
            provider.ShowVideo(placement);
            return;
        }
        PLSDK.AtEndOfFrame(() => OnVideoFailEvent(lastPlacement));
    }

    public bool IsRewardedShowed() => adsProvider?.IsVideoShowed() == true;

    protected virtual void OnVideoCachedSuccessfulEvent() => VideoCachedSuccessfulEvent?.Invoke();
    protected virtual void OnVideoDisplayEvent(string placement) => VideoDisplayEvent?.Invoke(placement);
    protected virtual void OnVideoSuccessEvent() => VideoSuccessEvent?.Invoke();
    protected virtual void OnVideoFailEvent(string placement) => VideoFailEvent?.Invoke(placement);
    protected virtual void OnVideoCanceledEvent() => VideoCanceledEvent?.Invoke();
    protected virtual void OnVideoClickEvent() => VideoClickEvent?.Invoke();
}
