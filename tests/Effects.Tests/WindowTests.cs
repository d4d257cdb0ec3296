/*
 * Checks effects through real rendered pixels, by running the engine in a window and reading its
 * screenshots back. The test calls Shoot twice, and each call starts a fresh engine run in which
 * Content builds the scene and Script starts the effects in its first two frames. A fixed clock
 * ties progress to the frame count, so the number of frames passed to Shoot decides which moment
 * is captured. Png.Decode turns the saved file into a pixel lookup, which is compared with the
 * colours the scene was built from. Engine state is static, so it is reset before the test, after
 * each run and on disposal.
 */
using System.Numerics;
using Engine;
using Engine.Backends;
using Tessivar.Effects;
using Tessivar.Effects.Internal;
using Xunit;

namespace EffectsTests;

/// <summary>A fact that needs a display; without DISPLAY it is skipped, not failed (run the tests under xvfb-run).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        // xUnit skips a fact whose Skip is not null, so the property is left alone when a display
        // is named. An empty variable counts as no display.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display: run the tests under xvfb-run to include the window test";
    }
}

/// <summary>
/// Opens the real window on a panel that shows through its effect group (it fades in and slides up
/// from below the screen) while a badge turns, an icon shakes, a dot pops and sparks burst, and
/// takes a screenshot at two moments: during the show and after it. The PNGs are kept beside the
/// test binaries to be looked at.
/// </summary>
public sealed class WindowTests : IDisposable
{
    /// <summary>
    /// Serves both as the camera's clear colour and as the colour expected where the panel is
    /// absent, so scene and assertions stay in step.
    /// </summary>
    static readonly Color Clear = new(0.1f, 0.12f, 0.18f);
    static readonly Color PanelColour = new(0.85f, 0.55f, 0.2f);

    /// <summary>
    /// Holds the engine's data and the screenshots for one test instance. Dispose deletes it, which
    /// is why Shoot copies the images elsewhere.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("effects-window-").FullName;

    public WindowTests() => EffectsTestBase.ResetStatics();

    /// <summary>Starts the SDK, then plays the independent effects and shows the panel, on a fixed 60 Hz clock.</summary>
    sealed class Script : Component
    {
        public TestPanel? Panel;
        public readonly List<Effect> Independent = new();
        int frame;

        /// <summary>
        /// With a fixed step, frame N falls at the same effect time on a slow machine as on a fast
        /// one; the pixel checks depend on that.
        /// </summary>
        protected override void OnStarted() => EngineWorld.Current.Clock = new FixedClock(1.0 / 60.0);

        protected override void OnUpdate()
        {
            frame++;
            // The independent effects start from the initialization callback, even when it reports
            // failure, while the panel is shown one frame later. Content must have filled Panel
            // and Independent by then.
            if (frame == 1)
                Core.Initialize(ok =>
                {
                    if (!ok) EngineConsole.Error("The SDK did not start");
                    foreach (var effect in Independent) effect.Play();
                });
            if (frame == 2) Panel!.Show();
        }
    }

    static void Content(ContentRegistry c)
    {
        c.RegisterText("Core/config", """{ "servicesFacade": { "servicesConfig": {} } }""");
        c.RegisterScene("Effects", _ =>
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.ClearColor = Clear;
            new GameObject("Sun").AddComponent<Light>();
            var script = new GameObject("Script").AddComponent<Script>();

            var canvasGo = GameObject.CreateUi("Canvas");
            var scaling = canvasGo.AddComponent<CanvasScaling>();
            // Equal to the screen size set in Shoot, so that canvas units and screenshot pixels
            // match one to one. The pixel positions in the test rely on this.
            scaling.ReferenceResolution = new Vector2(1280, 720);
            canvasGo.AddComponent<Canvas>();
            var canvas = (RectTransform)canvasGo.Transform;

            var panel = Rect("Panel", canvas, default, new(600, 400));
            panel.GameObject.AddComponent<Image>().Color = PanelColour;
            panel.GameObject.AddComponent<CanvasGroup>();
            var element = panel.GameObject.AddComponent<TestPanel>();
            // The one-second show is what the frame counts in the test are based on: 20 frames
            // fall at about a third of it and 90 frames well after its end.
            element.Group.ShowTransitionTime = 1f;
            script.Panel = element;
            Transition(panel.GameObject, new EffectorData[]
            {
                new AlphaEffectorData { StartAlpha = 0f, EndAlpha = 1f },
                new SlideEffectorData { OffScreen = true, Direction = SlideDirection.Top },
                new PlaySoundEffectorData { SoundKey = "whoosh" }, // no audio service here: it only marks the pass
            });
            var title = Rect("Title", panel, new Vector2(0, 140), new(560, 70)).GameObject.AddComponent<UiText>();
            title.Font = Fonts.Default;
            title.FontSize = 44;
            title.Alignment = TextAnchor.MiddleCenter;
            title.Text = "Effects";
            title.Color = Color.White;

            var badge = Rect("Badge", panel, new Vector2(-180, -40), new(110, 110));
            badge.GameObject.AddComponent<Image>().Color = new Color(0.95f, 0.85f, 0.2f);
            script.Independent.Add(Looping(badge.GameObject, 2f, new RotateEffectorData { StartRotation = Vector3.Zero, TargetRotation = new Vector3(0, 0, 360) }));

            var icon = Rect("Icon", panel, new Vector2(0, -40), new(110, 110));
            icon.GameObject.AddComponent<Image>().Color = new Color(0.85f, 0.2f, 0.25f);
            script.Independent.Add(Looping(icon.GameObject, 1f, new ShakeEffectorData
            {
                OctaveCount = 6,
                PositionAmplitude = new Vector3(12, 12, 0),
                RotationAmplitude = new Vector3(0, 0, 15),
            }));

            var dot = Rect("Dot", panel, new Vector2(180, -40), new(110, 110));
            dot.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.75f, 0.35f);
            script.Independent.Add(Once(dot.GameObject, 0.6f, new ScaleEffectorData { UseUnifiedScale = true, UnifiedFrom = 0.2f, UnifiedTo = 1f, UseRelativeScale = true }));

            var sparks = new GameObject("Sparks");
            sparks.Transform.LocalPosition = new Vector3(0, -1.5f, 6f);
            var system = sparks.AddComponent<ParticleSystem>();
            // Nothing is emitted until the effect plays the system: it does not start by itself,
            // and with a rate of 0 its particles come only from the burst of 80. Their lifetime of
            // 3 seconds outlasts the longer run of 90 frames, which is 1.5 seconds.
            system.PlayOnAwake = false;
            system.Looping = false;
            system.RateOverTime = 0;
            system.Duration = 0.1f;
            system.StartSpeed = 3f;
            system.StartLifetime = 3f;
            system.StartSize = 0.15f;
            system.StartColor = new Color(1f, 0.8f, 0.3f);
            system.Bursts.Add(new ParticleBurst(0f, 80));
            script.Independent.Add(Once(new GameObject("Burst"), 0.5f, new PlayParticleEffectorData { ParticleSystemObject = sparks }));
        });
    }

    /// <summary>
    /// Sets no duration and no behaviours, unlike Once, because the panel's group drives this
    /// effect when the panel is shown.
    /// </summary>
    static void Transition(GameObject host, EffectorData[] effectors)
    {
        var effect = host.AddComponent<Effect>();
        effect.controlMode = ControlMode.Transition;
        effect.data = new EffectData { mainEffectCurve = Curve.Linear(0, 0, 1, 1) };
        effect.data.effectorData.AddRange(effectors);
    }

    /// <summary>
    /// Extends Once, so the behaviour list holds Play followed by Loop. With the badge's 2 seconds
    /// for 360 degrees, that is 3 degrees per frame at 60 Hz.
    /// </summary>
    static Effect Looping(GameObject host, float duration, EffectorData effector)
    {
        var effect = Once(host, duration, effector);
        effect.data.behaviour.Add(new BehaviourData { behaviour = BehaviourType.Loop });
        return effect;
    }

    /// <summary>
    /// The straight curve keeps progress proportional to elapsed time.
    /// </summary>
    static Effect Once(GameObject host, float duration, EffectorData effector)
    {
        var effect = host.AddComponent<Effect>();
        effect.durationTime = duration;
        effect.data = new EffectData { mainEffectCurve = Curve.Linear(0, 0, 1, 1) };
        effect.data.effectorData.Add(effector);
        effect.data.behaviour.Add(new BehaviourData { behaviour = BehaviourType.Play });
        return effect;
    }

    static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = (RectTransform)GameObject.CreateUi(name).Transform;
        // Parented first without keeping the world place, so that the size and position set next
        // are relative to the parent.
        rt.SetParent(parent, keepWorld: false);
        rt.Size = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    (int Width, int Height, Func<int, int, (int R, int G, int B)> Pixel) Shoot(int frames, string name)
    {
        string shot = Path.Combine(dir, name);
        var options = new EngineOptions { DataDirectory = dir, ScreenWidth = 1280, ScreenHeight = 720 };
        try
        {
            int code = Host.Run(options, Content, new RunOptions { Frames = frames, ScreenshotPath = shot });
            Assert.Equal(0, code);
        }
        finally
        {
            // Also runs when the engine or the exit code check fails, so that leftover static
            // state does not reach the next run.
            EffectsTestBase.ResetStatics();
        }
        File.Copy(shot, Path.Combine(AppContext.BaseDirectory, name), overwrite: true);
        return Png.Decode(File.ReadAllBytes(shot));
    }

    static void AssertColour(Color expected, (int R, int G, int B) actual, int tolerance = 12)
    {
        // Scales the 0 to 1 channels to bytes before comparing them one by one: Clear becomes
        // about (26, 31, 46). The tolerance is in those byte steps.
        var e = (R: (int)MathF.Round(expected.R * 255), G: (int)MathF.Round(expected.G * 255), B: (int)MathF.Round(expected.B * 255));
        Assert.True(System.Math.Abs(e.R - actual.R) <= tolerance && System.Math.Abs(e.G - actual.G) <= tolerance && System.Math.Abs(e.B - actual.B) <= tolerance,
            $"expected about {e}, got {actual}");
    }

    [WindowFact]
    public void Window_PanelShowsThroughItsEffects_MidShowAndAfter()
    {
        var during = Shoot(20, "effects-during-show.png");
        var after = Shoot(90, "effects-after-show.png");
        Assert.Equal((1280, 720), (during.Width, during.Height));

        // Screen rows count from the top. At a third of the show the panel is still low on the
        // screen and see-through; once shown it stands at the centre at full colour.
        var top = (X: 900, Y: 200); // inside the panel's upper right once shown
        AssertColour(Clear, during.Pixel(top.X, top.Y));
        AssertColour(PanelColour, after.Pixel(top.X, top.Y));

        // Row 690 lies below the shown panel, which ends at row 560, but the panel crosses it on
        // the way up. At progress 0.3 its top edge is near 720 - 0.3 × 560 = 552.
        var low = (X: 900, Y: 690); // near the bottom of the screen: the rising, half-faded panel
        var mid = during.Pixel(low.X, low.Y);
        // Red is about 26 for the background and 217 for the full panel. At alpha 0.3 the blend is
        // near 26 × 0.7 + 217 × 0.3 = 83, and the limits exclude both pure colours with their
        // tolerance of 12.
        Assert.True(mid.R > 40 && mid.R < 200, $"the panel shows through at part alpha: {mid}");
        AssertColour(Clear, after.Pixel(low.X, low.Y));
    }

    public void Dispose()
    {
        EffectsTestBase.ResetStatics();
        // A directory that cannot be removed because of an IOException is left behind instead of
        // failing the test.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Just enough PNG decoding (8-bit RGB or RGBA, no interlace) to read back a screenshot.</summary>
internal static class Png
{
    public static (int Width, int Height, Func<int, int, (int R, int G, int B)> Pixel) Decode(byte[] png)
    {
        // The first 8 bytes are the PNG signature; the chunks follow it.
        int pos = 8, width = 0, height = 0, channels = 0;
        using var idat = new MemoryStream();
        while (pos < png.Length)
        {
            int length = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data);
                height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                // Colour type 6 is RGBA; other types are read as three channels, so the image must
                // be one of the two supported kinds.
                channels = data[9] == 6 ? 4 : 3;
            }
            else if (type == "IDAT") idat.Write(data);
            // Besides its data a chunk has 12 bytes: length, type and a trailing checksum, which
            // is not verified.
            pos += 12 + length;
        }
        idat.Position = 0;
        using var z = new System.IO.Compression.ZLibStream(idat, System.IO.Compression.CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var bytes = raw.ToArray();
        int stride = width * channels;
        var image = new byte[height * stride];
        // Each inflated row is one filter byte followed by stride data bytes, hence the stride +
        // 1. Rows go top down and bytes left to right because the predictors read bytes already
        // restored in image.
        for (int y = 0; y < height; y++)
        {
            int filter = bytes[y * (stride + 1)];
            for (int x = 0; x < stride; x++)
            {
                int v = bytes[y * (stride + 1) + 1 + x];
                // Neighbours are the same channel one pixel to the left (a), above (b) and above
                // left (c). Those outside the image count as 0.
                int a = x >= channels ? image[y * stride + x - channels] : 0;
                int b = y > 0 ? image[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? image[(y - 1) * stride + x - channels] : 0;
                int p = a + b - c, pa = System.Math.Abs(p - a), pb = System.Math.Abs(p - b), pc = System.Math.Abs(p - c);
                int predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c,
                    _ => 0,
                };
                // The sum wraps modulo 256, as PNG filtering requires: 200 + 100 gives 44.
                image[y * stride + x] = (byte)(v + predictor);
            }
        }
        // Row 0 is the top of the picture and alpha is dropped. The caller must keep x and y
        // inside the image.
        return (width, height, (x, y) =>
        {
            int i = y * stride + x * channels;
            return (image[i], image[i + 1], image[i + 2]);
        }
        );
    }
}
