using Tessivar.Config;
using Tessivar.Metadata.Configuration;
using Tessivar.Serialization.Json;

namespace Tessivar.Privacy;

/// <summary>
/// The node "core.default_pp_screen": whether the privacy popup pauses the game, and its six texts as
/// phrase keys or as fixed fallbacks. The URLs come from the application metadata, not from here.
/// </summary>
public class PrivacyPolicyViewConfigNode : ConfigNode
{
    public const string NodeKey = "core.default_pp_screen";
    public const string DefaultAssetName = "Privacy Policy View Config Node";

    /// <summary>Editor only.</summary>
    [DontSerializeToJson] public string termsOfServiceUrl = "";
    /// <summary>Editor only.</summary>
    [DontSerializeToJson] public string privacyPolicyUrl = "";
    /// <summary>Editor only.</summary>
    [DontSerializeToJson] public List<LocalizedPrivacyPolicyUrls> localizedUrls = new();
    /// <summary>Editor only.</summary>
    [DontSerializeToJson] public int companyIndex;

    /// <summary>Handed to the popup: the game stays paused while it shows.</summary>
    public bool pauseEngineWhenDisplayingPopup = true;
    /// <summary>Texts from the phrase keys when a localization service runs; else the fallbacks.</summary>
    public bool useLocalizationModule = true;

    public string popupTitleKey = "pp_popup_title";
    public string popupContentKey = "pp_popup_contents_both";
    public string privacyPolicyButtonLabelKey = "pp_privacy_policy_button_label";
    public string termsOfServiceButtonLabelKey = "pp_tos_button_label";
    public string acknowledgeButtonLabelKey = "pp_ack_button_label";
    /// <summary>The message shown when the player tries to leave without accepting.</summary>
    public string cancelMessageKey = "pp_cancel_label";

    public string popupTitleText = "Important Notice";
    public string popupContentText = "I confirm I have read and accept the Privacy Policy and Terms of Service.";
    public string privacyPolicyButtonLabelText = "Privacy Policy";
    public string termsOfServiceButtonLabelText = "Terms of Service";
    public string acknowledgeButtonLabelText = "Accept & Continue";
    public string cancelMessageText = "You need to accept the privacy policy first.";

    public override string Key => NodeKey;
}
