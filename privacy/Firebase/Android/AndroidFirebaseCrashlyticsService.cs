/*
 * Forwards crash-report calls to static methods of a Java class and switches report collection on
 * or off with the analytics consent. Initialize opens the Java class, applies the present consent
 * status, then subscribes to changes; the first status and later ones both pass through
 * FollowConsent. Calls to Java go through Bridge, so Initialize has to run before them.
 */
using Platform.Java;
using Tessivar.Privacy;

namespace Tessivar.Firebase.Android;

/// <summary>
/// Crash reports over "com.orvalla.sdk.firebase.FCrashlytics". Collection follows every change of the
/// <see cref="ConsentType.Analytics"/> consent, a withdrawal included. Main thread.
/// </summary>
[RequiredServices(typeof(IFirebaseService))]
public class AndroidFirebaseCrashlyticsService : CoreService, IFirebaseCrashlyticsService
{
    public const string FirebaseCrashlyticsJavaClass = "com.orvalla.sdk.firebase.FCrashlytics";

    /// <summary>Shared by all instances; disposed (not cleared) at <c>Deinitialize</c>, so a late call fails with the bridge's error.</summary>
    static JavaClass? javaClass;

    IConsentService? consentService;

    protected override void Initialize()
    {
        // Comes before the consent steps because FollowConsent may call Java through Bridge, which
        // throws while this field is null.
        javaClass = new JavaClass(FirebaseCrashlyticsJavaClass);
        consentService = Core.GetService<IConsentService>();
        // Without a consent service, nothing here switches collection; it changes only when a
        // caller uses SetCrashlyticsCollectionEnabled.
        if (consentService is null) return;
        // The event reports later changes only, so a status settled earlier has to be applied
        // here.
        FollowConsent(consentService.GetConsentStatus(ConsentType.Analytics));
        consentService.ConsentStatusChanged += OnConsentStatusChanged;
    }

    protected override void Deinitialize()
    {
        // Unsubscribes before the class is disposed; otherwise a later consent change would call
        // into the disposed object.
        if (consentService is not null) consentService.ConsentStatusChanged -= OnConsentStatusChanged;
        consentService = null;
        javaClass?.Dispose();
    }

    public virtual void SetCustomKey(string key, string value) => Bridge.CallStatic("setCustomKey", key, value);
    public virtual void SetCustomKey(string key, int value) => Bridge.CallStatic("setCustomKey", key, value);
    public virtual void SetCustomKey(string key, float value) => Bridge.CallStatic("setCustomKey", key, value);
    public virtual void SetCustomKey(string key, bool value) => Bridge.CallStatic("setCustomKey", key, value);
    public virtual void LogMessage(string message) => Bridge.CallStatic("logMessage", message);
    public virtual void SetUserId(string identifier) => Bridge.CallStatic("setUserId", identifier);

    /// <summary>The exception object itself goes to the Java side.</summary>
    public virtual void LogException(Exception ex) => Bridge.CallStatic("logException", ex);

    public virtual void SetCrashlyticsCollectionEnabled(bool enabled) => Bridge.CallStatic("setCrashlyticsCollectionEnabled", enabled);

    static JavaClass Bridge =>
        javaClass ?? throw new InvalidOperationException($"{nameof(AndroidFirebaseCrashlyticsService)} is used before it was initialized.");

    void OnConsentStatusChanged(ConsentType type, ConsentStatus status)
    {
        if (type == ConsentType.Analytics) FollowConsent(status);
    }

    /// <summary>
    /// A status that is neither Granted nor Denied, such as Unknown, makes no call, so the Java
    /// side keeps its last setting.
    /// </summary>
    void FollowConsent(ConsentStatus status)
    {
        if (status == ConsentStatus.Granted) SetCrashlyticsCollectionEnabled(true);
        else if (status == ConsentStatus.Denied) SetCrashlyticsCollectionEnabled(false);
    }
}
