/*
 * Plays the Java side of two advertising-id libraries, which report the same id, limit-tracking
 * flag and error text through differently shaped callbacks. Both paths count the fetch, take their
 * values from one shared method, and hand the state a success and a failure lambda that call the
 * listener proxy. The static class receives its listener with the call; the instance class keeps
 * the one set earlier, so the setter has to run before a status request.
 */
using Platform.Java;

namespace Platform.JavaSide;

/// <summary>The advertising-id library: one answer per fetch, on the java thread.</summary>
[JavaName(ClassName)]
internal static class GoogleAdvertisingIdJava
{
    public const string ClassName = "com.tessivar.gaid.GoogleAdvertisingId";
    public const string ListenerInterface = "com.tessivar.gaid.engineproxy.EngineProxyListener";

    /// <summary>
    /// Answers <c>AdvertisingIdInfoReceived(isLimitAdTrackingEnabled, id, errorMessage)</c>. Fail sends
    /// an empty id with the mode's error text; the error setting does the same.
    /// </summary>
    [AnswersByCallback(HasFailureCallback = true)]
    public static void fetchAdvertisingIdInfo(JavaProxy listener)
    {
        var state = StandIns.Current;
        // A null or foreign listener throws here, before the fetch is counted.
        Listener.Require(listener, ListenerInterface);
        state.AdvertisingId.CountFetch();
        // The values are read at the call and captured by both lambdas, so a setting changed
        // before the answer arrives does not alter this fetch.
        var (limited, id, error) = Answer(state);
        state.Answer(ClassName, nameof(fetchAdvertisingIdInfo), listener,
            l => state.Java.CallProxy(l, "AdvertisingIdInfoReceived", limited, id, error),
            (l, message) => state.Java.CallProxy(l, "AdvertisingIdInfoReceived", limited, "", message));
    }

    /// <summary>
    /// Only a null error lets the id through; with an error text the id is blanked, while the flag
    /// is reported either way.
    /// </summary>
    internal static (bool limited, string id, string? error) Answer(StandInState state)
    {
        bool limited = state.Settings.LimitAdTracking;
        string? error = state.Settings.AdvertisingIdErrorMessage;
        return (limited, error is null ? state.AdvertisingId.Id : "", error);
    }
}

/// <summary>The advertisements library's identifier status, from the same id and flag.</summary>
[JavaName(ClassName)]
internal sealed class NativeAdvertisementsJava
{
    public const string ClassName = "com.tessivar.advertisements.NativeAdvertisements";
    public const string ListenerInterface = "com.tessivar.advertisements.engineproxy.EngineProxyListener";

    readonly StandInState state;
    JavaProxy? listener;

    NativeAdvertisementsJava(StandInState state) => this.state = state;

    public static NativeAdvertisementsJava getInstance()
    {
        var s = StandIns.Current;
        return s.Singleton(() => new NativeAdvertisementsJava(s));
    }

    public void setEngineProxyListener(JavaProxy proxy) => listener = Listener.Require(proxy, ListenerInterface);

    /// <summary>Answers <c>onAdvertisingIdentifierStatusReceived(adId, errorMessage, isLimitTrackingEnabled)</c>.</summary>
    [AnswersByCallback(HasFailureCallback = true)]
    public void determineAdvertisingInfo()
    {
        state.AdvertisingId.CountFetch();
        var (limited, id, error) = GoogleAdvertisingIdJava.Answer(state);
        // The argument order is id, error, flag here, but flag, id, error in the other library.
        state.Answer(ClassName, nameof(determineAdvertisingInfo), listener,
            l => state.Java.CallProxy(l, "onAdvertisingIdentifierStatusReceived", id, error, limited),
            (l, message) => state.Java.CallProxy(l, "onAdvertisingIdentifierStatusReceived", "", message, limited));
    }
}
