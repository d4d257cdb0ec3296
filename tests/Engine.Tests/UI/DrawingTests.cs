/*
 * Checks what the canvas UI hands to a drawer: alpha, draw order, clip rectangles and the shape of
 * filled images. These tests build a small tree with UiFixture, set its components, pass a
 * RecordingDrawer to World.Ui.Draw, and compare the recorded Calls or Clips with worked-out
 * values. No test here ticks the world, so drawing has to work from the tree just as it was built.
 * The native-size test draws nothing and reads the image's rectangle and the sprite's Uv instead.
 */
using System.Numerics;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests.UI;

public sealed class DrawingTests : EngineTestBase
{
    public enum Tree { OneGroup, NestedGroups, IgnoreParents, DisabledGroup, GraphicAlphaToo, ZeroAlphaSkipped }

    /// <summary>
    /// A null alpha means that no draw call may be recorded, which is a stricter demand than a call
    /// with alpha 0.
    /// </summary>
    public static TheoryData<Tree, float?> AlphaCases => new()
    {
        { Tree.OneGroup, 0.5f },
        { Tree.NestedGroups, 0.25f },      // 0.5 × 0.5
        { Tree.IgnoreParents, 0.8f },      // the inner group starts a fresh chain
        { Tree.DisabledGroup, 0.5f },      // a disabled group counts for nothing
        { Tree.GraphicAlphaToo, 0.2f },    // the graphic's own alpha multiplies too: 0.4 × 0.5
        { Tree.ZeroAlphaSkipped, null },   // nothing is emitted at all
    };

    [Theory]
    [MemberData(nameof(AlphaCases))]
    public void Alpha_MultipliesDownTheTree(Tree tree, float? drawnAlpha)
    {
        var canvas = UiFixture.Canvas();
        var outer = UiFixture.Rect("Outer", canvas, 0, 0, 200, 200);
        var inner = UiFixture.Rect("Inner", outer, 0, 0, 200, 200);
        var image = UiFixture.Image("Leaf", inner, 0, 0, 50, 50, new Color(1, 0.5f, 0.25f, 1));
        // The outer group stays at 0.5 in each case but ZeroAlphaSkipped, so OneGroup needs no
        // branch in the switch and the other cases build on this value.
        var og = outer.GameObject.AddComponent<CanvasGroup>();
        og.Alpha = 0.5f;
        switch (tree)
        {
            case Tree.NestedGroups: inner.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f; break;
            // If the outer group still counted, the result would be 0.8 × 0.5 = 0.4 instead of
            // 0.8.
            case Tree.IgnoreParents:
                var g = inner.GameObject.AddComponent<CanvasGroup>();
                g.Alpha = 0.8f;
                g.IgnoreParentGroups = true;
                break;
            // The 0.1 is far from 1 so that a disabled group that still counted would show up as
            // 0.05 instead of 0.5.
            case Tree.DisabledGroup:
                var d = inner.GameObject.AddComponent<CanvasGroup>();
                d.Alpha = 0.1f;
                d.Enabled = false;
                break;
            case Tree.GraphicAlphaToo: image.Color = image.Color.WithAlpha(0.4f); break;
            case Tree.ZeroAlphaSkipped: og.Alpha = 0f; break;
        }
        var drawer = new RecordingDrawer();
        World.Ui.Draw(drawer);
        if (drawnAlpha is null)
        {
            Assert.Empty(drawer.Calls);
            return;
        }
        var call = Assert.Single(drawer.Calls);
        Assert.Equal(drawnAlpha.Value, call.color.A, 4);
        Assert.Equal(0.5f, call.color.G, 4);   // colour channels are not touched by alpha
    }

    [Fact]
    public void Canvases_DrawBySortOrderThenHierarchy_ChildrenAfterParents()
    {
        // Top is created first but expected last, so its sort order of 10 has to outweigh creation
        // order. A and B share the fixture's default order and fall back to the hierarchy: red
        // parent, green child, yellow, then blue.
        var top = UiFixture.Canvas("Top", sortOrder: 10);
        UiFixture.Image("TopImage", top, 0, 0, 10, 10, new Color(0, 0, 1));
        var a = UiFixture.Canvas("A");
        var parent = UiFixture.Image("Parent", a, 0, 0, 10, 10, new Color(1, 0, 0));
        UiFixture.Image("Child", parent.RectTransform, 0, 0, 10, 10, new Color(0, 1, 0));
        var b = UiFixture.Canvas("B");
        UiFixture.Image("BImage", b, 0, 0, 10, 10, new Color(1, 1, 0));

        var drawer = new RecordingDrawer();
        World.Ui.Draw(drawer);
        Assert.Equal(new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(1, 1, 0), new Color(0, 0, 1) },
            drawer.Calls.Select(c => c.color));
    }

    [Fact]
    public void Masks_ClipTheirSubtree_AndTheClipIsLiftedAfterIt()
    {
        var canvas = UiFixture.Canvas();
        var view = UiFixture.Rect("View", canvas, 10, 10, 100, 50);
        view.GameObject.AddComponent<RectMask>();
        // The image is larger than the 100 × 50 view, yet the recorded clip is the view's own
        // rectangle in canvas coordinates. The image After is a sibling of the view, so its null
        // entry shows that the clip ended with the masked subtree.
        UiFixture.Image("Inside", view, 0, 0, 300, 300);
        UiFixture.Image("After", canvas, 0, 0, 5, 5);
        var drawer = new RecordingDrawer();
        World.Ui.Draw(drawer);
        Assert.Equal(new Rect?[] { new Rect(10, 10, 100, 50), null }, drawer.Clips);
    }

    /// <summary>
    /// With a fill of 0.3 on a 100 × 50 image, the horizontal bar is 30 wide and the vertical one
    /// 15 high. Origin 0 starts at the left or bottom edge; origin 1 ends at the opposite edge, so
    /// it starts at 100 − 30 = 70 or 50 − 15 = 35.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0f, 0f, 30f, 50f)]
    [InlineData(FillMethod.Horizontal, 1, 70f, 0f, 30f, 50f)]
    [InlineData(FillMethod.Vertical, 0, 0f, 0f, 100f, 15f)]
    [InlineData(FillMethod.Vertical, 1, 0f, 35f, 100f, 15f)]
    public void FilledImage_ShowsThatFractionFromItsOrigin(FillMethod method, int origin, float x, float y, float w, float h)
    {
        var canvas = UiFixture.Canvas();
        var img = UiFixture.Image("Bar", canvas, 0, 0, 100, 50);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.Fill = 0.3f;
        var drawer = new RecordingDrawer();
        World.Ui.Draw(drawer);
        var r = Assert.Single(drawer.Calls).bounds;
        Assert.Equal(x, r.X, 3);
        Assert.Equal(y, r.Y, 3);
        Assert.Equal(w, r.Width, 3);
        Assert.Equal(h, r.Height, 3);
    }

    [Fact]
    public void ApplyNativeSize_SizesTheRectangleToTheSprite()
    {
        var canvas = UiFixture.Canvas();
        var img = UiFixture.Image("Icon", canvas, 0, 0, 10, 10);
        // The sprite covers only part of its texture, so the test can tell the two sizes apart:
        // the rectangle must become 48 × 24, not 64 × 32. The Uv end is 48 / 64 = 24 / 32 = 0.75.
        img.Sprite = Sprite.Create(Texture.Solid(64, 32, Color.White), new Rect(0, 0, 48, 24));
        img.ApplyNativeSize();
        Assert.Equal(new Vector2(48, 24), new Vector2(img.RectTransform.Width, img.RectTransform.Height));
        Assert.Equal(new Vector4(0, 0, 0.75f, 0.75f), img.Sprite.Uv);
    }
}
