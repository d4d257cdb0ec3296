using Engine;
using Platform.Java;

namespace Platform.Tests;

public class AdvertisingIdStandInTests : StandInTestBase
{
    const string Gaid = "com.tessivar.gaid.GoogleAdvertisingId";
    const string Advertisements = "com.tessivar.advertisements.NativeAdvertisements";

    /// <summary>
    /// Makes a listener for each fetch, so index 0 is the answer to this fetch and not to an
    /// earlier one. The class handle is closed before the wait, so the answer must not depend on
    /// it.
    /// </summary>
    ProxyCall FetchGaid()
    {
        var listener = new AdIdListener();
        using (var c = new JavaClass(Gaid)) c.CallStatic("fetchAdvertisingIdInfo", listener);
        return listener.WaitFor(1)[0];
    }

    [Fact]
    public void Fetch_Default_NotLimitedAStableGuidAndNoError_OncePerFetchOnTheJavaThread()
    {
        var call = FetchGaid();
        Assert.Equal("java", call.ThreadName);
        Assert.Equal(false, call.Args[0]);
        Assert.True(Guid.TryParseExact((string)call.Args[1]!, "D", out _));
        Assert.Null(call.Args[2]);
        // Lets any remaining Java work finish first. Without it, a second, unwanted callback could
        // arrive after the count was taken.
        WaitJava();
        Assert.Single(S.Journal.Of("com.tessivar.gaid.engineproxy.EngineProxyListener"));

        string id = (string)call.Args[1]!;
        // The id must outlast the run, as a real device keeps its id between launches, and the
        // last check makes sure it does not show up in the console.
        RestartApp();
        Assert.Equal(id, FetchGaid().Args[1]);
        Assert.DoesNotContain(Console.Entries, c => c.Text.Contains(id));
    }

    [Fact]
    public void Fetch_LimitAndErrorSettings_ShapeTheAnswer()
    {
        S.Settings.LimitAdTracking = true;
        Assert.Equal(true, FetchGaid().Args[0]);

        // An error empties the id and fills the third argument, while the limit flag set above is
        // still reported. Both fetches count, the failed one included.
        S.Settings.AdvertisingIdErrorMessage = "Google Play services not available";
        var call = FetchGaid();
        Assert.Equal(new object?[] { true, "", "Google Play services not available" }, call.Args);
        Assert.Equal(2, S.AdvertisingId.FetchCount);
    }

    [Fact]
    public void NativeAdvertisements_AnswersTheSameIdAndFlag_InItsOwnArgumentOrder()
    {
        S.Settings.LimitAdTracking = true;
        var listener = new AdvertisementsListener();
        using (var c = new JavaClass(Advertisements))
        using (var instance = c.CallStatic<JavaObject>("getInstance"))
        {
            // The listener has to be set before the request, since the answer has no other way
            // back.
            instance.Call("setEngineProxyListener", listener);
            instance.Call("determineAdvertisingInfo");
        }
        var call = listener.WaitFor(1)[0];
        // The id comes first and the flag last here, while the other library passes the flag first
        // and the id second.
        Assert.Equal(new object?[] { S.AdvertisingId.Id, null, true }, call.Args);
        Assert.Equal("java", call.ThreadName);
    }
}

public class LocaleStandInTests : StandInTestBase
{
    /// <summary>
    /// The encoding after the dot and the modifier after the at sign are dropped, and a hyphen
    /// separates as well as an underscore. In sr_Latn_RS the script is skipped, so the country is
    /// RS. A language alone gives an empty country, while C, POSIX, empty, null and unreadable
    /// names fall back to en and US.
    /// </summary>
    public static TheoryData<string?, string, string> PosixLocales => new()
    {
        { "fr_FR.UTF-8", "fr", "FR" },
        { "de_AT@euro", "de", "AT" },
        { "pt-BR", "pt", "BR" },
        { "es_419.UTF-8", "es", "419" },
        { "sr_Latn_RS", "sr", "RS" },
        { "en", "en", "" },
        { "C", "en", "US" },
        { "C.UTF-8", "en", "US" },
        { "POSIX", "en", "US" },
        { "", "en", "US" },
        { null, "en", "US" },
        { "1234", "en", "US" },
    };

    [Theory]
    [MemberData(nameof(PosixLocales))]
    public void FromPosix_MapsToJavaLanguageAndCountry_NeverTheInvariantRegion(string? posix, string language, string country) =>
        Assert.Equal((language, country), DesktopLocale.FromPosix(posix));

    [Fact]
    public void Resolve_SettingBeatsLcAllBeatsLcMessagesBeatsLang()
    {
        // An empty LC_ALL counts as not set, so the search goes on to LC_MESSAGES, which wins over
        // LANG.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = "", ["LC_MESSAGES"] = "it_IT.UTF-8", ["LANG"] = "de_DE.UTF-8" };
        Assert.Equal(("it", "IT"), DesktopLocale.Resolve(null, n => env.GetValueOrDefault(n)));
        // This value is not empty, so it ends the search and gives en and US; the Italian entry is
        // not used as a better guess.
        env["LC_ALL"] = "C.UTF-8";
        Assert.Equal(("en", "US"), DesktopLocale.Resolve(null, n => env.GetValueOrDefault(n)));
        Assert.Equal(("ja", "JP"), DesktopLocale.Resolve("ja_JP", n => env.GetValueOrDefault(n)));
        Assert.Equal(("en", "US"), DesktopLocale.Resolve(null, _ => null));
    }

    [Fact]
    public void LocaleAndUtils_OverTheBridge_FollowTheLocaleSetting()
    {
        S.Settings.Locale = "fr_FR.UTF-8";
        using (var cls = new JavaClass("java.util.Locale"))
        using (var locale = cls.CallStatic<JavaObject>("getDefault"))
            Assert.Equal(("fr", "FR"), (locale.Call<string>("getLanguage"), locale.Call<string>("getCountry")));

        using var utils = new JavaClass("com.orvalla.plovikandroidnative.Utils");
        using var instance = utils.CallStatic<JavaObject>("instance");
        // The two-letter country FR of the locale is turned into its three-letter code.
        Assert.Equal("FRA", instance.CallStatic<string>("getISOCountry"));

        // The same instance handle is used after the change, so the answer must be worked out at
        // each call and not stored when the instance was fetched.
        S.Settings.Locale = "C";
        Assert.Equal("USA", instance.CallStatic<string>("getISOCountry"));
        // Takes precedence over the country of the locale, which would still give USA.
        S.Settings.IsoCountry = "DEU";
        Assert.Equal("DEU", instance.CallStatic<string>("getISOCountry"));

        S.Settings.SystemProperties = new Dictionary<string, string> { ["ro.product.model"] = "Desk" };
        Assert.Equal("Desk", instance.CallStatic<string>("GetAndroidSystemProperty", "ro.product.model"));
        // A property that is not listed gives an empty string, not null and not an exception.
        Assert.Equal("", instance.CallStatic<string>("GetAndroidSystemProperty", "ro.other"));
    }

    [Fact]
    public void GetDefault_NullMode_AnswersNull()
    {
        S.Settings.LocaleDefaultIsNull = true;
        using var cls = new JavaClass("java.util.Locale");
        Assert.Null(cls.CallStatic<JavaObject>("getDefault"));
        // The one handle is the class; a null result opens none.
        Assert.Single(S.OpenHandles);
    }
}

public class ActivityStandInTests : StandInTestBase
{
    /// <summary>
    /// The caller owns the returned handle and must dispose it. The player handle closes here, so
    /// it does not appear in the caller's counts.
    /// </summary>
    JavaObject Activity()
    {
        using var player = new JavaClass(AndroidPlatform.PlayerClassName);
        return player.GetStatic<JavaObject>("currentActivity");
    }

    [Fact]
    public void LaunchIntent_OnlyForInstalledPackages_FromAnyThread()
    {
        S.Settings.InstalledPackages = ["com.facebook.lite"];
        using var activity = Activity();
        using var pm = activity.Call<JavaObject>("getPackageManager");
        Assert.Null(pm.Call<JavaObject>("getLaunchIntentForPackage", "com.facebook.orca"));

        var found = new bool[8];
        // Each iteration writes its own array element, so no lock is needed. An assertion is left
        // until after the loop, where a failure is reported plainly.
        Parallel.For(0, found.Length, i =>
        {
            using var intent = pm.Call<JavaObject>("getLaunchIntentForPackage", "com.facebook.lite");
            found[i] = intent is not null && intent.Call<string>("getPackage") == "com.facebook.lite";
        });
        Assert.All(found, Assert.True);
        // The activity and the package manager remain. The eight intents are closed, and the null
        // answer for the other package opened nothing.
        Assert.Equal(2, S.OpenHandles.Count);
    }

    [Fact]
    public void Vibrator_IsTheOnlySystemService_AndItsCallsReachTheJournal()
    {
        using var activity = Activity();
        Assert.Null(activity.Call<JavaObject>("getSystemService", "location"));
        using var vibrator = activity.Call<JavaObject>("getSystemService", "vibrator");
        Assert.Equal("android.os.Vibrator", vibrator.ClassName);
        vibrator.Call("vibrate", 250L);
        vibrator.Call("cancel");
        // An int does not match the long parameter, so this call throws, yet the journal below
        // still lists it as the third entry.
        Throws<JavaException>(() => vibrator.Call("vibrate", 250));

        var calls = S.Journal.Of("android.os.Vibrator");
        Assert.Equal(["vibrate", "cancel", "vibrate"], calls.Select(c => c.Method));
        Assert.IsType<long>(calls[0].Args[0]);
    }

    [Fact]
    public void StartActivity_WifiSettingsIntent_IsLoggedAndGoesNoFurther()
    {
        using var activity = Activity();
        using var intent = new JavaObject("android.content.Intent", AndroidPlatform.WifiSettingsAction);
        activity.Call("startActivity", intent);
        Assert.Contains("Wi-Fi settings requested", Console.Texts(ConsoleLevel.Info));
    }

    /// <summary>
    /// Leaves Xdpi and Ydpi unset, so both axes must fall back to the single value of the engine.
    /// </summary>
    [Fact]
    public void DisplayMetrics_WithoutSettings_TakeTheEnginesScreenDpi()
    {
        using var activity = Activity();
        using var wm = activity.Call<JavaObject>("getWindowManager");
        using var display = wm.Call<JavaObject>("getDefaultDisplay");
        using var metrics = new JavaObject("android.util.DisplayMetrics");
        display.Call("getMetrics", metrics);
        Assert.Equal(World.Input.Dpi, metrics.Get<float>("xdpi"));
        Assert.Equal(World.Input.Dpi, metrics.Get<float>("ydpi"));
    }
}

public class PackedFileStandInTests : StandInTestBase
{
    public PackedFileStandInTests()
    {
        string folder = Path.Combine(AppInfo.StreamingAssetsPath, "cfg");
        Directory.CreateDirectory(folder);
        // The text mixes two kinds of line end, has none after the last line, and holds a letter
        // that takes more than one byte in UTF-8. Mistakes in splitting lines or in counting
        // characters for bytes would therefore show.
        File.WriteAllText(Path.Combine(folder, "lines.txt"), "first\r\nsecond\nthird é");
    }

    string Url(string relative) => $"jar:file://{AppInfo.DataPath}!/assets/{relative}";

    [Fact]
    public void Url_OpenStream_ReadsThePackedBytesOnce_AndCountsTheStreamUntilClosed()
    {
        using var url = new JavaObject("java.net.URL", Url("cfg/lines.txt"));
        using var stream = url.Call<JavaObject>("openStream");
        Assert.Equal(1, S.OpenStreams);
        // Before the first read this is the full length in bytes, so one buffer of that size takes
        // the whole file.
        int length = stream.Call<int>("available");
        var buffer = new byte[length];
        // The bytes must land in the caller's own array. If the bridge passed a copy without
        // writing it back, the text below would be empty zeros.
        Assert.Equal(length, stream.Call<int>("read", buffer, 0, length));
        Assert.Equal("first\r\nsecond\nthird é", System.Text.Encoding.UTF8.GetString(buffer));
        // At the end of the file Java answers -1, not 0.
        Assert.Equal(-1, stream.Call<int>("read", buffer, 0, length));
        stream.Call("close");
        Assert.Equal(0, S.OpenStreams);
        // The handle is still valid after close, so the error comes from the closed stream itself
        // and not from the bridge.
        Assert.Equal("java.io.IOException", Throws<JavaException>(() => stream.Call<int>("available")).JavaClassName);
    }

    [Fact]
    public void BufferedReader_ReadLine_SplitsOnEveryTerminatorUntilNull()
    {
        using var url = new JavaObject("java.net.URL", Url("cfg/lines.txt"));
        using var stream = url.Call<JavaObject>("openStream");
        // Each reader wraps the one before, as in Java, and the handles of all four objects stay
        // open until the test ends.
        using var reader = new JavaObject("java.io.InputStreamReader", stream);
        using var buffered = new JavaObject("java.io.BufferedReader", reader);
        var lines = new List<string>();
        while (buffered.Call<string>("readLine") is { } line) lines.Add(line);
        // The pair \r\n counts as one line end, or an empty line would follow "first". The last
        // line is returned although nothing ends it.
        Assert.Equal(["first", "second", "third é"], lines);
        // Closing the outermost reader must close the stream at the bottom, which is why the
        // stream count drops to zero.
        buffered.Call("close");
        Assert.Equal(0, S.OpenStreams);
    }

    /// <summary>
    /// The second and third rows climb out of the assets folder: cfg/../../x enters cfg, returns,
    /// and then goes one level above. They give the same error as a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData("cfg/missing.txt", "java.io.FileNotFoundException")]
    [InlineData("../prefs.json", "java.io.FileNotFoundException")]
    [InlineData("cfg/../../x", "java.io.FileNotFoundException")]
    public void Url_MissingOrEscapingPath_ThrowsWithoutOpeningAnything(string relative, string javaClass)
    {
        // Creating the URL succeeds even for a bad path; the check is made when the stream is
        // opened.
        using var url = new JavaObject("java.net.URL", Url(relative));
        Assert.Equal(javaClass, Throws<JavaException>(() => url.Call<JavaObject>("openStream")).JavaClassName);
        Assert.Equal(0, S.OpenStreams);
        Assert.Single(S.OpenHandles);
    }
}
