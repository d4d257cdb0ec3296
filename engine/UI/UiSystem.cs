using System.Numerics;

namespace Engine;

/// <summary>
/// The UI of one world: canvases, the layout phase, pointer dispatch, keyboard pointers, the
/// immediate-mode GUI and the platform overlays. Main thread only.
/// <para>
/// Each frame the canvases are flattened into one list of graphics in draw order (root canvases by
/// sort order, then hierarchy order; inside a canvas depth-first), with the canvas-group alpha,
/// the raycast blocking and the mask clip of each. Drawing walks the list forwards; hit-testing
/// walks it backwards, so the top-most graphic wins. The list is rebuilt in place, without
/// allocating once it has grown.
/// </para>
/// </summary>
public sealed partial class UiSystem
{
    internal struct Item
    {
        public Graphic Graphic;
        public float Alpha;
        public bool Blocks;
        public bool HasClip;
        public Rect Clip;
    }

    internal struct CanvasSpan
    {
        public Canvas Canvas;
        public int Start;
        public int Count;
    }

    readonly EngineWorld world;
    readonly List<Canvas> canvases = new();
    readonly List<Canvas> roots = new();
    readonly List<Selectable> selectables = new();
    readonly List<LayoutGroup> layoutGroups = new();
    List<RectTransform> sizeChanged = new(), sizeChangedWork = new();
    List<RectTransform> layoutDirty = new(), layoutDirtyWork = new();
    readonly List<LayoutGroup> groupsToPlace = new();
    internal readonly List<Item> Items = new(256);
    internal readonly List<CanvasSpan> Spans = new(8);

    internal UiSystem(EngineWorld world)
    {
        this.world = world;
        Immediate = new ImmediateGui(world);
        Overlays = new OverlayStack(world);
        Keyboard = new KeyboardTouch();
    }

    /// <summary>The immediate-mode GUI (buttons drawn from OnImmediateGui).</summary>
    public ImmediateGui Immediate { get; }

    /// <summary>Platform overlays: drawn above everything and given the pointer first.</summary>
    public OverlayStack Overlays { get; }

    /// <summary>The keys that play the on-screen controls.</summary>
    public KeyboardTouch Keyboard { get; }

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void RegisterCanvas(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void UnregisterCanvas(Canvas c) => canvases.Remove(c);
    internal void RegisterSelectable(Selectable s) { if (!selectables.Contains(s)) selectables.Add(s); }
    internal void UnregisterSelectable(Selectable s) => selectables.Remove(s);
    readonly List<WorldText> worldTexts = new();

    /// <summary>Enabled world texts (the window draws them inside the 3D pass).</summary>
    public IReadOnlyList<WorldText> WorldTexts => worldTexts;

    internal void RegisterWorldText(WorldText t) { if (!worldTexts.Contains(t)) worldTexts.Add(t); }
    internal void UnregisterWorldText(WorldText t) => worldTexts.Remove(t);
    internal void RegisterLayoutGroup(LayoutGroup g) { if (!layoutGroups.Contains(g)) layoutGroups.Add(g); }
    internal void UnregisterLayoutGroup(LayoutGroup g) => layoutGroups.Remove(g);

    // ---- Canvases and the frame list ------------------------------------------------------

    void FitCanvases()
    {
        int w = world.Input.ScreenWidth, h = world.Input.ScreenHeight;
        for (int i = 0; i < canvases.Count; i++) canvases[i].FitToScreen(w, h);
    }

    /// <summary>Rebuilds the flattened graphics of this frame (called by input, drawing and tests).</summary>
    internal void BuildFrame()
    {
        Items.Clear();
        Spans.Clear();
        roots.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas && c.Transform is RectTransform) roots.Add(c);
        }
        SortRoots();
        for (int i = 0; i < roots.Count; i++)
        {
            int start = Items.Count;
            Collect((RectTransform)roots[i].Transform, 1f, true, false, default);
            Spans.Add(new CanvasSpan { Canvas = roots[i], Start = start, Count = Items.Count - start });
        }
        for (int i = 0; i < selectables.Count; i++) selectables[i].ApplyTint();
    }

    void SortRoots()
    {
        // Insertion sort: few canvases, and no comparer allocation.
        for (int i = 1; i < roots.Count; i++)
        {
            var c = roots[i];
            int j = i - 1;
            while (j >= 0 && CompareCanvases(roots[j], c) > 0)
            {
                roots[j + 1] = roots[j];
                j--;
            }
            roots[j + 1] = c;
        }
    }

    int CompareCanvases(Canvas a, Canvas b)
    {
        if (a.SortOrder != b.SortOrder) return a.SortOrder.CompareTo(b.SortOrder);
        var (sa, ra) = HierarchyKey(a);
        var (sb, rb) = HierarchyKey(b);
        if (sa != sb) return sa.CompareTo(sb);
        if (ra != rb) return ra.CompareTo(rb);
        return a.creationIndex.CompareTo(b.creationIndex);
    }

    (int scene, int root) HierarchyKey(Canvas c)
    {
        var root = c.Transform.Root.GameObject;
        var scene = root.scene;
        int sceneIndex = -1, rootIndex = -1;
        if (scene is not null)
        {
            var loaded = world.Scenes.Loaded;
            for (int i = 0; i < loaded.Count; i++)
                if (loaded[i] == scene) { sceneIndex = i; break; }
            rootIndex = scene.roots.IndexOf(root);
        }
        return (sceneIndex, rootIndex);
    }

    void Collect(RectTransform rt, float alpha, bool blocks, bool hasClip, Rect clip)
    {
        var go = rt.GameObject;
        if (!go.ActiveInHierarchy) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.IsActiveAndEnabled:
                    if (g.IgnoreParentGroups) { alpha = g.Alpha; blocks = g.BlocksRaycasts; }
                    else { alpha *= g.Alpha; blocks &= g.BlocksRaycasts; }
                    break;
                case RectMask m when m.IsActiveAndEnabled:
                    var r = rt.ScreenRect;
                    clip = hasClip ? clip.Intersect(r) : r;
                    hasClip = true;
                    break;
            }
        }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic gr && gr.IsActiveAndEnabled)
                Items.Add(new Item { Graphic = gr, Alpha = alpha, Blocks = blocks, HasClip = hasClip, Clip = clip });
        var children = rt.children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child) Collect(child, alpha, blocks, hasClip, clip);
    }

    /// <summary>The top-most hit graphic's object at a screen point, or null. Uses this frame's list.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        for (int s = Spans.Count - 1; s >= 0; s--)
        {
            var span = Spans[s];
            for (int i = span.Start + span.Count - 1; i >= span.Start; i--)
            {
                var item = Items[i];
                var g = item.Graphic;
                if (!item.Blocks || !g.RaycastTarget || !g.IsActiveAndEnabled) continue;
                if (item.HasClip && !item.Clip.Contains(screenPoint)) continue;
                if (g.Raycast(screenPoint)) return g.GameObject;
            }
        }
        return null;
    }

    /// <summary>Rebuilds the frame list and hit-tests (for tests and tools outside the input phase).</summary>
    public GameObject? RaycastNow(Vector2 screenPoint)
    {
        FitCanvases();
        BuildFrame();
        return Raycast(screenPoint);
    }

    /// <summary>The rectangle of the top-most shown control whose events are bound to the method.</summary>
    internal RectTransform? FindBoundControl(string methodName)
    {
        for (int s = Spans.Count - 1; s >= 0; s--)
        {
            var span = Spans[s];
            for (int i = span.Start + span.Count - 1; i >= span.Start; i--)
            {
                var comps = Items[i].Graphic.GameObject.components;
                for (int c = 0; c < comps.Count; c++)
                    if (comps[c] is IBindingSource b && comps[c].IsActiveAndEnabled && b.IsBoundTo(methodName)
                        && comps[c].Transform is RectTransform rt)
                        return rt;
            }
        }
        return null;
    }

    // ---- Layout phase ---------------------------------------------------------------------

    internal void QueueSizeChanged(RectTransform rt)
    {
        if (!rt.sizeChangeQueued)
        {
            rt.sizeChangeQueued = true;
            sizeChanged.Add(rt);
        }
        MarkLayoutDirty(rt);
    }

    internal void MarkLayoutDirty(RectTransform rt)
    {
        if (rt.layoutDirtyQueued) return;
        rt.layoutDirtyQueued = true;
        layoutDirty.Add(rt);
    }

    /// <summary>
    /// Phase 12: size-change callbacks, then the horizontal and vertical passes over dirty rectangles,
    /// then layout groups place their children. What that changes settles in a few more rounds.
    /// </summary>
    internal void Layout()
    {
        FitCanvases();
        for (int i = 0; i < layoutGroups.Count; i++) layoutGroups[i].CheckChildren();
        for (int round = 0; round < 4 && (sizeChanged.Count > 0 || layoutDirty.Count > 0); round++)
        {
            (sizeChanged, sizeChangedWork) = (sizeChangedWork, sizeChanged);
            foreach (var rt in sizeChangedWork)
            {
                rt.sizeChangeQueued = false;
                ForEachBehaviour(rt, 0);
            }
            sizeChangedWork.Clear();

            (layoutDirty, layoutDirtyWork) = (layoutDirtyWork, layoutDirty);
            foreach (var rt in layoutDirtyWork) rt.layoutDirtyQueued = false;
            foreach (var rt in layoutDirtyWork) ForEachBehaviour(rt, 1);
            foreach (var rt in layoutDirtyWork) ForEachBehaviour(rt, 2);
            foreach (var rt in layoutDirtyWork)
            {
                QueueGroup(rt);
                if (rt.Parent is RectTransform parent) QueueGroup(parent);
            }
            layoutDirtyWork.Clear();

            foreach (var g in groupsToPlace)
            {
                g.placeQueued = false;
                if (g.IsActiveAndEnabled) g.InvokePlace();
            }
            groupsToPlace.Clear();
        }
    }

    void QueueGroup(RectTransform rt)
    {
        if (rt.Destroyed) return;
        var comps = rt.GameObject.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is LayoutGroup g && !g.placeQueued)
            {
                g.placeQueued = true;
                groupsToPlace.Add(g);
            }
    }

    static void ForEachBehaviour(RectTransform rt, int which)
    {
        if (rt.Destroyed || !rt.GameObject.ActiveInHierarchy) return;
        var comps = rt.GameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not UiBehaviour b || !b.IsActiveAndEnabled) continue;
            if (which == 0) b.InvokeRectSizeChanged();
            else if (which == 1) b.InvokeLayoutHorizontal();
            else b.InvokeLayoutVertical();
        }
    }

    // ---- Drawing --------------------------------------------------------------------------

    /// <summary>
    /// Emits every canvas, bottom first, into a drawer. The window's UI layer calls it after the 3D
    /// world; benchmarks call it with a drawer that drops everything.
    /// </summary>
    public void Draw(IUiDrawer drawer)
    {
        FitCanvases();
        BuildFrame();
        bool clipOn = false;
        Rect current = default;
        for (int s = 0; s < Spans.Count; s++)
        {
            var span = Spans[s];
            for (int i = span.Start; i < span.Start + span.Count; i++)
            {
                var item = Items[i];
                if (item.Alpha <= 0f) continue;
                if (item.HasClip != clipOn || (item.HasClip && item.Clip != current))
                {
                    drawer.SetClip(item.HasClip ? item.Clip : null);
                    clipOn = item.HasClip;
                    current = item.Clip;
                }
                var g = item.Graphic;
                var tint = g.StateTint;
                item.Graphic.Draw(drawer, new Color(tint.R, tint.G, tint.B, tint.A * item.Alpha));
            }
        }
        if (clipOn) drawer.SetClip(null);
    }
}
