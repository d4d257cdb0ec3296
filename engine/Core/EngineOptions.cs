using System.Globalization;

namespace Engine;

/// <summary>Everything the host decides before the engine runs.</summary>
public sealed record EngineOptions
{
    public bool Headless { get; init; }
    /// <summary>Where prefs, logs and downloads go; null means the XDG data folder of the game.</summary>
    public string? DataDirectory { get; init; }
    public string? CacheDirectory { get; init; }
    /// <summary>The folder holding Resources/ and StreamingAssets/; null means beside the executable.</summary>
    public string? ContentRoot { get; init; }
    /// <summary>Keep prefs in memory only (tests).</summary>
    public bool InMemoryPrefs { get; init; }
    public int Seed { get; init; } = 12345;
    /// <summary>Real seconds per frame on the headless backend.</summary>
    public double HeadlessDelta { get; init; } = 1.0 / 60.0;
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    public float Dpi { get; init; } = 96f;
    public bool DevelopmentBuild { get; init; }
    public bool DeveloperMode { get; init; }
    public string Version { get; init; } = "1.0.0";
    public string ProductName { get; init; } = AppInfo.DefaultProductName;
    public string Identifier { get; init; } = AppInfo.DefaultIdentifier;
    /// <summary>Overrides the device culture (tests); null reads LANG and friends.</summary>
    public CultureInfo? SystemCulture { get; init; }
    /// <summary>Seconds before a web request ends as a connection error.</summary>
    public double WebTimeoutSeconds { get; init; } = 30;
    /// <summary>The https page that store links ("market://details?…") open on the desktop; the link's query is appended.</summary>
    public string StorePageUrl { get; init; } = "https://play.google.com/store/apps/details";
    /// <summary>When true a throwing callback fails the run instead of being logged (tests).</summary>
    public bool RethrowCallbackExceptions { get; init; }
}
