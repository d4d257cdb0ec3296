using Engine;
using Platform.Java;

namespace Platform.Tests;

/// <summary>
/// Stands on the proxy object and records the argument of each close message. The tests do not call
/// NativePopupClosed themselves; the engine's message reaches it by name, so renaming the method
/// would break delivery.
/// </summary>
public sealed class PopupReceiver : Component
{
    public readonly List<string?> Heard = new();
    public void NativePopupClosed(string? argument) => Heard.Add(argument);
}

public class PrivacyPopupStandInTests : StandInTestBase
{
    const string Popup = "com.orvalla.privacy.PrivacyPopup";

    readonly PopupReceiver receiver;

    /// <summary>
    /// The object must exist under ProxyObjectName before a popup closes, or the message has no
    /// receiver to find.
    /// </summary>
    public PrivacyPopupStandInTests() =>
        receiver = new GameObject(PrivacyPopupStandIn.ProxyObjectName).AddComponent<PopupReceiver>();

    PrivacyPopupStandIn P => S.PrivacyPopup;

    /// <summary>
    /// The pause choice is a separate call that has to come before the show call. The strings are
    /// positional: title, body, two link labels, accept label, two addresses, cancel message.
    /// </summary>
    void Show(bool pauseEngine)
    {
        using var c = new JavaClass(Popup);
        c.CallStatic("ConfigureTosAndPrivacyPolicyPopup", pauseEngine);
        c.CallStatic("ShowTosAndPrivacyPolicyPopup", "Important Notice", "I confirm…", "Terms of Service", "Privacy Policy",
            "Accept & Continue", "https://example.org/terms", "https://example.org/privacy", "You need to accept the privacy policy first.");
    }

    [Fact]
    public void Headless_AutoAcceptsAfterNFrames_PausedMeanwhile_CloseMessageArrivesOnce()
    {
        S.Settings.PopupAutoAcceptFrames = 3;
        Show(pauseEngine: true);
        Assert.Equal(
            new PrivacyPopupContent("Important Notice", "I confirm…", "Terms of Service", "Privacy Policy", "Accept & Continue",
                "https://example.org/terms", "https://example.org/privacy", "You need to accept the privacy policy first."),
            P.Content);
        Assert.True(P.IsOpen);

        // With the limit at 3 frames the popup is still open and pausing after two, and the third
        // tick closes it and lifts the pause.
        Tick(2);
        Assert.True(World.IsPaused);
        Assert.True(P.IsOpen);

        Tick();
        Assert.False(P.IsOpen);
        Assert.False(World.IsPaused);
        Assert.Empty(receiver.Heard); // engine messages arrive in the next frame

        // Ten frames instead of one, to show that the message is not repeated.
        Tick(10);
        Assert.Equal([PrivacyPopupStandIn.CloseMessageArgument], receiver.Heard);
        Assert.Equal(1, P.CloseMessagesSent);
    }

    [Fact]
    public void Accept_LiftsOnlyThePopupsOwnPause()
    {
        S.Settings.PopupAutoAccept = false;
        Show(pauseEngine: true);
        Tick();
        Assert.True(World.IsPaused);
        // Pauses are held per reason. Accept releases the popup's own, so the app stays paused
        // until "minimised" is released as well.
        World.SetPaused(true, "minimised");
        P.Accept();
        Assert.True(World.IsPaused);
        World.SetPaused(false, "minimised");
        Assert.False(World.IsPaused);
    }

    [Fact]
    public void Configured_WithoutPause_TheAppKeepsRunning()
    {
        S.Settings.PopupAutoAccept = false;
        Show(pauseEngine: false);
        Tick(5);
        Assert.False(World.IsPaused);
        Assert.True(P.IsOpen);
        Assert.False(P.PauseEngine);
    }

    [Fact]
    public void Scripted_AcceptSendsOnlyWhileOpen()
    {
        S.Settings.PopupAutoAccept = false;
        // Accepting with no popup open must do nothing; a message sent here would make the final
        // count two.
        P.Accept(); // nothing is open yet
        Show(pauseEngine: true);
        Tick(20);
        Assert.True(P.IsOpen);

        P.Accept();
        // The second call finds the popup already closed and sends nothing more.
        P.Accept();
        Tick(3);
        Assert.Single(receiver.Heard);
        Assert.False(World.IsPaused);
    }

    /// <summary>
    /// Each row gives the mode, the number of close messages the app hears, and whether the popup
    /// remains open. CloseTwice sends two messages for a single close, and NeverClose sends none.
    /// </summary>
    [Theory]
    [InlineData(PopupCloseMode.NeverClose, 0, true)]
    [InlineData(PopupCloseMode.CloseTwice, 2, false)]
    [InlineData(PopupCloseMode.Normal, 1, false)]
    public void CloseModes_ShapeWhatTheSdkHears(PopupCloseMode mode, int messages, bool staysOpen)
    {
        S.Settings.PopupMode = mode;
        Show(pauseEngine: false);
        Tick(30);
        // Auto-accept is left on, so the popup may already have closed during the 30 frames. This
        // call must not change the totals in either case: Normal still ends with one message.
        P.Accept();
        Tick(2);
        Assert.Equal(messages, receiver.Heard.Count);
        Assert.Equal(staysOpen, P.IsOpen);
    }

    /// <summary>
    /// Replaces the engine's shell as the target for links, so the test sees exactly which
    /// addresses were requested.
    /// </summary>
    sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        public void OpenUrl(string url) => Opened.Add(url);
    }

    [Fact]
    public void Links_GoThroughTheEnginesShellByDefault()
    {
        S.Settings.PopupAutoAccept = false;
        Show(pauseEngine: false);
        P.OpenPrivacyPolicy();
        // No UrlOpener is set here, so the link ends up in the world's own shell.
        Assert.Equal(["https://example.org/privacy"], World.ShellState.Opened);
    }

    [Fact]
    public void LinksAndLeaving_OpenTheUrls_BackShowsTheCancelMessage_NothingOnceClosed()
    {
        var opener = new RecordingOpener();
        S.UrlOpener = opener;
        S.Settings.PopupAutoAccept = false;
        Show(pauseEngine: false);

        P.OpenTermsOfService();
        P.OpenPrivacyPolicy();
        Assert.Equal(["https://example.org/terms", "https://example.org/privacy"], opener.Opened);

        Assert.False(P.CancelMessageVisible);
        // Back takes effect at once, with no tick, and the cancel text also goes to the console
        // for headless runs.
        World.RequestBack();
        Assert.True(P.CancelMessageVisible);
        Assert.Contains("Privacy popup: You need to accept the privacy policy first.", Console.Texts(ConsoleLevel.Info));
        Assert.True(P.IsOpen);

        P.Accept();
        P.OpenTermsOfService();
        World.RequestBack();
        // Still the two links from before the accept: once closed, the popup ignores links and
        // back, and the cancel message is gone.
        Assert.Equal(2, opener.Opened.Count);
        Assert.False(P.CancelMessageVisible);
    }

    /// <summary>
    /// Records the presenter calls in order, with the title read from the popup to prove its
    /// content is filled in before Show is called.
    /// </summary>
    sealed class RecordingPresenter : IPrivacyPopupPresenter
    {
        public readonly List<string> Calls = new();
        public void Show(PrivacyPopupStandIn popup) => Calls.Add("Show " + popup.Content?.Title);
        public void Hide(PrivacyPopupStandIn popup) => Calls.Add("Hide");
    }

    [Fact]
    public void WithAPresenter_ThePlayerDecides_NoAutoAccept()
    {
        var presenter = new RecordingPresenter();
        S.PopupPresenter = presenter;
        Show(pauseEngine: true);
        // PopupAutoAccept is untouched here. It is the presence of a presenter that stops the
        // automatic accept, even after 30 frames.
        Tick(30);
        Assert.True(P.IsOpen);
        Assert.True(World.IsPaused);
        Assert.Equal(["Show Important Notice"], presenter.Calls);

        P.Accept();
        Assert.Equal(["Show Important Notice", "Hide"], presenter.Calls);
        Tick();
        Assert.Single(receiver.Heard);
    }

    [Fact]
    public void ShownAgainWhileOpen_OnePopupOneClose()
    {
        S.Settings.PopupAutoAccept = false;
        Show(pauseEngine: false);
        Show(pauseEngine: false);
        // Both calls are counted, yet they share one popup, so a single accept closes it and sends
        // one message.
        Assert.Equal(2, P.ShowCount);
        P.Accept();
        Tick(3);
        Assert.Single(receiver.Heard);
    }
}
