/*
 * Checks the advertising identifier consent view, which makes no decision of its own. Called
 * directly, it hands back the list it was given; asked through the consent service, it yields the
 * status that the advertising id service has cached. The second test starts the core with the
 * consent and metadata nodes and also watches for change events and popups, since such an ask must
 * cause neither.
 */
using Tessivar.AdvertisingId;
using Tessivar.Privacy;
using Xunit;

namespace Privacy.Tests.ConsentViews;

public sealed class AdvertisingIdentifierConsentViewTests : ConsentViewTestBase
{
    [Theory]
    [InlineData(ConsentStatus.Unknown)]
    [InlineData(ConsentStatus.Granted)]
    [InlineData(ConsentStatus.Denied)]
    public void Show_AnyState_AnswersAtOnceWithTheGivenStates(ConsentStatus status)
    {
        var given = States((ConsentType.AdvertisingIdentifier, status));

        var task = new AdvertisingIdentifierConsentView().Show(given);

        Assert.True(task.IsCompletedSuccessfully);
        var result = Completed(task);
        Assert.Null(result.Error);
        Assert.Same(given, result.ConsentsStates);
        Assert.Equal(new[] { (ConsentType.AdvertisingIdentifier, status) }, Pairs(result));
        Assert.Equal(ConsentType.AdvertisingIdentifier, new AdvertisingIdentifierConsentView().SupportedConsentTypes);
    }

    [Theory]
    [InlineData(false, ConsentStatus.Granted)]
    [InlineData(true, ConsentStatus.Denied)]
    public void Ask_AdvertisingIdentifier_AnswersTheServicesCachedStatusWithoutPopupOrChange(bool limitAdTracking, ConsentStatus cached)
    {
        // Set before the core starts, so that the settled service has cached it: false gives
        // Granted, true gives Denied.
        S.Settings.LimitAdTracking = limitAdTracking;
        StartCore(Nodes(ConsentNode, MetadataNode));
        Settle();
        Assert.Equal(cached, Service<IAdvertisingIdService>().GetCachedConsentStatus());
        var changes = new List<(ConsentType, ConsentStatus)>();
        // Subscribed after settling, so the list holds just what the ask itself raises.
        Consent.ConsentStatusChanged += (t, s) => changes.Add((t, s));

        var task = Consent.AskForConsentAsync(ConsentType.AdvertisingIdentifier);
        RunUntilSettled("the ask ends", () => task.IsCompleted);

        Assert.Equal(new[] { (ConsentType.AdvertisingIdentifier, cached) }, Pairs(Completed(task)));
        Assert.Empty(changes);
        Assert.Equal(0, S.PrivacyPopup.ShowCount);
    }
}
