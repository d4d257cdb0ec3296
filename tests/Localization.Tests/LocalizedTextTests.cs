/*
 * Exercises texts whose main part and numbered parameters are each either a phrase key or a raw
 * string, and the label types built on them. A change marks the text dirty and raises BecameDirty;
 * resolving it raises ValueUpdated, at once outside a batch and at the outermost end inside one.
 * SetParameterValue is the exception, as it stores the parameter without resolving. Keys are
 * looked up through the running service, so most tests call StartService first, and without a
 * service a key stands for itself.
 */
using Engine;
using Tessivar.Localization;
using Tessivar.UI;
using Xunit;

namespace LocalizationTests;

public sealed class LocalizedTextTests : LocalizationTestBase
{
    /// <summary>
    /// Parameters go in by position through SetParameterValue, so nothing is resolved until the
    /// text is read.
    /// </summary>
    static LocalizedText Raw(string text, params string[] rawParameters)
    {
        var t = new LocalizedText(text, isLocalizedStringKey: false);
        for (int i = 0; i < rawParameters.Length; i++) t.SetParameterValue(i, rawParameters[i], false);
        return t;
    }

    /// <summary>
    /// Formatting needs a running service and at least one parameter: "{0} km" keeps its braces
    /// when either is absent. A key that is not found is shown as it is, whatever parameters it
    /// has.
    /// </summary>
    [Theory]
    // main text, key mode, raw parameters, with a running service, expected
    [InlineData("greeting", true, new string[0], true, "Hello")]
    [InlineData("greeting", true, new string[0], false, "greeting")]
    [InlineData("{0} km", false, new[] { "12" }, true, "12 km")]
    [InlineData("{0} km", false, new string[0], true, "{0} km")]
    [InlineData("{0} km", false, new[] { "12" }, false, "{0} km")]
    [InlineData("distance", true, new[] { "5", "Berlin" }, true, "5 km to Berlin")]
    [InlineData("distance", true, new[] { "5", "Berlin" }, false, "distance")]
    [InlineData("missing", true, new[] { "5" }, true, "missing")]
    public void Value_KeyOrRawWithParameters_ResolvesThroughTheRunningService(
        string main, bool keyMode, string[] parameters, bool running, string expected)
    {
        StartService();
        // The service stays published in Core.Localization, but it no longer counts as running
        // once the application is not playing. The base class sets the flag back for the next
        // test.
        if (!running) AppInfo.IsPlaying = false;
        var text = new LocalizedText(main, keyMode);
        for (int i = 0; i < parameters.Length; i++) text.SetParameterValue(i, parameters[i], false);

        Assert.Equal(expected, text.Value);
        Assert.Equal(expected, text.ToString());
    }

    [Fact]
    public void Value_WithoutAService_IsTheKey()
    {
        Assert.Equal("greeting", new LocalizedText("greeting").Value);
        Assert.Equal("greeting", new LocalizedEntry("greeting").Value);
        Assert.Equal("raw", new LocalizedEntry("raw", false).Value);
    }

    [Fact]
    public void SetParameterValue_BeyondTheEnd_AppendsEmptyKeyEntriesAndDoesNotResolve()
    {
        StartService();
        var text = new LocalizedText("[{0}|{1}|{2}]", isLocalizedStringKey: false);
        // This read resolves the text before the handler is attached, so the counter sees only
        // what SetParameterValue causes.
        Assert.Equal("[{0}|{1}|{2}]", text.Value);
        int updates = 0;
        text.ValueUpdated += () => updates++;

        // Index 2 on an empty list first adds entries 0 and 1 with empty keys. These resolve to
        // nothing, which gives "[||Hello]" in the end.
        text.SetParameterValue(2, "greeting", true);

        Assert.Equal(0, updates);
        Assert.Equal(3, text.localizedTextParams.Count);
        Assert.All(text.localizedTextParams.Take(2), p => Assert.True(p.isValueLocalizedStringKey && p.localizedStringKey == ""));
        // The parameter change raised no update, so the text must be marked dirty by hand before
        // it is read.
        text.MarkDirty();
        Assert.Equal("[||Hello]", text.Value);
    }

    [Fact]
    public void SetParameterValue_ExistingEntry_TakesTheModeAndKeepsTheOtherField()
    {
        var text = new LocalizedText("x");
        text.SetParameterValue(0, "greeting", true);
        // The second call switches the entry to raw mode and fills rawString, while the key
        // "greeting" stays behind in its own field.
        text.SetParameterValue(0, "12", false);
        var entry = Assert.Single(text.localizedTextParams);
        Assert.Equal((false, "greeting", "12"), (entry.isValueLocalizedStringKey, entry.localizedStringKey, entry.rawString));
    }

    [Fact]
    public void SetParameterValue_NegativeIndex_IsReportedAndChangesNothing()
    {
        var text = Raw("{0}", "a");
        // The error is handed to the exception policy, which does not throw here, so the call
        // returns and the exception ends up in Reported.
        text.SetRawStringParameter(-1, "b");
        Assert.Single(text.localizedTextParams);
        var error = Assert.IsType<ArgumentException>(Assert.Single(Reported));
        Assert.StartsWith("Index has to be greater than 0", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void BatchEdit_NestedSetters_RaiseBecameDirtyEachTimeAndResolveOnceAtTheOuterEnd()
    {
        StartService();
        var text = new LocalizedText("greeting");
        // The text is resolved once up front, so the counters below start from a clean state.
        _ = text.Value;
        int dirty = 0, updates = 0;
        text.BecameDirty += () => dirty++;
        text.ValueUpdated += () => updates++;

        // The key and the two parameters each raise BecameDirty, giving 3. The inner end only
        // closes its own level, so updates stays 0 until the outer end resolves everything in one
        // go.
        text.BeginBatchEdit();
        text.SetLocalizedStringKey("distance");
        text.BeginBatchEdit();
        text.SetRawStringParameter(0, "3");
        text.SetRawStringParameter(1, "Paris");
        text.EndBatchEdit();
        Assert.Equal((3, 0), (dirty, updates));
        text.EndBatchEdit();

        Assert.Equal((3, 1), (dirty, updates));
        Assert.Equal("3 km to Paris", text.ToString());

        // Outside a batch every change resolves at once.
        text.SetRawString("plain");
        Assert.Equal((4, 2), (dirty, updates));
    }

    [Fact]
    public void BatchEdit_ReadingValueInsideIt_ResolvesTheDirtyText()
    {
        StartService();
        var text = new LocalizedText("greeting");
        text.BeginBatchEdit();
        text.SetLocalizedStringKey("missing");
        Assert.Equal("missing", text.Value);
        int updates = 0;
        // The handler is attached after the read, so it would count only an update raised by
        // EndBatchEdit.
        text.ValueUpdated += () => updates++;
        text.EndBatchEdit();
        Assert.Equal(0, updates); // clean already: nothing to resolve
    }

    /// <summary>
    /// One parameter for two placeholders makes formatting fail. The failure is caught and logged,
    /// and in raw mode the log line names an empty key.
    /// </summary>
    [Theory]
    [InlineData(true, "broken", "{0} and {1}")]
    [InlineData(false, "{0} and {1}", "{0} and {1}")]
    public void Value_ParametersThatDoNotFit_LogTheErrorAndShowTheUnformattedText(bool keyMode, string main, string expected)
    {
        StartService();
        var text = new LocalizedText(main, keyMode);
        text.SetRawStringParameter(0, "one");

        Assert.Equal(expected, text.Value);
        // Only the start of the line is compared, because the rest is the runtime's own exception
        // message.
        Assert.Contains(Lines(ConsoleLevel.Error), l => l.StartsWith(
            $"Incorrect parameters count (1) in LocalizedText using localized string key \"{(keyMode ? "broken" : "")}\". FormatException message: ",
            StringComparison.Ordinal));
    }

    [Fact]
    public void Setters_NullKeyOrText_WarnAndUseTheEmptyString()
    {
        var text = new LocalizedText("greeting");
        // Null is stored as an empty string in both setters, and SetRawString also switches the
        // entry out of key mode.
        text.SetLocalizedStringKey(null!);
        Assert.Equal("", text.localizedEntry.localizedStringKey);
        text.SetRawString(null!);
        Assert.Equal(("", false), (text.localizedEntry.rawString, text.localizedEntry.isValueLocalizedStringKey));
        Assert.Contains("Setting null reference as a key. Make sure this was intended!", Lines(ConsoleLevel.Warning));
        Assert.Contains("Setting null reference as a text. Make sure this was intended!", Lines(ConsoleLevel.Warning));
    }

    [Fact]
    public void Entry_FormerPropertyNames_ReadAndWriteTheSameFields()
    {
        // The constructor sets key mode and "k", then the initialiser overwrites both through the
        // other names. Properties with storage of their own would leave the fields unchanged and
        // fail the assertion.
        var entry = new LocalizedEntry("k") { isLocaleKey = false, localeKey = "other" };
        Assert.Equal((false, "other"), (entry.isValueLocalizedStringKey, entry.localizedStringKey));
    }

    [Fact]
    public void LabelContent_SeesItsEntriesAsLabelTexts_AndStoresCopiesOfParameterLists()
    {
        var content = new LabelContent("greeting");
        Assert.Equal("greeting", content.labelText?.localizedStringKey);
        // labelText shows the entry only when it is a LabelText, so a plain LocalizedEntry reads
        // as null.
        content.localizedEntry = new LocalizedEntry("plain");
        Assert.Null(content.labelText);

        var list = new List<LabelText?> { new("a"), new("b", false) };
        content.labelTextParams = list;
        // The list was copied on assignment, so adding "c" leaves two parameters. Reading gives a
        // separate list too, and clearing that one does not empty the content.
        list.Add(new LabelText("c"));
        Assert.Equal(2, content.localizedTextParams.Count);
        var read = content.labelTextParams;
        read.Clear();
        Assert.Equal(2, content.localizedTextParams.Count);
        Assert.Equal("b", content.labelTextParams[1]?.rawString);
    }
}
