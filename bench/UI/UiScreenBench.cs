using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench.UI;

/// <summary>
/// A HUD-like screen of 200 UI elements (panels, labels, buttons, radial gauges, a grid) on the
/// headless backend. <see cref="FrameWithOneLabelChanging"/> is the everyday frame: one label gets a
/// new number, the layout phase runs and the screen is drawn into a drawer that drops the primitives
/// (so it measures our traversal, text layout and primitive emission, not the GPU).
/// <see cref="FullRelayoutAndDraw"/> resizes the screen so every rectangle, layout group and text is
/// laid out again (another aspect ratio, so the grid changes its columns). Run: dotnet run -c Release --project bench -- --filter *UiScreenBench*
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class UiScreenBench
{
    sealed class DroppingDrawer : IUiDrawer
    {
        public long Count;
        public void DrawQuad(Texture? texture, in UiQuad quad, Color color) => Count++;
        public void DrawTriangles(Texture? texture, ReadOnlySpan<UiVertex> vertices, Color color) => Count++;
        public void DrawGlyphs(Font font, ReadOnlySpan<PlacedGlyph> glyphs, in Matrix4x4 localToScreen, Color tint) => Count += glyphs.Length;
        public void SetClip(Rect? screenClip) { }
    }

    EngineWorld world = null!;
    readonly DroppingDrawer drawer = new();
    UiText counter = null!;
    readonly string[] numbers = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();
    int frame;
    bool wide;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        world = EngineWorld.Create(new EngineOptions
        {
            Headless = true,
            InMemoryPrefs = true,
            DataDirectory = Path.Combine(Path.GetTempPath(), "ui-bench"),
        });
        BuildScreen();
        for (int i = 0; i < 10; i++)
        {
            world.Step();
            world.Ui.Draw(drawer);
        }
    }

    void BuildScreen()
    {
        var canvasGo = GameObject.CreateUi("Canvas");
        var scaling = canvasGo.AddComponent<CanvasScaling>();
        scaling.ReferenceResolution = new Vector2(1280, 720);
        scaling.Match = 0.5f;
        canvasGo.AddComponent<Canvas>();
        var canvas = (RectTransform)canvasGo.Transform;
        var font = Fonts.Default;
        int made = 0;

        // 20 panels of 9 elements each, in a grid: panel, title, value, button, its label, gauge, icon, badge, badge text.
        var gridGo = Ui("Grid", canvas, Vector2.Zero, Vector2.One, Vector2.Zero);
        var grid = gridGo.GameObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(240, 130);
        grid.Spacing = new Vector2(8, 8);
        grid.Padding = new Padding(10, 10, 10, 10);
        for (int p = 0; p < 20; p++)
        {
            var panel = Ui($"Panel{p}", gridGo, Vector2.Zero, Vector2.Zero, new Vector2(240, 130));
            panel.GameObject.AddComponent<Image>().Color = new Color(0.1f, 0.1f, 0.15f, 0.8f);
            Label(panel, "Title", new Vector2(10, 90), new Vector2(220, 30), $"Vehicle {p}", font);
            var value = Label(panel, "Value", new Vector2(10, 60), new Vector2(120, 30), numbers[p * 10], font);
            if (p == 0) counter = value;
            var button = Ui("Buy", panel, Vector2.Zero, Vector2.Zero, new Vector2(90, 36), new Vector2(140, 10));
            button.GameObject.AddComponent<Image>().Color = new Color(0.2f, 0.6f, 0.3f);
            button.GameObject.AddComponent<Button>();
            Label(button, "Text", Vector2.Zero, new Vector2(90, 36), "<b>BUY</b>", font).Alignment = TextAnchor.MiddleCenter;
            var gauge = Ui("Gauge", panel, Vector2.Zero, Vector2.Zero, new Vector2(40, 40), new Vector2(10, 10));
            var fill = gauge.GameObject.AddComponent<Image>();
            fill.Type = ImageType.Filled;
            fill.FillMethod = FillMethod.Radial360;
            fill.Fill = 0.05f * p;
            Ui("Icon", panel, Vector2.Zero, Vector2.Zero, new Vector2(32, 32), new Vector2(60, 14)).GameObject.AddComponent<Image>();
            var badge = Ui("Badge", panel, Vector2.One, Vector2.One, new Vector2(30, 20), new Vector2(-34, -24));
            badge.GameObject.AddComponent<Image>().Color = Color.Red;
            Label(badge, "Count", Vector2.Zero, new Vector2(30, 20), numbers[p], font);
            made += 9;
        }
        // The rest as a header row of labels.
        for (; made < 200; made++)
            Label(canvas, $"Header{made}", new Vector2(10 + (made - 180) * 60, 680), new Vector2(58, 30), numbers[made], font);
    }

    static RectTransform Ui(string name, RectTransform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 pos = default)
    {
        var rt = (RectTransform)GameObject.CreateUi(name).Transform;
        rt.SetParent(parent, keepWorld: false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = Vector2.Zero;
        rt.Size = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    static UiText Label(RectTransform parent, string name, Vector2 pos, Vector2 size, string text, Font font)
    {
        var t = Ui(name, parent, Vector2.Zero, Vector2.Zero, size, pos).GameObject.AddComponent<UiText>();
        t.Font = font;
        t.FontSize = 18;
        t.Text = text;
        return t;
    }

    [Benchmark]
    public long FrameWithOneLabelChanging()
    {
        counter.Text = numbers[frame++ % numbers.Length];
        world.Step();
        world.Ui.Draw(drawer);
        return drawer.Count;
    }

    [Benchmark]
    public long FullRelayoutAndDraw()
    {
        wide = !wide;
        world.Input.SetScreenSize(wide ? 1600 : 1280, 720);
        world.Step();
        world.Ui.Draw(drawer);
        return drawer.Count;
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();
}
