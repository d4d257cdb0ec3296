/*
 * Checks video playback and particle emission against engine time. Videos are not decoded: a
 * player draws a placeholder or a still image into its target, runs for a configured length and
 * raises Ended or Failed. Particle tests count living particles as time passes, is frozen or
 * emission stops. Player builds a configured but stopped video player, so that each test can
 * attach its handlers before calling Play where it needs them.
 */
using System.Numerics;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests.Media;

public sealed class VideoAndParticleTests : EngineTestBase
{
    VideoPlayer Player(string file, RenderTexture target)
    {
        var p = new GameObject("Square").AddComponent<VideoPlayer>();
        p.Url = file;
        p.TargetTexture = target;
        p.AudioOutput = VideoAudioOutputMode.None;
        return p;
    }

    [Fact]
    public void Video_FillsItsTarget_EndsAfterTheConfiguredLength_AndLoopsWhenAsked()
    {
        // The file holds no video, so the length has to come from this setting.
        World.Media.VideoLength = 1f;
        var file = Path.Combine(TempDir, "promo.mp4");
        File.WriteAllText(file, "not decoded");
        var target = new RenderTexture(64, 64);
        var p = Player(file, target);
        int ended = 0;
        p.Ended += _ => ended++;
        p.Play();
        Assert.True(p.IsPlaying);
        // Checked before any frame has run, so Play itself must draw the first picture.
        Assert.NotEqual(default, target.GetPixel(32, 32));   // a placeholder was drawn
        RunSeconds(1.1);
        Assert.Equal(1, ended);
        Assert.False(p.IsPlaying);

        p.IsLooping = true;
        p.Play();
        // The count already stands at 1; 2.1 s of a looping 1 s video adds two ends, one per pass,
        // and playback goes on.
        RunSeconds(2.1);
        Assert.Equal(3, ended);
        Assert.True(p.IsPlaying);
    }

    [Fact]
    public void Video_UsesAStillFrameBesideTheFile()
    {
        var file = Path.Combine(TempDir, "promo.mp4");
        File.WriteAllText(file, "");
        // The still shares the video's base name with a .png extension. It is 4 by 4 and the
        // target 8 by 8, so a green pixel at (5, 5) shows it was stretched and not just copied
        // into a corner.
        File.WriteAllBytes(Path.ChangeExtension(file, ".png"), Texture.Solid(4, 4, new Color(0, 1, 0)).EncodeToPng());
        var target = new RenderTexture(8, 8);
        Player(file, target).Play();
        Assert.Equal(new Color32(0, 255, 0), target.GetPixel(5, 5));
    }

    [Fact]
    public void Video_MissingFileFailsInTheNextFrame_AndTheFakeCanEndOrFailByHand()
    {
        var p = Player(Path.Combine(TempDir, "gone.mp4"), new RenderTexture(8, 8));
        string? failure = null;
        p.Failed += (_, m) => failure = m;
        p.Play();
        // The failure arrives a frame later, not inside Play, so a handler attached right after
        // Play can still hear it.
        Assert.Null(failure);
        Tick();
        Assert.NotNull(failure);

        int ended = 0;
        p.Ended += _ => ended++;
        // End and Fail raise their events within the call, with no frame needed.
        p.End();
        Assert.Equal(1, ended);
        p.Fail("decoder lost");
        Assert.Equal("decoder lost", failure);
    }

    [Fact]
    public void Particles_EmitByRateAndBurst_InScaledTime_AndDieAfterStop()
    {
        // Configured before it wakes, as content builds it.
        var go = GameObject.CreateInactive("Sparks");
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.RateOverTime = 10;
        ps.StartLifetime = 1f;
        ps.Duration = 5f;
        ps.Bursts.Add(new ParticleBurst(0f, 5));
        go.SetActive(true);
        Assert.False(ps.IsPlaying);
        ps.Play();
        Assert.Equal(5, ps.ParticleCount);       // the burst at time 0
        // Half a second at 10 a second adds 5 to the burst's 5, so about 10 are alive; the range
        // allows one either way for frame timing.
        RunSeconds(0.5);
        Assert.InRange(ps.ParticleCount, 9, 11);
        Time.TimeScale = 0f;
        RunSeconds(1);
        Assert.InRange(ps.ParticleCount, 9, 11); // frozen with the game
        Time.TimeScale = 1f;

        ps.Stop();
        Assert.True(ps.IsPlaying);               // alive particles still play out
        // Stop ends emission only. The youngest particle can live 1 s more, so 1.1 s outlasts them
        // all.
        RunSeconds(1.1);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        // Emit works on a stopped system too and adds its particles at once.
        ps.Emit(3);
        Assert.Equal(3, ps.ParticleCount);
        ps.Clear();
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Particles_DoNotTouchTheGameRandomSource()
    {
        // Seeding twice with 7 gives the same first value. If emitting or simulating particles
        // drew from Rng, the value read at the end would be a later one.
        Rng.Seed(7);
        float expected = Rng.Value;
        Rng.Seed(7);
        var ps = new GameObject("Dust").AddComponent<ParticleSystem>();
        ps.Emit(50);
        RunSeconds(0.2);
        Assert.Equal(expected, Rng.Value);
    }
}
