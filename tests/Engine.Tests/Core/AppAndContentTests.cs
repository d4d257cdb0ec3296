/*
 * Checks the engine's content lookup, application info and console against explicit options
 * instead of the machine's own settings. The first and third tests call Restart with modified
 * DefaultOptions and then query the static front ends, so files and options must be in place
 * before that call. The locale test needs no restart because it calls the parser directly.
 */
using System.Globalization;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests;

public sealed class AppAndContentTests : EngineTestBase
{
    [Fact]
    public void LoadText_TakesTheRegistryFirst_ThenFilesByExtensionOrder_AndMissingOrEscapingPathsAreNull()
    {
        var resources = Path.Combine(TempDir, "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "Core"));
        File.WriteAllText(Path.Combine(resources, "Core", "config.txt"), "from txt");
        File.WriteAllText(Path.Combine(resources, "Core", "config.json"), "{\"from\":\"json\"}");
        // This file really exists one level above Resources, so the null for "../secret" below
        // shows that the path is refused, not merely missing.
        File.WriteAllText(Path.Combine(TempDir, "secret.json"), "outside");
        Restart(DefaultOptions with { ContentRoot = TempDir }, c => c.RegisterText("Localization/bidi", "registered"));
        // Both config files exist, and the .json one wins although the .txt one was written first.
        Assert.Equal("{\"from\":\"json\"}", Content.LoadText("Core/config"));
        Assert.Equal("registered", Content.LoadText("Localization/bidi"));
        Assert.Null(Content.LoadText("Android/AndroidConfiguration"));
        Assert.Null(Content.LoadText("../secret"));
        Assert.Null(Content.LoadText("/etc/passwd"));
        Assert.Empty(Console.Entries); // a missing resource is not an error
    }

    /// <summary>
    /// The encoding after the dot and the modifier after the @ are dropped, and the underscore
    /// becomes a hyphen. C, POSIX and unknown names yield the invariant culture, whose name is
    /// empty, and are reported as English.
    /// </summary>
    [Theory]
    [InlineData("C", "English", "")]
    [InlineData("POSIX", "English", "")]
    [InlineData("ar_EG.UTF-8", "Arabic", "ar-EG")]
    [InlineData("de_DE@euro", "German", "de-DE")]
    [InlineData("xx_NOPE", "English", "")]
    public void DeviceLanguage_ComesFromThePosixLocale(string locale, string language, string culture)
    {
        var c = AppInfoValues.ParsePosixLocale(locale);
        Assert.Equal((language, culture), (AppInfoValues.LanguageName(c), c.Name));
    }

    [Fact]
    public void AppInfo_ResolvesFoldersAndFlagsFromTheOptions()
    {
        Restart(DefaultOptions with { DataDirectory = TempDir, Version = "2.1.0", SystemCulture = CultureInfo.GetCultureInfo("fr-FR") });
        Assert.Equal(Path.GetFullPath(TempDir), AppInfo.PersistentDataPath);
        Assert.Equal(Path.Combine(Path.GetFullPath(TempDir), "cache"), AppInfo.TemporaryCachePath);
        Assert.True(AppInfo.IsBatchMode);
        Assert.False(AppInfo.IsEditor || AppInfo.IsMobilePlatform || AppInfo.IsDevelopmentBuild);
        Assert.Equal(("2.1.0", "Muddy Roads", "French"), (AppInfo.Version, AppInfo.ProductName, AppInfo.SystemLanguage));
        Assert.True(AppInfo.SystemMemoryMB > 0);
    }

    sealed class EchoSink : IConsoleSink
    {
        public int Calls;
        /// <summary>
        /// Logs from inside a sink; without a guard in the console this would call itself
        /// endlessly.
        /// </summary>
        public void Write(ConsoleEntry entry) { Calls++; EngineConsole.Info("echo from a sink"); }
    }

    [Fact]
    public void Console_KeepsTextsExactly_OneEntryPerCall_FromAnyThread_AndASinkCannotReenter()
    {
        var echo = new EchoSink();
        EngineConsole.AddSink(echo);
        try
        {
            EngineConsole.Info(" ENGINE DEAD ! ! ! ", World.Scenes.Active.Name);
            var t = new Thread(() => EngineConsole.Warning("Firebase Remote Value x - 1 "));
            t.Start();
            // Joining before the checks fixes the order of the two entries and makes the plain
            // counter in EchoSink reliable to read.
            t.Join();
        }
        finally { EngineConsole.RemoveSink(echo); }
        Assert.Equal(new[] { " ENGINE DEAD ! ! ! ", "Firebase Remote Value x - 1 " }, Console.Texts());
        // One call per outside message: the nested echoes reach neither the sink nor the recorded
        // entries.
        Assert.Equal(2, echo.Calls);
        Assert.NotEqual(Console.Entries[0].ThreadId, Console.Entries[1].ThreadId);
    }
}
