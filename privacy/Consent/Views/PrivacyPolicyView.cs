using Platform.Java;
using Tessivar.Localization;
using Tessivar.Metadata;
using Tessivar.Native;

namespace Tessivar.Privacy;

/// <summary>
/// Shows the platform's terms-of-service and privacy-policy popup and waits until it closes. The popup
/// cannot decline, so every asked type is answered <see cref="ConsentStatus.Granted"/>. Created by the
/// consent service anew for each ask; <see cref="Show"/> runs on the main thread and has no time-out.
/// </summary>
public class PrivacyPolicyView : IConsentView
{
    public const string ProxyObjectName = "core_default_pp_tos_view";
    public const string PopupClassName = "com.orvalla.privacy.PrivacyPopup";
    public const string ConfigureMethodName = "ConfigureTosAndPrivacyPolicyPopup";
    public const string ShowMethodName = "ShowTosAndPrivacyPolicyPopup";

    public const string MultipleScreensError = "Can't show multiple consent screens at once";
    public const string NoLocalizationError = "There is no Localization module in the project. Check your Privacy Policy View Config Node.";
    public const string NoMetadataError = "The privacy popup needs the application metadata service for its links.";

    /// <summary>Set while this view's popup is open; only then does a close message count.</summary>
    TaskCompletionSource<bool>? taskCompletionSource;

    public ConsentType SupportedConsentTypes { get; } =
        ConsentType.PrivacyPolicy | ConsentType.Analytics | ConsentType.Profiling | ConsentType.Over16YearsOld;

    public async Task<ConsentViewResult> Show(IReadOnlyList<ConsentState> consentStates)
    {
        if (taskCompletionSource is not null) return new ConsentViewResult(MultipleScreensError);

        // Without our own links the player would be asked to accept texts they cannot open.
        if (Core.GetService<IApplicationMetadataService>() is not { IsInitialized: true } metadata)
        {
            Log.Error(NoMetadataError);
            return new ConsentViewResult(NoMetadataError);
        }

        // The close completes the ask from the message phase; the ask goes on in the main-thread pump.
        var completion = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        taskCompletionSource = completion;
        var proxy = NativeProxyUtility.GetOrAddNativeProxy<PrivacyPolicyViewController>(ProxyObjectName);
        proxy.PopupClosed += OnPopupClosed;
        try
        {
            string privacyPolicyUrl = metadata.GetPrivacyPolicyUrl();
            string termsOfServiceUrl = metadata.GetTermsOfServiceUrl();

            var node = Core.Config?.GetDeserializedPropertyTree<PrivacyPolicyViewConfigNode>(PrivacyPolicyViewConfigNode.NodeKey)
                       ?? new PrivacyPolicyViewConfigNode();
            using (var popup = new JavaClass(PopupClassName))
                popup.CallStatic(ConfigureMethodName, node.pauseEngineWhenDisplayingPopup);

            var texts = ChooseTexts(node);
            using (var popup = new JavaClass(PopupClassName))
                popup.CallStatic(ShowMethodName, texts.Title, texts.Content, texts.TermsOfServiceButton, texts.PrivacyPolicyButton,
                    texts.AcknowledgeButton, termsOfServiceUrl, privacyPolicyUrl, texts.CancelMessage);

            await completion.Task;
        }
        finally
        {
            // A failed call leaves no proxy waiting for a close that would answer a later popup.
            if (!completion.Task.IsCompleted) ClosePopup();
            taskCompletionSource = null;
        }

        var answers = new List<ConsentState>(consentStates.Count);
        foreach (var state in consentStates) answers.Add(new ConsentState(state.ConsentType, ConsentStatus.Granted));
        return new ConsentViewResult(answers);
    }

    static PopupTexts ChooseTexts(PrivacyPolicyViewConfigNode node)
    {
        var localization = Core.Localization is { IsInitialized: true } running ? running : null;
        if (localization is null)
        {
            if (node.useLocalizationModule) Log.Error(NoLocalizationError);
        }
        else if (node.useLocalizationModule)
        {
            // Looked up in this order; a missing phrase shows what the service answers for it.
            string title = localization.GetString(node.popupTitleKey);
            string content = localization.GetString(node.popupContentKey);
            string terms = localization.GetString(node.termsOfServiceButtonLabelKey);
            string privacy = localization.GetString(node.privacyPolicyButtonLabelKey);
            string acknowledge = localization.GetString(node.acknowledgeButtonLabelKey);
            string cancel = localization.GetString(node.cancelMessageKey);
            return new PopupTexts(title, content, terms, privacy, acknowledge, cancel);
        }
        return new PopupTexts(node.popupTitleText, node.popupContentText, node.termsOfServiceButtonLabelText,
            node.privacyPolicyButtonLabelText, node.acknowledgeButtonLabelText, node.cancelMessageText);
    }

    /// <summary>The popup's close message, while this view's popup is open.</summary>
    void OnPopupClosed()
    {
        if (taskCompletionSource is not { } completion) return;
        ClosePopup();
        completion.TrySetResult(true);
    }

    void ClosePopup()
    {
        if (NativeProxyUtility.GetNativeProxy<PrivacyPolicyViewController>(ProxyObjectName) is { } proxy)
            proxy.PopupClosed -= OnPopupClosed;
        NativeProxyUtility.RemoveNativeProxy<PrivacyPolicyViewController>(ProxyObjectName);
    }

    readonly record struct PopupTexts(
        string Title, string Content, string TermsOfServiceButton, string PrivacyPolicyButton, string AcknowledgeButton, string CancelMessage);
}
