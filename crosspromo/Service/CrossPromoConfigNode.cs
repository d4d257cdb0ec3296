using Tessivar.Config;

namespace Tessivar.CrossPromo;

/// <summary>The node "CrossPromo": the creative source, the settings of each unit and the download limit.</summary>
public class CrossPromoConfigNode : ConfigNode
{
    public const string NodeKey = "CrossPromo";

    /// <summary>Full type name of the <see cref="IWaterfallsSource"/> to create.</summary>
    public string waterfallsSource = "";
    public EmbeddedSquareAdUnitConfiguration embeddedSquareConfiguration = new();
    public BannerAdUnitConfiguration bannerConfiguration = new();
    public InterstitialConfiguration interstitialConfiguration = new();
    public RewardedConfiguration rewardedConfiguration = new();
    /// <summary>Read by nothing.</summary>
    public string iosSchemaTranslationUrl = "";
    /// <summary>Most creative file downloads at once.</summary>
    public int maximumConcurrentDownloads = 3;

    public override string Key => NodeKey;
}

/// <summary>The settings every unit has.</summary>
public abstract class AdUnitConfiguration
{
    /// <summary>The placement used when a caller names none.</summary>
    public string defaultPlacementIdentifier = "default";
    /// <summary>How many creatives of each placement are downloaded as soon as creatives arrive.</summary>
    public int adsDownloadedInAdvance = 1;
}

public class BannerAdUnitConfiguration : AdUnitConfiguration { }

public class InterstitialConfiguration : AdUnitConfiguration { }

public class RewardedConfiguration : AdUnitConfiguration { }

public class EmbeddedSquareAdUnitConfiguration : AdUnitConfiguration
{
    public EmbeddedSquareBehaviourOnClick behaviourOnClick = EmbeddedSquareBehaviourOnClick.ShowNextVideo;

    public EmbeddedSquareAdUnitConfiguration() => adsDownloadedInAdvance = 2;
}
