/*
 * Checks where the layout components put their children and when layout runs. Tests build
 * rectangles with UiFixture, set a layout on the parent, call Tick so that the layout pass runs,
 * and read positions through TopLeft or sizes from the rectangle. Positions are measured with y
 * running up, so lower rows have smaller y values. Later changes to a text, an active flag or a
 * width need another Tick before their effect can be read.
 */
using System.Numerics;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests.UI;

public sealed class LayoutTests : EngineTestBase
{
    /// <summary>
    /// The items start at 10 × 10 in the parent's corner, so any other place or size found later
    /// comes from the layout. Their creation order is the order in which it places them.
    /// </summary>
    static List<RectTransform> Children(RectTransform parent, int n)
    {
        var list = new List<RectTransform>();
        for (int i = 0; i < n; i++) list.Add(UiFixture.Rect($"Item{i}", parent, 0, 0, 10, 10));
        return list;
    }

    /// <summary>
    /// Corner 1 is the top-left one. The parents here sit at the canvas origin, so the result can
    /// be read as a position within the parent.
    /// </summary>
    static Vector2 TopLeft(RectTransform rt)
    {
        var c = rt.WorldCorners()[1];
        return new Vector2(c.X, c.Y);
    }

    /// <summary>
    /// Cells repeat every 110 across and 60 down. Filling rows, the fourth item wraps to the second
    /// row at 300 − 60 = 240, below the first; filling columns, it is still in the first column at
    /// 300 − 3 × 60 = 120.
    /// </summary>
    [Theory]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, 0f, 300f, 110f, 300f, 0f, 240f)]
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, 220f, 300f, 110f, 300f, 220f, 240f)]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, 0f, 300f, 0f, 240f, 0f, 120f)]
    public void Grid_PlacesChildrenInOrderFromItsStartCorner(GridCorner corner, GridAxis axis,
        float x0, float y0, float x1, float y1, float x3, float y3)
    {
        var canvas = UiFixture.Canvas();
        // Three columns need 3 × 100 + 2 × 10 = 320 of the 330, and five rows need 5 × 50 + 4 × 10
        // = 290 of the 300, so neither a fourth column nor a sixth row fits.
        var grid = UiFixture.Rect("Grid", canvas, 0, 0, 330, 300);
        var g = grid.GameObject.AddComponent<GridLayout>();
        g.CellSize = new Vector2(100, 50);
        g.Spacing = new Vector2(10, 10);
        g.StartCorner = corner;
        g.StartAxis = axis;
        var items = Children(grid, 4);
        Tick();
        // Three columns fit in 330 px (five rows in 300 px); rows run down from the top edge at y = 300.
        Assert.Equal(new Vector2(x0, y0), TopLeft(items[0]));
        Assert.Equal(new Vector2(x1, y1), TopLeft(items[1]));
        Assert.Equal(new Vector2(x3, y3), TopLeft(items[3]));
        // The item was created 10 wide, so 100 shows that the grid sizes its children to the cell.
        Assert.Equal(100f, items[2].Width);
    }

    [Fact]
    public void Grid_FollowsChildrenBeingShownAndHidden()
    {
        var canvas = UiFixture.Canvas();
        var grid = UiFixture.Rect("Grid", canvas, 0, 0, 1000, 100);
        var g = grid.GameObject.AddComponent<GridLayout>();
        g.Constraint = GridConstraint.FixedRowCount;
        g.ConstraintCount = 1;
        var items = Children(grid, 3);
        Tick();
        Assert.Equal(200f, TopLeft(items[2]).X);
        // A hidden child gives up its cell: the third item moves from x 200 to 100, and GridSize
        // reports two columns and one row.
        items[1].GameObject.SetActive(false);
        Tick();
        Assert.Equal(100f, TopLeft(items[2]).X);
        Assert.Equal((2, 1), g.GridSize());
    }

    [Fact]
    public void HorizontalLayout_UsesPreferredSizes_OfTextChildren()
    {
        var canvas = UiFixture.Canvas();
        var row = UiFixture.Rect("Row", canvas, 0, 0, 500, 40);
        var h = row.GameObject.AddComponent<HorizontalLayout>();
        h.Spacing = 5;
        h.ControlChildWidth = true;
        h.Padding = new Padding(10, 0, 0, 0);
        // The font gives fixed widths, 30 for "abc" at size 20, so positions can be worked out
        // exactly: A starts at the padding of 10, and B at 10 + 30 + 5 = 45.
        var font = new FixedMetricFont();
        var a = UiFixture.Rect("A", row, 0, 0, 1, 40).GameObject.AddComponent<UiText>();
        a.Font = font;
        a.FontSize = 20;
        a.HorizontalOverflow = HorizontalWrapMode.Overflow;
        a.Text = "abc";
        var b = UiFixture.Rect("B", row, 0, 0, 1, 40);
        // B has no text, so its width comes from the LayoutElement's preferred 60 in place of the
        // 1 it was created with.
        b.GameObject.AddComponent<LayoutElement>().PreferredWidth = 60;
        Tick();
        Assert.Equal(10f, TopLeft(a.RectTransform).X);
        Assert.Equal(30f, a.RectTransform.Width);
        Assert.Equal(45f, TopLeft(b).X);
        Assert.Equal(60f, b.Width);

        a.Text = "abcdef";                  // a longer text re-lays the row
        Tick();
        // Six characters are 60 wide, so B moves to 10 + 60 + 5 = 75.
        Assert.Equal(75f, TopLeft(b).X);
    }

    [Fact]
    public void ACentredRowWithSpacing_PlacesItsFirstChildWhereTheSpacingPutsIt()
    {
        var row = UiFixture.Rect("Row", UiFixture.Canvas(), 0, 0, 500, 40);
        var h = row.GameObject.AddComponent<HorizontalLayout>();
        h.ChildAlignment = TextAnchor.MiddleCenter;
        h.Spacing = 20;
        var items = new[] { UiFixture.Rect("A", row, 0, 0, 100, 20), UiFixture.Rect("B", row, 0, 0, 100, 20), UiFixture.Rect("C", row, 0, 0, 100, 20) };
        Tick();
        // 3 × 100 + 2 × 20 = 340 wide, centred in 500: from 80 to 420.
        Assert.Equal(new[] { 80f, 200f, 320f }, items.Select(i => TopLeft(i).X));
        Assert.Equal(30f, TopLeft(items[0]).Y);      // centred vertically too: (40 − 20) / 2 below the top
    }

    [Fact]
    public void AChildThatIgnoresLayout_IsNotPlaced_AndTakesNoRoomInTheRow()
    {
        var row = UiFixture.Rect("Row", UiFixture.Canvas(), 0, 0, 500, 40);
        row.GameObject.AddComponent<HorizontalLayout>().Spacing = 10;
        var a = UiFixture.Rect("A", row, 0, 0, 100, 20);
        // The badge sits between A and B in the order. If it took part, B would start at 100 + 10
        // + 30 + 10 = 150 instead of 110.
        var badge = UiFixture.Rect("Badge", row, 7, 9, 30, 30);
        badge.GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        var b = UiFixture.Rect("B", row, 0, 0, 100, 20);
        Tick();
        Assert.Equal(new Vector2(7, 9), badge.AnchoredPosition);
        Assert.Equal(Vector2.Zero, badge.AnchorMin);
        Assert.Equal(new Vector2(30, 30), badge.Size);
        Assert.Equal(110f, TopLeft(b).X);
    }

    /// <summary>
    /// Notes each layout callback it receives, so a test can check both whether a pass ran and in
    /// which order.
    /// </summary>
    sealed class LayoutAware : UiBehaviour
    {
        public readonly List<string> Passes = new();
        protected override void OnLayoutHorizontal() => Passes.Add("H");
        protected override void OnLayoutVertical() => Passes.Add("V");
    }

    [Fact]
    public void LayoutPasses_RunOnDirtyRectanglesOnly_HorizontalThenVertical()
    {
        var canvas = UiFixture.Canvas();
        var aware = UiFixture.Rect("Label", canvas, 0, 0, 100, 20).GameObject.AddComponent<LayoutAware>();
        Tick();
        // The first frame lays out the new rectangle, so those entries are dropped before checking
        // that idle frames add none.
        aware.Passes.Clear();
        Tick(3);
        Assert.Empty(aware.Passes);
        // Changing the width marks the rectangle dirty, which must lead to exactly one horizontal
        // pass followed by one vertical pass.
        aware.RectTransform.Width = 140;
        Tick();
        Assert.Equal(new[] { "H", "V" }, aware.Passes);
    }
}
