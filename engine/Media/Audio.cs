using System.Numerics;

namespace Engine;

/// <summary>Sound samples (−1..1, interleaved by channel). Content assets; generated ones come from <see cref="AudioClips"/>.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float[] samples, int frequency = 44100, int channels = 1)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        Samples = samples;
        Frequency = frequency;
        Channels = channels;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int Frequency { get; }
    public int Channels { get; }
    public int SampleCount => Samples.Length / Channels;
    /// <summary>Seconds.</summary>
    public float Length => SampleCount / (float)Frequency;

    /// <summary>The backend's loaded copy of the clip.</summary>
    internal IDisposable? BackendData { get; set; }

    public override string ToString() => Name;
}

/// <summary>
/// A sound emitter. The main voice plays <see cref="Clip"/> (looping or once from <see cref="Time"/>);
/// one-shots overlap on top of it. <see cref="IsPlaying"/> is true while the main voice or any
/// one-shot plays, and <see cref="Stop"/> stops them all. A 3D source is attenuated every frame by its
/// distance to the listener: full within <see cref="MinDistance"/>, then MinDistance/d faded to 0 at
/// <see cref="MaxDistance"/>. Without a sound device everything is silent but the state is tracked.
/// Audio runs in real time and stops while the application is paused. Main thread only.
/// </summary>
public sealed class AudioSource : Component
{
    internal struct Shot
    {
        public AudioClip Clip;
        public float Scale;
        public float Time;
        public object? Voice;
    }

    AudioClip? clip;
    float volume = 1f, pitch = 1f, time;
    bool playing, paused;
    internal object? MainVoice;
    internal readonly List<Shot> Shots = new(2);

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (clip == value) return;
            if (playing) StopMain();
            clip = value;
            time = 0f;
        }
    }

    public float Volume { get => volume; set => volume = Mathf.Clamp01(value); }
    public float Pitch { get => pitch; set => pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f; }
    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    /// <summary>Attenuate by distance to the listener.</summary>
    public bool Is3D { get; set; }
    public float MinDistance { get; set; } = 1f;
    public float MaxDistance { get; set; } = 500f;
    /// <summary>Stored; the stand-in shifts no pitch.</summary>
    public float DopplerLevel { get; set; } = 1f;

    /// <summary>Play position of the main voice in seconds; setting it seeks.</summary>
    public float Time
    {
        get => time;
        set
        {
            float len = clip?.Length ?? 0f;
            time = len > 0f ? Math.Clamp(value, 0f, len) : 0f;
            if (playing) Sys.Output.Seek(this, time);
        }
    }

    public bool IsPlaying => (playing && !paused) || Shots.Count > 0;

    /// <summary>Volume × distance attenuation × mute, before the listener volume (what the voice gets).</summary>
    public float EffectiveVolume { get; internal set; }

    /// <summary>Distance attenuation of the last frame (1 for 2D sources).</summary>
    public float Attenuation { get; internal set; } = 1f;

    static AudioSystem Sys => EngineWorld.Current.Media.Audio;

    public void Play()
    {
        if (clip is null) return;
        if (playing)
        {
            // Playing again restarts from the top; a stopped source starts from Time (set it first to seek).
            Sys.Output.StopMain(this);
            time = 0f;
        }
        playing = true;
        paused = false;
        if (!Loop && time >= clip.Length) time = 0f;
        Sys.StartMain(this, clip, time);
    }

    public void Stop()
    {
        StopMain();
        time = 0f;
        var output = Sys.Output;
        foreach (var s in Shots) output.StopShot(s.Voice);
        Shots.Clear();
    }

    void StopMain()
    {
        if (!playing) return;
        playing = false;
        paused = false;
        Sys.Output.StopMain(this);
        MainVoice = null;
    }

    public void Pause()
    {
        if (!playing || paused) return;
        paused = true;
        Sys.Output.PauseMain(this, true);
    }

    public void UnPause()
    {
        if (!playing || !paused) return;
        paused = false;
        Sys.Output.PauseMain(this, false);
    }

    /// <summary>An overlapping voice of a clip at volume × scale; does not touch the main voice.</summary>
    public void PlayShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!IsActiveAndEnabled) return;
        var shot = new Shot { Clip = clip, Scale = Mathf.Clamp01(volumeScale) };
        shot.Voice = Sys.StartShot(this, clip);
        Shots.Add(shot);
    }

    /// <summary>Advances the voices by real seconds (the media phase).</summary>
    internal void Advance(float dt, AudioSystem audio)
    {
        if (playing && !paused && clip is not null)
        {
            time += dt * pitch;
            if (time >= clip.Length)
            {
                if (Loop && clip.Length > 0f) time %= clip.Length;
                else { StopMain(); time = 0f; }
            }
        }
        for (int i = Shots.Count - 1; i >= 0; i--)
        {
            var s = Shots[i];
            s.Time += dt * pitch;
            if (s.Time >= s.Clip.Length)
            {
                audio.Output.StopShot(s.Voice);
                Shots.RemoveAt(i);
            }
            else Shots[i] = s;
        }
    }

    internal bool MainPlaying => playing && !paused;

    protected override void OnCreated() => Sys.Register(this);

    protected override void OnEnabled()
    {
        if (PlayOnAwake && clip is not null && !playing) Play();
    }

    protected override void OnDisabled() => Stop();

    protected override void OnDestroyed()
    {
        Stop();
        Sys.Unregister(this);
    }
}

/// <summary>
/// Where the player's ears are: 3D sources are attenuated by their distance to the most recently
/// enabled listener, or to the rendering camera when there is none (and play unattenuated when
/// there is neither). The global
/// <see cref="Volume"/> scales all sound.
/// </summary>
public sealed class AudioListener : Component
{
    public static float Volume
    {
        get => EngineWorld.Current.Media.Audio.ListenerVolume;
        set => EngineWorld.Current.Media.Audio.ListenerVolume = value;
    }

    protected override void OnEnabled() => EngineWorld.Current.Media.Audio.AddListener(this);
    protected override void OnDisabled() => EngineWorld.Current.Media.Audio.RemoveListener(this);
}

/// <summary>What a sound device does for the sources; the silent one does nothing.</summary>
internal interface IAudioOutput : IDisposable
{
    void StartMain(AudioSource source, AudioClip clip, float time, bool loop);
    void StopMain(AudioSource source);
    void PauseMain(AudioSource source, bool paused);
    void Seek(AudioSource source, float time);
    object? StartShot(AudioClip clip, float volume, float pitch);
    void StopShot(object? voice);
    void SetMain(AudioSource source, float volume, float pitch);
    void SetShot(object? voice, float volume, float pitch);
    void SetMasterVolume(float volume);
    void PauseAll(bool paused);
    void Update();
}

internal sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();
    public void StartMain(AudioSource source, AudioClip clip, float time, bool loop) { }
    public void StopMain(AudioSource source) { }
    public void PauseMain(AudioSource source, bool paused) { }
    public void Seek(AudioSource source, float time) { }
    public object? StartShot(AudioClip clip, float volume, float pitch) => null;
    public void StopShot(object? voice) { }
    public void SetMain(AudioSource source, float volume, float pitch) { }
    public void SetShot(object? voice, float volume, float pitch) { }
    public void SetMasterVolume(float volume) { }
    public void PauseAll(bool paused) { }
    public void Update() { }
    public void Dispose() { }
}

/// <summary>The audio of one world: sources, listeners, the listener volume and the output device.</summary>
public sealed class AudioSystem : IDisposable
{
    readonly EngineWorld world;
    readonly List<AudioSource> sources = new();
    readonly List<AudioListener> listeners = new();
    float listenerVolume = 1f;
    bool pausedOutput;

    internal AudioSystem(EngineWorld world) => this.world = world;

    internal IAudioOutput Output { get; private set; } = SilentAudioOutput.Instance;

    /// <summary>False when no sound device plays (headless, or none found): the state is still tracked.</summary>
    public bool HasDevice => Output is not SilentAudioOutput;

    public IReadOnlyList<AudioSource> Sources => sources;

    public float ListenerVolume
    {
        get => listenerVolume;
        set
        {
            listenerVolume = Mathf.Clamp01(float.IsFinite(value) ? value : 1f);
            Output.SetMasterVolume(listenerVolume);
        }
    }

    /// <summary>The listener 3D sources are measured from, or null.</summary>
    public AudioListener? Listener
    {
        get
        {
            for (int i = listeners.Count - 1; i >= 0; i--)
                if (listeners[i].IsActiveAndEnabled) return listeners[i];
            return null;
        }
    }

    // The listener component, else the camera that renders (the ears follow it).
    Transform? ListenerTransform() => Listener?.Transform ?? world.Rendering.MainCamera?.Transform;

    internal void UseOutput(IAudioOutput output)
    {
        Output.Dispose();
        Output = output;
        output.SetMasterVolume(listenerVolume);
    }

    internal void Register(AudioSource s) { if (!sources.Contains(s)) sources.Add(s); }
    internal void Unregister(AudioSource s) => sources.Remove(s);
    internal void AddListener(AudioListener l) { listeners.Remove(l); listeners.Add(l); }
    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    internal void StartMain(AudioSource s, AudioClip clip, float time)
    {
        Output.StartMain(s, clip, time, s.Loop);
        Output.SetMain(s, Gain(s), s.Pitch);
    }

    internal object? StartShot(AudioSource s, AudioClip clip) => Output.StartShot(clip, Gain(s), s.Pitch);

    /// <summary>Full within min, then min/d, faded linearly so it reaches 0 at max.</summary>
    public static float Attenuate(float distance, float minDistance, float maxDistance)
    {
        float min = MathF.Max(minDistance, 1e-4f);
        if (distance <= min) return 1f;
        if (distance >= maxDistance || maxDistance <= min) return 0f;
        float fade = min / maxDistance * (distance - min) / (maxDistance - min);
        return MathF.Max(0f, min / distance - fade);
    }

    float Gain(AudioSource s)
    {
        float att = 1f;
        if (s.Is3D && ListenerTransform() is { } ears)
            att = Attenuate(Vector3.Distance(s.Transform.Position, ears.Position), s.MinDistance, s.MaxDistance);
        s.Attenuation = att;
        s.EffectiveVolume = s.Mute ? 0f : s.Volume * att;
        return s.EffectiveVolume;
    }

    internal void Update(float realDelta)
    {
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            s.Advance(realDelta, this);
            if (!s.IsActiveAndEnabled) continue;
            float gain = Gain(s);
            if (s.MainPlaying) Output.SetMain(s, gain, s.Pitch);
            foreach (var shot in s.Shots) Output.SetShot(shot.Voice, gain * shot.Scale, s.Pitch);
        }
        Output.Update();
    }

    /// <summary>Pauses every voice while the application is paused (called even then).</summary>
    internal void SyncPause(bool paused)
    {
        if (paused == pausedOutput) return;
        pausedOutput = paused;
        Output.PauseAll(paused);
    }

    public void Dispose()
    {
        Output.Dispose();
        Output = SilentAudioOutput.Instance;
    }
}
