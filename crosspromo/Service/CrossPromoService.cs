using System.Reflection;
using Tessivar.AdvertisingId;
using Tessivar.Assets;
using Tessivar.Metadata;
using Tessivar.Privacy;
using Tessivar.Utility;

namespace Tessivar.CrossPromo;

/// <summary>
/// How the start-up finds and registers the cross-promotion service. Callers use the class itself:
/// <c>Core.GetService&lt;CrossPromoService&gt;()</c>.
/// </summary>
[ServiceIdentifyingType]
[ServiceTypeKey("servicesFacade/servicesConfig/crossPromoServiceType", "Tessivar.CrossPromo.CrossPromoService")]
public interface ICrossPromoService : ICoreService
{
    IAd? GetAd(AdUnit adUnit);
    IAd? GetAd(AdUnit adUnit, string placement);
    bool IsAdAvailable(AdUnit adUnit);
    bool IsAdAvailable(AdUnit adUnit, string placement);
}

/// <summary>
/// Owns the cross-promotion module: the creative source named in "CrossPromo", one controller per
/// unit, the creative downloader, the installed-app filter and the click and impression handlers.
/// Hands out single-use ad objects and takes their clicks and impressions back. Queries run on the
/// main thread; clicks and impressions of the web-view units arrive on the Android callback thread,
/// and their dispatch continues wherever each handler's task completes. The handler lists and
/// controllers change only in <see cref="Initialize"/> and <see cref="Deinitialize"/>.
/// </summary>
[InitializeAfterServices(typeof(IConsentService), typeof(IAdvertisingIdService), typeof(IApplicationMetadataService))]
[RequiredServices(typeof(IAssetsService))]
public class CrossPromoService : ICrossPromoService
{
    CrossPromoConfigNode? configNode;
    readonly IAdUnitController embeddedSquareController;
    readonly IAdUnitController interstitialController;
    readonly IAdUnitController bannerController;
    readonly IAdUnitController rewardedController;
    readonly IAdFilter adFilter = new LocalAdFilter();
    List<IImpressionTarget> impressionTargets = new();
    List<IClickTarget> clickTargets = new();

    /// <summary>
    /// Where the click and impression handlers come from: the types of this module's own assembly,
    /// so that no other class that happens to implement a handler interface is created. Tests set it.
    /// </summary>
    internal static Func<Type, IEnumerable<Type>>? HandlerTypes { get; set; }

    public CrossPromoService()
    {
        embeddedSquareController = new EmbeddedSquareController(this);
        interstitialController = new InterstitialController(this);
        bannerController = new BannerController(this);
        rewardedController = new RewardedController(this);
    }

    public IWaterfallsSource? WaterfallsSource { get; private set; }

    public bool IsInitialized { get; private set; }

    public AssetsDownloadManager AssetsDownloadManager { get; } = new();

    /// <summary>The handlers in the order they are asked (highest priority first).</summary>
    public IReadOnlyList<IClickTarget> ClickTargets => clickTargets;

    public IReadOnlyList<IImpressionTarget> ImpressionTargets => impressionTargets;

    // ---- Start and stop -------------------------------------------------------------------

    public void Initialize()
    {
        configNode = Core.Config?.GetDeserializedPropertyTree<CrossPromoConfigNode>(CrossPromoConfigNode.NodeKey) ?? new CrossPromoConfigNode();
        AssetsDownloadManager.MaximumActiveDownloads = configNode.maximumConcurrentDownloads;
        if (string.IsNullOrEmpty(configNode.waterfallsSource))
        {
            Log.Error("Could not initialize Cross-Promotion service. The waterfall source is not set!");
            return;
        }
        // The name comes from (remotely patchable) configuration: nothing is constructed before its type is checked.
        var sourceType = ReflectionUtility.GetTypeIncludingFormerNames(configNode.waterfallsSource);
        if (sourceType is null || !typeof(IWaterfallsSource).IsAssignableFrom(sourceType) || sourceType.IsAbstract)
        {
            Log.Error("Could not initialize Cross-Promotion service. The waterfall source instance type is not assignable to IWaterfallsSource!");
            return;
        }
        IWaterfallsSource source;
        try
        {
            source = (IWaterfallsSource)ReflectionUtility.CreateInstance(sourceType)!;
        }
        catch (Exception ex)
        {
            Log.ErrorFormat("Could not initialize Cross-Promotion service. The waterfall source could not be created:\n{0}",
                ex is TargetInvocationException { InnerException: { } inner } ? inner : ex);
            return;
        }
        WaterfallsSource = source;
        IsInitialized = true;

        impressionTargets = CreateHandlers<IImpressionTarget>().OrderByDescending(t => t.Priority).ToList();
        clickTargets = CreateHandlers<IClickTarget>().OrderByDescending(t => t.Priority).ToList();

        adFilter.Initialize();
        foreach (var controller in ControllersInOrder()) controller.Initialize();

        try
        {
            source.Initialize(GetAdUnitController);
        }
        catch (Exception ex)
        {
            Log.ErrorFormat("[cp] The waterfall source threw while initializing:\n{0}", ex);
        }
    }

    public void Deinitialize()
    {
        if (WaterfallsSource is { } source)
        {
            try { source.Deinitialize(); }
            catch (Exception ex) { Log.ErrorFormat("[cp] The waterfall source threw while deinitializing:\n{0}", ex); }
            WaterfallsSource = null;
        }
        if (!IsInitialized) return;

        foreach (var target in impressionTargets) Guarded(target.Deinitialize, target);
        impressionTargets = new List<IImpressionTarget>();
        foreach (var target in clickTargets) Guarded(target.Deinitialize, target);
        clickTargets = new List<IClickTarget>();

        foreach (var controller in ControllersInOrder()) controller.Deinitialize();
        adFilter.Deinitialize();

        AssetsDownloadManager.StopAllDownloads();
        configNode = null;
        IsInitialized = false;
    }

    IEnumerable<IAdUnitController> ControllersInOrder()
    {
        yield return embeddedSquareController;
        yield return bannerController;
        yield return interstitialController;
        yield return rewardedController;
    }

    List<T> CreateHandlers<T>() where T : class
    {
        var types = HandlerTypes?.Invoke(typeof(T))
                    ?? ReflectionUtility.GetInheritingTypes(typeof(T), customAssembly: typeof(CrossPromoService).Assembly);
        var created = new List<T>();
        foreach (var type in types)
        {
            if (type.IsAbstract || type.IsInterface || !typeof(T).IsAssignableFrom(type)) continue;
            T? handler;
            try
            {
                handler = ReflectionUtility.CreateInstance(type) as T;
                if (handler is null) continue;
                switch (handler)
                {
                    case IImpressionTarget impression: impression.Initialize(); break;
                    case IClickTarget click: click.Initialize(); break;
                }
            }
            catch (Exception ex)
            {
                Log.ErrorFormat("[cp] Handler {0} could not be created:\n{1}", type.FullName, ex is TargetInvocationException { InnerException: { } inner } ? inner : ex);
                continue;
            }
            created.Add(handler);
        }
        return created;
    }

    static void Guarded(Action action, object owner)
    {
        try { action(); }
        catch (Exception ex) { Log.ErrorFormat("[cp] {0} threw while deinitializing:\n{1}", owner.GetType().Name, ex); }
    }

    // ---- Queries (main thread) --------------------------------------------------------------

    public IAd? GetAd(AdUnit adUnit) =>
        GetAdUnitConfiguration(adUnit) is { } configuration ? GetAd(adUnit, configuration.defaultPlacementIdentifier) : null;

    /// <summary>A fresh ad object for the placement's next ready creative; null when none is ready. Does not move the queue.</summary>
    public IAd? GetAd(AdUnit adUnit, string placement) => GetAdUnitController(adUnit).GetAdForPlacement(placement ?? "");

    public T? GetAd<T>() where T : class, IAd => GetAd(ConvertTypeToAdUnit(typeof(T))) as T;

    public T? GetAd<T>(string placement) where T : class, IAd => GetAd(ConvertTypeToAdUnit(typeof(T)), placement) as T;

    public bool IsAdAvailable(AdUnit adUnit) =>
        GetAdUnitConfiguration(adUnit) is { } configuration && IsAdAvailable(adUnit, configuration.defaultPlacementIdentifier);

    public bool IsAdAvailable(AdUnit adUnit, string placement) =>
        !string.IsNullOrEmpty(placement) && GetAdUnitController(adUnit).IsAdAvailableForPlacement(placement);

    public bool IsAdAvailable<T>() where T : class, IAd => IsAdAvailable(ConvertTypeToAdUnit(typeof(T)));

    public bool IsAdAvailable<T>(string placement) where T : class, IAd => IsAdAvailable(ConvertTypeToAdUnit(typeof(T)), placement);

    /// <summary>The filter's answer; false without a filter. Any thread.</summary>
    public bool CanShowAd(AdFilterArgs args) => adFilter?.CanShowAd(args) ?? false;

    public IAdUnitController GetAdUnitController(AdUnit adUnit) => adUnit switch
    {
        AdUnit.EmbeddedSquare => embeddedSquareController,
        AdUnit.Banner => bannerController,
        AdUnit.Interstitial => interstitialController,
        AdUnit.Rewarded => rewardedController,
        _ => throw new ArgumentOutOfRangeException(nameof(adUnit), adUnit, null),
    };

    /// <summary>The unit's entry of the node; null while the service is not running.</summary>
    public AdUnitConfiguration? GetAdUnitConfiguration(AdUnit adUnit)
    {
        if (!Enum.IsDefined(adUnit)) throw new ArgumentOutOfRangeException(nameof(adUnit), adUnit, null);
        var node = configNode;
        if (node is null) return null;
        return adUnit switch
        {
            AdUnit.EmbeddedSquare => node.embeddedSquareConfiguration,
            AdUnit.Banner => node.bannerConfiguration,
            AdUnit.Interstitial => node.interstitialConfiguration,
            _ => node.rewardedConfiguration,
        };
    }

    public static AdUnit ConvertTypeToAdUnit(Type type)
    {
        if (type == typeof(Banner)) return AdUnit.Banner;
        if (type == typeof(EmbeddedSquare)) return AdUnit.EmbeddedSquare;
        if (type == typeof(Interstitial)) return AdUnit.Interstitial;
        if (type == typeof(Rewarded)) return AdUnit.Rewarded;
        throw new ArgumentException(string.Format("Unsupported ad type: {0}", type));
    }

    // ---- Clicks and impressions (any thread) ------------------------------------------------

    /// <summary>Offers the click to the handlers in priority order until one takes it. Never faults.</summary>
    public Task ExecuteClickAsync(AdUnit adUnit, DisplayedAdInfo adInfo) =>
        DispatchAsync(clickTargets, target => target.ExecuteClick(adUnit, adInfo), "click", "invoking click", null);

    /// <summary>Moves the placement on, then offers the impression to the handlers; returns at once.</summary>
    public void ExecuteImpression(AdUnit adUnit, DisplayedAdInfo adInfo) => _ = DispatchImpressionAsync(adUnit, adInfo);

    internal Task DispatchImpressionAsync(AdUnit adUnit, DisplayedAdInfo adInfo) =>
        DispatchAsync(impressionTargets, target => target.ExecuteImpression(adUnit, adInfo), "impression", "impression",
            () => GetAdUnitController(adUnit).AdvanceQueue(adInfo.placementIdentifier));

    /// <summary>
    /// Asks each handler in list order until one answers true. A handler that throws (from its call
    /// or its task) is a warning and the next is asked; anything else ends the dispatch with an
    /// error. The returned task never faults.
    /// </summary>
    static async Task DispatchAsync<T>(List<T> targets, Func<T, Task<bool>> ask, string what, string unhandled, Action? first)
    {
        try
        {
            first?.Invoke();
            foreach (var target in targets)
            {
                try
                {
                    if (await ask(target).ConfigureAwait(false)) return;
                }
                catch (Exception ex)
                {
                    Log.WarningFormat("[cp] Error when processing " + what + ".\n{0}", ex);
                }
            }
            Log.Warning("[cp] Could not find suitable target for " + unhandled + "!");
        }
        catch (Exception ex)
        {
            Log.ErrorFormat("[cp] Unexpected error while processing " + what + ".\n {0}.", ex);
        }
    }
}
