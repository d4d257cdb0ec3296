/*
 * Arranges UI rectangles, either as children a group places in a row, column or grid, or as
 * content that scrolls when dragged. An enabled group is registered with the world's UI and marks
 * itself dirty when its size or its active children change. InvokePlace then gathers the children
 * and calls the subclass's PlaceChildren, which computes positions from the top-left corner and
 * writes them through SetChild. The scroll view works separately: drag events move the content,
 * the late update measures speed or continues the glide, and both write through SetContent so that
 * clamping applies.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// The order matters: AlignX and AlignY read the column and row out of the numeric value, three
/// anchors to a row.
/// </summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Overrides what layout groups read from a child: its preferred size, or leave it out.</summary>
public sealed class LayoutElement : UiBehaviour
{
    /// <summary>Negative means unset (the child's graphics decide).</summary>
    public float PreferredWidth { get; set; } = -1f;
    public float PreferredHeight { get; set; } = -1f;
    /// <summary>
    /// Honoured only while this element is active and enabled; InvokePlace places the child
    /// otherwise.
    /// </summary>
    public bool IgnoreLayout { get; set; }
}

/// <summary>
/// Places its active children in the layout phase whenever it, a child or the set of active children
/// changed. Children are anchored to the group's top-left corner and given position and size.
/// </summary>
public abstract class LayoutGroup : UiBehaviour
{
    internal bool placeQueued;
    /// <summary>
    /// Hash of the active children seen by the last CheckChildren; a different value requests a new
    /// layout.
    /// </summary>
    int childSignature;
    /// <summary>
    /// Refilled by InvokePlace and kept afterwards, so Children shows the latest pass until the
    /// next one starts.
    /// </summary>
    readonly List<RectTransform> placed = new();

    public Padding Padding { get; set; }
    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    protected override void OnEnabled()
    {
        EngineWorld.Current.Ui.RegisterLayoutGroup(this);
        SetLayoutDirty();
    }

    protected override void OnDisabled() => EngineWorld.Current.Ui.UnregisterLayoutGroup(this);

    protected override void OnRectSizeChanged() => SetLayoutDirty();

    /// <summary>Positions the children; <see cref="Children"/> holds the active ones in sibling order.</summary>
    protected abstract void PlaceChildren();

    /// <summary>The children being placed (valid inside <see cref="PlaceChildren"/>).</summary>
    protected IReadOnlyList<RectTransform> Children => placed;

    /// <summary>
    /// Detects added, removed, activated and reordered children by hashing creation indices in
    /// sibling order. Indices 3 then 5 give (17 * 31 + 3) * 31 + 5 = 16435, while 5 then 3 give
    /// 16495, so a swap also triggers a layout.
    /// </summary>
    internal void CheckChildren()
    {
        if (!IsActiveAndEnabled || Transform is not RectTransform rt) return;
        int sig = 17;
        foreach (var c in rt.children)
            if (c is RectTransform child && child.GameObject.ActiveInHierarchy)
                sig = unchecked(sig * 31 + (int)child.GameObject.creationIndex);
        if (sig == childSignature) return;
        childSignature = sig;
        SetLayoutDirty();
    }

    internal void InvokePlace()
    {
        placed.Clear();
        foreach (var c in RectTransform.children)
        {
            if (c is not RectTransform child || !child.GameObject.ActiveInHierarchy) continue;
            var le = child.GameObject.GetComponent<LayoutElement>();
            if (le is { IsActiveAndEnabled: true, IgnoreLayout: true }) continue;
            placed.Add(child);
        }
        // An exception from a subclass is reported here instead of reaching the caller; children
        // it had already placed keep their new positions.
        try { PlaceChildren(); }
        catch (Exception ex) { EngineWorld.Current.ReportException(this, nameof(PlaceChildren), ex); }
    }

    /// <summary>A child's preferred width: its layout element, else the largest of its graphics'.</summary>
    public static float PreferredWidthOf(RectTransform child) => PreferredOf(child, horizontal: true);
    public static float PreferredHeightOf(RectTransform child) => PreferredOf(child, horizontal: false);

    /// <summary>
    /// The first active layout element with a value of zero or more wins at once, even over larger
    /// graphics; a negative value falls through. With graphics of 80 and 120, an element at -1
    /// gives 120 and one at 50 gives 50. With neither, the result is 0.
    /// </summary>
    static float PreferredOf(RectTransform child, bool horizontal)
    {
        float best = 0f;
        foreach (var c in child.GameObject.components)
        {
            if (!c.IsActiveAndEnabled) continue;
            if (c is LayoutElement le)
            {
                float v = horizontal ? le.PreferredWidth : le.PreferredHeight;
                if (v >= 0f) return v;
            }
            else if (c is Graphic g)
            {
                best = MathF.Max(best, horizontal ? g.PreferredWidth : g.PreferredHeight);
            }
        }
        return best;
    }

    /// <summary>Puts a child at (x from the left, y down from the top) of this rectangle with a size.</summary>
    protected void SetChild(RectTransform child, float x, float yFromTop, float width, float height)
    {
        // Both anchors sit on the parent's top-left corner, so the position below is an offset
        // from that corner.
        child.AnchorMin = new Vector2(0f, 1f);
        child.AnchorMax = new Vector2(0f, 1f);
        child.Size = new Vector2(width, height);
        var p = child.Pivot;
        // The anchored position locates the pivot, and its y grows upwards, hence the minus sign.
        // A 100 by 40 child with a centred pivot, placed at x 10 and y 20, gets (60, -40).
        child.AnchoredPosition = new Vector2(x + p.X * width, -(yFromTop + (1f - p.Y) * height));
    }

    /// <summary>
    /// Share of the free space to leave before the content: 0, 0.5 or 1. LowerCenter is 7, so 7 % 3
    /// gives 0.5 across, and 7 / 3, an integer division, gives 1 down.
    /// </summary>
    protected static float AlignX(TextAnchor a) => (int)a % 3 * 0.5f;
    protected static float AlignY(TextAnchor a) => (int)a / 3 * 0.5f;
}

/// <summary>Children in a row (horizontal) or a column, with spacing, optionally sized to their preferred size.</summary>
public abstract class LineLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    /// <summary>Size children along the line to their preferred size (else they keep theirs).</summary>
    public bool ControlChildWidth { get; set; }
    public bool ControlChildHeight { get; set; }

    protected abstract bool IsHorizontal { get; }

    protected override void PlaceChildren()
    {
        var rt = RectTransform;
        float innerW = rt.Width - Padding.Horizontal, innerH = rt.Height - Padding.Vertical;
        // The full length must be known before the first child can be aligned, so sizes are summed
        // here and children placed in a second pass. Spacing counts between children, not after
        // the last.
        float total = 0f;
        for (int i = 0; i < Children.Count; i++)
        {
            var (w, h) = ChildSize(Children[i]);
            total += IsHorizontal ? w : h;
            if (i > 0) total += Spacing;
        }
        // With 300 of inner width and three children of 50 spaced by 10, the total is 170 and
        // centring starts 65 past the padding. If the children don't fit, the free space is
        // negative and centred ones overflow both ends equally.
        float pos = IsHorizontal
            ? Padding.Left + (innerW - total) * AlignX(ChildAlignment)
            : Padding.Top + (innerH - total) * AlignY(ChildAlignment);
        foreach (var child in Children)
        {
            var (w, h) = ChildSize(child);
            if (IsHorizontal)
            {
                // Across the line, each child is aligned by its own size.
                float y = Padding.Top + (innerH - h) * AlignY(ChildAlignment);
                SetChild(child, pos, y, w, h);
                pos += w + Spacing;
            }
            else
            {
                float x = Padding.Left + (innerW - w) * AlignX(ChildAlignment);
                SetChild(child, x, pos, w, h);
                pos += h + Spacing;
            }
        }
    }

    (float w, float h) ChildSize(RectTransform child) =>
        (ControlChildWidth ? PreferredWidthOf(child) : child.Width, ControlChildHeight ? PreferredHeightOf(child) : child.Height);
}

public sealed class HorizontalLayout : LineLayoutGroup
{
    protected override bool IsHorizontal => true;
}

public sealed class VerticalLayout : LineLayoutGroup
{
    protected override bool IsHorizontal => false;
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, in order, filling rows (or columns) from a start corner.</summary>
public sealed class GridLayout : LayoutGroup
{
    /// <summary>
    /// Replaces each placed child's own size; preferred sizes aren't consulted.
    /// </summary>
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;
    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;
    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;
    /// <summary>
    /// Ignored when the constraint is Flexible; values below 1 count as 1.
    /// </summary>
    public int ConstraintCount { get; set; } = 2;

    /// <summary>Columns and rows the current children take.</summary>
    public (int columns, int rows) GridSize()
    {
        // An empty grid is measured as if it had one child, which keeps both counts at 1 or more.
        int n = Math.Max(1, Children.Count);
        int cols, rows;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = Math.Max(1, ConstraintCount);
                // Integer division rounded up: 7 children in 3 columns need (7 + 2) / 3 = 3 rows.
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = Math.Max(1, ConstraintCount);
                cols = (n + rows - 1) / rows;
                break;
            default:
                var rt = RectTransform;
                if (StartAxis == GridAxis.Horizontal)
                {
                    // Adding one spacing to the width makes up for the last column having no gap
                    // after it: 320 wide with cells of 100 and gaps of 10 gives 330 / 110 = 3. The
                    // 0.001 keeps rounding from losing a column that fits exactly.
                    cols = Math.Max(1, (int)MathF.Floor((rt.Width - Padding.Horizontal + Spacing.X + 0.001f) / (CellSize.X + Spacing.X)));
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = Math.Max(1, (int)MathF.Floor((rt.Height - Padding.Vertical + Spacing.Y + 0.001f) / (CellSize.Y + Spacing.Y)));
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    protected override void PlaceChildren()
    {
        var (cols, rows) = GridSize();
        var rt = RectTransform;
        // Measures the whole grid, empty cells included, so a partly filled last row isn't centred
        // on its own.
        float usedW = cols * CellSize.X + (cols - 1) * Spacing.X, usedH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        float x0 = Padding.Left + (rt.Width - Padding.Horizontal - usedW) * AlignX(ChildAlignment);
        float y0 = Padding.Top + (rt.Height - Padding.Vertical - usedH) * AlignY(ChildAlignment);
        for (int i = 0; i < Children.Count; i++)
        {
            int cx, cy;
            // With 3 columns, child 5 lands in column 2, row 1; filling downwards with 3 rows, it
            // lands in column 1, row 2.
            if (StartAxis == GridAxis.Horizontal) { cx = i % cols; cy = i / cols; }
            else { cy = i % rows; cx = i / rows; }
            // Cells count from the top left, so other corners mirror the index: in 3 columns, 0
            // becomes 2.
            if (StartCorner is GridCorner.UpperRight or GridCorner.LowerRight) cx = cols - 1 - cx;
            if (StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight) cy = rows - 1 - cy;
            SetChild(Children[i], x0 + cx * (CellSize.X + Spacing.X), y0 + cy * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y);
        }
    }
}

public enum ScrollMovement { Unrestricted, Clamped }

/// <summary>
/// Dragging inside it moves <see cref="Content"/>'s anchored position along the enabled axes; on
/// release the content glides on with <see cref="Velocity"/>, slowing by <see cref="DecelerationRate"/>
/// per second. Real time. Disabling the component switches scrolling off.
/// </summary>
public sealed class ScrollView : UiBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler
{
    /// <summary>
    /// The first two are fixed when a drag begins; lastPosition is the content's position at the
    /// last late update, used to measure speed.
    /// </summary>
    Vector2 pointerStart, contentStart, lastPosition;
    bool dragging;

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when null.</summary>
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public ScrollMovement Movement { get; set; } = ScrollMovement.Unrestricted;
    /// <summary>Content speed in parent units per second.</summary>
    public Vector2 Velocity { get; set; }
    public bool IsDragging => dragging;

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>
    /// A press halts a glide at once, even if no drag follows.
    /// </summary>
    public void OnPointerDown(PointerEvent e) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEvent e)
    {
        if (Content is null) return;
        dragging = true;
        Velocity = Vector2.Zero;
        // Measured from the press, so movement made before the drag was recognised is included.
        pointerStart = e.PressPosition;
        contentStart = Content.AnchoredPosition;
        lastPosition = contentStart;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!dragging || Content is null) return;
        // Pointer movement is divided by the parent's scale to get content units: 30 pixels at
        // scale 2 move it 15. An axis with zero scale uses the raw distance to avoid dividing by
        // zero.
        var scale = Content.Parent?.LossyScale ?? Vector3.One;
        var d = e.Position - pointerStart;
        var delta = new Vector2(scale.X != 0 ? d.X / scale.X : d.X, scale.Y != 0 ? d.Y / scale.Y : d.Y);
        // Computed from the drag's start, not the previous event, so clamping along the way
        // doesn't shift the content relative to the pointer.
        var target = contentStart + delta;
        var pos = Content.AnchoredPosition;
        if (Horizontal) pos.X = target.X;
        if (Vertical) pos.Y = target.Y;
        SetContent(pos);
    }

    /// <summary>
    /// Velocity is left as it is, because the glide starts from it.
    /// </summary>
    public void OnEndDrag(PointerEvent e) => dragging = false;

    protected override void OnDisabled()
    {
        dragging = false;
        Velocity = Vector2.Zero;
    }

    protected override void OnLateUpdate()
    {
        if (Content is null) return;
        float dt = Time.UnscaledDeltaTime;
        if (dt <= 0f) return;
        var pos = Content.AnchoredPosition;
        if (dragging)
        {
            var v = (pos - lastPosition) / dt;
            // Smooths the measured speed: a 0.02 s frame blends in 20% of it, and frames of 0.1 s
            // or longer take it whole. Holding still during a drag therefore lets the speed fade
            // before release.
            Velocity = Vector2.Lerp(Velocity, v, MathF.Min(1f, dt * 10f));
        }
        else if (Inertia && Velocity != Vector2.Zero)
        {
            // The power makes slowing independent of frame rate: at 0.135, a speed of 1000 drops
            // to 135 after one second.
            var v = Velocity * MathF.Pow(DecelerationRate, dt);
            // Exponential decay doesn't reach zero by itself, so speeds below 1 unit per second
            // are cut to end the glide.
            if (MathF.Abs(v.X) < 1f) v.X = 0f;
            if (MathF.Abs(v.Y) < 1f) v.Y = 0f;
            if (!Horizontal) v.X = 0f;
            if (!Vertical) v.Y = 0f;
            // Stored before moving the content, because Clamp may zero an axis and a later write
            // would undo that.
            Velocity = v;
            SetContent(pos + v * dt);
        }
        else if (!Inertia)
        {
            Velocity = Vector2.Zero;
        }
        // Read back instead of reusing pos, since clamping may have changed where the content
        // ended up.
        lastPosition = Content.AnchoredPosition;
    }

    void SetContent(Vector2 anchored)
    {
        if (Content is null) return;
        Content.AnchoredPosition = anchored;
        if (Movement == ScrollMovement.Clamped) Clamp();
    }

    /// <summary>Keeps the content covering the viewport where it is larger, and inside it where smaller.</summary>
    void Clamp()
    {
        var content = Content!;
        var view = (Viewport ?? RectTransform).ScreenRect;
        var c = content.ScreenRect;
        float dx = 0f, dy = 0f;
        if (Horizontal) dx = ClampOffset(c.XMin, c.XMax, view.XMin, view.XMax);
        if (Vertical) dy = ClampOffset(c.YMin, c.YMax, view.YMin, view.YMax);
        if (dx == 0f && dy == 0f) return;
        // The offsets come from screen rectangles and must be converted to the parent's units, as
        // in OnDrag.
        var scale = content.Parent?.LossyScale ?? Vector3.One;
        content.AnchoredPosition += new Vector2(scale.X != 0 ? dx / scale.X : dx, scale.Y != 0 ? dy / scale.Y : dy);
        // Only the axis that was pushed back loses its speed; the other can glide on.
        if (dx != 0f) Velocity = Velocity with { X = 0f };
        if (dy != 0f) Velocity = Velocity with { Y = 0f };
    }

    /// <summary>
    /// Returns the shift that brings one axis back within limits, or 0. Content at 30 to 530 over a
    /// view of 0 to 200 returns -30, closing the gap at the low edge; smaller content at -20 to 80
    /// returns 20, moving it inside. Content of equal size takes the first branch and is aligned
    /// exactly.
    /// </summary>
    static float ClampOffset(float cMin, float cMax, float vMin, float vMax)
    {
        if (cMax - cMin >= vMax - vMin)
        {
            if (cMin > vMin) return vMin - cMin;
            if (cMax < vMax) return vMax - cMax;
        }
        else
        {
            if (cMin < vMin) return vMin - cMin;
            if (cMax > vMax) return vMax - cMax;
        }
        return 0f;
    }
}
