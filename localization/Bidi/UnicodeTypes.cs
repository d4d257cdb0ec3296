namespace Tessivar.Localization;

/// <summary>The bidirectional character classes of the reordering algorithm (the generation without isolates).</summary>
public enum BidiCharacterType
{
    L = 0, LRE = 1, LRO = 2, R = 3, AL = 4, RLE = 5, RLO = 6, PDF = 7, EN = 8, ES = 9, ET = 10, AN = 11,
    CS = 12, NSM = 13, BN = 14, B = 15, S = 16, WS = 17, ON = 18,
}

/// <summary>The general categories of the Unicode Character Database.</summary>
public enum UnicodeGeneralCategory
{
    Lu = 0, Ll = 1, Lt = 2, Lm = 3, Lo = 4, Mn = 5, Mc = 6, Me = 7, Nd = 8, Nl = 9, No = 10, Pc = 11, Pd = 12,
    Ps = 13, Pe = 14, Pi = 15, Pf = 16, Po = 17, Sm = 18, Sc = 19, Sk = 20, So = 21, Zs = 22, Zl = 23, Zp = 24,
    Cc = 25, Cf = 26, Cs = 27, Co = 28, Cn = 29,
}

/// <summary>The tags of compatibility decompositions; <see cref="None"/> for canonical ones and for none.</summary>
public enum UnicodeDecompositionType
{
    None = 0, Font = 1, NoBreak = 2, Initial = 3, Medial = 4, Final = 5, Isolated = 6, Circle = 7, Super = 8,
    Sub = 9, Vertical = 10, Wide = 11, Narrow = 12, Small = 13, Square = 14, Fraction = 15, Compat = 16,
}

/// <summary>The canonical combining classes of the Unicode Character Database.</summary>
public enum UnicodeCanonicalClass
{
    NR = 0, OV = 1, NK = 7, KV = 8, VR = 9,
    CCC10 = 10, CCC11 = 11, CCC12 = 12, CCC13 = 13, CCC14 = 14, CCC15 = 15, CCC16 = 16, CCC17 = 17, CCC18 = 18,
    CCC19 = 19, CCC20 = 20, CCC21 = 21, CCC22 = 22, CCC23 = 23, CCC24 = 24, CCC25 = 25, CCC26 = 26, CCC27 = 27,
    CCC28 = 28, CCC29 = 29, CCC30 = 30, CCC31 = 31, CCC32 = 32, CCC33 = 33, CCC34 = 34, CCC35 = 35, CCC36 = 36,
    CCC84 = 84, CCC91 = 91, CCC103 = 103, CCC107 = 107, CCC118 = 118, CCC122 = 122, CCC129 = 129, CCC130 = 130,
    CCC132 = 132, CCC199 = 199,
    ATBL = 200, ATB = 202, ATA = 214, ATAR = 216, BL = 218, B = 220, BR = 222, L = 224, R = 226, AL = 228,
    A = 230, AR = 232, DB = 233, DA = 234, IS = 240,
}

/// <summary>The Arabic joining types of the Unicode Character Database (ArabicShaping.txt).</summary>
public enum ArabicJoiningType : byte
{
    /// <summary>Non-joining.</summary>
    U = 0,
    /// <summary>Joins to the letter before it only (right-joining in the visual order).</summary>
    R = 1,
    /// <summary>Joins to the letter after it only.</summary>
    L = 2,
    /// <summary>Joins on both sides.</summary>
    D = 3,
    /// <summary>Join-causing (tatweel, zero width joiner): joins on both sides without changing form.</summary>
    C = 4,
    /// <summary>Transparent: combining marks and format controls, skipped when joining is decided.</summary>
    T = 5,
}
