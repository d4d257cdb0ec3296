namespace Engine;

/// <summary>
/// Animators, particles, audio, video and bundles of one world. <see cref="Update"/> runs in the
/// media phase of the frame (after routines, before late update). Main thread only.
/// </summary>
public sealed partial class MediaSystem : IDisposable
{
    readonly EngineWorld world;
    readonly List<RenderTexture> temporaries = new();

    internal MediaSystem(EngineWorld world)
    {
        this.world = world;
        Audio = new AudioSystem(world);
        Bundles = new BundleRegistry(world);
    }

    public AudioSystem Audio { get; }
    public BundleRegistry Bundles { get; }

    /// <summary>Seconds a video plays before it ends; there is no decoder, only a still or placeholder.</summary>
    public float VideoLength { get; set; } = 6f;

    internal void Update()
    {
        float dt = world.Time.DeltaTime;
        float realDt = world.Time.UnscaledDeltaTime;
        UpdateAnimators(dt);
        UpdateParticles(dt);
        Audio.Update(realDt);
        UpdateVideos(realDt);
        Bundles.Update();
    }

    internal RenderTexture TakeTemporary(int width, int height, int depth, RenderTextureFormat format, RenderTextureColorSpace colorSpace)
    {
        for (int i = 0; i < temporaries.Count; i++)
        {
            var t = temporaries[i];
            if (t.Width == width && t.Height == height && t.Depth == depth && t.Format == format && t.ColorSpace == colorSpace)
            {
                temporaries.RemoveAt(i);
                t.Fill(default);
                return t;
            }
        }
        return new RenderTexture(width, height, depth, format, colorSpace) { Name = "Temporary" };
    }

    internal void ReturnTemporary(RenderTexture texture)
    {
        if (!temporaries.Contains(texture)) temporaries.Add(texture);
    }

    public void Dispose()
    {
        Audio.Dispose();
        foreach (var t in temporaries) t.Release();
        temporaries.Clear();
    }
}
