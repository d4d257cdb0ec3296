namespace Tessivar.Utility;

/// <summary>
/// A type name taken apart: "Ns.Name`2[[A, AsmA],[B, AsmB]][], Asm". Names are resolved piece by
/// piece against the registry, so no part of a name ever reaches the platform's type loader.
/// </summary>
internal sealed class TypeNameSpec
{
    public string Name = "";
    public string Assembly = "";
    public readonly List<TypeNameSpec> Arguments = new();
    /// <summary>One entry per array suffix, outermost last; 1 for "[]", 2 for "[,]".</summary>
    public readonly List<int> ArrayRanks = new();
}

internal static class TypeNameParser
{
    /// <summary>Null when the text is not a well-formed type name.</summary>
    public static TypeNameSpec? Parse(string text)
    {
        int i = 0;
        var spec = ParseType(text, ref i);
        if (spec is null) return null;
        SkipSpaces(text, ref i);
        if (i < text.Length)
        {
            if (text[i] != ',') return null;
            spec.Assembly = text[(i + 1)..].Trim();
            if (spec.Assembly.Length == 0 || spec.Assembly.IndexOfAny(new[] { '[', ']', ',' }) >= 0) return null;
        }
        return spec;
    }

    static TypeNameSpec? ParseType(string text, ref int i)
    {
        SkipSpaces(text, ref i);
        int start = i;
        while (i < text.Length && text[i] is not ('[' or ']' or ',')) i++;
        string name = text[start..i].Trim();
        if (name.Length == 0) return null;
        var spec = new TypeNameSpec { Name = name };

        while (i < text.Length && text[i] == '[')
        {
            int j = i + 1;
            SkipSpaces(text, ref j);
            if (j >= text.Length) return null;
            if (text[j] is ']' or ',')
            {
                int rank = 1;
                while (j < text.Length && text[j] != ']')
                {
                    if (text[j] == ',') rank++;
                    else if (text[j] != ' ') return null;
                    j++;
                }
                if (j >= text.Length) return null;
                spec.ArrayRanks.Add(rank);
                i = j + 1;
                continue;
            }
            if (spec.Arguments.Count > 0 || spec.ArrayRanks.Count > 0) return null;
            i = j;
            if (!ParseArguments(text, ref i, spec)) return null;
        }
        return spec;
    }

    /// <summary>From just after the opening bracket of the argument list to just after its closing one.</summary>
    static bool ParseArguments(string text, ref int i, TypeNameSpec owner)
    {
        while (true)
        {
            SkipSpaces(text, ref i);
            if (i >= text.Length) return false;
            TypeNameSpec? arg;
            if (text[i] == '[')
            {
                i++;
                arg = ParseType(text, ref i);
                if (arg is null) return false;
                SkipSpaces(text, ref i);
                if (i < text.Length && text[i] == ',')
                {
                    int start = ++i;
                    while (i < text.Length && text[i] != ']') i++;
                    arg.Assembly = text[start..i].Trim();
                }
                if (i >= text.Length || text[i] != ']') return false;
                i++;
            }
            else
            {
                arg = ParseType(text, ref i);
                if (arg is null) return false;
            }
            owner.Arguments.Add(arg);
            SkipSpaces(text, ref i);
            if (i >= text.Length) return false;
            if (text[i] == ',') { i++; continue; }
            if (text[i] == ']') { i++; return true; }
            return false;
        }
    }

    static void SkipSpaces(string text, ref int i)
    {
        while (i < text.Length && text[i] == ' ') i++;
    }
}
