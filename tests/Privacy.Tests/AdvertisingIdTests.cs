using Platform;
using Tessivar.Advertisements;
using Tessivar.Advertisements.Android;
using Tessivar.AdvertisingId;
using Tessivar.AdvertisingId.Android;
using Tessivar.Privacy;
using Xunit;

namespace Privacy.Tests;

/// <summary>The advertising-identifier services over the Java stand-in, scripted to answer late, fail or stay silent.</summary>
public sealed class AdvertisingIdTests : PrivacyTestBase
{
    /// <summary>
    /// The flag is taken inside the handler, so it tells whether the event itself was raised on the
    /// main thread.
    /// </summary>
    readonly List<(ConsentStatus status, bool main)> changes = new();

    AndroidAdvertisingIdService AdId => Service<AndroidAdvertisingIdService>();

    /// <summary>Core without a consent node: nothing fetches the identifier but the test.</summary>
    void Start(string timeouts = FastTimeouts)
    {
        // Core has to run before the service can be looked up and subscribed to.
        StartCore(timeouts);
        AdId.ConsentStatusChanged += s => changes.Add((s, MainThread));
    }

    AdvertisingIdInfo Fetch()
    {
        // Keeps the engine running until the task ends; blocking on the task would stop the engine
        // time that the time-out depends on.
        var task = AdId.GetAdvertisingIdInfoAsync();
        RunUntilSettled("the advertising identifier arrives", () => task.IsCompleted);
        return Completed(task);
    }

    [Fact]
    public void Answers_StatusFollowsLimitAdTracking_EventOnlyWhenTheStatusChanges()
    {
        Start();
        Assert.Equal(ConsentStatus.Unknown, AdId.GetCachedConsentStatus());

        var first = Fetch();
        Assert.True(first.IsSupported);
        Assert.Equal(S.AdvertisingId.Id, first.Id);
        Assert.Null(first.ErrorMessage);
        Assert.Equal(ConsentStatus.Granted, first.ConsentStatus);
        Assert.Equal(ConsentStatus.Granted, AdId.GetCachedConsentStatus());
        Assert.Equal(new[] { (ConsentStatus.Granted, true) }, changes);

        // The answer is Granted again, equal to the cached status, so no second event may follow.
        Fetch();
        Assert.Single(changes);

        S.Settings.LimitAdTracking = true;
        Assert.Equal(ConsentStatus.Denied, Fetch().ConsentStatus);
        Assert.Equal((ConsentStatus.Denied, true), changes[1]);
        // A finished answer is not reused: each of the three fetches reached the Java side.
        Assert.Equal(3, S.AdvertisingId.FetchCount);
        // The Java objects made for a fetch must be released once it is over; one left open would
        // be listed here by class name.
        Assert.DoesNotContain(S.OpenHandles, h => h.Contains(AndroidAdvertisingIdService.NativeClassName));
    }

    [Fact]
    public void Answer_CallersResumeReadingTheNewCachedStatus()
    {
        Start();
        var task = AdId.GetAdvertisingIdInfoAsync();
        var seen = ConsentStatus.Unknown;
        var service = AdId;
        // Asks to run on the thread that completes the task, and so at the earliest moment a
        // caller could resume. If the service completed the task before it updated the cache, this
        // would read Unknown.
        var resumed = task.ContinueWith(_ => seen = service.GetCachedConsentStatus(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        RunUntilSettled("the answer arrives", () => task.IsCompleted);
        // Synchronous execution is only a request to the scheduler, so the continuation gets a
        // bounded wait of its own.
        Assert.True(SpinWait.SpinUntil(() => resumed.IsCompleted, TimeSpan.FromSeconds(10)), $"resumed {resumed.Status}");

        Assert.Equal(ConsentStatus.Granted, seen);
    }

    [Fact]
    public void ThreeRequestsBeforeTheAnswer_MakeOneJavaCallAndShareTheInfo()
    {
        Start();
        // The delay keeps the first request open while the other two join it.
        S.Modes.Set(AndroidAdvertisingIdService.NativeClassName, "fetchAdvertisingIdInfo", JavaMode.Delay(TimeSpan.FromMilliseconds(100)));

        var tasks = new[] { AdId.GetAdvertisingIdInfoAsync(), AdId.GetAdvertisingIdInfoAsync(), AdId.GetAdvertisingIdInfoAsync() };
        RunUntilSettled("the answer arrives", () => tasks.All(t => t.IsCompleted));

        Assert.Single(Calls(AndroidAdvertisingIdService.NativeClassName, "fetchAdvertisingIdInfo"));
        // The callers get the same instance, not equal copies, so a change made to it by one would
        // show up for the others.
        Assert.Same(Completed(tasks[0]), Completed(tasks[1]));
        Assert.Same(Completed(tasks[0]), Completed(tasks[2]));
    }

    [Fact]
    public void ErrorAnswer_StillSupportedWithTheDerivedStatus()
    {
        Start();
        S.Settings.AdvertisingIdErrorMessage = "Google Play services not available";

        var info = Fetch();

        Assert.True(info.IsSupported);
        // An error answer carries an empty identifier, while a time-out gives null.
        // LimitAdTracking is still off, which is why the status is Granted.
        Assert.Equal("", info.Id);
        Assert.Equal("Google Play services not available", info.ErrorMessage);
        Assert.Equal(ConsentStatus.Granted, info.ConsentStatus);
    }

    [Fact]
    public void SilentDevice_TimesOutWithTheCachedStatus_AndTheNextRequestFetchesAgain()
    {
        Start();
        // Puts Granted into the cache, which the timed-out request below has to return.
        Fetch();
        S.Modes.Set(AndroidAdvertisingIdService.NativeClassName, "fetchAdvertisingIdInfo", JavaMode.Silent);

        var task = AdId.GetAdvertisingIdInfoAsync();
        // The time-out is 0.5 s: at 0.3 s the request is still open, at 0.6 s it has ended.
        RunSeconds(0.3);
        Assert.False(task.IsCompleted);
        RunSeconds(0.3);

        var info = Completed(task);
        Assert.False(info.IsSupported);
        Assert.Null(info.Id);
        Assert.Equal(ConsentStatus.Granted, info.ConsentStatus);
        Assert.Contains("0.5 s", info.ErrorMessage);

        S.Modes.Set(AndroidAdvertisingIdService.NativeClassName, "fetchAdvertisingIdInfo", JavaMode.Normal);
        Assert.True(Fetch().IsSupported);
        // The normal fetch, the silent one and the last one. The timed-out request is given up, so
        // the next caller starts a new Java call instead of joining it.
        Assert.Equal(3, S.AdvertisingId.FetchCount);
    }

    [Fact]
    public void AnswerAfterTheTimeOut_UpdatesTheCacheAndAnnouncesTheChange()
    {
        Start();
        S.Settings.LimitAdTracking = true;
        S.Modes.Set(AndroidAdvertisingIdService.NativeClassName, "fetchAdvertisingIdInfo", JavaMode.Delay(TimeSpan.FromSeconds(1)));

        var task = AdId.GetAdvertisingIdInfoAsync();
        RunSeconds(0.6); // engine time runs far ahead of the real delay
        Assert.False(Completed(task).IsSupported);
        // The time-out itself changes no status and so raises nothing.
        Assert.Empty(changes);

        // Gives the real one-second delay time to pass, so that the late answer lands. The caller
        // has its result already; what changes now is the cache.
        Settle();

        Assert.Equal(ConsentStatus.Denied, AdId.GetCachedConsentStatus());
        Assert.Equal(new[] { (ConsentStatus.Denied, true) }, changes);
    }

    [Fact]
    public void AnswersRacingRequestsFromAnotherThread_NeverLeaveACallerWaiting()
    {
        // A time-out this long cannot end a request during the test, so a task completes through
        // an answer or not at all.
        Start(""" "advertising_id": { "nativeResponseTimeoutSeconds": 100000 } """);
        // The device never answers by itself; a worker thread answers while the main thread keeps asking.
        S.Modes.Set(AndroidAdvertisingIdService.NativeClassName, "fetchAdvertisingIdInfo", JavaMode.Silent);
        var answer = new AdvertisingIdInfo { IsSupported = true, Id = "race", ConsentStatus = ConsentStatus.Granted };
        var tasks = new List<Task<AdvertisingIdInfo>>();

        // The first request is open before the worker starts; the other two race its answer and
        // may join the open request or begin a new one. A gap between these two cases would leave
        // a task that never completes.
        for (int round = 0; round < 300; round++)
        {
            tasks.Add(AdId.GetAdvertisingIdInfoAsync());
            var worker = new Thread(() => AdId.OnAdvertisingIdInfoReceived(answer));
            worker.Start();
            tasks.Add(AdId.GetAdvertisingIdInfoAsync());
            tasks.Add(AdId.GetAdvertisingIdInfoAsync());
            // Ends this round's answer before the next round begins, so at most one worker runs at
            // a time.
            worker.Join();
        }
        AdId.OnAdvertisingIdInfoReceived(answer); // answers whatever the last round left pending
        Tick(2);

        // Covers all 900 tasks, three from each of 300 rounds.
        Assert.All(tasks, t => Assert.True(t.IsCompletedSuccessfully));
        Assert.Equal(ConsentStatus.Granted, AdId.GetCachedConsentStatus());
    }

    [Fact]
    public void Logs_NeverCarryTheIdentifier()
    {
        Start();

        Fetch();
        // The second service handles the same identifier on its own path, so its log lines are
        // searched as well.
        var status = Service<IAdvertisementsService>().GetAdvertisingIdentifierStatusAsync();
        RunUntilSettled("the status arrives", () => status.IsCompleted);

        string id = S.AdvertisingId.Id;
        Assert.DoesNotContain(Console.Entries, e => e.Text.Contains(id, StringComparison.OrdinalIgnoreCase));
        // The lines must still say that an identifier came, with "(present)" in its place.
        Assert.Contains("AndroidAdvertisingIdNativeProxy::AdvertisingIdInfoReceived isLimitAdTrackingEnabled: False id: (present) errorMessage: ", Console.Texts());
        Assert.Contains("AndroidAdvertisingIdService::OnAdvertisingIdInfoReceived AdvertisingIdInfo.ConsentStatus: Granted AdvertisingIdInfo.Id: (present)", Console.Texts());
    }

    [Fact]
    public void AdvertisementsStatus_FromItsOwnJavaClass_OrATimeOutWhenSilent()
    {
        Start();
        var ads = Service<IAdvertisementsService>();

        var task = ads.GetAdvertisingIdentifierStatusAsync();
        RunUntilSettled("the status arrives", () => task.IsCompleted);
        var status = Completed(task)!;
        Assert.True(status.IsSupported);
        Assert.Equal(S.AdvertisingId.Id, status.AdvertisingIdentifier);
        Assert.Null(status.ErrorMessage);
        // The order matters: the listener is set before the request, so an answer has somewhere to
        // go.
        Assert.Equal(new[] { "getInstance", "setEngineProxyListener", "determineAdvertisingInfo" },
            Calls(AndroidAdvertisingIdentifierStatusProvider.AdvertisementsJavaClass).Select(c => c.Method));

        // Silences just the request; getting the instance and setting the listener still work.
        S.Modes.Set(AndroidAdvertisingIdentifierStatusProvider.AdvertisementsJavaClass, "determineAdvertisingInfo", JavaMode.Silent);
        task = ads.GetAdvertisingIdentifierStatusAsync();
        RunSeconds(0.6);
        Assert.False(Completed(task)!.IsSupported);
        // Read after both an answered and a timed-out request, so neither may leave its Java
        // object open.
        Assert.DoesNotContain(S.OpenHandles, h => h.Contains("NativeAdvertisements"));
    }

    [Fact]
    public void Shutdown_AnswersACallerStillWaiting()
    {
        Start(""" "advertising_id": { "nativeResponseTimeoutSeconds": 100000 } """);
        S.Modes.Set(AndroidAdvertisingIdService.NativeClassName, "fetchAdvertisingIdInfo", JavaMode.Silent);
        var task = AdId.GetAdvertisingIdInfoAsync();

        // With a silent device and a distant time-out, the shutdown is what ends the task. The
        // caller gets an unsupported info, not an exception.
        ForgetCore();

        Assert.False(Completed(task).IsSupported);
    }

    [Fact]
    public void AnswerAfterShutdown_IsDropped()
    {
        Start();
        // Made while the service still runs, then called after Core is gone, as a Java callback
        // may be. It has to log and return without throwing.
        var proxy = new AndroidAdvertisingIdNativeProxy();
        ForgetCore();

        proxy.AdvertisingIdInfoReceived(false, "late", null);

        Assert.Contains("AndroidAdvertisingIdNativeProxy no AndroidAdvertisingIdService runs; the answer is dropped.", Console.Texts());
    }
}
