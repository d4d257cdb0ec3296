/*
 * Plays the Java side of the Firebase wrappers: analytics with its parameter bundle, remote
 * configuration and crash reporting. Plain calls go straight to the current state's analytics or
 * crash-report object, while calls that answer by callback pass lambdas to the state, which are
 * given the listener proxy to call. A listener is checked against its Java interface name when it
 * is set, and must be set before a call that answers. For remote configuration, a successful fetch
 * replaces the stored entries, which getConfigEntries then hands out as a Java list.
 */
using System.Globalization;
using Engine;
using Platform.Java;

namespace Platform.JavaSide;

/// <summary>android.os.Bundle: an ordered map that remembers the Java type of each put.</summary>
[JavaName("android.os.Bundle")]
internal sealed class AndroidBundle
{
    readonly object gate = new();
    readonly List<BundleEntry> entries = new();

    public void putBoolean(string key, bool value) => Put(key, "boolean", value);
    public void putInt(string key, int value) => Put(key, "int", value);
    public void putLong(string key, long value) => Put(key, "long", value);
    public void putFloat(string key, float value) => Put(key, "float", value);
    public void putDouble(string key, double value) => Put(key, "double", value);
    public void putString(string key, string? value) => Put(key, "String", value);

    public int size()
    {
        lock (gate) return entries.Count;
    }

    internal IReadOnlyList<BundleEntry> Entries
    {
        // Copies under the lock, so a caller can walk the result without holding it and later puts
        // do not change it.
        get { lock (gate) return entries.ToArray(); }
    }

    /// <summary>
    /// A repeated key keeps its first position but takes the new type and value: putInt("a"),
    /// putString("b"), putLong("a") leaves two entries, "a" as long and then "b". The search and
    /// the write share one lock, so two threads cannot both add the same key.
    /// </summary>
    void Put(string key, string javaType, object? value)
    {
        lock (gate)
        {
            int at = entries.FindIndex(e => e.Key == key);
            var entry = new BundleEntry(key, javaType, value);
            if (at >= 0) entries[at] = entry;
            else entries.Add(entry);
        }
    }
}

/// <summary>The analytics wrapper of the SDK family over Firebase Analytics.</summary>
[JavaName(ClassName)]
internal sealed class FirebaseAnalyticsJava
{
    public const string ClassName = "com.orvalla.sdk.firebase.core.Analytics";
    public const string ListenerInterface = "com.orvalla.sdk.firebase.core.EngineProxyListener";

    readonly StandInState state;
    JavaProxy? listener;

    FirebaseAnalyticsJava(StandInState state) => this.state = state;

    public static FirebaseAnalyticsJava getInstance()
    {
        // Read once, so the instance is built on the same state that is asked for the singleton.
        var s = StandIns.Current;
        return s.Singleton(() => new FirebaseAnalyticsJava(s));
    }

    public void setEngineProxyListener(JavaProxy proxy) => listener = Listener.Require(proxy, ListenerInterface);

    /// <summary>Answers later with <c>AppInstanceIdReceived(id)</c>: a stable random id kept in the data folder.</summary>
    [AnswersByCallback]
    public void getAppInstanceId()
    {
        // Fetched before the answer is queued, so the lambda only delivers a ready value.
        string id = state.Analytics.AppInstanceId;
        state.Answer(ClassName, nameof(getAppInstanceId), listener,
            l => state.Java.CallProxy(l, "AppInstanceIdReceived", id));
    }

    /// <summary>
    /// Null stands for no bundle at all, which differs from the empty list an empty bundle gives.
    /// </summary>
    public static void logEvent(string name) => StandIns.Current.Analytics.LogEvent(name, null);

    /// <summary>
    /// Entries is a snapshot, so the caller may go on filling the bundle without changing this
    /// event.
    /// </summary>
    public static void logEvent(string name, AndroidBundle bundle) => StandIns.Current.Analytics.LogEvent(name, bundle.Entries);

    public static void setConsent(bool granted) => StandIns.Current.Analytics.SetConsent(granted);

    public static void setUserId(string? id) => StandIns.Current.Analytics.SetUserId(id);

    public static void setUserProperty(string name, string? value) => StandIns.Current.Analytics.SetUserProperty(name, value);
}

/// <summary>The remote-configuration wrapper: initialise, fetch, then read the activated entries.</summary>
[JavaName(ClassName)]
internal sealed class FirebaseRemoteConfigJava
{
    public const string ClassName = "com.tessivar.firebase.remoteconfig.FirebaseRemoteConfigWrapper";
    public const string ListenerInterface = "com.tessivar.firebase.remoteconfig.engineproxy.EngineProxyListener";

    readonly StandInState state;
    /// <summary>
    /// Guards the activated reference, which the fetch answer writes and getConfigEntries reads.
    /// </summary>
    readonly object gate = new();
    JavaProxy? listener;
    /// <summary>
    /// Empty until a fetch succeeds. The list is replaced as a whole, and a failed fetch leaves the
    /// previous one in place.
    /// </summary>
    IReadOnlyList<KeyValuePair<string, string>> activated = [];

    FirebaseRemoteConfigJava(StandInState state) => this.state = state;

    public static FirebaseRemoteConfigJava getInstance()
    {
        var s = StandIns.Current;
        return s.Singleton(() => new FirebaseRemoteConfigJava(s));
    }

    public void setEngineProxyListener(JavaProxy proxy) => listener = Listener.Require(proxy, ListenerInterface);

    [AnswersByCallback]
    public void initialize(long minimumFetchIntervalSeconds)
    {
        state.RemoteConfig.Initialized(minimumFetchIntervalSeconds);
        // The delay is passed by name because this call has no failure lambda before it.
        state.Answer(ClassName, nameof(initialize), listener,
            l => state.Java.CallProxy(l, "InitializeSucceeded"), delay: state.AnswerDelay);
    }

    /// <summary>Answers later with <c>FetchSucceeded()</c> (the entries are activated first) or <c>FetchFailed()</c>.</summary>
    [AnswersByCallback(HasFailureCallback = true)]
    public void fetch()
    {
        state.RemoteConfig.CountFetch();
        state.Answer(ClassName, nameof(fetch), listener,
            l =>
            {
                // Built when the answer runs, not when fetch is called, so the duplicate-key
                // setting counts as it stands then. A null result means the fetch failed.
                var entries = state.RemoteConfig.BuildEntries(state.Settings.RemoteConfigDuplicateKey);
                if (entries is null)
                {
                    state.Java.CallProxy(l, "FetchFailed");
                    return;
                }
                // Must come before the callback, since a listener may read the entries from inside
                // FetchSucceeded. The lock is released before the proxy is called, so listener
                // code does not run under it.
                lock (gate) activated = entries;
                state.Java.CallProxy(l, "FetchSucceeded");
            },
            (l, _) => state.Java.CallProxy(l, "FetchFailed"),
            state.AnswerDelay);
    }

    public JavaList getConfigEntries()
    {
        // ToArray runs the lazy Select while the lock is held. Fresh ConfigEntry objects are made
        // on each call, so a list handed out earlier is unaffected by a later fetch.
        lock (gate) return new JavaList(activated.Select(kv => (object?)new ConfigEntry(kv.Key, kv.Value)).ToArray());
    }
}

/// <summary>One remote-config entry, read through its Java fields "key" and "value".</summary>
[JavaName("com.tessivar.firebase.remoteconfig.ConfigEntry")]
internal sealed class ConfigEntry(string key, string value)
{
    /// <summary>
    /// These are fields, not properties, because they are read as Java fields. On the right, the
    /// name means the constructor parameter.
    /// </summary>
    public readonly string key = key;
    public readonly string value = value;
}

[JavaName("java.util.ArrayList")]
internal sealed class JavaList
{
    readonly object?[] items;

    public JavaList() => items = [];

    /// <summary>
    /// Keeps the given array without copying it, so the caller must not change it afterwards.
    /// </summary>
    internal JavaList(object?[] items) => this.items = items;

    public int size() => items.Length;

    public object? get(int index) =>
        index >= 0 && index < items.Length ? items[index]
        : throw new JavaException($"java.lang.IndexOutOfBoundsException: Index {index} out of bounds for length {items.Length}");
}

/// <summary>The crash-report wrapper: custom keys, logs, user id and caught exceptions.</summary>
[JavaName("com.orvalla.sdk.firebase.FCrashlytics")]
internal static class FirebaseCrashlyticsJava
{
    /// <summary>
    /// The overloads differ only in value type, and each names the Java type explicitly, as C# bool
    /// is "boolean" in Java.
    /// </summary>
    public static void setCustomKey(string key, string? value) => StandIns.Current.CrashReport.SetKey(key, "String", value);
    public static void setCustomKey(string key, int value) => StandIns.Current.CrashReport.SetKey(key, "int", value);
    public static void setCustomKey(string key, float value) => StandIns.Current.CrashReport.SetKey(key, "float", value);
    public static void setCustomKey(string key, bool value) => StandIns.Current.CrashReport.SetKey(key, "boolean", value);
    public static void logMessage(string? message) => StandIns.Current.CrashReport.LogMessage(message);
    public static void setUserId(string? id) => StandIns.Current.CrashReport.SetUserId(id);

    /// <summary>Takes the managed exception object itself, as the SDK passes it.</summary>
    public static void logException(object? exception) => StandIns.Current.CrashReport.LogException(exception);

    public static void setCrashlyticsCollectionEnabled(bool enabled) => StandIns.Current.CrashReport.SetCollectionEnabled(enabled);
}

/// <summary>
/// Shared check for the listener setters and the advertising-id fetch. It returns the proxy as
/// non-null, so a setter can check and assign in one expression.
/// </summary>
internal static class Listener
{
    /// <summary>A listener of another Java interface would fail the cast on the Java side.</summary>
    public static JavaProxy Require(JavaProxy? proxy, string javaInterface)
    {
        // Comes first, so a null gives a Java exception rather than a .NET one from reading the
        // interface name below.
        if (proxy is null) throw new JavaException("java.lang.NullPointerException: listener is null");
        if (proxy.JavaInterfaceName != javaInterface)
            throw new JavaException($"java.lang.ClassCastException: a proxy of {proxy.JavaInterfaceName} is not a {javaInterface}");
        return proxy;
    }
}
