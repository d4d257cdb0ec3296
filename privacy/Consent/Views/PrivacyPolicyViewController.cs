using Engine;

namespace Tessivar.Privacy;

/// <summary>
/// The receiver of the privacy popup's close message on the proxy object "core_default_pp_tos_view".
/// It lives only while a <see cref="PrivacyPolicyView"/> has its popup open. Main thread.
/// </summary>
public class PrivacyPolicyViewController : Component
{
    /// <summary>Raised on the main thread when the popup reports that it closed.</summary>
    public event Action? PopupClosed;

    /// <summary>
    /// The engine message "NativePopupClosed"; its argument carries nothing. Private, so the close can
    /// reach the view only through the engine's in-process message delivery, which the popup uses.
    /// </summary>
    void NativePopupClosed(string message) => PopupClosed?.Invoke();
}
