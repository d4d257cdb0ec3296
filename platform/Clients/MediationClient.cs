using System.Globalization;
using Engine;

namespace Platform;

public sealed record MediationError(int Code, string Description);

/// <summary>The placement a reward belongs to.</summary>
public sealed record MediationPlacement(string Name, string RewardName, int RewardAmount);

/// <summary>One paid impression. <see cref="Revenue"/> is null when the network reported none.</summary>
public sealed record ImpressionData(string AdUnit, string AdNetwork, string InstanceName, double? Revenue, string AllData);

public enum MediationBannerPosition
{
    Top,
    Bottom,
}

/// <summary>The user segment: a name and custom key/value pairs.</summary>
public sealed class MediationSegment
{
    public string? SegmentName { get; set; }
    /// <summary>
    /// Keys compare by ordinal, so "vip" and "VIP" are two separate parameters.
    /// </summary>
    public Dictionary<string, string> CustomParameters { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Setting a key again replaces its value.
    /// </summary>
    public void SetCustom(string key, string value) => CustomParameters[key] = value;

    /// <summary>
    /// This text is what the journal keeps and what SegmentReceived delivers. A non-null
    /// SegmentName wins and the parameters are left out; with a null name, level=3 and vip=1 give
    /// "level=3;vip=1".
    /// </summary>
    public override string ToString() =>
        SegmentName ?? string.Join(";", CustomParameters.Select(kv => kv.Key + "=" + kv.Value));
}

/// <summary>
/// The ad mediation library (ironSource) as the publisher layer calls it. Every callback arrives on
/// the main thread in a later frame than the call that caused it, never inside it; while an ad
/// holds the app paused they queue and arrive in order after the resume, as on a phone.
/// Main thread.
/// </summary>
public static class MediationClient
{
    public const string PluginVersion = "desktop-1.0";

    static MediationStandIn S => StandIns.Current.Mediation;

    /// <summary>Starts the library; an empty key refuses to start (logged). Rewarded videos become available 1 s later.</summary>
    public static void Init(string appKey) => S.Init(appKey);

    /// <summary>
    /// Only journaled: consent changes nothing in how ads load, show or report.
    /// </summary>
    public static void SetConsent(bool consent) => S.Record(nameof(SetConsent), consent);
    public static void SetMetaData(string key, string value) => S.Record(nameof(SetMetaData), key, value);
    /// <summary>Sent once at start; echoed back through <see cref="SegmentReceived"/>.</summary>
    public static void SetSegment(MediationSegment segment) => S.SetSegment(segment);
    /// <summary>Callbacks always come on the main thread here; the call is only recorded.</summary>
    public static void EnableClientSideCallbacks() => S.Record(nameof(EnableClientSideCallbacks));
    public static void OnApplicationPause(bool paused) => S.Record(nameof(OnApplicationPause), paused);

    public static void LoadInterstitial() => S.LoadInterstitial();
    public static bool IsInterstitialReady() => S.InterstitialIsReady;
    public static bool IsInterstitialPlacementCapped(string placement) => S.IsCapped(placement);
    public static void ShowInterstitial(string placement) => S.ShowFullScreen(AdOverlayKind.Interstitial, placement);

    public static bool IsRewardedVideoAvailable() => S.RewardedIsAvailable;
    public static bool IsRewardedVideoPlacementCapped(string placement) => S.IsCapped(placement);
    public static void ShowRewardedVideo(string placement) => S.ShowFullScreen(AdOverlayKind.Rewarded, placement);

    public static void LoadBanner(string size = "smart", MediationBannerPosition position = MediationBannerPosition.Bottom) => S.LoadBanner(size, position);
    public static void DisplayBanner() => S.DisplayBanner();
    public static void HideBanner() => S.HideBanner();
    public static void DestroyBanner() => S.DestroyBanner();

    /// <summary>Logs what a real integration check would report.</summary>
    public static void ValidateIntegration() => S.ValidateIntegration();

    /// <summary>
    /// Raised once per successful full-screen show, and for a banner at its first display after a
    /// load.
    /// </summary>
    public static event Action<ImpressionData>? ImpressionSucceeded { add => S.ImpressionSucceeded += value; remove => S.ImpressionSucceeded -= value; }

    public static event Action? RewardedOpened { add => S.RewardedOpened += value; remove => S.RewardedOpened -= value; }
    /// <summary>
    /// Comes before RewardedClosed when MediationRewardAfterCloseSeconds is null, and after it when
    /// that setting has a value, even 0. Handlers must cope with both orders.
    /// </summary>
    public static event Action<MediationPlacement>? RewardedRewarded { add => S.RewardedRewarded += value; remove => S.RewardedRewarded -= value; }
    public static event Action? RewardedClosed { add => S.RewardedClosed += value; remove => S.RewardedClosed -= value; }
    /// <summary>
    /// Raised only when the value really changes: false as a video opens, true again about 1 s
    /// after it closes if the settings allow.
    /// </summary>
    public static event Action<bool>? RewardedAvailabilityChanged { add => S.RewardedAvailabilityChanged += value; remove => S.RewardedAvailabilityChanged -= value; }
    public static event Action? RewardedStarted { add => S.RewardedStarted += value; remove => S.RewardedStarted -= value; }
    public static event Action? RewardedEnded { add => S.RewardedEnded += value; remove => S.RewardedEnded -= value; }
    public static event Action<MediationError>? RewardedShowFailed { add => S.RewardedShowFailed += value; remove => S.RewardedShowFailed -= value; }

    public static event Action? InterstitialReady { add => S.InterstitialReady += value; remove => S.InterstitialReady -= value; }
    public static event Action<MediationError>? InterstitialLoadFailed { add => S.InterstitialLoadFailed += value; remove => S.InterstitialLoadFailed -= value; }
    public static event Action? InterstitialOpened { add => S.InterstitialOpened += value; remove => S.InterstitialOpened -= value; }
    public static event Action? InterstitialShowSucceeded { add => S.InterstitialShowSucceeded += value; remove => S.InterstitialShowSucceeded -= value; }
    public static event Action<MediationError>? InterstitialShowFailed { add => S.InterstitialShowFailed += value; remove => S.InterstitialShowFailed -= value; }
    public static event Action? InterstitialClicked { add => S.InterstitialClicked += value; remove => S.InterstitialClicked -= value; }
    public static event Action? InterstitialClosed { add => S.InterstitialClosed += value; remove => S.InterstitialClosed -= value; }

    public static event Action? BannerLoaded { add => S.BannerLoaded += value; remove => S.BannerLoaded -= value; }
    public static event Action<MediationError>? BannerLoadFailed { add => S.BannerLoadFailed += value; remove => S.BannerLoadFailed -= value; }
    public static event Action? BannerClicked { add => S.BannerClicked += value; remove => S.BannerClicked -= value; }
    public static event Action? BannerScreenPresented { add => S.BannerScreenPresented += value; remove => S.BannerScreenPresented -= value; }
    public static event Action? BannerScreenDismissed { add => S.BannerScreenDismissed += value; remove => S.BannerScreenDismissed -= value; }
    public static event Action? BannerLeftApplication { add => S.BannerLeftApplication += value; remove => S.BannerLeftApplication -= value; }

    public static event Action<string>? SegmentReceived { add => S.SegmentReceived += value; remove => S.SegmentReceived -= value; }
}

/// <summary>
/// A mediation ad on screen. <see cref="Close(bool)"/> lets a test (or a skip button) decide:
/// true finishes the video first, so the reward is reported; false closes it without one.
/// </summary>
public sealed class MediationAd : OverlayAd
{
    readonly MediationStandIn owner;

    /// <summary>
    /// Every show builds a new ad with a fresh GUID as its id; openedAt must come from the owner's
    /// clock, because Remaining subtracts it from Now.
    /// </summary>
    internal MediationAd(MediationStandIn owner, AdOverlayKind kind, string placement, double openedAt)
        : base(kind, Guid.NewGuid().ToString("D"), null, openedAt)
    {
        this.owner = owner;
        Placement = placement;
    }

    public string Placement { get; }
    /// <summary>The rewarded video ran to its end.</summary>
    public bool Ended { get; internal set; }
    /// <summary>
    /// Keeps the reward to one per ad. Either End or Close sets it, depending on whether the reward
    /// is configured to come before or after the close.
    /// </summary>
    internal bool RewardReported { get; set; }

    public override double CountdownRemaining => owner.Remaining(this);

    public override void Click() => owner.Click(this);

    /// <summary>The close button: a rewarded video closed before its end earns nothing.</summary>
    public override void Close() => owner.Close(this, finish: false);

    /// <summary>
    /// Passing false does not take back a reward already earned: if the countdown has ended the
    /// video, Ended is true and the reward is still reported.
    /// </summary>
    public void Close(bool rewardEarned) => owner.Close(this, finish: rewardEarned);
}

/// <summary>The mediation stand-in of one world: its ads, schedule and the events it raises. Main thread.</summary>
public sealed class MediationStandIn
{
    /// <summary>
    /// SetPaused gets this same reason for the pause and for the resume, so the two calls match.
    /// </summary>
    public const string PauseReason = "mediation ad";
    const string Network = "desktop";

    readonly StandInState state;
    /// <summary>
    /// Guards only pendingEvents and schedule, which Emit and After fill. The flags and ad fields
    /// below have no lock and rely on the main thread.
    /// </summary>
    readonly object gate = new();
    readonly List<Action> pendingEvents = new();
    /// <summary>
    /// The due time is on the Now clock, in seconds. Entries stay in the order they were added, not
    /// sorted by time.
    /// </summary>
    readonly List<(double due, Action work)> schedule = new();
    bool started, rewardedAvailable, interstitialReady, interstitialLoading;
    bool bannerLoading, bannerLoaded, bannerImpressed, pausePending, paused;
    /// <summary>
    /// fullScreen is null when no such ad is up. banner keeps the last banner even after it is
    /// hidden, so check IsOpen and not just null.
    /// </summary>
    MediationAd? fullScreen, banner;

    internal MediationStandIn(StandInState state) => this.state = state;

    public ClientJournal Journal { get; } = new();
    public bool IsStarted => started;
    public bool RewardedIsAvailable => started && rewardedAvailable;
    public bool InterstitialIsReady => interstitialReady;
    public bool BannerIsLoaded => bannerLoaded;
    public bool BannerIsVisible => banner?.IsOpen == true;
    /// <summary>The interstitial or rewarded video on screen.</summary>
    public MediationAd? FullScreen => fullScreen;
    public MediationAd? Banner => banner;

    internal event Action<ImpressionData>? ImpressionSucceeded;
    internal event Action? RewardedOpened, RewardedClosed, RewardedStarted, RewardedEnded;
    internal event Action<MediationPlacement>? RewardedRewarded;
    internal event Action<bool>? RewardedAvailabilityChanged;
    internal event Action<MediationError>? RewardedShowFailed, InterstitialLoadFailed, InterstitialShowFailed, BannerLoadFailed;
    internal event Action? InterstitialReady, InterstitialOpened, InterstitialShowSucceeded, InterstitialClicked, InterstitialClosed;
    internal event Action? BannerLoaded, BannerClicked;
#pragma warning disable CS0067 // a desktop banner click opens no ad screen and never leaves the app
    internal event Action? BannerScreenPresented, BannerScreenDismissed, BannerLeftApplication;
#pragma warning restore CS0067
    internal event Action<string>? SegmentReceived;

    static readonly MediationError NotStarted = new(508, "Mediation is not initialised");
    static readonly MediationError NoFill = new(509, "No ads to show");
    static readonly MediationError Capped = new(524, "Placement is capped");
    static readonly MediationError Busy = new(526, "Another ad is showing");
    static readonly MediationError ScriptedFailure = new(520, "Scripted failure of the desktop stand-in");

    /// <summary>
    /// All delays and countdowns use this clock, so it has to keep advancing while an ad holds the
    /// world paused. Without a world it reads 0.
    /// </summary>
    double Now => state.World?.Time.RealTimeD ?? 0;

    /// <summary>
    /// The args array is handed on as it is, so the journal sees the separate arguments and not one
    /// nested array.
    /// </summary>
    internal void Record(string method, params object?[] args) => Journal.Add(method, args);

    internal void Init(string appKey)
    {
        // The app key is a secret: the journal keeps only whether one was given.
        Journal.Add(nameof(MediationClient.Init), string.IsNullOrEmpty(appKey) ? "" : "(app key)");
        if (string.IsNullOrEmpty(appKey))
        {
            EngineConsole.Error("Mediation: no app key is configured; it will not start");
            return;
        }
        // A repeated Init is journaled but starts nothing, so there is no second availability
        // timer.
        if (started) return;
        started = true;
        EngineConsole.Info("Mediation started (desktop stand-in)");
        After(1.0, () =>
        {
            // The setting is read when the delay ends, so a change made within that second still
            // counts.
            if (state.Settings.MediationRewardedAvailable) SetRewardedAvailable(true);
        });
    }

    internal void SetSegment(MediationSegment segment)
    {
        // The text is taken now, so later changes to the segment reach neither the journal nor the
        // event. This works before Init too.
        string text = segment.ToString();
        Journal.Add(nameof(MediationClient.SetSegment), text);
        Emit(() => SegmentReceived?.Invoke(text));
    }

    internal bool IsCapped(string placement) => state.Settings.MediationCappedPlacements.Contains(placement, StringComparer.Ordinal);

    internal void LoadInterstitial()
    {
        Journal.Add(nameof(MediationClient.LoadInterstitial));
        if (!started)
        {
            Emit(() => InterstitialLoadFailed?.Invoke(NotStarted));
            return;
        }
        // A load during a running load joins it: two calls 0.3 s apart give one InterstitialReady,
        // 1 s after the first. With silent loads no event comes at all, neither ready nor failed.
        if (interstitialLoading || state.Settings.MediationLoadsSilent) return;
        interstitialLoading = true;
        After(1.0, () =>
        {
            interstitialLoading = false;
            if (state.Settings.MediationInterstitialLoadFails)
            {
                Emit(() => InterstitialLoadFailed?.Invoke(NoFill));
                return;
            }
            interstitialReady = true;
            Emit(() => InterstitialReady?.Invoke());
        });
    }

    internal void ShowFullScreen(AdOverlayKind kind, string placement)
    {
        bool rewarded = kind == AdOverlayKind.Rewarded;
        Journal.Add(rewarded ? nameof(MediationClient.ShowRewardedVideo) : nameof(MediationClient.ShowInterstitial), placement);
        // The first matching cause wins, so the order matters: a capped placement requested while
        // another ad is up reports Busy, not Capped. A failed show changes no state, so a ready
        // interstitial stays ready.
        MediationError? error =
            !started ? NotStarted
            : fullScreen is not null ? Busy
            : IsCapped(placement) ? Capped
            : (rewarded ? !RewardedIsAvailable : !interstitialReady) ? NoFill
            : state.Settings.MediationShowFails ? ScriptedFailure
            : null;
        if (error is not null)
        {
            if (rewarded) Emit(() => RewardedShowFailed?.Invoke(error));
            else Emit(() => InterstitialShowFailed?.Invoke(error));
            return;
        }

        var ad = new MediationAd(this, kind, placement, Now);
        fullScreen = ad;
        // Only requested here; the next Tick applies it. An ad closed before that tick clears the
        // flag, and the world is never paused.
        pausePending = true;
        state.EnsureDriver();
        state.AdPresenter?.Show(ad);
        if (rewarded)
        {
            // Opening uses up the availability, so another video has to wait until the refill that
            // Close schedules.
            SetRewardedAvailable(false);
            Emit(() => RewardedOpened?.Invoke());
            Emit(() => RewardedStarted?.Invoke());
            Impression("rewarded_video");
        }
        else
        {
            // Each load serves one show; the next interstitial needs a new LoadInterstitial.
            interstitialReady = false;
            Emit(() => InterstitialOpened?.Invoke());
            Emit(() => InterstitialShowSucceeded?.Invoke());
            Impression("interstitial");
        }
    }

    /// <summary>
    /// Seconds left before a rewarded video ends, never below 0; other kinds and ended videos give
    /// 0. With MediationRewardedSeconds at 5 and an ad opened at 10, a clock of 12 gives 3 and one
    /// of 16 gives 0.
    /// </summary>
    internal double Remaining(MediationAd ad) =>
        ad.Kind != AdOverlayKind.Rewarded || ad.Ended ? 0 : Math.Max(0, state.Settings.MediationRewardedSeconds - (Now - ad.OpenedAt));

    /// <summary>
    /// Clicks on a closed ad are ignored, and a click on a rewarded video raises no event.
    /// </summary>
    internal void Click(MediationAd ad)
    {
        if (!ad.IsOpen) return;
        if (ad.Kind == AdOverlayKind.Interstitial) Emit(() => InterstitialClicked?.Invoke());
        else if (ad.Kind == AdOverlayKind.Banner) Emit(() => BannerClicked?.Invoke());
    }

    internal void Close(MediationAd ad, bool finish)
    {
        // A second Close does nothing, so the events below go out once per ad. Banners do not
        // close this way; HideBanner and DestroyBanner take them down.
        if (!ad.IsOpen || ad.Kind == AdOverlayKind.Banner) return;
        // Has to run before the close events are queued, so that RewardedEnded precedes
        // RewardedClosed and Ended is set for the reward check below.
        if (finish && ad.Kind == AdOverlayKind.Rewarded && !ad.Ended) End(ad);
        ad.IsOpen = false;
        if (fullScreen == ad) fullScreen = null;
        pausePending = false;
        state.AdPresenter?.Hide(ad);
        if (ad.Kind == AdOverlayKind.Interstitial) Emit(() => InterstitialClosed?.Invoke());
        else
        {
            Emit(() => RewardedClosed?.Invoke());
            // True only when End left the reward for later, that is when a delay is configured.
            // With a delay of 2 the order is ended, closed, then the reward 2 s on; a delay of 0
            // still goes through the schedule and so follows RewardedClosed.
            if (ad.Ended && !ad.RewardReported)
            {
                ad.RewardReported = true;
                var placement = PlacementOf(ad);
                After(state.Settings.MediationRewardAfterCloseSeconds ?? 0, () => Emit(() => RewardedRewarded?.Invoke(placement)));
            }
            After(1.0, () =>
            {
                if (state.Settings.MediationRewardedAvailable) SetRewardedAvailable(true);
            });
        }
        // Resumes only if a tick really applied the pause.
        if (paused)
        {
            paused = false;
            state.World?.SetPaused(false, PauseReason);
        }
    }

    /// <summary>
    /// Marks the video as watched to its end but leaves it on screen. With no delay configured the
    /// reward is queued here, ahead of the close; otherwise Close schedules it. Callers check Ended
    /// first, so it runs once per ad.
    /// </summary>
    void End(MediationAd ad)
    {
        ad.Ended = true;
        Emit(() => RewardedEnded?.Invoke());
        if (state.Settings.MediationRewardAfterCloseSeconds is null)
        {
            ad.RewardReported = true;
            var placement = PlacementOf(ad);
            Emit(() => RewardedRewarded?.Invoke(placement));
        }
    }

    internal void LoadBanner(string size, MediationBannerPosition position)
    {
        Journal.Add(nameof(MediationClient.LoadBanner), size, position);
        if (!started)
        {
            Emit(() => BannerLoadFailed?.Invoke(NotStarted));
            return;
        }
        // As for interstitials, a load already under way absorbs further calls, and silent loads
        // give no event.
        if (bannerLoading || state.Settings.MediationLoadsSilent) return;
        bannerLoading = true;
        After(0.5, () =>
        {
            bannerLoading = false;
            if (state.Settings.MediationBannerLoadFails)
            {
                // A failed load also drops a banner loaded earlier, so DisplayBanner does nothing
                // until a load succeeds.
                bannerLoaded = false;
                Emit(() => BannerLoadFailed?.Invoke(NoFill));
                return;
            }
            bannerLoaded = true;
            // A new load allows one new impression.
            bannerImpressed = false;
            Emit(() => BannerLoaded?.Invoke());
        });
    }

    internal void DisplayBanner()
    {
        Journal.Add(nameof(MediationClient.DisplayBanner));
        // Does nothing, and raises no event, when no banner is loaded or one is already showing.
        if (!bannerLoaded || banner?.IsOpen == true) return;
        banner = new MediationAd(this, AdOverlayKind.Banner, "banner", Now);
        state.AdPresenter?.Show(banner);
        // Hiding and displaying the same load again creates a new MediationAd but reports no
        // second impression.
        if (bannerImpressed) return;
        bannerImpressed = true;
        Impression("banner");
    }

    internal void HideBanner()
    {
        Journal.Add(nameof(MediationClient.HideBanner));
        HideBannerAd();
    }

    internal void DestroyBanner()
    {
        Journal.Add(nameof(MediationClient.DestroyBanner));
        HideBannerAd();
        // Unlike HideBanner, this forgets the load, so a new LoadBanner is needed before the next
        // display.
        bannerLoaded = false;
    }

    void HideBannerAd()
    {
        if (banner is not { IsOpen: true } shown) return;
        shown.IsOpen = false;
        state.AdPresenter?.Hide(shown);
    }

    internal void ValidateIntegration()
    {
        Journal.Add(nameof(MediationClient.ValidateIntegration));
        // Finds out from the journal whether any Init had a key, so the "(app key)" text must
        // match what Init writes there.
        bool hasKey = Journal.Of(nameof(MediationClient.Init)).Any(c => (string?)c.Args[0] == "(app key)");
        EngineConsole.Info($"Mediation integration ({MediationClient.PluginVersion}): app key {(hasKey ? "set" : "missing")}, " +
                           $"started {(started ? "yes" : "no")}, network '{Network}' serves interstitial, rewarded video and banner");
    }

    /// <summary>Once per frame, paused or not: the schedule, the countdown, self-closing, then the events.</summary>
    internal void Tick()
    {
        // Flush runs in finally, so events queued before an exception still go out. Running it
        // last also lets events from this tick's work leave in the same frame.
        try
        {
            RunDue();
            TickFullScreen();
        }
        finally { Flush(); }
    }

    void TickFullScreen()
    {
        if (fullScreen is not { } ad || state.World is not { } world) return;
        if (pausePending)
        {
            pausePending = false;
            paused = true;
            world.SetPaused(true, PauseReason);
        }
        // The countdown ends the video but does not close it; the ad stays until someone closes it
        // or the step below does.
        if (ad.Kind == AdOverlayKind.Rewarded && !ad.Ended && Remaining(ad) <= 0) End(ad);
        var s = state.Settings;
        // Self-closing is only for runs without a presenter, where nobody could press a close
        // button.
        if (state.AdPresenter is not null || !s.MediationAdsCloseThemselves) return;
        // A rewarded video is due as soon as it has ended, an interstitial after its configured
        // time: opened at 10 with 2 s set, it closes at the first tick from 12 on. The 1e-9
        // absorbs floating-point rounding.
        bool due = ad.Kind == AdOverlayKind.Rewarded ? ad.Ended : Now - ad.OpenedAt >= s.MediationInterstitialSeconds - 1e-9;
        if (due) Close(ad, finish: false);
    }

    /// <summary>
    /// Builds the impression from the settings; a null MediationRevenue stays null in both Revenue
    /// and the JSON. The ad unit "banner" gives the instance name "Desktop banner".
    /// </summary>
    void Impression(string adUnit)
    {
        double? revenue = state.Settings.MediationRevenue;
        string instance = "Desktop " + adUnit;
        string all = EngineJson.Write(new Dictionary<string, object?>
        {
            ["adUnit"] = adUnit,
            ["adNetwork"] = Network,
            ["instanceName"] = instance,
            ["revenue"] = revenue,
        });
        var data = new ImpressionData(adUnit, Network, instance, revenue, all);
        Emit(() => ImpressionSucceeded?.Invoke(data));
    }

    void SetRewardedAvailable(bool available)
    {
        if (rewardedAvailable == available) return;
        rewardedAvailable = available;
        Emit(() => RewardedAvailabilityChanged?.Invoke(available));
    }

    static MediationPlacement PlacementOf(MediationAd ad) => new(ad.Placement, "reward", 1);

    /// <summary>
    /// Runs the work in the first Tick at or after the delay, never inside this call, even for 0
    /// seconds.
    /// </summary>
    void After(double seconds, Action work)
    {
        lock (gate) schedule.Add((Now + seconds, work));
        DriverOnMain();
    }

    void RunDue()
    {
        // Due work is collected under the lock and run after it. Work may call After itself, which
        // would otherwise change the list during the loop; such new entries wait for the next
        // tick.
        List<Action>? due = null;
        double now = Now;
        lock (gate)
        {
            for (int i = 0; i < schedule.Count; i++)
            {
                if (schedule[i].due > now + 1e-9) continue;
                (due ??= new()).Add(schedule[i].work);
                // The step back makes the loop look at the entry that moved into this slot.
                schedule.RemoveAt(i--);
            }
        }
        if (due is null) return;
        foreach (var work in due) work();
    }

    /// <summary>An event leaves at the next frame beat and is raised from the main-thread queue, so never inside the call.</summary>
    void Emit(Action raise)
    {
        // The queued delegate reads the subscriber list when it runs, so a handler added after the
        // call but before delivery still gets the event.
        lock (gate) pendingEvents.Add(raise);
        DriverOnMain();
    }

    void Flush()
    {
        Action[] due;
        lock (gate)
        {
            if (pendingEvents.Count == 0) return;
            due = pendingEvents.ToArray();
            pendingEvents.Clear();
        }
        // Without a world there is no queue to post to, and the events just taken are dropped.
        if (state.World is not { } world) return;
        foreach (var raise in due)
            world.SyncContext.Post(_ =>
            {
                // Each event is posted and caught on its own, so a throwing handler is reported
                // and later events still arrive. Further handlers of that same event are skipped.
                try { raise(); }
                catch (Exception ex) { world.ReportException("mediation callback", ex); }
            }, null);
    }

    /// <summary>
    /// Makes sure something drives Tick, or queued events and work would just wait. From another
    /// thread the request is posted to the main thread; without a world it runs directly.
    /// </summary>
    void DriverOnMain()
    {
        if (state.World is { IsMainThread: false } w) w.SyncContext.Post(_ => state.EnsureDriver(), null);
        else state.EnsureDriver();
    }

    /// <summary>
    /// Drops events and work still waiting here; callbacks that Flush has already posted are not
    /// recalled.
    /// </summary>
    internal void Shutdown()
    {
        lock (gate)
        {
            pendingEvents.Clear();
            schedule.Clear();
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"Mediation stand-in (started {started})");
}
