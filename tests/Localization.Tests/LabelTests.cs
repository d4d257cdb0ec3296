/*
 * Exercises label text, parameters, key and literal modes, number content, fitting and fonts on
 * real labels in a running core. StartCore has to come first in each test, because phrase keys are
 * resolved by the localization service it starts. MakeLabel then runs the setup callback on the
 * inactive object, enables it and ticks once, so calls made after it act on a label that is
 * already laid out. Failures are read back from the collected console lines and reported
 * exceptions rather than caught at the call.
 */
using Engine;
using Tessivar.Localization;
using Tessivar.UI;
using Xunit;

namespace LocalizationTests;

/// <summary>The label control: its setters, content, engine switches and lifetime.</summary>
public sealed class LabelTests : LabelTestBase
{
    [Fact]
    public void Parameters_SetDirectlyThenOneChanged_ShowTheValues()
    {
        StartCore();
        var label = MakeLabel(300, 40, l => l.SetTextDirectly("{0} / {1}", "3", "10"));
        Assert.Equal("3 / 10", label.Text);
        // The index is zero-based and matches the placeholder: index 1 refills {1} while {0} keeps
        // "3".
        label.SetParameter(1, "12");
        Assert.Equal("3 / 12", label.Text);
        label.SetParameters("7");
        Assert.Equal("7 / 12", label.Text);   // later parameters stay
    }

    [Fact]
    public void SetParameter_BeyondTheEndOrNegative_PadsWithEmptyOrIsReported()
    {
        StartCore();
        var label = MakeLabel(300, 40);
        // Writing index 3 into an empty list grows it to four entries, with slots 0 to 2 filled by
        // empty strings rather than null.
        label.SetParameter(3, "v");
        Assert.Equal(new[] { "", "", "", "v" }, label.Parameters);

        // A negative index does not throw at the caller. The ArgumentException goes to the
        // reported list and the parameters stay as they were.
        label.SetParameter(-1, "w");
        Assert.Equal(new[] { "", "", "", "v" }, label.Parameters);
        var reported = Assert.IsType<ArgumentException>(Assert.Single(Reported));
        Assert.Equal("Index has to be greater than 0", reported.Message);
    }

    [Fact]
    public void TextProperty_OnAPhraseKeyLabel_SwitchesToLiteralText()
    {
        StartCore();
        var label = MakeLabel(300, 40, l => l.SetText("greeting"));
        Assert.Equal("Hello", label.Text);
        Assert.False(label.UseNonLocalizedTextInput);

        // Assigning Text switches the mode as well as the value, so the word that resolved to
        // "Hello" as a key is now shown as it stands.
        label.Text = "greeting";
        Assert.True(label.UseNonLocalizedTextInput);
        Assert.Equal("greeting", label.Text);

        // The key alone does not switch back.
        label.LocalizedStringKey = "crash";
        Assert.Equal("greeting", label.Text);
        // Clearing the flag resolves the key stored in the meantime, which shows that a key set in
        // literal mode is kept and not dropped.
        label.UseNonLocalizedTextInput = false;
        Assert.Equal("CRASH!", label.Text);
    }

    [Fact]
    public void NullKeyOrText_IsWarnedAboutAndShowsNothing()
    {
        StartCore();
        var label = MakeLabel(300, 40, l => l.SetTextDirectly("x"));
        label.SetText(null!);
        Assert.Contains("Setting null reference as a key. Make sure this was intended!", Lines(ConsoleLevel.Warning));
        // A null literal has its own warning, separate from the null key's, and reading Text
        // afterwards gives an empty string, not null.
        label.SetTextDirectly(null!);
        Assert.Contains("Setting null reference as a text. Make sure this was intended!", Lines(ConsoleLevel.Warning));
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void Label_WithoutAFont_LogsOnceAndShowsNothing()
    {
        StartCore();
        var label = MakeLabel(300, 40, l => l.SetTextDirectly("Hello"), withFont: false);
        // Enabling again and setting a text give the label further chances to complain. Single
        // with an expected value counts equal entries, so a second copy of the message would fail
        // the test.
        label.GameObject.SetActive(false);
        label.GameObject.SetActive(true);
        label.SetTextDirectly("Again");
        Tick();
        Assert.Single(Lines(ConsoleLevel.Error), "Font is missing on label \"Label\"! Please set default font in the inspector.");
        Assert.Equal("", label.Text);
    }

    [Fact]
    public void Label_NeverEnabled_KeepsItsSettingsAndLaysOutOnItsFirstEnable()
    {
        StartCore();
        var go = GameObject.CreateUi("Late", active: false);
        // The canvas field is private to the base class, so a throwaway label is made just to
        // reach the canvas through its parent.
        go.Transform.SetParent(MakeLabel(10, 10).Transform.Parent, keepWorld: false);
        ((RectTransform)go.Transform).Size = new System.Numerics.Vector2(300, 40);
        var label = go.AddComponent<Label>();
        label.Font = font;
        label.DefaultFontSize = 20;
        // On an object that was never active the key is only stored: Text stays empty until
        // SetActive(true), which lays the label out at once, without a tick.
        label.SetText("greeting");
        Assert.Equal("", label.Text);
        Assert.False(label.IsInitialized);

        go.SetActive(true);
        Assert.Equal("Hello", label.Text);
    }

    /// <summary>
    /// Each row holds the shown text, then the expected int and float. "2.5" gives int 0, not 2,
    /// because text that is no whole number counts as unparsable instead of being truncated.
    /// </summary>
    public static TheoryData<string, int, float> Numbers => new()
    {
        { "42", 42, 42f },
        { "2.5", 0, 2.5f },
        { "CRASH!", 0, 0f },
        { "-7", -7, -7f },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Content_AsNumbers_ParsesTheShownTextOrGivesZero(string text, int asInt, float asFloat)
    {
        StartCore();
        var label = MakeLabel(300, 40, l => l.SetTextDirectly(text));
        Assert.Equal(asInt, ((IContentContainer<int>)label).Content);
        Assert.Equal(asFloat, ((IContentContainer<float>)label).Content);
        Assert.Equal(text, ((IContentContainer<string>)label).Content);
    }

    [Fact]
    public void Content_SetFromNumbers_WritesThemInvariantly()
    {
        StartCore();
        // 1234.5 has to come out with a point and no group separator; German formatting, for
        // instance, would put a comma there.
        var label = MakeLabel(300, 40);
        ((IContentContainer<float>)label).Content = 1234.5f;
        Assert.Equal("1234.5", label.Text);
        ((IContentContainer<int>)label).Content = -3;
        Assert.Equal("-3", label.Text);
    }

    [Fact]
    public void FitToTransform_On_OnlyTheControllerSizesTheText()
    {
        StartCore();
        // Eleven characters at 10 pixels make 110, twice the width of 55, yet the text stays on
        // one line because the base text's own wrapping is switched off.
        var label = MakeLabel(55, 40, l => l.SetTextDirectly("Hello world"));
        Assert.Equal(HorizontalWrapMode.Overflow, label.HorizontalOverflow);
        Assert.Equal(VerticalWrapMode.Overflow, label.VerticalOverflow);
        Assert.Equal(1, label.LineCount);
        Assert.False(label.SupportRichText);
        Assert.False(label.RaycastTarget);
    }

    [Fact]
    public void FitToTransform_Off_LeavesTheOverflowAndDoesNotShrink()
    {
        StartCore();
        var label = MakeLabel(55, 40, l =>
        {
            // Cleared before the first enable, so the label is never laid out with fitting on.
            l.fitToTransform = false;
            l.SetTextDirectly("Hello world");
        });
        Assert.Equal(HorizontalWrapMode.Wrap, label.HorizontalOverflow);
        Assert.Equal(VerticalWrapMode.Truncate, label.VerticalOverflow);
        Assert.Equal(20, label.FontSize);
        Assert.Equal(110, label.PreferredWidth);   // the base text's own measure, not the controller's
    }

    [Fact]
    public void Font_SetToAnother_BecomesTheInitialFont()
    {
        StartCore();
        var label = MakeLabel(300, 40, l => l.SetTextDirectly("Hello"));
        var other = new FixedMetricFont("Other");
        label.Font = other;
        Assert.Same(other, label.labelController.InitialFont);
        Assert.Same(other, label.Font);
        Assert.Equal("Hello", label.Text);
        // The new font having been asked for "Hello" proves that the text was laid out again with
        // it, not merely that the property was stored.
        Assert.Contains("Hello", other.Requests);
    }
}
