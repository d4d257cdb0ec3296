using Engine;
using Platform.Java;
using Tessivar.Privacy;
using Tessivar.Utility;

namespace Tessivar.Firebase.Android;

/// <summary>
/// Analytics over "com.orvalla.sdk.firebase.core.Analytics". The analytics consent follows every
/// change of the <see cref="ConsentType.Analytics"/> consent, a withdrawal included, and no event
/// leaves while that consent is not granted: the status is read at each event, because a status set
/// directly (<c>SetConsentStatus</c>) raises no change event. Main thread.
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
        javaClass?.Dispose();
    }

    /// <summary>Sent only while the analytics consent is granted; otherwise dropped.</summary>
    public virtual void LogEvent(string eventName)
    {
        if (!AnalyticsAllowed()) return;
        Bridge.CallStatic("logEvent", eventName);
    }

    /// <summary>Sent only while the analytics consent is granted; otherwise dropped.</summary>
    public virtual void LogEvent(string eventName, IDictionary<string, object> parameters)
    {
        if (!AnalyticsAllowed()) return;
        using var bundle = CreateAndroidBundleFromDictionary(eventName, parameters);
        Bridge.CallStatic("logEvent", eventName, bundle);
    }

    /// <summary>
    /// The mark is saved only once the event went out: a failing call, or one dropped for want of
    /// consent, must not lose it for the whole install.
    /// </summary>
    public virtual void LogEventOnce(string eventName)
    {
        string key = EventTrackedPrefKeyPrefix + eventName + EventTrackedPrefKeySuffix;
        if (Prefs.GetInt(key, 0) != 0) return;
        if (!AnalyticsAllowed()) return;
        LogEvent(eventName);
        Prefs.SetInt(key, 1);
    }

    /// <summary>
    /// Whether the analytics consent is granted now. A status that changed without an event (set
    /// directly) is passed on to the Java side here, before the event is sent or dropped.
    /// </summary>
    bool AnalyticsAllowed()
    {
        var status = consentService?.GetConsentStatus(ConsentType.Analytics) ?? ConsentStatus.Unknown;
        FollowConsent(status);
        return status == ConsentStatus.Granted;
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
