/*
 * Forwards the popup's static Java calls to the current state's privacy popup, packing the texts
 * and links into one content object.
 */
using Platform.Java;

namespace Platform.JavaSide;

/// <summary>The SDK family's terms-of-service and privacy-policy popup.</summary>
[JavaName("com.orvalla.privacy.PrivacyPopup")]
internal static class PrivacyPopupJava
{
    public static void ConfigureTosAndPrivacyPolicyPopup(bool pauseEngine) =>
        StandIns.Current.PrivacyPopup.Configure(pauseEngine);

    /// <summary>
    /// Eight strings in a row: a swapped pair still compiles, so keep this order.
    /// </summary>
    public static void ShowTosAndPrivacyPolicyPopup(string? title, string? description, string? tosButtonLabel,
        string? ppButtonLabel, string? ackButtonLabel, string? tosUrl, string? ppUrl, string? cancelMessage) =>
        StandIns.Current.PrivacyPopup.Show(new PrivacyPopupContent(
            title, description, tosButtonLabel, ppButtonLabel, ackButtonLabel, tosUrl, ppUrl, cancelMessage));
}
