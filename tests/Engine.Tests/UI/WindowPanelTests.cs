/*
 * Runs the engine twice in a real window, once per language, and checks the exit code, the click
 * count and one pixel of the saved picture. The test hands Host.Run a delegate from Panel, which
 * registers a scene built in code; Rect and Text place its UI parts by fixed coordinates. Inside
 * the running scene, Script counts frames and plays the finger. The click travels back to the test
 * through the static Script.Clicks, which must be reset before each run. Files go to a temporary
 * directory that Dispose removes, so the screenshots are copied out first.
 */
using System.Numerics;
using Engine;
using Engine.Backends;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>
/// Opens the real window (under xvfb-run) on a test panel with every kind of UI element, presses its
/// button by name through a touch pointer, and writes a screenshot: once with English texts and once
/// with Arabic glyphs (pre-shaped presentation forms in visual order, as the label pipeline hands
/// them over). The PNGs are kept beside the test binaries to be looked at.
/// </summary>
public sealed class WindowPanelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own directory,
    /// and Dispose deletes it with the video file, the engine data and the first copy of the
    /// screenshots.
    /// </summary>
    readonly string dir = Directory.CreateTempSubdirectory("window-panel-").FullName;

    /// <summary>
    /// One language's strings for the scene. Two are used twice: Title also fills the
    /// half-transparent hint, and Body also fills the banner overlay.
    /// </summary>
    public sealed record Texts(string Title, string Coins, string Buy, string Bought, string Disabled, string World, string Body);

    static readonly Texts English = new("Garage", "Coins: 1250", "BUY", "Bought!", "Locked", "+50", "Pick a truck and drive it off the road.");

    // "مرحبا" (hello), "عملة" (coins), "اشتري" (buy), "شكرا" (thanks), "مقفل" (locked), Arabic-Indic digits; visual order.
    static readonly Texts Arabic = new(
        "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3",
        "\u0661\u0662\u0665\u0660 : \uFE94\uFEE0\uFEE4\uFECB",
        "\uFEF1\uFEAE\uFE98\uFEB7\uFE8D",
        "\uFE8D\uFEAE\uFEDC\uFEB7",
        "\uFEDE\uFED4\uFED8\uFEE3",
        "\u0665\u0660+",
        "\uFE8E\uFE92\uFEA3\uFEAE\uFEE3 \uFE8D\uFEAE\uFEDC\uFEB7");

    /// <summary>Presses the button called "Buy" through touch 1 at its centre, as a finger would.</summary>
    sealed class Script : Component
    {
        /// <summary>
        /// Static because the component is created inside the scene, where the test holds no
        /// reference to it.
        /// </summary>
        public static int Clicks;
        int frame;

        protected override void OnUpdate()
        {
            // Counted before the lookup below, so frames without a "Buy" object still pass. If the
            // button were missing in frame 10, the press would be skipped and not made up later.
            frame++;
            var input = GameObject.World.Input;
            var buy = Objects.Find("Buy");
            if (buy is null) return;
            // The centre is handed on as a pointer position without conversion, so the press hits
            // only while UI world coordinates and pointer coordinates are the same.
            var c = ((RectTransform)buy.Transform).WorldCenter;
            // Down in frame 10, up in frame 12, gone in frame 14: the steps are spread out so that
            // the UI sees a held touch and then a release before the pointer disappears.
            if (frame == 10) input.SetPointer(1, new Vector2(c.X, c.Y), true);
            if (frame == 12) input.SetPointer(1, new Vector2(c.X, c.Y), false);
            if (frame == 14) input.RemovePointer(1);
        }

        protected override void OnImmediateGui()
        {
            // On the 960 wide window this spans x 770 to 950, which leaves 10 at the right edge.
            Immediate.Button(new Rect(Screen.Width - 190, 10, 180, 44), "Show Video");
        }
    }

    /// <summary>
    /// Returns a delegate and builds nothing yet. The scene body runs when the engine loads
    /// "Panel", and it captures the texts and the video path of that run.
    /// </summary>
    static Action<ContentRegistry> Panel(Texts t, string videoFile) => c => c.RegisterScene("Panel", _ =>
    {
        new GameObject("Event System", typeof(PointerInputModule), typeof(UiEventDispatcher));
        new GameObject("Script").AddComponent<Script>();

        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.ClearColor = new Color(0.12f, 0.16f, 0.24f);
        new GameObject("Sun").AddComponent<Light>();
        var box = new GameObject("Crate");
        box.Transform.LocalPosition = new Vector3(2.2f, -0.6f, 6f);
        box.Transform.LocalEulerAngles = new Vector3(20, 35, 0);
        var r = box.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.SharedMaterial = new Material("Crate", new Color(0.75f, 0.45f, 0.2f));
        var label = new GameObject("Pickup");
        label.Transform.LocalPosition = new Vector3(2.2f, 0.6f, 6f);
        var wt = label.AddComponent<WorldText>();
        wt.Text = t.World;
        wt.FontSize = 32;
        wt.CharacterSize = 0.15f;
        wt.Color = new Color(1f, 0.85f, 0.2f);
        var sparks = new GameObject("Sparks");
        sparks.Transform.LocalPosition = new Vector3(1.1f, -1.3f, 6f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.StartColor = new Color(1f, 0.7f, 0.2f);
        // With a lifetime of 1.2 s this levels out at about 40 * 1.2 = 48 living particles.
        ps.RateOverTime = 40;
        ps.StartSize = 0.12f;
        ps.StartLifetime = 1.2f;

        var canvasGo = GameObject.CreateUi("Canvas");
        var scaling = canvasGo.AddComponent<CanvasScaling>();
        // The 960x540 window is 0.75 of this in both directions, so width and height agree on the
        // scale and Match does not change it. Panel edges at 40 and 660 land on pixels 30 and 495.
        scaling.ReferenceResolution = new Vector2(1280, 720);
        scaling.Match = 0.5f;
        canvasGo.AddComponent<Canvas>();
        var canvas = (RectTransform)canvasGo.Transform;
        var font = Fonts.Default;

        var panel = Rect("Panel", canvas, 40, 40, 620, 640);
        panel.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.24f, 0.32f);
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.95f;
        Text(panel, "Title", 20, 570, 580, 56, t.Title, 44, font, Color.White);
        Text(panel, "Coins", 20, 520, 400, 40, t.Coins, 28, font, new Color(1f, 0.85f, 0.3f));
        Text(panel, "Body", 20, 440, 580, 70, t.Body, 22, font, new Color(0.85f, 0.88f, 0.95f));

        // A sprite from a generated picture, a bar filled from the left, a radial gauge, a turned wheel.
        var picture = Texture.Create(64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // 31.5 is the middle of pixel indices 0 to 63, so the disc is symmetric. Pixel (1,
                // 31) has dx = -30.5 and falls outside the radius of 30; it gets the default
                // colour, which is fully transparent.
                float dx = x - 31.5f, dy = y - 31.5f;
                bool inside = dx * dx + dy * dy < 30 * 30;
                picture.SetPixel(x, y, inside ? ((x / 8 + y / 8) % 2 == 0 ? new Color32(240, 80, 60) : new Color32(250, 240, 220)) : default);
            }
        picture.Apply();
        var icon = Rect("Icon", panel, 20, 330, 96, 96).GameObject.AddComponent<Image>();
        icon.Sprite = Sprite.Create(picture);
        var track = Rect("FuelTrack", panel, 140, 370, 300, 28);
        track.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.12f);
        var fuel = Rect("Fuel", track, 0, 0, 300, 28).GameObject.AddComponent<Image>();
        fuel.Color = new Color(0.3f, 0.85f, 0.35f);
        fuel.Type = ImageType.Filled;
        fuel.FillMethod = FillMethod.Horizontal;
        // 0.65 of the 300 wide track gives a bar 195 wide.
        fuel.Fill = 0.65f;
        var gauge = Rect("Gauge", panel, 470, 330, 100, 100).GameObject.AddComponent<Image>();
        gauge.Color = new Color(0.95f, 0.55f, 0.15f);
        // FillMethod is not set here, so the radial shape depends on the default of Image.
        gauge.Type = ImageType.Filled;
        gauge.Fill = 0.7f;
        var wheel = Rect("Wheel", panel, 140, 330, 28, 28);
        // Rect has put the pivot in the lower left corner. With the pivot moved to the middle,
        // position and size are set anew: the centre lies at (530, 540), the bar spans x 485 to
        // 575 before turning, and the rotation goes round its own centre.
        wheel.Pivot = new Vector2(0.5f, 0.5f);
        wheel.AnchoredPosition = new Vector2(530, 540);
        wheel.Size = new Vector2(90, 22);
        wheel.LocalEulerAngles = new Vector3(0, 0, 30);
        wheel.GameObject.AddComponent<Image>().Color = new Color(0.8f, 0.8f, 0.85f);

        // A raw image showing the video stand-in's frame.
        var video = Rect("Video", panel, 20, 170, 200, 140);
        var raw = video.GameObject.AddComponent<RawImage>();
        // 160x112 has the same 10:7 shape as the 200x140 rectangle, so the frame is not distorted.
        // The player draws into this texture and the raw image shows it, so both must hold the
        // same object.
        var target = new RenderTexture(160, 112);
        raw.Texture = target;
        var player = video.GameObject.AddComponent<VideoPlayer>();
        player.Url = videoFile;
        player.TargetTexture = target;
        player.IsLooping = true;
        player.Play();

        // The button pressed by name, and one that cannot be pressed.
        var buy = Rect("Buy", panel, 250, 240, 170, 64);
        buy.GameObject.AddComponent<Image>().Color = new Color(0.18f, 0.62f, 0.3f);
        var button = buy.GameObject.AddComponent<Button>();
        var buyLabel = Text(buy, "Label", 0, 0, 170, 64, t.Buy, 30, font, Color.White);
        buyLabel.Alignment = TextAnchor.MiddleCenter;
        buyLabel.FontStyle = FontStyle.Bold;
        // The handler leaves two traces: the counter for the assertion and the new label text for
        // whoever looks at the picture.
        button.OnClick.AddListener(() => { Script.Clicks++; buyLabel.Text = t.Bought; });
        var locked = Rect("Locked", panel, 440, 240, 150, 64);
        locked.GameObject.AddComponent<Image>().Color = new Color(0.18f, 0.62f, 0.3f);
        locked.GameObject.AddComponent<Button>().Interactable = false;
        Text(locked, "Label", 0, 0, 150, 64, t.Disabled, 26, font, Color.White).Alignment = TextAnchor.MiddleCenter;

        // A scrolling list of entries in a grid, clipped by its mask.
        var view = Rect("List", panel, 250, 40, 350, 170);
        view.GameObject.AddComponent<Image>().Color = new Color(0.12f, 0.14f, 0.2f);
        view.GameObject.AddComponent<RectMask>();
        var scroll = view.GameObject.AddComponent<ScrollView>();
        // The content is twice as wide as the 350 wide view. Four cells of 150 with three gaps of
        // 10 need 630, so the last entries lie beyond the mask and show whether clipping works.
        var content = Rect("Content", view, 0, 0, 700, 170);
        var grid = content.GameObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(150, 150);
        grid.Spacing = new Vector2(10, 0);
        grid.Padding = new Padding(10, 0, 10, 0);
        grid.Constraint = GridConstraint.FixedRowCount;
        grid.ConstraintCount = 1;
        scroll.Content = content;
        // The content is 170 high like the view, so there is nothing to scroll vertically.
        scroll.Vertical = false;
        var colours = new[] { new Color(0.9f, 0.3f, 0.3f), new Color(0.3f, 0.6f, 0.9f), new Color(0.9f, 0.8f, 0.3f), new Color(0.5f, 0.85f, 0.5f) };
        for (int i = 0; i < 4; i++)
        {
            // The 10x10 size is only a start value, as the grid lays the entry out with its
            // 150x150 cell. The label below is fixed at 150x150 to match, because its anchors do
            // not stretch with the parent.
            var entry = Rect($"Entry{i}", content, 0, 0, 10, 10);
            entry.GameObject.AddComponent<Image>().Color = colours[i];
            Text(entry, "Number", 0, 0, 150, 150, (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 48, font, Color.Black).Alignment = TextAnchor.MiddleCenter;
        }

        // A half-transparent group over the corner of the screen.
        var hint = Rect("Hint", canvas, 700, 560, 300, 80);
        hint.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        hint.GameObject.AddComponent<Image>().Color = Color.White;
        Text(hint, "Text", 0, 0, 300, 80, t.Title, 36, font, Color.Black).Alignment = TextAnchor.MiddleCenter;

        // The banner is shown through the UI of the current world and not parented to the canvas,
        // so it must be called while the scene's world is current.
        EngineWorld.Current.Ui.Overlays.Show(new BannerOverlay { Width = 320, Text = t.Body });
    });

    /// <summary>
    /// Places a rectangle with x and y measured from the parent's lower left corner, y upwards.
    /// Both anchors sit on the same point, so the size stays w by h whatever the parent's size. The
    /// pivot is set before the position because the position is that of the pivot.
    /// </summary>
    static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var rt = (RectTransform)GameObject.CreateUi(name).Transform;
        rt.SetParent(parent, keepWorld: false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.Size = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        return rt;
    }

    /// <summary>
    /// Returns the component so that callers can centre it or, as for the Buy label, change its
    /// text later.
    /// </summary>
    static UiText Text(Transform parent, string name, float x, float y, float w, float h, string text, int size, Font font, Color color)
    {
        var t = Rect(name, parent, x, y, w, h).GameObject.AddComponent<UiText>();
        t.Font = font;
        t.FontSize = size;
        t.Color = color;
        t.Text = text;
        return t;
    }

    [WindowFact]
    public void Window_DrawsEveryElementKind_PressesAButtonByName_AndWritesScreenshots()
    {
        foreach (var language in new[] { "english", "arabic" })
        {
            // The first run leaves the counter at 1, and without this reset the second run would
            // end at 2.
            Script.Clicks = 0;
            var texts = language == "english" ? English : Arabic;
            var video = Path.Combine(dir, "promo.mp4");
            // The file exists but holds plain text, so the run must end with code 0 although the
            // player gets no real video.
            File.WriteAllText(video, "no decoder on the desktop");
            string shot = Path.Combine(dir, $"panel-{language}.png");
            // A separate data directory for each language keeps saved state of the first run out
            // of the second.
            var options = new EngineOptions { DataDirectory = Path.Combine(dir, language), ScreenWidth = 960, ScreenHeight = 540 };
            // Blocks until the 40 frames are over, well past frame 14, the script's last step.
            int code = Engine.Backends.Host.Run(options, Panel(texts, video), new RunOptions { Frames = 40, ScreenshotPath = shot });
            Assert.Equal(0, code);
            Assert.Equal(1, Script.Clicks);

            var (width, height, pixel) = Png.Decode(File.ReadAllBytes(shot));
            Assert.Equal((960, 540), (width, height));
            // The panel's colour (screen y is down in the picture): inside the panel, away from its parts.
            var (pr, pg, pb) = pixel(330, 540 - 60);
            // With the 0.75 scale this pixel lies at about (400, 39) in the panel, just under the
            // list's lower edge at 40. Panel blue is roughly 0.32 * 255 = 82, slightly less
            // through the 0.95 alpha, while the list's 0.2 would give 51 and fail.
            Assert.True(pb > pr && pb > 60, $"panel colour at (330, 480) is ({pr}, {pg}, {pb})");
            File.Copy(shot, Path.Combine(AppContext.BaseDirectory, $"window-panel-{language}.png"), overwrite: true);
        }
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so an IOException only
        // leaves the directory behind. Other exceptions still surface.
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
    }
}
