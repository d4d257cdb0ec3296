using System.Runtime.CompilerServices;
using Engine;
using Tessivar.Utility;

namespace Tessivar.Localization;

/// <summary>
/// An engine font seen through the core's glyph test. <see cref="Of"/> gives one instance per font for
/// as long as the font lives, so answers cached per font (the localization service's font checks) hold.
/// Main thread.
/// </summary>
public sealed class EngineFontGlyphs : IFontGlyphSource
{
    static readonly ConditionalWeakTable<Font, EngineFontGlyphs> Instances = new();

    EngineFontGlyphs(Font font) => Font = font;

    public Font Font { get; }

    public string Name => Font.Name;

    public bool HasCharacter(int codepoint) => Font.HasCharacter(codepoint);

    /// <summary>The glyph test of <paramref name="font"/>; the same object for the same font.</summary>
    public static EngineFontGlyphs Of(Font font)
    {
        ArgumentNullException.ThrowIfNull(font);
        return Instances.GetValue(font, static f => new EngineFontGlyphs(f));
    }

    public override string ToString() => Name;
}
