/*
 * Turns a small text resource into a numeric platform code, and that code into a display name. The
 * first use of Current runs Read and keeps the result in a static field; CurrentPlatformName goes
 * through Current and then the switch in GetPlatformName. Codes are plain ints, so a number
 * without a constant can come through and is named "Unknown".
 */
using System.Globalization;

namespace Tessivar.Utility;

/// <summary>The build's platform code, read from a text resource written at build time.</summary>
public static class Platform
{
    public const int Unknown = 0;
    public const int iOS = 1;
    public const int tvOS = 2;
    public const int Android = 3;
    public const int Amazon = 4;
    public const int Windows = 5;
    /// <summary>The store-application name of <see cref="Windows"/>.</summary>
    public const int WindowsStoreApps = 5;
    public const int macOS = 7;
    public const int WindowsStandalone = 8;
    public const int Linux = 9;
    public const int WebGL = 10;
    public const int SamsungTV = 11;
    public const int Switch = 12;
    public const int MissingPlatformFile = -2;

    public const string CoreResourcesPath = "Assets/Core/Resources/";
    public const string PlatformFileResourcePath = "Core/BuildDefines/platformInfo";

    /// <summary>
    /// Null until the first read; whatever that gives, MissingPlatformFile included, is kept for
    /// the rest of the process.
    /// </summary>
    static int? current;

#pragma warning disable CS0067 // raised by the build tools that switch platforms, which do not exist at run time
    public static event Action<int>? platformChanged;
#pragma warning restore CS0067

    /// <summary>The code in the platform resource; <see cref="MissingPlatformFile"/> without one. Main thread on first use.</summary>
    public static int Current => current ??= Read();

    public static string CurrentPlatformName => GetPlatformName(Current);

    /// <summary>
    /// Code 5 gives "WindowsStoreApps": Windows has the same value, so a second arm for it would
    /// not compile. MissingPlatformFile falls to the last arm.
    /// </summary>
    public static string GetPlatformName(int code) => code switch
    {
        Unknown => "Unknown",
        iOS => "iOS",
        tvOS => "tvOS",
        Android => "Android",
        Amazon => "Amazon",
        WindowsStoreApps => "WindowsStoreApps",
        macOS => "macOS",
        WindowsStandalone => "WindowsStandalone",
        Linux => "Linux",
        WebGL => "WebGL",
        SamsungTV => "SamsungTV",
        Switch => "Nintendo Switch",
        _ => "Unknown",
    };

    static int Read()
    {
        var text = Engine.EngineWorld.CurrentOrNull is null ? null : Engine.Content.LoadText(PlatformFileResourcePath);
        // Text of "7" and a line break gives 7; null, empty or non-numeric text gives -2.
        return int.TryParse(text?.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int code) ? code : MissingPlatformFile;
    }
}
