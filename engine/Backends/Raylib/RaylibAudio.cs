/*
 * Connects the world's audio to Raylib and owns every native sound resource it creates. Opening
 * the device gives the world either a Raylib output or a silent one; from then on calls arrive
 * through the output's methods, which create voices, keep them in one list and adjust or stop
 * them. Each clip is encoded to WAV once and cached on the clip, and its voices borrow that data,
 * so voices have to be released before clips and clips before the device closes. Update has to run
 * regularly while music plays.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Engine.Backends.Raylib;

/// <summary>
/// Opens and closes the sound device for the window backend. Without a device the world's audio
/// stays silent (its state is still tracked) and one warning says so.
/// </summary>
internal static class RaylibAudio
{
    public const string NoDeviceMessage = "No sound device found; the game plays without sound";

    /// <summary>
    /// Set only when the real device opened, so it stays null in silence and when a test supplies
    /// openDevice.
    /// </summary>
    static RaylibAudioOutput? output;
    static bool deviceOpen;

    public static void Init(EngineWorld world) => Open(world, null);

    /// <summary>Opens the device (or asks <paramref name="openDevice"/>, in tests); false means silence.</summary>
    internal static bool Open(EngineWorld world, Func<bool>? openDevice)
    {
        bool ready;
        if (openDevice is not null) ready = openDevice();
        else
        {
            // Raylib's own warning would repeat ours; only errors get through while the device opens.
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib_cs.Raylib.InitAudioDevice();
            ready = Raylib_cs.Raylib.IsAudioDeviceReady();
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Recorded only on this path, so Shutdown never closes a device that a test merely
            // pretended to open.
            deviceOpen = ready;
        }
        if (!ready)
        {
            EngineConsole.Warning(NoDeviceMessage);
            world.Media.Audio.UseOutput(SilentAudioOutput.Instance);
            return false;
        }
        // A test's openDevice that returns true installs no output: the world keeps the one it
        // already has.
        if (openDevice is null)
        {
            output = new RaylibAudioOutput();
            world.Media.Audio.UseOutput(output);
        }
        return true;
    }

    public static void Shutdown()
    {
        // The output goes first because its voices and sounds belong to the open device. Clearing
        // both fields makes a second call harmless.
        output?.Dispose();
        output = null;
        if (deviceOpen) Raylib_cs.Raylib.CloseAudioDevice();
        deviceOpen = false;
    }
}

/// <summary>
/// Voices over Raylib: a main voice that loops or starts part-way is a music stream (seekable); a
/// plain one is a sound alias; one-shots are sound aliases of the clip's loaded sound. Clips are
/// turned into 16-bit WAV data once.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    sealed class ClipData : IDisposable
    {
        /// <summary>
        /// Unmanaged memory, because a music stream keeps reading from this pointer while it plays;
        /// a managed array could be moved or collected.
        /// </summary>
        public byte* Wav;
        public int WavLength;
        public Sound Base;
        public bool HasBase;

        public void Dispose()
        {
            if (HasBase) Raylib_cs.Raylib.UnloadSound(Base);
            HasBase = false;
            if (Wav != null) NativeMemory.Free(Wav);
            Wav = null;
        }
    }

    abstract class Voice
    {
        public bool Paused;
        public abstract void Stop();
        public abstract void Pause(bool paused);
        public abstract void Set(float volume, float pitch);
        public virtual void Update() { }
    }

    /// <summary>
    /// An alias has its own playback state but shares the samples of the clip's base sound. Stop
    /// frees the alias, so the stopped flag turns every later call into a no-op instead of touching
    /// a freed handle.
    /// </summary>
    sealed class SoundVoice(Sound alias) : Voice
    {
        public readonly Sound Alias = alias;
        bool stopped;
        public override void Stop()
        {
            if (stopped) return;
            stopped = true;
            Raylib_cs.Raylib.StopSound(Alias);
            Raylib_cs.Raylib.UnloadSoundAlias(Alias);
        }
        public override void Pause(bool paused)
        {
            if (stopped) return;
            if (paused) Raylib_cs.Raylib.PauseSound(Alias); else Raylib_cs.Raylib.ResumeSound(Alias);
        }
        public override void Set(float volume, float pitch)
        {
            if (stopped) return;
            Raylib_cs.Raylib.SetSoundVolume(Alias, volume);
            // Pitch is kept above zero: 0 or a negative value becomes 0.01.
            Raylib_cs.Raylib.SetSoundPitch(Alias, MathF.Max(0.01f, pitch));
        }
    }

    sealed class MusicVoice(Music music) : Voice
    {
        Music music = music;
        bool stopped;
        public void Seek(float t) { if (!stopped) Raylib_cs.Raylib.SeekMusicStream(music, t); }
        public override void Stop()
        {
            if (stopped) return;
            stopped = true;
            Raylib_cs.Raylib.StopMusicStream(music);
            Raylib_cs.Raylib.UnloadMusicStream(music);
        }
        public override void Pause(bool paused)
        {
            if (stopped) return;
            if (paused) Raylib_cs.Raylib.PauseMusicStream(music); else Raylib_cs.Raylib.ResumeMusicStream(music);
        }
        public override void Set(float volume, float pitch)
        {
            if (stopped) return;
            Raylib_cs.Raylib.SetMusicVolume(music, volume);
            Raylib_cs.Raylib.SetMusicPitch(music, MathF.Max(0.01f, pitch));
        }
        /// <summary>
        /// A stream holds only a short decoded buffer, which this call refills; without it the
        /// music runs dry.
        /// </summary>
        public override void Update() { if (!stopped && !Paused) Raylib_cs.Raylib.UpdateMusicStream(music); }
    }

    readonly List<ClipData> clips = new();
    readonly List<Voice> voices = new();
    bool disposed;

    /// <summary>
    /// Returns the clip's native data, building it on first use and finding it in BackendData
    /// afterwards.
    /// </summary>
    ClipData Data(AudioClip clip)
    {
        if (clip.BackendData is ClipData d) return d;
        d = new ClipData();
        var wav = AudioWav.Encode(clip);
        d.Wav = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(d.Wav, wav.Length));
        d.WavLength = wav.Length;
        // The native loader picks its decoder from a C string, hence the explicit terminating
        // zero.
        fixed (byte* type = ".wav\0"u8)
        {
            var wave = Raylib_cs.Raylib.LoadWaveFromMemory((sbyte*)type, d.Wav, d.WavLength);
            d.Base = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            d.HasBase = true;
            // The sound holds its own copy of the samples, so the decoded wave can go at once.
            Raylib_cs.Raylib.UnloadWave(wave);
        }
        clip.BackendData = d;
        clips.Add(d);
        return d;
    }

    /// <summary>
    /// Replaces any voice the source already has, so a source holds at most one main voice. Volume
    /// and pitch are not applied here; SetMain does that.
    /// </summary>
    public void StartMain(AudioSource source, AudioClip clip, float time, bool loop)
    {
        StopMain(source);
        var d = Data(clip);
        Voice v;
        // A sound alias can neither loop nor start part-way. Time 2.5 without looping gives a
        // stream sought to 2.5 seconds; time 0 without looping gives an alias.
        if (loop || time > 0f)
        {
            Music m;
            fixed (byte* type = ".wav\0"u8) m = Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)type, d.Wav, d.WavLength);
            // Music is a struct, so this must be set before the voice takes its copy.
            m.Looping = loop;
            Raylib_cs.Raylib.PlayMusicStream(m);
            var mv = new MusicVoice(m);
            if (time > 0f) mv.Seek(time);
            v = mv;
        }
        else
        {
            var alias = Raylib_cs.Raylib.LoadSoundAlias(d.Base);
            Raylib_cs.Raylib.PlaySound(alias);
            v = new SoundVoice(alias);
        }
        source.MainVoice = v;
        voices.Add(v);
    }

    public void StopMain(AudioSource source)
    {
        if (source.MainVoice is not Voice v) return;
        v.Stop();
        voices.Remove(v);
        source.MainVoice = null;
    }

    public void PauseMain(AudioSource source, bool paused)
    {
        if (source.MainVoice is not Voice v) return;
        // Remembered on the voice so that PauseAll(false) does not resume a source paused on its
        // own.
        v.Paused = paused;
        v.Pause(paused);
    }

    /// <summary>
    /// A stream seeks in place. An alias cannot, so the source is restarted at the new time, which
    /// turns it into a stream when time is above 0.
    /// </summary>
    public void Seek(AudioSource source, float time)
    {
        if (source.MainVoice is MusicVoice m) m.Seek(time);
        else if (source.MainVoice is SoundVoice && source.Clip is { } clip) StartMain(source, clip, time, source.Loop);
    }

    /// <summary>
    /// The returned object is an opaque handle for SetShot and StopShot. The alias stays allocated,
    /// even after the sound ends, until StopShot or Dispose releases it.
    /// </summary>
    public object? StartShot(AudioClip clip, float volume, float pitch)
    {
        var alias = Raylib_cs.Raylib.LoadSoundAlias(Data(clip).Base);
        var v = new SoundVoice(alias);
        // Applied before playing so the first samples are already at the right level.
        v.Set(volume, pitch);
        Raylib_cs.Raylib.PlaySound(alias);
        voices.Add(v);
        return v;
    }

    public void StopShot(object? voice)
    {
        if (voice is not Voice v) return;
        v.Stop();
        voices.Remove(v);
    }

    public void SetMain(AudioSource source, float volume, float pitch) => (source.MainVoice as Voice)?.Set(volume, pitch);

    public void SetShot(object? voice, float volume, float pitch) => (voice as Voice)?.Set(volume, pitch);

    public void SetMasterVolume(float volume) => Raylib_cs.Raylib.SetMasterVolume(volume);

    public void PauseAll(bool paused)
    {
        // With paused false, a voice whose own flag is true still receives Pause(true) and stays
        // silent.
        foreach (var v in voices) v.Pause(paused || v.Paused);
    }

    public void Update()
    {
        foreach (var v in voices) v.Update();
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Voices first: aliases share the base sounds' samples and streams read the WAV memory
        // that the clips free next.
        foreach (var v in voices) v.Stop();
        voices.Clear();
        foreach (var c in clips) c.Dispose();
        clips.Clear();
    }
}

/// <summary>16-bit PCM WAV bytes of a clip (what Raylib's loaders read).</summary>
internal static class AudioWav
{
    /// <summary>
    /// Writes a 44-byte header followed by two bytes per sample, in the order the clip holds them.
    /// </summary>
    public static byte[] Encode(AudioClip clip)
    {
        var samples = clip.Samples;
        int dataBytes = samples.Length * 2;
        var b = new byte[44 + dataBytes];
        var s = b.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own first 8 bytes: 1000 samples make 2000 data bytes, a
        // 2044-byte file and a size of 2036.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], (short)1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.Frequency);
        // Bytes per second: 44100 Hz stereo gives 176400, with 4 bytes per sample frame in the
        // next field.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.Frequency * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], (short)16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            // Clamped before narrowing, so a sample of 2.0 becomes 32767; a bare cast of 65534
            // would wrap to -2 and click.
            short v = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], v);
        }
        return b;
    }
}
