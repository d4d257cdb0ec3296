using System.Globalization;
using System.Text;

namespace Tessivar.Serialization.Json;

/// <summary>
/// Text ⇄ <see cref="PropertyTree"/>. Parsing builds <see cref="JsonProperty"/> leaves; writing puts
/// an object's leaves before its sub-trees and an array's elements in index order. Stateless; any thread.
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
        var tree = new PropertyTree();
        var reader = new Reader(json);
        try
        {
            end = reader.ParseLevel(tree, i + 1, c == '[', 1);
        }
        finally
        {
            reader.FinishReports();
        }
        return tree;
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

    // ---- Reading ---------------------------------------------------------------------------

    enum Expect { Key, Colon, Value, Separator }

    /// <summary>Reports logged per parse before the rest are only counted: a damaged text must not flood the log.</summary>
    public const int MaxReportsPerParse = 20;

    /// <summary>Tokens and keys are cut to this many characters in log lines.</summary>
    public const int MaxReportedTokenLength = 64;

    sealed class Reader
    {
        readonly string text;
        int reports;

        public Reader(string text) => this.text = text;

        /// <summary>One summary line for the reports that were not logged.</summary>
        public void FinishReports()
        {
            if (reports > MaxReportsPerParse)
                Log.Warning($"JSON: {reports - MaxReportsPerParse} more problems in this text were not reported ({reports} in all).");
        }

        bool MayReport() => ++reports <= MaxReportsPerParse;

        /// <summary>From just after the opening bracket; returns the index of the closing one.</summary>
        public int ParseLevel(PropertyTree tree, int i, bool isArray, int depth)
        {
            if (depth > MaxDepth)
                throw Error(text, i - 1, $"Nesting deeper than {MaxDepth} levels is not supported.");
            var expect = isArray ? Expect.Value : Expect.Key;
            string? key = null;
            int index = 0;

            for (; i < text.Length; i++)
            {
                char c = text[i];
                switch (c)
                {
                    case '"':
                        if (expect == Expect.Key)
                        {
                            key = ReadString(ref i);
                            expect = Expect.Colon;
                        }
                        else if (expect == Expect.Value)
                        {
                            string value = ReadString(ref i);
                            Add(tree, isArray ? Index(index) : key!, new JsonProperty(value, JsonObjectType.String), i);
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
                        var sub = new PropertyTree();
                        int subStart = i;
                        i = ParseLevel(sub, i + 1, c == '[', depth + 1);
                        Add(tree, isArray ? Index(index) : key!, sub, subStart);
                        expect = Expect.Separator;
                        break;
                    case '}' or ']':
                        // A closing bracket ends the level after a value, in an empty level, or after a trailing ",".
                        bool closesThis = isArray ? c == ']' : c == '}';
                        bool canClose = expect == Expect.Separator || (isArray ? expect == Expect.Value : expect == Expect.Key);
                        if (!closesThis || !canClose) throw NotKeyNorValue(text, i, c);
                        if (isArray) tree.HasSequentialLayout = true;
                        return i;
                    default:
                        if (IsSpace(c)) continue;
                        if (expect != Expect.Value) throw NotKeyNorValue(text, i, c);
                        int tokenStart = i;
                        var leaf = ReadUnquoted(ref i);
                        Add(tree, isArray ? Index(index) : key!, leaf, tokenStart);
                        expect = Expect.Separator;
                        break;
                }
            }
            throw Error(text, text.Length, isArray
                ? "The text ended inside an array; ']' is missing."
                : "The text ended inside an object; '}' is missing.");
        }

        static string Index(int index) => index < IndexKeys.Length ? IndexKeys[index] ??= Format(index) : Format(index);

        static string Format(int index) => index.ToString(CultureInfo.InvariantCulture);

        /// <summary>
        /// Checked here, on the level's own maps (keys are literal, not paths): a duplicate must
        /// not go through the tree's reporting, which may throw an error that is not a JSON one.
        /// </summary>
        void Add(PropertyTree tree, string key, object node, int position)
        {
            if (tree.Properties.ContainsKey(key) || tree.PropertyTrees.ContainsKey(key))
            {
                if (MayReport())
                    Log.Warning($"JSON error at '{position}' '{Excerpt(text, position)}': The key '{Cut(key)}' appears more than once; the first value is kept.");
                return;
            }
            if (node is PropertyTree sub) tree.AddPropertyTree(key, sub);
            else tree.AddProperty(key, (JsonProperty)node);
        }

        /// <summary>From the opening quote; leaves <paramref name="i"/> on the closing quote.</summary>
        string ReadString(ref int i)
        {
            int start = i + 1;
            int j = start;
            while (j < text.Length && text[j] != '"' && text[j] != '\\') j++;
            if (j < text.Length && text[j] == '"')
            {
                i = j;
                return text.Substring(start, j - start);
            }
            // Escapes only shorten the text, so the rest of the string up to its closing quote is the most it needs.
            var sb = new StringBuilder(text, start, j - start, RawLength(start, j));
            while (j < text.Length)
            {
                char c = text[j];
                if (c == '"')
                {
                    i = j;
                    return sb.ToString();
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
                        string hex = text.Substring(j + 1, 4);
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

        static bool IsHex(string s)
        {
            foreach (char c in s) if (!char.IsAsciiHexDigit(c)) return false;
            return true;
        }

        /// <summary>From the first character; leaves <paramref name="i"/> on the token's last character.</summary>
        JsonProperty ReadUnquoted(ref int i)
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
            return token switch
            {
                "true" or "false" => new JsonProperty(token.ToString(), JsonObjectType.Boolean),
                "null" => new JsonProperty("null", JsonObjectType.Null),
                _ when JsonUtility.IsValidJsonNumber(token) => new JsonProperty(token.ToString(), JsonObjectType.Number),
                _ => NotProper(token.ToString()),
            };
        }

        JsonProperty NotProper(string token)
        {
            if (MayReport())
                Log.Error($"The value {Cut(token)} is not a proper unescaped value in JSON. This will throw exceptions in future updates");
            return new JsonProperty(token, JsonObjectType.String);
        }
    }

    static bool IsSpace(char c) => c <= ' ' ? c is ' ' or '\t' or '\n' or '\r' : char.IsWhiteSpace(c);

    static InvalidJsonFormatException NotKeyNorValue(string text, int position, char c) =>
        new(string.Format(CultureInfo.InvariantCulture,
            "JSON error at '{0}' '{2}': Read a '{1}' character, but because currently not parsing neither key, nor value, this is not allowed.",
            position, c, Excerpt(text, position)), position);

    static InvalidJsonFormatException Error(string text, int position, string what) =>
        new($"JSON error at '{position.ToString(CultureInfo.InvariantCulture)}' '{Excerpt(text, position)}': {what}", position);

    /// <summary>The text when short, else its start, an ellipsis and its length.</summary>
    internal static string Cut(string text) =>
        text.Length <= MaxReportedTokenLength
            ? text
            : string.Concat(text.AsSpan(0, MaxReportedTokenLength), "… (", text.Length.ToString(CultureInfo.InvariantCulture), " characters)");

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
        var sb = new StringBuilder(256);
        WriteTree(sb, tree);
        return sb.ToString();
    }

    internal static void WriteTree(StringBuilder sb, PropertyTree tree)
    {
        if (tree.HasSequentialLayout)
        {
            WriteArray(sb, tree);
            return;
        }
        sb.Append('{');
        bool first = true;
        foreach (var (key, leaf) in tree.Properties)
        {
            if (!first) sb.Append(',');
            first = false;
            WriteQuoted(sb, key);
            sb.Append(':');
            WriteLeaf(sb, leaf);
        }
        foreach (var (key, sub) in tree.PropertyTrees)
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

    // ---- Escaping --------------------------------------------------------------------------

    /// <summary>The text with JSON escapes for quotes, backslashes, control and invisible formatting characters; "/" stays.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first])) first++;
        if (first == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, first);
        EscapeFrom(sb, text, first);
        return sb.ToString();
    }

    internal static void EscapeInto(StringBuilder sb, string text)
    {
        int first = 0;
        while (first < text.Length && !NeedsEscape(text[first])) first++;
        sb.Append(text, 0, first);
        if (first < text.Length) EscapeFrom(sb, text, first);
    }

    static void EscapeFrom(StringBuilder sb, string text, int from)
    {
        for (int i = from; i < text.Length; i++)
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
        }
    }

    /// <summary>Surrogates count too: only a pair stays as it is, which the escaping loop decides.</summary>
    static bool NeedsEscape(char c) => c is '\\' or '"' || NeedsUnicodeEscape(c) || char.IsSurrogate(c);

    static bool NeedsUnicodeEscape(char c) => c < ' ' || (c >= '\u007f' && (
        c <= '\u009f' || c == '\u00ad' || c is >= '\u0600' and <= '\u0604' || c == '\u070f'
        || c is '\u17b4' or '\u17b5' || c is >= '\u200c' and <= '\u200f' || c is >= '\u2028' and <= '\u202f'
        || c is >= '\u2060' and <= '\u206f' || c == '\ufeff' || c >= '\ufff0'));
}
