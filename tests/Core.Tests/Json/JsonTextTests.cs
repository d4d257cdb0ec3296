/*
 * Checks the text layer below the object mapping: JsonParser turns text into a PropertyTree, whose
 * leaves remember their JSON kind, and writes such a tree back as text. Broken structure raises
 * InvalidJsonFormatException, often with a position, while unquoted words and repeated keys are
 * only logged and parsing continues. Messages are compared word for word, so changing their
 * wording breaks tests. Later tests cover limits on depth, log volume and memory, and the direct
 * writing of levels that were never opened.
 */
using Tessivar;
using Tessivar.Serialization.Json;
using Xunit;

namespace CoreTests.Json;

/// <summary>The text format: parsing into trees, writing trees, escapes, numbers and errors.</summary>
public sealed class JsonTextTests : JsonTestBase
{
    [Fact]
    public void Parse_MixedDocument_KindsAndWriteBackAreExact()
    {
        const string text = "{\"a\":1,\"b\":\"x\",\"c\":[true,null,2.5],\"d\":{}}";
        var tree = Tessivar.Serialization.Json.Json.GetPropertyTreeFromJson(text);

        Assert.Equal(JsonObjectType.Number, Kind(tree, "a"));
        Assert.Equal("1", tree.GetProperty("a")!.Value);
        Assert.Equal(JsonObjectType.String, Kind(tree, "b"));
        var c = tree.GetPropertyTree("c")!;
        // Array elements are stored under their index as key, "0", "1", "2"; this flag is what
        // tells such a tree from an object with the same keys.
        Assert.True(c.HasSequentialLayout);
        Assert.Equal(new[] { JsonObjectType.Boolean, JsonObjectType.Null, JsonObjectType.Number },
            new[] { Kind(c, "0"), Kind(c, "1"), Kind(c, "2") });
        Assert.Empty(tree.GetPropertyTree("d")!.Properties);
        Assert.False(tree.GetPropertyTree("d")!.HasSequentialLayout);

        // The write is exact because the input already has the leaves of the object ahead of its
        // sub-trees.
        Assert.Equal(text, JsonParser.GetJsonFromPropertyTree(tree));
    }

    /// <summary>
    /// Works only for a leaf made by the parser or added as a JsonProperty; other properties fail
    /// the cast.
    /// </summary>
    static JsonObjectType Kind(PropertyTree tree, string key) => ((JsonProperty)tree.GetProperty(key)!).ObjectType;

    /// <summary>
    /// Leaves and sub-trees are kept apart, so an object loses their relative order, while an array
    /// regains it from its indexes. Number text is kept as read: -0.5e+3 is not normalized.
    /// </summary>
    [Theory]
    [InlineData("{\"z\":{\"q\":1},\"a\":2}", "{\"a\":2,\"z\":{\"q\":1}}")]   // object: leaves before sub-trees
    [InlineData("[1,{\"k\":2},3]", "[1,{\"k\":2},3]")]                        // array: index order, whatever the mix
    [InlineData("[[1],2,[3,[4]],5]", "[[1],2,[3,[4]],5]")]
    [InlineData(" \r\n\t{ \"a\" :\t[ ] , \"b\" : { } }  ", "{\"a\":[],\"b\":{}}")]
    [InlineData("{\"u\":\"a/b\"}", "{\"u\":\"a/b\"}")]
    [InlineData("{\"a\":-0.5e+3,\"b\":false}", "{\"a\":-0.5e+3,\"b\":false}")]
    public void Write_AfterParse_GivesCanonicalOrder(string input, string expected) =>
        Assert.Equal(expected, JsonParser.GetJsonFromPropertyTree(JsonParser.ParseJsonToPropertyTree(input)));

    [Fact]
    public void Write_TreeBuiltByCode_PlainLeavesAreQuotedAndNullStaysRaw()
    {
        var tree = new PropertyTree();
        // A plain property carries no JSON kind, so its 5 is written as a string; the JsonProperty
        // marked as Number gives a bare 5.
        tree.AddProperty("n", "5");
        tree.AddProperty("j", new JsonProperty("5", JsonObjectType.Number));
        tree.AddProperty("z", new SmartProperty<string>(null!));
        Assert.Equal("{\"n\":\"5\",\"j\":5,\"z\":null}", JsonParser.GetJsonFromPropertyTree(tree));
    }

    [Fact]
    public void PrettyPrint_ObjectWithArray_TabsNewlinesAndSpaceAfterColon()
    {
        string pretty = Tessivar.Serialization.Json.Json.GetJsonFromPropertyTree(JsonParser.ParseJsonToPropertyTree("{\"a\":[1,2]}"), prettyPrint: true);
        // Indentation is one tab per open level and lines end in a bare \n, whatever the platform.
        Assert.Equal("{\n\t\"a\": [\n\t\t1,\n\t\t2\n\t]\n}", pretty);
    }

    [Fact]
    public void PrettyPrint_StructureInsideStrings_IsCopiedUnchanged()
    {
        // Brackets, commas and colons inside the string must not cause breaks. The value ends in
        // an escaped backslash, so the quote after it closes the string, although the character
        // just before it is a backslash.
        Assert.Equal("{\n\t\"k\": \"a,{b}:[\\\"c\\\\\"\n}", JsonUtility.PrettyPrintJson("{\"k\":\"a,{b}:[\\\"c\\\\\"}"));
    }

    /// <summary>
    /// The grammar wants digits on both sides of a point and after an exponent, no leading plus and
    /// no extra leading zero: "-0" passes, "01" does not. The U+2212 minus of some cultures is
    /// refused too.
    /// </summary>
    [Theory]
    [InlineData("0", true)]
    [InlineData("-0", true)]
    [InlineData("12", true)]
    [InlineData("-0.5e+3", true)]
    [InlineData("1.25", true)]
    [InlineData("3E-7", true)]
    [InlineData("1e5", true)]
    [InlineData("", false)]
    [InlineData("-", false)]
    [InlineData("01", false)]
    [InlineData("+1", false)]
    [InlineData("1.", false)]
    [InlineData(".5", false)]
    [InlineData("1e", false)]
    [InlineData("1e+", false)]
    [InlineData("1.5.2", false)]
    [InlineData("1\u22125", false)]
    [InlineData("0x10", false)]
    public void IsValidJsonNumber_Grammar(string text, bool valid) => Assert.Equal(valid, JsonUtility.IsValidJsonNumber(text));

    /// <summary>
    /// Ranges are checked at their first and last code unit. The slash is written as it is, though
    /// the parser also accepts it escaped.
    /// </summary>
    [Theory]
    [InlineData("a\"\\", "a\\\"\\\\")]
    [InlineData("\n\r\t\b\f", "\\n\\r\\t\\b\\f")]
    [InlineData("/", "/")]
    [InlineData("\u0001\u001f", "\\u0001\\u001f")]
    [InlineData("\u007f\u009f", "\\u007f\\u009f")]
    [InlineData("\u00ad", "\\u00ad")]
    [InlineData("\u0600\u0604", "\\u0600\\u0604")]
    [InlineData("\u070f", "\\u070f")]
    [InlineData("\u17b4\u17b5", "\\u17b4\\u17b5")]
    [InlineData("\u200c\u200f", "\\u200c\\u200f")]
    [InlineData("\u2028\u202f", "\\u2028\\u202f")]
    [InlineData("\u2060\u206f", "\\u2060\\u206f")]
    [InlineData("\ufeff", "\\ufeff")]
    [InlineData("\ufff0\uffff", "\\ufff0\\uffff")]
    // Neighbours of the escaped ranges stay as they are.
    [InlineData(" ~\u00a0\u00ac\u00ae\u0605\u070e\u17b3\u17b6\u200b\u2010\u2027\u2030\u205f\u2070\ufefe\uffef", " ~\u00a0\u00ac\u00ae\u0605\u070e\u17b3\u17b6\u200b\u2010\u2027\u2030\u205f\u2070\ufefe\uffef")]
    [InlineData("", "")]
    public void Escape_Table(string input, string expected) => Assert.Equal(expected, Tessivar.Serialization.Json.Json.Escape(input));

    [Theory]
    [InlineData("\\\"\\\\\\/\\b\\f\\n\\r\\t", "\"\\/\b\f\n\r\t")]
    [InlineData("\\u0041\\u00e9\\u2028", "A\u00e9\u2028")]
    [InlineData("plain", "plain")]
    public void Parse_Escapes_AreDecoded(string escaped, string expected) =>
        Assert.Equal(expected, JsonParser.ParseJsonToPropertyTree("[\"" + escaped + "\"]").GetProperty("0")!.Value);

    [Fact]
    public void Escape_ThenParse_RoundTripsEveryCodeUnit()
    {
        // Surrogates are left out because unpaired ones follow their own rule, tested separately;
        // that leaves 65536 - 2048 = 63488 code units.
        var all = new string(Enumerable.Range(0, 0x10000).Where(c => c is < 0xd800 or > 0xdfff).Select(c => (char)c).ToArray());
        var tree = JsonParser.ParseJsonToPropertyTree("[\"" + Tessivar.Serialization.Json.Json.Escape(all) + "\"]");
        Assert.Equal(all, tree.GetProperty("0")!.Value);
    }

    /// <summary>
    /// Positions count from zero: in {"a" 1} the offending 1 has index 5. The two escape errors
    /// carry no position, only the sequence or the character with its decimal code.
    /// </summary>
    [Theory]
    [InlineData("[\"\\u00zz\"]", "The incoming unicode sequence '0x00zz' can not be parsed to an integer!")]
    [InlineData("[\"\\x\"]", "The incoming character 'x' (120) is not a valid escaped character!")]
    [InlineData("{:1}", "JSON error at '1' '{:1}': Read a ':' character, but there is no key before it.")]
    [InlineData("{\"a\" 1}", "JSON error at '5' '{\"a\" 1}': Read a '1' character, but because currently not parsing neither key, nor value, this is not allowed.")]
    [InlineData("[tr\"ue]", "JSON error at '3' '[tr\"ue]': Read a '\"' character, but currently parsing unenquoted value, this is not allowed!")]
    public void Parse_BadText_RaisesWithTheMessage(string text, string message)
    {
        var e = Assert.Throws<InvalidJsonFormatException>(() => JsonParser.ParseJsonToPropertyTree(text));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Parse_ErrorAfterLongText_ExcerptStartsTenBeforeAndStopsAtTheEnd()
    {
        string text = "{\"abcdefghijklmnop\":1 2}";
        var e = Assert.Throws<InvalidJsonFormatException>(() => JsonParser.ParseJsonToPropertyTree(text));
        // The second number is at index 22, so the excerpt begins at 12, the letter k, and ends
        // with the text, since fewer characters remain than an excerpt may hold.
        Assert.Equal(22, e.Position);
        Assert.StartsWith("JSON error at '22' 'klmnop\":1 2}': ", e.Message);
    }

    /// <summary>
    /// The texts stop inside a number, a string, an escape, or before a value or closing bracket.
    /// Assert.Throws wants this exact exception type, so an index error from reading past the end
    /// would fail the test.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":1")]
    [InlineData("{\"a\":\"x")]
    [InlineData("{\"a\"")]
    [InlineData("{\"a\":")]
    [InlineData("[1,2")]
    [InlineData("{\"a\":[1,{\"b\":")]
    [InlineData("[\"\\u00")]
    [InlineData("[\"\\")]
    public void Parse_TruncatedText_Raises(string text) =>
        Assert.Throws<InvalidJsonFormatException>(() => JsonParser.ParseJsonToPropertyTree(text));

    /// <summary>
    /// Covers a missing value, closers of the wrong kind, a leading comma and a bare number: the
    /// root must be an object or an array.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":}")]
    [InlineData("{\"a\":1]")]
    [InlineData("[1}")]
    [InlineData("[,1]")]
    [InlineData("42")]
    public void Parse_MalformedStructure_Raises(string text) =>
        Assert.Throws<InvalidJsonFormatException>(() => JsonParser.ParseJsonToPropertyTree(text));

    [Fact]
    public void Parse_NestingAtTheLimit_IsAcceptedAndOneDeeperIsRefused()
    {
        // Nested(2) gives [[]], so depth is the number of brackets open at once.
        string Nested(int depth) => new string('[', depth) + new string(']', depth);
        var tree = JsonParser.ParseJsonToPropertyTree(Nested(JsonParser.MaxDepth));
        Assert.True(tree.HasSequentialLayout);
        Assert.Throws<InvalidJsonFormatException>(() => JsonParser.ParseJsonToPropertyTree(Nested(JsonParser.MaxDepth + 1)));
        // A depth this large must end in an ordinary exception. A stack overflow could not be
        // caught and would end the test process.
        Assert.Throws<InvalidJsonFormatException>(() => JsonParser.ParseJsonToPropertyTree(Nested(100_000)));
    }

    [Fact]
    public void Parse_UnquotedWord_BecomesStringAndIsReported()
    {
        var tree = JsonParser.ParseJsonToPropertyTree("{\"a\":yes}");
        Assert.Equal(JsonObjectType.String, Kind(tree, "a"));
        Assert.Equal("yes", tree.GetProperty("a")!.Value);
        Assert.Contains("The value yes is not a proper unescaped value in JSON. This will throw exceptions in future updates", Errors);
        // The bad word was stored as a string, so writing it back yields valid, quoted JSON.
        Assert.Equal("{\"a\":\"yes\"}", JsonParser.GetJsonFromPropertyTree(tree));
    }

    [Fact]
    public void Parse_DuplicateKey_KeepsTheFirstAndNeverThrowsEvenWithDiagnosticsOn()
    {
        var diagnostics = new PropertyTree();
        // Turns on the setting that makes reported problems throw, to show that a repeated key
        // does not go that way. The setting is global, hence the Deinitialize in the finally
        // block.
        diagnostics.AddProperty(Exceptions.ThrowExceptionsPropertyKey, "true");
        Exceptions.Initialize(diagnostics);
        try
        {
            var tree = JsonParser.ParseJsonToPropertyTree("{\"a\":1,\"a\":{\"x\":2},\"b\":3}");
            Assert.Equal("1", tree.GetProperty("a")!.Value);
            // The first "a" is a leaf and the second an object. The two kinds live in separate
            // collections, so it takes this check to show the later one was not added beside the
            // first.
            Assert.False(tree.ContainsPropertyTreeKey("a"));
            Assert.Equal("3", tree.GetProperty("b")!.Value);
            Assert.Contains(Warnings, w => w.Contains("'a' appears more than once"));
        }
        finally { Exceptions.Deinitialize(); }
    }

    [Fact]
    public void Parse_KeysWithSlashes_StayLiteralKeys()
    {
        var tree = JsonParser.ParseJsonToPropertyTree("{\"a/b\":1}");
        // Looked up in Properties directly, because GetProperty treats a slash as a path
        // separator, as "a/0" does further down.
        Assert.True(tree.Properties.ContainsKey("a/b"));
        Assert.Equal("{\"a/b\":1}", JsonParser.GetJsonFromPropertyTree(tree));
    }

    [Fact]
    public void Parse_FromStartInsideLargerText_ReportsTheClosingBracket()
    {
        const string text = "xx{\"a\":[1]}yy";
        // This overload stops at the bracket that closes the root and reports its index, 10 here,
        // so the trailing yy is no error as it would be for the overload without a start.
        var tree = JsonParser.ParseJsonToPropertyTree(text, 2, out int end);
        Assert.Equal(10, end);
        Assert.Equal('}', text[end]);
        Assert.Equal("1", tree.GetProperty("a/0")!.Value);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  \n")]
    public void Parse_BlankText_GivesAnEmptyTree(string? text)
    {
        // Blank text gives an empty tree, neither null nor an exception, so callers can read it
        // without a check.
        var tree = JsonParser.ParseJsonToPropertyTree(text);
        Assert.Empty(tree.Properties);
        Assert.Empty(tree.PropertyTrees);
    }

    [Theory]
    [InlineData("{\"a\":1}{\"a\":2}", 7)]
    [InlineData("[1]x", 3)]
    [InlineData("{}}", 2)]
    [InlineData("{\"a\":1} \n ,", 10)]
    public void Parse_TextAfterTheRootValue_IsRefused(string text, int position)
    {
        var e = Assert.Throws<InvalidJsonFormatException>(() => JsonParser.ParseJsonToPropertyTree(text));
        // The position is that of the first character after the root that is not white space: the
        // last case skips a space, a line feed and a space after index 6 and reports the comma at
        // 10.
        Assert.Equal(position, e.Position);
        Assert.Contains("after the end of the root value", e.Message);
        // White space after the root is fine.
        Assert.Equal("1", JsonParser.ParseJsonToPropertyTree("{\"a\":1} \r\n\t").GetProperty("a")!.Value);
    }

    // Code units as hex: attribute strings cannot carry a lone surrogate.
    [Theory]
    [InlineData("d83d", "\\ud83d")]                      // lone high
    [InlineData("78 de00 79", "x\\ude00y")]               // lone low
    [InlineData("de00 d83d", "\\ude00\\ud83d")]          // reversed pair: two lone halves
    [InlineData("d83d de00", "\ud83d\ude00")]             // a pair stays as it is
    [InlineData("d83d d83d de00", "\\ud83d\ud83d\ude00")]
    public void Escape_UnpairedSurrogates_AreEscapedAndRoundTripThroughUtf8(string codeUnits, string expected)
    {
        // Each group is one UTF-16 unit: "78 de00 79" becomes x, a lone low surrogate and y.
        string text = new(codeUnits.Split(' ').Select(h => (char)Convert.ToInt32(h, 16)).ToArray());
        Assert.Equal(expected, Tessivar.Serialization.Json.Json.Escape(text));

        var tree = new PropertyTree();
        tree.AddProperty(text, text);
        // UTF-8 cannot encode a lone surrogate and the default encoder replaces it, so key and
        // value survive only if the writer escaped them.
        var bytes = System.Text.Encoding.UTF8.GetBytes(JsonParser.GetJsonFromPropertyTree(tree));
        var back = JsonParser.ParseJsonToPropertyTree(System.Text.Encoding.UTF8.GetString(bytes));
        Assert.Equal(text, back.GetProperty(text)!.Value);
    }

    [Fact]
    public void Parse_HugeBadToken_IsReportedAsAShortExcerpt()
    {
        string token = new('y', 1_000_000);
        var tree = JsonParser.ParseJsonToPropertyTree("[" + token + "]");
        // The tree keeps the whole token; only the log line is shortened, and it gives the length
        // in place of the rest.
        Assert.Equal(token, tree.GetProperty("0")!.Value);
        string line = Assert.Single(Errors);
        Assert.True(line.Length < 300, $"a {line.Length}-character log line");
        Assert.Contains("1000000 characters", line);
    }

    [Fact]
    public void Parse_ManyBadTokens_StopReportingAtTheCapWithOneSummary()
    {
        // Makes 5001 problems: 5000 unquoted words and then one repeated key. The array also has
        // 5001 elements, 5000 leaves and one sub-tree.
        string text = "[" + string.Join(",", Enumerable.Repeat("no", 5000)) + ",{\"k\":1,\"k\":2}]";
        var tree = JsonParser.ParseJsonToPropertyTree(text);
        Assert.Equal(5001, tree.Properties.Count + tree.PropertyTrees.Count);
        Assert.Equal(JsonParser.MaxReportsPerParse, Errors.Count());
        Assert.Contains(Warnings, w => w.Contains($"{5001 - JsonParser.MaxReportsPerParse} more problems") && w.Contains("5001 in all"));
        // The repeated key comes after the cap is used up, so it gets no warning of its own but
        // still counts in the total of the summary.
        Assert.DoesNotContain(Warnings, w => w.Contains("appears more than once"));

        // The count is per parse: the next text reports again.
        JsonParser.ParseJsonToPropertyTree("[no]");
        Assert.Equal(JsonParser.MaxReportsPerParse + 1, Errors.Count());
    }

    [Fact]
    public void Parse_LongEscapedString_ReservesNoMoreThanTheStringNeeds()
    {
        int length = 4_000_000;
        string text = "[\"\\n" + new string('a', length) + "\"]";
        // The first parse absorbs one-time costs such as compiling methods, so that the measured
        // run counts just the parse itself.
        JsonParser.ParseJsonToPropertyTree(text); // warm up
        long before = GC.GetAllocatedBytesForCurrentThread();
        var tree = JsonParser.ParseJsonToPropertyTree(text);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(length + 1, tree.GetProperty("0")!.Value!.Length);
        // The builder and the final string, each about 2 bytes per character; doubling the reserve made it 6.
        Assert.True(allocated < 5L * length, $"{allocated} bytes allocated for a {length}-character string");
    }

    // A level nobody used is written straight from its text; it must read exactly as the built tree.
    [Theory]
    [InlineData("{\"z\":{\"q\":[1,{\"k\":\"v\"},true]},\"a\":2,\"b\":\"x\\ny\",\"c\":null}")]
    [InlineData("{\"a\":1,\"a\":{\"x\":2},\"b\":{\"c\":3},\"b\":4,}")]          // repeated keys, trailing comma
    [InlineData("[yes, \"\\u00e9\\/\\u2028\", -0.5e+3 , [] ,{}, [[1],2]]")]   // a bad token, escapes, white space
    [InlineData("{\"k\\u0065y\":\"\\ud83d\\ude00\",\"key\":1,\"lone\":\"\\ud83d\"}")] // escaped key repeating a plain one
    [InlineData("{\"many\":{\"k0\":0,\"k1\":1,\"k2\":2,\"k3\":3,\"k4\":4,\"k5\":5,\"k6\":6,\"k7\":7,\"k8\":8,\"k9\":9,\"k10\":10,\"k11\":11,\"k12\":12,\"k13\":13,\"k14\":14,\"k15\":15,\"k16\":16,\"k3\":33,\"k17\":{}}}")]
    // Texts already in the written form (copied as they are) and texts that only look like it.
    [InlineData("{\"a\":1,\"s\":\"x\\\"y\\n\\u2028\",\"t\":[1,\"\ud83d\ude00\",{\"k\":null}],\"u\":{}}")]
    [InlineData("{\"a\":{\"x\":1},\"b\":2}")]                    // a leaf after a sub-tree
    [InlineData("[\"a\\/b\",\"\\u00E9\",\"\\u0041\",\"\\ud83d\\ude00\",\"\u2028\"]")] // escapes the writer makes otherwise
    [InlineData("{\"k\\/ey\":1,\"\u2028\":2}")]
    [InlineData("[1,2,]")]
    public void Write_UntouchedAndBuiltTrees_GiveTheSameText(string text)
    {
        // Written right after parsing, with no level opened, so this takes the direct path from
        // the source text.
        string untouched = JsonParser.GetJsonFromPropertyTree(JsonParser.ParseJsonToPropertyTree(text));

        var built = JsonParser.ParseJsonToPropertyTree(text);
        // Opens the levels first, so that the second write goes through built trees and not the
        // source text.
        Touch(built);
        Assert.Equal(JsonParser.GetJsonFromPropertyTree(built), untouched);
        // And what was written reads back to the same text.
        Assert.Equal(untouched, JsonParser.GetJsonFromPropertyTree(JsonParser.ParseJsonToPropertyTree(untouched)));

        static void Touch(PropertyTree tree)
        {
            // Reading PropertyTrees is what builds a level, and the recursion does it at each
            // depth.
            foreach (var sub in tree.PropertyTrees.Values) Touch(sub);
        }
    }

    [Fact]
    public void Parse_ReportsEverythingAtOnce_AndBuildingALevelLaterReportsNothing()
    {
        // Both problems sit two levels below the root, where a parser that put off its checks
        // would not have reported them yet.
        var tree = JsonParser.ParseJsonToPropertyTree("{\"a\":{\"b\":{\"c\":oops,\"d\":1,\"d\":2}}}");
        Assert.Single(Errors);
        Assert.Single(Warnings, w => w.Contains("'d' appears more than once"));

        // This path opens the inner levels for the first time; the counts below must not grow, or
        // reading a tree would repeat its reports.
        Assert.Equal("oops", tree.GetProperty("a/b/c")!.Value);
        Assert.Equal("1", tree.GetProperty("a/b/d")!.Value);
        Assert.Single(Errors);
        Assert.Single(Warnings);
    }
}
