namespace Engine;

public enum VideoSource { Url, Clip }
public enum VideoRenderMode { RenderTexture, CameraFarPlane, CameraNearPlane, APIOnly }
public enum VideoAudioOutputMode { None, Direct, AudioSource }

/// <summary>
/// Plays a video file into a target texture. There is no decoder on the desktop: playing fills the
/// target with a still frame (a picture of the same name beside the video, .png or .jpg) or a
/// placeholder, and raises <see cref="Ended"/> after <see cref="MediaSystem.VideoLength"/> seconds of
/// real time (every time round when looping). A missing file raises <see cref="Failed"/> in the next
/// media phase. Tests can end or fail it by hand. Events are raised on the main thread.
/// </summary>
public sealed class VideoPlayer : Component
{
    bool playing, prepared;
    bool failPending;
    string failMessage = "";
    double time;

    public VideoSource Source { get; set; } = VideoSource.Url;
    /// <summary>A local path.</summary>
    public string Url { get; set; } = "";
    public VideoRenderMode RenderMode { get; set; } = VideoRenderMode.RenderTexture;
    public Texture? TargetTexture { get; set; }
    public VideoAudioOutputMode AudioOutput { get; set; } = VideoAudioOutputMode.Direct;
    public bool IsLooping { get; set; }
    public bool PlayOnAwake { get; set; }

    public bool IsPlaying => playing;
    public bool IsPrepared => prepared;
    /// <summary>Seconds played in the current pass.</summary>
    public double Time => time;
    public double Length => EngineWorld.Current.Media.VideoLength;

    /// <summary>The end of the video was reached (the loop point when looping).</summary>
    public event Action<VideoPlayer>? Ended;
    /// <summary>The video cannot be played; the argument says why.</summary>
    public event Action<VideoPlayer, string>? Failed;

    public void Play()
    {
        if (playing) return;
        if (string.IsNullOrEmpty(Url) || !File.Exists(Url))
        {
            failPending = true;
            failMessage = $"Cannot read file {Url}";
            return;
        }
        playing = true;
        prepared = true;
        time = 0;
        FillTarget();
    }

    public void Stop()
    {
        playing = false;
        time = 0;
    }

    public void Pause() => playing = false;

    /// <summary>Ends the current pass now, as if the video had reached its end.</summary>
    public void End()
    {
        time = Length;
        Finish();
    }

    /// <summary>Fails now with a message.</summary>
    public void Fail(string message = "Video playback failed")
    {
        playing = false;
        Raise(() => Failed?.Invoke(this, message), "Failed");
    }

    protected override void OnCreated() => EngineWorld.Current.Media.RegisterVideo(this);
    protected override void OnEnabled() { if (PlayOnAwake) Play(); }
    protected override void OnDisabled() => Stop();
    protected override void OnDestroyed() => EngineWorld.Current.Media.UnregisterVideo(this);

    internal void Advance(float realDelta)
    {
        if (failPending)
        {
            failPending = false;
            Fail(failMessage);
            return;
        }
        if (!playing) return;
        time += realDelta;
        if (time >= Length) Finish();
    }

    void Finish()
    {
        if (IsLooping) time = 0;
        else { playing = false; time = Length; }
        Raise(() => Ended?.Invoke(this), "Ended");
    }

    void Raise(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { EngineWorld.Current.ReportException(this, what, ex); }
    }

    void FillTarget()
    {
        var target = TargetTexture;
        if (target is null || RenderMode != VideoRenderMode.RenderTexture) return;
        foreach (var ext in new[] { ".png", ".jpg" })
        {
            var still = Path.ChangeExtension(Url, ext);
            if (!File.Exists(still) || string.Equals(still, Url, StringComparison.Ordinal)) continue;
            var picture = Texture.Create(2, 2);
            if (picture.Decode(File.ReadAllBytes(still)))
            {
                Blit(picture, target);
                return;
            }
        }
        DrawPlaceholder(target);
    }

    /// <summary>Nearest-neighbour copy of a picture over the whole target.</summary>
    static void Blit(Texture source, Texture target)
    {
        var px = new Color32[target.Width * target.Height];
        for (int y = 0; y < target.Height; y++)
            for (int x = 0; x < target.Width; x++)
                px[y * target.Width + x] = source.GetPixel(x * source.Width / target.Width, y * source.Height / target.Height);
        target.SetPixels(px);
    }

    /// <summary>A dark gradient with a light play triangle in the middle.</summary>
    static void DrawPlaceholder(Texture target)
    {
        int w = target.Width, h = target.Height;
        var px = new Color32[w * h];
        float cx = w / 2f, cy = h / 2f, r = MathF.Min(w, h) * 0.18f;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte shade = (byte)(30 + 40 * y / Math.Max(1, h - 1));
                var c = new Color32(shade, shade, (byte)(shade + 25), 255);
                float dx = x - cx + r * 0.3f, dy = y - cy;
                if (dx >= 0 && dx <= r * 1.3f && MathF.Abs(dy) <= (r * 1.3f - dx) * 0.75f) c = new Color32(230, 230, 235, 255);
                px[y * w + x] = c;
            }
        target.SetPixels(px);
    }
}
