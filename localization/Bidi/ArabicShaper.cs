namespace Tessivar.Localization;

/// <summary>
/// Arabic contextual shaping in logical order: each letter takes its isolated, final, initial or
/// medial presentation form by whether it joins its neighbours, and lam followed by an alef becomes
/// their ligature. Whether a letter joins comes from its joining type in the character database, so a
/// letter without encoded forms still joins its neighbours (it keeps its own code, which fonts shape);
/// the forms come from the presentation forms' decompositions in the installed resource. Without the
/// resource nothing is shaped. Any thread; the form tables are rebuilt when the maps change.
/// </summary>
internal static class ArabicShaper
{
    const char Lam = '\u0644';

    enum Joining : byte { None, Transparent, Right, Left, Dual, Causing }

    struct Forms
    {
        public char Isolated, Final, Initial, Medial;
    }

    sealed class Tables(int version)
    {
        public readonly int Version = version;
        public readonly Dictionary<char, Forms> Letters = new();
        /// <summary>Lam ligatures by the second letter: isolated and final forms.</summary>
        public readonly Dictionary<char, Forms> LamLigatures = new();
    }

    static Tables? tables;
    static readonly object Gate = new();

    static Tables Current
    {
        get
        {
            var t = tables;
            int version = UnicodeCharacterDataResolver.MappingVersion;
            if (t is not null && t.Version == version) return t;
            lock (Gate)
            {
                t = Build(version);
                tables = t;
                return t;
            }
        }
    }

    static Tables Build(int version)
    {
        var t = new Tables(version);
        var ligatures = new List<(char code, string letters, UnicodeDecompositionType type)>();
        foreach (var (code, decomposition) in UnicodeCharacterDataResolver.decomMapping)
        {
            var type = UnicodeCharacterDataResolver.GetUnicodeDecompositionType(code);
            if (type is not (UnicodeDecompositionType.Isolated or UnicodeDecompositionType.Final
                or UnicodeDecompositionType.Initial or UnicodeDecompositionType.Medial)) continue;
            if (decomposition is { Length: 1 })
            {
                t.Letters.TryGetValue(decomposition[0], out var forms);
                Set(ref forms, type, code);
                t.Letters[decomposition[0]] = forms;
            }
            else if (decomposition is { Length: 2 } && decomposition[0] == Lam) ligatures.Add((code, decomposition, type));
        }
        // Lam with a letter that joins only to its right (the alefs) is the mandatory ligature; lam with
        // other letters has optional ligatures only, which stay apart.
        foreach (var (code, letters, type) in ligatures)
        {
            if (JoiningOf(letters[1]) != Joining.Right) continue;
            t.LamLigatures.TryGetValue(letters[1], out var forms);
            Set(ref forms, type, code);
            t.LamLigatures[letters[1]] = forms;
        }
        return t;
    }

    static void Set(ref Forms forms, UnicodeDecompositionType type, char code)
    {
        // The first form listed wins, so one letter never ends up with a variant of another script's.
        switch (type)
        {
            case UnicodeDecompositionType.Isolated when forms.Isolated == 0: forms.Isolated = code; break;
            case UnicodeDecompositionType.Final when forms.Final == 0: forms.Final = code; break;
            case UnicodeDecompositionType.Initial when forms.Initial == 0: forms.Initial = code; break;
            case UnicodeDecompositionType.Medial when forms.Medial == 0: forms.Medial = code; break;
        }
    }

    static Joining JoiningOf(char c) => UnicodeCharacterDataResolver.GetArabicJoiningType(c) switch
    {
        ArabicJoiningType.R => Joining.Right,
        ArabicJoiningType.L => Joining.Left,
        ArabicJoiningType.D => Joining.Dual,
        ArabicJoiningType.C => Joining.Causing,
        ArabicJoiningType.T => Joining.Transparent,
        _ => Joining.None,
    };

    static bool JoinsToNext(Joining j) => j is Joining.Dual or Joining.Left or Joining.Causing;
    static bool JoinsToPrevious(Joining j) => j is Joining.Dual or Joining.Right or Joining.Causing;

    /// <summary>
    /// Shapes <paramref name="text"/> (logical order) into <paramref name="output"/>, which must hold
    /// as many characters; returns the length written (ligatures make it shorter).
    /// </summary>
    public static int Shape(ReadOnlySpan<char> text, Span<char> output)
    {
        var t = Current;
        if (t.Letters.Count == 0)
        {
            text.CopyTo(output);
            return text.Length;
        }

        int n = text.Length;
        Span<Joining> joining = n <= 256 ? stackalloc Joining[n] : new Joining[n];
        for (int i = 0; i < n; i++) joining[i] = JoiningOf(text[i]);

        int written = 0;
        int previous = -1;          // the nearest letter before i that is not transparent
        int skip = -1;              // an alef already drawn in a lam ligature
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            var j = joining[i];
            if (i == skip) { previous = i; continue; }
            if (j == Joining.Transparent) { output[written++] = c; continue; }

            int next = i + 1;
            while (next < n && joining[next] == Joining.Transparent) next++;
            bool joinsPrevious = JoinsToPrevious(j) && previous >= 0 && JoinsToNext(joining[previous]);
            bool joinsNext = JoinsToNext(j) && next < n && JoinsToPrevious(joining[next]);
            previous = i;

            if (c == Lam && next < n && t.LamLigatures.TryGetValue(text[next], out var ligature))
            {
                char form = joinsPrevious ? ligature.Final : ligature.Isolated;
                if (form != 0)
                {
                    output[written++] = form;
                    skip = next;
                    continue;
                }
            }

            if (j is Joining.Dual or Joining.Right or Joining.Left && t.Letters.TryGetValue(c, out var forms))
            {
                char shaped = (joinsPrevious, joinsNext) switch
                {
                    (true, true) => forms.Medial,
                    (true, false) => forms.Final,
                    (false, true) => forms.Initial,
                    // An isolated letter keeps its own code: fonts draw it as the isolated form.
                    _ => '\0',
                };
                output[written++] = shaped != 0 ? shaped : c;
                continue;
            }
            output[written++] = c;
        }
        return written;
    }
}
