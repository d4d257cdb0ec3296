/*
 * Checks how sound sources track volume, playback position and end of playback. The tests build a
 * source, give it a clip, start it and then advance engine time with Tick or RunSeconds before
 * reading its state. No test listens to output: the assertions look at numbers such as
 * Attenuation, EffectiveVolume, Time and IsPlaying, which must hold even when no sound device
 * opens. The last test reads the samples of the generated clips directly.
 */
using System.Numerics;
using Engine;
using Engine.Backends.Raylib;
using Testing;
using Xunit;

namespace Engine.Tests.Media;

public sealed class AudioTests : EngineTestBase
{
    /// <summary>
    /// At 1000 samples a second the array length sets the duration, so Clip(0.5f) holds 500
    /// samples. They stay zero because these tests need only the length.
    /// </summary>
    static AudioClip Clip(float seconds, string name = "Tone") => new(name, new float[(int)(seconds * 1000)], 1000);

    /// <summary>
    /// Min over max is 5/50 = 0.1, the value plain min/d would still have at the far end. That
    /// remainder is taken off linearly between 5 and 50, so 10 gives 0.5 - 0.0111 = 0.4889 and 50
    /// gives exactly 0.
    /// </summary>
    public static TheoryData<float, float> Distances => new()
    {
        // min 5, max 50: full inside min, min/d faded to 0 at max
        { 0f, 1f },
        { 5f, 1f },
        { 10f, 0.5f - 0.1f * 5f / 45f },
        { 25f, 0.2f - 0.1f * 20f / 45f },
        { 50f, 0f },
        { 80f, 0f },
    };

    [Theory]
    [MemberData(nameof(Distances))]
    public void Source3D_VolumeFollowsTheDistanceToTheListener(float distance, float expected)
    {
        new GameObject("Camera").AddComponent<AudioListener>();
        var go = new GameObject("Siren");
        go.Transform.Position = new Vector3(0, 0, distance);
        var s = go.AddComponent<AudioSource>();
        s.Clip = Clip(2f);
        s.Loop = true;
        s.Is3D = true;
        s.MinDistance = 5;
        s.MaxDistance = 50;
        s.Volume = 0.8f;
        s.Play();
        Tick();
        Assert.Equal(expected, s.Attenuation, 4);
        Assert.Equal(expected * 0.8f, s.EffectiveVolume, 4);
    }

    [Fact]
    public void Attenuation_IsContinuousAndFalling()
    {
        float previous = 1f;
        for (float d = 0; d <= 520; d += 0.1f)
        {
            float a = AudioSystem.Attenuate(d, 5, 500);
            Assert.InRange(a, 0f, previous + 1e-6f);
            // The curve is steepest just past the minimum distance: from 5 to 5.1 it falls by
            // about 1 - 5/5.1 = 0.0196. The limit of 0.025 lets that through and still catches a
            // step in the curve.
            Assert.True(previous - a < 0.025f, $"a jump at {d}");
            previous = a;
        }
        Assert.Equal(0f, previous);
    }

    [Fact]
    public void IsPlaying_CoversOneShots_AndStopEndsThemAll()
    {
        var s = new GameObject("Coins").AddComponent<AudioSource>();
        s.Clip = Clip(0.5f);
        s.Play();
        s.PlayShot(Clip(1f, "Coin"));
        s.PlayShot(Clip(2f, "Jingle"));
        // At 0.6 s the 0.5 s main clip is over; at 1.1 s the 1 s coin is too, leaving the 2 s
        // jingle to keep IsPlaying true.
        RunSeconds(0.6);
        Assert.True(s.IsPlaying);              // the main voice has ended, one-shots go on
        RunSeconds(0.5);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
        Assert.Equal(0f, s.Time);

        s.Play();                               // restartable after a stop
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void MainVoice_EndsAfterItsLength_UnlessLooping_AndPitchSpeedsItUp()
    {
        var s = new GameObject("Engine").AddComponent<AudioSource>();
        s.Clip = Clip(1f);
        // Pitch 2 plays the 1 s clip in 0.5 s, so 0.55 s is just past its end.
        s.Pitch = 2f;
        s.Play();
        RunSeconds(0.55);
        Assert.False(s.IsPlaying);

        s.Loop = true;
        // Pitch is still 2, so one second covers two clip lengths and Time has to wrap to stay
        // within 0 and 1.
        s.Time = 0.25f;                         // a looping sound started at a random time
        s.Play();
        RunSeconds(1.0);
        Assert.True(s.IsPlaying);
        Assert.InRange(s.Time, 0f, 1f);
    }

    [Fact]
    public void ListenerVolume_AndMute_AreTracked_AndADisabledSourceStops()
    {
        var s = new GameObject("Music").AddComponent<AudioSource>();
        s.Clip = Clip(5f);
        s.Loop = true;
        s.Play();
        AudioListener.Volume = 0f;              // the ad mutes the game
        // Read without a Tick in between, so the static volume must reach the world's audio at
        // once.
        Assert.Equal(0f, World.Media.Audio.ListenerVolume);
        AudioListener.Volume = 1f;
        // Muting silences the source but leaves its voice running, while disabling it below ends
        // the voice without waiting for a frame.
        s.Mute = true;
        Tick();
        Assert.Equal(0f, s.EffectiveVolume);
        Assert.True(s.IsPlaying);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void NoSoundDevice_IsSilentWithOneLogLine_AndTheStateIsStillTracked()
    {
        // The delegate answers false in place of a device, which makes the no-device path run on a
        // machine that has one.
        Assert.False(RaylibAudio.Open(World, () => false));
        Assert.Single(Console.Entries, e => e.Text == RaylibAudio.NoDeviceMessage);
        Assert.False(World.Media.Audio.HasDevice);

        var s = new GameObject("Hum").AddComponent<AudioSource>();
        s.Clip = AudioClips.EngineHum();
        s.Loop = true;
        s.Play();
        s.PlayShot(AudioClips.Coin());
        Tick(10);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.False(s.IsPlaying);
        // Counted again after playing and stopping, so a message logged per sound would fail here.
        Assert.Single(Console.Entries, e => e.Text == RaylibAudio.NoDeviceMessage);
    }

    [Fact]
    public void GeneratedClips_HaveTheirLengths_AndTheHumLoopsWithoutAJump()
    {
        var hum = AudioClips.EngineHum(frequency: 55f, seconds: 1f);
        Assert.InRange(hum.Length, 0.98f, 1.02f);
        Assert.True(MathF.Abs(hum.Samples[0] - hum.Samples[^1]) < 0.05f, "the last sample runs into the first");
        Assert.Equal(0.12f, AudioClips.Beep().Length, 2);
        Assert.True(AudioClips.Hit().Samples.Max(MathF.Abs) > 0.1f);
        Assert.Equal(0.6f, AudioClips.WinJingle().Length, 2);
        Assert.All(AudioClips.Coin().Samples, v => Assert.InRange(v, -1f, 1f));
        // Equal seeds must give identical samples, which keeps the generated noise repeatable.
        Assert.Equal(AudioClips.Hit(seed: 3).Samples, AudioClips.Hit(seed: 3).Samples);
    }
}
