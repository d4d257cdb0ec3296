using System.Numerics;

namespace Engine;

/// <summary>One renderer as a camera draws it this frame.</summary>
internal struct DrawItem
{
    public MeshRenderer Renderer;
    public Mesh Mesh;
    public Matrix4x4 LocalToWorld;
    public Color Color;
    public float Emission;
    /// <summary>Distance along the camera's view axis to the centre of the bounds.</summary>
    public float Depth;
    /// <summary>Bit i set: point light i of <see cref="DrawList.PointLights"/> reaches the bounds.</summary>
    public int PointLightMask;
    /// <summary>False when the fog is off or too thin anywhere on the bounds to change a colour step.</summary>
    public bool Fogged;
    public bool Transparent;
    internal int Order;
}

/// <summary>
/// What one camera draws in a frame: the renderers whose bounds meet its view, the opaque ones
/// nearest first (so the depth test throws away hidden surfaces before they are shaded), then the
/// see-through ones farthest first (so they blend over what lies behind them). Fully transparent
/// renderers draw nothing. For each item it also works out which point lights reach it and whether
/// fog shows on it, so the window shades only what shows. Rebuilt every frame without allocating
/// once its arrays have grown. Main thread only.
/// </summary>
internal sealed class DrawList
{
    /// <summary>Half an 8-bit colour step: fog thinner than this everywhere on an object is left out.</summary>
    const float FogVisible = 0.5f / 255f;

    DrawItem[] items = new DrawItem[64];
    readonly Light?[] pointLights = new Light?[RenderWorld.MaxPointLights];
    readonly Vector4[] planes = new Vector4[6];
    // Cached: sorting through an IComparer would make a new delegate every frame.
    static readonly Comparison<DrawItem> DrawOrder = CompareDrawOrder;

    public int Count { get; private set; }
    public ref readonly DrawItem this[int index] => ref items[index];

    /// <summary>The point lights the masks refer to: the first <see cref="RenderWorld.MaxPointLights"/> enabled ones.</summary>
    public ReadOnlySpan<Light?> PointLights => pointLights;
    public int PointLightCount { get; private set; }

    /// <summary>Fills the list for <paramref name="camera"/> drawing at <paramref name="aspect"/> (width over height).</summary>
    public void Build(RenderWorld world, Camera camera, float aspect)
    {
        Count = 0;
        CollectPointLights(world);
        var camTransform = camera.Transform;
        var eye = camTransform.Position;
        var rotation = camTransform.Rotation;
        var forward = Vector3.Transform(Vec.Forward, rotation);
        SetPlanes(camera, aspect, eye, rotation);

        // Squared distance beyond which fog changes the colour by half a step: exp(-(d·r)²) = 1 − FogVisible.
        float fogFrom = float.PositiveInfinity;
        if (world.Fog && world.FogDensity > 0f)
        {
            float density = world.FogDensity;
            fogFrom = -MathF.Log(1f - FogVisible) / (density * density);
        }

        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh is null || mesh.TriangleCount == 0) continue;
            var color = r.EffectiveColor;
            if (color.A <= 0f) continue;

            var m = r.Transform.LocalToWorld;
            var localCenter = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
            var half = (mesh.BoundsMax - mesh.BoundsMin) * 0.5f;
            var center = Vector3.Transform(localCenter, m);
            // The bounds' half axes in world space: the box is their image under the transform.
            var ax = new Vector3(m.M11, m.M12, m.M13) * half.X;
            var ay = new Vector3(m.M21, m.M22, m.M23) * half.Y;
            var az = new Vector3(m.M31, m.M32, m.M33) * half.Z;
            if (!InView(center, ax, ay, az)) continue;

            float reach = ax.Length() + ay.Length() + az.Length();
            float farthest = Vector3.Distance(center, eye) + reach;
            if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
            items[Count] = new DrawItem
            {
                Renderer = r,
                Mesh = mesh,
                LocalToWorld = m,
                Color = color,
                Emission = r.EffectiveEmission,
                Depth = Vector3.Dot(center - eye, forward),
                PointLightMask = PointLightMask(center, reach),
                Fogged = farthest * farthest > fogFrom,
                Transparent = color.A < 1f,
                Order = i,
            };
            Count++;
        }
        items.AsSpan(0, Count).Sort(DrawOrder);
    }

    static int CompareDrawOrder(DrawItem a, DrawItem b)
    {
        if (a.Transparent != b.Transparent) return a.Transparent ? 1 : -1;
        int byDepth = a.Transparent ? b.Depth.CompareTo(a.Depth) : a.Depth.CompareTo(b.Depth);
        return byDepth != 0 ? byDepth : a.Order.CompareTo(b.Order);
    }

    void CollectPointLights(RenderWorld world)
    {
        Array.Clear(pointLights);
        int count = 0;
        var lights = world.Lights;
        for (int i = 0; i < lights.Count && count < pointLights.Length; i++)
            if (lights[i].Type == LightType.Point && lights[i].Range > 0f) pointLights[count++] = lights[i];
        PointLightCount = count;
    }

    int PointLightMask(Vector3 center, float reach)
    {
        int mask = 0;
        for (int i = 0; i < PointLightCount; i++)
        {
            var light = pointLights[i]!;
            float limit = light.Range + reach;
            if (Vector3.DistanceSquared(light.Transform.Position, center) < limit * limit) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>The view's six planes in world space, normals pointing inwards (x·n + w ≥ 0 inside).</summary>
    void SetPlanes(Camera camera, float aspect, Vector3 eye, Quaternion rotation)
    {
        float tanV = MathF.Tan(camera.FieldOfView * Mathf.Deg2Rad * 0.5f);
        float tanH = tanV * (aspect > 0f ? aspect : 1f);
        float near = MathF.Max(camera.Near, 0.001f);
        float far = MathF.Max(camera.Far, near + 0.01f);
        // In the camera's own axes (+Z ahead, +X right, +Y up) the side planes pass through the eye.
        Plane(0, new Vector3(-1f, 0f, tanH), 0f);
        Plane(1, new Vector3(1f, 0f, tanH), 0f);
        Plane(2, new Vector3(0f, -1f, tanV), 0f);
        Plane(3, new Vector3(0f, 1f, tanV), 0f);
        Plane(4, Vec.Forward, -near);
        Plane(5, Vec.Back, far);

        void Plane(int index, Vector3 localNormal, float offset)
        {
            var n = Vector3.Normalize(Vector3.Transform(localNormal, rotation));
            planes[index] = new Vector4(n, offset - Vector3.Dot(n, eye));
        }
    }

    /// <summary>False only when the box lies wholly behind one of the planes (it may still miss a corner of the view).</summary>
    bool InView(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az)
    {
        foreach (var p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float distance = Vector3.Dot(n, center) + p.W;
            float radius = MathF.Abs(Vector3.Dot(n, ax)) + MathF.Abs(Vector3.Dot(n, ay)) + MathF.Abs(Vector3.Dot(n, az));
            if (distance + radius < 0f) return false;
        }
        return true;
    }
}
