namespace Tessivar.Localization;

/// <summary>
/// The character data the right-to-left conversion reads: bidirectional classes, general categories,
/// decomposition types and Arabic joining types of the Basic Multilingual Plane (compiled in), and the decomposition and
/// composition maps of the "Localization/bidi" resource (installed by <see cref="BidiConverter.SetData"/>).
/// The compiled-in tables are built once per process, on first use; lookups are safe from any thread
/// once built, while installing the maps belongs to the main thread.
/// </summary>
public static partial class UnicodeCharacterDataResolver
{
    /// <summary>The code unit <see cref="Compose"/> answers for a sequence it does not know.</summary>
    public const char NoComposition = '\uFFFF';

    const int TableSize = 65535;

    static BidiCharacterType[]? bidiCharType;
    static Dictionary<char, UnicodeGeneralCategory>? categories;
    static Dictionary<char, UnicodeDecompositionType>? decomType;
    static readonly Dictionary<char, UnicodeCanonicalClass> canonClass = new();
    static readonly Dictionary<char, char> mirrors = new();
    static readonly Dictionary<char, ArabicJoiningType> joiningTypes = new();
    static readonly object BuildGate = new();

    internal static readonly Dictionary<char, string> decomMapping = new();
    internal static Dictionary<string, char> composeMapping = new();

    /// <summary>Bumped whenever the maps change, so data derived from them (the shaping forms) is rebuilt.</summary>
    internal static int MappingVersion { get; private set; }

    /// <summary>The class of a code unit; <see cref="BidiCharacterType.L"/> for U+FFFF, which the table does not cover.</summary>
    public static BidiCharacterType GetBidiCharacterType(char character)
    {
        var table = bidiCharType ?? Build();
        return character < TableSize ? table[character] : BidiCharacterType.L;
    }

    public static UnicodeGeneralCategory GetUnicodeGeneralCategory(char character)
    {
        if (categories is null) Build();
        return categories!.TryGetValue(character, out var category) ? category : UnicodeGeneralCategory.Cn;
    }

    public static UnicodeCanonicalClass GetUnicodeCanonicalClass(char character)
    {
        if (bidiCharType is null) Build();
        return canonClass.TryGetValue(character, out var value) ? value : UnicodeCanonicalClass.NR;
    }

    public static UnicodeDecompositionType GetUnicodeDecompositionType(char character)
    {
        if (decomType is null) Build();
        return decomType!.TryGetValue(character, out var type) ? type : UnicodeDecompositionType.None;
    }

    /// <summary>The decomposition from the installed resource, or null.</summary>
    public static string? GetUnicodeDecompositionMapping(char character) =>
        decomMapping.TryGetValue(character, out var mapping) ? mapping : null;

    /// <summary>The composed character of a sequence from the installed resource, or <see cref="NoComposition"/>.</summary>
    public static char Compose(string sequence) =>
        sequence is not null && composeMapping.TryGetValue(sequence, out var composed) ? composed : NoComposition;

    /// <summary>The mirrored glyph of a paired character (brackets and the like), or the character itself.</summary>
    public static char GetMirror(char character)
    {
        if (bidiCharType is null) Build();
        return mirrors.TryGetValue(character, out var mirror) ? mirror : character;
    }

    /// <summary>The Arabic joining type of a code unit; <see cref="ArabicJoiningType.U"/> where the database lists none.</summary>
    public static ArabicJoiningType GetArabicJoiningType(char character)
    {
        if (bidiCharType is null) Build();
        return joiningTypes.TryGetValue(character, out var type) ? type : ArabicJoiningType.U;
    }

    /// <summary>Marks the maps as changed (after <see cref="BidiConverter.SetData"/>).</summary>
    internal static void MappingsChanged() => MappingVersion++;

    /// <summary>Builds the compiled-in tables when they are not built yet.</summary>
    internal static void EnsureBuilt()
    {
        if (bidiCharType is null) Build();
    }

    static BidiCharacterType[] Build()
    {
        lock (BuildGate)
        {
            if (bidiCharType is not null) return bidiCharType;

            var types = new BidiCharacterType[TableSize];   // all L
            var bidiLists = new (int[] runs, BidiCharacterType type)[]
            {
                (BctList_LRE, BidiCharacterType.LRE), (BctList_LRO, BidiCharacterType.LRO), (BctList_R, BidiCharacterType.R),
                (BctList_AL, BidiCharacterType.AL), (BctList_RLE, BidiCharacterType.RLE), (BctList_RLO, BidiCharacterType.RLO),
                (BctList_PDF, BidiCharacterType.PDF), (BctList_EN, BidiCharacterType.EN), (BctList_ES, BidiCharacterType.ES),
                (BctList_ET, BidiCharacterType.ET), (BctList_AN, BidiCharacterType.AN), (BctList_CS, BidiCharacterType.CS),
                (BctList_NSM, BidiCharacterType.NSM), (BctList_BN, BidiCharacterType.BN), (BctList_B, BidiCharacterType.B),
                (BctList_S, BidiCharacterType.S), (BctList_WS, BidiCharacterType.WS), (BctList_ON, BidiCharacterType.ON),
            };
            foreach (var (runs, type) in bidiLists)
                ForEachCodeUnit(runs, c => types[c] = type);

            var categoryTable = new Dictionary<char, UnicodeGeneralCategory>(65536);
            var categoryLists = new[]
            {
                UgcList_Lu, UgcList_Ll, UgcList_Lt, UgcList_Lm, UgcList_Lo, UgcList_Mn, UgcList_Mc, UgcList_Me, UgcList_Nd,
                UgcList_Nl, UgcList_No, UgcList_Pc, UgcList_Pd, UgcList_Ps, UgcList_Pe, UgcList_Pi, UgcList_Pf, UgcList_Po,
                UgcList_Sm, UgcList_Sc, UgcList_Sk, UgcList_So, UgcList_Zs, UgcList_Zl, UgcList_Zp, UgcList_Cc, UgcList_Cf,
                UgcList_Cs, UgcList_Co,
            };
            for (int i = 0; i < categoryLists.Length; i++)
            {
                var category = (UnicodeGeneralCategory)i;
                ForEachCodeUnit(categoryLists[i], c => categoryTable[c] = category);
            }

            var decompositionTable = new Dictionary<char, UnicodeDecompositionType>(4096);
            var decompositionLists = new[]
            {
                UdtList_Font, UdtList_NoBreak, UdtList_Initial, UdtList_Medial, UdtList_Final, UdtList_Isolated,
                UdtList_Circle, UdtList_Super, UdtList_Sub, UdtList_Vertical, UdtList_Wide, UdtList_Narrow,
                UdtList_Small, UdtList_Square, UdtList_Fraction, UdtList_Compat,
            };
            for (int i = 0; i < decompositionLists.Length; i++)
            {
                var type = (UnicodeDecompositionType)(i + 1);
                ForEachCodeUnit(decompositionLists[i], c => decompositionTable[c] = type);
            }

            for (int i = 0; i + 1 < MirrorList.Length; i += 2) mirrors[(char)MirrorList[i]] = (char)MirrorList[i + 1];

            var joiningLists = new (int[] runs, ArabicJoiningType type)[]
            {
                (JtList_R, ArabicJoiningType.R), (JtList_L, ArabicJoiningType.L), (JtList_D, ArabicJoiningType.D),
                (JtList_C, ArabicJoiningType.C), (JtList_T, ArabicJoiningType.T),
            };
            foreach (var (runs, type) in joiningLists)
                ForEachCodeUnit(runs, c => joiningTypes[c] = type);

            categories = categoryTable;
            decomType = decompositionTable;
            // Published last: the other lookups test this one field.
            bidiCharType = types;
            return types;
        }
    }

    static void ForEachCodeUnit(int[] runs, Action<char> assign)
    {
        for (int i = 0; i + 1 < runs.Length; i += 2)
        {
            int first = runs[i], count = runs[i + 1];
            for (int c = first; c < first + count && c < TableSize; c++) assign((char)c);
        }
    }
}
