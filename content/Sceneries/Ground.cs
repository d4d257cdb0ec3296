using System.Numerics;
using Engine;

namespace GameContent;

/// <summary>
/// The drivable ground of a scenery: one height function, drawn as a heightfield mesh and collided
/// with as a heightfield of the same samples, so props and spawn points can be set on it.
/// </summary>
internal static class Ground
{
    const float ShoreDrop = 4f;
    const float ShoreWidth = 12f;
    const float FlatBlend = 18f;
    const float RimWidth = 22f;

    public static GroundRow Of(Scenery scenery) =>
        Array.Find(SceneryTables.Grounds, g => g.Scenery == scenery)
        ?? throw new InvalidOperationException($"No ground is described for the scenery {scenery}");

    /// <summary>The ground height in metres at a world point of that scenery.</summary>
    public static float HeightAt(Scenery scenery, float x, float z) => HeightAt(Of(scenery), x, z);

    public static float HeightAt(GroundRow g, float x, float z)
    {
        float h = 0f;
        if (g.HillHeight > 0f)
        {
            float n = Noise.Perlin(x * g.HillScale + g.NoiseOffset, z * g.HillScale + g.NoiseOffset * 0.7f);
            float hills = (n - 0.35f) * g.HillHeight;
            float distance = MathF.Sqrt(x * x + z * z);
            h += hills * SmoothStep(g.FlatRadius, g.FlatRadius + FlatBlend, distance);
        }
        float half = g.Size * 0.5f;
        float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z));
        h += g.RimHeight * SmoothStep(half - RimWidth, half, edge);
        if (g.ShoreX is float shore) h -= ShoreDrop * SmoothStep(shore, shore + ShoreWidth, x);
        return h;
    }

    static float SmoothStep(float from, float to, float v)
    {
        float t = Mathf.Clamp01((v - from) / (to - from));
        return t * t * (3f - 2f * t);
    }

    /// <summary>Builds the ground object: a flat box for a flat scenery, else a heightfield.</summary>
    public static GameObject Build(Scenery scenery)
    {
        var g = Of(scenery);
        var material = new Material("Ground", Color.FromHex(g.Color));
        var ground = new GameObject("Ground");
        if (g.HillHeight <= 0f && g.RimHeight <= 0f && g.ShoreX is null)
        {
            // A slab whose top face is the ground at height 0.
            ground.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
            ground.Transform.LocalScale = new Vector3(g.Size, 1f, g.Size);
            var r = ground.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box;
            r.SharedMaterial = material;
            ground.AddComponent<BoxCollider>();
            return ground;
        }

        int n = Math.Max(g.Samples, 2);
        float step = g.Size / (n - 1);
        float half = g.Size * 0.5f;
        var meshHeights = new float[n, n];   // [x, z], centred on the origin
        var fieldHeights = new float[n, n];  // [row z, column x], from the corner
        for (int ix = 0; ix < n; ix++)
            for (int iz = 0; iz < n; iz++)
            {
                float h = HeightAt(g, -half + ix * step, -half + iz * step);
                meshHeights[ix, iz] = h;
                fieldHeights[iz, ix] = h;
            }
        var renderer = ground.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.CreateHeightfield(meshHeights, g.Size, g.Size, 1f, "Ground " + scenery);
        renderer.SharedMaterial = material;

        var field = new GameObject("Heightfield");
        field.Transform.SetParent(ground.Transform, keepWorld: false);
        field.Transform.LocalPosition = new Vector3(-half, 0, -half);
        var collider = field.AddComponent<HeightfieldCollider>();
        collider.Size = new Vector3(g.Size, 1f, g.Size);
        collider.SetHeights(fieldHeights);
        return ground;
    }
}
