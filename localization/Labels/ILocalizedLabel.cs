using Engine;

namespace Tessivar.Localization.Internal;

/// <summary>Whether a label may break its text into lines to keep the font larger.</summary>
public enum WrapMode
{
    NotAllowed = 0,
    Allowed = 1,
}

/// <summary>What the label layout controller needs of its label. Main thread.</summary>
public interface ILocalizedLabel
{
    /// <summary>Raised before the label's font changes, with the label.</summary>
    event Action<ILocalizedLabel>? FontChanged;

    /// <summary>The width the text must fit in (the label's rectangle).</summary>
    float MaximumWidth { get; }
    float MaximumHeight { get; }
    float LineSpacing { get; }
    /// <summary>The unscaled font size.</summary>
    int FontSize { get; }
    /// <summary>Shrink the text to fit.</summary>
    bool Resize { get; }
    bool IsActive { get; }
    bool SupportRichText { get; }
    bool AlwaysApplyBiDi { get; set; }
    /// <summary>The font drawn with; setting it does not lay the label out again.</summary>
    Font? Font { get; set; }
    FontStyle FontStyle { get; }
    /// <summary>The scene object, the context of log lines.</summary>
    EngineObject? Context { get; }
    float FontPixelScale { get; }
    /// <summary>Draws the text at the unscaled size times <paramref name="scale"/>.</summary>
    void ApplyScale(float scale);
    /// <summary>Shows the laid-out text as it is.</summary>
    void SetText(string text);
    /// <summary>Called after every layout.</summary>
    void Updated();
}
