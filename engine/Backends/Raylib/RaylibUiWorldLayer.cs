using System.Numerics;
using Raylib_cs;

namespace Engine.Backends.Raylib;

/// <summary>
/// The parts of the UI and media that live in the 3D world, drawn by the UI layer before the
/// canvases: world texts (each glyph's corners projected through the main camera, so the text lies
/// in its object's plane) and particles (quads facing the camera, sized by distance). They are drawn
/// over the scene without depth testing; the Parts use them for floating labels
/// and effects that should stay visible.
/// </summary>
internal sealed class RaylibUiWorldLayer : IDisposable
{
    readonly RaylibUiGlyphAtlases atlases = new();
    readonly Texture disc = SoftDisc(32);

    /// <summary>A round spot fading at its rim, the shape every particle is drawn with.</summary>
    static Texture SoftDisc(int size)
    {
        var t = new Texture(size, size) { Name = "ParticleDisc" };
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                byte a = (byte)(255 * Mathf.Clamp01((1f - d) * 2.5f));
                t.SetPixel(x, y, new Color32(255, 255, 255, a));
            }
        t.Apply();
        return t;
    }

    public void Draw(EngineWorld world, int screenHeight)
    {
        var camera = world.Rendering.MainCamera;
        if (camera is null) return;
        var texts = world.Ui.WorldTexts;
        for (int i = 0; i < texts.Count; i++)
            if (texts[i].IsActiveAndEnabled) DrawText(texts[i], camera, screenHeight);
        DrawParticles(world, camera, screenHeight, RaylibUiTextures.Upload(disc));
    }

    unsafe void DrawText(WorldText t, Camera camera, int h)
    {
        var glyphs = t.Glyphs;
        if (glyphs.Length == 0 || t.Color.A <= 0f) return;
        var font = t.EffectiveFont;
        var m = t.PixelToLocal * t.Transform.LocalToWorld;
        float near = camera.Near;
        foreach (ref readonly var g in glyphs)
        {
            // One atlas size for world text: it is seen at every distance.
            var atlas = atlases.Get(font, g.Style, 48);
            if (atlas is null || !atlas.Index.TryGetValue(g.Codepoint, out int index)) continue;
            var f = atlas.Font;
            var gi = f.Glyphs[index];
            var rec = f.Recs[index];
            float pad = f.GlyphPadding, k = g.Size / f.BaseSize;
            float x0 = g.Baseline.X + (gi.OffsetX - pad) * k;
            float top = g.Baseline.Y + atlas.AscentPerSize * g.Size - (gi.OffsetY - pad) * k;
            float w = (rec.Width + 2 * pad) * k, gh = (rec.Height + 2 * pad) * k;
            var tl = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(x0, top, 0), m));
            var bl = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(x0, top - gh, 0), m));
            var br = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(x0 + w, top - gh, 0), m));
            var tr = camera.WorldToScreenPoint(Vector3.Transform(new Vector3(x0 + w, top, 0), m));
            if (tl.Z <= near || bl.Z <= near || br.Z <= near || tr.Z <= near) continue;
            float tw = f.Texture.Width, th = f.Texture.Height;
            float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
            float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
            var c = RaylibUiLayer.ToRaylib(g.Color * t.Color);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(f.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            V(tl, h, u0, v0);
            V(bl, h, u0, v1);
            V(br, h, u1, v1);
            V(tr, h, u1, v0);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    static void DrawParticles(EngineWorld world, Camera camera, int h, uint texture)
    {
        float focal = 1f / MathF.Tan(camera.FieldOfView * Mathf.Deg2Rad * 0.5f) * h * 0.5f;
        var systems = world.Media.ParticleSystems;
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (!ps.IsActiveAndEnabled) continue;
            foreach (ref readonly var p in ps.Particles)
            {
                var c = RaylibUiLayer.ToRaylib(p.Color);
                if (c.A == 0) continue;
                var sp = camera.WorldToScreenPoint(p.Position);
                if (sp.Z <= camera.Near) continue;
                float r = p.Size * 0.5f * focal / sp.Z;
                if (r < 0.5f) continue;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(texture);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                V(new Vector3(sp.X - r, sp.Y + r, 0), h, 0, 0);
                V(new Vector3(sp.X - r, sp.Y - r, 0), h, 0, 1);
                V(new Vector3(sp.X + r, sp.Y - r, 0), h, 1, 1);
                V(new Vector3(sp.X + r, sp.Y + r, 0), h, 1, 0);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
    }

    static void V(Vector3 screen, int h, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(screen.X, h - screen.Y);
    }

    public void Dispose()
    {
        atlases.Dispose();
        disc.Release();
    }
}
