/*
 * DrawFrame first works out the values the whole frame shares, then clears, draws the world and
 * the flares if there is a main camera, and finally runs the layers. For the world, a DrawList
 * picks the items; each one passes through Upload for its native mesh and Program for the shader
 * variant it needs. Both are caches filled on first use and emptied in Dispose. The frame number
 * tells Program whether a variant already holds this frame's values, so SetFrameValues and the
 * increment must come before any draw. All of it needs the window's graphics context to be open.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Backends.Raylib;

/// <summary>
/// Draws one frame in the window: the 3D world of the main camera straight onto the screen (with
/// the camera's colour grade applied as each surface is shaded), lens flares, then every draw layer
/// in ascending order. Only the renderers the camera sees are drawn, opaque ones nearest first.
/// The engine's left-handed world is drawn unchanged; only the view mirrors Z, and so the front
/// face winding flips. Per-frame drawing allocates nothing.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderBackend, IDisposable
{
    // rlgl cull modes: 0 culls front faces, 1 back faces.
    const int CullFront = 0;
    const int CullBack = 1;
    /// <summary>
    /// Turns the engine's forward +Z into the −Z that an OpenGL projection looks along.
    /// </summary>
    static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1f, 1f, -1f);

    readonly EngineWorld world;
    /// <summary>
    /// Keyed by object identity, so two meshes with equal contents have separate buffers. Entries
    /// stay until Dispose, which also keeps the engine meshes referenced.
    /// </summary>
    readonly Dictionary<Engine.Mesh, GpuMesh> meshes = new(ReferenceEqualityComparer.Instance);
    readonly List<IDrawLayer> sortedLayers = new();
    readonly DrawList drawList = new();
    /// <summary>
    /// Indexed by LitVariant.Key; a null slot has not been compiled yet.
    /// </summary>
    readonly LitProgram?[] programs = new LitProgram?[LitVariant.Count];
    int layerVersion = -1;
    Raylib_cs.Material litMaterial;
    FrameValues frame;
    long frameNumber;
    /// <summary>
    /// The three point arrays are sized for the maximum light count and refilled for each lit draw,
    /// so setting lights allocates nothing.
    /// </summary>
    readonly float[] pointPositions = new float[RenderWorld.MaxPointLights * 3];
    readonly float[] pointColors = new float[RenderWorld.MaxPointLights * 3];
    readonly float[] pointInverseRanges = new float[RenderWorld.MaxPointLights];
    string? screenshotPath;

    sealed class GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
        /// <summary>
        /// The engine mesh's version at the last upload; a difference makes Upload rebuild the
        /// buffers.
        /// </summary>
        public int Version;
        /// <summary>Every triangle has one normal, so per-vertex sun and sky light is exact on it.</summary>
        public bool Faceted;
    }

    /// <summary>One compiled variant of the lit shader with its uniform locations.</summary>
    sealed class LitProgram
    {
        public Shader Shader;
        /// <summary>
        /// A uniform that a variant leaves out has location −1, and setting it has no effect.
        /// </summary>
        public int Emission, SunDirection, SunColor, AmbientSky, AmbientEquator, AmbientGround, ViewPos;
        public int FogColor, FogScale, PointPositions, PointColors, PointInverseRanges;
        public int Exposure, InverseWhitePoint, Tint, Blend;
        /// <summary>The frame whose shared values were last given to this program.</summary>
        public long Frame = -1;
    }

    /// <summary>The values every draw of a frame shares, worked out once.</summary>
    struct FrameValues
    {
        public Vector3 SunDirection, SunColor, AmbientSky, AmbientEquator, AmbientGround, ViewPos, FogColor;
        public float FogScale;
        public bool Grading, Dither;
        public float Exposure, InverseWhitePoint, Blend;
        public Vector3 Tint;
    }

    public RaylibRenderer(EngineWorld world)
    {
        this.world = world;
        // Shaders compile on first use: a level pays only for the variants it draws.
        litMaterial = RL.LoadMaterialDefault();
    }

    /// <summary>The next drawn frame is also written to this PNG file.</summary>
    public void RequestScreenshot(string path) => screenshotPath = path;

    public void DrawFrame(EngineWorld w)
    {
        int width = RL.GetScreenWidth(), height = RL.GetScreenHeight();
        var camera = world.Rendering.MainCamera;
        // Marks the values held by every compiled program as stale, so Program sends them again on
        // first use this frame.
        frameNumber++;
        SetFrameValues(camera);

        RL.BeginDrawing();
        var clear = camera?.ClearColor ?? Engine.Color.Black;
        // The clear does not pass through the lit shader, so its colour is graded here to match
        // the surfaces drawn over it.
        RL.ClearBackground(ToRaylib(frame.Grading && camera is not null ? Grade(clear) : clear));
        if (camera is not null)
        {
            DrawWorld(camera, width, height);
            DrawFlares(camera, height);
        }
        DrawLayers(width, height);
        if (screenshotPath is not null)
        {
            // Read after the layers so the picture includes them, and before EndDrawing swaps the
            // buffers. The request is dropped below even when the export fails, so it is tried
            // once.
            var image = RL.LoadImageFromScreen();
            bool ok = RL.ExportImage(image, screenshotPath);
            RL.UnloadImage(image);
            if (ok) EngineConsole.Info($"Screenshot written to {screenshotPath}");
            else EngineConsole.Error($"Screenshot could not be written to {screenshotPath}");
            screenshotPath = null;
        }
        RL.EndDrawing();
    }

    void DrawWorld(Camera camera, int width, int height)
    {
        var camTransform = camera.Transform;
        // The camera's pose without its object's scale.
        var camWorld = Matrix4x4.CreateFromQuaternion(camTransform.Rotation) * Matrix4x4.CreateTranslation(camTransform.Position);
        Matrix4x4.Invert(camWorld, out var view);
        // Vectors are rows here, so the mirror multiplied on the right acts after the
        // world-to-camera step. A point 5 units ahead of the camera goes from z = 5 to z = −5.
        view *= MirrorZ;
        float aspect = height > 0 ? (float)width / height : 1f;
        var projection = Perspective(camera.FieldOfView, aspect, camera.Near, camera.Far);
        drawList.Build(world.Rendering, camera, aspect);

        // BeginMode3D saves the 2D matrices and turns on depth; our own matrices replace its camera.
        RL.BeginMode3D(new Camera3D(Vector3.Zero, Vec.Forward, Vec.Up, camera.FieldOfView, CameraProjection.Perspective));
        // System.Numerics keeps translation in the last row, while Raylib expects it in the last
        // column, hence the transposes here and at DrawMesh. These calls must follow BeginMode3D,
        // which sets matrices of its own.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Mirroring one axis reverses the winding on screen, so the faces to keep now count as
        // back faces.
        Rlgl.SetCullFace(CullFront);

        for (int i = 0; i < drawList.Count; i++)
        {
            ref readonly var item = ref drawList[i];
            var gpu = Upload(item.Mesh);
            // The variant depends on how many lights reach the item, not which ones: masks 0b011
            // and 0b101 share a program.
            int lights = BitOperations.PopCount((uint)item.PointLightMask);
            var program = Program(new LitVariant(lights, item.Fogged, frame.Grading, frame.Dither, gpu.Faceted));
            // Lights differ from item to item, so they are sent for each draw, unlike the frame
            // values that Program sends once.
            if (lights > 0) SetPointLights(program, item.PointLightMask);
            litMaterial.Shader = program.Shader;
            litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(item.Color);
            float emission = item.Emission;
            RL.SetShaderValue(program.Shader, program.Emission, &emission, ShaderUniformDataType.Float);
            RL.DrawMesh(gpu.Mesh, litMaterial, Matrix4x4.Transpose(item.LocalToWorld));
        }

        // Puts back the usual culling before flares and layers are drawn, whose geometry is not
        // mirrored.
        Rlgl.SetCullFace(CullBack);
        RL.EndMode3D();
    }

    void SetFrameValues(Camera? camera)
    {
        var rendering = world.Rendering;
        var sun = rendering.MainLight;
        // Without a sun the direction is only a valid placeholder; the zero colour below removes
        // its light.
        frame.SunDirection = sun?.Direction ?? Vec.Down;
        frame.SunColor = sun is null ? Vector3.Zero : ToVector(sun.Color) * sun.Intensity;
        frame.AmbientSky = ToVector(rendering.AmbientSky);
        frame.AmbientEquator = ToVector(rendering.AmbientEquator);
        frame.AmbientGround = ToVector(rendering.AmbientGround);
        frame.ViewPos = camera?.Transform.Position ?? Vector3.Zero;
        frame.FogColor = ToVector(rendering.FogColor);
        float density = rendering.FogDensity;
        // Example: density 0.02 gives a scale of about 0.000577. At distance 50 the shader
        // computes exp2(−0.000577 × 2500), about 0.368, which equals exp(−(0.02 × 50)²).
        frame.FogScale = density * density * 1.442695f; // log2(e): the shader uses exp2
        var grading = camera?.GetComponent<ColorGrading>();
        frame.Grading = grading is not null && grading.IsActiveAndEnabled;
        frame.Dither = frame.Grading && grading!.Dithering;
        frame.Exposure = frame.Grading ? grading!.Exposure : 1f;
        // An inverse of 0 makes the shoulder's divisor 1, so a white point of zero or less turns
        // the roll-off off without dividing by zero.
        frame.InverseWhitePoint = frame.Grading && grading!.LinearWhitePoint > 0f ? 1f / grading.LinearWhitePoint : 0f;
        frame.Blend = frame.Grading ? Mathf.Clamp01(grading!.BlendAmount) : 0f;
        frame.Tint = frame.Grading ? ToVector(grading!.Tint) : Vector3.One;
    }

    /// <summary>The shader's grade of one colour, for the sky the clear paints before any surface.</summary>
    Engine.Color Grade(Engine.Color c)
    {
        // Keep these steps equal to the grading block of the lit fragment shader, or the
        // background will differ from surfaces of the same colour. Example: 0.5 with exposure 2
        // becomes 1; an inverse white point of 0.5 gives 1 / 1.5, about 0.667; with a white tint
        // and blend 0.5 the result is about 0.583. Dithering is not applied here.
        var v = Vector3.Clamp(ToVector(c), Vector3.Zero, Vector3.One);
        var graded = v * frame.Exposure;
        graded = graded / (Vector3.One + graded * frame.InverseWhitePoint) * frame.Tint;
        var r = Vector3.Lerp(v, graded, frame.Blend);
        return new Engine.Color(r.X, r.Y, r.Z, c.A);
    }

    LitProgram Program(LitVariant variant)
    {
        var p = programs[variant.Key] ??= Compile(variant);
        // Uniform values stay in a program between draws, so one send per frame is enough. A
        // variant that is not drawn this frame is not touched.
        if (p.Frame == frameNumber) return p;
        p.Frame = frameNumber;
        SetVec3(p.Shader, p.SunDirection, frame.SunDirection);
        SetVec3(p.Shader, p.SunColor, frame.SunColor);
        SetVec3(p.Shader, p.AmbientSky, frame.AmbientSky);
        SetVec3(p.Shader, p.AmbientEquator, frame.AmbientEquator);
        SetVec3(p.Shader, p.AmbientGround, frame.AmbientGround);
        SetVec3(p.Shader, p.ViewPos, frame.ViewPos);
        if (variant.Fog)
        {
            SetVec3(p.Shader, p.FogColor, frame.FogColor);
            SetFloat(p.Shader, p.FogScale, frame.FogScale);
        }
        if (variant.Grading)
        {
            SetFloat(p.Shader, p.Exposure, frame.Exposure);
            SetFloat(p.Shader, p.InverseWhitePoint, frame.InverseWhitePoint);
            SetFloat(p.Shader, p.Blend, frame.Blend);
            SetVec3(p.Shader, p.Tint, frame.Tint);
        }
        return p;
    }

    static LitProgram Compile(LitVariant variant)
    {
        var shader = RL.LoadShaderFromMemory(RaylibShaders.LitVertex(variant), RaylibShaders.LitFragment(variant));
        return new LitProgram
        {
            Shader = shader,
            Emission = RL.GetShaderLocation(shader, "emission"),
            SunDirection = RL.GetShaderLocation(shader, "sunDirection"),
            SunColor = RL.GetShaderLocation(shader, "sunColor"),
            AmbientSky = RL.GetShaderLocation(shader, "ambientSky"),
            AmbientEquator = RL.GetShaderLocation(shader, "ambientEquator"),
            AmbientGround = RL.GetShaderLocation(shader, "ambientGround"),
            ViewPos = RL.GetShaderLocation(shader, "viewPos"),
            FogColor = RL.GetShaderLocation(shader, "fogColor"),
            FogScale = RL.GetShaderLocation(shader, "fogScale"),
            PointPositions = RL.GetShaderLocation(shader, "pointPositions"),
            PointColors = RL.GetShaderLocation(shader, "pointColors"),
            PointInverseRanges = RL.GetShaderLocation(shader, "pointInverseRanges"),
            Exposure = RL.GetShaderLocation(shader, "exposure"),
            InverseWhitePoint = RL.GetShaderLocation(shader, "inverseWhitePoint"),
            Tint = RL.GetShaderLocation(shader, "tint"),
            Blend = RL.GetShaderLocation(shader, "blendAmount"),
        };
    }

    /// <summary>Gives the program the point lights of the mask, packed in mask order.</summary>
    void SetPointLights(LitProgram p, int mask)
    {
        var lights = drawList.PointLights;
        int count = 0;
        for (int i = 0; i < lights.Length; i++)
        {
            // Packing closes the gaps: mask 0b101 puts lights 0 and 2 into slots 0 and 1, since
            // the shader loops from 0 up to its compiled count.
            if ((mask & (1 << i)) == 0 || lights[i] is not { } l) continue;
            var pos = l.Transform.Position;
            var c = ToVector(l.Color) * l.Intensity;
            pointPositions[count * 3] = pos.X; pointPositions[count * 3 + 1] = pos.Y; pointPositions[count * 3 + 2] = pos.Z;
            pointColors[count * 3] = c.X; pointColors[count * 3 + 1] = c.Y; pointColors[count * 3 + 2] = c.Z;
            // The shader's falloff reaches zero at the light's range: a range of 10 gives 0.1
            // here. The lower limit prevents division by zero.
            pointInverseRanges[count] = 1f / MathF.Max(l.Range, 0.001f);
            count++;
        }
        fixed (float* pp = pointPositions) RL.SetShaderValueV(p.Shader, p.PointPositions, pp, ShaderUniformDataType.Vec3, count);
        fixed (float* pc = pointColors) RL.SetShaderValueV(p.Shader, p.PointColors, pc, ShaderUniformDataType.Vec3, count);
        fixed (float* pr = pointInverseRanges) RL.SetShaderValueV(p.Shader, p.PointInverseRanges, pr, ShaderUniformDataType.Float, count);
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
            // Skips flares behind the camera or before its near plane, whose projected position
            // would be meaningless.
            if (p.Z <= camera.Near) continue;
            // Sizes are pixels at a window height of 720: size 100 at brightness 0.5 has radius 50
            // there and 100 at height 1440. Brightness above 1 still enlarges the flare, though
            // its alpha stops at 1.
            float radius = f.Size * f.Brightness * height / 720f;
            var inner = ToRaylib(f.Color with { A = Mathf.Clamp01(f.Brightness) });
            // Raylib's y runs down from the top, so the screen point is flipped. The outer colour
            // has zero alpha and adds nothing under additive blending, which fades the edge out.
            RL.DrawCircleGradient((int)p.X, (int)(height - p.Y), radius, inner, new Raylib_cs.Color(0, 0, 0, 0));
        }
        RL.EndBlendMode();
    }

    void DrawLayers(int width, int height)
    {
        var layers = world.DrawLayers;
        // Sorting happens only when the layer set's version changes. List.Sort is not stable, so
        // layers with equal orders have no guaranteed sequence between them.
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
            // A layer that throws is reported, and the layers after it and the end of the frame
            // still run.
            try { layer.Draw(world, width, height); }
            catch (Exception ex) { world.ReportException(layer.GetType().Name + ".Draw", ex); }
        }
    }

    GpuMesh Upload(Engine.Mesh mesh)
    {
        if (meshes.TryGetValue(mesh, out var gpu) && gpu.Version == mesh.Version) return gpu;
        // A changed mesh frees its old native buffers before new ones are built, and its cache
        // entry is reused.
        if (gpu is not null) RL.UnloadMesh(gpu.Mesh);
        gpu ??= new GpuMesh();
        gpu.Mesh = Build(mesh);
        gpu.Version = mesh.Version;
        gpu.Faceted = IsFaceted(mesh);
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
        // 65,535 vertices use indices 0 to 65,534, which fit in 16 bits. Beyond that each index
        // gets its own copy of its vertex, so the vertex count becomes the index count and no
        // index buffer is made.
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
        // Passed by reference because the upload stores the buffer ids in the struct, so the copy
        // returned must be taken afterwards. False asks for static buffers, as a changed mesh is
        // rebuilt instead of updated.
        RL.UploadMesh(ref m, false);
        return m;
    }

    static bool IsFaceted(Engine.Mesh mesh)
    {
        var n = mesh.Normals;
        var idx = mesh.Indices;
        // Normals are compared exactly, so a tiny difference selects lighting per fragment. An
        // incomplete last triple is ignored, and a mesh without triangles counts as faceted.
        for (int t = 0; t + 2 < idx.Count; t += 3)
            if (n[idx[t]] != n[idx[t + 1]] || n[idx[t]] != n[idx[t + 2]]) return false;
        return true;
    }

    /// <summary>An OpenGL perspective (depth −1..1) as a row-vector matrix.</summary>
    static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        // Keeps near above zero and far beyond near, so the depth terms below do not divide by
        // zero.
        near = MathF.Max(near, 0.001f);
        far = MathF.Max(far, near + 0.01f);
        float f = 1f / MathF.Tan(fovDegrees * Mathf.Deg2Rad * 0.5f);
        var m = new Matrix4x4();
        m.M11 = f / aspect;
        m.M22 = f;
        m.M33 = (far + near) / (near - far);
        // Copies −z into w for the perspective divide. With near 1 and far 101, M33 is −1.02 and
        // M43 is −2.02: z = −1 gives −1 / 1 = −1, and z = −101 gives 101 / 101 = 1.
        m.M34 = -1f;
        m.M43 = 2f * far * near / (near - far);
        return m;
    }

    static void SetVec3(Shader shader, int location, Vector3 value) =>
        RL.SetShaderValue(shader, location, &value, ShaderUniformDataType.Vec3);

    static void SetFloat(Shader shader, int location, float value) =>
        RL.SetShaderValue(shader, location, &value, ShaderUniformDataType.Float);

    static Vector3 ToVector(Engine.Color c) => new(c.R, c.G, c.B);

    /// <summary>
    /// Clamping stops the byte casts from overflowing, and adding 0.5 rounds to nearest: 0.5
    /// becomes 128, and 1.2 becomes 255.
    /// </summary>
    internal static Raylib_cs.Color ToRaylib(Engine.Color c) => new(
        (byte)(Mathf.Clamp01(c.R) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.G) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.B) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.A) * 255f + 0.5f));

    public void Dispose()
    {
        // Unloading makes graphics calls, so this must run before the window closes. Both caches
        // are emptied, so a second call finds nothing to free.
        foreach (var gpu in meshes.Values) RL.UnloadMesh(gpu.Mesh);
        meshes.Clear();
        // The default material holds a program only by reference; the programs are unloaded here.
        foreach (var p in programs)
            if (p is not null) RL.UnloadShader(p.Shader);
        Array.Clear(programs);
    }
}
