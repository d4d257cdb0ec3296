/*
 * Checks what the assets service does while it starts: it takes the shipped configuration without
 * errors, deletes cached resources the configuration does not name, and prunes files under Temp by
 * their last access time. One test also covers how a default variant is picked and which texts
 * wrong names give. In the clean-up tests the cache on disk is filled first and StartCore comes
 * after, because the cleaning happens during the start. The assertions then read the disk and the
 * logged messages.
 */
using System.Text;
using Engine;
using Tessivar;
using Tessivar.Assets;
using Xunit;

namespace Assets.Tests;

/// <summary>The running service: start-up with the shipped configuration, variant choice, clean-up at start.</summary>
public sealed class ServiceStartTests : AssetsTestBase
{
    /// <summary>
    /// Filler content: the tests here check only whether files exist, not what they hold.
    /// </summary>
    static readonly byte[] Bytes = Encoding.UTF8.GetBytes("bytes");

    [Fact]
    public void ShippedConfig_StartsTheService_WithoutErrors()
    {
        // The text is read from the test's output folder, so config.json must be copied there, or
        // the read throws before the service starts.
        StartCoreWithConfig(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "Core", "config.json")));

        Assert.IsType<AssetsService>(Core.Assets);
        Assert.Same(Core.Assets, Core.GetService<IAssetsService>());
        Assert.True(Core.Assets!.IsInitialized);
        Assert.DoesNotContain(Console.Texts(ConsoleLevel.Error), e => e.Contains("Tessivar.Assets"));
        // A lookup of a missing key logs this text and falls back to defaults, so its absence
        // shows that the shipped file really has a CoreAssets node.
        Assert.DoesNotContain(Console.Texts(ConsoleLevel.Info), i => i.Contains("Could not find property tree data under CoreAssets"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void VariantChoice_DefaultVariantsPickInConfigOrder_AndMissingNamesThrowTheirTexts()
    {
        StartCore(Node("https://assets.example.org", """
            [ { "identifier": "pack", "variants": [ { "identifier": "hd" }, { "identifier": "sd" } ] },
              { "identifier": "plain", "defaultVariant": { "requiredVersion": 1 } } ]
            """));
        var sep = Path.DirectorySeparatorChar;

        // No default variant is registered yet, so a resource with variants cannot be resolved to
        // one path.
        var none = Assert.Throws<ArgumentException>(() => Assets.GetCachedResourcePath("pack"));
        // Only the start is compared, because ArgumentException may append the parameter name to
        // its message.
        Assert.StartsWith("Resource with identifier \"pack\" contains at least one variant. None from default variants were found. Use GetVariant with variantName instead.", none.Message);

        Assets.AddDefaultVariant("sd");
        Assert.EndsWith($"AssetBundles{sep}pack{sep}sd", Assets.GetCachedResourcePath("pack"));
        // Now the defaults are "sd", "hd" in order of adding, but the configuration lists "hd"
        // first, and "hd" wins. The order of the AddDefaultVariant calls does not decide.
        Assets.AddDefaultVariant("hd");
        Assert.EndsWith($"AssetBundles{sep}pack{sep}hd", Assets.GetCachedResourcePath("pack"));
        Assert.Equal(new[] { "sd", "hd" }, Assets.GetDefaultVariants());
        Assert.Equal(Data($"AssetBundles{sep}plain"), Assets.GetCachedResourcePath("plain"));

        var resource = Assert.Throws<ArgumentException>(() => Assets.LoadTexture("nope"));
        Assert.StartsWith("Could not find resource named \"nope\" in Assets config.", resource.Message);
        var variant = Assert.Throws<ArgumentException>(() => Assets.IsResourceUpToDate("pack", "xl"));
        Assert.StartsWith("Variant with identifier \"xl\" does not exist in \"pack\" resource.", variant.Message);
    }

    [Fact]
    public void Start_RemovesUnconfiguredResources_KeepsConfiguredAndFormerLayoutFiles()
    {
        PutCached("AssetBundles/pack/low", Bytes, 1);
        PutCached("AssetBundles/levels/pack2", Bytes, 1); // the former path of pack/hd
        PutCached("AssetBundles/gone/low", Bytes, 1);
        PutCached("AssetBundles/plain", Bytes, 1, ".png", "image/png");
        // This extra entry keeps the folder "gone" from becoming empty once "low" is deleted.
        Directory.CreateDirectory(Data("AssetBundles/gone/low-extra"));

        // A cached file counts as configured by its identifiers (pack/low) or by its server path
        // (levels/pack2). Nothing here names "gone" or "plain", so those files go together with
        // their side files.
        StartCore(Node("https://assets.example.org", """
            [ { "identifier": "pack", "variants": [ { "identifier": "low", "serverRelativePath": "levels/pack1" },
                                                    { "identifier": "hd", "serverRelativePath": "levels/pack2" } ] } ]
            """));

        Assert.True(File.Exists(Data("AssetBundles/pack/low")));
        Assert.True(File.Exists(Data("AssetBundles/levels/pack2.meta")));
        Assert.False(File.Exists(Data("AssetBundles/gone/low")));
        Assert.False(File.Exists(Data("AssetBundles/gone/low.meta")));
        Assert.False(File.Exists(Data("AssetBundles/plain.png")));
        Assert.False(File.Exists(Data("AssetBundles/plain.meta")));
        Assert.True(Directory.Exists(Data("AssetBundles/gone")), "a folder that is not empty stays");
        var sep = Path.DirectorySeparatorChar;
        Assert.Contains($"Removed undefined assets resource from the cache: AssetBundles{sep}gone{sep}low", Infos);
    }

    [Fact]
    public void Start_RemovesTemporaryFilesUnusedForLongerThanTheRetention()
    {
        PutCached("Temp/old_1", Bytes, 1, ".png");
        PutCached("Temp/recent_2", Bytes, 1, ".png");
        PutCached("Temp/broken_3", Bytes, 1, ".png");
        File.WriteAllText(Data("Temp/broken_3.meta"), "{ broken");
        // Access times are set after the files are written, since writing can refresh them. With
        // the default start, eight days without use is too long and six is not.
        File.SetLastAccessTimeUtc(Data("Temp/old_1.png"), Today.UtcDateTime.AddDays(-8));
        File.SetLastAccessTimeUtc(Data("Temp/recent_2.png"), Today.UtcDateTime.AddDays(-6));
        // Used only a day ago, so age cannot be the reason this entry goes.
        File.SetLastAccessTimeUtc(Data("Temp/broken_3.png"), Today.UtcDateTime.AddDays(-1));

        StartCore();

        Assert.False(File.Exists(Data("Temp/old_1.png")));
        Assert.False(File.Exists(Data("Temp/old_1.meta")));
        Assert.True(File.Exists(Data("Temp/recent_2.png")));
        Assert.True(File.Exists(Data("Temp/recent_2.meta")));
        // A side file that cannot be read names no usable file: it goes, and the entry with it.
        Assert.False(File.Exists(Data("Temp/broken_3.meta")));
        Assert.True(Directory.Exists(Data("Temp")));
        var sep = Path.DirectorySeparatorChar;
        Assert.Contains($"Removed unused assets temporary file from the cache: Temp{sep}old_1.png", Infos);
    }

    /// <summary>
    /// DateTime spans about 3.65 million days, so going back either number of days from today would
    /// leave its range and throw unless the value is limited first.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(100_000_000)]
    public void Start_HugeRetention_IsClampedAndTheStartSucceeds(int days)
    {
        PutCached("Temp/a_1", Bytes, 1);
        File.SetLastAccessTimeUtc(Data("Temp/a_1"), Today.UtcDateTime.AddDays(-400));

        StartCore($$"""{ "temporaryResourcesRetention": {{days}} }""");

        Assert.True(Core.Assets!.IsInitialized);
        // Unused for 400 days and still there: the limited value remains a very long retention and
        // does not fall back to the default.
        Assert.True(File.Exists(Data("Temp/a_1")));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Start_EveryExpiredFileUnderTemp_GoesWithOrWithoutASideFile()
    {
        Directory.CreateDirectory(Data("Temp/sub"));
        // Four kinds of leftovers: an unfinished download, a file without a side file, a side file
        // without a file, and a file in a subfolder.
        string[] old = { "Temp/promo_1.download", "Temp/orphan_2.png", "Temp/lonely_3.meta", "Temp/sub/deep_4.download" };
        string[] recent = { "Temp/fresh_5.download", "Temp/young_6.png" };
        foreach (var f in old.Concat(recent)) File.WriteAllBytes(Data(f), Bytes);
        foreach (var f in old) File.SetLastAccessTimeUtc(Data(f), Today.UtcDateTime.AddDays(-8));
        foreach (var f in recent) File.SetLastAccessTimeUtc(Data(f), Today.UtcDateTime.AddDays(-1));
        PutCached("Temp/kept_7", Bytes, 1, ".png");
        // Only the side file is made old. The pair is judged by the .png, so both must stay.
        File.SetLastAccessTimeUtc(Data("Temp/kept_7.meta"), Today.UtcDateTime.AddDays(-30)); // its file is in use

        StartCore();

        Assert.All(old, f => Assert.False(File.Exists(Data(f)), f));
        Assert.All(recent, f => Assert.True(File.Exists(Data(f)), f));
        Assert.True(File.Exists(Data("Temp/kept_7.png")));
        Assert.True(File.Exists(Data("Temp/kept_7.meta")));
    }

    [Fact]
    public void Start_RetentionFromTheNode()
    {
        PutCached("Temp/a_1", Bytes, 1);
        File.SetLastAccessTimeUtc(Data("Temp/a_1"), Today.UtcDateTime.AddDays(-2));

        // Two days without use would survive the default start, so the removal shows that the
        // value from the node is applied.
        StartCore("""{ "temporaryResourcesRetention": 1 }""");

        Assert.False(File.Exists(Data("Temp/a_1")));
    }
}
