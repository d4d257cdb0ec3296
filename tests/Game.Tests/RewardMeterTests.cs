/*
 * Plays the end-of-level reward meter through its whole cycle: a level load arms it, a stop fixes
 * the multiplier, and the payout follows at once or after a video. Remote values must be in place
 * before the panel is placed, and the meters need one tick before a level load so that they hear
 * it; StartMeter keeps that order. Tests then light a field by hand or let the needle sweep, click
 * the stop button, and compare the wallet, the paid flag and the panel's objects.
 * LevelRewardPayout is the gate shared by the payers, which lets one payout through per level.
 */
using Engine;
using GameContent.Ui;
using Testing;
using Xunit;

namespace Game.Tests;

/// <summary>
/// The reward meter of the end screen in the running game: variant and layout from remote values,
/// the needle, the stop, payouts at once and by video, and the level load that re-arms it.
/// </summary>
public class RewardMeterTests : EconomyTestBase
{
    /// <summary>
    /// StartMeter fills these three. The layout and variant tests place only the meter themselves,
    /// so the other two stay null there.
    /// </summary>
    RewardMeterParts meter = null!;
    CoinsForVideoProbe coinsForVideo = null!;
    SummaryScreen summary = null!;

    /// <summary>Boots with the meter's remote values, places the panel and loads the level again, as a level end follows a load.</summary>
    void StartMeter(string variant = "1", string layout = "1", int reward = 100)
    {
        BootWithRemote(("SPEEDOMETER_VARIANT", variant), ("SPEEDOMETER_B_VARIANT", layout));
        summary = new GameObject("Summary").AddComponent<SummaryScreen>();
        meter = PlaceRewardMeter();
        coinsForVideo = new GameObject("CoinsForVideo").AddComponent<CoinsForVideoProbe>();
        // Both meters report to one probe, so its count holds whichever meter the variant shows.
        meter.MeterA.addCoinsForVideo = meter.MeterB.addCoinsForVideo = coinsForVideo;
        summary.multipliedRewardLabels.Add(meter.RewardA);
        summary.multipliedRewardLabels.Add(meter.RewardB);
        Tick(); // the meters start and listen for level loads
        ReloadLevel();
        // Set after the load, so that the stop multiplies this amount.
        Game.coinsReward = reward;
    }

    void ReloadLevel() => Manager.LoadLevel(true);

    /// <summary>
    /// Relies on just one meter being active. If both were, as with variant "2", this would return
    /// meter A.
    /// </summary>
    SetMultiplierFromSpeedomete Shown => meter.MeterA.GameObject.ActiveSelf ? meter.MeterA : meter.MeterB;

    /// <summary>Puts the needle's highlight on one field, as the sweep leaves it when the player stops.</summary>
    static void LightField(SetMultiplierFromSpeedomete m, int field)
    {
        // The stop takes its multiplier from the active highlight, so exactly one may be lit;
        // field runs from 1 to 5. The needle has to stand still meanwhile, or its sweep lights a
        // field of its own.
        var highlights = new[] { m.x1, m.x2, m.x3, m.x4, m.x5 };
        for (int i = 0; i < 5; i++) highlights[i]!.SetActive(i + 1 == field);
    }

    /// <summary>
    /// On meter B the layout decides which fields need a video: layout 1 takes 2 and 4, layout 2
    /// takes 2 and 5. Field 4 therefore goes to the video under layout 1 but pays at once under
    /// layout 2.
    /// </summary>
    public static TheoryData<string, string, int, bool> StopCases => new()
    {
        // variant, layout, field -> paid at once (else the video path)
        { "1", "1", 1, true },
        { "1", "1", 3, true },
        { "1", "1", 5, true },
        { "1", "1", 2, false },
        { "1", "1", 4, false },
        { "1", "2", 4, true },
        { "1", "2", 5, false },
        { "1", "3", 2, true },
        { "1", "3", 3, false },
        { "1", "4", 4, true },
        { "1", "4", 5, false },
        { "1", "7", 5, true },      // not a layout: the scene's free fields (x3, x5) stay
        { "1", "7", 2, false },
        { "0", "1", 1, false },     // meter A: every field goes to the video
        { "0", "1", 3, false },
    };

    /// <summary>
    /// Walks both outcomes of a stop. The multiplier, the halted needle and the locked button are
    /// common to them; the wallet, the paid flag and the visible objects differ.
    /// </summary>
    [Theory]
    [MemberData(nameof(StopCases))]
    public void Stop_PaysFreeFieldsAtOnce_AndSendsTheOthersToTheVideoAfterASecond(string variant, string layout, int field, bool paidAtOnce)
    {
        StartMeter(variant, layout);
        var m = Shown;
        LightField(m, field);

        Driver.Click("StopButton");

        Assert.Equal(field, m.multiplicator);
        Assert.Equal(field, Game.coinsMultiplier);
        Assert.False(m.anim!.Enabled);
        Assert.False(m.videoButton!.Interactable);
        if (paidAtOnce)
        {
            Assert.Equal(100 * field, Wallet.coins);
            Assert.True(LevelRewardPayout.IsPaid);
            Assert.True(m.claimGray!.ActiveSelf && m.nextLvlButtonTxt!.ActiveSelf && m.nextLvlGreenButton!.ActiveSelf && m.buttonNormal!.ActiveSelf);
            Assert.False(m.nextLvlButtonValue!.ActiveSelf || m.nextLvlButtonIcon!.ActiveSelf);
            // Waits beyond the delay of the video path, to prove that a free field does not ask
            // for a video later.
            RunSeconds(1.2);
            Assert.Equal(0, coinsForVideo.Asks);
        }
        else
        {
            Assert.Equal(0, Wallet.coins);
            Assert.False(LevelRewardPayout.IsPaid);
            // The video path marks the check as not to be blocked and hides the blocker, while the
            // reward stays unpaid until the video succeeds.
            Assert.True(meter.CheckVideo.cannotBlock);
            Assert.True(m.afterVideoWatch!.ActiveSelf);
            Assert.False(m.beforeVideoWatch!.ActiveSelf || m.buttonNormal!.ActiveSelf || meter.CheckVideo.blocker!.ActiveSelf);
            // The request must come between 0.8 and 1.2 seconds after the stop, and only once.
            RunSeconds(0.8);
            Assert.Equal(0, coinsForVideo.Asks);
            RunSeconds(0.4);
            Assert.Equal(1, coinsForVideo.Asks);
        }
    }

    /// <summary>
    /// Runs the real sweep instead of lighting fields by hand, so it ties the highlights to the
    /// needle's angle and the stop to the highlight.
    /// </summary>
    [Fact]
    public void Needle_ShowsOneFieldAtATime_AndTheStopTakesTheFieldUnderIt()
    {
        StartMeter();
        var m = meter.MeterB;
        var highlights = new[] { m.x1, m.x2, m.x3, m.x4, m.x5 };
        var needle = (RectTransform)m.Transform.FindChild("Needle")!;
        m.anim!.Enabled = true;

        var seen = new HashSet<int>();
        for (int frame = 0; frame < 160; frame++) // longer than one sweep there and back
        {
            Tick();
            int[] lit = Enumerable.Range(1, 5).Where(f => highlights[f - 1]!.ActiveSelf).ToArray();
            Assert.Single(lit);
            seen.Add(lit[0]);
            // The needle points into the lit field's slice of the arc (162° to 18°, 28.8° each).
            float pointing = Mathf.DeltaAngle(0f, needle.LocalEulerAngles.Z) + 90f;
            // A needle at rotation 0 points straight up, which counts as 90°. Field 3 covers 162 -
            // 86.4 = 75.6° up to 104.4°, so the upright needle lies in its middle. The 0.6° margin
            // allows for the borders between slices.
            float sliceEnd = EconomyTables.MeterStartAngle - 28.8f * lit[0];
            Assert.InRange(pointing, sliceEnd - 0.6f, sliceEnd + 28.8f + 0.6f);
        }
        Assert.Equal([1, 2, 3, 4, 5], seen.Order());

        // Noted before the click, because the stop has to take the field lit at that moment.
        int under = Enumerable.Range(1, 5).Single(f => highlights[f - 1]!.ActiveSelf);
        Driver.Click("StopButton");
        float stoppedAt = needle.LocalEulerAngles.Z;
        // Further frames must leave the needle where it is, so the angles can be compared exactly.
        Tick(30);

        Assert.Equal(under, m.multiplicator);
        Assert.Equal(stoppedAt, needle.LocalEulerAngles.Z);
    }

    [Fact]
    public void Stop_WhileTheBlockerShows_OnlyClicks_AndTheMeterCanBeStoppedOnceItHides()
    {
        StartMeter();
        var m = meter.MeterB;
        LightField(m, 3);
        m.anim!.Enabled = true;
        meter.CheckVideo.blocker!.SetActive(true);

        // Calls the stop handler directly while the blocker is up; the needle keeps running, the
        // button stays usable and nothing is paid.
        m.CheckWhichIsActiveAndSetMultiplier();
        Assert.True(m.anim.Enabled);
        Assert.True(m.videoButton!.Interactable);
        Assert.Equal(0, Wallet.coins);

        meter.CheckVideo.blocker.SetActive(false);
        // The refused stop left the sweep running, so it is halted and field 3 lit again;
        // otherwise the multiplier would depend on where the needle had got to.
        m.anim.Enabled = false;
        LightField(m, 3);
        Driver.Click("StopButton");
        Assert.Equal(300, Wallet.coins);
    }

    /// <summary>
    /// Takes the meter through a payout, a level load and a second payout. Without the reset, the
    /// paid flag would refuse the second one and the locked button would ignore the click.
    /// </summary>
    [Fact]
    public void LevelLoad_ReArmsTheMeter_SoTheNextLevelEndPaysAgain()
    {
        StartMeter();
        var m = meter.MeterB;
        LightField(m, 3);
        Driver.Click("StopButton");
        RunSeconds(1.2);
        // A free field does not leave these two in their after-video state, so they are set by
        // hand to give the load something to undo.
        meter.CheckVideo.cannotBlock = true;
        m.afterVideoWatch!.SetActive(true);

        ReloadLevel();

        Assert.False(LevelRewardPayout.IsPaid);
        Assert.Equal(0, SavedInt("BlockRewardOnLoadLvl"));
        Assert.False(meter.CheckVideo.cannotBlock);
        Assert.True(m.beforeVideoWatch!.ActiveSelf && m.nextLvlButtonValue!.ActiveSelf && m.nextLvlButtonIcon!.ActiveSelf);
        Assert.False(m.afterVideoWatch.ActiveSelf || m.nextLvlButtonTxt!.ActiveSelf || m.nextLvlGreenButton!.ActiveSelf || m.claimGray!.ActiveSelf);
        Assert.True(m.videoButton!.Interactable);

        Game.coinsReward = 50;
        LightField(m, 5);
        Driver.Click("StopButton");
        // The first level paid 3 x 100 and the second 5 x 50. The wallet adds them up, and the old
        // multiplier does not carry over.
        Assert.Equal(300 + 250, Wallet.coins);
    }

    /// <summary>
    /// Numbers that name no layout, such as "0" and "7", still parse and so log nothing; only
    /// unreadable text falls back to layout 1 with a message.
    /// </summary>
    public static TheoryData<string, int[], bool> LayoutCases => new()
    {
        // "SPEEDOMETER_B_VARIANT" -> fields whose video icon shows, whether the console says it fell back
        { "1", [2, 4], false },
        { "2", [2, 5], false },
        { "3", [3, 4], false },
        { "4", [3, 5], false },
        { "7", [2, 3, 4, 5], false },   // not a layout: the icons stay as they were
        { "0", [2, 3, 4, 5], false },
        { "", [2, 4], true },           // unparsable: layout 1
        { "two", [2, 4], true },
    };

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void Layout_FromRemote_ShowsTheIconsOfItsVideoFields(string layout, int[] iconsShown, bool fellBack)
    {
        BootWithRemote(("SPEEDOMETER_VARIANT", "1"), ("SPEEDOMETER_B_VARIANT", layout));
        meter = PlaceRewardMeter();
        var icons = new[] { meter.Config.videoIcon_x2, meter.Config.videoIcon_x3, meter.Config.videoIcon_x4, meter.Config.videoIcon_x5 };
        // With the four icons on beforehand, one that is off after the load was switched off by
        // the layout. Field 1 has no icon, so index 0 belongs to field 2.
        foreach (var icon in icons) icon!.SetActive(true);
        Tick();

        ReloadLevel();

        Assert.Equal(iconsShown, Enumerable.Range(2, 4).Where(f => icons[f - 2]!.ActiveSelf));
        Assert.Equal(fellBack, Console.Contains(
            "Firebase Remote Value for SPEEDOMETER_B_VARIANT could not be converted. Setting default value for speedo_B_variant - 1 "));
    }

    /// <summary>
    /// Value 5 is not a layout itself but asks for a fresh choice from 1 to 4 at each load. The
    /// array ends at index 4, so a 5 left in the config would throw.
    /// </summary>
    [Fact]
    public void Layout5_PicksALayoutPerLevel_EachOfTheFourAlike()
    {
        BootWithRemote(("SPEEDOMETER_VARIANT", "1"), ("SPEEDOMETER_B_VARIANT", "5"));
        meter = PlaceRewardMeter();
        Tick();
        var counts = new int[5];

        for (int load = 0; load < 200; load++)
        {
            ReloadLevel();
            counts[meter.Config.speedo_B_variant]++;
        }

        Assert.Equal(0, counts[0]);
        // An even split of 200 loads gives 50 each. For independent draws the standard deviation
        // is about 6, so limits 20 away leave room for chance yet catch a clear bias.
        Assert.All(counts[1..], n => Assert.InRange(n, 30, 70));
    }

    public static TheoryData<string, bool, bool, bool> VariantCases => new()
    {
        // "SPEEDOMETER_VARIANT" -> meter A shows, meter B shows, the console says it fell back
        { "0", true, false, false },
        { "1", false, true, false },
        { "", false, true, true },
        { "B", false, true, true },
        { "2", true, true, false },     // neither variant: both stay as the scene has them
    };

    [Theory]
    [MemberData(nameof(VariantCases))]
    public void Variant_FromRemote_ShowsOneMeterAndItsRewardText(string variant, bool a, bool b, bool fellBack)
    {
        BootWithRemote(("SPEEDOMETER_VARIANT", variant));

        // The variant is settled by the time the panel is placed, without a further tick or level
        // load, so the remote values have to be there first.
        meter = PlaceRewardMeter();

        Assert.Equal((a, b), (meter.MeterA.GameObject.ActiveSelf, meter.MeterB.GameObject.ActiveSelf));
        Assert.Equal((a, b), (meter.RewardA.GameObject.ActiveSelf, meter.RewardB.GameObject.ActiveSelf));
        Assert.Equal(fellBack, Console.Contains(
            "Firebase Remote Value for SPEEDOMETER_VARIANT could not be converted. Setting default value for speedoVariant - 1 "));
    }

    public static TheoryData<string> PayerOrders => new() { "video success, then the coin offer", "coin offer, then video success" };

    /// <summary>
    /// Two handlers answer the same video success, and their order is not to matter: the first one
    /// pays 4 x 100 and closes the gate, and the second is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(PayerOrders))]
    public void VideoPayout_IsPaidOnce_WhicheverHandlerOfTheVideoRunsFirst(string order)
    {
        StartMeter(layout: "1");
        var m = meter.MeterB;
        LightField(m, 4);
        Driver.Click("StopButton");
        RunSeconds(1.2);
        Assert.Equal(1, coinsForVideo.Asks);

        // Both handlers of the one video success: the meter's and the coin offer's own payer.
        if (order.StartsWith("video", StringComparison.Ordinal))
        {
            m.VideoSuccess();
            LevelRewardPayout.TryPay(LevelRewardPayout.CurrentMultiplied(Game.coinsMultiplier));
        }
        else
        {
            LevelRewardPayout.TryPay(LevelRewardPayout.CurrentMultiplied(Game.coinsMultiplier));
            m.VideoSuccess();
        }

        Assert.Equal(400, Wallet.coins);
        // The paid state is also saved under this key, and the next level load sets it back to 0.
        Assert.Equal(1, SavedInt("BlockRewardOnLoadLvl"));
        // A cancel arriving after the payout neither pays again nor takes coins back.
        m.VideoCanceled();
        Assert.Equal(400, Wallet.coins);
    }

    [Fact]
    public void FreeFieldThenVideoSuccess_PaysOnlyTheFreeField()
    {
        StartMeter(layout: "1");
        LightField(meter.MeterB, 3);
        Driver.Click("StopButton");

        // Field 3 has already paid, so this success meets a closed gate; a second payout would
        // make 600.
        meter.MeterB.VideoSuccess();

        Assert.Equal(300, Wallet.coins);
        // A refused success leaves the screen as the payout left it.
        Assert.False(meter.MeterB.afterVideoWatch!.ActiveSelf);
    }

    /// <summary>
    /// 25 x 3 x 1.1 = 82.5 becomes 82. Cutting to whole coins before multiplying would give 27 x 3
    /// = 81, so the fraction must be kept until the end, and the label must show the same amount as
    /// the wallet receives.
    /// </summary>
    [Fact]
    public void MultipliedReward_ShownAndPaid_WithTheArmourMaximum()
    {
        StartMeter(layout: "1", reward: 25);
        PlaceVehicle(armour: 1.1f);
        LightField(meter.MeterB, 3);

        Driver.Click("StopButton");
        Tick();

        Assert.Equal(82, Wallet.coins);
        Assert.Equal("+82", meter.RewardB.Text);
    }
}
