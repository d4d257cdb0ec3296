/*
 * Checks the bridge between C# and the simulated Java side. The first class calls JavaProxy.Invoke
 * directly to see how a callback finds its method. The second goes through JavaClass and
 * JavaObject and examines when and on which thread answers arrive, using S.Modes to make a method
 * silent, slow or failing, or to move its callback to another thread. Its last tests restart the
 * app to show that pending answers and settings do not outlive their world.
 */
using Engine;
using Platform.Java;

namespace Platform.Tests;

public class ProxyDispatchTests : StandInTestBase
{
    /// <summary>
    /// The overloads share a name and differ in parameter count, and each logs its count first, so
    /// the log shows which one was chosen.
    /// </summary>
    sealed class Overloaded() : JavaProxy("test.Listener")
    {
        public readonly List<string> Heard = new();
        public void OnEvent() => Heard.Add("0");
        public void OnEvent(string? id) => Heard.Add("1 " + id);
        public void OnEvent(string id, bool flag, int count) => Heard.Add($"3 {id} {flag} {count}");
        public int Answer() => 7;
        public void Throwing() => throw new InvalidOperationException("listener fault");
    }

    [Fact]
    public void Invoke_DispatchesByNameAndArity()
    {
        var p = new Overloaded();
        // A null argument array means no arguments and picks the empty overload, while an array
        // holding one null picks the overload with one parameter and logs "1 " with nothing after
        // it.
        p.Invoke("OnEvent", null);
        p.Invoke("OnEvent", [null]);
        p.Invoke("OnEvent", ["a", true, 3]);
        Assert.Equal(["0", "1 ", "3 a True 3"], p.Heard);
        Assert.Equal(7, p.Invoke("Answer", []));
    }

    [Fact]
    public void Invoke_UnknownNameOrArity_ThrowsJavaException_ListenerFaultsPassThrough()
    {
        var p = new Overloaded();
        // OnEvent exists with zero, one and three parameters, so two arguments match none of them.
        // The next call fails because names are case-sensitive.
        Assert.Equal("java.lang.NoSuchMethodError", Throws<JavaException>(() => p.Invoke("OnEvent", ["a", "b"])).JavaClassName);
        Throws<JavaException>(() => p.Invoke("onEvent", []));
        // Invoke is a base method, never a target the Java side can reach by name.
        Throws<JavaException>(() => p.Invoke("Invoke", ["x", null]));
        // An exception thrown by the listener comes out with its own type and message, not wrapped
        // as a reflection or Java exception.
        Assert.Equal("listener fault", Throws<InvalidOperationException>(() => p.Invoke("Throwing", [])).Message);
    }
}

/// <summary>
/// The tests use three Java classes because they answer differently: the advertising id call takes
/// its listener as an argument, while analytics and remote config have one set on their instance
/// beforehand.
/// </summary>
public class CallbackThreadAndModeTests : StandInTestBase
{
    const string Analytics = "com.orvalla.sdk.firebase.core.Analytics";
    const string RemoteConfig = "com.tessivar.firebase.remoteconfig.FirebaseRemoteConfigWrapper";
    const string Gaid = "com.tessivar.gaid.GoogleAdvertisingId";

    /// <summary>
    /// Sets the listener before asking, since the answer goes to the listener held by the instance.
    /// It returns without waiting, so callers can check whether the answer has come yet. The Java
    /// handles are disposed on return, and the callback still arrives.
    /// </summary>
    AnalyticsListener AskAppInstanceId()
    {
        var listener = new AnalyticsListener();
        using var cls = new JavaClass(Analytics);
        using var instance = cls.CallStatic<JavaObject>("getInstance");
        instance.Call("setEngineProxyListener", listener);
        instance.Call("getAppInstanceId");
        return listener;
    }

    [Fact]
    public void Callbacks_ByDefault_ArriveOnTheOneJavaThreadInOrder()
    {
        var listeners = Enumerable.Range(0, 5).Select(_ => new AdIdListener()).ToArray();
        using (var gaid = new JavaClass(Gaid))
            foreach (var l in listeners) gaid.CallStatic("fetchAdvertisingIdInfo", l);
        var analytics = AskAppInstanceId();

        var call = analytics.WaitFor(1)[0];
        Assert.Equal("java", call.ThreadName);
        Assert.NotEqual(World.MainThreadId, call.ThreadId);
        Assert.Equal(S.JavaThreadId, call.ThreadId);
        // Waits for each listener in turn, since their answers arrive on the Java thread while
        // this thread goes on.
        foreach (var l in listeners) Assert.Equal(call.ThreadId, l.WaitFor(1)[0].ThreadId);

        // FIFO: the journal shows the callbacks in the order the calls were made.
        WaitJava();
        // Only callback entries are kept, as the journal also records other kinds of call. Five
        // advertising id answers must precede the analytics one, which was requested last.
        var callbacks = S.Journal.Calls.Where(c => c.Kind == JavaCallKind.Callback).Select(c => c.Method).ToArray();
        Assert.Equal([.. Enumerable.Repeat("AdvertisingIdInfoReceived", 5), "AppInstanceIdReceived"], callbacks);
    }

    [Fact]
    public void CallbackThread_Inline_AnswersBeforeTheCallReturns()
    {
        // Inline runs the callback on the calling thread, so the listener can be checked without
        // any waiting.
        S.Modes.SetCallbackThread(Analytics, "getAppInstanceId", CallbackThread.Inline);
        var listener = AskAppInstanceId();
        var call = Assert.Single(listener.Calls);
        Assert.Equal(World.MainThreadId, call.ThreadId);
    }

    [Fact]
    public void CallbackThread_Main_AnswersOnTheMainThreadInALaterFrameAndWaitsWhilePaused()
    {
        // AnyMethod applies the setting to the whole class. The answer is then queued for a frame
        // on the main thread.
        S.Modes.SetCallbackThread(Analytics, JavaModes.AnyMethod, CallbackThread.Main);
        var listener = AskAppInstanceId();
        Assert.Empty(listener.Calls);

        // Frames that pass while the world is paused do not deliver the answer; the first one
        // after resuming does.
        World.SetPaused(true);
        Tick(3);
        Assert.Empty(listener.Calls);

        World.SetPaused(false);
        Tick();
        var call = Assert.Single(listener.Calls);
        Assert.Equal(World.MainThreadId, call.ThreadId);
    }

    [Fact]
    public void Mode_Silent_NeverCallsBack()
    {
        S.Modes.Set(Gaid, "fetchAdvertisingIdInfo", JavaMode.Silent);
        var listener = new AdIdListener();
        using (var gaid = new JavaClass(Gaid)) gaid.CallStatic("fetchAdvertisingIdInfo", listener);
        // Lets the Java thread finish and then runs some frames, so an answer by either route
        // would have been seen.
        WaitJava();
        Tick(5);
        Assert.Empty(listener.Calls);
    }

    [Fact]
    public void AMethodsOwnMode_BeatsTheClassWideOne()
    {
        // Class-wide and method settings contradict each other on purpose. If the class-wide ones
        // won, the listener would hear nothing.
        S.Modes.Set(Gaid, JavaModes.AnyMethod, JavaMode.Silent);
        S.Modes.Set(Gaid, "fetchAdvertisingIdInfo", JavaMode.Normal);
        S.Modes.SetCallbackThread(Gaid, JavaModes.AnyMethod, CallbackThread.Main);
        S.Modes.SetCallbackThread(Gaid, "fetchAdvertisingIdInfo", CallbackThread.Inline);

        var listener = new AdIdListener();
        using (var gaid = new JavaClass(Gaid)) gaid.CallStatic("fetchAdvertisingIdInfo", listener);

        var call = Assert.Single(listener.Calls);       // inline: answered before the call returned
        Assert.Equal(World.MainThreadId, call.ThreadId);
        // A method without a setting of its own falls back to the class-wide one.
        Assert.Equal(JavaModeKind.Silent, S.Modes.Get(Gaid, "anotherMethod").Kind);
    }

    [Fact]
    public void Mode_Delay_AnswersOnlyAfterTheRealTimeDelay()
    {
        S.Modes.Set(Gaid, "fetchAdvertisingIdInfo", JavaMode.Delay(TimeSpan.FromMilliseconds(300)));
        var listener = new AdIdListener();
        long start = Environment.TickCount64;
        using (var gaid = new JavaClass(Gaid)) gaid.CallStatic("fetchAdvertisingIdInfo", listener);
        // The call returns straight away and the delay passes elsewhere. It is real time, so no
        // ticks are needed, only the wait below.
        Assert.Empty(listener.Calls);
        listener.WaitFor(1);
        // Allows 10 ms less than the configured 300, because TickCount64 advances in coarse steps.
        Assert.True(Environment.TickCount64 - start >= 290);
    }

    [Fact]
    public void Mode_Fail_SendsTheFailureCallbackWhereOneExists_ElseThrowsToTheCaller()
    {
        // A failure takes the form the method offers. Remote config has its own failure callback,
        // and the advertising id callback reports false with the message in its last argument. The
        // two analytics calls have neither, so they throw to the caller.
        S.Modes.Set(RemoteConfig, "fetch", JavaMode.Fail());
        var listener = new RemoteConfigListener();
        using (var cls = new JavaClass(RemoteConfig))
        using (var rc = cls.CallStatic<JavaObject>("getInstance"))
        {
            rc.Call("setEngineProxyListener", listener);
            rc.Call("fetch");
            Assert.Equal("FetchFailed", listener.WaitFor(1)[0].Method);
        }

        S.Modes.Set(Gaid, "fetchAdvertisingIdInfo", JavaMode.Fail("no play services"));
        var adId = new AdIdListener();
        using (var gaid = new JavaClass(Gaid)) gaid.CallStatic("fetchAdvertisingIdInfo", adId);
        Assert.Equal(new object?[] { false, "", "no play services" }, adId.WaitFor(1)[0].Args);

        S.Modes.Set(Analytics, "logEvent", JavaMode.Fail("java.lang.IllegalStateException: not ready"));
        S.Modes.Set(Analytics, "getAppInstanceId", JavaMode.Fail());
        using var analytics = new JavaClass(Analytics);
        // A text given to Fail becomes the exception's message unchanged. Without one, as in the
        // second case, the message is built from the class and method names.
        Assert.Equal("java.lang.IllegalStateException: not ready",
            Throws<JavaException>(() => analytics.CallStatic("logEvent", "x")).Message);
        using var instance = analytics.CallStatic<JavaObject>("getInstance");
        Assert.Equal("java.lang.RuntimeException: com.orvalla.sdk.firebase.core.Analytics.getAppInstanceId failed",
            Throws<JavaException>(() => instance.Call("getAppInstanceId")).Message);
        // The failing logEvent must not leave an event behind.
        Assert.Empty(S.Analytics.Events);
    }

    sealed class ThrowingAnalyticsListener() : JavaProxy("com.orvalla.sdk.firebase.core.EngineProxyListener")
    {
        public void AppInstanceIdReceived(string id) => throw new InvalidOperationException("handler fault");
    }

    [Fact]
    public void Callback_ListenerThrowsOnTheJavaThread_ReportedToTheWorldAndTheThreadGoesOn()
    {
        using (var cls = new JavaClass(Analytics))
        using (var instance = cls.CallStatic<JavaObject>("getInstance"))
        {
            instance.Call("setEngineProxyListener", new ThrowingAnalyticsListener());
            instance.Call("getAppInstanceId");
        }
        WaitJava();
        // A fault on the Java thread cannot reach the caller, which has long returned. The world
        // keeps it and raises it from the next tick, inside an AggregateException.
        var ex = Assert.Throws<AggregateException>(() => Tick());
        Assert.Contains(ex.InnerExceptions, e => e.Message == "handler fault");

        // A second request answered normally shows that the Java thread survived the fault.
        var later = AskAppInstanceId();
        later.WaitFor(1);
    }

    [Fact]
    public void Listener_OfAnotherJavaInterface_IsRefusedAsTheCastWouldFail()
    {
        using var cls = new JavaClass(Analytics);
        using var instance = cls.CallStatic<JavaObject>("getInstance");
        // The wrong listener is refused when it is set, not later when a callback would fail to
        // find its method.
        var ex = Throws<JavaException>(() => instance.Call("setEngineProxyListener", new AdIdListener()));
        Assert.Equal("java.lang.ClassCastException", ex.JavaClassName);
    }

    [Fact]
    public void WorldEnds_PendingAnswersAreDropped_NeverReachingTheNextWorld()
    {
        // Five seconds is long enough for the answer to be still pending when the app restarts.
        S.Modes.Set(Gaid, "fetchAdvertisingIdInfo", JavaMode.Delay(TimeSpan.FromSeconds(5)));
        var listener = new AdIdListener();
        using (var c = new JavaClass(Gaid)) c.CallStatic("fetchAdvertisingIdInfo", listener);
        var old = S;
        Assert.Equal(1, old.JavaThread.Pending);

        RestartApp();

        Assert.True(old.JavaThread.IsStopped);
        Assert.Equal(0, old.JavaThread.Pending);
        Assert.Empty(listener.Calls);
    }

    [Fact]
    public void StandIns_NewWorld_StartsWithFreshModesJournalAndSettings()
    {
        S.Modes.Set(Gaid, "fetchAdvertisingIdInfo", JavaMode.Silent);
        // Changes values away from their defaults, so that finding the defaults again after the
        // restart proves that nothing was carried over.
        S.Settings.LimitAdTracking = true;
        using (new JavaClass(Gaid)) { }
        var before = S;

        RestartApp();

        Assert.NotSame(before, S);
        Assert.Equal(JavaMode.Normal, S.Modes.Get(Gaid, "fetchAdvertisingIdInfo"));
        Assert.False(S.Settings.LimitAdTracking);
        Assert.Empty(S.Journal.Calls);
        Assert.Empty(S.OpenHandles);
    }
}
