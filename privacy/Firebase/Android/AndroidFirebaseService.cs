using Engine;
using Platform.Java;
using Tessivar.Privacy;
using Tessivar.Utility;

namespace Tessivar.Firebase.Android;

/// <summary>
/// Analytics over "com.orvalla.sdk.firebase.core.Analytics". The analytics consent follows every
/// change of the <see cref="ConsentType.Analytics"/> consent, a withdrawal included, and no event
/// leaves while that consent is not granted: the status is read at each event, because a status set
/// directly (<c>SetConsentStatus</c>) raises no change event. Events of a run whose consent is not
/// answered yet wait (a bounded number, in order) and go once it is granted; a denial drops them.
/// Main thread.
/// </summary>
[RequiredServices(typeof(IConsentService))]
public class AndroidFirebaseService : CoreService, IFirebaseService
{
    public const string FirebaseAnalyticsJavaClass = "com.orvalla.sdk.firebase.core.Analytics";
    public const string EventTrackedPrefKeyPrefix = "event_";
    public const string EventTrackedPrefKeySuffix = "_tracked";

    /// <summary>Shared by all instances; disposed (not cleared) at <c>Deinitialize</c>, so a late call fails with the bridge's error.</summary>
    static JavaClass? javaClass;

    IConsentService? consentService;
    // What the Java side was last told, so a status set without an event is passed on once.
    bool? toldConsent;
    // Events sent before the consent was answered (the first run's popup is still open).
    readonly Queue<(string name, IDictionary<string, object>? parameters)> waiting = new();

    /// <summary>The most events kept while the analytics consent is not answered yet; older ones go first.</summary>
    public const int MaxEventsWaitingForConsent = 100;

    public string? AppInstanceId { get; set; }

    protected override void Initialize()
    {
        javaClass = new JavaClass(FirebaseAnalyticsJavaClass);
        using (var instance = javaClass.CallStatic<JavaObject>("getInstance"))
        {
            instance.Call("setEngineProxyListener", new AndroidFirebaseNativeProxy());
            instance.Call("getAppInstanceId");
        }

        consentService = Core.GetService<IConsentService>();
        if (consentService is null) return;
        FollowConsent(consentService.GetConsentStatus(ConsentType.Analytics));
        consentService.ConsentStatusChanged += OnConsentStatusChanged;
    }

    protected override void Deinitialize()
    {
        if (consentService is not null) consentService.ConsentStatusChanged -= OnConsentStatusChanged;
        consentService = null;
        toldConsent = null;
        waiting.Clear();
        javaClass?.Dispose();
    }

    /// <summary>Sent while the analytics consent is granted; kept until it is answered; dropped when denied.</summary>
    public virtual void LogEvent(string eventName)
    {
        if (Gate(eventName, null)) Send(eventName, null);
    }

    /// <summary>Sent while the analytics consent is granted; kept until it is answered; dropped when denied.</summary>
    public virtual void LogEvent(string eventName, IDictionary<string, object> parameters)
    {
        if (Gate(eventName, parameters)) Send(eventName, parameters);
    }

    void Send(string eventName, IDictionary<string, object>? parameters)
    {
        if (parameters is null)
        {
            Bridge.CallStatic("logEvent", eventName);
            return;
        }
        using var bundle = CreateAndroidBundleFromDictionary(eventName, parameters);
        Bridge.CallStatic("logEvent", eventName, bundle);
    }

    /// <summary>Whether the event may go now; an event of a run whose consent is not answered yet is kept.</summary>
    bool Gate(string eventName, IDictionary<string, object>? parameters)
    {
        var status = Status();
        if (status == ConsentStatus.Unknown)
        {
            if (waiting.Count == MaxEventsWaitingForConsent) waiting.Dequeue();
            // A copy: the caller may reuse its dictionary.
            waiting.Enqueue((eventName, parameters is null ? null : new Dictionary<string, object>(parameters)));
            return false;
        }
        return status == ConsentStatus.Granted;
    }

    /// <summary>
    /// The mark is saved only once the event went out: a failing call, or one dropped for want of
    /// consent, must not lose it for the whole install.
    /// </summary>
    public virtual void LogEventOnce(string eventName)
    {
        string key = EventTrackedPrefKeyPrefix + eventName + EventTrackedPrefKeySuffix;
        if (Prefs.GetInt(key, 0) != 0) return;
        if (Status() != ConsentStatus.Granted) return;
        LogEvent(eventName);
        Prefs.SetInt(key, 1);
    }

    /// <summary>
    /// The analytics consent now. A status that changed without an event (set directly) is passed on
    /// to the Java side here, and the events kept meanwhile go or are dropped by it.
    /// </summary>
    ConsentStatus Status()
    {
        var status = consentService?.GetConsentStatus(ConsentType.Analytics) ?? ConsentStatus.Unknown;
        FollowConsent(status);
        return status;
    }

    public virtual void SetConsent(bool hasConsent)
    {
        Bridge.CallStatic("setConsent", hasConsent);
        toldConsent = hasConsent;
    }

    public virtual void SetUserId(string userID) => Bridge.CallStatic("setUserId", userID);

    public virtual void SetUserPropertyString(string name, string propertyString) =>
        Bridge.CallStatic("setUserProperty", name, propertyString);

    static JavaClass Bridge =>
        javaClass ?? throw new InvalidOperationException($"{nameof(AndroidFirebaseService)} is used before it was initialized.");

    void OnConsentStatusChanged(ConsentType type, ConsentStatus status)
    {
        if (type == ConsentType.Analytics) FollowConsent(status);
    }

    void FollowConsent(ConsentStatus status)
    {
        if (status == ConsentStatus.Unknown) return;
        bool granted = status == ConsentStatus.Granted;
        if (toldConsent != granted) SetConsent(granted);
        if (waiting.Count == 0) return;
        var kept = waiting.ToArray();
        waiting.Clear();
        if (!granted) return;
        foreach (var (name, parameters) in kept)
        {
            // Sent from the consent's change: one failing call must not end the answer's handling.
            try { Send(name, parameters); }
            catch (Exception ex) when (ex is JavaException or InvalidOperationException)
            {
                Log.ErrorFormat("{0} could not send the kept event '{1}': {2}", nameof(AndroidFirebaseService), name, ex.Message);
            }
        }
    }

    /// <summary>
    /// An "android.os.Bundle" with one put per supported value, in the dictionary's order. A null value
    /// cannot be put; it is skipped with a warning rather than failing the caller's event.
    /// </summary>
    internal static JavaObject CreateAndroidBundleFromDictionary(string eventName, IDictionary<string, object> parameters)
    {
        var bundle = new JavaObject("android.os.Bundle");
        try
        {
            foreach (var (key, value) in parameters)
            {
                if (value is null)
                {
                    Log.WarningFormat("{0} parameter '{1}' of event '{2}' is null; it is not sent.", nameof(AndroidFirebaseService), key, eventName);
                    continue;
                }
                switch (Type.GetTypeCode(value.GetType()))
                {
                    case TypeCode.Boolean: bundle.Call("putBoolean", key, (bool)value); break;
                    // An int-based enumeration goes as its number.
                    case TypeCode.Int32: bundle.Call("putInt", key, Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                    case TypeCode.Int64: bundle.Call("putLong", key, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                    case TypeCode.Single: bundle.Call("putFloat", key, (float)value); break;
                    case TypeCode.Double: bundle.Call("putDouble", key, (double)value); break;
                    case TypeCode.String: bundle.Call("putString", key, (string)value); break;
                }
            }
            return bundle;
        }
        catch
        {
            bundle.Dispose();
            throw;
        }
    }
}

/// <summary>The Java listener of the analytics library; the instance id is moved to the main thread here.</summary>
public sealed class AndroidFirebaseNativeProxy : JavaProxy
{
    public const string NativeListenerInterfaceName = "com.orvalla.sdk.firebase.core.EngineProxyListener";

    public AndroidFirebaseNativeProxy() : base(NativeListenerInterfaceName) { }

    /// <summary>Called by Java once after "getAppInstanceId". Ignored when no analytics service runs any more.</summary>
    public void AppInstanceIdReceived(string? appInstanceId) =>
        ThreadUtility.ExecuteOnMainThread(() =>
        {
            var service = Core.GetService<IFirebaseService>();
            if (service is null || !service.IsInitialized) return;
            service.AppInstanceId = appInstanceId;
        });
}
