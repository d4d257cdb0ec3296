namespace Tessivar.Privacy;

/// <summary>
/// The user's consent answers per type: read, set, asked through the configured views, and announced.
/// Called on the main thread; <see cref="ConsentStatusChanged"/> is raised on the main thread.
/// </summary>
[ServiceIdentifyingType]
[ServiceInitializationConfiguration(FailCoreInitializationOnServiceInitializationFail = true)]
public interface IConsentService : ICoreService
{
    /// <summary>Once per single type whose stored status changed through an ask, and for every new advertising-identifier status.</summary>
    event Action<ConsentType, ConsentStatus>? ConsentStatusChanged;

    /// <summary>The status of a single type; any other value logs a warning and gives <see cref="ConsentStatus.Unknown"/>.</summary>
    ConsentStatus GetConsentStatus(ConsentType consentType);

    /// <summary>Stores the status for every single type in <paramref name="consentTypes"/>; neither saves nor raises the event.</summary>
    void SetConsentStatus(ConsentType consentTypes, ConsentStatus consentStatus);

    /// <summary>Shows the views that cover the types, then applies, announces and saves the answers together.</summary>
    Task<ConsentViewResult> AskForConsentAsync(ConsentType consentTypes);

    /// <summary>Shows the consent-management view with the states of all single types and applies its answers.</summary>
    Task<ConsentViewResult> OpenConsentManagementAsync();
}

/// <summary>
/// A view that asks the user for a set of consent types. Created by name with no arguments, anew for
/// every <see cref="Show"/>, on the main thread.
/// </summary>
public interface IConsentView
{
    /// <summary>The types this view can ask for.</summary>
    ConsentType SupportedConsentTypes { get; }

    /// <summary>Asks for the given states (single types, ascending) and completes with the answers or an error.</summary>
    Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentStates);
}
