using Engine;

namespace Orvalla.Pelora;

/// <summary>
/// What the interstitial and rewarded mechanisms share: the provider they take once and the
/// placement of the last request. Main thread.
/// </summary>
public abstract class AdMechanism : Component
{
    IAdsProvider? adsProvider;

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
            Listen(value);
        }
    }

    public string LastPlacement { get; protected set; } = "";

    /// <summary>Subscribes the mechanism to the provider's events it turns into its own.</summary>
    protected abstract void Listen(IAdsProvider provider);
}
