/*
 * Exercises the privacy policy view directly through Show, for the texts, the call order and the
 * failures, and through the consent service's ask, for what is stored and announced. StartWith
 * starts the core from the given nodes and then begins to collect status changes; a test accepts
 * the popup, lets it accept itself or picks a close mode, and runs until the task ends. Many
 * checks look at the proxy object that receives the popup's close message: it exists while a popup
 * is open and must be gone once the ask has ended or failed.
 */
using Engine;
using Platform;
using Platform.Java;
using Tessivar.Privacy;
using Xunit;

namespace Privacy.Tests.ConsentViews;

/// <summary>The privacy popup view over the Java popup stand-in, headless (the popup accepts itself unless held open).</summary>
public sealed class PrivacyPolicyViewTests : ConsentViewTestBase
{
    /// <summary>
    /// Both enter as Unknown while the tests expect Granted back, so an answer can't be a mere echo
    /// of the input. The list is shared between tests and must stay unmodified.
    /// </summary>
    static readonly List<ConsentState> PrivacyAndAnalytics =
        States((ConsentType.PrivacyPolicy, ConsentStatus.Unknown), (ConsentType.Analytics, ConsentStatus.Unknown));

    /// <summary>
    /// xUnit creates a new instance for each test case, so the list starts empty every time.
    /// </summary>
    readonly List<(ConsentType, ConsentStatus)> changes = new();

    /// <summary>
    /// Settles before subscribing, so changes raised during the start are not recorded.
    /// </summary>
    void StartWith(params string[] nodes)
    {
        StartCore(Nodes(nodes));
        Settle();
        Consent.ConsentStatusChanged += (t, s) => changes.Add((t, s));
    }

    /// <summary>
    /// Relies on the popup accepting itself; after HoldPopupOpen the task would stay open and the
    /// wait could not succeed.
    /// </summary>
    ConsentViewResult ShowAndAccept(PrivacyPolicyView view)
    {
        var task = view.Show(PrivacyAndAnalytics);
        RunUntilSettled("the popup's ask ends", () => task.IsCompleted);
        return Completed(task);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Show_LocalizedTexts_ConfiguresThePauseThenPassesTheEightArgumentsInOrder(bool pause)
    {
        // JSON needs lower-case true or false, whereas the expected call below contains .NET's
        // "True" or "False".
        StartWith(ConsentNode, MetadataNode, LocalizationNode(), ViewNode($"\"pauseEngineWhenDisplayingPopup\": {(pause ? "true" : "false")}"));
        HoldPopupOpen();

        var task = new PrivacyPolicyView().Show(PrivacyAndAnalytics);
        Tick(2);

        // The pause must be configured before the show. The leave message comes last, after both
        // URLs, although it is the sixth text.
        Assert.Equal(new[] { "ConfigureTosAndPrivacyPolicyPopup(" + pause + ")", "ShowTosAndPrivacyPolicyPopup(T-title, T-body, T-terms, T-privacy, T-accept, " + TermsUrl + ", " + PrivacyUrl + ", T-leave)" },
            PopupCalls);
        Assert.All(Calls(PopupClass), c => Assert.True(c.IsStatic));
        // The handle on the Java class must already be released here, while the popup is still up.
        Assert.DoesNotContain(S.OpenHandles, h => h.Contains(PopupClass, StringComparison.Ordinal));
        Assert.Equal(pause, World.IsPaused);
        Assert.NotNull(Proxy);
        Assert.False(task.IsCompleted);

        // The popup is held open, so nothing ends the ask until this call; the world must then run
        // again and the proxy be gone, whatever the pause setting was.
        S.PrivacyPopup.Accept();
        RunUntilSettled("the ask ends", () => task.IsCompleted);
        Assert.False(World.IsPaused);
        Assert.Null(Proxy);
    }

    /// <summary>
    /// Localization counts as on when the node omits the switch or there is no node: the second row
    /// then logs an error and the fourth shows the phrases. In the row with its own keys switched
    /// on, each text is looked up under another text's key, so the title key "pp_ack_button_label"
    /// must give "T-accept"; a view that ignored the configured keys would show "T-title".
    /// </summary>
    public static TheoryData<string, string[], string[], bool> TextSources => new()
    {
        // case, configuration nodes, expected texts, error about the missing localization expected
        { "localization runs, node says off", new[] { LocalizationNode(), ViewNode("\"useLocalizationModule\": false") }, FallbackTexts, false },
        { "no localization service, node says on", new[] { NoLocalizationService, ViewNode("") }, FallbackTexts, true },
        { "no localization service, node says off", new[] { NoLocalizationService, ViewNode("\"useLocalizationModule\": false") }, FallbackTexts, false },
        { "no node at all", new[] { LocalizationNode() }, PhraseTexts, false },
        {
            "node with its own keys and fallbacks, off",
            new[] { LocalizationNode(), ViewNode("""
                "useLocalizationModule": false, "popupTitleKey": "pp_popup_contents_both",
                "popupTitleText": "A", "popupContentText": "B", "termsOfServiceButtonLabelText": "C",
                "privacyPolicyButtonLabelText": "D", "acknowledgeButtonLabelText": "E", "cancelMessageText": "F"
                """) },
            new[] { "A", "B", "C", "D", "E", "F" }, false
        },
        {
            "node with its own keys, on",
            new[] { LocalizationNode(), ViewNode("""
                "popupTitleKey": "pp_ack_button_label", "popupContentKey": "pp_popup_title",
                "termsOfServiceButtonLabelKey": "pp_cancel_label", "privacyPolicyButtonLabelKey": "pp_tos_button_label",
                "acknowledgeButtonLabelKey": "pp_privacy_policy_button_label", "cancelMessageKey": "pp_popup_contents_both"
                """) },
            new[] { "T-accept", "T-title", "T-leave", "T-terms", "T-privacy", "T-body" }, false
        },
        // A missing phrase shows the service's answer for it, not the fallback.
        {
            "localization without the phrases",
            new[] { LocalizationNode(withPhrases: false) },
            new[] { "pp_popup_title", "pp_popup_contents_both", "pp_tos_button_label", "pp_privacy_policy_button_label", "pp_ack_button_label", "pp_cancel_label" },
            false
        },
        {
            "localization without the phrases, debug texts",
            new[] { LocalizationNode(withPhrases: false, debugTexts: true) },
            new[] { "key not found in lang English / pp_popup_title", "key not found in lang English / pp_popup_contents_both", "key not found in lang English / pp_tos_button_label",
                    "key not found in lang English / pp_privacy_policy_button_label", "key not found in lang English / pp_ack_button_label", "key not found in lang English / pp_cancel_label" },
            false
        },
    };

    [Theory]
    [MemberData(nameof(TextSources))]
    public void Show_TextSource_PassesTheExpectedTexts(string @case, string[] nodes, string[] texts, bool missingLocalizationError)
    {
        StartWith(new[] { ConsentNode, MetadataNode }.Concat(nodes).ToArray());

        // Confirms the setup before the view is judged: with NoLocalizationService among the nodes
        // no localization service may run, whether or not the row expects the error.
        Assert.Equal(!missingLocalizationError && !nodes.Contains(NoLocalizationService), LocalizationRuns);

        var result = ShowAndAccept(new PrivacyPolicyView());

        // Missing localization is logged but doesn't fail the show, so this holds in the error row
        // too, where the fallbacks are passed.
        Assert.True(result.Error is null, @case);
        Assert.Equal(ShowArguments(texts), LastShownArguments);
        Assert.Equal(missingLocalizationError, Errors.Contains(PrivacyPolicyView.NoLocalizationError));
    }

    [Fact]
    public void Ask_PrivacyGrantedAnalyticsDenied_BothAnsweredGrantedOnlyTheChangeAnnouncedAndStored()
    {
        StartWith(ConsentNode, MetadataNode, LocalizationNode());
        Consent.SetConsentStatus(ConsentType.PrivacyPolicy, ConsentStatus.Granted);
        Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Denied);
        // Both types map to the same view, so the combined flags lead to one popup, and accepting
        // it answers Granted for both.
        var task = Consent.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics);
        RunUntilSettled("the ask ends", () => task.IsCompleted);
        var result = Completed(task);

        Assert.Null(result.Error);
        Assert.Equal(new[] { (ConsentType.PrivacyPolicy, ConsentStatus.Granted), (ConsentType.Analytics, ConsentStatus.Granted) }, Pairs(result));
        // The listener was attached before the two SetConsentStatus calls, so a single entry also
        // means that those calls announce nothing. Privacy policy was Granted already and is
        // answered without being announced.
        Assert.Equal(new[] { (ConsentType.Analytics, ConsentStatus.Granted) }, changes);
        Assert.Equal((1, 1), (Stored(ConsentType.PrivacyPolicy), Stored(ConsentType.Analytics)));
        // Profiling and age are never asked by the shipped mapping, so they are never recorded.
        Assert.Equal((-1, -1), (Stored(ConsentType.Profiling), Stored(ConsentType.Over16YearsOld)));
        Assert.Equal(1, S.PrivacyPopup.ShowCount);
    }

    [Fact]
    public void CloseMessage_SentTwice_CompletesTheAskOnceAndTheProxyGoesAfterTheFirst()
    {
        StartWith(ConsentNode, MetadataNode, LocalizationNode());
        S.Settings.PopupMode = PopupCloseMode.CloseTwice;

        var task = Consent.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics);
        RunUntilSettled("the ask ends", () => task.IsCompleted);
        // Gives the second close message time to arrive before the checks. The first has completed
        // the ask and removed the proxy, so the second finds no receiver and is dropped with a
        // warning.
        Settle();

        Assert.Equal(2, S.PrivacyPopup.CloseMessagesSent);
        Assert.Equal(new[] { (ConsentType.PrivacyPolicy, ConsentStatus.Granted), (ConsentType.Analytics, ConsentStatus.Granted) }, Pairs(Completed(task)));
        Assert.Equal(new[] { (ConsentType.PrivacyPolicy, ConsentStatus.Granted), (ConsentType.Analytics, ConsentStatus.Granted) }, changes);
        Assert.Null(Proxy);
        Assert.Null(Objects.Find(PrivacyPolicyView.ProxyObjectName));
        Assert.Contains(Warnings, w => w.StartsWith("Message 'NativePopupClosed' dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void CloseMessage_BeforeTheShowOrAfterTheClose_CountsForNothing_AndANeverClosingPopupNeverAnswers()
    {
        StartWith(ConsentNode, MetadataNode, LocalizationNode());
        // With no popup open there is no proxy to receive this, and sending must not create one.
        Messages.Send(PrivacyPolicyView.ProxyObjectName, "NativePopupClosed", "accepted");
        Settle();
        Assert.Null(Objects.Find(PrivacyPolicyView.ProxyObjectName));

        S.Settings.PopupMode = PopupCloseMode.NeverClose;
        var task = Consent.AskForConsentAsync(ConsentType.PrivacyPolicy | ConsentType.Analytics);
        RunUntilPopupOpen();
        Tick(300); // no time-out: a legal popup waits for the player
        Assert.False(task.IsCompleted);
        Assert.Empty(changes);

        // Back to Normal before accepting, so that this acceptance closes the popup and ends the
        // ask.
        S.Settings.PopupMode = PopupCloseMode.Normal;
        S.PrivacyPopup.Accept();
        RunUntilSettled("the ask ends", () => task.IsCompleted);
        changes.Clear();
        // Denied makes a late message visible: if it counted, Analytics would turn Granted, the
        // stored value would go from 2 to 1 and a change would be announced.
        Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Denied);

        Messages.Send(PrivacyPolicyView.ProxyObjectName, "NativePopupClosed", "accepted");
        Settle();

        Assert.Null(Proxy);
        Assert.Empty(changes);
        Assert.Equal(2, Stored(ConsentType.Analytics));
    }

    [Fact]
    public void Show_SameInstanceWhileOpen_SecondFailsAndTheFirstStillAnswers_ThenItCanShowAgain()
    {
        StartWith(ConsentNode, MetadataNode, LocalizationNode());
        HoldPopupOpen();
        var view = new PrivacyPolicyView();

        var first = view.Show(PrivacyAndAnalytics);
        RunUntilPopupOpen();
        // The refusal comes at once, without a tick, as a completed result with an error and no
        // states. It must leave the first show's popup and proxy alone.
        var second = view.Show(PrivacyAndAnalytics);

        Assert.Equal("Can't show multiple consent screens at once", Completed(second).Error);
        Assert.Null(Completed(second).ConsentsStates);
        Assert.Equal(1, S.PrivacyPopup.ShowCount);
        Assert.NotNull(Proxy);

        S.PrivacyPopup.Accept();
        RunUntilSettled("the first show ends", () => first.IsCompleted);
        Assert.Equal(new[] { (ConsentType.PrivacyPolicy, ConsentStatus.Granted), (ConsentType.Analytics, ConsentStatus.Granted) }, Pairs(Completed(first)));

        // The view is free again after the first answer. Passing another type, as Denied, shows
        // that accepting grants the types that were asked for, not a fixed pair.
        var third = view.Show(States((ConsentType.Over16YearsOld, ConsentStatus.Denied)));
        RunUntilPopupOpen();
        S.PrivacyPopup.Accept();
        RunUntilSettled("the third show ends", () => third.IsCompleted);
        Assert.Equal(new[] { (ConsentType.Over16YearsOld, ConsentStatus.Granted) }, Pairs(Completed(third)));
    }

    [Fact]
    public void Show_PopupCallThrows_TheAskFailsLeavingNoProxy_AndTheNextShowWorks()
    {
        StartWith(ConsentNode, MetadataNode, LocalizationNode());
        S.Modes.Set(PopupClass, PrivacyPolicyView.ShowMethodName, JavaMode.Fail("no popup"));
        var view = new PrivacyPolicyView();

        var failed = view.Show(PrivacyAndAnalytics);

        // The Java failure surfaces through the task, not as an exception thrown by Show, and the
        // task wraps it in an AggregateException, hence InnerException.
        Assert.IsType<JavaException>(failed.Exception?.InnerException);
        Assert.Null(Proxy);
        Assert.DoesNotContain(S.OpenHandles, h => h.Contains(PopupClass, StringComparison.Ordinal));

        S.Modes.Set(PopupClass, PrivacyPolicyView.ShowMethodName, JavaMode.Normal);
        // Reusing the same view shows that the failed call did not leave it marked as showing,
        // which would bring the multiple-screens error.
        Assert.Null(ShowAndAccept(view).Error);
    }

    [Fact]
    public void Show_WithoutTheMetadataService_FailsWithoutAPopup()
    {
        // StartWith is not called, so no metadata service exists to supply the two URLs. The view
        // reports this as an error in a completed result, unlike the faulted task of a failing
        // Java call, and logs it before touching the popup class.
        var task = new PrivacyPolicyView().Show(PrivacyAndAnalytics);

        Assert.Equal(PrivacyPolicyView.NoMetadataError, Completed(task).Error);
        Assert.Contains(PrivacyPolicyView.NoMetadataError, Errors);
        Assert.Empty(Calls(PopupClass));
        Assert.Null(Proxy);
    }
}
