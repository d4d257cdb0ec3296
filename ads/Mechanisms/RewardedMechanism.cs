namespace Orvalla.Pelora;

/// <summary>
/// Decides where a rewarded video comes from and turns its outcome into one event. So far it serves
/// mediation videos only: with none available a request fails at the end of the frame.
/// Cross-promotion rewarded ads and their turns join here with the cross-promotion service.
/// Events are raised on the main thread. Child "RewardedMechanism" of the facade.
/// </summary>
public class RewardedMechanism : AdMechanism
{
    public event Action? VideoCachedSuccessfulEvent;
    public event Action<string>? VideoDisplayEvent;
    public event Action? VideoSuccessEvent;
    public event Action<string>? VideoFailEvent;
    public event Action? VideoCanceledEvent;
    public event Action? VideoClickEvent;

    protected override void Listen(IAdsProvider provider)
    {
        provider.VideoCachedSuccessfulEvent += OnVideoCachedSuccessfulEvent;
        provider.VideoDisplayEvent += OnVideoDisplayEvent;
        provider.VideoSuccessEvent += OnVideoSuccessEvent;
        provider.VideoFailEvent += OnVideoFailEvent;
        provider.VideoCaneceledEvent += OnVideoCanceledEvent;
        provider.VideoClickEvent += OnVideoClickEvent;
    }

    public bool IsRewardedReady(string placement, bool withCP) => AdsProvider?.IsVideoAvailable(placement) == true;

    public void ShowRewarded(string placement)
    {
        LastPlacement = placement;
        if (AdsProvider is { } provider && provider.IsVideoAvailable(placement))
        {
            provider.ShowVideo(placement);
            return;
        }
        PLSDK.AtEndOfFrame(() => OnVideoFailEvent(LastPlacement));
    }

    public bool IsRewardedShowed() => AdsProvider?.IsVideoShowed() == true;

    protected virtual void OnVideoCachedSuccessfulEvent() => VideoCachedSuccessfulEvent?.Invoke();
    protected virtual void OnVideoDisplayEvent(string placement) => VideoDisplayEvent?.Invoke(placement);
    protected virtual void OnVideoSuccessEvent() => VideoSuccessEvent?.Invoke();
    protected virtual void OnVideoFailEvent(string placement) => VideoFailEvent?.Invoke(placement);
    protected virtual void OnVideoCanceledEvent() => VideoCanceledEvent?.Invoke();
    protected virtual void OnVideoClickEvent() => VideoClickEvent?.Invoke();
}
