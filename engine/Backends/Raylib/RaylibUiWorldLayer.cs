using System.Numerics;
using Raylib_cs;

namespace Engine.Backends.Raylib;

/// <summary>
/// The parts of group C that live in the 3D world: world texts (glyph quads in their object's
/// plane) and particles (quads facing the camera). The window backend calls
/// <see cref="DrawInWorld"/> between BeginMode3D and EndMode3D, after the opaque scene.
/// </summary>
internal sealed class RaylibUiWorldLayer : IDisposable
{
    readonly RaylibUiGlyphAtlases atlases = new();

    public unsafe void DrawInWorld(EngineWorld world)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var t in world.Ui.WorldTexts)
            if (t.IsActiveAndEnabled) DrawText(t);
        DrawParticles(world);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    unsafe void DrawText(WorldText t)
    {
        var font = t.EffectiveFont;
        var glyphs = t.Glyphs;
        if (glyphs.Length == 0 || t.Color.A <= 0f) return;
        var m = t.PixelToLocal * t.Transform.LocalToWorld;
        foreach (ref readonly var g in glyphs)
        {
            // Atlases at a fixed, readable size; world text is seen at all distances.
            var atlas = atlases.Get(font, g.Style, 48);
            if (atlas is null || !atlas.Index.TryGetValue(g.Codepoint, out int index)) continue;
            var f = atlas.Font;
            var gi = f.Glyphs[index];
            var rec = f.Recs[index];
            float pad = f.GlyphPadding, k = g.Size / f.BaseSize;
            float x0 = g.Baseline.X + (gi.OffsetX - pad) * k;
            float top = g.Baseline.Y + atlas.AscentPerSize * g.Size - (gi.OffsetY - pad) * k;
            float w = (rec.Width + 2 * pad) * k, h = (rec.Height + 2 * pad) * k;
            float tw = f.Texture.Width, th = f.Texture.Height;
            float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
            float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
            var c = RaylibUiLayer.ToRaylib(g.Color * t.Color);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(f.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            V(m, x0, top, u0, v0);
            V(m, x0, top - h, u0, v1);
            V(m, x0 + w, top - h, u1, v1);
            V(m, x0 + w, top, u1, v0);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }

    static void V(in Matrix4x4 m, float x, float y, float u, float v)
    {
        var p = Vector3.Transform(new Vector3(x, y, 0), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static void DrawParticles(EngineWorld world)
    {
        // The camera's right and up axes from the current view matrix (rows of its rotation).
        var view = Rlgl.GetMatrixModelview();
        var right = Vector3.Normalize(new Vector3(view.M11, view.M21, view.M31));
        var up = Vector3.Normalize(new Vector3(view.M12, view.M22, view.M32));
        uint white = Rlgl.GetTextureIdDefault();
        foreach (var ps in world.Media.ParticleSystems)
        {
            if (!ps.IsActiveAndEnabled) continue;
            foreach (ref readonly var p in ps.Particles)
            {
                var c = RaylibUiLayer.ToRaylib(p.Color);
                if (c.A == 0) continue;
                var r = right * (p.Size * 0.5f);
                var u = up * (p.Size * 0.5f);
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.SetTexture(white);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                P(p.Position - r + u, 0, 0);
                P(p.Position - r - u, 0, 1);
                P(p.Position + r - u, 1, 1);
                P(p.Position + r + u, 1, 0);
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
        }
    }

    static void P(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void Dispose() => atlases.Dispose();
}
