/*
 * Turns the shown overlays and the queued immediate-mode commands into quads and glyph runs, which
 * a private RaylibUiLayer draws between one Begin and End pair. Draw walks the overlays first and
 * the commands second, so a command covers an overlay where they meet. Both paths end in Fill and
 * Label, which work in pixels with y growing upwards. A single TextLayout is rebuilt for each
 * label, so its glyphs must be drawn before the next label is built.
 */
using System.Numerics;

namespace Engine.Backends.Raylib;

/// <summary>
/// Draws the platform overlays (privacy popup, full-screen ads, banners) above the UI, then the
/// immediate-mode GUI on top, with the default font. Window backend only, main thread.
/// </summary>
internal sealed class RaylibOverlayLayer : IDrawLayer, IDisposable
{
    readonly RaylibUiLayer drawer = new();
    readonly TextLayout text = new();

    /// <summary>
    /// The renderer draws layers in ascending order, so this one lands on top of layers with an
    /// order below 200.
    /// </summary>
    public int Order => 200;

    public void Draw(EngineWorld world, int screenWidth, int screenHeight)
    {
        drawer.Begin(screenHeight);
        foreach (var overlay in world.Ui.Overlays.Shown)
            foreach (var e in overlay.Elements) DrawElement(e);
        DrawImmediate(world, screenHeight);
        drawer.End();
    }

    void DrawElement(in OverlayElement e)
    {
        switch (e.Kind)
        {
            case OverlayElementKind.Panel:
                Fill(e.Rect, e.Color);
                break;
            case OverlayElementKind.Image:
                drawer.DrawQuad(e.Image, Quad(e.Rect), e.Color);
                break;
            case OverlayElementKind.Text:
                Label(e.Rect, e.Text, e.FontSize, e.TextColor, TextAnchor.MiddleCenter);
                break;
            case OverlayElementKind.Button:
                // A button with zero alpha gets no face but keeps its label. A disabled one is
                // darkened to 80% in red, green and blue, with its alpha unchanged.
                if (e.Color.A > 0f) Fill(e.Rect, e.Enabled ? e.Color : e.Color * new Color(0.8f, 0.8f, 0.8f, 1f));
                Label(e.Rect, e.Text, e.FontSize, e.TextColor, TextAnchor.MiddleCenter);
                break;
        }
    }

    void DrawImmediate(EngineWorld world, int h)
    {
        var gui = world.Ui.Immediate;
        if (!gui.Enabled) return;
        var commands = gui.Commands;
        var mouse = world.Input.MousePosition;
        bool mouseDown = world.Input.MouseDown;
        // Higher depth first, so lower depth ends on top.
        int maxDepth = int.MinValue, minDepth = int.MaxValue;
        // With no commands the maximum stays below the minimum, so the depth loop does not run.
        foreach (var c in commands) { maxDepth = Math.Max(maxDepth, c.Depth); minDepth = Math.Min(minDepth, c.Depth); }
        // Steps through each integer depth and rescans the list, so commands of equal depth keep
        // their list order and a wide spread of depths costs many passes.
        for (int depth = maxDepth; depth >= minDepth && commands.Count > 0; depth--)
        {
            foreach (var c in commands)
            {
                if (c.Depth != depth) continue;
                // Command rectangles measure y down from the top. With h = 720, Y = 10 and height
                // 40 the bottom edge becomes 670, in the same upward y as the mouse position
                // tested below.
                var r = new Rect(c.Rect.X, h - c.Rect.Y - c.Rect.Height, c.Rect.Width, c.Rect.Height);
                // Text takes 35% of the control's height within 10 to 28: height 40 gives 14,
                // height 20 gives 10, height 100 gives 28.
                float size = Math.Clamp(c.Rect.Height * 0.35f, 10f, 28f);
                switch (c.Kind)
                {
                    case ImmediateGui.CommandKind.Box:
                        Fill(r, new Color(0f, 0f, 0f, 0.55f));
                        Label(r, c.Text, size, Color.White, TextAnchor.UpperCenter);
                        break;
                    case ImmediateGui.CommandKind.Label:
                        Label(r, c.Text, size, Color.White, TextAnchor.UpperLeft);
                        break;
                    default:
                        bool hot = r.Contains(mouse);
                        var face = hot && mouseDown ? new Color(0.25f, 0.25f, 0.3f, 0.95f)
                            : hot ? new Color(0.45f, 0.45f, 0.52f, 0.95f) : new Color(0.33f, 0.33f, 0.38f, 0.9f);
                        Fill(r, face);
                        Label(r, c.Text, size, Color.White, TextAnchor.MiddleCenter);
                        break;
                }
            }
            // Decrementing int.MinValue would wrap to int.MaxValue and keep the loop going.
            if (depth == int.MinValue) break;
        }
    }

    void Fill(Rect r, Color c) => drawer.DrawQuad(null, Quad(r), c);

    void Label(Rect r, string? s, float size, Color color, TextAnchor anchor)
    {
        if (string.IsNullOrEmpty(s) || color.A <= 0f) return;
        var font = Fonts.Default;
        var settings = new TextSettings
        {
            Font = font,
            FontSize = (int)MathF.Round(size),
            LineSpacing = 1f,
            RichText = false,
            Alignment = anchor,
            HorizontalOverflow = HorizontalWrapMode.Wrap,
            VerticalOverflow = VerticalWrapMode.Overflow,
            Color = Color.White,
        };
        float inset = OverlayElement.TextInset;
        // The inset is taken from both sides, and the width stops at zero for a rectangle narrower
        // than two insets.
        text.Build(s, settings, new Rect(r.X + inset, r.Y, MathF.Max(0, r.Width - 2 * inset), r.Height));
        drawer.DrawGlyphs(font, text.Glyphs, Matrix4x4.Identity, color);
    }

    static UiQuad Quad(Rect r) => new(
        new Vector2(r.XMin, r.YMin), new Vector2(r.XMin, r.YMax), new Vector2(r.XMax, r.YMax), new Vector2(r.XMax, r.YMin),
        new Vector4(0, 0, 1, 1));

    public void Dispose() => drawer.Dispose();
}
