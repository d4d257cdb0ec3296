using Engine;
using Tessivar.Localization;
using Xunit;

namespace LocalizationTests;

public sealed class BidiTests : LocalizationTestBase
{
    [Theory]
    [InlineData(null, "Could not find bidi asset under Localization/bidi!")]
    [InlineData("{ not json", "Could not read bidi data.\n")]
    [InlineData("""{"decomMapping":{"1575":"a","01575":"b"}}""", "Could not read bidi data.\n")]
    public void Initialize_MissingOrBrokenBidiData_IsLoggedAndTheStartStillSucceeds(string? bidi, string error)
    {
        var service = StartService(bidi: bidi);
        Assert.Contains(Lines(ConsoleLevel.Error), l => l.StartsWith(error, StringComparison.Ordinal));
        Assert.Equal("English", service.ActiveLanguage?.Name);
        Assert.Equal(BidiConverter.LogicalToVisual("\u200F\u05D0\u05D1"), service.ApplyBiDi("\u05D0\u05D1"));
    }

    [Fact]
    public void Initialize_BidiData_IsInstalledWithBadKeysSkipped()
    {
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
}
