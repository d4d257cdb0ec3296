using Engine;
using Tessivar.Config;
using Tessivar.Metadata.Configuration;
using Tessivar.Serialization.Json;

namespace Tessivar.Metadata
{
    /// <summary>The application's store identifier and the legal URLs that fit the device language. Main thread.</summary>
    [ServiceIdentifyingType]
    [ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
    public interface IApplicationMetadataService : ICoreService
    {
        /// <summary>The platform's package identifier of the running app; null before <c>Initialize</c>.</summary>
        string? StoreApplicationIdentifier { get; }

        string GetPrivacyPolicyUrl();

        string GetTermsOfServiceUrl();
    }

    [RequiredServices(new Type[0])]
    public class ApplicationMetadataService : CoreService, IApplicationMetadataService
    {
        ApplicationMetadataConfigNode configNode = new();
        string? applicationIdentifier;

        public string? StoreApplicationIdentifier => applicationIdentifier;

        protected override void Initialize()
        {
            applicationIdentifier = AppInfo.Identifier;
            configNode = Core.Config?.GetDeserializedPropertyTree<ApplicationMetadataConfigNode>(ApplicationMetadataConfigNode.NodeKey)
                         ?? new ApplicationMetadataConfigNode();
        }

        protected override void Deinitialize() { }

        public virtual string GetPrivacyPolicyUrl() =>
            (FindLocalized() is { } entry ? entry.privacyPolicyUrl : configNode.privacyPolicyUrl) ?? "";

        public virtual string GetTermsOfServiceUrl() =>
            (FindLocalized() is { } entry ? entry.termsOfServiceUrl : configNode.termsOfServiceUrl) ?? "";

        /// <summary>
        /// The first entry for the device's two-letter language, case ignored. A matching entry answers
        /// even with an empty URL: the node's author chose it.
        /// </summary>
        LocalizedPrivacyPolicyUrls? FindLocalized()
        {
            var entries = configNode.localizedUrls;
            if (entries is null || entries.Count == 0) return null;
            string language = SystemLocaleProvider.CultureInfo.TwoLetterISOLanguageName.ToLowerInvariant();
            foreach (var entry in entries)
                if (entry is not null && string.Equals(entry.isoLanguageCode, language, StringComparison.InvariantCultureIgnoreCase))
                    return entry;
            return null;
        }
    }
}

namespace Tessivar.Metadata.Configuration
{
    /// <summary>The node "core_applicationMetadata": the default legal URLs and their per-language variants.</summary>
    public class ApplicationMetadataConfigNode : ConfigNode, IVersionedConfigNode
    {
        public const string NodeKey = "core_applicationMetadata";
        public const string DefaultAssetName = "Application Metadata Config Node";

        /// <summary>Where attribution reports go unless the node says otherwise; a deployment setting.</summary>
        public static string DefaultAdvertisingAttributionReportEndpoint { get; set; } = "https://reports.muddy-roads.example.org/attribution";

        /// <summary>The endpoint older nodes carry; <see cref="UpgradeVersion"/> replaces it.</summary>
        public static string FormerAdvertisingAttributionReportEndpoint { get; set; } = "http://reports.muddy-roads.example.org/attribution";

        /// <summary>Editor only.</summary>
        [DontSerializeToJson] public int companyIndex;
        public string termsOfServiceUrl = "";
        public string privacyPolicyUrl = "";
        public List<LocalizedPrivacyPolicyUrls> localizedUrls = new();
        [DontSerializeToJson] public string advertisingAttributionReportEndpoint = DefaultAdvertisingAttributionReportEndpoint;
        [DontSerializeToJson] public string appStoreId = "";

        public override string Key => NodeKey;

        /// <summary>Replaces the former attribution endpoint by the current default; true when it did.</summary>
        public bool UpgradeVersion()
        {
            if (advertisingAttributionReportEndpoint != FormerAdvertisingAttributionReportEndpoint) return false;
            advertisingAttributionReportEndpoint = DefaultAdvertisingAttributionReportEndpoint;
            return true;
        }

        void IVersionedConfigNode.UpgradeVersion() => UpgradeVersion();
    }

    /// <summary>The legal URLs for one language.</summary>
    public class LocalizedPrivacyPolicyUrls
    {
        /// <summary>Two-letter ISO 639-1 code.</summary>
        public string isoLanguageCode = "";
        public string privacyPolicyUrl = "";
        public string termsOfServiceUrl = "";
    }
}
