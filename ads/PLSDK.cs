using System.Globalization;
using Engine;
using Tessivar.Firebase;

namespace Orvalla.Pelora;

/// <summary>
/// The publisher layer's facade. The game reaches it through static operations only. So far it
/// relays analytics events to the analytics service; the rest of the layer (attribution, social
/// SDK, ad mediation) starts here later. All members are for the main thread.
/// </summary>
public sealed partial class PLSDK : Component
{
    /// <summary>Set when the facade object is destroyed; every static operation returns at once from then on.</summary>
    static bool wasDestroyed;

    // Ad outcomes. Raised on the main thread; an outcome never arrives inside the request that caused it.
    // Most are raised by the ad mechanisms, which are not wired in yet.
#pragma warning disable CS0067
    public static event Action? VideoSuccessEvent;
    public static event Action? VideoFailEvent;
    public static event Action? VideoCancelEvent;
    public static event Action? VideoDisplayEvent;
    public static event Action? VideoClickEvent;
    public static event Action? InterstitialCloseEvent;
    public static event Action? InterstitialDisplayEvent;
    public static event Action? InterstitialClickEvent;
    public static event Action? InterstitialFailEvent;
    public static event Action? InitializationStartEvent;
    public static event Action<IDictionary<string, object>>? ReceivedConversionData;
    public static event Action? BannerDisplayEvent;
    public static event Action? BackFromBackgroundEvent;
    public static event Action? LoginInGCSuccessfullEvent;
    public static event Action? LoginInGCFailEvent;
    public static event Action? LoggedOutGC;
    public static event Action? FbInitComplete;
#pragma warning restore CS0067

    /// <summary>Whether a rewarded video of that placement can be shown now. No mechanism runs yet: never.</summary>
    public static bool IsRewardedReady(string placement, bool withCP) => false;

    /// <summary>Whether an interstitial of that placement can be shown now. No mechanism runs yet: never.</summary>
    public static bool IsInterstitialReady(string placement) => false;

    /// <summary>Asks for a rewarded video. With nothing to show, <see cref="VideoFailEvent"/> answers at the end of the frame.</summary>
    public static void ShowRewarded(string placement)
    {
        if (wasDestroyed) return;
        AnswerAtEndOfFrame(() => Raise(VideoFailEvent, nameof(VideoFailEvent)));
    }

    /// <summary>Asks for an interstitial. With nothing to show, <see cref="InterstitialFailEvent"/> answers at the end of the frame.</summary>
    public static void ShowInterstitial(string placement)
    {
        if (wasDestroyed) return;
        AnswerAtEndOfFrame(() => Raise(InterstitialFailEvent, nameof(InterstitialFailEvent)));
    }

    static void AnswerAtEndOfFrame(Action answer)
    {
        var host = global::Core.HostObject;
        if (host?.StartRoutine(AtEndOfFrame(answer)) is null) Tessivar.Log.Warning("PLSDK :: no host object runs; an ad request is left unanswered.");
    }

    static System.Collections.IEnumerator AtEndOfFrame(Action answer)
    {
        yield return Wait.EndOfFrame;
        answer();
    }

    /// <summary>Calls each handler on its own, so one that throws does not keep the others from hearing the outcome.</summary>
    static void Raise(Action? handlers, string name)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { Tessivar.Log.Error($"PLSDK :: a {name} handler threw: {ex}"); }
        }
    }

    /// <summary>Starts the layer once; called by the game's start-up when the core is up.</summary>
    public static void StartPLSDK()
    {
        if (wasDestroyed) return;
        // The facade object, its mechanisms and the provider gating are not part of this build yet.
    }

    /// <summary>Logs an analytics event without parameters through the analytics service.</summary>
    public static void SendEvent(string eventName)
    {
        if (wasDestroyed) return;
        if (Analytics(eventName) is { } analytics) analytics.LogEvent(eventName);
    }

    /// <summary>
    /// Logs an analytics event with parameters (text, bool, int, long, float, double or an int
    /// enumeration; none may be null) through the analytics service.
    /// </summary>
    public static void SendEvent(string eventName, IDictionary<string, object> parameters)
    {
        if (wasDestroyed) return;
        if (Analytics(eventName) is { } analytics) analytics.LogEvent(eventName, parameters);
    }

    /// <summary>The running analytics service; its absence (a failed or partial start) drops the event with a warning.</summary>
    static IFirebaseService? Analytics(string eventName)
    {
        var service = global::Core.GetService<IFirebaseService>();
        if (service is { IsInitialized: true }) return service;
        Tessivar.Log.Warning(string.Format(CultureInfo.InvariantCulture,
            "PLSDK :: no analytics service is running; the event '{0}' is dropped.", eventName));
        return null;
    }

    protected override void OnDestroyed() => wasDestroyed = true;
}
