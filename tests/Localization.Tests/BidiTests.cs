/*
 * Checks how bidi data reaches the maps, what ApplyBiDi puts in front of a text, and what the
 * character tables answer for single characters. Some tests start a service with a given bidi
 * asset, others call SetData directly. BidiConverter.SetData fills static maps that
 * UnicodeCharacterDataResolver also answers from, so a test that asserts an entry installs its own
 * data first instead of relying on what ran before it. The tests of classes, joining types and
 * decomposition types install nothing, as those lookups do not depend on the maps.
 */
using Engine;
using Tessivar.Localization;
using Xunit;

namespace LocalizationTests;

public sealed class BidiTests : LocalizationTestBase
{
    /// <summary>
    /// In the last case the JSON is valid, but "1575" and "01575" both parse to U+0627, and the
    /// duplicate is logged like unreadable data. Only the start of the message is compared, so
    /// detail may follow the line break.
    /// </summary>
    [Theory]
    [InlineData(null, "Could not find bidi asset under Localization/bidi!")]
    [InlineData("{ not json", "Could not read bidi data.\n")]
    [InlineData("""{"decomMapping":{"1575":"a","01575":"b"}}""", "Could not read bidi data.\n")]
    public void Initialize_MissingOrBrokenBidiData_IsLoggedAndTheStartStillSucceeds(string? bidi, string error)
    {
        var service = StartService(bidi: bidi);
        Assert.Contains(Lines(ConsoleLevel.Error), l => l.StartsWith(error, StringComparison.Ordinal));
        Assert.Equal("English", service.ActiveLanguage?.Name);
        // Hebrew letters have no contextual forms, so the expected text needs no maps: the mark
        // and the reordering must work even after the data failed to load.
        Assert.Equal(BidiConverter.LogicalToVisual("\u200F\u05D0\u05D1"), service.ApplyBiDi("\u05D0\u05D1"));
    }

    [Fact]
    public void Initialize_BidiData_IsInstalledWithBadKeysSkipped()
    {
        // Keys are decimal character codes: 1575 is U+0627. "alef" is not a number, so it costs a
        // warning and its own entry, not the rest of the map.
        StartService(bidi: """{"decomMapping":{"1575":"x","alef":"y"},"composeMapping":{}}""");
        Assert.Equal("x", BidiConverter.DecompositionMapping['\u0627']);
        Assert.Single(BidiConverter.DecompositionMapping);
        Assert.Contains("Could not parse alef to char", Lines(ConsoleLevel.Warning));
    }

    [Theory]
    [InlineData("\u05D0bc", "\u200F\u05D0bc")]
    [InlineData("\u0627\u0644", "\u200F\u0627\u0644")]
    [InlineData("abc \u05D0", "abc \u05D0")]
    [InlineData("", "")]
    public void ApplyBiDi_TextStartingRightToLeft_GetsTheMarkBeforeTheConversion(string text, string logical)
    {
        var service = StartService();
        Assert.Equal(BidiConverter.LogicalToVisual(logical), service.ApplyBiDi(text));
        Assert.Equal(BidiConverter.LogicalToVisual(logical), service.ApplyBiDi(text, null));
    }

    [Theory]
    [InlineData('\u05D0', BidiCharacterType.R, UnicodeGeneralCategory.Lo)]
    [InlineData('\u0627', BidiCharacterType.AL, UnicodeGeneralCategory.Lo)]
    [InlineData('0', BidiCharacterType.EN, UnicodeGeneralCategory.Nd)]
    [InlineData(' ', BidiCharacterType.WS, UnicodeGeneralCategory.Zs)]
    [InlineData('\u0661', BidiCharacterType.AN, UnicodeGeneralCategory.Nd)]
    [InlineData('\u064E', BidiCharacterType.NSM, UnicodeGeneralCategory.Mn)]
    [InlineData('\u2029', BidiCharacterType.B, UnicodeGeneralCategory.Zp)]
    [InlineData('\t', BidiCharacterType.S, UnicodeGeneralCategory.Cc)]
    [InlineData('\u202E', BidiCharacterType.RLO, UnicodeGeneralCategory.Cf)]
    [InlineData('\u200B', BidiCharacterType.BN, UnicodeGeneralCategory.Cf)]
    [InlineData('\uFEFC', BidiCharacterType.AL, UnicodeGeneralCategory.Lo)]
    [InlineData('\u2067', BidiCharacterType.ON, UnicodeGeneralCategory.Cf)]   // an isolate control: neutral in this generation
    [InlineData('\u0378', BidiCharacterType.L, UnicodeGeneralCategory.Cn)]    // unassigned
    [InlineData('\uFFFF', BidiCharacterType.L, UnicodeGeneralCategory.Cn)]    // beyond the table
    public void Resolver_ClassesAndCategories_AreThoseOfTheCharacterDatabase(char c, BidiCharacterType type, UnicodeGeneralCategory category)
    {
        Assert.Equal(type, UnicodeCharacterDataResolver.GetBidiCharacterType(c));
        Assert.Equal(category, UnicodeCharacterDataResolver.GetUnicodeGeneralCategory(c));
        // NR is expected for all rows, the nonspacing mark U+064E included.
        Assert.Equal(UnicodeCanonicalClass.NR, UnicodeCharacterDataResolver.GetUnicodeCanonicalClass(c));
    }

    /// <summary>
    /// A listed joining type wins over the one derived from the general category: U+200B and U+0600
    /// are both format characters, but only the unlisted U+200B falls back to T.
    /// </summary>
    [Theory]
    [InlineData('\u0627', ArabicJoiningType.R)]   // alef
    [InlineData('\u0628', ArabicJoiningType.D)]   // beh
    [InlineData('\u06BA', ArabicJoiningType.D)]   // dotless noon: only two forms encoded, still dual
    [InlineData('\u0640', ArabicJoiningType.C)]   // tatweel
    [InlineData('\u200D', ArabicJoiningType.C)]   // zero width joiner
    [InlineData('\uA872', ArabicJoiningType.L)]   // Phags-pa superfixed A, the left-joining kind
    [InlineData('\u064E', ArabicJoiningType.T)]   // fatha, listed by category (Mn)
    [InlineData('\u200B', ArabicJoiningType.T)]   // a format character not listed: transparent
    [InlineData('\u0600', ArabicJoiningType.U)]   // format character listed as non-joining
    [InlineData('\u08E2', ArabicJoiningType.U)]
    [InlineData('\u200C', ArabicJoiningType.U)]   // zero width non-joiner
    [InlineData('a', ArabicJoiningType.U)]
    public void Resolver_JoiningTypes_AreThoseOfTheCharacterDatabase(char c, ArabicJoiningType type) =>
        Assert.Equal(type, UnicodeCharacterDataResolver.GetArabicJoiningType(c));

    /// <summary>
    /// None does not mean that a character has no decomposition: U+00E9 has a canonical one, and
    /// only tagged kinds such as Final or NoBreak get their own value.
    /// </summary>
    [Theory]
    [InlineData('\uFEFC', UnicodeDecompositionType.Final)]
    [InlineData('\uFEB3', UnicodeDecompositionType.Initial)]
    [InlineData('\u00A0', UnicodeDecompositionType.NoBreak)]
    [InlineData('\u00BD', UnicodeDecompositionType.Fraction)]
    [InlineData('\u00E9', UnicodeDecompositionType.None)]    // canonical
    [InlineData('A', UnicodeDecompositionType.None)]
    public void Resolver_DecompositionTypes_AreCompiledIn(char c, UnicodeDecompositionType type) =>
        Assert.Equal(type, UnicodeCharacterDataResolver.GetUnicodeDecompositionType(c));

    [Fact]
    public void SetData_ShippedResource_FillsTheMaps()
    {
        BidiConversionTests.InstallShippedData();
        Assert.Equal("\u0644\u0627", UnicodeCharacterDataResolver.GetUnicodeDecompositionMapping('\uFEFC'));
        Assert.Equal('\u0622', UnicodeCharacterDataResolver.Compose("\u0627\u0653"));
        // The two lookups report a miss differently: Compose returns the NoComposition character,
        // the mapping lookup returns null.
        Assert.Equal(UnicodeCharacterDataResolver.NoComposition, UnicodeCharacterDataResolver.Compose("ab"));
        Assert.Null(UnicodeCharacterDataResolver.GetUnicodeDecompositionMapping('a'));
    }

    [Fact]
    public void SetData_DuplicateCodeOrNull_FailsAndKeepsTheEntriesBefore()
    {
        // Both keys parse to 1575. The first is stored before the second fails, so SetData is not
        // all or nothing and "x" can still be read after the exception.
        var data = new BidiData { decomMapping = new() { ["1575"] = "x", ["01575"] = "y" } };
        Assert.Throws<ArgumentException>(() => BidiConverter.SetData(data));
        Assert.Equal("x", UnicodeCharacterDataResolver.GetUnicodeDecompositionMapping('\u0627'));
        Assert.Throws<ArgumentNullException>(() => BidiConverter.SetData(null!));
    }
}
