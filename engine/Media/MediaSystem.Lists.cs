namespace Engine;

public sealed partial class MediaSystem
{
    readonly List<Animator> animators = new();
    readonly List<ParticleSystem> particleSystems = new();
    readonly List<VideoPlayer> videos = new();

    /// <summary>Every particle system that was created and not destroyed (the window draws the live ones).</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => particleSystems;

    internal void RegisterAnimator(Animator a) => animators.Add(a);
    internal void UnregisterAnimator(Animator a) => animators.Remove(a);
    internal void RegisterParticles(ParticleSystem p) => particleSystems.Add(p);
    internal void UnregisterParticles(ParticleSystem p) => particleSystems.Remove(p);
    internal void RegisterVideo(VideoPlayer v) => videos.Add(v);
    internal void UnregisterVideo(VideoPlayer v) => videos.Remove(v);

    // Lists are walked by index over the count at the start, so components added by an animation
    // event wait for the next frame, and removals (only at the destroy flush) cannot happen meanwhile.
    void UpdateAnimators(float dt)
    {
        int n = animators.Count;
        for (int i = 0; i < n && i < animators.Count; i++)
        {
            var a = animators[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Advance(dt); }
            catch (Exception ex) { world.ReportException(a, "Animator", ex); }
        }
    }

    void UpdateParticles(float dt)
    {
        int n = particleSystems.Count;
        for (int i = 0; i < n && i < particleSystems.Count; i++)
        {
            var p = particleSystems[i];
            if (p.IsActiveAndEnabled) p.Simulate(dt);
        }
    }

    void UpdateVideos(float realDt)
    {
        int n = videos.Count;
        for (int i = 0; i < n && i < videos.Count; i++)
            if (videos[i].IsActiveAndEnabled) videos[i].Advance(realDt);
    }

    /// <summary>Voices pause while the application is paused; called in the input phase, which runs even then.</summary>
    internal void SyncPause(bool paused) => Audio.SyncPause(paused);
}
