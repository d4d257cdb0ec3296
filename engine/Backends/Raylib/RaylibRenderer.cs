using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backends.Raylib;

/// <summary>
/// Draws one frame in the window: the 3D world of the main camera into an off-screen target, the
/// grading post-pass onto the screen, lens flares, then every draw layer in ascending order.
/// The engine's left-handed world is drawn unchanged; only the view mirrors Z, and so the front
/// face winding flips. Per-frame drawing allocates nothing.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    // rlgl cull modes: 0 culls front faces, 1 back faces.
    const int CullFront = 0;
    const int CullBack = 1;
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    readonly EngineWorld world;
    readonly Dictionary<Engine.Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<IDrawLayer> sortedLayers = new();
    int layerVersion = -1;
    Shader lit, post;
    Raylib_cs.Material litMaterial;
    RenderTexture2D target;
    int targetWidth, targetHeight;
    readonly Locations loc;
    readonly float[] pointPositions = new float[RenderWorld.MaxPointLights * 3];
    readonly float[] pointColors = new float[RenderWorld.MaxPointLights * 3];
    readonly float[] pointRanges = new float[RenderWorld.MaxPointLights];
    string? screenshotPath;

    sealed class GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
        public int Version;
    }

    struct Locations
    {
        public int Emission, SunDirection, SunColor, AmbientSky, AmbientEquator, AmbientGround, ViewPos;
        public int FogOn, FogColor, FogDensity, PointCount, PointPositions, PointColors, PointRanges;
        public int Exposure, WhitePoint, Tint, Blend, Dithering;
    }

    public RaylibRenderer(EngineWorld world)
    {
        this.world = world;
        lit = RL.LoadShaderFromMemory(RaylibShaders.LitVertex, RaylibShaders.LitFragment);
        post = RL.LoadShaderFromMemory((sbyte*)null, ToUtf8(RaylibShaders.PostFragment));
        litMaterial = RL.LoadMaterialDefault();
        litMaterial.Shader = lit;
        loc.Emission = RL.GetShaderLocation(lit, "emission");
        loc.SunDirection = RL.GetShaderLocation(lit, "sunDirection");
        loc.SunColor = RL.GetShaderLocation(lit, "sunColor");
        loc.AmbientSky = RL.GetShaderLocation(lit, "ambientSky");
        loc.AmbientEquator = RL.GetShaderLocation(lit, "ambientEquator");
        loc.AmbientGround = RL.GetShaderLocation(lit, "ambientGround");
        loc.ViewPos = RL.GetShaderLocation(lit, "viewPos");
        loc.FogOn = RL.GetShaderLocation(lit, "fogOn");
        loc.FogColor = RL.GetShaderLocation(lit, "fogColor");
        loc.FogDensity = RL.GetShaderLocation(lit, "fogDensity");
        loc.PointCount = RL.GetShaderLocation(lit, "pointCount");
        loc.PointPositions = RL.GetShaderLocation(lit, "pointPositions");
        loc.PointColors = RL.GetShaderLocation(lit, "pointColors");
        loc.PointRanges = RL.GetShaderLocation(lit, "pointRanges");
        loc.Exposure = RL.GetShaderLocation(post, "exposure");
        loc.WhitePoint = RL.GetShaderLocation(post, "whitePoint");
        loc.Tint = RL.GetShaderLocation(post, "tint");
        loc.Blend = RL.GetShaderLocation(post, "blendAmount");
        loc.Dithering = RL.GetShaderLocation(post, "dithering");
    }

    static sbyte* ToUtf8(string s)
    {
        // Kept for the process lifetime: the shader is loaded once.
        var bytes = System.Text.Encoding.UTF8.GetBytes(s + "\0");
        var p = (sbyte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)bytes.Length);
        for (int i = 0; i < bytes.Length; i++) p[i] = (sbyte)bytes[i];
        return p;
    }

    /// <summary>The next drawn frame is also written to this PNG file.</summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    public void DrawFrame(EngineWorld w)
    {
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        EnsureTarget(width, height);
        var camera = world.Rendering.MainCamera;

        RL.BeginTextureMode(target);
        RL.ClearBackground(ToRaylib(camera?.ClearColor ?? Engine.Color.Black));
        if (camera is not null) DrawWorld(camera, width, height);
        RL.EndTextureMode();

        RL.BeginDrawing();
        RL.ClearBackground(Raylib_cs.Color.Black);
        DrawGraded(camera, width, height);
        if (camera is not null) DrawFlares(camera, height);
        DrawLayers(width, height);
        if (screenshotPath is not null)
        {
            var image = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(image, screenshotPath);
            RL.UnloadImage(image);
            if (ok) EngineConsole.Info($"Screenshot written to {screenshotPath}");
            else EngineConsole.Error($"Screenshot could not be written to {screenshotPath}");
            screenshotPath = null;
        }
        RL.EndDrawing();
    }

    void EnsureTarget(int width, int height)
    {
        if (width == targetWidth && height == targetHeight && target.Id != 0) return;
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        target = RL.LoadRenderTexture(Math.Max(width, 1), Math.Max(height, 1));
        targetWidth = width;
        targetHeight = height;
    }

    void DrawWorld(Camera camera, int width, int height)
    {
        var rendering = world.Rendering;
        var camTransform = camera.Transform;
        // The camera's pose without its object's scale.
        var camWorld = Matrix4x4.CreateFromQuaternion(camTransform.Rotation) * Matrix4x4.CreateTranslation(camTransform.Position);
        Matrix4x4.Invert(camWorld, out var view);
        view *= MirrorZ;
        float aspect = height > 0 ? (float)width / height : 1f;
        var projection = Perspective(camera.FieldOfView, aspect, camera.Near, camera.Far);

        SetFrameUniforms(camTransform.Position);

        // BeginMode3D saves the 2D matrices and turns on depth; our own matrices replace its camera.
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vec.Forward, Vec.Up, camera.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.SetCullFace(CullFront);

        var renderers = rendering.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh is null || mesh.TriangleCount == 0) continue;
            var gpu = Upload(mesh);
            var color = r.EffectiveColor;
            litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(color);
            float emission = r.EffectiveEmission;
            RL.SetShaderValue(lit, loc.Emission, &emission, ShaderUniformDataType.Float);
            RL.DrawMesh(gpu.Mesh, litMaterial, Matrix4x4.Transpose(r.Transform.LocalToWorld));
        }

        Rlgl.SetCullFace(CullBack);
        RL.EndMode3D();
    }

    void SetFrameUniforms(Vector3 viewPosition)
    {
        var rendering = world.Rendering;
        var sun = rendering.MainLight;
        var sunDir = sun?.Direction ?? Vec.Down;
        var sunColor = sun is null ? Vector3.Zero : ToVector(sun.Color) * sun.Intensity;
        SetVec3(lit, loc.SunDirection, sunDir);
        SetVec3(lit, loc.SunColor, sunColor);
        SetVec3(lit, loc.AmbientSky, ToVector(rendering.AmbientSky));
        SetVec3(lit, loc.AmbientEquator, ToVector(rendering.AmbientEquator));
        SetVec3(lit, loc.AmbientGround, ToVector(rendering.AmbientGround));
        SetVec3(lit, loc.ViewPos, viewPosition);
        int fogOn = rendering.Fog ? 1 : 0;
        RL.SetShaderValue(lit, loc.FogOn, &fogOn, ShaderUniformDataType.Int);
        SetVec3(lit, loc.FogColor, ToVector(rendering.FogColor));
        float density = rendering.FogDensity;
        RL.SetShaderValue(lit, loc.FogDensity, &density, ShaderUniformDataType.Float);

        int count = 0;
        var lights = rendering.Lights;
        for (int i = 0; i < lights.Count && count < RenderWorld.MaxPointLights; i++)
        {
            var l = lights[i];
            if (l.Type != LightType.Point) continue;
            var p = l.Transform.Position;
            var c = ToVector(l.Color) * l.Intensity;
            pointPositions[count * 3] = p.X; pointPositions[count * 3 + 1] = p.Y; pointPositions[count * 3 + 2] = p.Z;
            pointColors[count * 3] = c.X; pointColors[count * 3 + 1] = c.Y; pointColors[count * 3 + 2] = c.Z;
            pointRanges[count] = l.Range;
            count++;
        }
        RL.SetShaderValue(lit, loc.PointCount, &count, ShaderUniformDataType.Int);
        if (count > 0)
        {
            fixed (float* pp = pointPositions) RL.SetShaderValueV(lit, loc.PointPositions, pp, ShaderUniformDataType.Vec3, count);
            fixed (float* pc = pointColors) RL.SetShaderValueV(lit, loc.PointColors, pc, ShaderUniformDataType.Vec3, count);
            fixed (float* pr = pointRanges) RL.SetShaderValueV(lit, loc.PointRanges, pr, ShaderUniformDataType.Float, count);
        }
    }

    void DrawGraded(Camera? camera, int width, int height)
    {
        var grading = camera?.GetComponent<ColorGrading>();
        bool on = grading is not null && grading.IsActiveAndEnabled;
        float exposure = on ? grading!.Exposure : 1f;
        float white = on ? grading!.LinearWhitePoint : 0f;
        float blend = on ? grading!.BlendAmount : 0f;
        int dither = on && grading!.Dithering ? 1 : 0;
        var tint = on ? ToVector4(grading!.Tint) : Vector4.One;
        RL.SetShaderValue(post, loc.Exposure, &exposure, ShaderUniformDataType.Float);
        RL.SetShaderValue(post, loc.WhitePoint, &white, ShaderUniformDataType.Float);
        RL.SetShaderValue(post, loc.Blend, &blend, ShaderUniformDataType.Float);
        RL.SetShaderValue(post, loc.Dithering, &dither, ShaderUniformDataType.Int);
        RL.SetShaderValue(post, loc.Tint, &tint, ShaderUniformDataType.Vec4);
        RL.BeginShaderMode(post);
        // Render textures are stored bottom-up; a negative height flips them.
        RL.DrawTextureRec(target.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        RL.EndShaderMode();
    }

    void DrawFlares(Camera camera, int height)
    {
        var flares = world.Rendering.Flares;
        if (flares.Count == 0) return;
        RL.BeginBlendMode(BlendMode.Additive);
        for (int i = 0; i < flares.Count; i++)
        {
            var f = flares[i];
            if (f.Brightness <= 0f) continue;
            var p = camera.WorldToScreenPoint(f.Transform.Position);
            if (p.Z <= camera.Near) continue;
            float radius = f.Size * f.Brightness * height / 720f;
            var inner = ToRaylib(f.Color with { A = Mathf.Clamp01(f.Brightness) });
            RL.DrawCircleGradient((int)p.X, (int)(height - p.Y), radius, inner, new Raylib_cs.Color(0, 0, 0, 0));
        }
        RL.EndBlendMode();
    }

    void DrawLayers(int width, int height)
    {
        var layers = world.DrawLayers;
        if (layerVersion != layers.Version)
        {
            sortedLayers.Clear();
            sortedLayers.AddRange(layers.Items);
            sortedLayers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
            layerVersion = layers.Version;
        }
        for (int i = 0; i < sortedLayers.Count; i++)
        {
            var layer = sortedLayers[i];
            try { layer.Draw(world, width, height); }
            catch (Exception ex) { world.ReportException(layer.GetType().Name + ".Draw", ex); }
        }
    }

    GpuMesh Upload(Engine.Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.Version) return gpu;
        if (gpu is not null) RL.UnloadMesh(gpu.Mesh);
        gpu ??= new GpuMesh();
        gpu.Mesh = Build(mesh);
        gpu.Version = mesh.Version;
        meshes[mesh] = gpu;
        return gpu;
    }

    /// <summary>Copies a mesh to native buffers; meshes past the 16-bit index range are unrolled.</summary>
    static Raylib_cs.Mesh Build(Engine.Mesh mesh)
    {
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = mesh.Uvs;
        var idx = mesh.Indices;
        bool indexed = v.Count <= ushort.MaxValue;
        int count = indexed ? v.Count : idx.Count;
        var m = new Raylib_cs.Mesh(count, mesh.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        for (int i = 0; i < count; i++)
        {
            int s = indexed ? i : idx[i];
            m.Vertices[i * 3] = v[s].X; m.Vertices[i * 3 + 1] = v[s].Y; m.Vertices[i * 3 + 2] = v[s].Z;
            m.Normals[i * 3] = n[s].X; m.Normals[i * 3 + 1] = n[s].Y; m.Normals[i * 3 + 2] = n[s].Z;
            m.TexCoords[i * 2] = uv[s].X; m.TexCoords[i * 2 + 1] = uv[s].Y;
        }
        if (indexed)
        {
            m.AllocIndices();
            for (int i = 0; i < idx.Count; i++) m.Indices[i] = (ushort)idx[i];
        }
        RL.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>An OpenGL perspective (depth −1..1) as a row-vector matrix.</summary>
    static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        near = MathF.Max(near, 0.001f);
        far = MathF.Max(far, near + 0.01f);
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    static void SetVec3(Shader shader, int location, Vector3 value) =>
        RL.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec3);

    static Vector3 ToVector(Engine.Color c) => new(c.R, c.G, c.B);
    static Vector4 ToVector4(Engine.Color c) => new(c.R, c.G, c.B, c.A);

    internal static Raylib_cs.Color ToRaylib(Engine.Color c) => new(
        (byte)(Mathf.Clamp01(c.R) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.G) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.B) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.A) * 255f + 0.5f));

    public void Dispose()
    {
        foreach (var gpu in meshes.Values) RL.UnloadMesh(gpu.Mesh);
        meshes.Clear();
        if (target.Id != 0) RL.UnloadRenderTexture(target);
        target = default;
        // The default material owns its shader slot only by reference; unload our shaders directly.
        RL.UnloadShader(lit);
        RL.UnloadShader(post);
    }
}
