using System.Globalization;
using Engine;

namespace Platform;

/// <summary>One put into an android.os.Bundle: key, Java type ("int", "long", "String", …) and value.</summary>
public sealed record BundleEntry(string Key, string JavaType, object? Value);

/// <summary>An analytics event as the Java side received it; parameters in put order.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<BundleEntry> Parameters);

/// <summary>
/// What the analytics stand-in was sent. Events, user properties and consent are appended to
/// <c>standins/analytics.jsonl</c>; the user id goes only to that file and this recorder.
/// </summary>
public sealed class AnalyticsRecorder
{
    readonly object gate = new();
    readonly StandInFiles files;
    readonly List<AnalyticsEvent> events = new();
    readonly List<KeyValuePair<string, string?>> userProperties = new();
    readonly Lazy<string> appInstanceId;
    bool? consent;
    string? userId;

    internal AnalyticsRecorder(StandInFiles files)
    {
        this.files = files;
        appInstanceId = new(() => files.StableId(files.AppInstanceIdFile, () => Guid.NewGuid().ToString("N"), IsHexId));
    }

    public IReadOnlyList<AnalyticsEvent> Events { get { lock (gate) return events.ToArray(); } }
    public IReadOnlyList<KeyValuePair<string, string?>> UserProperties { get { lock (gate) return userProperties.ToArray(); } }
    public bool? Consent { get { lock (gate) return consent; } }
    public string? UserId { get { lock (gate) return userId; } }

    /// <summary>The analytics instance id: 32 hex digits, stable across runs.</summary>
    public string AppInstanceId => appInstanceId.Value;

    internal void LogEvent(string name, IReadOnlyList<BundleEntry>? parameters)
    {
        var e = new AnalyticsEvent(name, parameters ?? []);
        lock (gate) events.Add(e);
        var line = Line("event");
        line["name"] = name;
        line["params"] = e.Parameters.Select(p => (object?)new Dictionary<string, object?>
        {
            ["key"] = p.Key,
            ["type"] = p.JavaType,
            ["value"] = p.Value,
        }).ToList();
        files.AppendLine(files.AnalyticsLog, EngineJson.Write(line));
    }

    internal void SetUserProperty(string name, string? value)
    {
        lock (gate) userProperties.Add(new(name, value));
        var line = Line("user_property");
        line["name"] = name;
        line["value"] = value;
        files.AppendLine(files.AnalyticsLog, EngineJson.Write(line));
    }

    internal void SetConsent(bool granted)
    {
        lock (gate) consent = granted;
        var line = Line("consent");
        line["granted"] = granted;
        files.AppendLine(files.AnalyticsLog, EngineJson.Write(line));
    }

    internal void SetUserId(string? id)
    {
        lock (gate) userId = id;
        var line = Line("user_id");
        line["value"] = id;
        files.AppendLine(files.AnalyticsLog, EngineJson.Write(line));
    }

    /// <summary>A line of another client (attribution, social) in the same events file.</summary>
    internal void AppendRecord(string kind, Dictionary<string, object?> fields)
    {
        var line = Line(kind);
        foreach (var (k, v) in fields) line[k] = v;
        files.AppendLine(files.AnalyticsLog, EngineJson.Write(line));
    }

    static Dictionary<string, object?> Line(string kind) => new()
    {
        ["time"] = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture),
        ["kind"] = kind,
    };

    static bool IsHexId(string s) => s.Length == 32 && s.All(char.IsAsciiHexDigit);
}

/// <summary>A crash-report custom key with the Java type of its value.</summary>
public sealed record CrashKey(string Key, string JavaType, object? Value);

/// <summary>A caught exception handed to the crash reporter.</summary>
public sealed record CrashException(string Type, string? Message, string? StackTrace);

/// <summary>
/// What the crash-report stand-in was given, also written to <c>standins/crash-report.log</c>.
/// Custom keys are echoed to the console at Info; the user id never is.
/// </summary>
public sealed class CrashReportRecorder
{
    readonly object gate = new();
    readonly StandInFiles files;
    readonly Dictionary<string, CrashKey> keys = new(StringComparer.Ordinal);
    readonly List<string?> messages = new();
    readonly List<CrashException> exceptions = new();
    readonly List<string> crashes = new();
    bool? collectionEnabled;
    string? userId;

    internal CrashReportRecorder(StandInFiles files) => this.files = files;

    public IReadOnlyDictionary<string, CrashKey> Keys { get { lock (gate) return new Dictionary<string, CrashKey>(keys); } }
    public IReadOnlyList<string?> Messages { get { lock (gate) return messages.ToArray(); } }
    public IReadOnlyList<CrashException> Exceptions { get { lock (gate) return exceptions.ToArray(); } }
    /// <summary>Fatal crashes (the crash test), as "thread: throwable".</summary>
    public IReadOnlyList<string> Crashes { get { lock (gate) return crashes.ToArray(); } }
    public bool? CollectionEnabled { get { lock (gate) return collectionEnabled; } }
    public string? UserId { get { lock (gate) return userId; } }

    internal void SetKey(string key, string javaType, object? value)
    {
        lock (gate) keys[key] = new CrashKey(key, javaType, value);
        string text = Text(value);
        EngineConsole.Info($"Crash report key {key} = {text}");
        Write($"key {key} = {text} ({javaType})");
    }

    internal void LogMessage(string? message)
    {
        lock (gate) messages.Add(message);
        Write("log " + message);
    }

    internal void SetUserId(string? id)
    {
        lock (gate) userId = id;
        Write("user-id " + id);
    }

    internal void SetCollectionEnabled(bool enabled)
    {
        lock (gate) collectionEnabled = enabled;
        Write(enabled ? "collection enabled" : "collection disabled");
    }

    internal void LogException(object? exception)
    {
        var e = exception switch
        {
            Exception ex => new CrashException(ex.GetType().FullName ?? ex.GetType().Name, ex.Message, ex.StackTrace),
            null => new CrashException("null", null, null),
            _ => new CrashException(exception.GetType().FullName ?? "object", exception.ToString(), null),
        };
        lock (gate) exceptions.Add(e);
        Write($"exception {e.Type}: {e.Message}" + (e.StackTrace is null ? "" : "\n" + e.StackTrace));
    }

    internal void RecordCrash(string thread, string throwable)
    {
        string text = $"{thread}: {throwable}";
        lock (gate) crashes.Add(text);
        Write("FATAL " + text);
    }

    void Write(string entry) =>
        files.AppendLine(files.CrashReportLog, DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture) + " " + entry);

    static string Text(object? value) => value switch
    {
        null => "null",
        bool b => b ? "true" : "false",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };
}

/// <summary>
/// The remote values the stand-in serves: the content defaults merged with the server's entries,
/// which are <see cref="ScriptedEntries"/> when a test sets them, else <c>standins/remote-config.json</c>.
/// </summary>
public sealed class RemoteConfigStandIn
{
    readonly object gate = new();
    readonly StandInFiles files;
    IReadOnlyDictionary<string, string> defaults = new Dictionary<string, string>();
    IReadOnlyList<KeyValuePair<string, string>>? scripted;
    int fetchCount, initializeCount;
    long minimumFetchInterval = -1;

    internal RemoteConfigStandIn(StandInFiles files) => this.files = files;

    /// <summary>Values every fetch has even when the server holds nothing (the content's defaults; empty by default).</summary>
    public IReadOnlyDictionary<string, string> Defaults
    {
        get { lock (gate) return defaults; }
        set { lock (gate) defaults = value ?? new Dictionary<string, string>(); }
    }

    /// <summary>The server's entries in order, duplicates kept; null reads the file.</summary>
    public IReadOnlyList<KeyValuePair<string, string>>? ScriptedEntries
    {
        get { lock (gate) return scripted; }
        set { lock (gate) scripted = value; }
    }

    public int FetchCount { get { lock (gate) return fetchCount; } }
    public int InitializeCount { get { lock (gate) return initializeCount; } }
    /// <summary>The interval the last "initialize" was given; -1 before.</summary>
    public long MinimumFetchInterval { get { lock (gate) return minimumFetchInterval; } }

    internal void Initialized(long interval)
    {
        lock (gate)
        {
            initializeCount++;
            minimumFetchInterval = interval;
        }
    }

    internal void CountFetch()
    {
        lock (gate) fetchCount++;
    }

    /// <summary>The entries of a fetch: the server's in order, then the defaults they leave out. Null when the file is broken.</summary>
    internal IReadOnlyList<KeyValuePair<string, string>>? BuildEntries(bool duplicateFirstKey)
    {
        IReadOnlyDictionary<string, string> defs;
        IReadOnlyList<KeyValuePair<string, string>>? server;
        lock (gate)
        {
            defs = defaults;
            server = scripted;
        }
        server ??= ReadFile();
        if (server is null) return null;
        var result = new List<KeyValuePair<string, string>>(server);
        var seen = new HashSet<string>(server.Select(kv => kv.Key), StringComparer.Ordinal);
        result.AddRange(defs.Where(kv => !seen.Contains(kv.Key)));
        if (duplicateFirstKey && result.Count > 0) result.Add(new(result[0].Key, "duplicate"));
        return result;
    }

    IReadOnlyList<KeyValuePair<string, string>>? ReadFile()
    {
        string? text = files.ReadText(files.RemoteConfigFile);
        if (text is null) return [];
        object? root;
        try { root = EngineJson.Parse(text); }
        catch (FormatException ex)
        {
            EngineConsole.Warning($"{StandInFiles.FolderName}/remote-config.json is not valid JSON ({ex.Message}); the fetch fails");
            return null;
        }
        if (root is not Dictionary<string, object?> map)
        {
            EngineConsole.Warning($"{StandInFiles.FolderName}/remote-config.json must hold a JSON object of keys and values; the fetch fails");
            return null;
        }
        return map.Select(kv => new KeyValuePair<string, string>(kv.Key, kv.Value switch
        {
            null => "",
            string s => s,
            bool b => b ? "true" : "false",
            double d => d.ToString("R", CultureInfo.InvariantCulture),
            _ => EngineJson.Write(kv.Value),
        })).ToArray();
    }
}

/// <summary>The device's advertising identifier: a stable GUID kept in <c>standins/advertising-id</c>.</summary>
public sealed class AdvertisingIdStandIn
{
    readonly Lazy<string> id;
    int fetchCount;

    internal AdvertisingIdStandIn(StandInFiles files) =>
        id = new(() => files.StableId(files.AdvertisingIdFile, () => Guid.NewGuid().ToString("D"), s => Guid.TryParseExact(s, "D", out _)));

    public string Id => id.Value;

    /// <summary>How many times either Java class was asked for the identifier.</summary>
    public int FetchCount => Volatile.Read(ref fetchCount);

    internal void CountFetch() => Interlocked.Increment(ref fetchCount);
}
