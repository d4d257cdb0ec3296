using System.Numerics;

namespace Engine;

/// <summary>
/// Something the UI draws and hit-tests: images, raw images and texts. The colour drawn is
/// <see cref="Color"/> × the control's state tint × the alpha of the canvas groups above it.
/// A graphic is a hit candidate while it is active, enabled, a <see cref="RaycastTarget"/>, inside
/// its masks and not under a group that lets raycasts through.
/// </summary>
public abstract class Graphic : UiBehaviour
{
    Color color = Color.White;

    public virtual Color Color
    {
        get => color;
        set => color = value;
    }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The material the graphic renders with; stored for effects, the UI draws with its colour.</summary>
    public Material? Material { get; set; }

    /// <summary>Set by the control that owns this graphic (a button's pressed or disabled tint).</summary>
    internal Color StateTint = Color.White;

    /// <summary>Whether the screen point hits this graphic; the rectangle by default.</summary>
    public virtual bool Raycast(Vector2 screenPoint) => RectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>Emits the graphic's primitives; <paramref name="tint"/> already holds state tint and group alpha.</summary>
    internal abstract void Draw(IUiDrawer drawer, Color tint);

    /// <summary>The preferred size for layout groups (0 when the graphic has none).</summary>
    public virtual float PreferredWidth => 0f;
    public virtual float PreferredHeight => 0f;

    /// <summary>The four local rectangle corners (BL, TL, TR, BR) in screen space.</summary>
    internal UiQuad ScreenQuad(Rect local, Vector4 uv)
    {
        var m = RectTransform.LocalToWorld;
        return new UiQuad(
            P(m, local.XMin, local.YMin), P(m, local.XMin, local.YMax),
            P(m, local.XMax, local.YMax), P(m, local.XMax, local.YMin),
            uv);
    }

    static Vector2 P(in Matrix4x4 m, float x, float y)
    {
        var v = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(v.X, v.Y);
    }
}

/// <summary>
/// A textured quad in screen space (origin bottom-left, y up). Corners: bottom-left, top-left,
/// top-right, bottom-right; <see cref="Uv"/> is (u0, v0, u1, v1) with v = 0 at the texture's bottom.
/// </summary>
public readonly record struct UiQuad(Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector4 Uv);

/// <summary>A vertex of a UI triangle list: screen position (y up) and texture coordinate (v up).</summary>
public readonly record struct UiVertex(Vector2 Position, Vector2 Uv);

/// <summary>
/// One glyph placed by text layout, in the text's local space (y up): the left end of its
/// baseline, the size it is drawn at, and its colour (multiplied by the text's tint).
/// </summary>
public struct PlacedGlyph
{
    public int Codepoint;
    public Vector2 Baseline;
    public float Size;
    public Color Color;
    public FontStyle Style;
}

/// <summary>
/// What UI drawing emits. The window backend draws it with Raylib; tests and benchmarks record or
/// drop it. Called on the main thread during drawing; spans are valid only for the call.
/// </summary>
public interface IUiDrawer
{
    void DrawQuad(Texture? texture, in UiQuad quad, Color color);
    /// <summary>A triangle list (three vertices per triangle).</summary>
    void DrawTriangles(Texture? texture, ReadOnlySpan<UiVertex> vertices, Color color);
    /// <summary>Glyphs in local space; <paramref name="localToScreen"/> maps them to the screen (y up).</summary>
    void DrawGlyphs(Font font, ReadOnlySpan<PlacedGlyph> glyphs, in Matrix4x4 localToScreen, Color tint);
    /// <summary>Restricts the following primitives to a screen rectangle, or lifts the restriction.</summary>
    void SetClip(Rect? screenClip);
}
