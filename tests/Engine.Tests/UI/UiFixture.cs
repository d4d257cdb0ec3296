/*
 * Builds the canvases and elements that the UI tests place, and provides two IUiDrawer
 * implementations to inspect drawing. Button builds on Image and Image on Rect, so they all share
 * Rect's bottom-left anchors and pivot. RecordingDrawer keeps each call for assertions, while
 * NullDrawer only counts, so it adds no allocations of its own to a measurement.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.UI;

/// <summary>Small builders for UI scenes: canvases and rectangles placed in canvas units from the bottom left.</summary>
internal static class UiFixture
{
    /// <summary>
    /// Without a reference no CanvasScaling is added, and match is then ignored.
    /// </summary>
    public static RectTransform Canvas(string name = "Canvas", int sortOrder = 0, Vector2? reference = null, float match = 0f)
    {
        var go = GameObject.CreateUi(name);
        if (reference is { } r)
        {
            var s = go.AddComponent<CanvasScaling>();
            s.ReferenceResolution = r;
            s.Match = match;
        }
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return (RectTransform)go.Transform;
    }

    /// <summary>A child with anchors and pivot at its parent's bottom-left, at (x, y) with size (w, h).</summary>
    public static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var go = GameObject.CreateUi(name);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, keepWorld: false);
        // Both anchors at one point make Size the real width and height, and make the position an
        // offset from the parent's bottom-left corner.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.Size = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    public static Image Image(string name, Transform parent, float x, float y, float w, float h, Color? color = null)
    {
        var img = Rect(name, parent, x, y, w, h).GameObject.AddComponent<Image>();
        // Null leaves the component's default colour in place.
        if (color is { } c) img.Color = c;
        return img;
    }

    public static Button Button(string name, Transform parent, float x, float y, float w, float h)
    {
        // The image on the same object gives the button something to hit and to tint.
        var go = Image(name, parent, x, y, w, h).GameObject;
        return go.AddComponent<Button>();
    }
}

/// <summary>Records what UI drawing emits, in order.</summary>
internal sealed class RecordingDrawer : IUiDrawer
{
    /// <summary>
    /// Only quads carry bounds; triangles and glyphs store the default rectangle.
    /// </summary>
    public readonly List<(string kind, Texture? texture, Color color, Rect bounds)> Calls = new();
    public readonly List<Rect?> Clips = new();
    /// <summary>
    /// Sums the glyphs of all calls, not the number of calls.
    /// </summary>
    public int GlyphCount;

    /// <summary>
    /// Taking min and max of the two corners keeps the bounds valid when a quad is flipped.
    /// </summary>
    public void DrawQuad(Texture? texture, in UiQuad quad, Color color) =>
        Calls.Add(("quad", texture, color, Rect.FromMinMax(Vector2.Min(quad.BottomLeft, quad.TopRight), Vector2.Max(quad.BottomLeft, quad.TopRight))));

    /// <summary>
    /// A span cannot be stored in a list, so the vertices are not kept.
    /// </summary>
    public void DrawTriangles(Texture? texture, ReadOnlySpan<UiVertex> vertices, Color color) =>
        Calls.Add(("triangles", texture, color, default));

    public void DrawGlyphs(Font font, ReadOnlySpan<PlacedGlyph> glyphs, in Matrix4x4 localToScreen, Color tint)
    {
        GlyphCount += glyphs.Length;
        Calls.Add(("glyphs", null, tint, default));
    }

    /// <summary>
    /// Kept apart from Calls, so a clip's place among the draw calls is not recorded.
    /// </summary>
    public void SetClip(Rect? screenClip) => Clips.Add(screenClip);
}

/// <summary>Drops everything (allocation checks).</summary>
internal sealed class NullDrawer : IUiDrawer
{
    /// <summary>
    /// Lets a test prove that something was drawn. A quad or triangle call adds one, a glyph call
    /// adds its number of glyphs.
    /// </summary>
    public int Primitives;
    public void DrawQuad(Texture? texture, in UiQuad quad, Color color) => Primitives++;
    public void DrawTriangles(Texture? texture, ReadOnlySpan<UiVertex> vertices, Color color) => Primitives++;
    public void DrawGlyphs(Font font, ReadOnlySpan<PlacedGlyph> glyphs, in Matrix4x4 localToScreen, Color tint) => Primitives += glyphs.Length;
    public void SetClip(Rect? screenClip) { }
}
