namespace Orvalla.Pelora;

public sealed partial class PLSDK
{
    // Rewarded-video outcomes as the rewarded mechanism raises them, for the game's tests: they run no
    // mechanism, and an outcome may only be raised from inside this class.
    internal static void RaiseVideoSuccess() => Raise(VideoSuccessEvent, nameof(VideoSuccessEvent));
    internal static void RaiseVideoFail() => Raise(VideoFailEvent, nameof(VideoFailEvent));
    internal static void RaiseVideoCancel() => Raise(VideoCancelEvent, nameof(VideoCancelEvent));
}
