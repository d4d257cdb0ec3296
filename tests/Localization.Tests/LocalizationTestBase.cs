using System.Globalization;
using System.Reflection;
using Engine;
using Tessivar;
using Tessivar.Config;
using Tessivar.Hosting;
using Tessivar.Localization;
using Tessivar.Serialization.Json;
using Testing;

namespace LocalizationTests;

/// <summary>
/// A fresh headless world per test with the SDK's process-wide state reset around it (the facade, the
/// logger, the cached configuration, the exception policy), and helpers to start a localization service
/// on a configuration of the test's own.
/// </summary>
public abstract class LocalizationTestBase : EngineTestBase
{
    /// <summary>Three phrases in English and German, a third language marked unsupported.</summary>
    protected const string TwoLanguages = """
        {
          "localization": {
            "defaultLanguage": "English",
            "languages": [
              { "name": "English", "translatedName": "English", "cultureInfoName": "en-US" },
              { "name": "German", "translatedName": "Deutsch", "cultureInfoName": "de-DE" },
              { "name": "Klingon", "translatedName": "tlhIngan", "isSupported": false }
            ],
            "languageTranslationsCollection": {
              "english": { "greeting": "Hello", "distance": "{0} km to {1}", "broken": "{0} and {1}" },
              "german": { "greeting": "Hallo", "distance": "{0} km bis {1}", "broken": "{0} und {1}" }
            }
          }
        }
        """;

    protected const string EmptyBidi = """{"decomMapping":{},"composeMapping":{}}""";

    protected LocalizationTestBase() : this(null) { }

    protected LocalizationTestBase(CultureInfo? deviceCulture)
    {
        ResetStatics();
        Application.CacheRuntimeValues();
        SetDeviceLocale((deviceCulture ?? CultureInfo.GetCultureInfo("en-US")).Name);
        Exceptions.WouldThrow += Reported.Add;
    }

    /// <summary>Errors handed to <see cref="Exceptions.Throw"/> (which does not throw in tests unless asked).</summary>
    protected List<Exception> Reported { get; } = new();

    /// <summary>Starts a new world whose device language is <paramref name="deviceCulture"/>.</summary>
    protected void UseDevice(string deviceCulture)
    {
        Restart();
        Application.CacheRuntimeValues();
        SetDeviceLocale(deviceCulture);
    }

    /// <summary>The device's locale as the phone reports it ("de-DE"), read by the boot's locale step.</summary>
    protected static void SetDeviceLocale(string culture)
    {
        Platform.StandIns.Current.Settings.Locale = culture.Replace('-', '_');
        Tessivar.Metadata.SystemLocaleProvider.Initialize();
    }

    /// <summary>Makes <paramref name="json"/> the configuration of the facade and of the logger.</summary>
    protected static void UseConfig(string json)
    {
        EngineWorld.Current.Content.RegisterText("Core/config", json);
        ConfigTools.ResetConfigCache();
        Core.Config = new Config(Json.GetPropertyTreeFromJson(json));
    }

    /// <summary>Starts a localization service on <paramref name="json"/> and publishes it as <c>Core.Localization</c>.</summary>
    protected LocalizationService StartService(string json = TwoLanguages, string? bidi = EmptyBidi)
    {
        UseConfig(json);
        if (bidi is not null) EngineWorld.Current.Content.RegisterText(LocalizationService.BidiResourcePath, bidi);
        var service = new LocalizationService();
        Core.Localization = service;
        ((ICoreServiceBase)service).Initialize();
        Xunit.Assert.True(service.IsInitialized);
        return service;
    }

    protected IEnumerable<string> Lines(ConsoleLevel level) => Console.Texts(level);

    static readonly Action ResetCore = Internal(typeof(Core), "Reset");
    static readonly Action ResetLog = Internal(typeof(Log), "Reset");

    // The facade's and logger's resets are internal to the core; the tests reach them by name.
    static Action Internal(Type type, string name) =>
        (Action)Delegate.CreateDelegate(typeof(Action), type.GetMethod(name, BindingFlags.Static | BindingFlags.NonPublic)
            ?? throw new MissingMethodException(type.FullName, name));

    /// <summary>Resets the SDK's process-wide state (also for tests that run their own world).</summary>
    internal static void ResetProcessState() => ResetStatics();

    static void ResetStatics()
    {
        ResetCore();
        ResetLog();
        ConfigTools.ResetConfigCache();
        Exceptions.Deinitialize();
        AppInfo.IsPlaying = true;
    }

    public override void Dispose()
    {
        Exceptions.WouldThrow -= Reported.Add;
        ResetStatics();
        base.Dispose();
    }
}
