using Orvalla.Pelora;
using Platform;
using Platform.Java;

namespace Ads.Tests;

/// <summary>What the layer asks the device: installed apps and the screen's size in inches.</summary>
public sealed class DeviceTests : AdsTestBase
{
    const string PackageManager = "android.content.pm.PackageManager";

    /// <summary>
    /// The last column is how many packages get asked, as the search stops at the first hit.
    /// "com.facebook.orca" is first in the order and costs one call; "com.facebook.katana" is last
    /// and costs four, the same as finding nothing.
    /// </summary>
    [Theory]
    [InlineData(new string[0], false, 4)]
    [InlineData(new[] { "com.facebook.orca" }, true, 1)]
    [InlineData(new[] { "com.facebook.katana" }, true, 4)]
    [InlineData(new[] { "com.example.other" }, false, 4)]
    public void IsFbInstalled_TriesTheSocialAppsPackagesInOrder(string[] installed, bool expected, int asked)
    {
        S.Settings.InstalledPackages = installed;
        StartCoreAndLayer();
        // Calls made during start-up are skipped by this count, so only those of IsFbInstalled are
        // compared.
        int before = S.Journal.Of(PackageManager, "getLaunchIntentForPackage").Count;

        Assert.Equal(expected, WhitelistMechanism.instance!.IsFbInstalled());

        var calls = S.Journal.Of(PackageManager, "getLaunchIntentForPackage").Skip(before).Select(c => (string)c.Args[0]!).ToArray();
        Assert.Equal(new[] { "com.facebook.orca", "com.facebook.mlite", "com.facebook.lite", "com.facebook.katana" }.Take(asked), calls);
    }

    [Fact]
    public void HasApp_WhenThePackageManagerThrows_IsFalse_AndReleasesItsHandles()
    {
        S.Settings.InstalledPackages = ["com.facebook.lite"];
        // The package is installed, yet its lookup throws, so a false result can only come from
        // the exception being handled as "not found".
        S.Modes.Set(PackageManager, "getLaunchIntentForPackage", JavaMode.Fail("java.lang.SecurityException: not visible"));
        StartCoreAndLayer();
        // Copied before the call, since the comparison needs the handles as they were then; one
        // leaked on the exception path would show up as an extra entry.
        var open = S.OpenHandles.ToArray();

        Assert.False(WhitelistMechanism.instance!.IsFbInstalled());
        Assert.Equal(open, S.OpenHandles);
    }

    [Theory]
    [InlineData(200f, false)] // 1120 x 840 pixels at 200 dpi: exactly 7 inches, a tablet
    [InlineData(203f, true)]  // 6.9 inches
    public void NoTablet_IsSentOncePerInstall_OnlyBelowSevenInches(float dpi, bool sent)
    {
        // The diagonal is sqrt(1120² + 840²) = 1400 pixels, which gives 7.0 inches at 200 dpi and
        // about 6.9 at 203. The limit itself counts as a tablet.
        World.Input.SetScreenSize(1120, 840);
        S.Settings.Xdpi = dpi;
        S.Settings.Ydpi = dpi;
        StartCoreAndLayer();
        AnswerConsent(Tessivar.Privacy.ConsentStatus.Granted, Tessivar.Privacy.ConsentStatus.Granted);

        Assert.Equal(sent ? 1 : 0, EventNames.Count(n => n == "no_tablet"));
    }
}
