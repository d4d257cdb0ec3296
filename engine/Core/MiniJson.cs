/*
 * Converts between JSON text and plain objects. Parse runs a recursive-descent Parser whose Value
 * picks a reader from the first character; objects and arrays call back into Value for their
 * contents. The Parser methods share the cursor Pos: a reader starts on the first character of its
 * item and leaves Pos just past the last. Write goes the other way, choosing the output form by
 * runtime type and recursing into maps and lists. Number types do not survive a round trip, since
 * an int written as 5 is read back as the double 5.
 */
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// A small JSON reader and writer for the engine's own files (saved preferences, content tables).
/// Objects become ordered dictionaries, numbers doubles; the invariant culture throughout.
/// </summary>
public static class MiniJson
{
    /// <summary>
    /// Bounds recursion, because a stack overflow cannot be caught. The top value has depth 0 and
    /// depth 128 is still accepted, so a number inside 129 nested arrays, at depth 129, throws.
    /// </summary>
    const int MaxDepth = 128;

    /// <summary>
    /// A null result means the text was the literal null; malformed or empty text throws
    /// FormatException.
    /// </summary>
    public static object? Parse(string text)
    {
        var p = new Parser(text);
        p.SkipWs();
        var v = p.Value(0);
        p.SkipWs();
        // Anything but white space after the first value is refused: "1 2" fails with '2' at 2.
        if (!p.AtEnd) throw new FormatException($"Unexpected '{text[p.Pos]}' at {p.Pos}");
        return v;
    }

    public static string Write(object? value, bool pretty = false)
    {
        var sb = new StringBuilder();
        WriteValue(sb, value, pretty, 0);
        return sb.ToString();
    }

    /// <summary>
    /// Case order matters: a string is also a sequence of characters and a map also a sequence of
    /// pairs, so both must be matched before the general list case.
    /// </summary>
    static void WriteValue(StringBuilder sb, object? v, bool pretty, int indent)
    {
        switch (v)
        {
            case null: sb.Append("null"); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case string s: WriteString(sb, s); break;
            // Formatted as a float, not widened first: 0.1f gives 0.1, where the same value as a
            // double would give 0.10000000149011612.
            case float f: sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); break;
            case double d: sb.Append(d.ToString("R", CultureInfo.InvariantCulture)); break;
            case int or long or short or byte or uint or ulong:
                sb.Append(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
            // Matches maps whose value type is object. KeyValuePair is a struct and has no
            // variance, so a Dictionary<string, int> does not match and falls to the list case.
            case IEnumerable<KeyValuePair<string, object?>> map:
                {
                    sb.Append('{');
                    bool first = true;
                    foreach (var kv in map)
                    {
                        if (!first) sb.Append(',');
                        first = false;
                        NewLine(sb, pretty, indent + 1);
                        WriteString(sb, kv.Key);
                        sb.Append(pretty ? ": " : ":");
                        WriteValue(sb, kv.Value, pretty, indent + 1);
                    }
                    // An empty map gets no line break, so it stays {} even in pretty output.
                    if (!first) NewLine(sb, pretty, indent);
                    sb.Append('}');
                    break;
                }
            case System.Collections.IEnumerable list:
                {
                    sb.Append('[');
                    bool first = true;
                    foreach (var item in list)
                    {
                        if (!first) sb.Append(',');
                        first = false;
                        NewLine(sb, pretty, indent + 1);
                        WriteValue(sb, item, pretty, indent + 1);
                    }
                    if (!first) NewLine(sb, pretty, indent);
                    sb.Append(']');
                    break;
                }
            // Types not listed above, such as decimal, char or an enum, are written as quoted
            // text.
            default: WriteString(sb, Convert.ToString(v, CultureInfo.InvariantCulture) ?? ""); break;
        }
    }

    /// <summary>
    /// Two spaces per level when pretty, nothing at all otherwise.
    /// </summary>
    static void NewLine(StringBuilder sb, bool pretty, int indent)
    {
        if (!pretty) return;
        sb.Append('\n').Append(' ', indent * 2);
    }

    public static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    sealed class Parser(string text)
    {
        public int Pos;
        public bool AtEnd => Pos >= text.Length;

        public void SkipWs()
        {
            while (Pos < text.Length && char.IsWhiteSpace(text[Pos])) Pos++;
        }

        /// <summary>
        /// Returns the exception so that callers write throw themselves, which lets the compiler
        /// see that the path ends there. The position is the cursor at that moment, which may
        /// already be past the faulty character.
        /// </summary>
        Exception Error(string what) => new FormatException($"{what} at {Pos}");

        /// <summary>
        /// Callers skip white space first. The depth passed in is that of this value; containers
        /// pass depth + 1 for their contents.
        /// </summary>
        public object? Value(int depth)
        {
            if (depth > MaxDepth) throw Error("Nesting too deep");
            if (AtEnd) throw Error("Unexpected end");
            char c = text[Pos];
            switch (c)
            {
                case '{': return Obj(depth);
                case '[': return Arr(depth);
                case '"': return Str();
                case 't': Expect("true"); return true;
                case 'f': Expect("false"); return false;
                case 'n': Expect("null"); return null;
                default:
                    // A number must begin with a minus or a digit, so +1 and .5 are refused here
                    // although Num's scan would take those characters.
                    if (c == '-' || char.IsAsciiDigit(c)) return Num();
                    throw Error($"Unexpected '{c}'");
            }
        }

        void Expect(string word)
        {
            // The comparison copes with text that ends early: "tru" is a mismatch, not an index
            // error.
            if (string.CompareOrdinal(text, Pos, word, 0, word.Length) != 0) throw Error($"Expected {word}");
            Pos += word.Length;
        }

        Dictionary<string, object?> Obj(int depth)
        {
            var d = new Dictionary<string, object?>(StringComparer.Ordinal);
            Pos++;
            SkipWs();
            // The empty object is handled before the loop because the loop insists on a key. For
            // the same reason a trailing comma, as in {"a":1,}, fails with "Expected key".
            if (!AtEnd && text[Pos] == '}') { Pos++; return d; }
            while (true)
            {
                SkipWs();
                if (AtEnd || text[Pos] != '"') throw Error("Expected key");
                string key = Str();
                SkipWs();
                if (AtEnd || text[Pos] != ':') throw Error("Expected ':'");
                Pos++;
                SkipWs();
                // A repeated key overwrites, so {"a":1,"a":2} yields 2.
                d[key] = Value(depth + 1);
                SkipWs();
                if (AtEnd) throw Error("Unexpected end");
                if (text[Pos] == ',') { Pos++; continue; }
                if (text[Pos] == '}') { Pos++; return d; }
                throw Error("Expected ',' or '}'");
            }
        }

        List<object?> Arr(int depth)
        {
            var l = new List<object?>();
            Pos++;
            SkipWs();
            if (!AtEnd && text[Pos] == ']') { Pos++; return l; }
            while (true)
            {
                SkipWs();
                // After a comma a value is required, so [1,] fails on the closing bracket.
                l.Add(Value(depth + 1));
                SkipWs();
                if (AtEnd) throw Error("Unexpected end");
                if (text[Pos] == ',') { Pos++; continue; }
                if (text[Pos] == ']') { Pos++; return l; }
                throw Error("Expected ',' or ']'");
            }
        }

        string Str()
        {
            // Steps over the opening quote; the caller has already checked that it is there.
            Pos++;
            var sb = new StringBuilder();
            while (true)
            {
                if (AtEnd) throw Error("Unterminated string");
                char c = text[Pos++];
                if (c == '"') return sb.ToString();
                if (c != '\\') { sb.Append(c); continue; }
                if (AtEnd) throw Error("Unterminated escape");
                char e = text[Pos++];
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
                        if (Pos + 4 > text.Length) throw Error("Bad \\u escape");
                        sb.Append((char)int.Parse(text.AsSpan(Pos, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                        Pos += 4;
                        break;
                    default: throw Error($"Bad escape '\\{e}'");
                }
            }
        }

        /// <summary>
        /// Takes the longest run of number-like characters and lets TryParse judge the whole: 1.5e3
        /// gives 1500, while 1-2 is a bad number. Integers beyond 2^53 are rounded to the nearest
        /// double.
        /// </summary>
        double Num()
        {
            int start = Pos;
            while (Pos < text.Length && "+-0123456789.eE".Contains(text[Pos])) Pos++;
            if (!double.TryParse(text.AsSpan(start, Pos - start), NumberStyles.Float, CultureInfo.InvariantCulture, out double d))
                throw Error("Bad number");
            return d;
        }
    }
}
