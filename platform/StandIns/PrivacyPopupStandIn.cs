using Engine;

namespace Platform;

/// <summary>What the privacy popup shows, in the order the Java call receives it.</summary>
public sealed record PrivacyPopupContent(
    string? Title,
    string? Description,
    string? TermsOfServiceButtonLabel,
    string? PrivacyPolicyButtonLabel,
    string? AcknowledgeButtonLabel,
    string? TermsOfServiceUrl,
    string? PrivacyPolicyUrl,
    string? CancelMessage);

/// <summary>
/// Draws the privacy popup in the window and feeds the player's choices back through
/// <see cref="PrivacyPopupStandIn.Accept"/>, the two Open… calls and <see cref="PrivacyPopupStandIn.Leave"/>.
/// Called on the main thread.
/// </summary>
public interface IPrivacyPopupPresenter
{
    /// <summary>The popup opened, or its content changed while open. Draw it until <see cref="Hide"/>.</summary>
    void Show(PrivacyPopupStandIn popup);

    void Hide(PrivacyPopupStandIn popup);
}

/// <summary>
/// The logic of the Java privacy popup: terms and privacy links, a leave attempt that shows the
/// cancel message, and Accept, which closes it and sends the engine message "NativePopupClosed"
/// to "core_default_pp_tos_view", once and only while open. With the pause flag configured it
/// pauses the app while it shows. Without a presenter (headless) it accepts itself after the
/// configured number of frames. Main thread only, except the read-only properties.
/// </summary>
public sealed class PrivacyPopupStandIn
{
    public const string ProxyObjectName = "core_default_pp_tos_view";
    public const string CloseMessageName = "NativePopupClosed";
    public const string CloseMessageArgument = "accepted";
    /// <summary>The popup's own pause reason, so it never lifts a pause someone else holds.</summary>
    public const string PauseReason = "privacy popup";

    readonly StandInState state;
    volatile PrivacyPopupContent? content;
    volatile bool pauseEngine, open, cancelVisible;
    bool pausePending, pausedByPopup;
    int framesOpen, showCount, messagesSent;
    EngineWorld? subscribedWorld;

    internal PrivacyPopupStandIn(StandInState state) => this.state = state;

    /// <summary>The flag of the last "ConfigureTosAndPrivacyPolicyPopup".</summary>
    public bool PauseEngine => pauseEngine;
    public bool IsOpen => open;
    public PrivacyPopupContent? Content => content;
    /// <summary>The player tried to leave without accepting; the cancel message shows.</summary>
    public bool CancelMessageVisible => cancelVisible;
    public int ShowCount => Volatile.Read(ref showCount);
    public int CloseMessagesSent => Volatile.Read(ref messagesSent);

    internal void Configure(bool pause) => pauseEngine = pause;

    internal void Show(PrivacyPopupContent shown)
    {
        if (state.World is { IsMainThread: false } world)
        {
            world.SyncContext.Post(_ => Show(shown), null);
            return;
        }
        Interlocked.Increment(ref showCount);
        content = shown;
        if (open)
        {
            // One popup on screen: a second show replaces its texts, and one accept closes it.
            EngineConsole.Warning("Privacy popup shown again while open; its content is replaced");
            state.PopupPresenter?.Show(this);
            return;
        }
        open = true;
        cancelVisible = false;
        framesOpen = 0;
        pausePending = pauseEngine;
        EngineConsole.Info("Privacy popup shown");
        if (state.World is { } w)
        {
            subscribedWorld = w;
            w.BackRequested += Leave;
            state.EnsureDriver();
        }
        state.PopupPresenter?.Show(this);
    }

    /// <summary>The accept button: closes the popup and sends the close message (twice in that mode).</summary>
    public void Accept()
    {
        if (!open) return;
        if (state.Settings.PopupMode == PopupCloseMode.NeverClose) return;
        Close();
        int count = state.Settings.PopupMode == PopupCloseMode.CloseTwice ? 2 : 1;
        for (int i = 0; i < count; i++)
        {
            if (state.World is null) break;
            Messages.Send(ProxyObjectName, CloseMessageName, CloseMessageArgument);
            Interlocked.Increment(ref messagesSent);
        }
        EngineConsole.Info("Privacy popup accepted");
    }

    public void OpenTermsOfService()
    {
        if (open && content?.TermsOfServiceUrl is { } url) state.UrlOpener.OpenUrl(url);
    }

    public void OpenPrivacyPolicy()
    {
        if (open && content?.PrivacyPolicyUrl is { } url) state.UrlOpener.OpenUrl(url);
    }

    /// <summary>The player tries to leave (back key, close): the popup stays and shows its cancel message.</summary>
    public void Leave()
    {
        if (!open) return;
        cancelVisible = true;
        EngineConsole.Info("Privacy popup: " + content?.CancelMessage);
        state.PopupPresenter?.Show(this);
    }

    /// <summary>Once per frame, paused or not.</summary>
    internal void Tick()
    {
        if (!open) return;
        var world = state.World;
        if (pausePending && world is not null)
        {
            // Paused from the first frame after the show: a paused frame never starts the driver.
            pausePending = false;
            world.SetPaused(true, PauseReason);
            pausedByPopup = true;
        }
        framesOpen++;
        var s = state.Settings;
        if (state.PopupPresenter is null && s.PopupAutoAccept && framesOpen >= s.PopupAutoAcceptFrames) Accept();
    }

    void Close()
    {
        open = false;
        cancelVisible = false;
        pausePending = false;
        if (subscribedWorld is { } w) w.BackRequested -= Leave;
        subscribedWorld = null;
        state.PopupPresenter?.Hide(this);
        if (pausedByPopup)
        {
            pausedByPopup = false;
            state.World?.SetPaused(false, PauseReason);
        }
    }

    internal void Shutdown()
    {
        if (subscribedWorld is { } w) w.BackRequested -= Leave;
        subscribedWorld = null;
        open = false;
    }
}
