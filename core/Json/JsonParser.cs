using System.Globalization;
using System.Text;

namespace Tessivar.Serialization.Json;

/// <summary>
/// Text ⇄ <see cref="PropertyTree"/>. Parsing checks the whole text at once (every error and report
/// comes then, in text order) and hands back a tree whose levels are built from the checked text when
/// they are first used, with <see cref="JsonProperty"/> leaves; writing puts an object's leaves before
/// its sub-trees and an array's elements in index order, from built levels or straight from the text
/// of levels nobody used. Stateless; any thread.
/// </summary>
public static class JsonParser
{
    /// <summary>The array keys "0", "1", … made once; racing threads at worst make one twice.</summary>
    static readonly string?[] IndexKeys = new string?[1024];

    /// <summary>Deeper text is refused: it is not configuration or a server answer, and recursion must stay bounded.</summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// Parses the object or array that starts at <paramref name="start"/> (leading white space
    /// skipped). <paramref name="end"/> receives the index of its closing bracket. Null or blank
    /// text gives an empty tree. Malformed or truncated text raises <see cref="InvalidJsonFormatException"/>.
    /// </summary>
    public static PropertyTree ParseJsonToPropertyTree(string? json, int start, out int end)
    {
        end = start;
        if (string.IsNullOrEmpty(json)) return new PropertyTree();
        int i = Math.Max(0, start);
        while (i < json.Length && IsSpace(json[i])) i++;
        if (i >= json.Length)
        {
            end = json.Length;
            return new PropertyTree();
        }
        char c = json[i];
        if (c is not ('{' or '['))
            throw NotKeyNorValue(json, i, c);
        var reader = new Reader(json, check: true);
        try
        {
            end = reader.ParseLevel(null, i + 1, c == '[', 1);
        }
        finally
        {
            reader.FinishReports();
        }
        return PropertyTree.FromJson(json, i + 1, c == '[', reader.Canonical ? end : -1);
    }

    /// <summary>
    /// Parses a whole text; see <see cref="ParseJsonToPropertyTree(string?, int, out int)"/>. Only white
    /// space may follow the root value: anything else (a second document, a stray bracket) would be
    /// dropped silently, so it is refused.
    /// </summary>
    public static PropertyTree ParseJsonToPropertyTree(string? json)
    {
        var tree = ParseJsonToPropertyTree(json, 0, out int end);
        if (json is null) return tree;
        for (int i = end + 1; i < json.Length; i++)
        {
            if (!IsSpace(json[i]))
                throw Error(json, i, $"Read a '{json[i]}' character after the end of the root value; only white space may follow it.");
        }
        return tree;
    }

    /// <summary>Builds one level of checked text into <paramref name="tree"/>; its sub-trees wait for their own first use.</summary>
    internal static void BuildLevel(PropertyTree tree, string text, int start, bool isArray, bool canonical) =>
        new Reader(text, check: false) { Canonical = canonical }.ParseLevel(tree, start, isArray, 1);

    // ---- Reading ---------------------------------------------------------------------------

    enum Expect { Key, Colon, Value, Separator }

    /// <summary>Reports logged per parse before the rest are only counted: a damaged text must not flood the log.</summary>
    public const int MaxReportsPerParse = 20;

    /// <summary>Tokens and keys are cut to this many characters in log lines.</summary>
    public const int MaxReportedTokenLength = 64;

    /// <summary>
    /// One pass over a level. Checking (no tree) walks the whole text, raises every error and logs every
    /// report; building (a tree) reads one level of text that was checked before, quietly, and leaves
    /// its sub-trees to be built on their own first use.
    /// </summary>
    sealed class Reader
    {
        const int InternLimit = 4096;
        const int LinearKeyCheck = 16;

        readonly string text;
        readonly bool check;
        int reports;

        /// <summary>
        /// While checking: the text is exactly what the writer would write for its tree (compact, leaves
        /// before sub-trees, no repeated key, escapes as the writer makes them), so an unchanged tree can
        /// be written as the text itself. While building: the level being built is such text.
        /// </summary>
        public bool Canonical { get; set; } = true;
        // Key names of this text, one string each: objects in arrays repeat the same few keys.
        readonly HashSet<string> keyNames = new(StringComparer.Ordinal);
        readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> keyLookup;
        // The keys of the objects being checked, innermost last, for the repeated-key report.
        readonly List<string> openKeys = new();
        StringBuilder? scratch;

        public Reader(string text, bool check)
        {
            this.text = text;
            this.check = check;
            keyLookup = keyNames.GetAlternateLookup<ReadOnlySpan<char>>();
        }

        /// <summary>One summary line for the reports that were not logged.</summary>
        public void FinishReports()
        {
            if (reports > MaxReportsPerParse)
                Log.Warning($"JSON: {reports - MaxReportsPerParse} more problems in this text were not reported ({reports} in all).");
        }

        bool MayReport() => ++reports <= MaxReportsPerParse;

        /// <summary>From just after the opening bracket; returns the index of the closing one.</summary>
        public int ParseLevel(PropertyTree? tree, int i, bool isArray, int depth)
        {
            if (depth > MaxDepth)
                throw Error(text, i - 1, $"Nesting deeper than {MaxDepth} levels is not supported.");
            var expect = isArray ? Expect.Value : Expect.Key;
            string? key = null;
            int index = 0;
            int keysFrom = openKeys.Count;
            HashSet<string>? manyKeys = null;
            // An object whose leaf comes after a sub-tree is written in another order.
            bool seenLevel = false;

            try
            {
                for (; i < text.Length; i++)
                {
                    char c = text[i];
                    switch (c)
                    {
                        case '"':
                            if (expect == Expect.Key)
                            {
                                key = ReadKey(ref i);
                                expect = Expect.Colon;
                            }
                            else if (expect == Expect.Value)
                            {
                                if (tree is null)
                                {
                                    SkipString(ref i);
                                    if (!isArray && seenLevel) Canonical = false;
                                    Member(isArray, key!, i, keysFrom, ref manyKeys);
                                }
                                else
                                {
                                    string value = ReadString(ref i);
                                    tree.AddBuiltProperty(isArray ? Index(index) : key!, new JsonProperty(value, JsonObjectType.String));
                                }
                                expect = Expect.Separator;
                            }
                            else throw NotKeyNorValue(text, i, c);
                            break;
                        case ':':
                            if (expect == Expect.Colon) expect = Expect.Value;
                            else if (expect == Expect.Key || key is null || isArray)
                                throw Error(text, i, "Read a ':' character, but there is no key before it.");
                            else throw NotKeyNorValue(text, i, c);
                            break;
                        case ',':
                            if (expect != Expect.Separator) throw NotKeyNorValue(text, i, c);
                            if (isArray) index++;
                            expect = isArray ? Expect.Value : Expect.Key;
                            key = null;
                            break;
                        case '{' or '[':
                            if (expect != Expect.Value) throw NotKeyNorValue(text, i, c);
                            int subStart = i;
                            if (tree is null)
                            {
                                // Noted after its content was read, as the tree adds it then (the reports come in that order).
                                i = ParseLevel(null, i + 1, c == '[', depth + 1);
                                seenLevel = true;
                                Member(isArray, key!, subStart, keysFrom, ref manyKeys);
                            }
                            else
                            {
                                int close = SkipLevel(i);
                                tree.AddBuiltPropertyTree(isArray ? Index(index) : key!, PropertyTree.FromJson(text, i + 1, c == '[', Canonical ? close : -1));
                                i = close;
                            }
                            expect = Expect.Separator;
                            break;
                        case '}' or ']':
                            // A closing bracket ends the level after a value, in an empty level, or after a trailing ",".
                            bool closesThis = isArray ? c == ']' : c == '}';
                            bool canClose = expect == Expect.Separator || (isArray ? expect == Expect.Value : expect == Expect.Key);
                            if (!closesThis || !canClose) throw NotKeyNorValue(text, i, c);
                            // A trailing "," is not written back.
                            if (expect != Expect.Separator && (isArray ? index > 0 || text[i - 1] == ',' : key is null && keysFrom < openKeys.Count)) Canonical = false;
                            return i;
                        default:
                            if (IsSpace(c))
                            {
                                Canonical = false;
                                continue;
                            }
                            if (expect != Expect.Value) throw NotKeyNorValue(text, i, c);
                            int tokenStart = i;
                            var kind = ReadUnquoted(ref i);
                            if (tree is null)
                            {
                                if (kind == JsonObjectType.String || (!isArray && seenLevel)) Canonical = false;
                                Member(isArray, key!, tokenStart, keysFrom, ref manyKeys);
                            }
                            else
                            {
                                var token = text.AsSpan(tokenStart, i - tokenStart + 1);
                                // The three words are shared strings rather than a copy per leaf.
                                string value = kind switch
                                {
                                    JsonObjectType.Null => "null",
                                    JsonObjectType.Boolean => token[0] == 't' ? "true" : "false",
                                    _ => token.ToString(),
                                };
                                tree.AddBuiltProperty(isArray ? Index(index) : key!, new JsonProperty(value, kind));
                            }
                            expect = Expect.Separator;
                            break;
                    }
                }
                throw Error(text, text.Length, isArray
                    ? "The text ended inside an array; ']' is missing."
                    : "The text ended inside an object; '}' is missing.");
            }
            finally
            {
                if (openKeys.Count > keysFrom) openKeys.RemoveRange(keysFrom, openKeys.Count - keysFrom);
            }
        }

        static string Index(int index) => index < IndexKeys.Length ? IndexKeys[index] ??= Format(index) : Format(index);

        static string Format(int index) => index.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Checking notes a member of an object; a key repeated within one level is reported here (the
        /// first value is kept when the level is built), never through the tree's own reporting, which
        /// may throw an error that is not a JSON one.
        /// </summary>
        void Member(bool isArray, string key, int position, int keysFrom, ref HashSet<string>? manyKeys)
        {
            if (isArray) return;
            bool repeated;
            if (manyKeys is not null) repeated = !manyKeys.Add(key);
            else
            {
                repeated = false;
                for (int k = keysFrom; k < openKeys.Count; k++)
                {
                    if (string.Equals(openKeys[k], key, StringComparison.Ordinal))
                    {
                        repeated = true;
                        break;
                    }
                }
                if (!repeated && openKeys.Count - keysFrom >= LinearKeyCheck)
                {
                    manyKeys = new HashSet<string>(StringComparer.Ordinal);
                    for (int k = keysFrom; k < openKeys.Count; k++) manyKeys.Add(openKeys[k]);
                    manyKeys.Add(key);
                }
            }
            if (repeated)
            {
                Canonical = false;
                if (MayReport())
                    Log.Warning($"JSON error at '{position}' '{Excerpt(text, position)}': The key '{Cut(key)}' appears more than once; the first value is kept.");
                return;
            }
            openKeys.Add(key);
        }

        /// <summary>A key, one string per name within this text.</summary>
        string ReadKey(ref int i)
        {
            int start = i + 1;
            int j = start;
            while (j < text.Length && text[j] != '"' && text[j] != '\\') j++;
            if (j < text.Length && text[j] == '"')
            {
                i = j;
                var span = text.AsSpan(start, j - start);
                if (check && Canonical && !IsWrittenAsIs(span)) Canonical = false;
                if (keyLookup.TryGetValue(span, out var known)) return known;
                string name = span.ToString();
                if (keyNames.Count < InternLimit) keyNames.Add(name);
                return name;
            }
            if (check)
            {
                int probe = i;
                SkipString(ref probe); // the escapes decide whether the text is in the written form
            }
            string escaped = ReadString(ref i);
            return keyNames.TryGetValue(escaped, out var same) ? same : escaped;
        }

        /// <summary>Checks a string from its opening quote without keeping it; leaves <paramref name="i"/> on the closing quote.</summary>
        void SkipString(ref int i)
        {
            int j = i + 1;
            while (j < text.Length)
            {
                int run = text.AsSpan(j).IndexOfAny('"', '\\');
                if (run < 0) break;
                if (Canonical && !IsWrittenAsIs(text.AsSpan(j, run))) Canonical = false;
                j += run;
                if (text[j] == '"')
                {
                    i = j;
                    return;
                }
                if (++j >= text.Length) break;
                switch (text[j])
                {
                    case '"' or '\\' or 'b' or 'f' or 'n' or 'r' or 't': break;
                    // The writer writes "/" as it is.
                    case '/': Canonical = false; break;
                    case 'u':
                        if (j + 4 >= text.Length) { j = text.Length; continue; }
                        var hex = text.AsSpan(j + 1, 4);
                        if (!IsHex(hex))
                            throw new InvalidJsonFormatException($"The incoming unicode sequence '0x{hex}' can not be parsed to an integer!", j);
                        if (Canonical && !IsWrittenEscaped(hex)) Canonical = false;
                        j += 4;
                        break;
                    default:
                        throw new InvalidJsonFormatException(
                            $"The incoming character '{text[j]}' ({(int)text[j]}) is not a valid escaped character!", j);
                }
                j++;
            }
            throw Error(text, text.Length, "The text ended inside a string; '\"' is missing.");
        }

        /// <summary>Raw string characters the writer would leave as they are (a surrogate only as a pair).</summary>
        static bool IsWrittenAsIs(ReadOnlySpan<char> raw)
        {
            int k = raw.IndexOfAny(EscapedCharacters);
            while (k >= 0)
            {
                if (!(char.IsHighSurrogate(raw[k]) && k + 1 < raw.Length && char.IsLowSurrogate(raw[k + 1]))) return false;
                int next = raw[(k + 2)..].IndexOfAny(EscapedCharacters);
                k = next < 0 ? -1 : k + 2 + next;
            }
            return true;
        }

        /// <summary>A "\u" escape the writer makes itself: lower-case digits of a character it escapes that way.</summary>
        static bool IsWrittenEscaped(ReadOnlySpan<char> hex)
        {
            foreach (char c in hex) if (char.IsAsciiLetterUpper(c)) return false;
            int code = int.Parse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture);
            char ch = (char)code;
            return ch is not ('\\' or '"' or '\b' or '\t' or '\n' or '\f' or '\r') && NeedsUnicodeEscape(ch);
        }

        /// <summary>From the opening quote; leaves <paramref name="i"/> on the closing quote.</summary>
        internal string ReadString(ref int i)
        {
            int start = i + 1;
            int j = start;
            while (j < text.Length && text[j] != '"' && text[j] != '\\') j++;
            if (j < text.Length && text[j] == '"')
            {
                i = j;
                return text.Substring(start, j - start);
            }
            var sb = scratch ??= new StringBuilder();
            sb.Clear();
            // Escapes only shorten the text, so the rest of the string up to its closing quote is the most it needs.
            sb.EnsureCapacity(RawLength(start, j));
            sb.Append(text, start, j - start);
            while (j < text.Length)
            {
                char c = text[j];
                if (c == '"')
                {
                    i = j;
                    string value = sb.ToString();
                    // A huge string's builder is not kept for the next one.
                    if (sb.Capacity > 4096) scratch = null;
                    return value;
                }
                if (c != '\\')
                {
                    sb.Append(c);
                    j++;
                    continue;
                }
                if (++j >= text.Length) break;
                char e = text[j];
                switch (e)
                {
                    case '"': sb.Append('"'); break;
                    case '\\': sb.Append('\\'); break;
                    case '/': sb.Append('/'); break;
                    case 'b': sb.Append('\b'); break;
                    case 'f': sb.Append('\f'); break;
                    case 'n': sb.Append('\n'); break;
                    case 'r': sb.Append('\r'); break;
                    case 't': sb.Append('\t'); break;
                    case 'u':
                        if (j + 4 >= text.Length) { j = text.Length; continue; }
                        var hex = text.AsSpan(j + 1, 4);
                        if (!IsHex(hex) || !int.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                            throw new InvalidJsonFormatException($"The incoming unicode sequence '0x{hex}' can not be parsed to an integer!", j);
                        sb.Append((char)code);
                        j += 4;
                        break;
                    default:
                        throw new InvalidJsonFormatException(
                            $"The incoming character '{e}' ({(int)e}) is not a valid escaped character!", j);
                }
                j++;
            }
            throw Error(text, text.Length, "The text ended inside a string; '\"' is missing.");
        }

        /// <summary>The raw length from <paramref name="start"/> to the closing quote (searched from <paramref name="from"/>), which no decoded string exceeds.</summary>
        int RawLength(int start, int from)
        {
            int j = from;
            while (j < text.Length && text[j] != '"') j += text[j] == '\\' ? 2 : 1;
            return Math.Max(16, Math.Min(j, text.Length) - start);
        }

        static bool IsHex(ReadOnlySpan<char> s)
        {
            foreach (char c in s) if (!char.IsAsciiHexDigit(c)) return false;
            return true;
        }

        /// <summary>
        /// From the first character; leaves <paramref name="i"/> on the token's last character and gives
        /// its kind. A token that is no JSON value is a string, reported while checking.
        /// </summary>
        JsonObjectType ReadUnquoted(ref int i)
        {
            int start = i;
            int j = i;
            for (; j < text.Length; j++)
            {
                char c = text[j];
                if (c is ',' or '}' or ']' || IsSpace(c)) break;
                if (c == '"')
                    throw Error(text, j, "Read a '\"' character, but currently parsing unenquoted value, this is not allowed!");
            }
            i = j - 1;
            var token = text.AsSpan(start, j - start);
            var kind = KindOf(token);
            if (kind == JsonObjectType.String && check && MayReport())
                Log.Error($"The value {Cut(token)} is not a proper unescaped value in JSON. This will throw exceptions in future updates");
            return kind;
        }

        /// <summary>From an opening bracket of checked text, the index of the bracket that closes it.</summary>
        internal int SkipLevel(int i)
        {
            int depth = 0;
            for (; i < text.Length; i++)
            {
                char c = text[i];
                if (c == '"')
                {
                    for (i++; i < text.Length && text[i] != '"'; i++)
                        if (text[i] == '\\') i++;
                }
                else if (c is '{' or '[') depth++;
                else if (c is '}' or ']' && --depth == 0) return i;
            }
            return text.Length - 1;
        }
    }

    /// <summary>The kind of an unquoted token: boolean, null, number, or (not a JSON value) string.</summary>
    static JsonObjectType KindOf(ReadOnlySpan<char> token) => token switch
    {
        "true" or "false" => JsonObjectType.Boolean,
        "null" => JsonObjectType.Null,
        _ when JsonUtility.IsValidJsonNumber(token) => JsonObjectType.Number,
        _ => JsonObjectType.String,
    };

    static bool IsSpace(char c) => c <= ' ' ? c is ' ' or '\t' or '\n' or '\r' : char.IsWhiteSpace(c);

    static InvalidJsonFormatException NotKeyNorValue(string text, int position, char c) =>
        new(string.Format(CultureInfo.InvariantCulture,
            "JSON error at '{0}' '{2}': Read a '{1}' character, but because currently not parsing neither key, nor value, this is not allowed.",
            position, c, Excerpt(text, position)), position);

    static InvalidJsonFormatException Error(string text, int position, string what) =>
        new($"JSON error at '{position.ToString(CultureInfo.InvariantCulture)}' '{Excerpt(text, position)}': {what}", position);

    /// <summary>The text when short, else its start, an ellipsis and its length.</summary>
    internal static string Cut(ReadOnlySpan<char> text) =>
        text.Length <= MaxReportedTokenLength
            ? text.ToString()
            : string.Concat(text[..MaxReportedTokenLength], "… (", text.Length.ToString(CultureInfo.InvariantCulture), " characters)");

    /// <summary>Up to 30 characters from 10 before the position, clamped to the text.</summary>
    internal static string Excerpt(string text, int position)
    {
        int from = Math.Clamp(position - 10, 0, text.Length);
        return text.Substring(from, Math.Min(30, text.Length - from));
    }

    // ---- Writing ---------------------------------------------------------------------------

    /// <summary>Compact text of the tree; see the type's summary for the order.</summary>
    public static string GetJsonFromPropertyTree(PropertyTree tree)
    {
        // A level in the written form is exactly its text; other sizes are not known beforehand.
        var sb = new StringBuilder(tree.PendingJson is { End: >= 0 } level ? level.End - level.Start + 2 : 256);
        WriteTree(sb, tree);
        return sb.ToString();
    }

    internal static void WriteTree(StringBuilder sb, PropertyTree tree)
    {
        if (tree.PendingJson is { } level)
        {
            // Nobody used this level: it is written from its checked text without building it, and
            // text that is already in the written form is that form.
            if (level.End >= 0) sb.Append(level.Text, level.Start - 1, level.End - level.Start + 2);
            else new LevelWriter(level.Text).Write(sb, level.Start, tree.HasSequentialLayout);
            return;
        }
        if (tree.HasSequentialLayout)
        {
            WriteArray(sb, tree);
            return;
        }
        sb.Append('{');
        bool first = true;
        foreach (var (key, leaf) in tree.LeafMap)
        {
            if (!first) sb.Append(',');
            first = false;
            WriteQuoted(sb, key);
            sb.Append(':');
            WriteLeaf(sb, leaf);
        }
        foreach (var (key, sub) in tree.TreeMap)
        {
            if (!first) sb.Append(',');
            first = false;
            WriteQuoted(sb, key);
            sb.Append(':');
            WriteTree(sb, sub);
        }
        sb.Append('}');
    }

    /// <summary>
    /// Elements by index "0", "1", …, whatever the mix of leaves and sub-trees: array keys are
    /// positions, so writing leaves first would reorder the data.
    /// </summary>
    static void WriteArray(StringBuilder sb, PropertyTree tree)
    {
        if (TryWriteArrayInOrder(sb, tree)) return;
        sb.Append('[');
        int count = tree.Properties.Count + tree.PropertyTrees.Count;
        int written = 0;
        for (int i = 0; written < count; i++)
        {
            string key = i.ToString(CultureInfo.InvariantCulture);
            if (tree.Properties.TryGetValue(key, out var leaf))
            {
                if (written++ > 0) sb.Append(',');
                WriteLeaf(sb, leaf);
            }
            else if (tree.PropertyTrees.TryGetValue(key, out var sub))
            {
                if (written++ > 0) sb.Append(',');
                WriteTree(sb, sub);
            }
            else if (i > count)
            {
                // Keys that are not positions (a tree built by hand): keep them, after the positions.
                foreach (var (k, l) in tree.Properties)
                    if (!IsPositionWithin(k, i)) { if (written++ > 0) sb.Append(','); WriteLeaf(sb, l); }
                foreach (var (k, t) in tree.PropertyTrees)
                    if (!IsPositionWithin(k, i)) { if (written++ > 0) sb.Append(','); WriteTree(sb, t); }
                break;
            }
        }
        sb.Append(']');
    }

    /// <summary>
    /// The common case of an array: leaves and sub-trees each in rising positions 0, 1, … with no gap,
    /// as parsing gives them; merged in one walk without a look-up per position. False (nothing
    /// written) for any other layout.
    /// </summary>
    static bool TryWriteArrayInOrder(StringBuilder sb, PropertyTree tree)
    {
        var leaves = tree.LeafMap;
        var trees = tree.TreeMap;
        int count = leaves.Count + trees.Count;
        var leafWalk = leaves.GetEnumerator();
        var treeWalk = trees.GetEnumerator();
        bool hasLeaf = leafWalk.MoveNext(), hasTree = treeWalk.MoveNext();
        int mark = sb.Length;
        sb.Append('[');
        for (int i = 0; i < count; i++)
        {
            if (i > 0) sb.Append(',');
            if (hasLeaf && IsPosition(leafWalk.Current.Key, i))
            {
                WriteLeaf(sb, leafWalk.Current.Value);
                hasLeaf = leafWalk.MoveNext();
            }
            else if (hasTree && IsPosition(treeWalk.Current.Key, i))
            {
                WriteTree(sb, treeWalk.Current.Value);
                hasTree = treeWalk.MoveNext();
            }
            else
            {
                sb.Length = mark;
                return false;
            }
        }
        sb.Append(']');
        return true;
    }

    static bool IsPosition(string key, int position) =>
        int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n == position
        && (key.Length == 1 || key[0] != '0');

    static bool IsPositionWithin(string key, int limit) =>
        int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n < limit
        && n.ToString(CultureInfo.InvariantCulture) == key;

    static void WriteLeaf(StringBuilder sb, SmartProperty<string> leaf)
    {
        string? value = leaf.Value;
        if (value is null) sb.Append("null");
        else if (leaf is JsonProperty { EnquoteValue: false }) sb.Append(value);
        else WriteQuoted(sb, value);
    }

    internal static void WriteQuoted(StringBuilder sb, string value)
    {
        sb.Append('"');
        EscapeInto(sb, value);
        sb.Append('"');
    }

    /// <summary>
    /// Writes a level of checked text as the built tree would be written: leaves before sub-trees in
    /// objects, the first of a repeated key kept, strings escaped the writer's way, tokens that are no
    /// JSON value quoted. Nothing is built; strings that need no escaping are copied as they are.
    /// </summary>
    sealed class LevelWriter(string text)
    {
        readonly List<(string key, int valueStart, bool isLevel)> members = new();
        readonly List<string> keys = new();
        // Decodes strings and skips levels of the same checked text.
        readonly Reader reader = new(text, check: false);

        public void Write(StringBuilder sb, int i, bool isArray)
        {
            if (isArray) WriteArray(sb, i);
            else WriteObject(sb, i);
        }

        void WriteArray(StringBuilder sb, int i)
        {
            sb.Append('[');
            bool first = true;
            for (; i < text.Length; i++)
            {
                char c = text[i];
                if (c == ']') break;
                if (c == ',' || IsSpace(c)) continue;
                if (!first) sb.Append(',');
                first = false;
                i = WriteValue(sb, i);
            }
            sb.Append(']');
        }

        void WriteObject(StringBuilder sb, int i)
        {
            int from = members.Count, keysFrom = keys.Count;
            HashSet<string>? many = null;
            // Members of this level: the first of each key, in order.
            for (; i < text.Length; i++)
            {
                char c = text[i];
                if (c == '}') break;
                if (c != '"') continue;
                string key = ReadString(ref i);
                i = text.IndexOf(':', i + 1) + 1;
                while (IsSpace(text[i])) i++;
                bool isLevel = text[i] is '{' or '[';
                bool repeated = false;
                if (many is not null) repeated = !many.Add(key);
                else
                {
                    for (int k = keysFrom; k < keys.Count && !repeated; k++) repeated = string.Equals(keys[k], key, StringComparison.Ordinal);
                    if (!repeated && keys.Count - keysFrom >= 16) many = new HashSet<string>(keys.Skip(keysFrom).Append(key), StringComparer.Ordinal);
                }
                if (!repeated)
                {
                    keys.Add(key);
                    members.Add((key, i, isLevel));
                }
                i = End(i);
            }
            sb.Append('{');
            bool first = true;
            for (int pass = 0; pass < 2; pass++)
            {
                for (int m = from; m < members.Count; m++)
                {
                    var (key, valueStart, isLevel) = members[m];
                    if (isLevel != (pass == 1)) continue;
                    if (!first) sb.Append(',');
                    first = false;
                    WriteQuoted(sb, key);
                    sb.Append(':');
                    WriteValue(sb, valueStart);
                }
            }
            sb.Append('}');
            members.RemoveRange(from, members.Count - from);
            keys.RemoveRange(keysFrom, keys.Count - keysFrom);
        }

        /// <summary>Writes the value that starts at <paramref name="i"/>; returns the index of its last character.</summary>
        int WriteValue(StringBuilder sb, int i)
        {
            char c = text[i];
            if (c is '{' or '[')
            {
                Write(sb, i + 1, c == '[');
                return End(i);
            }
            if (c == '"')
            {
                int start = i + 1;
                int j = start;
                while (text[j] != '"' && text[j] != '\\') j++;
                var raw = text.AsSpan(start, j - start);
                if (text[j] == '"' && raw.IndexOfAny(EscapedCharacters) < 0)
                {
                    sb.Append('"').Append(raw).Append('"');
                    return j;
                }
                WriteQuoted(sb, ReadString(ref i));
                return i;
            }
            int end = i;
            while (end < text.Length && text[end] is not (',' or '}' or ']') && !IsSpace(text[end])) end++;
            var token = text.AsSpan(i, end - i);
            if (KindOf(token) == JsonObjectType.String) WriteQuoted(sb, token.ToString());
            else sb.Append(token);
            return end - 1;
        }

        /// <summary>The index of the last character of the value at <paramref name="i"/>.</summary>
        int End(int i)
        {
            char c = text[i];
            if (c == '"')
            {
                for (i++; text[i] != '"'; i++)
                    if (text[i] == '\\') i++;
                return i;
            }
            if (c is '{' or '[') return reader.SkipLevel(i);
            while (i + 1 < text.Length && text[i + 1] is not (',' or '}' or ']') && !IsSpace(text[i + 1])) i++;
            return i;
        }

        /// <summary>Decodes the checked string at <paramref name="i"/> (its opening quote); leaves <paramref name="i"/> on the closing quote.</summary>
        string ReadString(ref int i) => reader.ReadString(ref i);
    }

    // ---- Escaping --------------------------------------------------------------------------

    /// <summary>Every character <see cref="Escape"/> changes (surrogates included: only a pair stays).</summary>
    static readonly System.Buffers.SearchValues<char> EscapedCharacters = System.Buffers.SearchValues.Create(EscapedCharacterList());

    static string EscapedCharacterList()
    {
        var list = new StringBuilder();
        for (int c = 0; c <= 0xFFFF; c++)
            if (NeedsEscape((char)c)) list.Append((char)c);
        return list.ToString();
    }

    /// <summary>The text with JSON escapes for quotes, backslashes, control and invisible formatting characters; "/" stays.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int first = FirstToEscape(text);
        if (first < 0) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        EscapeFrom(sb, text, first);
        return sb.ToString();
    }

    internal static void EscapeInto(StringBuilder sb, string text)
    {
        int first = FirstToEscape(text);
        if (first < 0)
        {
            sb.Append(text);
            return;
        }
        sb.Append(text, 0, first);
        EscapeFrom(sb, text, first);
    }

    static void EscapeFrom(StringBuilder sb, string text, int from)
    {
        int i = from;
        while (i < text.Length)
        {
            char c = text[i];
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                    {
                        sb.Append(c).Append(text[++i]);
                    }
                    else if (NeedsUnicodeEscape(c) || char.IsSurrogate(c))
                    {
                        // A lone surrogate written raw turns into U+FFFD in any UTF-8 file; escaped it round-trips.
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else sb.Append(c);
                    break;
            }
            i++;
            // Runs without escapes are copied whole.
            int next = text.AsSpan(i).IndexOfAny(EscapedCharacters);
            if (next < 0)
            {
                sb.Append(text, i, text.Length - i);
                return;
            }
            sb.Append(text, i, next);
            i += next;
        }
    }

    /// <summary>Surrogates count too: only a pair stays as it is, which the escaping loop decides.</summary>
    /// <summary>The index of the first character to escape, or -1; short texts (keys, words) are scanned directly.</summary>
    static int FirstToEscape(string text)
    {
        if (text.Length > 32) return text.AsSpan().IndexOfAny(EscapedCharacters);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c < 0x7f ? c < ' ' || c is '\\' or '"' : NeedsEscape(c)) return i;
        }
        return -1;
    }

    static bool NeedsEscape(char c) => c is '\\' or '"' || NeedsUnicodeEscape(c) || char.IsSurrogate(c);

    static bool NeedsUnicodeEscape(char c) => c < ' ' || (c >= '\u007f' && (
        c <= '\u009f' || c == '\u00ad' || c is >= '\u0600' and <= '\u0604' || c == '\u070f'
        || c is '\u17b4' or '\u17b5' || c is >= '\u200c' and <= '\u200f' || c is >= '\u2028' and <= '\u202f'
        || c is >= '\u2060' and <= '\u206f' || c == '\ufeff' || c >= '\ufff0'));
}
