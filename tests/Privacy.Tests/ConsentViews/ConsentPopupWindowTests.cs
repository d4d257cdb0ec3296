/*
 * Plays the shipped configuration through a first start, the player's button presses and a second
 * start, once for each of several locales. StartApplication sets up each start, Press clicks a
 * button of the top overlay, and the test compares what is drawn with the active language and the
 * arguments passed to the popup. The answers reach the second start through the prefs in the data
 * folder.
 */
using System.Globalization;
using Engine;
using Platform;
using Tessivar.Metadata;
using Tessivar.Privacy;
using Xunit;

namespace Privacy.Tests.ConsentViews;

/// <summary>
/// The shipped configuration as a player meets it: the popup drawn on the window's overlay stack and
/// pressed with the pointer, prefs on disk, and a second start of the application.
/// </summary>
public sealed class ConsentPopupWindowTests : ConsentViewTestBase
{
    static readonly string[] PhraseKeys =
    {
        "pp_popup_title", "pp_popup_contents_both", "pp_tos_button_label", "pp_privacy_policy_button_label", "pp_ack_button_label", "pp_cancel_label",
    };

    /// <summary>
    /// The second start builds a new world, so the answers must be on disk to be found again.
    /// </summary>
    public ConsentPopupWindowTests() : base(prefsOnDisk: true) { }

    /// <summary>An application start on a device with this locale: new world on the same data folder, then Core.</summary>
    void StartApplication(string culture)
    {
        // Order matters: the old core goes before its world is replaced, the presenter is built on
        // the new world, and the locale is set before SystemLocaleProvider.Initialize and the core
        // start that depends on it. The culture "de-DE" becomes "de_DE", the underscore form the
        // device setting uses.
        ForgetCore();
        Restart(World.Options);
        S.Settings.Locale = culture.Replace('-', '_');
        S.PopupPresenter = new OverlayPopupPresenter(World);
        SystemLocaleProvider.Initialize();
        StartCoreWithShippedConfig();
    }

    void Press(int buttonId)
    {
        var overlay = Assert.IsType<PrivacyPopupOverlay>(World.Ui.Overlays.Top);
        var rect = overlay.Elements.First(e => e.Kind == OverlayElementKind.Button && e.ButtonId == buttonId).Rect;
        // Down and up each get a tick of their own, so a frame sees the press and a later one the
        // release.
        World.Input.SetPointer(InputState.MousePointerId, rect.Center, true);
        Tick();
        World.Input.SetPointer(InputState.MousePointerId, rect.Center, false);
        Tick();
    }

    /// <summary>
    /// Among these rows just de-DE has its own privacy URL. The fr-FR and ar-EG rows pair a
    /// translated title with the common URL, and hu-HU expects English for both.
    /// </summary>
    [Theory]
    [InlineData("en-US", "English", "Important Notice", "https://muddy-roads.example.org/privacy-policy")]
    [InlineData("de-DE", "German", "Wichtiger Hinweis", "https://muddy-roads.example.org/de/datenschutz")]
    [InlineData("fr-FR", "French", "Avis important", "https://muddy-roads.example.org/privacy-policy")]
    [InlineData("ar-EG", "Arabic", "إشعار هام", "https://muddy-roads.example.org/privacy-policy")]
    [InlineData("hu-HU", "English", "Important Notice", "https://muddy-roads.example.org/privacy-policy")]
    public void FirstStart_ShowsThePopupInTheDeviceLanguage_AcceptStoresTheAnswers_NextStartDoesNotAsk(
        string culture, string language, string title, string privacyUrl)
    {
        StartApplication(culture);
        RunUntilSettled("the popup shows", () => World.Ui.Overlays.Top is PrivacyPopupOverlay, 300);

        var localization = Core.Localization!;
        Assert.Equal(language, localization.ActiveLanguage?.Name);
        var overlay = Assert.IsType<PrivacyPopupOverlay>(World.Ui.Overlays.Top);
        Assert.Equal(title, overlay.Title);
        // PhraseKeys order matters: index 0 is the title, 1 the body, 2 to 4 the buttons, 5 the
        // leave message.
        var texts = PhraseKeys.Select(localization.GetString).ToArray();
        Assert.Equal(ShowArguments(texts, Service<IApplicationMetadataService>().GetTermsOfServiceUrl(), privacyUrl), LastShownArguments);
        Assert.Equal((texts[1], texts[2], texts[3], texts[4]), (overlay.Body, overlay.TermsLabel, overlay.PrivacyLabel, overlay.AcceptLabel));
        Tick(5);
        Assert.True(World.IsPaused);
        Assert.True(S.PrivacyPopup.IsOpen); // nothing accepts for the player

        Press(PrivacyPopupOverlay.PrivacyButton);
        Assert.Equal(new[] { privacyUrl }, World.ShellState.Opened);

        // Press requires the privacy overlay on top, so this also shows that opening the link left
        // the popup up.
        Press(PrivacyPopupOverlay.AcceptButton);
        // Stored gives -1 until an answer is written; 1 is Granted.
        RunUntilSettled("the answers are stored", () => Stored(ConsentType.Analytics) == 1);
        Assert.Equal((1, 1), (Stored(ConsentType.PrivacyPolicy), Stored(ConsentType.Analytics)));
        Assert.False(World.IsPaused);
        Assert.Null(World.Ui.Overlays.Top);

        StartApplication(culture);
        // A popup that must not appear can't be waited for, so the application runs on for a while
        // before the checks.
        Settle(120);

        Assert.Equal(ConsentStatus.Granted, Consent.GetConsentStatus(ConsentType.PrivacyPolicy));
        Assert.Equal(ConsentStatus.Granted, Consent.GetConsentStatus(ConsentType.Analytics));
        Assert.Equal(0, S.PrivacyPopup.ShowCount);
        Assert.Null(World.Ui.Overlays.Top);
        Assert.False(World.IsPaused);
    }
}
