/*
 * Draws sprites and textures over a control's rectangle by handing quads or triangle lists to an
 * `IUiDrawer`. Drawing starts from the local rectangle, optionally shrinks it to the sprite's
 * proportions, then cuts it and its texture window by the fill fraction. Corners are mapped to
 * screen space last, through the control's local-to-world matrix. Straight fills and whole images
 * become one quad, while a partial radial fill becomes a fan of triangles built in a buffer reused
 * on each thread.
 */
using System.Numerics;

namespace Engine;

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// A sprite (or a plain colour without one) stretched over the rectangle. Filled images show a
/// fraction of it: from the left (origin 0) or right (1), the bottom (0) or top (1), or a radial
/// sweep starting at the bottom (0), right (1), top (2) or left (3).
/// </summary>
public class Image : Graphic
{
    float fill = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;

    /// <summary>0..1 of the image shown when <see cref="Type"/> is filled.</summary>
    public float Fill
    {
        get => fill;
        set => fill = Mathf.Clamp01(value);
    }

    public bool PreserveAspect { get; set; }

    public override float PreferredWidth => Sprite?.Rect.Width ?? 0f;
    public override float PreferredHeight => Sprite?.Rect.Height ?? 0f;

    /// <summary>Sizes the rectangle to the sprite's pixels; nothing without a sprite.</summary>
    public void ApplyNativeSize()
    {
        if (Sprite is null) return;
        var rt = RectTransform;
        rt.Width = Sprite.Rect.Width;
        rt.Height = Sprite.Rect.Height;
    }

    internal override void Draw(IUiDrawer drawer, Color tint)
    {
        var rect = RectTransform.Rect;
        // An empty rectangle draws nothing, and stopping here also keeps the divisions by width
        // and height in `Fit` and `Vertex` away from zero.
        if (rect.Width <= 0 || rect.Height <= 0) return;
        var color = Color * tint;
        var tex = Sprite?.Texture;
        var uv = Sprite?.Uv ?? new Vector4(0, 0, 1, 1);
        // Fitting comes before the fill is cut, so the fraction applies to the fitted area and not
        // to the whole control. The height test avoids dividing by zero.
        if (PreserveAspect && Sprite is { Rect.Height: > 0 } sp) rect = Fit(rect, sp.Rect.Width / sp.Rect.Height);
        // A full fill takes the plain quad whatever the method, so the cases below only handle
        // fractions between 0 and 1.
        if (Type == ImageType.Simple || fill >= 1f)
        {
            drawer.DrawQuad(tex, ScreenQuad(rect, uv), color);
            return;
        }
        if (fill <= 0f) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
                {
                    // Rectangle and texture window shrink by the same fraction, which crops the
                    // picture instead of squeezing it. With width 200, fill 0.25 and origin 1, the
                    // quad covers the last 50 units and u runs from 0.75 to 1 of a full window.
                    float w = rect.Width * fill, du = (uv.Z - uv.X) * fill;
                    var r = FillOrigin == 1 ? new Rect(rect.XMax - w, rect.Y, w, rect.Height) : new Rect(rect.X, rect.Y, w, rect.Height);
                    var u = FillOrigin == 1 ? new Vector4(uv.Z - du, uv.Y, uv.Z, uv.W) : new Vector4(uv.X, uv.Y, uv.X + du, uv.W);
                    drawer.DrawQuad(tex, ScreenQuad(r, u), color);
                    break;
                }
            case FillMethod.Vertical:
                {
                    float h = rect.Height * fill, dv = (uv.W - uv.Y) * fill;
                    var r = FillOrigin == 1 ? new Rect(rect.X, rect.YMax - h, rect.Width, h) : new Rect(rect.X, rect.Y, rect.Width, h);
                    var v = FillOrigin == 1 ? new Vector4(uv.X, uv.W - dv, uv.Z, uv.W) : new Vector4(uv.X, uv.Y, uv.Z, uv.Y + dv);
                    drawer.DrawQuad(tex, ScreenQuad(r, v), color);
                    break;
                }
            default:
                DrawRadial(drawer, tex, rect, uv, color);
                break;
        }
    }

    /// <summary>
    /// Returns the largest centred rectangle of the given width-to-height ratio. A 200 × 100 area
    /// with aspect 1 gives 100 × 100, moved right by 50.
    /// </summary>
    static Rect Fit(Rect r, float aspect)
    {
        if (aspect <= 0) return r;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    /// <summary>
    /// Created on demand in `DrawRadial`, because a thread-static initializer would run on one
    /// thread only. Reuse works since drawers may read the span only during the call.
    /// </summary>
    [ThreadStatic] static UiVertex[]? radialScratch;

    void DrawRadial(IUiDrawer drawer, Texture? tex, Rect rect, Vector4 uv, Color color)
    {
        // A fan from the centre along the rectangle's edge, from the origin direction through the swept angle.
        var verts = radialScratch ??= new UiVertex[3 * 12];
        // Angles run counter-clockwise from the right, so a clockwise sweep is negative. Origin 2
        // with fill 0.25 clockwise goes from 90° to 0°, the top right quarter.
        float start = FillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => 270f };
        float sweep = 360f * fill * (FillClockwise ? -1f : 1f);
        // Must match the 12 in the buffer size: each step writes three vertices, and more steps
        // would run past its end.
        const int Steps = 12;
        var m = RectTransform.LocalToWorld;
        var c = rect.Center;
        int n = 0;
        var prev = EdgePoint(rect, start);
        for (int i = 1; i <= Steps; i++)
        {
            var next = EdgePoint(rect, start + sweep * i / Steps);
            verts[n++] = Vertex(m, rect, uv, c);
            verts[n++] = Vertex(m, rect, uv, prev);
            verts[n++] = Vertex(m, rect, uv, next);
            prev = next;
        }
        drawer.DrawTriangles(tex, verts.AsSpan(0, n), color);
    }

    /// <summary>
    /// Scales the direction until it meets the nearer pair of sides; an axis it barely moves along
    /// is ruled out by the huge value. For 200 × 100 at 45°, the limits are about 141 and 71, so
    /// the point lies (50, 50) from the centre.
    /// </summary>
    static Vector2 EdgePoint(Rect r, float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        float t = MathF.Min(MathF.Abs(d.X) > 1e-6f ? hw / MathF.Abs(d.X) : float.MaxValue,
                            MathF.Abs(d.Y) > 1e-6f ? hh / MathF.Abs(d.Y) : float.MaxValue);
        return r.Center + d * t;
    }

    static UiVertex Vertex(in Matrix4x4 m, Rect r, Vector4 uv, Vector2 local)
    {
        var w = Vector3.Transform(new Vector3(local, 0), m);
        // Texture coordinates follow the vertex's place in the rectangle, so the sweep uncovers
        // the image without distorting it.
        float u = uv.X + (uv.Z - uv.X) * (local.X - r.X) / r.Width;
        float v = uv.Y + (uv.W - uv.Y) * (local.Y - r.Y) / r.Height;
        return new UiVertex(new Vector2(w.X, w.Y), new Vector2(u, v));
    }
}

/// <summary>A texture (a render texture: the video) drawn over the rectangle with a UV window.</summary>
public class RawImage : Graphic
{
    public Texture? Texture { get; set; }
    /// <summary>The part of the texture shown, in texture coordinates (v up).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override float PreferredWidth => Texture?.Width ?? 0f;
    public override float PreferredHeight => Texture?.Height ?? 0f;

    internal override void Draw(IUiDrawer drawer, Color tint)
    {
        var rect = RectTransform.Rect;
        if (rect.Width <= 0 || rect.Height <= 0) return;
        // Converts position and size into two corners: a window of (0.5, 0, 0.5, 1) becomes (0.5,
        // 0, 1, 1), the right half.
        var uv = new Vector4(UvRect.XMin, UvRect.YMin, UvRect.XMax, UvRect.YMax);
        drawer.DrawQuad(Texture, ScreenQuad(rect, uv), Color * tint);
    }
}
