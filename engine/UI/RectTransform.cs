using System.Numerics;

namespace Engine;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The transform of a UI element. UI world space is screen pixels with the origin at the bottom
/// left and y up, so <see cref="Transform.Position"/> of a UI object is a screen point.
/// <para>
/// The rectangle is size = parent size × (AnchorMax − AnchorMin) + <see cref="Size"/>; its pivot sits at
/// the anchor reference point (the anchors interpolated by the pivot) plus <see cref="AnchoredPosition"/>.
/// Anchored position and size are the stored values: when the parent's rectangle changes, the local
/// position follows. Writing <see cref="Transform.LocalPosition"/> moves the anchored position by the same amount.
/// </para>
/// Size changes reach <see cref="UiBehaviour"/> components as OnRectSizeChanged in the layout phase.
/// </summary>
public partial class RectTransform
{
    Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);
    Vector2 anchoredPosition;
    Vector2 sizeDelta = new(100f, 100f);
    Vector2 rectSize = new(100f, 100f);
    Vector2 childFramePivot = new(0.5f);
    Vector3 writtenLocal;
    Transform? knownParent;
    bool writing;

    bool IsAttached => GameObjectNameOrNull is not null;

    internal bool sizeChangeQueued;
    internal bool layoutDirtyQueued;

    public Vector2 AnchorMin { get => anchorMin; set { if (anchorMin != value) { anchorMin = value; Recalculate(); } } }
    public Vector2 AnchorMax { get => anchorMax; set { if (anchorMax != value) { anchorMax = value; Recalculate(); } } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; Recalculate(); } } }

    /// <summary>Offset of the pivot from the anchor reference point, in parent units.</summary>
    public Vector2 AnchoredPosition
    {
        get => anchoredPosition;
        set { if (anchoredPosition != value) { anchoredPosition = value; Recalculate(); } }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(anchoredPosition, LocalPosition.Z);
        set
        {
            var lp = LocalPosition;
            if (lp.Z != value.Z)
            {
                writing = true;
                try { LocalPosition = new Vector3(lp.X, lp.Y, value.Z); }
                finally { writing = false; }
                writtenLocal = LocalPosition;
            }
            AnchoredPosition = new Vector2(value.X, value.Y);
        }
    }

    /// <summary>Size relative to the anchors (the full size when both anchors coincide).</summary>
    public Vector2 Size
    {
        get => sizeDelta;
        set { if (sizeDelta != value) { sizeDelta = value; Recalculate(); } }
    }

    /// <summary>The rectangle's width; setting it keeps the anchors and the height.</summary>
    public float Width
    {
        get => rectSize.X;
        set => SetSizeWithCurrentAnchors(RectAxis.Horizontal, value);
    }

    /// <summary>The rectangle's height; setting it keeps the anchors and the width.</summary>
    public float Height
    {
        get => rectSize.Y;
        set => SetSizeWithCurrentAnchors(RectAxis.Vertical, value);
    }

    /// <summary>The rectangle in local space: its pivot is the origin.</summary>
    public Rect Rect => new(-pivot.X * rectSize.X, -pivot.Y * rectSize.Y, rectSize.X, rectSize.Y);

    public RectTransform? ParentRect => Parent as RectTransform;

    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var ps = ParentSize();
        var s = sizeDelta;
        if (axis == RectAxis.Horizontal) s.X = size - ps.X * (anchorMax.X - anchorMin.X);
        else s.Y = size - ps.Y * (anchorMax.Y - anchorMin.Y);
        Size = s;
    }

    /// <summary>Fills corners with the world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Needs room for four corners", nameof(corners));
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    /// <summary>The world corners as a new array: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector3[] WorldCorners()
    {
        var c = new Vector3[4];
        GetWorldCorners(c);
        return c;
    }

    /// <summary>The centre of the rectangle in world (screen) space.</summary>
    public Vector3 WorldCenter
    {
        get
        {
            var r = Rect;
            return Vector3.Transform(new Vector3(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f, 0), LocalToWorld);
        }
    }

    /// <summary>The screen-space bounds of the world corners (exact when not rotated).</summary>
    public Rect ScreenRect
    {
        get
        {
            Span<Vector3> c = stackalloc Vector3[4];
            GetWorldCorners(c);
            float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
            float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
            float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
            float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
            return new Rect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>True when the screen point falls inside the rectangle (rotation and scale respected).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(LocalToWorld, out var inv)) return false;
        var local = Vector3.Transform(new Vector3(screenPoint, 0), inv);
        var r = Rect;
        return local.X >= r.XMin && local.X <= r.XMax && local.Y >= r.YMin && local.Y <= r.YMax;
    }

    /// <summary>The nearest canvas at or above this rectangle, or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = this; t is not null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    // ---- Keeping the pose in step with anchors and parent ---------------------------------

    Vector2 ParentSize() => Parent is RectTransform p ? p.rectSize : Vector2.Zero;

    Vector2 AnchorReference()
    {
        Vector2 ps, pp;
        if (Parent is RectTransform p) { ps = p.rectSize; pp = p.pivot; }
        else { ps = Vector2.Zero; pp = Vector2.Zero; }
        var parentMin = -pp * ps;
        var aMin = parentMin + ps * anchorMin;
        var aMax = parentMin + ps * anchorMax;
        return aMin + (aMax - aMin) * pivot;
    }

    /// <summary>Recomputes size and local position from the stored values; children follow a change.</summary>
    internal void Recalculate()
    {
        if (!IsAttached) return;
        var ps = ParentSize();
        var size = ps * (anchorMax - anchorMin) + sizeDelta;
        WriteLocal(AnchorReference() + anchoredPosition);
        bool sizeChanged = size != rectSize;
        bool frameChanged = sizeChanged || childFramePivot != pivot;
        rectSize = size;
        childFramePivot = pivot;
        if (sizeChanged) EngineWorld.CurrentOrNull?.Ui.QueueSizeChanged(this);
        if (!frameChanged) return;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) child.Recalculate();
    }

    void WriteLocal(Vector2 local)
    {
        var lp = LocalPosition;
        if (lp.X == local.X && lp.Y == local.Y)
        {
            writtenLocal = lp;
            return;
        }
        writing = true;
        try { LocalPosition = new Vector3(local, lp.Z); }
        finally { writing = false; }
        writtenLocal = LocalPosition;
    }

    internal override void OnTransformChanged()
    {
        if (writing || !IsAttached) return;
        var lp = LocalPosition;
        if (!ReferenceEquals(Parent, knownParent))
        {
            var ui = EngineWorld.CurrentOrNull?.Ui;
            if (knownParent is RectTransform oldParent) ui?.MarkLayoutDirty(oldParent);
            knownParent = Parent;
            // A re-parent that kept the world pose moved the local position: take it as the new anchored
            // position. One that kept the local values keeps the anchored position, as templates expect.
            if (lp.X != writtenLocal.X || lp.Y != writtenLocal.Y)
                anchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
            Recalculate();
            if (Parent is RectTransform newParent) ui?.MarkLayoutDirty(newParent);
            return;
        }
        if (lp.X != writtenLocal.X || lp.Y != writtenLocal.Y)
            anchoredPosition += new Vector2(lp.X - writtenLocal.X, lp.Y - writtenLocal.Y);
        writtenLocal = lp;
    }
}
