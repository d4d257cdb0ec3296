using Engine;

namespace Platform.Tests;

public class StandInSettingsTests : StandInTestBase
{
    /// <summary>
    /// Creates the folder first, because the test options only name a path. A test has to call
    /// RestartApp afterwards to see the values in S.Settings.
    /// </summary>
    void WriteSettings(string json)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(Path.Combine(DataDir, StandInSettings.FileName), json);
    }

    [Fact]
    public void SettingsFile_IsReadByTheNextWorld()
    {
        WriteSettings("""
            {
              "limitAdTracking": true,
              "locale": "pt_BR",
              "installedPackages": ["com.facebook.katana"],
              "systemProperties": { "ro.build": "desk" },
              "xdpi": 401.5,
              "popupMode": "CloseTwice",
              "popupAutoAcceptFrames": 4,
              "answerDelaySeconds": 0
            }
            """);
        // The next test asserts Normal and 1 as the defaults of popupMode and
        // popupAutoAcceptFrames, so CloseTwice and 4 below must have come from the file.
        RestartApp();
        var s = S.Settings;
        Assert.True(s.LimitAdTracking);
        Assert.Equal("pt_BR", s.Locale);
        Assert.Equal(["com.facebook.katana"], s.InstalledPackages);
        Assert.Equal("desk", s.SystemProperties["ro.build"]);
        Assert.Equal(401.5f, s.Xdpi);
        Assert.Equal(PopupCloseMode.CloseTwice, s.PopupMode);
        Assert.Equal(4, s.PopupAutoAcceptFrames);
        Assert.Equal(0, s.AnswerDelaySeconds);
    }

    /// <summary>
    /// The first two rows spoil the file as a whole, and the other three hold one bad entry each,
    /// which the warning has to name.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not readable")]
    [InlineData("[1, 2]", "must hold a JSON object")]
    [InlineData("""{"popupMode": "Sometimes"}""", "setting 'popupMode'")]
    [InlineData("""{"noSuchSetting": 1}""", "setting 'noSuchSetting'")]
    [InlineData("""{"popupAutoAcceptFrames": -2}""", "setting 'popupAutoAcceptFrames'")]
    public void SettingsFile_BrokenOrUnknown_IsLoggedAndTheDefaultsHold(string json, string warning)
    {
        WriteSettings(json);
        RestartApp();
        // Checked for each row: "Sometimes" must leave Normal in place, and -2 must leave 1.
        Assert.Equal(PopupCloseMode.Normal, S.Settings.PopupMode);
        Assert.Equal(1, S.Settings.PopupAutoAcceptFrames);
        Assert.Contains(Console.Entries, e => e.Level == ConsoleLevel.Warning && e.Text.Contains(warning));
    }

    [Fact]
    public void CommandLine_OverridesTheFile_ForEveryLaterWorld()
    {
        WriteSettings("""{"limitAdTracking": false, "locale": "de_DE"}""");
        try
        {
            // Covers both spellings, the pair as its own argument and the pair after "--standin=".
            // The key systemProperty.ro.x sets the entry "ro.x". "bogus" has no equals sign, so it
            // yields a warning while the two good pairs still apply.
            StandIns.UseCommandLine(["--headless", "--standin", "limitAdTracking=true", "--standin=systemProperty.ro.x=1", "--standin", "bogus"]);
            RestartApp();
            Assert.True(S.Settings.LimitAdTracking);
            Assert.Equal("de_DE", S.Settings.Locale);
            Assert.Equal("1", S.Settings.SystemProperties["ro.x"]);
            Assert.Contains(Console.Entries, e => e.Text.Contains("--standin expects key=value"));
        }
        finally { StandIns.UseCommandLine([]); }
    }

    [Fact]
    public void Defaults_AreAppliedFirst_SoTheFileAndTheCommandLineStillWin()
    {
        // The app's headless default: nobody sees the popup, so nobody answers it unless asked to.
        StandIns.UseDefaults([new("popupAutoAccept", "false"), new("popupAutoAcceptFrames", "2"), new("locale", "it_IT")]);
        try
        {
            // No settings file exists yet, so this start shows the defaults alone.
            RestartApp();
            Assert.False(S.Settings.PopupAutoAccept);
            Assert.Equal(2, S.Settings.PopupAutoAcceptFrames);

            WriteSettings("""{"locale": "de_DE"}""");
            StandIns.UseCommandLine(["--standin", "popupAutoAccept=true"]);
            // Each layer now wins once: the file replaces it_IT with de_DE, the command line turns
            // popupAutoAccept on, and the frame count, which neither names, stays at the default's
            // 2.
            RestartApp();
            Assert.True(S.Settings.PopupAutoAccept);
            Assert.Equal("de_DE", S.Settings.Locale);
            Assert.Equal(2, S.Settings.PopupAutoAcceptFrames);
        }
        finally
        {
            // Left in place, these lists would reach the worlds of later tests.
            StandIns.UseDefaults([]);
            StandIns.UseCommandLine([]);
        }
    }
}

public class PropertyListReaderTests
{
    const string Xml = """
        <?xml version="1.0" encoding="UTF-8"?>
        <plist version="1.0">
        <dict>
          <key>wait_for_deeplink</key><string>TRUE</string>
          <key>deeplink_wait_time</key><real>6.5</real>
          <key>PL_MidCore</key><false/>
          <key>count</key><integer>3</integer>
          <key>built</key><date>2024-01-02T03:04:05Z</date>
          <key>empty</key><string></string>
        </dict>
        </plist>
        """;

    [Fact]
    public void Parse_Dictionary_GivesEveryValueAsInvariantText()
    {
        // German formatting writes 6.5 as "6,5", so a reader that used the current culture would
        // fail on deeplink_wait_time.
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            var map = Assert.IsType<Dictionary<string, object>>(new PropertyListReader().Parse(Xml));
            // Compares a sequence, so the order of the keys counts too. The empty string must stay
            // an entry with empty text instead of being left out.
            Assert.Equal(
                ["wait_for_deeplink=TRUE", "deeplink_wait_time=6.5", "PL_MidCore=false", "count=3", "built=2024-01-02T03:04:05Z", "empty="],
                map.Select(kv => $"{kv.Key}={kv.Value}"));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = saved; }
    }

    [Fact]
    public void Parse_RootNotADictionary_GivesNull_MalformedTextThrows()
    {
        var reader = new PropertyListReader();
        // Well-formed XML with another root gives null, while broken text throws, so a caller has
        // both outcomes to handle.
        Assert.Null(reader.Parse("""<?xml version="1.0"?><plist version="1.0"><array><string>x</string></array></plist>"""));
        Assert.ThrowsAny<Exception>(() => reader.Parse("<plist><dict><key>a</key>"));
        Assert.ThrowsAny<Exception>(() => reader.Parse("not a property list"));
    }
}

public class HapticsTests : StandInTestBase
{
    [Fact]
    public void Haptics_OnTheDesktop_OnlyRecordTheCalls()
    {
        Haptics.Device.Initialize();
        Haptics.Device.Impact(HapticImpact.Heavy);
        Haptics.Device.Release();
        // The calls are kept in order, with the impact's strength as part of the text.
        // IsInitialized is read after Release, hence false.
        Assert.Equal(["Initialize", "Impact Heavy", "Release"], S.Haptics.Calls);
        Assert.False(S.Haptics.IsInitialized);
    }
}
