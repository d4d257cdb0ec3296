using Engine;

/// <summary>
/// The game's ad pacing. The end routine reads its rate-us schedule; the pacing of interstitials,
/// banners and rewarded videos is not built yet. Without it the rate-us panel is never due.
/// Main thread; lives with the main scene.
/// </summary>
public class Banners : Component
{
    public static Banners? instance;

    /// <summary>Level number at which the rate-us panel is first due (remote "RATEME_FIRST_SHOW").</summary>
    public int RATEME_FIRST_SHOW = 4;
    /// <summary>Levels between later rate-us offers; 0 offers it once (remote "RATEME_INTERVAL").</summary>
    public int RATEME_INTERVAL = 5;
    /// <summary>Remote "RATEME_ENABLED".</summary>
    public bool RATEME_ENABLED = true;

    protected override void OnCreated() => instance = this;

    /// <summary>Asks the publisher layer for a rewarded video of the placement; the pacing around it is not built yet.</summary>
    public virtual void ShowRewardedVideo(string placement) => Orvalla.Pelora.PLSDK.ShowRewarded(placement);

    /// <summary>Asks the publisher layer for an interstitial of the placement; the pacing around it is not built yet.</summary>
    public void ShowInterstitial(string placement) => Orvalla.Pelora.PLSDK.ShowInterstitial(placement);
}
