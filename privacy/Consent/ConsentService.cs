using System.Text;
using Tessivar.Localization;
using Tessivar.Metadata;
using Tessivar.Privacy.Data;
using Tessivar.Utility;

namespace Tessivar.Privacy;

/// <summary>
/// Keeps the consent answers per type, asks through the configured views in priority order, stores and
/// announces the answers. Main thread: asks resume on the engine's synchronisation context, and the
/// advertising-identifier status reaches <see cref="ConsentStatusChanged"/> on the main thread (its Java
/// callback is moved there by the ad-id proxy). Asks run one at a time, in call order, so a view that
/// never answers holds back the asks after it.
/// </summary>
[InitializeAfterServices(typeof(IApplicationMetadataService), typeof(IDataService), typeof(ILocalizationService))]
public class ConsentService : CoreService, IConsentService
{
    public const string UnsupportedConsentTypeError = "Unable to ask for consent. Unsupported consent type.";
    public const string InvalidConsentTypeForViewError = "Configuration error. Invalid consent type for view.";
    public const string ConsentViewNotConfiguredError = "Configuration consent view is not configured.";

    ConsentConfigNode? configNode;
    ConsentStatusController? consentStatusController;

    /// <summary>Which view goes first: the index of the first entry that shares a bit with a view's types.</summary>
    public static readonly IReadOnlyList<ConsentType> ConsentPriority = new[]
    {
        ConsentType.PrivacyPolicy, ConsentType.Analytics, ConsentType.Profiling, ConsentType.Over16YearsOld, ConsentType.AdvertisingIdentifier,
    };

    readonly ConsentType[] consentTypeValues;
    List<ConsentViewInfo>? consentViewsInfo = new();
    ConsentType supportedConsentTypes;
    ConsentViewInfo? consentConfigurationView;

    /// <summary>The tail of the ask queue: each ask starts when the one before it has ended.</summary>
    Task askQueue = Task.CompletedTask;

    public event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    public ConsentService()
    {
        consentTypeValues = Enum.GetValues<ConsentType>()
            .Where(t => t != ConsentType.None && t != ConsentType.All)
            .OrderBy(t => (int)t)
            .ToArray();
    }

    /// <summary>The five single types in ascending value order.</summary>
    public IReadOnlyList<ConsentType> ConsentTypeValues => consentTypeValues;

    /// <summary>OR of the types whose configured view type was found.</summary>
    public ConsentType SupportedConsentTypes => supportedConsentTypes;

    /// <summary>The configured views in the order an ask shows them.</summary>
    internal IReadOnlyList<ConsentViewInfo> ConsentViewsInfo => consentViewsInfo ?? (IReadOnlyList<ConsentViewInfo>)Array.Empty<ConsentViewInfo>();

    internal ConsentStatusController? Controller => consentStatusController;

    /// <summary>The priority index of a flag value; a value sharing no bit with any entry sorts last.</summary>
    public static int GetPriorityIndex(ConsentType consentType)
    {
        for (int i = 0; i < ConsentPriority.Count; i++)
            if ((ConsentPriority[i] & consentType) != 0) return i;
        return int.MaxValue;
    }

    protected override void Initialize()
    {
        var config = Core.Config;
        if (config is null || !config.ContainsPropertyTreeKey(ConsentConfigNode.NodeKey))
        {
            Log.ErrorFormat("'{0}' is not set up. This is required for {1} to work.", nameof(ConsentConfigNode), nameof(ConsentService));
            return;
        }
        configNode = config.GetDeserializedPropertyTree<ConsentConfigNode>(ConsentConfigNode.NodeKey) ?? new ConsentConfigNode();
        consentStatusController = new ConsentStatusController(configNode.consentStatusDataTypeName);
        consentStatusController.ConsentStatusChanged += OnControllerConsentStatusChanged;
        CreateViewsInfos();
        _ = AskForConsentAutomatically();
    }

    protected override void Deinitialize()
    {
        consentViewsInfo = null;
        supportedConsentTypes = ConsentType.None;
        if (consentStatusController is not null) consentStatusController.ConsentStatusChanged -= OnControllerConsentStatusChanged;
    }

    // ---- Statuses ----------------------------------------------------------------------------

    public virtual ConsentStatus GetConsentStatus(ConsentType consentType)
    {
        if (!IsSingleType(consentType))
        {
            Log.WarningFormat("{0} {1} invalid '{2}'. {1} method does not support '{2}' parameter in form of bitmask.",
                nameof(ConsentService), nameof(GetConsentStatus), "consentType");
            return ConsentStatus.Unknown;
        }
        // Without the node there is no controller: nothing is known, nothing is stored.
        return consentStatusController?.GetConsentStatus(consentType) ?? ConsentStatus.Unknown;
    }

    public virtual void SetConsentStatus(ConsentType consentTypes, ConsentStatus consentStatus)
    {
        if (consentStatusController is null) return;
        foreach (var type in consentTypeValues)
            if ((consentTypes & type) != 0) consentStatusController.SetConsentStatus(type, consentStatus);
    }

    bool IsSingleType(ConsentType consentType) => Array.IndexOf(consentTypeValues, consentType) >= 0;

    // ---- Asks ------------------------------------------------------------------------------

    public virtual Task<ConsentViewResult> AskForConsentAsync(ConsentType consentTypes)
    {
        var missing = consentTypes & ~supportedConsentTypes;
        if (missing != ConsentType.None)
        {
            Log.ErrorFormat("{0} {1} unable to ask for consent of type '{2}'. Supported consent types are '{3}'. Configure consent views for missing types in '{4}'.",
                nameof(ConsentService), nameof(AskForConsentAsync), missing, supportedConsentTypes, nameof(ConsentConfigNode));
            return Task.FromResult(new ConsentViewResult(UnsupportedConsentTypeError));
        }
        return Enqueue(() => AskAsync(consentTypes));
    }

    public virtual Task<ConsentViewResult> OpenConsentManagementAsync()
    {
        if (consentConfigurationView is not { } view)
            return Task.FromResult(new ConsentViewResult(ConsentViewNotConfiguredError));
        return Enqueue(() => ShowManagementAsync(view));
    }

    /// <summary>
    /// Runs asks one after another. Two asks at once would show two popups on the one proxy object, and
    /// each would apply its answers against its own stale snapshot, announcing one change twice.
    /// </summary>
    Task<ConsentViewResult> Enqueue(Func<Task<ConsentViewResult>> ask)
    {
        var previous = askQueue;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        askQueue = done.Task;
        return Run();

        async Task<ConsentViewResult> Run()
        {
            try
            {
                await previous;
                return await ask();
            }
            finally
            {
                done.SetResult();
            }
        }
    }

    async Task<ConsentViewResult> AskAsync(ConsentType consentTypes)
    {
        if (consentStatusController is not null) await consentStatusController.WaitForInitialization();

        var snapshot = TakeSnapshot();
        var collected = new List<ConsentState>();
        foreach (var info in ConsentViewsInfo.ToArray())
        {
            if ((info.consentType & consentTypes) == 0) continue;
            string viewName = info.consentViewType.Name;
            Log.InfoFormat("{0} {1} for type {2} using view {3}.", nameof(ConsentService), nameof(AskForConsentAsync), info.consentType, viewName);

            var view = CreateView(info);
            var uncovered = info.consentType & ~view.SupportedConsentTypes;
            if (uncovered != ConsentType.None)
            {
                Log.ErrorFormat("{0} {1} '{2}' does not support consent types '{3}'. Asking for consent type '{4}' failed. Fix configuration in '{5}'.",
                    nameof(ConsentService), nameof(AskForConsentAsync), viewName, uncovered, consentTypes, nameof(ConsentConfigNode));
                return new ConsentViewResult(InvalidConsentTypeForViewError);
            }

            var result = await view.Show(StatesOf(info.consentType));
            Log.Info(() => DescribeResult(info, viewName, result));
            if (result.HasError) return new ConsentViewResult(result.Error!);
            if (result.ConsentsStates is { } states) collected.AddRange(states);
        }

        ApplyConsentStatusChange(snapshot, collected);
        return new ConsentViewResult(collected);
    }

    /// <summary>The management view is not held back by the advertising-identifier fetch.</summary>
    async Task<ConsentViewResult> ShowManagementAsync(ConsentViewInfo info)
    {
        var snapshot = TakeSnapshot();
        var view = CreateView(info);
        var result = await view.Show(StatesOf(ConsentType.All));
        if (!result.HasError && result.ConsentsStates is { } states) ApplyConsentStatusChange(snapshot, states);
        return result;
    }

    static IConsentView CreateView(ConsentViewInfo info) =>
        ReflectionUtility.CreateInstance(info.consentViewType) as IConsentView
        ?? throw new InvalidOperationException($"Consent view '{info.consentViewType.FullName}' could not be created.");

    List<ConsentState> StatesOf(ConsentType types) =>
        consentTypeValues.Where(t => (types & t) != 0).Select(t => new ConsentState(t, GetConsentStatus(t))).ToList();

    Dictionary<ConsentType, ConsentStatus> TakeSnapshot() => consentTypeValues.ToDictionary(t => t, GetConsentStatus);

    static string DescribeResult(ConsentViewInfo info, string viewName, ConsentViewResult result)
    {
        var text = new StringBuilder()
            .Append(nameof(ConsentService)).Append(' ').Append(nameof(AskForConsentAsync))
            .Append(" for type ").Append(info.consentType).Append(" using view ").Append(viewName).Append(". Result is ");
        if (result.HasError) return text.Append("an error: '").Append(result.Error).Append("'.").ToString();
        foreach (var state in result.ConsentsStates ?? Array.Empty<ConsentState>())
            text.Append('\n').Append(state.ConsentType).Append(" : ").Append(state.ConsentStatus);
        return text.ToString();
    }

    /// <summary>Stores and announces every answer that differs from the snapshot, then starts one save.</summary>
    void ApplyConsentStatusChange(Dictionary<ConsentType, ConsentStatus> snapshot, IReadOnlyList<ConsentState> states)
    {
        bool changed = false;
        foreach (var state in states)
        {
            if (!snapshot.TryGetValue(state.ConsentType, out var old))
            {
                // A view's answer for no single type cannot be stored under any key.
                Log.WarningFormat("{0} {1} ignores an answer for '{2}': not a single consent type.",
                    nameof(ConsentService), nameof(ApplyConsentStatusChange), state.ConsentType);
                continue;
            }
            if (old == state.ConsentStatus) continue;
            Log.InfoFormat("{0} {1} consent type '{2}' status changed from '{3}' to '{4}'.",
                nameof(ConsentService), nameof(ApplyConsentStatusChange), state.ConsentType, old, state.ConsentStatus);
            consentStatusController?.SetConsentStatus(state.ConsentType, state.ConsentStatus);
            changed = true;
            RaiseConsentStatusChanged(state.ConsentType, state.ConsentStatus);
        }
        if (changed && consentStatusController is not null) _ = SaveAsync(consentStatusController);
    }

    static async Task SaveAsync(ConsentStatusController controller)
    {
        try
        {
            if (!await controller.SaveConsentStatuses())
                Log.WarningFormat("{0} consent statuses were not saved.", nameof(ConsentService));
        }
        catch (Exception ex)
        {
            Log.ErrorFormat("{0} saving consent statuses threw:\n{1}", nameof(ConsentService), ex);
        }
    }

    /// <summary>One subscriber that throws must not stop the others hearing the change, nor the answers being stored.</summary>
    void RaiseConsentStatusChanged(ConsentType type, ConsentStatus status) =>
        Handlers.Raise(ConsentStatusChanged, type, status, nameof(ConsentService) + "." + nameof(ConsentStatusChanged));

    void OnControllerConsentStatusChanged(ConsentType type, ConsentStatus status) => RaiseConsentStatusChanged(type, status);

    /// <summary>
    /// Asks at start for the unanswered types configured as automatic. Nobody awaits it, so it catches
    /// everything: an exception escaping here would surface as an unhandled error on the main thread.
    /// </summary>
    async Task AskForConsentAutomatically()
    {
        try
        {
            Log.InfoFormat("{0} {1}", nameof(ConsentService), nameof(AskForConsentAutomatically));
            ConsentType? mask = null;
            if (configNode?.consentTypeViewConfigurations is { } entries)
            {
                mask = ConsentType.None;
                foreach (var entry in entries)
                    if (entry is not null && entry.askForConsentAutomatically && !string.IsNullOrEmpty(entry.consentViewTypeName))
                        mask |= entry.consentType;
            }

            if (consentStatusController is not null) await consentStatusController.WaitForInitialization();

            var toAsk = ConsentType.None;
            foreach (var type in consentTypeValues)
                if (GetConsentStatus(type) == ConsentStatus.Unknown && (mask is null || (mask.Value & type) != 0))
                    toAsk |= type;
            if (toAsk != ConsentType.None) await AskForConsentAsync(toAsk);
        }
        catch (Exception ex)
        {
            Log.ErrorFormat("{0} {1} failed:\n{2}", nameof(ConsentService), nameof(AskForConsentAutomatically), ex);
        }
    }

    // ---- Views -----------------------------------------------------------------------------

    void CreateViewsInfos()
    {
        var byName = new Dictionary<string, ConsentViewInfo?>(StringComparer.Ordinal);
        supportedConsentTypes = ConsentType.None;
        foreach (var entry in configNode?.consentTypeViewConfigurations ?? new List<ConsentTypeViewConfiguration>())
        {
            if (entry is null) continue;
            var info = FindOrCreateInfo(byName, entry.consentViewTypeName);
            if (info is null) continue;
            info.consentType |= entry.consentType;
            supportedConsentTypes |= entry.consentType;
        }
        // OrderBy is stable: views of equal priority keep their configured order.
        consentViewsInfo = byName.Values.OfType<ConsentViewInfo>()
            .OrderBy(i => GetPriorityIndex(i.consentType))
            .ToList();
        consentConfigurationView = string.IsNullOrEmpty(configNode?.consentManagementViewTypeName)
            ? null
            : FindOrCreateInfo(byName, configNode!.consentManagementViewTypeName);
    }

    /// <summary>Resolves a view name once; a type that is no <see cref="IConsentView"/> is refused before anything is created.</summary>
    static ConsentViewInfo? FindOrCreateInfo(Dictionary<string, ConsentViewInfo?> byName, string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (byName.TryGetValue(name, out var known)) return known;
        var type = ReflectionUtility.GetTypeAssignableTo(name, typeof(IConsentView));
        ConsentViewInfo? info = null;
        if (type is null)
            Log.ErrorFormat("{0} consent view type '{1}' not found. Check '{2}'.", nameof(ConsentService), name, nameof(ConsentConfigNode));
        else
            info = new ConsentViewInfo(type);
        byName[name] = info;
        return info;
    }

    /// <summary>A configured view type with the OR of the types configured for it.</summary>
    internal sealed class ConsentViewInfo(Type consentViewType)
    {
        public readonly Type consentViewType = consentViewType;
        public ConsentType consentType;
    }
}
