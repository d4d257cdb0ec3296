using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Tessivar.Utility;

namespace Tessivar.Localization.Internal;

/// <summary>
/// The text pipeline behind a label: translation and formatting, letter case, right-to-left
/// reordering, a font that can draw the text, splitting into words, shrinking to the label's
/// rectangle and word wrapping that keeps the font as large as it can, the preferred size, and the
/// text the label shows. Every setter and every language change lays the label out at once; one that
/// cannot run yet (inactive label, no font, core not started) stays dirty until the next trigger.
/// Registered for language changes from the label's initialisation to its destruction. Main thread.
/// </summary>
[Serializable]
public class LocalizedLabelController : ILanguageChangeObserver
{
    const string RightToLeftMark = "\u200F";
    const string LeftToRightMark = "\u200E";
    /// <summary>The step of the wrapping search, in pixels.</summary>
    const int WrapStep = 6;

    public WrapMode wrapMode = WrapMode.NotAllowed;
    /// <summary>Literal mode when set, phrase-key mode otherwise.</summary>
    public bool useNonLocalizedTextInput;
    public string nonLocalizedText = "";
    /// <summary>In literal mode, check the font against the active language instead of against the text.</summary>
    public bool useLanguageFontForNonLocalized;
    public string localizedStringKey = "";
    /// <summary>Values of the {0}, {1}, ... placeholders.</summary>
    public List<string> parameters = new();
    /// <summary>The most lines wrapping may produce; 0 is no limit.</summary>
    public int maxWrapLines;
    public TextCaseFormat caseFormat = TextCaseFormat.Raw;

    /// <summary>Simple opening and closing tags, and tags whose value is a colour or a number.</summary>
    public static readonly Regex RichTextRegex = new(@"(<\/?\w+>)|(<\w+=(\""?#\w+\""?|\d+)>)", RegexOptions.Compiled);

    static readonly char[] inclusiveWordSplitChars = { '\uFF0C', '\u3002', '\u3001' };
    static readonly char[] exclusiveWordSplitChars = { ' ', '\n', '\r', '\f' };
    static readonly string[] linesSplitStrings = { "\r\n", "\n", "\r" };

    bool isDirty = true;
    bool alwaysApplyBiDi;
    ILocalizedLabel? label;
    Font? initialFont;

    /// <summary>The label shows another font than its initial one, which cannot draw the text.</summary>
    public bool UsingReplacementFont { get; private set; }

    public bool RegisteredInLocalizationService { get; private set; }

    /// <summary>The size of the last layout, at the unscaled font size.</summary>
    public float PreferredWidth { get; private set; }
    public float PreferredHeight { get; private set; }

    /// <summary>Whether the next trigger lays the label out.</summary>
    public bool IsDirty => isDirty;

    /// <summary>Always false: labels reorder their own text.</summary>
    public bool ApplyBiDi => false;

    public bool AlwaysApplyBiDi
    {
        get => alwaysApplyBiDi;
        set => alwaysApplyBiDi = value;
    }

    /// <summary>The font the label prefers; another one is used only when it cannot draw the text.</summary>
    public Font? InitialFont
    {
        get => initialFont;
        set
        {
            initialFont = value;
            MarkDirty();
        }
    }

    public bool UseLanguageFontForNonLocalized
    {
        get => useLanguageFontForNonLocalized;
        set
        {
            if (useLanguageFontForNonLocalized == value) return;
            useLanguageFontForNonLocalized = value;
            MarkDirty();
        }
    }

    // ---- Lifetime -------------------------------------------------------------------------------

    /// <summary>Takes the label and its current font as the one to prefer, and registers for language changes.</summary>
    public void Initialize(ILocalizedLabel label)
    {
        this.label = label;
        initialFont = label.Font;
        UsingReplacementFont = false;
        RegisterToLanguageChanges();
    }

    public void Deinitialize()
    {
        if (RegisteredInLocalizationService && RunningLocalization.Service is { } service) service.UnregisterILanguageChangeObserver(this);
    }

    void RegisterToLanguageChanges()
    {
        if (RegisteredInLocalizationService || RunningLocalization.Service is not { } service) return;
        service.RegisterILanguageChangeObserver(this);
    }

    public void OnRegisteredToLanguageChanges() => RegisteredInLocalizationService = true;

    public void OnUnregisteredFromLanguageChanges() => RegisteredInLocalizationService = false;

    public void OnLanguageChanged(ILanguage language) => MarkDirty();

    public void OnLanguageChanged(string languageName) => MarkDirty();

    // ---- Input ----------------------------------------------------------------------------------

    /// <summary>Phrase-key mode with this key; the parameters stay.</summary>
    public void SetText(string key)
    {
        UseKey(key);
        MarkDirty();
    }

    public void SetText(string key, string[]? values)
    {
        UseKey(key);
        StoreParameters(values);
        MarkDirty();
    }

    public void SetText(string key, string value0) => SetText(key, new[] { value0 });
    public void SetText(string key, string value0, string value1) => SetText(key, new[] { value0, value1 });
    public void SetText(string key, string value0, string value1, string value2) => SetText(key, new[] { value0, value1, value2 });

    /// <summary>Literal mode with this text; the parameters stay.</summary>
    public void SetNonLocalizedText(string text)
    {
        UseLiteral(text);
        MarkDirty();
    }

    public void SetNonLocalizedText(string text, string[]? values)
    {
        UseLiteral(text);
        StoreParameters(values);
        MarkDirty();
    }

    public void SetNonLocalizedText(string text, string value0) => SetNonLocalizedText(text, new[] { value0 });
    public void SetNonLocalizedText(string text, string value0, string value1) => SetNonLocalizedText(text, new[] { value0, value1 });
    public void SetNonLocalizedText(string text, string value0, string value1, string value2) =>
        SetNonLocalizedText(text, new[] { value0, value1, value2 });

    /// <summary>Overwrites or appends the first values; later parameters stay. Null changes nothing but still lays out.</summary>
    public void SetParameters(string[]? values)
    {
        StoreParameters(values);
        MarkDirty();
    }

    public void SetParameters(string value0) => SetParameters(new[] { value0 });
    public void SetParameters(string value0, string value1) => SetParameters(new[] { value0, value1 });
    public void SetParameters(string value0, string value1, string value2) => SetParameters(new[] { value0, value1, value2 });

    /// <summary>One parameter; a gap before the index is filled with empty strings. A negative index is reported and changes nothing.</summary>
    public void SetParameterValue(int index, string value)
    {
        if (index < 0)
        {
            Exceptions.Throw(new ArgumentException("Index has to be greater than 0"));
            return;
        }
        while (parameters.Count < index) parameters.Add("");
        if (index < parameters.Count) parameters[index] = value ?? "";
        else parameters.Add(value ?? "");
        MarkDirty();
    }

    public void MarkDirty()
    {
        isDirty = true;
        UpdateIfDirty();
    }

    void UseKey(string? key)
    {
        if (key is null)
        {
            Log.Warning("Setting null reference as a key. Make sure this was intended!", label?.Context);
            key = "";
        }
        useNonLocalizedTextInput = false;
        localizedStringKey = key;
    }

    void UseLiteral(string? text)
    {
        if (text is null)
        {
            Log.Warning("Setting null reference as a text. Make sure this was intended!", label?.Context);
            text = "";
        }
        useNonLocalizedTextInput = true;
        nonLocalizedText = text;
    }

    void StoreParameters(string[]? values)
    {
        if (values is null) return;
        parameters ??= new List<string>();
        for (int i = 0; i < values.Length; i++)
        {
            if (i < parameters.Count) parameters[i] = values[i] ?? "";
            else parameters.Add(values[i] ?? "");
        }
    }

    // ---- Layout ---------------------------------------------------------------------------------

    /// <summary>Lays the label out when something changed since the last layout.</summary>
    public void UpdateIfDirty()
    {
        if (!isDirty || label is null || !label.IsActive || initialFont is null) return;
        RegisterToLanguageChanges();
        if (!Core.IsInitialized) return;

        var service = RunningLocalization.Service;
        var culture = service?.ActiveLanguage?.CultureInfo ?? CultureInfo.CurrentCulture;
        string logical = TextUtility.ToCase(GetTranslatedString(service), caseFormat, culture);
        bool rightToLeft = TextUtility.IsAnyCharacterRightToLeft(logical);
        string visual = rightToLeft ? ApplyBidiToText(logical) : logical;

        if (visual.Length > 0 && AppInfo.IsPlaying) ChooseFont(visual, service);
        var font = label.Font ?? initialFont;

        if (font.IsDynamic && !font.RequestCharacters(visual, label.FontSize, label.FontStyle))
        {
            Log.Error("Could not fetch characters in font. Requested string in next log.", label.Context);
            Log.Error(visual, label.Context);
        }

        int spaceAdvance = SpaceAdvance(font);
        var structure = GetLogicalTextStructure(logical, spaceAdvance);
        float realLineHeight = GetRealLineHeight(font);

        var paragraph = structure;
        float scale = 1f;
        if (label.Resize && logical.Length > 0)
        {
            float fit = GetResizeScale(structure, font, spaceAdvance, realLineHeight);
            if (fit < 1f) (paragraph, scale) = WrapText(structure, fit, font, spaceAdvance, realLineHeight);
        }

        CalculateBounds(font, paragraph, label.LineSpacing, label.FontSize, 1f, spaceAdvance, realLineHeight, out float width, out float height);
        PreferredWidth = width;
        PreferredHeight = height;

        string text = BuildText(paragraph);
        if (rightToLeft) text = ApplyBidiToText(text);

        label.ApplyScale(scale);
        label.SetText(text);
        label.Updated();
        isDirty = false;
    }

    string GetTranslatedString(ILocalizationService? service)
    {
        var values = parameters ?? new List<string>();
        if (useNonLocalizedTextInput)
        {
            string literal = nonLocalizedText ?? "";
            if (values.Count == 0) return literal;
            try { return PhraseFormat.Format(literal, values.ToArray()); }
            catch (FormatException ex)
            {
                LogFormatError(values.Count, ex);
                return literal;
            }
        }

        string key = localizedStringKey ?? "";
        if (service is null) return key;
        if (values.Count == 0) return service.GetString(key);
        try { return service.GetStringFormat(key, values.ToArray()); }
        catch (FormatException ex)
        {
            LogFormatError(values.Count, ex);
            return service.GetString(key);
        }
    }

    void LogFormatError(int count, FormatException ex) =>
        Log.ErrorFormat(label?.Context, "Incorrect parameters count ({0}) in label using translated string key \"{1}\". FormatException message: {2}",
            count, localizedStringKey, ex.Message);

    void ChooseFont(string visual, ILocalizationService? service)
    {
        Font chosen;
        if (useNonLocalizedTextInput && !useLanguageFontForNonLocalized) chosen = ValidateText(visual);
        else if (service?.ActiveLanguage is { } language)
            chosen = service.FontSupportsLanguage(EngineFontGlyphs.Of(initialFont!), language) ? initialFont! : DefaultFont() ?? initialFont!;
        else chosen = ValidateText(visual);

        if (chosen == label!.Font) return;
        UsingReplacementFont = chosen != initialFont;
        label.Font = chosen;
    }

    Font ValidateText(string visual) => AsFont(FontUtility.ValidateText(EngineFontGlyphs.Of(initialFont!), visual)) ?? initialFont!;

    static Font? DefaultFont() => AsFont(FontUtility.DefaultFont);

    // The core's font fallback sees fonts through their glyph test; engine fonts are wrapped, anything else is not drawable.
    static Font? AsFont(IFontGlyphSource? glyphs) => (glyphs as EngineFontGlyphs)?.Font;

    int SpaceAdvance(Font font) =>
        font.TryGetCharacterInfo(' ', out var info, font.IsDynamic ? label!.FontSize : 0, font.IsDynamic ? label!.FontStyle : FontStyle.Normal)
            ? (int)MathF.Round(info.Advance)
            : 0;

    /// <summary>The text with the right-to-left mark in front when it starts with a right-to-left letter, in visual order.</summary>
    static string ApplyBidiToText(string text)
    {
        if (text.Length > 0 && UnicodeCharacterDataResolver.GetBidiCharacterType(text[0]) is BidiCharacterType.R or BidiCharacterType.AL)
            text = RightToLeftMark + text;
        return BidiConverter.LogicalToVisual(text);
    }

    // ---- Words and lines ------------------------------------------------------------------------

    /// <summary>One text laid out in words and lines; sizes are in pixels at the unscaled font size.</summary>
    public sealed class Paragraph
    {
        public List<Word> words;
        public int lines;
        public int longestLineLength;
        public int longestWordLength;

        public Paragraph() : this(0) { }

        public Paragraph(int capacity) => words = new List<Word>(capacity);
    }

    /// <summary>One word as written, with its measured width in visual order.</summary>
    public sealed class Word
    {
        /// <summary>The line break between two lines of a paragraph.</summary>
        public static readonly Word NewLine = new() { isNewLine = true };

        public string rawLogicalString = "";
        public bool isNonWhitespace;
        public int advance;
        public bool isNewLine;
        public int maxHeight;
        /// <summary>A space separated this word from the next one in the text.</summary>
        public bool appendSpace;
    }

    /// <summary>The text's words and lines as written, each word measured in the label's font.</summary>
    public Paragraph GetLogicalTextStructure(string text, int spaceAdvance)
    {
        var paragraph = new Paragraph();
        // No text has no lines, so it lays out to nothing rather than to one empty line.
        if (string.IsNullOrEmpty(text)) return paragraph;
        var pieces = text.Split(linesSplitStrings, StringSplitOptions.None);
        paragraph.lines = pieces.Length;
        var font = label?.Font ?? initialFont;
        for (int p = 0; p < pieces.Length; p++)
        {
            if (p > 0) paragraph.words.Add(Word.NewLine);
            string piece = pieces[p];
            int firstWord = paragraph.words.Count;
            int start = 0;
            for (int i = 0; i < piece.Length; i++)
            {
                char c = piece[i];
                if (Array.IndexOf(inclusiveWordSplitChars, c) >= 0)
                {
                    paragraph.words.Add(MeasureWord(piece[start..(i + 1)], false, font));
                    start = i + 1;
                }
                else if (Array.IndexOf(exclusiveWordSplitChars, c) >= 0)
                {
                    if (i > start) paragraph.words.Add(MeasureWord(piece[start..i], true, font));
                    start = i + 1;
                }
                else if (i == piece.Length - 1)
                {
                    paragraph.words.Add(MeasureWord(piece[start..], true, font));
                    start = i + 1;
                }
            }

            int count = paragraph.words.Count - firstWord;
            int line = 0;
            for (int w = firstWord; w < paragraph.words.Count; w++) line += paragraph.words[w].advance;
            if (count > 1) line += spaceAdvance * (count - 1);
            paragraph.longestLineLength = Math.Max(paragraph.longestLineLength, line);
        }
        foreach (var word in paragraph.words) paragraph.longestWordLength = Math.Max(paragraph.longestWordLength, word.advance);
        return paragraph;
    }

    Word MeasureWord(string raw, bool appendSpace, Font? font)
    {
        var word = new Word { rawLogicalString = raw, appendSpace = appendSpace };
        foreach (char c in raw)
        {
            if (char.IsWhiteSpace(c)) continue;
            word.isNonWhitespace = true;
            break;
        }
        if (!word.isNonWhitespace || font is null) return word;

        string measured = label is { SupportRichText: true } ? RichTextRegex.Replace(raw, "") : raw;
        if (TextUtility.IsAnyCharacterRightToLeft(measured)) measured = ApplyBidiToText(measured);
        int size = font.IsDynamic ? label!.FontSize : 0;
        var style = font.IsDynamic ? label!.FontStyle : FontStyle.Normal;
        float advance = 0f, height = 0f;
        for (int i = 0; i < measured.Length; i++)
        {
            int codepoint = char.IsSurrogatePair(measured, i) ? char.ConvertToUtf32(measured[i], measured[++i]) : measured[i];
            if (!font.TryGetCharacterInfo(codepoint, out var info, size, style)) continue;
            advance += info.Advance;
            height = MathF.Max(height, info.GlyphHeight);
        }
        // One rounding per word, so a long line does not collect the error of every glyph.
        word.advance = (int)MathF.Round(advance);
        word.maxHeight = (int)MathF.Ceiling(height);
        return word;
    }

    /// <summary>The font's line height plus its configured offset (1 without one).</summary>
    public static float GetRealLineHeight(Font? font)
    {
        if (font is null) return 0f;
        float offset = 1f;
        var node = LocalizationNode();
        var configuration = node?.fontsConfiguration?.FirstOrDefault(f => f is not null && f.fontName == font.Name);
        if (configuration is not null) offset = configuration.lineHeightOffset;
        return font.LineHeight + offset;
    }

    static LocalizationConfigNode? LocalizationNode()
    {
        if (Core.Localization is LocalizationService { IsInitialized: true } service) return service.ConfigNode;
        try { return Core.Config?.GetDeserializedPropertyTree<LocalizationConfigNode>(LocalizationConfigNode.NodeKey); }
        catch (Exception) { return null; }
    }

    /// <summary>The size of a paragraph at <paramref name="characterSize"/> times the label's pixel scale.</summary>
    public void CalculateBounds(Font font, Paragraph paragraph, float lineSpacing, int fontSize, float characterSize, int spaceAdvance,
        float realLineHeight, out float width, out float height)
    {
        width = height = 0f;
        if (label is null) return;
        int longest = 0, line = 0;
        foreach (var word in paragraph.words)
        {
            if (word.isNewLine)
            {
                longest = Math.Max(longest, line);
                line = 0;
                continue;
            }
            if (!word.isNonWhitespace) continue;
            if (line > 0) line += spaceAdvance;
            line += word.advance;
        }
        longest = Math.Max(longest, line);

        float pixel = label.FontPixelScale * characterSize;
        if (font.IsDynamic)
        {
            float ratio = realLineHeight / font.FontSize;
            width = pixel * longest;
            height = pixel * ratio * fontSize * paragraph.lines * lineSpacing;
        }
        else
        {
            float ratio = (float)fontSize / font.FontSize;
            width = pixel * ratio * longest;
            height = pixel * ratio * font.LineHeight * paragraph.lines * lineSpacing;
        }
    }

    /// <summary>The scale at which the paragraph fits the label (at most 1); 0 for a paragraph without lines.</summary>
    float GetResizeScale(Paragraph paragraph, Font font, int spaceAdvance, float realLineHeight)
    {
        if (paragraph.lines == 0) return 0f;
        CalculateBounds(font, paragraph, label!.LineSpacing, label.FontSize, 1f, spaceAdvance, realLineHeight, out float width, out float height);
        // A text of spaces only has no width: its term is infinite (or not a number in an empty
        // rectangle), and a scale that is not below 1 leaves the text unscaled.
        return MathF.Min(MathF.Min(label.MaximumHeight / height, label.MaximumWidth / width), 1f);
    }

    /// <summary>
    /// Searches line breaks that let the font stay larger than shrinking alone would: the target line
    /// length falls in steps of 6 pixels from the longest line, each better fit is kept, and the search
    /// ends once the text fits at full size, the line limit is passed, or too many steps got worse.
    /// </summary>
    (Paragraph paragraph, float scale) WrapText(Paragraph originalText, float initialScale, Font font, int spaceAdvance, float realLineHeight)
    {
        if (wrapMode == WrapMode.NotAllowed) return (originalText, initialScale);
        float best = GetResizeScale(originalText, font, spaceAdvance, realLineHeight);
        if (best >= 1f) return (originalText, 1f);

        var scratch = new[] { new Paragraph(originalText.words.Count + 10), new Paragraph(originalText.words.Count + 10) };
        int candidateIndex = 0;
        int target = originalText.longestLineLength - WrapStep;
        int misses = 0;
        int missLimit = originalText.longestWordLength / WrapStep + 1;
        var result = originalText;

        while (target > originalText.longestWordLength + WrapStep)
        {
            var candidate = scratch[candidateIndex];
            GetWrappedText(originalText, target, spaceAdvance, candidate);
            if (maxWrapLines > 0 && candidate.lines > maxWrapLines) break;

            float scale = GetResizeScale(candidate, font, spaceAdvance, realLineHeight);
            if (scale < best)
            {
                if (++misses > missLimit) break;
            }
            else if (MathF.Abs(scale - best) < float.Epsilon)
            {
                // As good as the best so far: keep the earlier, longer lines.
            }
            else
            {
                result = candidate;
                candidateIndex = 1 - candidateIndex;
                misses = 0;
                if (scale >= 1f) return (result, 1f);
                best = scale;
            }
            // From the attempt just made: the next target must be shorter than its longest line.
            target = Math.Min(candidate.longestLineLength, target) - WrapStep;
        }
        return (result, best);
    }

    /// <summary>Breaks the source's words into lines no longer than the target, into <paramref name="paragraph"/>.</summary>
    public static void GetWrappedText(Paragraph source, int target, int spaceAdvance, Paragraph paragraph)
    {
        paragraph.words.Clear();
        paragraph.longestLineLength = 0;
        paragraph.longestWordLength = source.longestWordLength;
        paragraph.lines = source.words.Count > 0 ? 1 : 0;
        int lineWidth = 0, pendingSpace = 0;
        foreach (var word in source.words)
        {
            if (word.isNewLine)
            {
                paragraph.words.Add(word);
                paragraph.lines++;
                paragraph.longestLineLength = Math.Max(paragraph.longestLineLength, lineWidth);
                lineWidth = pendingSpace = 0;
                continue;
            }
            if (!word.isNonWhitespace) continue;
            int x = lineWidth + pendingSpace;
            if (word.advance + x > target)
            {
                paragraph.words.Add(Word.NewLine);
                paragraph.lines++;
                paragraph.longestLineLength = Math.Max(paragraph.longestLineLength, lineWidth);
                x = 0;
            }
            paragraph.words.Add(word);
            lineWidth = x + word.advance;
            pendingSpace = word.appendSpace ? spaceAdvance : 0;
        }
        paragraph.longestLineLength = Math.Max(paragraph.longestLineLength, lineWidth);
    }

    /// <summary>The paragraph's words joined again in logical order, one line per line break.</summary>
    public static string BuildText(Paragraph paragraph)
    {
        var words = paragraph.words;
        bool rightToLeft = words.Count > 0 && words[0].rawLogicalString.Length > 0
            && UnicodeCharacterDataResolver.GetBidiCharacterType(words[0].rawLogicalString[0]) is BidiCharacterType.R or BidiCharacterType.AL;
        // A line break starts a new paragraph for the reordering, which would pick each line's direction
        // from its first letter; a mark after each break keeps the paragraph's own direction. Only text
        // that is reordered needs it.
        string? lineMark = rightToLeft ? RightToLeftMark : HasRightToLeft(words) ? LeftToRightMark : null;
        var sb = new StringBuilder();
        bool lineStart = true;
        foreach (var word in words)
        {
            if (word.isNewLine)
            {
                sb.Append('\n');
                if (lineMark is not null) sb.Append(lineMark);
                lineStart = true;
                continue;
            }
            if (!lineStart && word.appendSpace) sb.Append(' ');
            sb.Append(word.rawLogicalString);
            lineStart = false;
        }
        return sb.ToString();
    }

    static bool HasRightToLeft(List<Word> words)
    {
        foreach (var word in words)
            if (TextUtility.IsAnyCharacterRightToLeft(word.rawLogicalString)) return true;
        return false;
    }
}
