using Engine;
using Platform.Java;

namespace Platform.Tests;

public class AnalyticsStandInTests : StandInTestBase
{
    const string Analytics = "com.orvalla.sdk.firebase.core.Analytics";

    [Fact]
    public void LogEvent_WithBundle_KeepsEveryPutsJavaTypeInMemoryAndInTheEventsFile()
    {
        using (var bundle = new JavaObject("android.os.Bundle"))
        using (var cls = new JavaClass(Analytics))
        {
            bundle.Call("putString", "level_name", "Hills");
            bundle.Call("putInt", "level", 3);
            bundle.Call("putLong", "coins", 12L);
            bundle.Call("putFloat", "time", 1.5f);
            bundle.Call("putDouble", "revenue", 0.25);
            bundle.Call("putBoolean", "passed", true);
            // The key keeps its first position, so level is still second in the list below, now
            // with the value 4.
            bundle.Call("putInt", "level", 4); // a second put replaces the value, as a Bundle does
            cls.CallStatic("logEvent", "level_end", bundle);
            cls.CallStatic("logEvent", "app_start");
            cls.CallStatic("setUserProperty", "ad_network", "organic");
            cls.CallStatic("setConsent", true);
        }

        var e = S.Analytics.Events;
        Assert.Equal(["level_end", "app_start"], e.Select(x => x.Name));
        // Compares the Java type name beside each value, as an int 3 and a long 3 would look alike
        // once written as text.
        Assert.Equal(
            [("level_name", "String", (object?)"Hills"), ("level", "int", 4), ("coins", "long", 12L), ("time", "float", 1.5f), ("revenue", "double", 0.25), ("passed", "boolean", true)],
            e[0].Parameters.Select(p => (p.Key, p.JavaType, p.Value)));
        Assert.Equal([new KeyValuePair<string, string?>("ad_network", "organic")], S.Analytics.UserProperties);
        Assert.True(S.Analytics.Consent);

        var lines = File.ReadAllLines(S.Files.AnalyticsLog).Select(l => (Dictionary<string, object?>)EngineJson.Parse(l)!).ToArray();
        // Calls of different kinds share one file and stand in it in the order they were made.
        Assert.Equal(["event", "event", "user_property", "consent"], lines.Select(l => l["kind"]));
        // Index 1 is the second parameter, level. Numbers read back from the file are doubles, so
        // 4 returns as 4.0 and only the type text still says int.
        var firstParam = (Dictionary<string, object?>)((List<object?>)lines[0]["params"]!)[1]!;
        Assert.Equal(("level", "int", 4.0), ((string)firstParam["key"]!, (string)firstParam["type"]!, (double)firstParam["value"]!));
    }

    [Fact]
    public void SetUserIdAndAppInstanceId_ReachTheFileButNeverTheConsole()
    {
        var listener = new AnalyticsListener();
        using (var cls = new JavaClass(Analytics))
        using (var instance = cls.CallStatic<JavaObject>("getInstance"))
        {
            cls.CallStatic("setUserId", "user-7f3a");
            instance.Call("setEngineProxyListener", listener);
            instance.Call("getAppInstanceId");
        }
        // The id is not returned by the call; it arrives as the first argument of the listener's
        // callback.
        string id = (string)listener.WaitFor(1)[0].Args[0]!;

        Assert.Matches("^[0-9a-f]{32}$", id);
        Assert.Equal("user-7f3a", S.Analytics.UserId);
        Assert.Contains("user-7f3a", File.ReadAllText(S.Files.AnalyticsLog));
        Assert.DoesNotContain(Console.Entries, c => c.Text.Contains("user-7f3a") || c.Text.Contains(id));
    }

    [Fact]
    public void AppInstanceId_IsStableAcrossRuns_AndAMalformedFileIsReplaced()
    {
        string first = S.Analytics.AppInstanceId;
        RestartApp();
        Assert.Equal(first, S.Analytics.AppInstanceId);

        // The file is spoiled before the restart, so the new run has to cope with it: it logs a
        // warning, makes a new id and writes that back in place of the bad text.
        File.WriteAllText(S.Files.AppInstanceIdFile, "not an id");
        RestartApp();
        string replaced = S.Analytics.AppInstanceId;
        Assert.NotEqual(first, replaced);
        Assert.Equal(replaced, File.ReadAllText(S.Files.AppInstanceIdFile));
        Assert.Contains(Console.Entries, c => c.Level == ConsoleLevel.Warning && c.Text.Contains("app-instance-id"));
    }

    [Fact]
    public void GetInstance_ReturnsTheSingleton_EachCallAHandleOfItsOwn()
    {
        using var cls = new JavaClass(Analytics);
        using var a = cls.CallStatic<JavaObject>("getInstance");
        using var b = cls.CallStatic<JavaObject>("getInstance");
        // Two handles lead to one object, so disposing one must not end the life of the object for
        // the other. The three open handles are the class, a and b.
        Assert.Same(a.Target, b.Target);
        Assert.Equal(3, S.OpenHandles.Count);
    }
}

public class RemoteConfigStandInTests : StandInTestBase
{
    const string Wrapper = "com.tessivar.firebase.remoteconfig.FirebaseRemoteConfigWrapper";

    /// <summary>
    /// Lives for one test and keeps all its calls, so waiting for two calls and taking index 1
    /// gives the second answer, whichever request it belongs to.
    /// </summary>
    readonly RemoteConfigListener listener = new();

    /// <summary>
    /// Sets the listener before returning, so a test can start a request at once. The class handle
    /// closes here and the caller must dispose the instance.
    /// </summary>
    JavaObject Instance()
    {
        using var cls = new JavaClass(Wrapper);
        var rc = cls.CallStatic<JavaObject>("getInstance");
        rc.Call("setEngineProxyListener", listener);
        return rc;
    }

    /// <summary>Reads the entries the way the SDK does: list, "size", "get"(boxed int), fields "key" and "value".</summary>
    static List<KeyValuePair<string, string>> ReadEntries(JavaObject rc)
    {
        var result = new List<KeyValuePair<string, string>>();
        using var list = rc.Call<JavaObject>("getConfigEntries");
        int size = list.Call<int>("size");
        for (int i = 0; i < size; i++)
        {
            // The index must be an int; a long one is refused. Each entry is disposed within its
            // turn of the loop, so a long list leaves no handles behind.
            using var entry = list.Call<JavaObject>("get", i);
            result.Add(new(entry.Get<string>("key"), entry.Get<string>("value")));
        }
        return result;
    }

    [Fact]
    public void InitializeThenFetch_ServesDefaultsMergedWithTheFileInFileOrder()
    {
        Directory.CreateDirectory(S.Files.Folder);
        // The values 90 and true are not strings in the file, but they are served as the texts
        // "90" and "true". The file also wins over the default of 60 for the same key.
        File.WriteAllText(S.Files.RemoteConfigFile, """{"TESTER_GUI_ON":"TRUE","VantleInterstitialInterval":90,"flag":true}""");
        S.RemoteConfig.Defaults = new Dictionary<string, string> { ["VantleInterstitialInterval"] = "60", ["SteeringType"] = "SLIDER" };
        using var rc = Instance();

        rc.Call("initialize", 3600L);
        Assert.Equal("InitializeSucceeded", listener.WaitFor(1)[0].Method);
        Assert.Equal(3600L, S.RemoteConfig.MinimumFetchInterval);
        Assert.Equal("java", listener.Calls[0].ThreadName);

        rc.Call("fetch");
        Assert.Equal("FetchSucceeded", listener.WaitFor(2)[1].Method);
        // Entries from the file come first, in file order, and defaults that the file lacks
        // follow, which puts SteeringType last.
        Assert.Equal(
            [new("TESTER_GUI_ON", "TRUE"), new("VantleInterstitialInterval", "90"), new("flag", "true"), new KeyValuePair<string, string>("SteeringType", "SLIDER")],
            ReadEntries(rc));
        Assert.Single(S.OpenHandles); // only the instance handle this test holds
    }

    [Fact]
    public void Initialize_WithAnInt_IsNoSuchMethod_AsOnAPhone()
    {
        using var rc = Instance();
        // The method takes a long, so leaving out the L suffix is enough to make the lookup fail.
        var ex = Throws<JavaException>(() => rc.Call("initialize", 3600));
        Assert.Contains("initialize(I)V", ex.Message);
    }

    [Fact]
    public void Fetch_BrokenFile_FailsWithAWarning_AndKeepsTheEntriesOfTheLastSuccess()
    {
        S.RemoteConfig.ScriptedEntries = [new("a", "1")];
        using var rc = Instance();
        rc.Call("fetch");
        listener.WaitFor(1);

        // Without scripted entries the next fetch reads the file, which is why the broken text
        // below takes effect.
        S.RemoteConfig.ScriptedEntries = null;
        Directory.CreateDirectory(S.Files.Folder);
        File.WriteAllText(S.Files.RemoteConfigFile, "{ broken");
        rc.Call("fetch");
        Assert.Equal("FetchFailed", listener.WaitFor(2)[1].Method);
        Assert.Contains(Console.Entries, c => c.Level == ConsoleLevel.Warning && c.Text.Contains("remote-config.json"));
        // A failed fetch must not clear the list: the entry of the first fetch is still served,
        // though the failed one is counted too.
        Assert.Equal([new KeyValuePair<string, string>("a", "1")], ReadEntries(rc));
        Assert.Equal(2, S.RemoteConfig.FetchCount);
    }

    [Fact]
    public void Fetch_DuplicateKeyModeAndScriptedDuplicates_ReachTheListAsTheyAre()
    {
        // The list is not turned into a dictionary on the way, so both values of k remain. The
        // setting then adds one more entry with the value duplicate at the end.
        S.RemoteConfig.ScriptedEntries = [new("k", "1"), new("k", "2")];
        S.Settings.RemoteConfigDuplicateKey = true;
        using var rc = Instance();
        rc.Call("fetch");
        listener.WaitFor(1);
        Assert.Equal([new("k", "1"), new("k", "2"), new KeyValuePair<string, string>("k", "duplicate")], ReadEntries(rc));
    }

    [Fact]
    public void ConfigList_GetOutOfRange_ThrowsTheJavaIndexError()
    {
        using var rc = Instance();
        using var list = rc.Call<JavaObject>("getConfigEntries");
        // Nothing has been fetched yet, so the list is there but empty, and index 0 is already out
        // of range.
        Assert.Equal(0, list.Call<int>("size"));
        Assert.Equal("java.lang.IndexOutOfBoundsException", Throws<JavaException>(() => list.Call<JavaObject>("get", 0)).JavaClassName);
        Throws<JavaException>(() => list.Call<JavaObject>("get", 0L));
    }
}

public class CrashReportStandInTests : StandInTestBase
{
    const string Crashlytics = "com.orvalla.sdk.firebase.FCrashlytics";

    [Fact]
    public void CustomKeysLogsAndExceptions_AreKeptAndWrittenToTheCrashReport()
    {
        // The exception is thrown and caught, not just created, because .NET fills in the stack
        // trace on throwing and the log is later searched for this method's name.
        Exception caught;
        try { throw new InvalidOperationException("the level did not load"); }
        catch (Exception e) { caught = e; }

        using (var c = new JavaClass(Crashlytics))
        {
            c.CallStatic("setCustomKey", "PLSDK Version", "1.2.0");
            c.CallStatic("setCustomKey", "level", 3);
            c.CallStatic("setCustomKey", "ratio", 0.5f);
            c.CallStatic("setCustomKey", "tablet", false);
            c.CallStatic("logMessage", "entering garage");
            c.CallStatic("setUserId", "crash-user-1");
            c.CallStatic("logException", caught);
            c.CallStatic("setCrashlyticsCollectionEnabled", true);
            // There is no variant for long, and the refused call must add no key: the type list
            // below has four entries and not five.
            Throws<JavaException>(() => c.CallStatic("setCustomKey", "big", 3L));
        }

        var r = S.CrashReport;
        Assert.Equal(["String", "int", "float", "boolean"], r.Keys.Values.Select(k => k.JavaType));
        Assert.Equal(3, r.Keys["level"].Value);
        Assert.Equal(["entering garage"], r.Messages);
        var ex = Assert.Single(r.Exceptions);
        Assert.Equal(("System.InvalidOperationException", "the level did not load"), (ex.Type, ex.Message));
        Assert.True(r.CollectionEnabled);

        string log = File.ReadAllText(S.Files.CrashReportLog);
        Assert.Contains("key PLSDK Version = 1.2.0 (String)", log);
        Assert.Contains("exception System.InvalidOperationException: the level did not load", log);
        Assert.Contains(nameof(CustomKeysLogsAndExceptions_AreKeptAndWrittenToTheCrashReport), log); // the stack
        Assert.Contains("Crash report key PLSDK Version = 1.2.0", Console.Texts(ConsoleLevel.Info));
        Assert.DoesNotContain(Console.Entries, c => c.Text.Contains("crash-user-1"));
    }

    [Fact]
    public void CrashTest_UncaughtExceptionOnTheMainThread_IsRecordedAndTheHeadlessAppGoesOn()
    {
        // Builds the chain an app uses to crash on purpose: the handler of the main thread is
        // fetched and called directly. Each step opens a handle, six in all, and the last check
        // makes sure that they are closed.
        using (var message = new JavaObject("java.lang.String", "This is a test crash, ignore."))
        using (var exception = new JavaObject("java.lang.Exception", message))
        using (var looperClass = new JavaClass("android.os.Looper"))
        using (var looper = looperClass.CallStatic<JavaObject>("getMainLooper"))
        using (var thread = looper.Call<JavaObject>("getThread"))
        using (var handler = thread.Call<JavaObject>("getUncaughtExceptionHandler"))
            handler.Call("uncaughtException", thread, exception);

        // The thread name stands first, then the Java class and the message, which came in as a
        // Java String object and not as a C# string.
        Assert.Equal(["main: java.lang.Exception: This is a test crash, ignore."], S.CrashReport.Crashes);
        Assert.Contains(Console.Entries, c => c.Level == ConsoleLevel.Error && c.Text.Contains("FATAL EXCEPTION: main"));
        // On a phone an uncaught exception ends the app; here it is recorded and the run goes on,
        // so the test can look at the report.
        Assert.False(World.HasQuit);
        Assert.Empty(S.OpenHandles);
    }
}
