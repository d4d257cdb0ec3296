using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle geometry in local space: positions, normals, texture coordinates and indices.
/// Triangles wind so that the cross product (b − a) × (c − a) points outward. A mesh is plain
/// data: headless code (physics, tests) reads it, and the window backend uploads it once per
/// <see cref="Version"/>. Main thread only.
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices;
    Vector3[] normals;
    Vector2[] uvs;
    int[] indices;

    public Mesh(string name, Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        Name = name;
        this.vertices = vertices;
        this.indices = indices;
        this.uvs = uvs ?? new Vector2[vertices.Length];
        this.normals = normals ?? Array.Empty<Vector3>();
        Validate();
        if (normals is null) RecalculateNormals();
        RecalculateBounds();
    }

    public string Name { get; }
    public IReadOnlyList<Vector3> Vertices => vertices;
    public IReadOnlyList<Vector3> Normals => normals;
    public IReadOnlyList<Vector2> Uvs => uvs;
    public IReadOnlyList<int> Indices => indices;
    public int TriangleCount => indices.Length / 3;
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    /// <summary>Bumped by <see cref="SetGeometry"/>; the window re-uploads on change.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces the geometry (generated meshes); normals are recomputed when not given.</summary>
    public void SetGeometry(Vector3[] newVertices, int[] newIndices, Vector3[]? newNormals = null, Vector2[]? newUvs = null)
    {
        vertices = newVertices;
        indices = newIndices;
        uvs = newUvs ?? new Vector2[newVertices.Length];
        normals = newNormals ?? Array.Empty<Vector3>();
        Validate();
        if (newNormals is null) RecalculateNormals();
        RecalculateBounds();
        Version++;
    }

    void Validate()
    {
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': index count {indices.Length} is not a multiple of 3");
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Mesh '{Name}': index {i} is out of range");
        if (normals.Length != 0 && normals.Length != vertices.Length) throw new ArgumentException($"Mesh '{Name}': one normal per vertex");
        if (uvs.Length != vertices.Length) throw new ArgumentException($"Mesh '{Name}': one texture coordinate per vertex");
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        normals = n;
    }

    void RecalculateBounds()
    {
        if (vertices.Length == 0) { BoundsMin = BoundsMax = Vector3.Zero; return; }
        var min = vertices[0];
        var max = vertices[0];
        foreach (var v in vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
        BoundsMin = min;
        BoundsMax = max;
    }

    public override string ToString() => Name;

    // ---- Primitives ------------------------------------------------------------------------
    // Shared unit primitives: size comes from the transform's scale. They are immutable.

    /// <summary>A 1×1×1 box centred on the origin.</summary>
    public static Mesh Box { get; } = CreateBox(Vector3.One);
    /// <summary>A sphere of diameter 1.</summary>
    public static Mesh Sphere { get; } = CreateSphere(0.5f, 16, 24);
    /// <summary>A cylinder of diameter 1 and height 2 along Y, centred on the origin.</summary>
    public static Mesh Cylinder { get; } = CreateCylinder(0.5f, 2f, 24);
    /// <summary>A capsule of diameter 1 and total height 2 along Y.</summary>
    public static Mesh Capsule { get; } = CreateCapsule(0.5f, 2f, 8, 24);
    /// <summary>A 10×10 plane in XZ facing +Y.</summary>
    public static Mesh Plane { get; } = CreatePlane(10f, 10f, 1, 1);

    public static Mesh CreateBox(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>(24);
        var norms = new List<Vector3>(24);
        var uv = new List<Vector2>(24);
        var idx = new List<int>(36);
        // Each face: normal n, two in-plane axes u, v with u × v = n so the winding faces outward.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            int start = verts.Count;
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            verts.Add(c - du - dv); verts.Add(c + du - dv); verts.Add(c + du + dv); verts.Add(c - du + dv);
            for (int i = 0; i < 4; i++) norms.Add(n);
            uv.Add(new(0, 0)); uv.Add(new(1, 0)); uv.Add(new(1, 1)); uv.Add(new(0, 1));
            idx.Add(start); idx.Add(start + 1); idx.Add(start + 2);
            idx.Add(start); idx.Add(start + 2); idx.Add(start + 3);
        }
        Face(Vec.Right, Vec.Up, Vec.Forward);
        Face(Vec.Left, Vec.Forward, Vec.Up);
        Face(Vec.Up, Vec.Forward, Vec.Right);
        Face(Vec.Down, Vec.Right, Vec.Forward);
        Face(Vec.Forward, Vec.Right, Vec.Up);
        Face(Vec.Back, Vec.Up, Vec.Right);
        return new Mesh("Box", verts.ToArray(), idx.ToArray(), norms.ToArray(), uv.ToArray());
    }

    public static Mesh CreateSphere(float radius, int rings, int slices)
    {
        rings = Math.Max(rings, 2);
        slices = Math.Max(slices, 3);
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uv = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings; // 0 at the top
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius);
                norms.Add(n);
                uv.Add(new((float)s / slices, 1f - (float)r / rings));
            }
        }
        var idx = GridIndices(rings, slices, outwardFlip: false);
        return new Mesh("Sphere", verts.ToArray(), idx, norms.ToArray(), uv.ToArray());
    }

    /// <summary>Indices of a (rows × cols) quad grid whose rows run top to bottom and columns along +theta.</summary>
    static int[] GridIndices(int rows, int cols, bool outwardFlip)
    {
        var idx = new List<int>(rows * cols * 6);
        int stride = cols + 1;
        for (int r = 0; r < rows; r++)
            for (int s = 0; s < cols; s++)
            {
                int a = r * stride + s, b = a + 1, c = a + stride, d = c + 1;
                // With theta running from +X toward +Z and rows going down, (a, b, c) faces outward.
                if (!outwardFlip) { idx.Add(a); idx.Add(b); idx.Add(c); idx.Add(b); idx.Add(d); idx.Add(c); }
                else { idx.Add(a); idx.Add(c); idx.Add(b); idx.Add(b); idx.Add(c); idx.Add(d); }
            }
        return idx.ToArray();
    }

    public static Mesh CreateCylinder(float radius, float height, int slices)
    {
        slices = Math.Max(slices, 3);
        float hy = height * 0.5f;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Side: two rings, top first.
        for (int row = 0; row < 2; row++)
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
                verts.Add(n * radius + new Vector3(0, row == 0 ? hy : -hy, 0));
                norms.Add(n);
                uv.Add(new((float)s / slices, row == 0 ? 1 : 0));
            }
        idx.AddRange(GridIndices(1, slices, outwardFlip: false));
        AddCap(verts, norms, uv, idx, radius, hy, slices, up: true);
        AddCap(verts, norms, uv, idx, radius, -hy, slices, up: false);
        return new Mesh("Cylinder", verts.ToArray(), idx.ToArray(), norms.ToArray(), uv.ToArray());
    }

    static void AddCap(List<Vector3> verts, List<Vector3> norms, List<Vector2> uv, List<int> idx, float radius, float y, int slices, bool up)
    {
        int centre = verts.Count;
        var n = up ? Vec.Up : Vec.Down;
        verts.Add(new Vector3(0, y, 0)); norms.Add(n); uv.Add(new(0.5f, 0.5f));
        for (int s = 0; s <= slices; s++)
        {
            float theta = 2f * MathF.PI * s / slices;
            verts.Add(new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius));
            norms.Add(n);
            uv.Add(new(0.5f + MathF.Cos(theta) * 0.5f, 0.5f + MathF.Sin(theta) * 0.5f));
        }
        for (int s = 0; s < slices; s++)
        {
            int a = centre + 1 + s, b = a + 1;
            // Theta runs +X → +Z; seen from above that is clockwise in a left-handed frame.
            if (up) { idx.Add(centre); idx.Add(b); idx.Add(a); }
            else { idx.Add(centre); idx.Add(a); idx.Add(b); }
        }
    }

    public static Mesh CreateCapsule(float radius, float height, int capRings, int slices)
    {
        capRings = Math.Max(capRings, 2);
        slices = Math.Max(slices, 3);
        float half = MathF.Max(height * 0.5f - radius, 0f);
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uv = new List<Vector2>();
        // Rows from the top pole down: the upper hemisphere, then the lower one (the gap is the cylinder).
        int rows = capRings * 2 + 1;
        for (int r = 0; r <= rows; r++)
        {
            float phi;
            float yOffset;
            if (r <= capRings) { phi = MathF.PI * 0.5f * r / capRings; yOffset = half; }
            else { phi = MathF.PI * 0.5f + MathF.PI * 0.5f * (r - capRings - 1) / capRings; yOffset = -half; }
            for (int s = 0; s <= slices; s++)
            {
                float theta = 2f * MathF.PI * s / slices;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius + new Vector3(0, yOffset, 0));
                norms.Add(n);
                uv.Add(new((float)s / slices, 1f - (float)r / rows));
            }
        }
        var idx = GridIndices(rows, slices, outwardFlip: false);
        return new Mesh("Capsule", verts.ToArray(), idx, norms.ToArray(), uv.ToArray());
    }

    /// <summary>A width × depth plane in XZ facing +Y, centred on the origin, split into cells.</summary>
    public static Mesh CreatePlane(float width, float depth, int cellsX, int cellsZ) =>
        CreateHeightfield(new float[Math.Max(cellsX, 1) + 1, Math.Max(cellsZ, 1) + 1], width, depth, 0f, "Plane");

    /// <summary>
    /// A grid of heights[x, z] spanning width × depth in XZ, centred on the origin, each height
    /// scaled by <paramref name="heightScale"/>.
    /// </summary>
    public static Mesh CreateHeightfield(float[,] heights, float width, float depth, float heightScale = 1f, string name = "Heightfield")
    {
        int nx = heights.GetLength(0), nz = heights.GetLength(1);
        if (nx < 2 || nz < 2) throw new ArgumentException("A heightfield needs at least 2×2 samples", nameof(heights));
        var verts = new Vector3[nx * nz];
        var uv = new Vector2[nx * nz];
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                float fx = (float)x / (nx - 1), fz = (float)z / (nz - 1);
                verts[z * nx + x] = new Vector3((fx - 0.5f) * width, heights[x, z] * heightScale, (fz - 0.5f) * depth);
                uv[z * nx + x] = new Vector2(fx, fz);
            }
        var idx = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int z = 0; z < nz - 1; z++)
            for (int x = 0; x < nx - 1; x++)
            {
                int a = z * nx + x, b = a + 1, c = a + nx, d = c + 1;
                // (a, c, b): (c − a) = +Z, (b − a) = +X, and Z × X = +Y, so the top faces up.
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
        return new Mesh(name, verts, idx, null, uv);
    }
}
