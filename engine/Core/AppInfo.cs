using System.Globalization;

namespace Engine;

/// <summary>
/// Application folders, identity and build flags. Resolved once at boot (or per test world) and
/// safe to read from any thread afterwards.
/// </summary>
public static class AppInfo
{
    public const string DefaultProductName = "Muddy Roads";
    public const string DefaultFolderName = "muddy-roads";
    public const string DefaultIdentifier = "com.orvalla.muddyroads";

    static AppInfoValues values = AppInfoValues.Resolve(new EngineOptions());

    /// <summary>Install/content root (read-only).</summary>
    public static string DataPath => values.DataPath;
    /// <summary>Where saved preferences, logs and downloads live.</summary>
    public static string PersistentDataPath => values.PersistentDataPath;
    public static string TemporaryCachePath => values.TemporaryCachePath;
    /// <summary>Read-only folder beside the executable.</summary>
    public static string StreamingAssetsPath => values.StreamingAssetsPath;
    public static bool IsBatchMode => values.IsBatchMode;
    public static bool IsEditor => false;
    /// <summary>True while the engine runs; tests may turn it off for "not playing" branches.</summary>
    public static bool IsPlaying { get => values.IsPlaying; set => values = values with { IsPlaying = value }; }
    public static bool IsDevelopmentBuild => values.IsDevelopmentBuild;
    public static bool IsMobilePlatform => false;
    public static string Version => values.Version;
    public static string ProductName => values.ProductName;
    /// <summary>The package identifier (store id, server app id).</summary>
    public static string Identifier => values.Identifier;
    public static int SystemMemoryMB => values.SystemMemoryMB;
    /// <summary>The device language as an English language name ("English", "Arabic", ...).</summary>
    public static string SystemLanguage => values.SystemLanguage;
    /// <summary>The device culture name ("en-US"); "" for the invariant/POSIX locale.</summary>
    public static string SystemCultureName => values.SystemCultureName;
    /// <summary>Developer affordances (test buttons, cheat keys) are on only when this is set.</summary>
    public static bool DeveloperMode => values.DeveloperMode;

    internal static void Apply(EngineOptions options) => values = AppInfoValues.Resolve(options);
}

internal sealed record AppInfoValues(
    string DataPath, string PersistentDataPath, string TemporaryCachePath, string StreamingAssetsPath,
    bool IsBatchMode, bool IsPlaying, bool IsDevelopmentBuild, string Version, string ProductName,
    string Identifier, int SystemMemoryMB, string SystemLanguage, string SystemCultureName, bool DeveloperMode)
{
    public static AppInfoValues Resolve(EngineOptions o)
    {
        string baseDir = AppContext.BaseDirectory;
        string dataHome = NonEmpty(Environment.GetEnvironmentVariable("XDG_DATA_HOME")) ?? Path.Combine(Home, ".local", "share");
        string persistent = o.DataDirectory ?? Path.Combine(dataHome, AppInfo.DefaultFolderName);
        var culture = o.SystemCulture ?? DeviceCulture();
        return new AppInfoValues(
            o.ContentRoot ?? baseDir,
            Path.GetFullPath(persistent),
            CachePath(o),
            Path.Combine(o.ContentRoot ?? baseDir, "StreamingAssets"),
            o.Headless,
            true,
            o.DevelopmentBuild,
            o.Version,
            o.ProductName,
            o.Identifier,
            ReadMemoryMB(),
            LanguageName(culture),
            culture.Name,
            o.DeveloperMode);
    }

    static string Home => Environment.GetEnvironmentVariable("HOME") ?? Path.GetTempPath();

    /// <summary>The cache folder alone, for what needs it before the rest can be resolved (the launch's JIT profile).</summary>
    public static string CachePath(EngineOptions o)
    {
        string cacheHome = NonEmpty(Environment.GetEnvironmentVariable("XDG_CACHE_HOME")) ?? Path.Combine(Home, ".cache");
        return Path.GetFullPath(o.CacheDirectory ?? (o.DataDirectory is null
            ? Path.Combine(cacheHome, AppInfo.DefaultFolderName)
            : Path.Combine(o.DataDirectory, "cache")));
    }

    static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    /// <summary>LC_ALL, LC_MESSAGES, LANG in that order, as POSIX reads them; C/POSIX is invariant.</summary>
    internal static CultureInfo DeviceCulture()
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var v = NonEmpty(Environment.GetEnvironmentVariable(name));
            if (v is null) continue;
            return ParsePosixLocale(v);
        }
        return CultureInfo.InvariantCulture;
    }

    internal static CultureInfo ParsePosixLocale(string value)
    {
        string v = value;
        int cut = v.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) v = v[..cut];
        if (v is "C" or "POSIX" or "") return CultureInfo.InvariantCulture;
        // predefinedOnly: ICU would otherwise invent a culture for any well-formed name.
        try { return CultureInfo.GetCultureInfo(v.Replace('_', '-'), predefinedOnly: true); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    /// <summary>The invariant culture maps to English, as an unknown device language would.</summary>
    internal static string LanguageName(CultureInfo c)
    {
        if (c.Name.Length == 0) return "English";
        var neutral = c.IsNeutralCulture ? c : c.Parent;
        if (neutral.Name.Length == 0) neutral = c;
        string english = neutral.EnglishName;
        int paren = english.IndexOf(" (", StringComparison.Ordinal);
        return paren > 0 ? english[..paren] : english;
    }

    static int ReadMemoryMB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/meminfo"))
            {
                if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb))
                    return (int)(kb / 1024);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 4096;
    }
}
