/*
 * Boots the game, withdraws and restores the analytics consent, and compares the recorded events
 * and the analytics log on disk before and after.
 */
using Engine;
using Tessivar.Privacy;
using Xunit;

namespace Game.Tests;

/// <summary>The analytics consent on the whole road: start, accept, play, withdraw, play, grant again.</summary>
public class AnalyticsConsentTests : GameTestBase
{
    IConsentService Consent => Core.GetService<IConsentService>()!;

    [Fact]
    public void WithdrawnAnalyticsConsent_NoEventLeavesTheGameUntilItIsGrantedAgain()
    {
        BootToFirstLevel();
        Assert.Equal(ConsentStatus.Granted, Consent.GetConsentStatus(ConsentType.Analytics));
        Assert.Contains("LEVEL_1_STARTED", EventNames);

        // Set directly, as a settings screen would: no change event is raised for it.
        Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Denied);
        // Both baselines are taken after the withdrawal. A missing log counts as length 0, and
        // only bytes behind the old length are searched below.
        int before = Analytics.Events.Count;
        string log = Platform.StandIns.Current.Files.AnalyticsLog;
        long logLength = File.Exists(log) ? new FileInfo(log).Length : 0;
        Manager.LoadNormalLevel();
        RunUntilLevelPlaced("the level is placed again");
        // Sent straight to the SDK, so the block must hold there too and not only in the game's
        // own level events.
        Orvalla.Pelora.PLSDK.SendEvent("probe_after_withdrawal");
        Tick(10);

        Assert.Equal(before, Analytics.Events.Count);
        Assert.DoesNotContain("\"kind\":\"event\"", System.Text.Encoding.UTF8.GetString(File.ReadAllBytes(log)[(int)logLength..]));
        // The level load and the probe had to pick up the new status themselves.
        Assert.False(Analytics.Consent);

        Consent.SetConsentStatus(ConsentType.Analytics, ConsentStatus.Granted);
        Manager.LoadNormalLevel();
        Assert.Equal("LEVEL_1_STARTED", EventNames[^1]);
        Assert.True(Analytics.Consent);
    }
}
