/*
 * Checks how RectTransform turns anchors, pivot, size and anchored position into rectangles, and
 * how it reacts to screen size, rotation, parent size and instantiation. Scenes come from
 * UiFixture, or from GameObject.CreateUi where a test needs anchors other than bottom-left.
 * Changes of screen size are followed by a Tick before positions are read, while writes to a
 * rectangle's own properties are read back at once. Notifications of a size change are the
 * exception: they wait for the next Tick.
 */
using System.Numerics;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests.UI;

public sealed class RectTransformTests : EngineTestBase
{
    /// <summary>
    /// Compares x and y separately within 0.01 and ignores z. The tolerance is needed because the
    /// expected pixels at fractional scales are rounded to three decimals.
    /// </summary>
    static void AssertNear(Vector2 expected, Vector3 actual, string what)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < 0.01f && MathF.Abs(expected.Y - actual.Y) < 0.01f,
            $"{what}: expected {expected}, got ({actual.X}, {actual.Y})");
    }

    // Reference 800x600, match 0.5: the scale is sqrt(width ratio × height ratio).
    public static TheoryData<int, int, float, float[]> ScreenSizes => new()
    {
        // screen, scale, then BL/TR of: top-right button, bottom bar, centre box
        { 800, 600, 1f, new[] { 680f, 530, 780, 580, 20, 10, 780, 40, 300, 250, 500, 350 } },
        { 1600, 1200, 2f, new[] { 1360f, 1060, 1560, 1160, 40, 20, 1560, 80, 600, 500, 1000, 700 } },
        { 1280, 720, 1.385641f, new[] { 1113.723f, 623.005f, 1252.287f, 692.287f, 27.713f, 13.856f, 1252.287f, 55.426f, 501.436f, 290.718f, 778.564f, 429.282f } },
    };

    /// <summary>
    /// Each row packs four numbers per rectangle: left, bottom, right, top. For 1280x720 the scale
    /// is sqrt(1.6 × 1.2) = 1.385641, so the button's right edge is 1280 - 20 × 1.385641 =
    /// 1252.287.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void AnchoredElements_AtThreeScreenSizes_LandOnTheExpectedPixels(int w, int h, float scale, float[] corners)
    {
        World.Input.SetScreenSize(w, h);
        var canvas = UiFixture.Canvas(reference: new Vector2(800, 600), match: 0.5f);

        var topRight = (RectTransform)GameObject.CreateUi("TopRight").Transform;
        topRight.SetParent(canvas, keepWorld: false);
        // Anchors and pivot all sit at the top-right corner, so the position of (-20, -20) is the
        // gap to that corner. At 800x600 the button runs from 680 to 780 in x.
        topRight.AnchorMin = topRight.AnchorMax = topRight.Pivot = Vector2.One;
        topRight.Size = new Vector2(100, 50);
        topRight.AnchoredPosition = new Vector2(-20, -20);

        var bar = (RectTransform)GameObject.CreateUi("BottomBar").Transform;
        bar.SetParent(canvas, keepWorld: false);
        bar.AnchorMin = new Vector2(0, 0);
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        // The anchors span the full width, so Size.X is added to the parent's width: 800 - 40 =
        // 760, centred by the pivot from 20 to 780.
        bar.Size = new Vector2(-40, 30);
        bar.AnchoredPosition = new Vector2(0, 10);

        var centre = (RectTransform)GameObject.CreateUi("Centre").Transform;
        centre.SetParent(canvas, keepWorld: false);
        // Anchors and pivot are not set, so this relies on their default being the centre: 400 ±
        // 100 and 300 ± 50 at scale 1.
        centre.Size = new Vector2(200, 100);
        Tick();

        Assert.Equal(scale, canvas.GetComponent<Canvas>()!.ScaleFactor, 4);
        var rects = new[] { topRight, bar, centre };
        for (int i = 0; i < 3; i++)
        {
            var c = rects[i].WorldCorners();
            AssertNear(new Vector2(corners[i * 4], corners[i * 4 + 1]), c[0], rects[i].Name + " bottom-left");
            AssertNear(new Vector2(corners[i * 4 + 2], corners[i * 4 + 3]), c[2], rects[i].Name + " top-right");
        }
    }

    [Fact]
    public void ScreenResize_MovesAnchoredElementsAndKeepsTheirAnchoredValues()
    {
        // No reference resolution means no CanvasScaling, so one canvas unit is one pixel below.
        var canvas = UiFixture.Canvas();
        var rt = (RectTransform)GameObject.CreateUi("Badge").Transform;
        rt.SetParent(canvas, keepWorld: false);
        rt.AnchorMin = rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = new Vector2(1, 0);
        rt.Size = new Vector2(50, 50);
        rt.AnchoredPosition = new Vector2(-10, 10);
        Tick();
        // Position is the pivot, here the right edge: 1280 - 10. The test relies on a default
        // screen width of 1280.
        Assert.Equal(1270f, rt.Position.X, 3);

        World.Input.SetScreenSize(1000, 720);
        Tick();
        // 1000 - 10: the distance to the right edge is kept, not the absolute position.
        Assert.Equal(990f, rt.Position.X, 3);
        Assert.Equal(new Vector2(-10, 10), rt.AnchoredPosition);
    }

    [Fact]
    public void WorldCorners_AreBottomLeftTopLeftTopRightBottomRight_AndFollowRotation()
    {
        var canvas = UiFixture.Canvas();
        var rt = UiFixture.Rect("Box", canvas, 100, 100, 40, 20);
        var c = rt.WorldCorners();
        Assert.Equal(new Vector3(100, 100, 0), c[0]);
        Assert.Equal(new Vector3(100, 120, 0), c[1]);
        Assert.Equal(new Vector3(140, 120, 0), c[2]);
        Assert.Equal(new Vector3(140, 100, 0), c[3]);

        // A quarter turn counter-clockwise about the pivot (its bottom-left corner).
        rt.LocalRotation = Quat.Euler(0, 0, 90);
        // The corners keep their meaning within the box, so index 1 is still its own top-left. The
        // offset (0, 20) from the pivot turns into (-20, 0), which gives (80, 100).
        c = rt.WorldCorners();
        AssertNear(new Vector2(80, 100), c[1], "top-left after turning");
        // The turned box covers x 80 to 100 and y 100 to 140. The second point was inside before
        // the turn and is outside now.
        Assert.True(rt.ContainsScreenPoint(new Vector2(90, 120)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(120, 110)));
    }

    [Fact]
    public void LocalPositionAndWidth_WriteThroughToAnchoredPositionAndSize()
    {
        var canvas = UiFixture.Canvas();
        var parent = UiFixture.Rect("Parent", canvas, 0, 0, 400, 200);
        var rt = (RectTransform)GameObject.CreateUi("Child").Transform;
        rt.SetParent(parent, keepWorld: false);
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);   // stretched across the parent
        rt.Size = new Vector2(-100, 30);
        // Parent width 400 plus Size.X of -100.
        Assert.Equal(300f, rt.Width);

        rt.Width = 250;                      // keeps the anchors: the size relative to them shrinks
        // 250 - 400 = -150.
        Assert.Equal(new Vector2(-150, 30), rt.Size);
        Assert.Equal(30f, rt.Height);

        var before = rt.AnchoredPosition;
        rt.LocalPosition += new Vector3(7, -3, 0);
        Assert.Equal(before + new Vector2(7, -3), rt.AnchoredPosition);

        parent.Size = new Vector2(500, 200); // the stretched child follows and keeps its anchored values
        // 500 - 150 = 350: Size.X stays at -150 when the parent grows.
        Assert.Equal(350f, rt.Width);
        Assert.Equal(before + new Vector2(7, -3), rt.AnchoredPosition);
    }

    [Fact]
    public void TemplateInstantiatedUnderAParent_KeepsItsAnchoredValues()
    {
        var canvas = UiFixture.Canvas();
        var list = UiFixture.Rect("List", canvas, 100, 100, 300, 300);
        var template = World.Content.RegisterTemplate("Entry", () =>
        {
            var go = GameObject.CreateUi("Entry");
            var rt = (RectTransform)go.Transform;
            rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
            rt.Pivot = new Vector2(0, 1);
            rt.Size = new Vector2(80, 40);
            rt.AnchoredPosition = new Vector2(5, -5);
            return go;
        });
        // The values were set on an object without a parent, so they must survive being placed
        // under the list.
        var entry = (RectTransform)Objects.Instantiate(template, list).Transform;
        Assert.Equal(new Vector2(5, -5), entry.AnchoredPosition);
        // The list's top-left corner is (100, 400); adding (5, -5) gives (105, 395). Index 1 is
        // the top-left corner, which is also the pivot.
        Assert.Equal(new Vector3(105, 395, 0), entry.WorldCorners()[1]);
    }

    sealed class SizeWatcher : UiBehaviour
    {
        public int Calls;
        protected override void OnRectSizeChanged() => Calls++;
    }

    [Fact]
    public void SizeChange_ReachesUiComponentsOnceInTheLayoutPhase()
    {
        var canvas = UiFixture.Canvas();
        var rt = UiFixture.Rect("Box", canvas, 0, 0, 100, 100);
        var watcher = rt.GameObject.AddComponent<SizeWatcher>();
        // Lets the notifications caused by the setup arrive, so that the counter can start from
        // zero.
        Tick();
        watcher.Calls = 0;

        rt.Width = 120;
        rt.Height = 80;
        Assert.Equal(0, watcher.Calls);      // not inside the setter
        Tick();
        Assert.Equal(1, watcher.Calls);      // both changes, one call
        // A frame without changes must not notify again.
        Tick();
        Assert.Equal(1, watcher.Calls);
    }
}
