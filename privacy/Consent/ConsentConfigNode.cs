using Tessivar.Config;

namespace Tessivar.Privacy;

/// <summary>The node "consent": which view asks for which types, what is asked at start, and the status store.</summary>
public class ConsentConfigNode : ConfigNode
{
    public const string NodeKey = "consent";
    public const string DefaultAssetName = "Consent Config Node";

    /// <summary>Null when the node has no list; every unanswered type is then asked at start.</summary>
    public List<ConsentTypeViewConfiguration>? consentTypeViewConfigurations;
    /// <summary>The view <see cref="IConsentService.OpenConsentManagementAsync"/> shows; may be empty.</summary>
    public string consentManagementViewTypeName = "";
    /// <summary>Full type name of the <see cref="Data.IConsentStatusData"/> store.</summary>
    public string consentStatusDataTypeName = "";

    public override string Key => NodeKey;
}

/// <summary>One configured view and the types it asks for.</summary>
public class ConsentTypeViewConfiguration
{
    public ConsentType consentType;
    /// <summary>Full type name of an <see cref="IConsentView"/>; former names are accepted.</summary>
    public string consentViewTypeName = "";
    public bool askForConsentAutomatically;
}
