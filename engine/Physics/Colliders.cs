using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>Base of the convex one-shape colliders: the shape moves in place when its placement changes.</summary>
public abstract class PrimitiveCollider : Collider
{
    internal abstract RigidBodyShape CreateInner(out Matrix4x4 shapeToLocal);

    internal sealed override void CreateShapes(in Matrix4x4 toHolder, bool dynamicHolder, List<RigidBodyShape> into)
    {
        var inner = CreateInner(out var local);
        into.Add(new PrimitiveShape(this, inner, local, toHolder));
    }

    internal sealed override bool TryUpdatePlacement(in Matrix4x4 toHolder)
    {
        foreach (var s in shapes) ((PrimitiveShape)s).Place(toHolder);
        return true;
    }

    static protected float Positive(float v) => float.IsFinite(v) && v > 1e-4f ? v : 1e-4f;
}

/// <summary>A box of <see cref="Size"/> (full edge lengths, object-local) around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : PrimitiveCollider
{
    Vector3 size = Vector3.One;

    public Vector3 Size { get => size; set { size = value; GeometryChanged(); } }

    internal override RigidBodyShape CreateInner(out Matrix4x4 shapeToLocal)
    {
        shapeToLocal = Matrix4x4.CreateTranslation(Center);
        return new BoxShape(Positive(size.X), Positive(size.Y), Positive(size.Z));
    }
}

/// <summary>A sphere around <see cref="Collider.Center"/>. A non-uniform scale makes it an ellipsoid.</summary>
public sealed class SphereCollider : PrimitiveCollider
{
    float radius = 0.5f;

    public float Radius { get => radius; set { radius = value; GeometryChanged(); } }

    internal override RigidBodyShape CreateInner(out Matrix4x4 shapeToLocal)
    {
        shapeToLocal = Matrix4x4.CreateTranslation(Center);
        return new SphereShape(Positive(radius));
    }
}

/// <summary>Axis of a capsule in its object's local space.</summary>
public enum CapsuleAxis { X = 0, Y = 1, Z = 2 }

/// <summary>A capsule: <see cref="Height"/> is the full length including both caps.</summary>
public sealed class CapsuleCollider : PrimitiveCollider
{
    float radius = 0.5f;
    float height = 2f;
    CapsuleAxis axis = CapsuleAxis.Y;

    public float Radius { get => radius; set { radius = value; GeometryChanged(); } }
    public float Height { get => height; set { height = value; GeometryChanged(); } }
    public CapsuleAxis Axis { get => axis; set { axis = value; GeometryChanged(); } }

    internal override RigidBodyShape CreateInner(out Matrix4x4 shapeToLocal)
    {
        float r = Positive(radius);
        float length = MathF.Max(0f, height - 2f * r);
        // Jitter's capsule runs along Y; turn it onto the chosen axis.
        var turn = axis switch
        {
            CapsuleAxis.X => Matrix4x4.CreateRotationZ(MathF.PI / 2f),
            CapsuleAxis.Z => Matrix4x4.CreateRotationX(MathF.PI / 2f),
            _ => Matrix4x4.Identity,
        };
        shapeToLocal = turn * Matrix4x4.CreateTranslation(Center);
        return length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
    }
}

/// <summary>
/// A triangle mesh. Static or kinematic, it collides as the triangles themselves (terrain, ramps);
/// on a dynamic body, or with <see cref="Convex"/> set, as the convex hull of its vertices.
/// Front faces wind clockwise seen from the front (left-handed), so the face normal is
/// cross(b − a, c − a); rays and contacts from behind a face are ignored.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] vertices = Array.Empty<Vector3>();
    int[] indices = Array.Empty<int>();
    bool convex;
    bool builtConvex;

    public bool Convex { get => convex; set { convex = value; GeometryChanged(); } }
    public ReadOnlySpan<Vector3> Vertices => vertices;
    public ReadOnlySpan<int> Indices => indices;

    /// <summary>Copies the mesh; indices come in threes, one triangle each.</summary>
    public void SetMesh(ReadOnlySpan<Vector3> meshVertices, ReadOnlySpan<int> triangleIndices)
    {
        if (triangleIndices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes", nameof(triangleIndices));
        foreach (int i in triangleIndices)
            if ((uint)i >= (uint)meshVertices.Length) throw new ArgumentOutOfRangeException(nameof(triangleIndices), "An index points outside the vertices");
        vertices = meshVertices.ToArray();
        indices = triangleIndices.ToArray();
        GeometryChanged();
    }

    /// <summary>Copies a render mesh's triangles (same winding rule).</summary>
    public void SetMesh(Mesh mesh)
    {
        var verts = new Vector3[mesh.Vertices.Count];
        for (int i = 0; i < verts.Length; i++) verts[i] = mesh.Vertices[i];
        var idx = new int[mesh.Indices.Count];
        for (int i = 0; i < idx.Length; i++) idx[i] = mesh.Indices[i];
        SetMesh(verts, idx);
    }

    internal override bool HasVolume => builtConvex && !IsTrigger;

    internal override void CreateShapes(in Matrix4x4 toHolder, bool dynamicHolder, List<RigidBodyShape> into)
    {
        builtConvex = false;
        if (vertices.Length == 0) return;
        var local = Matrix4x4.CreateTranslation(Center);
        if (convex || dynamicHolder)
        {
            if (vertices.Length < 4) return;
            var cloud = new JVector[vertices.Length];
            for (int i = 0; i < vertices.Length; i++) cloud[i] = vertices[i].J();
            into.Add(new PrimitiveShape(this, new PointCloudShape(cloud), local, toHolder));
            builtConvex = true;
            return;
        }
        var m = local * toHolder;
        var baked = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) baked[i] = Vector3.Transform(vertices[i], m).J();
        AddTriangles(this, baked, indices, into);
    }

    internal override bool TryUpdatePlacement(in Matrix4x4 toHolder)
    {
        if (!builtConvex) return false;
        foreach (var s in shapes) ((PrimitiveShape)s).Place(toHolder);
        return true;
    }

    internal static void AddTriangles(Collider owner, JVector[] baked, int[] indices, List<RigidBodyShape> into)
    {
        if (indices.Length == 0) return;
        var mesh = new TriangleMesh(baked, indices, ignoreDegenerated: true);
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new ColliderTriangle(owner, mesh, i));
    }
}

/// <summary>
/// Terrain from a grid of heights. The grid spans the object's local X and Z from the origin to
/// <see cref="Size"/>.X and .Z; a height of 1 rises <see cref="Size"/>.Y metres (before the object's
/// scale). Row r, column c sits at x = c/(columns − 1)·Size.X, z = r/(rows − 1)·Size.Z. It is
/// always a static or kinematic triangle surface, seen from above.
/// </summary>
public sealed class HeightfieldCollider : Collider
{
    float[,] heights = new float[2, 2];
    Vector3 size = new(10f, 1f, 10f);

    public Vector3 Size { get => size; set { size = value; GeometryChanged(); } }
    public int Rows => heights.GetLength(0);
    public int Columns => heights.GetLength(1);

    /// <summary>Copies a grid of at least 2×2 normalised heights, [row (z), column (x)].</summary>
    public void SetHeights(float[,] grid)
    {
        if (grid.GetLength(0) < 2 || grid.GetLength(1) < 2) throw new ArgumentException("A heightfield needs at least 2×2 samples", nameof(grid));
        heights = (float[,])grid.Clone();
        GeometryChanged();
    }

    public float GetSample(int row, int column) => heights[row, column];

    /// <summary>The surface height in object-local units at a local (x, z), interpolated as the triangles are; clamped to the grid.</summary>
    public float GetLocalHeight(float x, float z)
    {
        int rows = Rows, cols = Columns;
        float fx = Math.Clamp(x / size.X * (cols - 1), 0f, cols - 1);
        float fz = Math.Clamp(z / size.Z * (rows - 1), 0f, rows - 1);
        int c = Math.Min((int)fx, cols - 2);
        int r = Math.Min((int)fz, rows - 2);
        float u = fx - c, v = fz - r;
        float h00 = heights[r, c], h01 = heights[r, c + 1], h10 = heights[r + 1, c], h11 = heights[r + 1, c + 1];
        // Each cell is split along its (r, c)–(r+1, c+1) diagonal, as in CreateShapes.
        float h = u >= v
            ? h00 + u * (h01 - h00) + v * (h11 - h01)
            : h00 + v * (h10 - h00) + u * (h11 - h10);
        return h * size.Y;
    }

    /// <summary>The world height of the surface below a world point (for placing things on the terrain).</summary>
    public float GetWorldHeight(Vector3 worldPoint)
    {
        var local = Transform.InverseTransformPoint(worldPoint);
        var surface = new Vector3(local.X, GetLocalHeight(local.X, local.Z), local.Z);
        return Transform.TransformPoint(surface).Y;
    }

    internal override bool HasVolume => false;

    /// <summary>A render mesh of the same surface in the object's local space, for the terrain's look.</summary>
    public Mesh CreateMesh(string name = "Terrain")
    {
        var (vertices, indices) = Triangulate(Matrix4x4.CreateTranslation(Center));
        var mesh = new Mesh(name, vertices, indices);
        mesh.RecalculateNormals();
        return mesh;
    }

    (Vector3[] Vertices, int[] Indices) Triangulate(in Matrix4x4 m)
    {
        int rows = Rows, cols = Columns;
        var vertices = new Vector3[rows * cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var p = new Vector3(c * size.X / (cols - 1), heights[r, c] * size.Y, r * size.Z / (rows - 1));
                vertices[r * cols + c] = Vector3.Transform(p, m);
            }
        var idx = new int[(rows - 1) * (cols - 1) * 6];
        int k = 0;
        for (int r = 0; r < rows - 1; r++)
            for (int c = 0; c < cols - 1; c++)
            {
                int i00 = r * cols + c, i01 = i00 + 1, i10 = i00 + cols, i11 = i10 + 1;
                // Clockwise seen from above (+Y), so the faces point up; the diagonal runs (r, c)–(r+1, c+1).
                idx[k++] = i00; idx[k++] = i11; idx[k++] = i01;
                idx[k++] = i00; idx[k++] = i10; idx[k++] = i11;
            }
        return (vertices, idx);
    }

    internal override void CreateShapes(in Matrix4x4 toHolder, bool dynamicHolder, List<RigidBodyShape> into)
    {
        if (dynamicHolder)
        {
            EngineConsole.Error($"A heightfield cannot move with a dynamic body; '{GameObject.Name}' is left out");
            return;
        }
        var (vertices, idx) = Triangulate(Matrix4x4.CreateTranslation(Center) * toHolder);
        var baked = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) baked[i] = vertices[i].J();
        MeshCollider.AddTriangles(this, baked, idx, into);
    }
}
