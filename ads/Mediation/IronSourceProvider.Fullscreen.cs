/*
 * Runs two separate cycles, one for interstitials and one for rewarded videos, each pushed on by
 * public calls from one side and by the library callbacks hooked in HookLibraryCallbacks from the
 * other. For interstitials, whileCachingInterstitial holds back a second load request, while
 * isAdShow lasts from the show call to the close or show failure, and either end starts the next
 * load. For videos, ShowVideo arms videoAwaitingOutcome, and whichever of DecideVideoOutcome and
 * OnRewardedVideoAdShowFailed clears it first settles the outcome. Loads depend on
 * loadTimeoutSeconds, which Initialize may change.
 */
using System.Collections;
using Engine;
using Platform;

namespace Orvalla.Pelora;

// Interstitials and rewarded videos.
public sealed partial class IronSourceProvider
{
    bool isAdShow, whileCachingInterstitial;
    /// <summary>
    /// Number of the newest load, which a time-out compares with its own. If load 1 is answered
    /// after 5 seconds and load 2 starts at 10, the timer of load 1 wakes at 30, sees number 2 and
    /// leaves the running load alone.
    /// </summary>
    int interstitialLoadId;
    /// <summary>
    /// The opened callbacks carry no placement, so the display events report the one kept from the
    /// last show call.
    /// </summary>
    string lastInterstitialPlacement = "", lastRewardedPlacement = "";

    bool wasRewarded, isVideoShowed;
    // A shown video waits for its one outcome; once decided, a late reward is only reported.
    bool videoAwaitingOutcome, videoDecided;

    /// <summary>An interstitial is on screen.</summary>
    public bool IsAdShowed => isAdShow;

    // ---- Interstitials --------------------------------------------------------------------------

    void LoadInterstitial()
    {
        WarnUnlessAdIdConsent();
        if (whileCachingInterstitial) return;
        EngineConsole.Info("IronSourceProvider :: LoadInterstitial");
        GetInterstitialRequestEvent?.Invoke();
        // Set before the library call, so that an answer arriving during that call clears the flag
        // instead of being overwritten by it.
        whileCachingInterstitial = true;
        int load = ++interstitialLoadId;
        MediationClient.LoadInterstitial();
        StartRoutine(InterstitialLoadTimeout(load));
    }

    /// <summary>A load the library never answers would block every later load; after the time-out it counts as failed.</summary>
    IEnumerator InterstitialLoadTimeout(int load)
    {
        yield return Wait.RealSeconds(loadTimeoutSeconds);
        if (!whileCachingInterstitial || load != interstitialLoadId) yield break;
        EngineConsole.Warning("IronSourceProvider :: LoadInterstitial :: no answer in time; the load counts as failed");
        whileCachingInterstitial = false;
        InterstitialCachedFailEvent?.Invoke();
    }

    public void StartCachingInterstitial()
    {
        WarnUnlessAdIdConsent();
        if (!MediationClient.IsInterstitialReady()) LoadInterstitial();
    }

    public bool IsInterstitialReady(string placement)
    {
        WarnUnlessAdIdConsent();
        // A capped placement with an ad in stock answers false without a load, since another ad
        // would not lift the cap. Only a missing ad starts one, so this query has a side effect.
        if (!MediationClient.IsInterstitialPlacementCapped(placement) && MediationClient.IsInterstitialReady()) return true;
        if (!MediationClient.IsInterstitialReady()) LoadInterstitial();
        return false;
    }

    public void ShowAdWithLocation(string placement)
    {
        WarnUnlessAdIdConsent();
        // A show requested while another is running is dropped without an event.
        if (isAdShow) return;
        if (!MediationClient.IsInterstitialPlacementCapped(placement) && MediationClient.IsInterstitialReady())
        {
            lastInterstitialPlacement = placement;
            // Has to be true before the library is called, because the close and show-failed
            // callbacks ignore everything while it is false.
            isAdShow = true;
            MediationClient.ShowInterstitial(placement);
            return;
        }
        // A refused show raises no event here; InterstitialMechanism checks readiness first and
        // reports that failure itself.
        if (!whileCachingInterstitial) LoadInterstitial();
        isAdShow = false;
    }

    void OnInterstitialAdReady()
    {
        whileCachingInterstitial = false;
        InterstitialCachedSuccessfulEvent?.Invoke();
    }

    void OnInterstitialAdLoadFailed(MediationError error)
    {
        whileCachingInterstitial = false;
        InterstitialCachedFailEvent?.Invoke();
    }

    void OnInterstitialAdOpened() => InterstitialDisplayEvent?.Invoke(lastInterstitialPlacement);

    void OnInterstitialAdClicked()
    {
        EngineConsole.Info("IronSourceProvider :: OnInterstitialAdClicked");
        InterstitialClickedEvent?.Invoke();
    }

    void OnInterstitialAdClosed()
    {
        EngineConsole.Info("IronSourceProvider :: OnInterstitialAdClosed");
        // Drops a repeated close or one that follows a show failure, so one show does not end
        // twice.
        if (!isAdShow) return;
        isAdShow = false;
        EndOfAdEvent?.Invoke();
        // The next load starts here whatever autoInterstitialCaching was; subscribers hear of the
        // close first.
        LoadInterstitial();
    }

    void OnInterstitialAdShowFailed(MediationError error)
    {
        if (!isAdShow) return;
        isAdShow = false;
        AdFailEvent?.Invoke();
        LoadInterstitial();
    }

    // ---- Rewarded videos ------------------------------------------------------------------------

    public bool IsVideoAvailable(string placement)
    {
        WarnUnlessAdIdConsent();
        return VideoAvailable(placement);
    }

    /// <summary>
    /// Kept apart from IsVideoAvailable so that ShowVideo, which has already checked consent, does
    /// not warn twice.
    /// </summary>
    static bool VideoAvailable(string placement) =>
        MediationClient.IsRewardedVideoAvailable() && !MediationClient.IsRewardedVideoPlacementCapped(placement);

    public bool IsVideoShowed() => isVideoShowed;

    public void ShowVideo(string placement)
    {
        WarnUnlessAdIdConsent();
        EngineConsole.Info("IronSourceProvider :: ShowVideoForCoin :: " + placement);
        lastRewardedPlacement = placement;
        if (VideoAvailable(placement))
        {
            isVideoShowed = true;
            OnGetVideoRequestEvent();
            // The outcome flags are reset before the library is called, so that a failure reported
            // during the call finds this video waiting and a reward from the previous video does
            // not count for it.
            wasRewarded = false;
            videoAwaitingOutcome = true;
            videoDecided = false;
            // Counted before the show and taken back by OnRewardedVideoAdShowFailed; the total is
            // the divisor of the cancel percentage.
            Prefs.SetInt(ShowedVideoKey, Prefs.GetInt(ShowedVideoKey, 0) + 1);
            MediationClient.ShowRewardedVideo(placement);
            EngineConsole.Info("IronSourceProvider :: showRewardedVideo OK");
            return;
        }
        EngineConsole.Info("IronSourceProvider :: showRewardedVideo FAIL");
        // Put off to the end of the frame so that the caller gets control back before the failure
        // event. The shown counter is untouched, as no show was tried.
        StartRoutine(AtEndOfFrame(() => VideoFailEvent?.Invoke(lastRewardedPlacement)));
    }

    void OnRewardedVideoAdOpened()
    {
        EngineConsole.Info("IronSourceProvider :: RewardedVideoAdOpenedEvent");
        OnVideoDisplayEvent();
    }

    void OnRewardedVideoAdRewarded(MediationPlacement placement)
    {
        EngineConsole.Info("IronSourceProvider :: RewardedVideoAdRewardedEvent :: " + placement.Name);
        // The outcome is decided a second after the close; a reward later than that stays a cancel.
        if (videoDecided && !videoAwaitingOutcome && !wasRewarded)
            EngineConsole.Warning("IronSourceProvider :: the reward of " + placement.Name + " came after its video was counted as cancelled");
        // Only marks the reward; DecideVideoOutcome reads the mark, so the reward may come before
        // the close or within the second after it.
        wasRewarded = true;
    }

    void OnRewardedVideoAdClosed()
    {
        EngineConsole.Info("IronSourceProvider :: RewardedVideoAdClosedEvent");
        isVideoShowed = false;
        // A close with no video of ours waiting (a repeated callback) must not make a second outcome.
        if (!videoAwaitingOutcome) return;
        StartRoutine(DecideVideoOutcome());
    }

    /// <summary>The library may report the reward just after the close; one real second covers that.</summary>
    IEnumerator DecideVideoOutcome()
    {
        yield return Wait.RealSeconds(1f);
        // A repeated close within the second starts a second wait. The first to wake clears the
        // flag, and the other stops here; a show failure in between stops both.
        if (!videoAwaitingOutcome) yield break;
        videoAwaitingOutcome = false;
        videoDecided = true;
        if (wasRewarded)
        {
            VideoSuccessEvent?.Invoke();
            yield break;
        }
        Prefs.SetInt(CanceledVideoKey, Prefs.GetInt(CanceledVideoKey, 0) + 1);
        VideoCaneceledEvent?.Invoke();
    }

    void OnRewardedVideoAdShowFailed(MediationError error)
    {
        EngineConsole.Info("IronSourceProvider :: VideoFailEvent");
        isVideoShowed = false;
        if (!videoAwaitingOutcome) return;
        videoAwaitingOutcome = false;
        videoDecided = true;
        StartRoutine(AtEndOfFrame(() => VideoFailEvent?.Invoke(lastRewardedPlacement)));
        // Undoes the increment of ShowVideo: a count of 10 became 11 and is 10 again, so a video
        // that never ran does not lower the cancel percentage.
        Prefs.SetInt(ShowedVideoKey, Prefs.GetInt(ShowedVideoKey, 0) - 1);
    }

    void OnRewardedVideoAvailabilityChanged(bool available)
    {
        EngineConsole.Info("IronSourceProvider :: VideoAvailabilityChangedEvent :: " + (available ? "True" : "False"));
        if (available) OnVideoCachedSuccessfulEvent();
        else OnVideoCachedFailEvent();
    }

    void OnGetVideoRequestEvent() => GetVideoRequestEvent?.Invoke();
    void OnVideoCachedSuccessfulEvent() => VideoCachedSuccessfulEvent?.Invoke();
    void OnVideoCachedFailEvent() => VideoCachedFailEvent?.Invoke();
    void OnVideoDisplayEvent() => VideoDisplayEvent?.Invoke(lastRewardedPlacement);
}
