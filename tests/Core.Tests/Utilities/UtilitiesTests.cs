/*
 * Tests the smaller utilities: the exception switch, the counting semaphore, text casing and
 * right-to-left detection, topological sorting, font fallback, MD5 and component search. Several
 * of them keep static state, namely Exceptions, FontUtility.DefaultFont and the current culture,
 * so the tests that change it put it back in Dispose or a finally block. Classes that read the
 * captured console or build game objects derive from EngineTestBase; the text and sorting tests
 * need neither.
 */
using System.Globalization;
using Engine;
using Tessivar;
using Tessivar.Serialization.Json;
using Tessivar.Utility;
using Testing;
using Xunit;

namespace CoreTests.Utilities;

public sealed class ExceptionsTests : EngineTestBase
{
    /// <summary>
    /// Builds a tree with the single leaf throwExceptions. The value is pasted into the JSON
    /// unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    static PropertyTree Diagnostics(string value) => JsonParser.ParseJsonToPropertyTree("{\"throwExceptions\":\"" + value + "\"}");

    public override void Dispose()
    {
        // The switch is static, so it is turned off here before the base tears down; otherwise a
        // later test would inherit throwing.
        Exceptions.Deinitialize();
        base.Dispose();
    }

    [Theory]
    [InlineData("TRUE")]
    [InlineData("true")]
    [InlineData("True")]
    public void Throw_DiagnosticsTrueInAnyCase_Throws(string value)
    {
        Exceptions.Initialize(Diagnostics(value));
        var e = new InvalidOperationException("x");
        // Checks for the same instance, so wrapping or copying the exception would fail.
        Assert.Same(e, Assert.Throws<InvalidOperationException>(() => Exceptions.Throw(e)));
    }

    /// <summary>
    /// Only the word true, in any letter case, turns throwing on; yes counts as off just like
    /// false.
    /// </summary>
    [Theory]
    [InlineData("false")]
    [InlineData("yes")]
    public void Throw_DiagnosticsOff_RaisesWouldThrowLogsAndReturns(string value)
    {
        Exceptions.Initialize(Diagnostics(value));
        Exception? seen = null;
        void Capture(Exception e) => seen = e;
        // The event is static, so the handler is removed in the finally block even when Throw does
        // throw. Otherwise it would stay attached during later tests.
        Exceptions.WouldThrow += Capture;
        try { Exceptions.Throw(new InvalidOperationException("reported")); }
        finally { Exceptions.WouldThrow -= Capture; }

        Assert.Equal("reported", seen?.Message);
        Assert.Contains("Exception has not been thrown! System.InvalidOperationException: reported", Console.Texts(ConsoleLevel.Error));
    }

    [Fact]
    public void Throw_NoNodeOrNoLeaf_KeepsThrowingOff()
    {
        Exceptions.Initialize(null);
        Assert.False(Exceptions.ThrowExceptions);
        Exceptions.Initialize(new PropertyTree());
        Assert.False(Exceptions.ThrowExceptions);
        // Passes simply by returning; an escaping exception would fail the test.
        Exceptions.Throw(new Exception("no throw"));
    }

    [Fact]
    public void Initialize_WatchesTheLeafUntilDeinitialized()
    {
        var tree = Diagnostics("false");
        Exceptions.Initialize(tree);
        // Changes the leaf without calling Initialize again, so the new value can only arrive
        // through the watch.
        tree.GetProperty("throwExceptions")!.Value = "true";
        Assert.True(Exceptions.ThrowExceptions);

        Exceptions.Deinitialize();
        Assert.False(Exceptions.ThrowExceptions);
        // The leaf already holds true, so it goes to false first. The second write is then a real
        // change that a leftover watcher would pick up.
        tree.GetProperty("throwExceptions")!.Value = "false";
        tree.GetProperty("throwExceptions")!.Value = "true";
        Assert.False(Exceptions.ThrowExceptions);
    }
}

public sealed class SemaphoreTests : EngineTestBase
{
    [Fact]
    public void RaiseTwiceReleaseThrice_LocksOnceUnlocksOnceAndReportsTheExtraRelease()
    {
        // Qualified because System.Threading has a Semaphore too.
        var s = new Tessivar.Semaphore();
        int locked = 0, unlocked = 0;
        s.Locked += () => locked++;
        s.Unlocked += () => unlocked++;

        // The value goes 0, 1, 2 and back to 1. Locked fires only on leaving 0, and one release is
        // not enough to unlock.
        s.Raise();
        s.Raise();
        s.Release();
        Assert.True(s.IsLocked);
        Assert.Equal((1, 0), (locked, unlocked));

        // Reaching 0 fires Unlocked.
        s.Release();
        Assert.True(s.IsUnlocked);
        Assert.Equal((1, 1), (locked, unlocked));

        // One release too many: the value stays at 0 instead of going negative, an error is logged
        // and neither event fires again.
        s.Release();
        Assert.Equal(0, s.Value);
        Assert.Equal((1, 1), (locked, unlocked));
        Assert.Contains(Console.Texts(ConsoleLevel.Error), e => e.Contains("Semaphore exception: Value is 0 when trying to release"));
    }
}

public sealed class TextUtilityTests
{
    static readonly CultureInfo En = CultureInfo.GetCultureInfo("en-US");

    /// <summary>
    /// Outer spaces are trimmed when there is other text, but a string of spaces alone comes back
    /// unchanged. A capital follows the delimiter even without a space, as in One.Two, and the
    /// empty sentence in a..b. keeps both of its dots.
    /// </summary>
    [Theory]
    [InlineData("hello WORLD. this IS fine.", "Hello world. This is fine.")]
    [InlineData("  hello WORLD. this IS fine  ", "Hello world. This is fine")]
    [InlineData("one.two", "One.Two")]
    [InlineData("   ", "   ")]
    [InlineData("", "")]
    [InlineData("a..b.", "A..B.")]
    public void ToSentenceCase_KeepsSpacesAfterDelimitersAndTheFinalDelimiter(string input, string expected) =>
        Assert.Equal(expected, TextUtility.ToSentenceCase(input, ".", En));

    [Fact]
    public void ToCase_EachFormat_WithPinnedCulture()
    {
        var previous = CultureInfo.CurrentCulture;
        // Pins the thread's culture as well as the argument, so the machine's own settings cannot
        // affect the result; the finally block restores it.
        CultureInfo.CurrentCulture = En;
        try
        {
            Assert.Equal("hELLO wORLD", TextUtility.ToCase("hELLO wORLD", TextCaseFormat.Raw, En));
            Assert.Equal("HELLO WORLD", TextUtility.ToCase("hELLO wORLD", TextCaseFormat.UpperCase, En));
            Assert.Equal("hello world", TextUtility.ToCase("hELLO wORLD", TextCaseFormat.LowerCase, En));
            Assert.Equal("Hello world", TextUtility.ToCase("hELLO wORLD", TextCaseFormat.SentenceCase, En));
            Assert.Equal("Hello World", TextUtility.ToCase("hELLO wORLD", TextCaseFormat.TitleCase, En));
            // The culture decides the letters: a Turkish upper-case of "i" is dotted.
            Assert.Equal("\u0130", TextUtility.ToCase("i", TextCaseFormat.UpperCase, CultureInfo.GetCultureInfo("tr-TR")));
            // 9 is cast in because it is no valid format; it must be rejected, not treated as Raw.
            var e = Assert.Throws<ArgumentOutOfRangeException>(() => TextUtility.ToCase("x", (TextCaseFormat)9, En));
            Assert.Equal("format", e.ParamName);
            Assert.StartsWith("Unsupported TextCaseFormat", e.Message);
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    /// <summary>
    /// One right-to-left character anywhere is enough, as with the single Hebrew letter among six
    /// Latin ones. Surrogates must be joined before the lookup: the pair for U+10900 counts, while
    /// its first half alone gives false and must not throw.
    /// </summary>
    [Theory]
    [InlineData("abc \u05d0 def", true)]       // Hebrew letter among Latin
    [InlineData("price \u0628", true)]          // Arabic letter (AL)
    [InlineData("\u200f", true)]                // right-to-left mark
    [InlineData("\ud802\udd00", true)]          // U+10900 Phoenician, a surrogate pair
    [InlineData("0123456789", false)]
    [InlineData("Latin only", false)]
    [InlineData("\u0660\u0661", false)]         // Arabic-Indic digits are AN, not AL
    [InlineData("\u05bd", false)]               // a Hebrew point below the table's start (NSM)
    [InlineData("\ud83d\ude00", false)]         // an emoji pair
    [InlineData("\ud802", false)]               // a lone surrogate
    [InlineData("", false)]
    public void IsAnyCharacterRightToLeft_Table(string text, bool expected) =>
        Assert.Equal(expected, TextUtility.IsAnyCharacterRightToLeft(text));
}

public sealed class TopologicalSortTests
{
    [Fact]
    public void Sort_IndependentItemsKeepTheirOrderAndDependenciesComeFirst()
    {
        var deps = new Dictionary<string, string[]> { ["a"] = new[] { "d" }, ["b"] = Array.Empty<string>(), ["c"] = new[] { "a", "b" }, ["d"] = Array.Empty<string>() };
        // Walking the input in order, a needs d, so d is placed first and then a. Next come b and
        // c, whose needs are already met, and d is not placed twice.
        Assert.Equal(new[] { "d", "a", "b", "c" }, new[] { "a", "b", "c", "d" }.TopologicalSort(x => deps[x]));
        Assert.Equal(new[] { "x", "y", "z" }, new[] { "x", "y", "z" }.TopologicalSort(_ => Array.Empty<string>()));
    }

    [Fact]
    public void Sort_Cycle_NamesItOrIsBrokenWhenAsked()
    {
        // Each item needs the next and c needs a again, so the message can name the whole loop
        // from its starting point.
        var deps = new Dictionary<string, string[]> { ["a"] = new[] { "b" }, ["b"] = new[] { "c" }, ["c"] = new[] { "a" } };
        var e = Assert.Throws<CyclicDependencyException>(() => new[] { "a", "b", "c" }.TopologicalSort(x => deps[x]));
        Assert.Equal("Cyclic dependency found: 'a' -> 'b' -> 'c' -> 'a'", e.Message);

        // The walk goes a, b, c and ignores the link back to a. So c is placed first, then b, then
        // a.
        Assert.Equal(new[] { "c", "b", "a" }, new[] { "a", "b", "c" }.TopologicalSort(x => deps[x], throwOnCycle: false));
    }
}

public sealed class SmallHelpersTests : EngineTestBase
{
    /// <summary>
    /// A fake font that has exactly the characters of the present string.
    /// </summary>
    sealed class Glyphs : IFontGlyphSource
    {
        readonly string present;
        public Glyphs(string name, string present) { Name = name; this.present = present; }
        public string Name { get; }
        public bool HasCharacter(int codepoint) => present.Contains((char)codepoint);
    }

    [Fact]
    public void ValidateText_MissingGlyph_FallsBackToTheDefaultFontWithAWarning()
    {
        var source = new Glyphs("Source", "abc ");
        var fallback = new Glyphs("Default", "");
        // DefaultFont is static, so the finally block sets it back to null. The fallback has no
        // glyphs at all, which shows that it is returned without being checked itself.
        FontUtility.DefaultFont = fallback;
        try
        {
            // The line break, tab, no-break space and curly apostrophe are missing from the font,
            // yet they do not cause a fallback.
            Assert.Same(source, FontUtility.ValidateText(source, "abc\n\t\u00a0\u2019 cab"));
            Assert.Same(source, FontUtility.ValidateText(source, "ab\ud83d\ude00"));
            Assert.Same(fallback, FontUtility.ValidateText(source, "ab\u00e9x"));
            Assert.Contains("Unsupported character \u00e9 (233) in text \"ab\u00e9x\"", Console.Texts(ConsoleLevel.Warning));
        }
        finally { FontUtility.DefaultFont = null; }
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("\u00e9", "66ddcd97cfdeabb2f6fb8a999b4bc76f")]
    public void MD5_IsLowerCaseHexOfTheUtf8Bytes(string text, string expected) =>
        Assert.Equal(expected, CryptographyUtility.MD5(text));

    /// <summary>
    /// The search stops at the first Marker on each branch. Object a has none, so the search goes
    /// on to a1, and deeper is hidden behind a1. The holder's own Marker on root is left out.
    /// </summary>
    [Fact]
    public void GetFirstComponents_TakesTheNearestOnEachBranch()
    {
        var root = new GameObject("root");
        var a = new GameObject("a"); a.Transform.SetParent(root.Transform);
        var a1 = new GameObject("a1", typeof(Marker)); a1.Transform.SetParent(a.Transform);
        var deeper = new GameObject("deeper", typeof(Marker)); deeper.Transform.SetParent(a1.Transform);
        var b = new GameObject("b", typeof(Marker)); b.Transform.SetParent(root.Transform);
        var holder = root.AddComponent<Marker>();

        Assert.Equal(new[] { "a1", "b" }, holder.GetFirstComponents<Marker>().Select(m => m.Name));
    }

    sealed class Marker : Component { }
}
