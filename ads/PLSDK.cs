using System.Globalization;
using Engine;
using Tessivar.Firebase;

namespace Orvalla.Pelora;

/// <summary>
/// The publisher layer's facade, a component on the persistent object "PLSDK". The game reaches it
/// through static operations and static events only; ad results always arrive as events, never as
/// return values. The layer starts attribution, the social SDK and the ad mediation provider once
/// consent, remote values and (optionally) deep-link data allow it. All members are for the main
/// thread. The static state belongs to the running engine world: a new world (a relaunch, each
/// test) starts the layer afresh.
/// </summary>
public sealed partial class PLSDK : Component
{
    /// <summary>Set when the facade object is destroyed; every static operation returns at once from then on.</summary>
    static bool wasDestroyed;

    // Ad outcomes. Raised on the main thread; an outcome never arrives inside the request that caused it.
    // The three game-centre events are part of the surface but are never raised on this platform.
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

    /// <summary>Drops every subscriber of the static events (the world they belonged to is gone).</summary>
    static void ClearEvents()
    {
        VideoSuccessEvent = VideoFailEvent = VideoCancelEvent = VideoDisplayEvent = VideoClickEvent = null;
        InterstitialCloseEvent = InterstitialDisplayEvent = InterstitialClickEvent = InterstitialFailEvent = null;
        InitializationStartEvent = BannerDisplayEvent = BackFromBackgroundEvent = null;
        LoginInGCSuccessfullEvent = LoginInGCFailEvent = LoggedOutGC = FbInitComplete = null;
        ReceivedConversionData = null;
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

    static void Raise<T>(Action<T>? handlers, T argument, string name)
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action<T>)d)(argument); }
            catch (Exception ex) { Tessivar.Log.Error($"PLSDK :: a {name} handler threw: {ex}"); }
        }
    }

    /// <summary>Logs an analytics event without parameters through the analytics service.</summary>
    public static void SendEvent(string eventName)
    {
        if (Stopped) return;
        if (Analytics(eventName) is { } analytics) analytics.LogEvent(eventName);
    }

    /// <summary>
    /// Logs an analytics event with parameters (text, bool, int, long, float, double or an int
    /// enumeration; none may be null) through the analytics service.
    /// </summary>
    public static void SendEvent(string eventName, IDictionary<string, object> parameters)
    {
        if (Stopped) return;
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
}
