namespace Engine;

/// <summary>
/// One line in the bottom-left corner while saved preferences cannot be written, so a player whose
/// progress would be lost is told. It takes no pointer: the game under it stays playable.
/// </summary>
public sealed class SaveNoticeOverlay : Overlay
{
    const float Margin = 8f, Height = 26f, Width = 620f, FontSize = 16f;

    public SaveNoticeOverlay(string problem) => Text = $"Progress cannot be saved: {problem} (see log.txt)";

    public string Text { get; }

    public override bool IsModal => false;

    protected internal override void Layout(int screenWidth, int screenHeight)
    {
        elements.Clear();
        var line = new Rect(Margin, Margin, MathF.Min(Width, MathF.Max(0f, screenWidth - 2 * Margin)), Height);
        AddPanel(line, new Color(0f, 0f, 0f, 0.6f));
        AddText(line, Text, FontSize, new Color(1f, 0.85f, 0.3f));
        // Drawn, never hit: an empty area lets every pointer through to the game.
        Bounds = default;
    }
}
