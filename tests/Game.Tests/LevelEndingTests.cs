/*
 * Ends levels in a booted headless game and checks that an ending counts once, with the right
 * banner, panel, events, reward and unlock. The tests boot to the first level, add probe
 * components for the menu, banner, HUD or bonus summary where needed, then call
 * FinishGameWithSuccess or let lost lives or the countdown end the level. The menu probe and the
 * LevelEnd handler write to one shared journal, so it shows their order. The banner's blink ends
 * only when a test calls FinishBlink, which separates what happens at the ending from what waits
 * for the banner.
 */
using Engine;
using Platform;
using Xunit;

namespace Game.Tests;

/// <summary>The end of a level in the running game: panels, the single ending, analytics, lives and the clock.</summary>
public class LevelEndingTests : GameTestBase
{
    readonly List<string> journal = new();

    (MenuProbe Menu, BannerProbe Banner) AddMenuAndBanner()
    {
        // Call this after the boot: the Game accessor used below throws while there is no game
        // manager.
        var menu = new GameObject("Menus").AddComponent<MenuProbe>();
        // The same list takes the LevelEnd entries, so a panel opened before the event would show
        // up as a wrong order, not just as an extra entry.
        menu.Journal = journal;
        var banner = new GameObject("Banner").AddComponent<BannerProbe>();
        Game.LevelEnd += passed => journal.Add("LevelEnd:" + passed);
        return (menu, banner);
    }

    /// <summary>
    /// The first and last rows share the cause animalKilled and differ only in passed, so the cause
    /// does not decide the banner of a passed level. A crash or an empty tank still opens
    /// END_WITH_SUCCESS, and ballLose is the one cause here that opens its panel without waiting
    /// for a banner.
    /// </summary>
    public static TheoryData<bool, FailedType, string?, string?, string?> PanelCases => new()
    {
        // passed, cause -> banner, panel after the banner, panel at once
        { true, FailedType.animalKilled, "LEVEL COMPLETED", "END_WITH_SUCCESS", null },
        { false, FailedType.timesUp, "TIMES UP!", "END_FAIL_TIMES_UP", null },
        { false, FailedType.vehicleCrashed, "CRASH!", "END_WITH_SUCCESS", null },
        { false, FailedType.fuelEnd, "OUT OF FUEL!", "END_WITH_SUCCESS", null },
        { false, FailedType.ballLose, null, null, "END_FAIL_LOSE_BALLS" },
        { false, FailedType.vehicleDrownIntoWater, null, null, null },
        { false, FailedType.vehicleDrownIntoMud, null, null, null },
        { false, FailedType.vehicleDrownIntoSnow, null, null, null },
        { false, FailedType.vehicleStuck, null, null, null },
        { false, FailedType.humanKilled, null, null, null },
        { false, FailedType.animalKilled, null, null, null },
    };

    [Theory]
    [MemberData(nameof(PanelCases))]
    public void FinishGameWithSuccess_ByCause_ChoosesItsPanelAndOpensItAfterLevelEnd(
        bool passed, FailedType cause, string? banner, string? panelAfterBanner, string? panelAtOnce)
    {
        BootToFirstLevel();
        var (_, hud) = AddMenuAndBanner();

        Game.FinishGameWithSuccess(passed, cause);

        Assert.Equal(banner is null ? [] : [banner], hud.Texts);
        // The expected journal is built in two steps. For ballLose it is
        // "panel:END_FAIL_LOSE_BALLS", then "LevelEnd:False"; for timesUp it is "LevelEnd:False"
        // alone until the blink ends, and then "panel:END_FAIL_TIMES_UP" follows.
        var atEnd = new List<string>();
        if (panelAtOnce is not null) atEnd.Add("panel:" + panelAtOnce);
        atEnd.Add("LevelEnd:" + passed);
        Assert.Equal(atEnd, journal);

        hud.FinishBlink();
        if (panelAfterBanner is not null) atEnd.Add("panel:" + panelAfterBanner);
        Assert.Equal(atEnd, journal);

        // The ending's handler left the banner: a later blink opens nothing.
        hud.FinishBlink();
        Assert.Equal(atEnd, journal);
    }

    /// <summary>
    /// Each pair names the ending that must count and the one that must be ignored; End turns the
    /// names into calls. Each first cause has a banner, which the test relies on when it expects
    /// one text and one panel.
    /// </summary>
    public static TheoryData<string, string> DoubleEndingCases => new()
    {
        { "finish zone", "crash" },        // a crash after the finish zone was passed
        { "empty tank", "crash" },
        { "time up", "all coins" },        // both bonus endings in one frame
        { "crash", "finish zone" },
        { "finish zone", "lives" },        // lives are not gated by the end
    };

    void End(string cause)
    {
        switch (cause)
        {
            case "finish zone": Game.FinishGameWithSuccess(true, FailedType.animalKilled); break;
            case "crash": Game.FinishGameWithSuccess(false, FailedType.vehicleCrashed); break;
            case "empty tank": Game.FinishGameWithSuccess(false, FailedType.fuelEnd); break;
            case "time up":
            case "all coins": Game.FinishGameWithSuccess(false, FailedType.timesUp); break;
            // Three hits use up the lives, so the last one tries to end the level as a crash. This
            // reaches the ending by way of DecreaseLive instead of a direct call.
            case "lives":
                for (int i = 0; i < 3; i++) Game.DecreaseLive();
                break;
        }
    }

    [Theory]
    [MemberData(nameof(DoubleEndingCases))]
    public void FinishGameWithSuccess_SecondEndingOfTheLevel_IsIgnored(string first, string second)
    {
        BootToFirstLevel();
        // Level 2, with stats and one flag, so that a second ending would show in the reward.
        Manager.UnlockNextLevel();
        Manager.LoadLevel(true);
        new GameObject("Vehicle").AddComponent<VehicleStatistics>().fuel = new GameObject("Tank").AddComponent<Fuel>();
        new GameObject("Flags").AddComponent<FlagManager>().flagsCollected = 1;
        var (menu, hud) = AddMenuAndBanner();
        // DecreaseLive does nothing before the pedal is pressed, so without this the "lives" case
        // would never attempt a second ending.
        StartDriving();
        int ends = 0;
        Game.LevelEnd += _ => ends++;

        End(first);
        // Snapshots taken between the two endings. Comparing with them, not with fixed numbers,
        // lets one test serve both a passed and a failed first ending.
        int coins = Game.coinsReward;
        int unlocked = Manager.unlockedLevelIndex;
        var eventsAfterFirst = EventNames;
        End(second);

        Assert.Equal(1, ends);
        Assert.Equal(coins, Game.coinsReward);
        Assert.Equal(unlocked, Manager.unlockedLevelIndex);
        Assert.Equal(eventsAfterFirst, EventNames);
        Assert.Single(EventNames, "LEVEL_END");
        Assert.Single(hud.Texts);
        // The warning proves that the second ending was attempted and refused; without it the
        // equal values above could also mean that it never got that far.
        Assert.Contains(Console.Texts(ConsoleLevel.Warning), w => w.StartsWith("The level has already ended", StringComparison.Ordinal));
        hud.FinishBlink();
        Assert.Single(menu.Panels);
    }

    [Fact]
    public void FinishGameWithSuccess_Analytics_PerLevelEventThenLevelEndWithTheirParameters()
    {
        BootToFirstLevel();
        Game.FinishGameWithSuccess(true, FailedType.animalKilled);
        Manager.LoadLevel(true);                       // level 2, same scenery
        Game.FinishGameWithSuccess(false, FailedType.vehicleCrashed);

        var events = Analytics.Events;
        // Level names count from 1 and LEVEL_INDEX from 0, so LEVEL_2_FAILED carries index 1.
        // Positions 1 and 4 hold the outcome events, and 2 and 5 the LEVEL_END events that must
        // repeat their parameters.
        Assert.Equal(["LEVEL_1_STARTED", "LEVEL_1_PASSED", "LEVEL_END", "LEVEL_2_STARTED", "LEVEL_2_FAILED", "LEVEL_END"],
            events.Select(e => e.Name));
        static string Params(AnalyticsEvent e) => string.Join(", ", e.Parameters.Select(p => $"{p.Key}:{p.JavaType}={p.Value}"));
        Assert.Equal("LEVEL_INDEX:int=0, IS_PASSED:boolean=True", Params(events[1]));
        Assert.Equal(Params(events[1]), Params(events[2]));
        Assert.Equal("LEVEL_INDEX:int=1, FAILED_TYPE:int=1, IS_PASSED:boolean=False", Params(events[4]));
        Assert.Equal(Params(events[4]), Params(events[5]));
        Assert.Equal(1, Manager.unlockedLevelIndex); // one pass, one fail
    }

    [Fact]
    public void FinishGameWithSuccess_AfterProgressWasReset_SendsNoLevelAnalytics()
    {
        BootToFirstLevel();
        // The flag is set after the boot, so LEVEL_1_STARTED has already been sent;
        // LEVEL_2_STARTED is sent while the flag stands and shows that only the ending's events
        // are held back.
        new GameObject("Summary").AddComponent<SummaryScreen>().alreadyResetAllProgress = 1;

        Game.FinishGameWithSuccess(true, FailedType.animalKilled);
        Manager.LoadLevel(true);
        Game.FinishGameWithSuccess(false, FailedType.fuelEnd);

        // The start events are not held back.
        Assert.Equal(["LEVEL_1_STARTED", "LEVEL_2_STARTED"], EventNames);
    }

    public static TheoryData<bool, bool, bool, string> RateUsCases => new()
    {
        // enabled, answered, menu -> panel
        { true, false, true, "RATE_US_PANEL" },
        { true, true, true, "END_WITH_SUCCESS" },
        { false, false, true, "END_WITH_SUCCESS" },
        { true, false, false, "" },               // no menu manager: the choice is left as it was
    };

    [Theory]
    [MemberData(nameof(RateUsCases))]
    public void FinishGameWithSuccess_RateUsDue_ChoosesTheRateUsPanelUnlessAnsweredOrOff(bool enabled, bool answered, bool menu, string panel)
    {
        BootToFirstLevel();
        var banners = new GameObject("Banners").AddComponent<Banners>();
        // A first show of 1 and an interval of 0 make the rating panel due at the very first pass,
        // so only the enabled flag, the earlier answer and the menu's presence decide the case.
        banners.RATEME_FIRST_SHOW = 1;
        banners.RATEME_INTERVAL = 0;
        banners.RATEME_ENABLED = enabled;
        if (menu) new GameObject("Menus").AddComponent<MenuProbe>();
        Game.ChangeRateUs(answered);

        Game.FinishGameWithSuccess(true, FailedType.animalKilled);

        // No banner probe is added here, so the choice is read from menuToOpen and not from an
        // opened panel.
        Assert.Equal(panel, Game.menuToOpen);
        Assert.Equal(answered ? 1 : 0, Prefs.GetInt("RATE_US_SHOWED"));
    }

    [Fact]
    public void DecreaseLive_ThreeHits_EndTheLevelOnceAsACrash()
    {
        BootToFirstLevel();
        var lives = new List<int>();
        Game.LivesAmountChanged += lives.Add;
        var (_, hud) = AddMenuAndBanner();

        Game.DecreaseLive();                           // before the pedal: nothing
        Game.isLevelIncincible = true;
        StartDriving();
        Game.DecreaseLive();                           // invincible: nothing
        Assert.Empty(lives);

        Game.isLevelIncincible = false;
        // One hit more than there are lives: the counts go 2, 1, 0, and the fourth hit must
        // neither report -1 nor end the level again.
        for (int i = 0; i < 4; i++) Game.DecreaseLive();

        Assert.Equal([2, 1, 0], lives);
        Assert.Equal(["CRASH!"], hud.Texts);
        Assert.Equal(["LevelEnd:False"], journal);
        Assert.Equal("END_WITH_SUCCESS", Game.menuToOpen);
    }

    sealed class HudProbe : HUD
    {
        /// <summary>
        /// Counts the calls in place of the real braking, since the override does not call its
        /// base.
        /// </summary>
        public int Brakes;
        public override void Brake() => Brakes++;
    }

    sealed class BonusSummaryProbe : BonusPlaygroundSummary
    {
        /// <summary>
        /// Keeps the type of each refresh; the real refresh is not run.
        /// </summary>
        public readonly List<FinishBonusLevelType> Refreshed = new();
        public override void RefreshData(FinishBonusLevelType type) => Refreshed.Add(type);
    }

    [Theory]
    [InlineData(false, FinishBonusLevelType.timesUpInPlayground)]
    [InlineData(true, FinishBonusLevelType.timesUpInBonusLvl)]
    public void Countdown_RunsOut_BrakesAndEndsWithTimesUp(bool bonusLevel, FinishBonusLevelType summaryType)
    {
        BootToFirstLevel();
        var (_, banner) = AddMenuAndBanner();
        var ui = GameObject.CreateUi("Canvas");
        ui.AddComponent<Canvas>();
        var hud = ui.AddComponent<HudProbe>();
        var clock = GameObject.CreateUi("Time");
        clock.Transform.SetParent(ui.Transform, keepWorld: false);
        hud.timeTxt = clock.AddComponent<UiText>();
        var summary = new GameObject("Bonus summary").AddComponent<BonusSummaryProbe>();
        // This component's presence is the only difference between the two cases, and it turns the
        // summary type from timesUpInPlayground into timesUpInBonusLvl.
        if (bonusLevel) new GameObject("Coins").AddComponent<BonusLevelWinningCondition>();

        Game.lvlsOnTime = true;
        Game.tmpTime = 1f;
        Tick(30);
        Assert.Equal(1f, Game.tmpTime);                // the clock waits for the pedal
        StartDriving();
        RunSeconds(0.5);
        // The clock counts scaled time, which runs at the game speed.
        float elapsed = 0.5f * Time.TimeScale;
        // At a time scale of 1, half a second is used up and the value must lie between 0.45 and
        // 0.55; the margin allows for whole frames.
        Assert.InRange(Game.tmpTime, 0.95f - elapsed, 1.05f - elapsed);
        Assert.StartsWith("00:00:", hud.timeTxt.Text);
        // Together with the first run this makes 1.1 seconds, enough at a time scale of 1 to pass
        // the one second on the clock.
        RunSeconds(0.6);

        // Exactly zero, not slightly below: the last frame's overshoot must not remain in the
        // value or in the text.
        Assert.Equal(0f, Game.tmpTime);
        Assert.Equal("00:00:00", hud.timeTxt.Text);
        // Frames go on after the clock reaches zero, so a count of one shows that running out is
        // handled once and not on each later frame.
        Assert.Equal(1, hud.Brakes);
        Assert.Equal([summaryType], summary.Refreshed);
        Assert.Equal(["TIMES UP!"], banner.Texts);
        Assert.Equal("END_FAIL_TIMES_UP", Game.menuToOpen);
        Tick(30);                                      // ended: the clock stands
        Assert.Equal(["LevelEnd:False"], journal);
    }
}
