using System.Globalization;
using Engine;
using Tessivar.Firebase;

namespace Orvalla.Pelora;

/// <summary>
/// The publisher layer's facade. The game reaches it through static operations only. So far it
/// relays analytics events to the analytics service; the rest of the layer (attribution, social
/// SDK, ad mediation) starts here later. All members are for the main thread.
/// </summary>
public sealed class PLSDK : Component
{
    /// <summary>Set when the facade object is destroyed; every static operation returns at once from then on.</summary>
    static bool wasDestroyed;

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
