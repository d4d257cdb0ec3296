/*
 * Draws one frame of UI in a fixed order: Begin stores the screen height and turns culling off,
 * the world layer draws, the canvases call back through the IUiDrawer methods, and End flushes and
 * turns culling on again. The draw methods need that stored height, because Vertex uses it to flip
 * y. Textures become GL ids through RaylibUiTextures, which keeps its GPU copy on the texture
 * itself and compares versions to see when to upload again. Glyphs come from RaylibUiGlyphAtlases,
 * which picks an atlas by font, boldness and rounded pixel size and hands back the glyph index
 * table used to build each quad.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Engine.Backends.Raylib;

/// <summary>
/// Draws the UI canvases over the 3D world: quads and triangles through rlgl (so rotation and
/// scale are exact), glyphs from per-size atlases of the font, masks as scissor rectangles. UI space
/// is y up; it is flipped to Raylib's y down here, once. Nothing here allocates per frame once the
/// textures and atlases exist. Window backend only, main thread.
/// </summary>
internal sealed class RaylibUiLayer : IDrawLayer, IUiDrawer, IDisposable
{
    public int Order => 100;

    int screenHeight;
    readonly RaylibUiWorldLayer worldLayer = new();
    bool dpiRead;

    /// <summary>World texts and particles, then the canvases.</summary>
    public void Draw(EngineWorld world, int screenWidth, int screenHeight)
    {
        // The monitor is asked on the first draw only.
        if (!dpiRead)
        {
            dpiRead = true;
            RaylibUiScreen.ApplyDpi(world.Input);
        }
        Begin(screenHeight);
        worldLayer.Draw(world, screenHeight);
        world.Ui.Draw(this);
        End();
    }

    internal void Begin(int height)
    {
        screenHeight = height;
        // Queued vertices are drawn with the GL state current at the flush, so earlier geometry
        // must go out before culling changes.
        Rlgl.DrawRenderBatchActive();
        // A mirrored or turned element can have its winding reversed, and culling would then drop
        // it.
        Rlgl.DisableBackfaceCulling();
    }

    internal void End()
    {
        // Flushes the UI while culling is still off; the other order would apply culling to the
        // last batch.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    // ---- IUiDrawer --------------------------------------------------------------------------

    public void DrawQuad(Texture? texture, in UiQuad q, Color color)
    {
        if (color.A <= 0f) return;
        uint id = TextureId(texture);
        var c = ToRaylib(color);
        // Makes room for the whole quad first, so that the batch is not flushed between its
        // vertices.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        // Uv holds left, bottom, right and top as X, Y, Z and W, so the top corners take W and the
        // bottom ones Y.
        var uv = q.Uv;
        Vertex(q.TopLeft, uv.X, uv.W);
        Vertex(q.BottomLeft, uv.X, uv.Y);
        Vertex(q.BottomRight, uv.Z, uv.Y);
        Vertex(q.TopRight, uv.Z, uv.W);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawTriangles(Texture? texture, ReadOnlySpan<UiVertex> vertices, Color color)
    {
        if (color.A <= 0f || vertices.Length < 3) return;
        uint id = TextureId(texture);
        var c = ToRaylib(color);
        Rlgl.CheckRenderBatchLimit(vertices.Length);
        // After Begin: a Begin that changes the draw mode opens a new draw call with the default
        // texture, so a texture set before it is lost when quads were drawn last.
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(id);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        // Only whole triangles are drawn: with 7 vertices, i takes 0 and 3, and the last vertex is
        // ignored.
        for (int i = 0; i + 2 < vertices.Length; i += 3)
            for (int k = 0; k < 3; k++)
                Vertex(vertices[i + k].Position, vertices[i + k].Uv.X, vertices[i + k].Uv.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawGlyphs(Engine.Font font, ReadOnlySpan<PlacedGlyph> glyphs, in Matrix4x4 localToScreen, Color tint)
    {
        if (tint.A <= 0f || glyphs.Length == 0) return;
        // The length of the transformed local x axis is the scale whatever the rotation. A glyph
        // of size 16 under a scale of 2 asks for a 32 pixel atlas, so it stays sharp.
        float screenScale = new Vector2(localToScreen.M11, localToScreen.M12).Length();
        for (int i = 0; i < glyphs.Length; i++)
        {
            ref readonly var g = ref glyphs[i];
            var atlas = atlases.Get(font, g.Style, g.Size * screenScale);
            if (atlas is null || !atlas.Index.TryGetValue(g.Codepoint, out int index)) continue;
            var color = g.Color * tint;
            DrawGlyph(atlas, index, font, g, localToScreen, color, 0f);
            // Without a bold face, a second copy shifted by 5% of the size thickens the strokes: 1
            // local unit at size 20.
            if (atlas.FakeBold) DrawGlyph(atlas, index, font, g, localToScreen, color, g.Size * 0.05f);
        }
    }

    public void SetClip(Rect? screenClip)
    {
        // The scissor applies when a batch is drawn, not when it is queued, so geometry under the
        // previous clip is flushed first.
        Rlgl.DrawRenderBatchActive();
        if (screenClip is not { } r)
        {
            Raylib_cs.Raylib.EndScissorMode();
            return;
        }
        // The scissor starts at its top edge, which is YMax in y-up space: with a height of 600
        // and YMax of 500, y is 100.
        int x = (int)MathF.Floor(r.XMin), y = (int)MathF.Floor(screenHeight - r.YMax);
        Raylib_cs.Raylib.BeginScissorMode(x, y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    // ---- Glyphs -------------------------------------------------------------------------------

    readonly RaylibUiGlyphAtlases atlases = new();

    /// <summary>
    /// Builds the glyph's quad in local y-up units, then transforms each corner, so rotation and
    /// scale come from the matrix. The shift moves the quad right and serves the fake bold copy.
    /// </summary>
    unsafe void DrawGlyph(RaylibUiGlyphAtlases.Atlas atlas, int index, Engine.Font font, in PlacedGlyph g,
        in Matrix4x4 m, Color color, float shift)
    {
        var f = atlas.Font;
        var gi = f.Glyphs[index];
        var rec = f.Recs[index];
        float pad = f.GlyphPadding;
        // For example, size 24 from an atlas of base size 48 gives 0.5, so a glyph 10 pixels wide
        // with padding 4 becomes (10 + 8) * 0.5 = 9 units wide.
        float k = g.Size / f.BaseSize;   // local units per atlas pixel
        float x0 = g.Baseline.X + shift + (gi.OffsetX - pad) * k;
        // The ascent leads from the baseline up to the top of the line; OffsetY counts downwards
        // from there, so it is subtracted.
        float top = g.Baseline.Y + atlas.AscentPerSize * g.Size - (gi.OffsetY - pad) * k;
        float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
        if (w <= 0 || h <= 0) return;
        float tw = f.Texture.Width, th = f.Texture.Height;
        // The texture area grows by the same padding as the quad; otherwise the glyph would be
        // stretched.
        float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
        float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
        var c = ToRaylib(color);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(f.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Normal3f(0, 0, 1);
        Vertex(Transform(m, x0, top), u0, v0);
        Vertex(Transform(m, x0, top - h), u0, v1);
        Vertex(Transform(m, x0 + w, top - h), u1, v1);
        Vertex(Transform(m, x0 + w, top), u1, v0);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// No division by W takes place, so the matrix must be affine.
    /// </summary>
    static Vector2 Transform(in Matrix4x4 m, float x, float y)
    {
        var v = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// The single place where this class flips vertex positions: at height 600, a y of 580 becomes
    /// 20.
    /// </summary>
    void Vertex(Vector2 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, screenHeight - p.Y);
    }

    // ---- Textures -----------------------------------------------------------------------------

    static uint TextureId(Texture? texture) =>
        texture is null || texture.IsReleased ? Rlgl.GetTextureIdDefault() : RaylibUiTextures.Upload(texture);

    /// <summary>
    /// Adding 0.5 rounds to the nearest byte, so 0.5 gives 128; values outside 0 to 1 are clamped.
    /// </summary>
    internal static RColor ToRaylib(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    /// <summary>
    /// Frees the atlases of both layers. GPU copies of drawn textures stay with their textures
    /// through GpuHandle.
    /// </summary>
    public void Dispose()
    {
        atlases.Dispose();
        worldLayer.Dispose();
    }
}

/// <summary>The monitor's pixel density, for <see cref="Screen.Dpi"/>.</summary>
internal static class RaylibUiScreen
{
    /// <summary>Sets the DPI from the monitor's size in pixels and millimetres; keeps the setting when the monitor does not say.</summary>
    public static void ApplyDpi(InputState input)
    {
        int monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        int mm = Raylib_cs.Raylib.GetMonitorPhysicalWidth(monitor);
        int px = Raylib_cs.Raylib.GetMonitorWidth(monitor);
        // Divides pixels by inches: 1920 pixels over 508 mm, which is 20 inches, gives 96.
        if (mm > 0 && px > 0) input.SetDpi(px / (mm / 25.4f));
    }
}

/// <summary>GPU copies of engine textures, uploaded on first draw and again when their pixels change.</summary>
internal static unsafe class RaylibUiTextures
{
    /// <summary>
    /// Owns either a plain texture or a render target. With a target, Texture is only a copy of the
    /// target's colour texture.
    /// </summary>
    sealed class Handle : IDisposable
    {
        public Texture2D Texture;
        public RenderTexture2D? Target;
        public int Version;
        public int Width, Height;

        public void Dispose()
        {
            // Unloading the target also frees its colour texture, so only one branch may run.
            // Clearing the fields afterwards makes a second Dispose harmless.
            if (Target is { } rt) Raylib_cs.Raylib.UnloadRenderTexture(rt);
            else if (Texture.Id != 0) Raylib_cs.Raylib.UnloadTexture(Texture);
            Texture = default;
            Target = null;
        }
    }

    /// <summary>The GL id of the texture's current pixels (the default white texture if upload fails).</summary>
    public static uint Upload(Texture texture)
    {
        var h = texture.GpuHandle as Handle;
        if (h is not null && h.Version == texture.Version) return h.Texture.Id;
        // UpdateTexture writes into storage of the existing size, so a resized texture needs a new
        // handle.
        if (h is not null && (h.Width != texture.Width || h.Height != texture.Height))
        {
            h.Dispose();
            h = null;
        }
        if (h is null)
        {
            h = new Handle { Width = texture.Width, Height = texture.Height };
            if (texture is RenderTexture)
            {
                var rt = Raylib_cs.Raylib.LoadRenderTexture(texture.Width, texture.Height);
                h.Target = rt;
                h.Texture = rt.Texture;
            }
            else
            {
                fixed (Color32* px = texture.Pixels)
                {
                    var image = new Raylib_cs.Image
                    {
                        Data = px,
                        Width = texture.Width,
                        Height = texture.Height,
                        Mipmaps = 1,
                        Format = PixelFormat.UncompressedR8G8B8A8,
                    };
                    h.Texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
                }
                // The load above already sent these pixels. A render target skips this and keeps
                // version 0, so the check below copies its Pixels when the texture's version
                // differs.
                h.Version = texture.Version;
            }
            // The filter is read when the GPU copy is made, not on later pixel updates.
            Raylib_cs.Raylib.SetTextureFilter(h.Texture,
                texture.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
            texture.GpuHandle = h;
        }
        if (h.Version != texture.Version)
        {
            fixed (Color32* px = texture.Pixels) Raylib_cs.Raylib.UpdateTexture(h.Texture, px);
            h.Version = texture.Version;
        }
        return h.Texture.Id == 0 ? Rlgl.GetTextureIdDefault() : h.Texture.Id;
    }
}

/// <summary>
/// Glyph atlases per font face and pixel size, built with Raylib from the codepoints the font has
/// measured, rebuilt when it has measured more, and dropped least recently used past a cap.
/// Fonts that are not TrueType (the fixed-metric test font) are drawn with Raylib's built-in font.
/// </summary>
internal sealed unsafe class RaylibUiGlyphAtlases : IDisposable
{
    internal sealed class Atlas
    {
        public RFont Font;
        /// <summary>
        /// Maps a codepoint to its position in Font.Glyphs and Font.Recs.
        /// </summary>
        public readonly Dictionary<int, int> Index = new();
        /// <summary>
        /// How many codepoints the font knew at build time; a different count in Get means the
        /// atlas is out of date.
        /// </summary>
        public int CodepointCount;
        public long LastUse;
        public bool FakeBold;
        public bool Owned;
        /// <summary>
        /// Multiplied by a glyph's size, gives the distance from the baseline to the top of the
        /// line.
        /// </summary>
        public float AscentPerSize;
    }

    const int MaxAtlases = 24;
    readonly Dictionary<(Engine.Font font, bool bold, int size), Atlas> atlases = new();
    Atlas? builtIn;
    /// <summary>
    /// Counts calls to Get and serves as the time stamp for eviction.
    /// </summary>
    long clock;

    public Atlas? Get(Engine.Font font, FontStyle style, float pixelSize)
    {
        clock++;
        if (font is not RaylibTextFont tt) return BuiltIn(font);
        bool bold = (style & FontStyle.Bold) != 0;
        // Whole sizes let nearby scales share an atlas. A request for 200 gets 160, and the
        // caller's scaling by BaseSize still draws the text at its full size.
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 160);
        var known = tt.KnownCodepoints(style);
        if (atlases.TryGetValue((font, bold, size), out var a) && a.CodepointCount == known.Count)
        {
            a.LastUse = clock;
            return a;
        }
        // The entry exists but its codepoint count differs. Removing it before the cap check keeps
        // a rebuild from evicting another atlas.
        if (a is not null)
        {
            Raylib_cs.Raylib.UnloadFont(a.Font);
            atlases.Remove((font, bold, size));
        }
        if (atlases.Count >= MaxAtlases) EvictOldest();
        a = Build(tt, style, size, known);
        a.FakeBold = bold && !tt.HasBoldFace;
        a.LastUse = clock;
        atlases[(font, bold, size)] = a;
        return a;
    }

    static Atlas Build(RaylibTextFont font, FontStyle style, int size, IReadOnlyList<int> known)
    {
        var cps = new int[known.Count];
        for (int i = 0; i < cps.Length; i++) cps[i] = known[i];
        var bytes = font.FileBytes(style);
        RaylibUiLog.Quiet();
        RFont f;
        fixed (byte* data = bytes)
        fixed (int* c = cps)
        fixed (byte* type = ".ttf\0"u8)
            f = Raylib_cs.Raylib.LoadFontFromMemory((sbyte*)type, data, bytes.Length, size, c, cps.Length);
        Raylib_cs.Raylib.SetTextureFilter(f.Texture, Raylib_cs.TextureFilter.Bilinear);
        // Dividing by the font's own size makes the ascent a ratio, valid for every atlas size.
        var a = new Atlas { Font = f, CodepointCount = known.Count, Owned = true, AscentPerSize = font.Ascent / font.FontSize };
        for (int i = 0; i < f.GlyphCount; i++) a.Index[f.Glyphs[i].Value] = i;
        return a;
    }

    /// <summary>
    /// One atlas serves every size here. Raylib owns its default font, so this atlas stays out of
    /// the dictionary, and neither eviction nor Dispose unloads it.
    /// </summary>
    Atlas BuiltIn(Engine.Font font)
    {
        if (builtIn is null)
        {
            var f = Raylib_cs.Raylib.GetFontDefault();
            builtIn = new Atlas { Font = f, AscentPerSize = 1f };
            for (int i = 0; i < f.GlyphCount; i++) builtIn.Index[f.Glyphs[i].Value] = i;
        }
        return builtIn;
    }

    void EvictOldest()
    {
        (Engine.Font, bool, int) oldest = default;
        long best = long.MaxValue;
        foreach (var (key, a) in atlases)
            if (a.LastUse < best) { best = a.LastUse; oldest = key; }
        // No entry was found, so there is nothing to unload.
        if (best == long.MaxValue) return;
        Raylib_cs.Raylib.UnloadFont(atlases[oldest].Font);
        atlases.Remove(oldest);
    }

    public void Dispose()
    {
        foreach (var a in atlases.Values) Raylib_cs.Raylib.UnloadFont(a.Font);
        atlases.Clear();
    }
}
