using System.Text;
using T = Tessivar.Localization.BidiCharacterType;

namespace Tessivar.Localization;

/// <summary>
/// One paragraph through the reordering algorithm of UAX #9 (the generation without isolates and
/// bracket pairs): composition and shaping in logical order, the paragraph level (P2, P3), explicit
/// levels (X1-X10), weak types (W1-W7), neutrals (N1, N2), implicit levels (I1, I2), then per line
/// the reset of separators and trailing white space (L1), the reversal (L2), marks kept after their
/// base (L3) and mirrored pairs (L4). Characters the algorithm removes (embedding controls, BN) stay
/// in the text with the level of the character before them. Stateless; any thread.
/// </summary>
internal static class BidiParagraph
{
    const int MaxDepth = 61;

    public static void Convert(ReadOnlySpan<char> paragraph, StringBuilder output)
    {
        // The separator ends the line where it is: reordered with the line it would lead it on screen.
        int separator = 0;
        if (paragraph.Length > 0 && UnicodeCharacterDataResolver.GetBidiCharacterType(paragraph[^1]) == T.B)
            separator = paragraph.Length > 1 && paragraph[^1] == '\n' && paragraph[^2] == '\r' ? 2 : 1;
        var line = paragraph[..^separator];
        if (!line.IsEmpty) ConvertLine(line, output);
        output.Append(paragraph[^separator..]);
    }

    static void ConvertLine(ReadOnlySpan<char> paragraph, StringBuilder output)
    {
        var text = Prepare(paragraph);
        var initial = Classes(text);
        var (levels, order) = Resolve(initial);
        KeepMarksAfterBase(order, initial, levels);
        KeepSurrogatePairs(order, text);

        output.EnsureCapacity(output.Length + text.Length);
        foreach (int i in order)
        {
            char c = text[i];
            output.Append((levels[i] & 1) == 1 ? UnicodeCharacterDataResolver.GetMirror(c) : c);
        }
    }

    static T[] Classes(char[] text)
    {
        var initial = new T[text.Length];
        for (int i = 0; i < text.Length; i++) initial[i] = UnicodeCharacterDataResolver.GetBidiCharacterType(text[i]);
        return initial;
    }

    /// <summary>The resolved levels of one line-long paragraph of classes, and its visual order before L3.</summary>
    internal static (byte[] levels, int[] order) Resolve(T[] initial)
    {
        int n = initial.Length;
        int paragraphLevel = ParagraphLevel(initial);
        var types = (T[])initial.Clone();
        var levels = new byte[n];
        ResolveExplicit(initial, types, levels, paragraphLevel);

        // Runs and their boundaries come from the explicit levels, which the implicit step then raises.
        var embedding = (byte[])levels.Clone();

        // X9: what is left once the explicit codes and BN are gone.
        var kept = new List<int>(n);
        for (int i = 0; i < n; i++)
            if (!IsRemoved(initial[i])) kept.Add(i);

        int runStart = 0;
        while (runStart < kept.Count)
        {
            int level = embedding[kept[runStart]];
            int runEnd = runStart;
            while (runEnd + 1 < kept.Count && embedding[kept[runEnd + 1]] == level) runEnd++;
            int before = runStart > 0 ? embedding[kept[runStart - 1]] : paragraphLevel;
            int after = runEnd + 1 < kept.Count ? embedding[kept[runEnd + 1]] : paragraphLevel;
            var sor = (Math.Max(before, level) & 1) == 0 ? T.L : T.R;
            var eor = (Math.Max(after, level) & 1) == 0 ? T.L : T.R;
            var run = new int[runEnd - runStart + 1];
            for (int k = 0; k < run.Length; k++) run[k] = kept[runStart + k];
            ResolveWeak(run, types, sor);
            ResolveNeutral(run, types, levels, sor, eor);
            ResolveImplicit(run, types, levels);
            runStart = runEnd + 1;
        }

        // Removed characters sit at the level of what precedes them, so they never split a run.
        for (int i = 0; i < n; i++)
            if (IsRemoved(initial[i])) levels[i] = (byte)(i > 0 ? levels[i - 1] : paragraphLevel);

        ResetWhitespace(initial, levels, paragraphLevel);
        return (levels, Reorder(levels));
    }

    /// <summary>Composes base and mark pairs the resource knows, then shapes Arabic.</summary>
    static char[] Prepare(ReadOnlySpan<char> paragraph)
    {
        var composed = new char[paragraph.Length];
        int length = 0;
        var compositions = UnicodeCharacterDataResolver.composeMapping;
        Span<char> pair = stackalloc char[2];
        foreach (char c in paragraph)
        {
            if (length > 0 && compositions.Count > 0 && IsCombining(c))
            {
                pair[0] = composed[length - 1];
                pair[1] = c;
                char result = UnicodeCharacterDataResolver.Compose(new string(pair));
                if (result != UnicodeCharacterDataResolver.NoComposition)
                {
                    composed[length - 1] = result;
                    continue;
                }
            }
            composed[length++] = c;
        }
        var shaped = new char[length];
        int shapedLength = ArabicShaper.Shape(composed.AsSpan(0, length), shaped);
        return shapedLength == shaped.Length ? shaped : shaped[..shapedLength];
    }

    static bool IsCombining(char c) =>
        UnicodeCharacterDataResolver.GetUnicodeGeneralCategory(c) is UnicodeGeneralCategory.Mn or UnicodeGeneralCategory.Mc;

    static bool IsRemoved(T t) => t is T.LRE or T.RLE or T.LRO or T.RLO or T.PDF or T.BN;

    /// <summary>P2, P3: the first strong letter decides; none gives left to right.</summary>
    static int ParagraphLevel(T[] types)
    {
        foreach (var t in types)
        {
            if (t == T.L) return 0;
            if (t is T.R or T.AL) return 1;
        }
        return 0;
    }

    /// <summary>X1-X8: embedding levels and overrides from the explicit codes.</summary>
    static void ResolveExplicit(T[] initial, T[] types, byte[] levels, int paragraphLevel)
    {
        var stack = new Stack<(int level, T direction)>();
        int level = paragraphLevel;
        var direction = T.ON;           // ON: no override
        int overflow = 0;               // pushes refused for depth, matched by later PDFs
        for (int i = 0; i < initial.Length; i++)
        {
            var t = initial[i];
            switch (t)
            {
                case T.RLE or T.LRE or T.RLO or T.LRO:
                    {
                        bool rtl = t is T.RLE or T.RLO;
                        int next = rtl ? (level + 1) | 1 : (level + 2) & ~1;
                        if (next <= MaxDepth && overflow == 0)
                        {
                            stack.Push((level, direction));
                            level = next;
                            direction = t switch { T.RLO => T.R, T.LRO => T.L, _ => T.ON };
                        }
                        else overflow++;
                        levels[i] = (byte)level;
                        break;
                    }
                case T.PDF:
                    if (overflow > 0) overflow--;
                    else if (stack.Count > 0) (level, direction) = stack.Pop();
                    levels[i] = (byte)level;
                    break;
                case T.B:
                    levels[i] = (byte)paragraphLevel;
                    break;
                case T.BN:
                    levels[i] = (byte)level;
                    break;
                default:
                    levels[i] = (byte)level;
                    if (direction != T.ON) types[i] = direction;
                    break;
            }
        }
    }

    /// <summary>W1-W7 over one level run (positions in logical order).</summary>
    static void ResolveWeak(int[] run, T[] types, T sor)
    {
        int n = run.Length;
        // W1: a mark takes the type of what it follows.
        for (int k = 0; k < n; k++)
            if (types[run[k]] == T.NSM) types[run[k]] = k == 0 ? sor : types[run[k - 1]];

        // W2, W3: European digits after Arabic letters are Arabic numbers; AL is R.
        var lastStrong = sor;
        for (int k = 0; k < n; k++)
        {
            ref var t = ref types[run[k]];
            if (t is T.L or T.R or T.AL) lastStrong = t;
            else if (t == T.EN && lastStrong == T.AL) t = T.AN;
        }
        for (int k = 0; k < n; k++)
            if (types[run[k]] == T.AL) types[run[k]] = T.R;

        // W4: one separator between two numbers of a kind joins them.
        for (int k = 1; k + 1 < n; k++)
        {
            var t = types[run[k]];
            var prev = types[run[k - 1]];
            var next = types[run[k + 1]];
            if (t == T.ES && prev == T.EN && next == T.EN) types[run[k]] = T.EN;
            else if (t == T.CS && prev == T.EN && next == T.EN) types[run[k]] = T.EN;
            else if (t == T.CS && prev == T.AN && next == T.AN) types[run[k]] = T.AN;
        }

        // W5: terminators next to European digits are European digits.
        for (int k = 0; k < n; k++)
        {
            if (types[run[k]] != T.ET) continue;
            int end = k;
            while (end + 1 < n && types[run[end + 1]] == T.ET) end++;
            bool touchesNumber = (k > 0 && types[run[k - 1]] == T.EN) || (end + 1 < n && types[run[end + 1]] == T.EN);
            if (touchesNumber)
                for (int m = k; m <= end; m++) types[run[m]] = T.EN;
            k = end;
        }

        // W6: other separators and terminators are neutral.
        for (int k = 0; k < n; k++)
            if (types[run[k]] is T.ES or T.ET or T.CS) types[run[k]] = T.ON;

        // W7: European digits in left-to-right context are left to right.
        lastStrong = sor;
        for (int k = 0; k < n; k++)
        {
            ref var t = ref types[run[k]];
            if (t is T.L or T.R) lastStrong = t;
            else if (t == T.EN && lastStrong == T.L) t = T.L;
        }
    }

    static bool IsNeutral(T t) => t is T.B or T.S or T.WS or T.ON;

    /// <summary>N1, N2: neutrals between two of one direction take it; the others the embedding direction.</summary>
    static void ResolveNeutral(int[] run, T[] types, byte[] levels, T sor, T eor)
    {
        int n = run.Length;
        for (int k = 0; k < n; k++)
        {
            if (!IsNeutral(types[run[k]])) continue;
            int end = k;
            while (end + 1 < n && IsNeutral(types[run[end + 1]])) end++;
            var before = k > 0 ? StrongForNeutrals(types[run[k - 1]]) : sor;
            var after = end + 1 < n ? StrongForNeutrals(types[run[end + 1]]) : eor;
            var embedding = (levels[run[k]] & 1) == 0 ? T.L : T.R;
            var resolved = before == after ? before : embedding;
            for (int m = k; m <= end; m++) types[run[m]] = resolved;
            k = end;
        }
    }

    /// <summary>Numbers count as right to left for the neutrals around them.</summary>
    static T StrongForNeutrals(T t) => t is T.EN or T.AN ? T.R : t;

    /// <summary>I1, I2.</summary>
    static void ResolveImplicit(int[] run, T[] types, byte[] levels)
    {
        foreach (int i in run)
        {
            var t = types[i];
            if ((levels[i] & 1) == 0)
            {
                if (t == T.R) levels[i] += 1;
                else if (t is T.AN or T.EN) levels[i] += 2;
            }
            else if (t is T.L or T.EN or T.AN) levels[i] += 1;
        }
    }

    /// <summary>L1: separators, and white space before them or at the end of the line, go to the paragraph level.</summary>
    static void ResetWhitespace(T[] initial, byte[] levels, int paragraphLevel)
    {
        bool trailing = true;       // walking backwards: still in the white space that ends the line or precedes a separator
        for (int i = initial.Length - 1; i >= 0; i--)
        {
            var t = initial[i];
            if (t is T.S or T.B)
            {
                levels[i] = (byte)paragraphLevel;
                trailing = true;
            }
            else if (t == T.WS || IsRemoved(t))
            {
                if (trailing) levels[i] = (byte)paragraphLevel;
            }
            else trailing = false;
        }
    }

    /// <summary>L2: from the highest level down to the lowest odd one, reverse every run at that level or above.</summary>
    static int[] Reorder(byte[] levels)
    {
        int n = levels.Length;
        var order = new int[n];
        for (int i = 0; i < n; i++) order[i] = i;
        int highest = 0, lowestOdd = int.MaxValue;
        foreach (var l in levels)
        {
            highest = Math.Max(highest, l);
            if ((l & 1) == 1) lowestOdd = Math.Min(lowestOdd, l);
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (int k = 0; k < n; k++)
            {
                if (levels[order[k]] < level) continue;
                int end = k;
                while (end + 1 < n && levels[order[end + 1]] >= level) end++;
                Array.Reverse(order, k, end - k + 1);
                k = end;
            }
        }
        return order;
    }

    /// <summary>
    /// L3: the text is drawn left to right with marks placed on the glyph before them, so a mark of a
    /// right-to-left letter, which the reversal put in front of its letter, goes back behind it.
    /// </summary>
    static void KeepMarksAfterBase(int[] order, T[] initial, byte[] levels)
    {
        int n = order.Length;
        for (int k = 0; k < n; k++)
        {
            if (!IsReversedMark(order[k], initial, levels)) continue;
            int end = k;
            while (end + 1 < n && IsReversedMark(order[end + 1], initial, levels) && order[end + 1] == order[end] - 1) end++;
            // The letter the marks belong to comes right after them, one logical step before the first mark.
            if (end + 1 < n && order[end + 1] == order[end] - 1)
            {
                Array.Reverse(order, k, end + 2 - k);
                k = end + 1;
            }
            else k = end;
        }
    }

    /// <summary>
    /// A character outside the Basic Multilingual Plane is two code units; a reversal that swapped them
    /// would leave two broken halves on screen, so a reversed pair is put back in its order.
    /// </summary>
    static void KeepSurrogatePairs(int[] order, char[] text)
    {
        for (int k = 0; k + 1 < order.Length; k++)
        {
            int low = order[k], high = order[k + 1];
            if (high == low - 1 && char.IsHighSurrogate(text[high]) && char.IsLowSurrogate(text[low]))
            {
                (order[k], order[k + 1]) = (high, low);
                k++;
            }
        }
    }

    static bool IsReversedMark(int i, T[] initial, byte[] levels) => initial[i] == T.NSM && (levels[i] & 1) == 1;
}
