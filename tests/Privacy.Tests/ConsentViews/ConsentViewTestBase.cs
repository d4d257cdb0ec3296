using System.Globalization;
using Engine;
using Tessivar.Metadata;
using Tessivar.Native;
using Tessivar.Privacy;
using Tessivar.Privacy.Data;
using Xunit;

namespace Privacy.Tests.ConsentViews;

/// <summary>
/// Configurations and helpers of the consent-view tests: the consent node mapping privacy policy and
/// analytics to the popup view, our own legal URLs, and a localization node whose phrases differ
/// from the fallbacks, so a swapped argument or a wrong text source shows.
/// </summary>
public abstract class ConsentViewTestBase : PrivacyTestBase
{
    protected const string PopupClass = PrivacyPolicyView.PopupClassName;
    protected const string PrivacyUrl = "https://muddy-roads.example.org/privacy-policy";
    protected const string TermsUrl = "https://muddy-roads.example.org/terms-of-service";

    /// <summary>The six fallbacks in the order the popup receives them (terms button before privacy button).</summary>
    protected static readonly string[] FallbackTexts =
    {
        "Important Notice",
        "I confirm I have read and accept the Privacy Policy and Terms of Service.",
        "Terms of Service",
        "Privacy Policy",
        "Accept & Continue",
        "You need to accept the privacy policy first.",
    };

    /// <summary>The test phrases in the same order.</summary>
    protected static readonly string[] PhraseTexts = { "T-title", "T-body", "T-terms", "T-privacy", "T-accept", "T-leave" };

    protected const string ConsentNode = """
        "consent": {
            "consentTypeViewConfigurations": [
                { "consentType": "PrivacyPolicy, Analytics", "consentViewTypeName": "Tessivar.Privacy.PrivacyPolicyView", "askForConsentAutomatically": false },
                { "consentType": "AdvertisingIdentifier", "consentViewTypeName": "Tessivar.Privacy.AdvertisingIdentifierConsentView", "askForConsentAutomatically": false }
            ],
            "consentManagementViewTypeName": "",
            "consentStatusDataTypeName": "Tessivar.Privacy.Data.PreferencesConsentStatusData"
        }
        """;

    protected const string MetadataNode = $$"""
        "core_applicationMetadata": { "termsOfServiceUrl": "{{TermsUrl}}", "privacyPolicyUrl": "{{PrivacyUrl}}", "localizedUrls": [] }
        """;

    /// <summary>One language, English, with the six popup phrases, or with none of them.</summary>
    protected static string LocalizationNode(bool withPhrases = true, bool debugTexts = false)
    {
        string[] keys = { "pp_popup_title", "pp_popup_contents_both", "pp_tos_button_label", "pp_privacy_policy_button_label", "pp_ack_button_label", "pp_cancel_label" };
        string phrases = withPhrases
            ? string.Join(", ", keys.Select((k, i) => $"\"{k}\": \"{PhraseTexts[i]}\""))
            : "\"other\": \"x\"";
        return $$"""
            "localization": {
                "defaultLanguage": "English",
                "returnDebugInfoInLocalizedStrings": {{(debugTexts ? "true" : "false")}},
                "languages": [ { "name": "English", "translatedName": "English", "cultureInfoName": "en-US", "isSupported": true } ],
                "languageTranslationsCollection": { "english": { {{phrases}} } }
            }
            """;
    }

    /// <summary>The localization service's configured type names nothing, so no localization service runs.</summary>
    protected const string NoLocalizationService = """
        "servicesFacade": { "servicesConfig": { "localizationServiceType": "Privacy.Tests.ConsentViews.NoSuchService" } }
        """;

    protected static string ViewNode(string members) => $$"""
        "core.default_pp_screen": { {{members}} }
        """;

    protected static string Nodes(params string[] nodes) => string.Join(",\n", nodes.Append(FastTimeouts));

    protected ConsentViewTestBase() : this(false) { }

    protected ConsentViewTestBase(bool prefsOnDisk) : base(prefsOnDisk)
    {
        // The device locale is static: every test starts from the desktop's English one.
        S.Settings.Locale = "en_US";
        SystemLocaleProvider.Initialize();
    }

    protected static bool LocalizationRuns => Core.Localization is Tessivar.Localization.LocalizationService { IsInitialized: true };

    protected IConsentService Consent => Service<IConsentService>();

    protected static int Stored(ConsentType type) => Prefs.GetInt(ConsentStatusDataUtility.GetConsentStatusPrefKey(type), -1);

    protected static PrivacyPolicyViewController? Proxy => NativeProxyUtility.GetNativeProxy<PrivacyPolicyViewController>(PrivacyPolicyView.ProxyObjectName);

    /// <summary>The arguments of every popup call so far, as "Method(arg, …)".</summary>
    protected string[] PopupCalls => Calls(PopupClass)
        .Select(c => c.Method + "(" + string.Join(", ", c.Args.Select(a => Convert.ToString(a, CultureInfo.InvariantCulture))) + ")")
        .ToArray();

    /// <summary>The eight strings of the last show.</summary>
    protected object?[] LastShownArguments =>
        Calls(PopupClass, PrivacyPolicyView.ShowMethodName).Last().Args.ToArray();

    protected static object?[] ShowArguments(IReadOnlyList<string> texts, string termsUrl = TermsUrl, string privacyUrl = PrivacyUrl) =>
        new object?[] { texts[0], texts[1], texts[2], texts[3], texts[4], termsUrl, privacyUrl, texts[5] };

    protected static List<ConsentState> States(params (ConsentType type, ConsentStatus status)[] states) =>
        states.Select(s => new ConsentState(s.type, s.status)).ToList();

    protected static (ConsentType, ConsentStatus)[] Pairs(ConsentViewResult result) =>
        (result.ConsentsStates ?? Array.Empty<ConsentState>()).Select(s => (s.ConsentType, s.ConsentStatus)).ToArray();

    /// <summary>Keeps the headless popup open until the test accepts it.</summary>
    protected void HoldPopupOpen() => S.Settings.PopupAutoAccept = false;

    protected void RunUntilPopupOpen() => RunUntilSettled("the popup opens", () => S.PrivacyPopup.IsOpen);
}
