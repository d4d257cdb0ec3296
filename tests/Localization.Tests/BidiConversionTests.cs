using Engine;
using Tessivar.Localization;
using Tessivar.Serialization.Json;
using Xunit;

namespace LocalizationTests;

/// <summary>
/// The reordering and shaping of <see cref="BidiConverter"/>, with the expected visual orders worked
/// out by hand from the rules (the comments give the resolved levels), and a sample of the Unicode
/// conformance cases.
/// </summary>
public sealed class BidiConversionTests : LocalizationTestBase
{
    internal static readonly string ShippedBidiJson = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Shipped", "bidi.json"));

    /// <summary>Installs the shipped decompositions and compositions (other tests install empty maps).</summary>
    internal static void InstallShippedData() => BidiConverter.SetData(Json.DeserializeFromString<BidiData>(ShippedBidiJson)!);

    // Hebrew letters are R and have no contextual forms, so these cases show the reordering alone.
    const string A = "\u05D0", B = "\u05D1", G = "\u05D2", D = "\u05D3";

    public static TheoryData<string, string, string> Reordering => new()
    {
        // case, logical, visual
        { "right-to-left letters are reversed", A + B + G, G + B + A },
        // R R WS L L L WS R R, levels 1 1 1 2 2 2 1 1 1: the Latin word keeps its order inside.
        { "Latin inside right-to-left", A + B + " abc " + G + D, D + G + " abc " + B + A },
        // EN stays EN after R (W2, W7); the digits go up to level 2 and read left to right.
        { "European digits inside right-to-left", A + B + " 123 " + G + D, D + G + " 123 " + B + A },
        // W5: the terminator after the digits becomes a digit.
        { "percent sign with the number", A + " 50% " + B, B + " 50% " + A },
        // W4: one separator between digits joins them; N1: the space between R and EN is R.
        { "decimal comma and thousands", A + " 1,250.5", "1,250.5 " + A },
        // The final ON lies between R and eor (R): R, so it ends up at the visual left.
        { "punctuation at the end of a right-to-left paragraph", A + B + G + "!", "!" + G + B + A },
        // Left-to-right paragraph: the ON between R and eor (L) takes the embedding direction, L.
        { "punctuation after a right-to-left word in a left-to-right paragraph", "abc " + A + B + G + "!", "abc " + G + B + A + "!" },
        // Both brackets resolve to R (level 1), are reversed and then mirrored (L4).
        { "brackets in right-to-left are mirrored", A + "(" + B + ")", "(" + B + ")" + A },
        // The brackets sit between L and R at level 0: neither reversed nor mirrored.
        { "brackets at level 0 stay as they are", "a (" + A + B + ") b", "a (" + B + A + ") b" },
        // R WS ON L L L ON WS R: the brackets take the embedding direction (R), the Latin is level 2.
        { "Latin in brackets inside right-to-left", A + " (abc) " + B, B + " (abc) " + A },
        // AN WS AN in a left-to-right paragraph: the space between two numbers is R, so the numbers swap.
        { "Arabic-Indic numbers alone", "\u0661\u0662 \u0663\u0664", "\u0663\u0664 \u0661\u0662" },
        // RLO raises b and c to level 1 and overrides them to R; the controls stay, at the level before them.
        { "right-to-left override", "a\u202Ebc\u202Cd", "a\u202E\u202Ccbd" },
        // Each paragraph has its own direction; the separator stays at the end of its paragraph.
        { "two paragraphs with their own directions", A + B + "\u2029ab " + A + B, B + A + "\u2029ab " + B + A },
        { "line feeds end paragraphs", "abc\n" + A + B + "\r\n" + G, "abc\n" + B + A + "\r\n" + G },
        // The override puts the emoji's two code units at level 1; reversed, the pair stays one character.
        { "surrogate pair inside an override stays whole", "a\u202E" + A + "\U0001F600" + B + "\u202Cd", "a\u202E\u202C" + B + "\U0001F600" + A + "d" },
        { "two pairs in a row stay whole and swap", "\u202E\U0001F600\U0001F697\u202C", "\u202E\U0001F697\U0001F600\u202C" },
    };

    [Theory]
    [MemberData(nameof(Reordering))]
    public void LogicalToVisual_ReordersByTheRules(string @case, string logical, string visual)
    {
        Assert.True(BidiConverter.LogicalToVisual(logical) == visual, $"{@case}: {Escape(BidiConverter.LogicalToVisual(logical))}, want {Escape(visual)}");
    }

    public static TheoryData<string, string, string> Shaping => new()
    {
        // seen initial; lam joins the seen and takes the alef as the final lam-alef ligature; meem after
        // an alef stands alone (nominal code). Then reversed.
        { "salam: initial, lam-alef ligature, isolated", "\u0633\u0644\u0627\u0645", "\u0645\uFEFC\uFEB3" },
        { "lam-alef alone is the isolated ligature", "\u0644\u0627", "\uFEFB" },
        // beh initial, yeh medial, teh final.
        { "three joined letters", "\u0628\u064A\u062A", "\uFE96\uFEF4\uFE91" },
        // ain initial, dal final, then a dal after a dal stands alone; EN after AL becomes AN (W2), level 2.
        { "digits after Arabic letters", "\u0639\u062F\u062F 25", "25 \u062F\uFEAA\uFECB" },
        // meem initial, reh final, hah initial, beh medial, alef final; brackets mirrored at level 1,
        // the Latin at level 2, the "!" between L and eor (R) is R and goes to the visual left.
        { "Arabic, Latin in brackets and punctuation", "\u0645\u0631\u062D\u0628\u0627 (GPS)!", "!(GPS) \uFE8E\uFE92\uFEA3\uFEAE\uFEE3" },
        // Left-to-right paragraph: the Arabic word and the number after it (AN) form one right-to-left run.
        { "Arabic and a number inside a left-to-right line", "ab \u0639\u062F\u062F 12 cd", "ab 12 \u062F\uFEAA\uFECB cd" },
        // Alef followed by a combining hamza composes to alef with hamza, which takes part in the ligature.
        { "composition before shaping", "\u0644\u0627\u0654", "\uFEF7" },
        // The fatha is transparent: beh still joins teh. L3 puts the mark back after its letter.
        { "marks stay after their letter and do not break joining", "\u0628\u064E\u062A", "\uFE96\uFE91\u064E" },
        // Tatweel joins on both sides; zero width non-joiner stops joining.
        { "tatweel joins, non-joiner separates", "\u0628\u0640\u0628\u200C\u0628", "\u0628\u200C\uFE90\u0640\uFE91" },
        // Joining comes from the letter's joining type (dual for U+08A0), not from encoded forms: without
        // forms of its own it keeps its code, and its neighbours still join it.
        { "a letter without presentation forms joins its neighbours", "\u0628\u08A0\u0628", "\uFE90\u08A0\uFE91" },
        // Dotless noon is dual-joining though only its isolated and final forms are encoded.
        { "dotless noon joins on both sides", "\u0628\u06BA\u0628", "\uFE90\u06BA\uFE91" },
        { "dotless noon at the end takes its final form", "\u0628\u06BA", "\uFB9F\uFE91" },
        // The number sign and the disputed end of ayah are format characters but non-joining, not transparent.
        { "number sign breaks joining", "\u0628\u0600\u0628", "\u0628\u0600\u0628" },
        { "end of ayah breaks joining", "\u0628\u08E2\u0628", "\u0628\u08E2\u0628" },
    };

    [Theory]
    [MemberData(nameof(Shaping))]
    public void LogicalToVisual_ShapesArabicInLogicalOrderThenReorders(string @case, string logical, string visual)
    {
        InstallShippedData();
        Assert.True(BidiConverter.LogicalToVisual(logical) == visual, $"{@case}: {Escape(BidiConverter.LogicalToVisual(logical))}, want {Escape(visual)}");
    }

    [Fact]
    public void LogicalToVisual_LeftToRightText_IsTheSameString()
    {
        const string text = "Level 12: (done) 50% \u00E9";
        Assert.Same(text, BidiConverter.LogicalToVisual(text));
        Assert.Equal("", BidiConverter.LogicalToVisual(""));
    }

    [Fact]
    public void LogicalToVisual_WithoutTheResource_StillReordersButDoesNotShape()
    {
        BidiConverter.SetData(new BidiData());
        Assert.Equal("\u0645\u0627\u0644\u0633", BidiConverter.LogicalToVisual("\u0633\u0644\u0627\u0645"));
        InstallShippedData();
        Assert.Equal("\u0645\uFEFC\uFEB3", BidiConverter.LogicalToVisual("\u0633\u0644\u0627\u0645"));
    }

    /// <summary>Levels and visual order of a sample of the Unicode conformance cases that this generation of the algorithm covers.</summary>
    [Fact]
    public void Resolve_UnicodeConformanceSample_GivesTheExpectedLevelsAndOrder()
    {
        var failures = new List<string>();
        int cases = 0;
        foreach (var line in File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Fixtures", "BidiTestSample.txt")))
        {
            if (line.StartsWith('#') || line.Length == 0) continue;
            var parts = line.Split(';');
            var classes = parts[0].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<BidiCharacterType>).ToArray();
            var levels = parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var (resolved, order) = BidiParagraph.Resolve(classes);
            string got = string.Join(" ", classes.Select((_, i) => levels[i] == "x" ? "x" : resolved[i].ToString(System.Globalization.CultureInfo.InvariantCulture)));
            string gotOrder = string.Join(" ", order.Where(i => levels[i] != "x"));
            if (got != parts[1].Trim() || gotOrder != parts[2].Trim()) failures.Add($"{parts[0]}: levels {got}, order {gotOrder}; want {parts[1].Trim()}; {parts[2].Trim()}");
            cases++;
        }
        Assert.True(cases > 1000, $"only {cases} cases read");
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(20)));
    }

    static string Escape(string s) => string.Concat(s.Select(c => c < 128 ? c.ToString() : $"\\u{(int)c:X4}"));
}
