using Tessivar.Localization;

namespace Tessivar.UI;

/// <summary>A <see cref="LocalizedEntry"/> under the name the UI content uses (key mode by default).</summary>
[Serializable]
public class LabelText : LocalizedEntry
{
    public LabelText() { }
    public LabelText(string key) : base(key) { }
    public LabelText(string text, bool isLocalizedStringKey) : base(text, isLocalizedStringKey) { }
}

/// <summary>A <see cref="LocalizedText"/> under the name the UI content uses; its entries are <see cref="LabelText"/>s.</summary>
[Serializable]
public class LabelContent : LocalizedText
{
    public LabelContent() : base(new LabelText(), new List<LocalizedEntry>()) { }
    public LabelContent(string text, bool isLocalizedStringKey = true) : base(new LabelText(text, isLocalizedStringKey)) { }
    public LabelContent(LabelText text, List<LabelText> parameters) : base(text, parameters.Cast<LocalizedEntry>().ToList()) { }

    /// <summary>The main entry as a <see cref="LabelText"/>; null when it is another kind of entry.</summary>
    public LabelText? labelText
    {
        get => localizedEntry as LabelText;
        set => localizedEntry = value ?? new LabelText();
    }

    /// <summary>A new list of the parameters (null where one is not a <see cref="LabelText"/>); set stores a copy.</summary>
    public List<LabelText?> labelTextParams
    {
        get => localizedTextParams.Select(p => p as LabelText).ToList();
        set => localizedTextParams = (value ?? new List<LabelText?>()).Select(p => (LocalizedEntry)(p ?? new LabelText())).ToList();
    }
}
