namespace Platform;

public enum AdOverlayKind
{
    /// <summary>A strip at the bottom of the screen; the game keeps running.</summary>
    Banner,
    /// <summary>Full screen with a close button and a click area; the app pauses.</summary>
    Interstitial,
    /// <summary>Full screen with a countdown; closing before its end earns nothing; the app pauses.</summary>
    Rewarded,
}

/// <summary>
/// An ad a stand-in shows over the game (web-view and mediation ads alike). The overlay draws it
/// and calls <see cref="Click"/> and <see cref="Close"/> for the player, on the main thread; the
/// properties may be read from any thread.
/// </summary>
public abstract class OverlayAd
{
    private protected OverlayAd(AdOverlayKind kind, string id, string? contentPath, double openedAt)
    {
        Kind = kind;
        Id = id;
        ContentPath = contentPath;
        OpenedAt = openedAt;
    }

    public AdOverlayKind Kind { get; }
    public string Id { get; }
    /// <summary>The creative: drawn when it is a PNG or JPG file, else a placeholder.</summary>
    public string? ContentPath { get; }
    public bool IsOpen { get; internal set; } = true;
    /// <summary>Real time (engine clock) when the ad opened.</summary>
    public double OpenedAt { get; }

    /// <summary>The ad's own title for the caption; null shows the generic caption.</summary>
    public virtual string? Title => null;

    /// <summary>A video to play in place of the picture when there is none; null for none.</summary>
    public virtual string? VideoPath => null;

    /// <summary>Real seconds left on a rewarded ad's countdown; 0 for the others and once the reward is earned.</summary>
    public abstract double CountdownRemaining { get; }

    public abstract void Click();

    public abstract void Close();
}

/// <summary>Draws the ad overlays and feeds the player's clicks and closes back. Main thread.</summary>
public interface IAdOverlayPresenter
{
    void Show(OverlayAd ad);
    void Hide(OverlayAd ad);
}
