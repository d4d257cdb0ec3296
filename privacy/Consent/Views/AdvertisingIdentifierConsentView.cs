namespace Tessivar.Privacy;

/// <summary>
/// Asks nothing: the advertising-identifier status belongs to the advertising-id service, so this view
/// answers with the states it was given and the ask changes nothing.
/// </summary>
public class AdvertisingIdentifierConsentView : IConsentView
{
    public ConsentType SupportedConsentTypes => ConsentType.AdvertisingIdentifier;

    public Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentStates) =>
        Task.FromResult(new ConsentViewResult(consentStates));
}
