/*
 * Turns the frame's mouse, touch and keyboard pointers into events on UI objects. DispatchInput
 * runs once per frame: it offers each pointer to the overlays and the immediate-mode GUI, and
 * passes what they leave to Process, which hit-tests it and works out press, drag, click and
 * hover. State between frames lives in one PointerTrack per pointer id, and CancelPress and
 * UpdateHover close that state when a pointer is taken away or vanishes. Events go out through
 * Execute, which runs handlers synchronously, so a handler can change the hierarchy or the tracks
 * while a method here is still running.
 */
using System.Numerics;

namespace Engine;

public sealed partial class UiSystem
{
    /// <summary>
    /// A new kind needs a case in Handles, Execute and EventName; Handles and EventName treat an
    /// unlisted kind as Exit.
    /// </summary>
    enum EventKind { Down, Up, Click, BeginDrag, Drag, EndDrag, Enter, Exit }

    /// <summary>What the UI remembers about one pointer between frames.</summary>
    sealed class PointerTrack
    {
        public int Id;
        /// <summary>
        /// One instance serves all events of this pointer and is overwritten each frame, so a
        /// handler that wants values for later must copy them.
        /// </summary>
        public readonly PointerEvent Event = new();
        public GameObject? Hover, Press, Drag;
        /// <summary>
        /// Consumed marks a press that began over the immediate-mode GUI and holds until its
        /// release. Seen is set again each frame to find pointers that have gone.
        /// </summary>
        public bool Pressed, Dragging, EligibleForClick, Consumed, Seen;
        public Vector2 PressPosition;
    }

    readonly List<PointerTrack> tracks = new(4);
    readonly List<PointerState> framePointers = new(8);
    UiEventDispatcher? dispatcher;
    /// <summary>
    /// The touch that drives the UI while multi-touch is off; -1 when there is none.
    /// </summary>
    int primaryTouchId = -1;

    /// <summary>The active dispatcher, or null (then no UI input is dispatched).</summary>
    public UiEventDispatcher? Dispatcher => dispatcher;

    internal void RegisterDispatcher(UiEventDispatcher d)
    {
        // An active dispatcher keeps its place against a newcomer, while a disabled one is
        // replaced.
        if (dispatcher is not null && dispatcher != d && dispatcher.IsActiveAndEnabled)
        {
            EngineConsole.Warning($"There can be only one active UiEventDispatcher; ignoring the one on '{d.Name}'", d);
            return;
        }
        dispatcher = d;
    }

    internal void UnregisterDispatcher(UiEventDispatcher d)
    {
        // A dispatcher that was refused registration can also end up here, and must not shut down
        // the active one.
        if (dispatcher != d) return;
        dispatcher = null;
        ResetPointers();
    }

    /// <summary>
    /// The module must sit on the dispatcher's own object, and both must be enabled; otherwise
    /// DispatchInput sends no new presses, drags or clicks.
    /// </summary>
    PointerInputModule? ActiveModule()
    {
        if (dispatcher is null || !dispatcher.IsActiveAndEnabled) return null;
        var m = dispatcher.GetComponent<PointerInputModule>();
        return m is { IsActiveAndEnabled: true } ? m : null;
    }

    /// <summary>
    /// Phase 2 (also while paused): overlays and immediate-mode buttons take the pointer first, then
    /// each mouse, touch and keyboard pointer is hit-tested once against this frame's graphics and
    /// its events are sent.
    /// </summary>
    internal void DispatchInput()
    {
        world.Media.SyncPause(world.IsPaused);
        float dt = world.Time.UnscaledDeltaTime;
        Overlays.Update(dt);
        Immediate.BeginFrame();
        // Canvases are fitted and the frame is built before the pointer loop, since Raycast tests
        // against this frame's graphics.
        FitCanvases();
        BuildFrame();

        framePointers.Clear();
        var input = world.Input;
        foreach (var p in input.PointerList) framePointers.Add(p);
        Keyboard.Produce(this, input, dt, framePointers);

        var module = ActiveModule();
        foreach (var t in tracks) t.Seen = false;
        foreach (var p in framePointers)
        {
            var track = Track(p.Id);
            track.Seen = true;
            bool consumed = Overlays.HandlePointer(p);
            // Tested only on the press, so a drag that starts outside the immediate-mode GUI and
            // moves over it still belongs to the UI.
            if (p.PressedThisFrame && !consumed) track.Consumed = Immediate.CoversPoint(p.Position);
            if (track.Consumed)
            {
                consumed = true;
                // The flag is cleared but the local stays true, so the release itself is swallowed
                // too and cannot end in a click.
                if (p.ReleasedThisFrame) track.Consumed = false;
            }
            if (consumed)
            {
                // The overlay or immediate-mode GUI has taken the pointer: the pressed object gets
                // Up without Click, and the hover chain gets Exit.
                if (track.Pressed) CancelPress(track);
                UpdateHover(track, null);
                continue;
            }
            if (module is null || !PassesMultiTouch(p)) continue;
            Process(track, p, module);
        }
        // Runs backwards because RemoveAt shifts the later entries down.
        for (int i = tracks.Count - 1; i >= 0; i--)
        {
            var t = tracks[i];
            if (t.Seen) continue;
            // A pointer that vanished without a release (the dispatcher reset, a lost device).
            if (t.Pressed) CancelPress(t);
            UpdateHover(t, null);
            tracks.RemoveAt(i);
        }
    }

    bool PassesMultiTouch(in PointerState p)
    {
        if (p.Id <= 0) return true; // the mouse and keyboard pointers are exempt
        if (world.Input.MultiTouchEnabled)
        {
            primaryTouchId = -1;
            return true;
        }
        // Only a fresh press can claim the free slot. If touch 1 is primary and touch 2 lands,
        // touch 2 is refused; once touch 1 lifts, touch 2 still has to be pressed again to count.
        if (primaryTouchId < 0 && p.PressedThisFrame) primaryTouchId = p.Id;
        if (p.Id != primaryTouchId) return false;
        // The slot is freed after the id check, so the releasing touch still passes and Process
        // sees its release.
        if (p.ReleasedThisFrame) primaryTouchId = -1;
        return true;
    }

    PointerTrack Track(int id)
    {
        foreach (var t in tracks)
            if (t.Id == id) return t;
        var track = new PointerTrack { Id = id };
        tracks.Add(track);
        return track;
    }

    /// <summary>
    /// Closes open presses, drags and hovers with their events before the tracks are forgotten, so
    /// handlers are not left in a pressed or hovered state.
    /// </summary>
    void ResetPointers()
    {
        foreach (var t in tracks)
        {
            if (t.Pressed) CancelPress(t);
            UpdateHover(t, null);
        }
        tracks.Clear();
    }

    void Process(PointerTrack track, in PointerState p, PointerInputModule module)
    {
        var e = track.Event;
        e.PointerId = p.Id;
        e.Position = p.Position;
        e.Delta = p.Delta;
        e.Button = PointerButton.Left;
        var hit = Raycast(p.Position);

        // A mouse hovers without a button held; other pointers hover only while down, and their
        // hover ends with the release below.
        if (p.IsMouse || p.Down) UpdateHover(track, hit);

        if (p.PressedThisFrame)
        {
            track.Pressed = true;
            track.Dragging = false;
            track.EligibleForClick = true;
            track.PressPosition = p.Position;
            e.PressPosition = p.Position;
            var down = FindHandler(hit, EventKind.Down);
            // Without a Down handler the nearest Click handler becomes the press target, so an
            // object that handles only clicks can still be pressed.
            e.PressTarget = down ?? FindHandler(hit, EventKind.Click);
            track.Press = e.PressTarget;
            // Searched separately from the press, so the drag may belong to an ancestor, such as a
            // scrolling list around a button.
            track.Drag = FindHandler(hit, EventKind.Drag);
            if (down is not null) Execute(down, EventKind.Down, e);
            return;
        }

        // After CancelPress, or when the press was never seen here, movement and release do
        // nothing until the next press.
        if (!track.Pressed) return;
        e.PressPosition = track.PressPosition;
        e.PressTarget = track.Press;

        if (p.Down && p.Delta != Vector2.Zero && track.Drag is not null)
        {
            // The first movement, however small, starts the drag; BeginDrag and the first Drag go
            // out in the same frame.
            if (!track.Dragging)
            {
                track.Dragging = true;
                Execute(track.Drag, EventKind.BeginDrag, e);
            }
            // A drag that belongs to another object (a list behind its buttons) takes the press away.
            if (track.Press is not null && track.Press != track.Drag
                && Vector2.Distance(p.Position, track.PressPosition) > module.PressCancelDistance)
            {
                // With a cancel distance of 10, moving 12 units sends Up and rules out the click,
                // while exactly 10 keeps the press. An object that is both press and drag target
                // never gets here, so it can receive Drag and still be clicked.
                Execute(track.Press, EventKind.Up, e);
                track.Press = null;
                track.EligibleForClick = false;
                e.PressTarget = null;
            }
            // Handlers have run since the outer test, and CancelPress sets Drag to null if one of
            // them leads there.
            if (track.Drag is not null) Execute(track.Drag, EventKind.Drag, e);
        }

        if (p.ReleasedThisFrame)
        {
            if (track.Press is not null)
            {
                // The local copy keeps the target even if the Up handler causes track.Press to be
                // cleared; EligibleForClick is read after Up, so such a cancel also stops the
                // click.
                var press = track.Press;
                Execute(press, EventKind.Up, e);
                // The click needs the same object at both ends. Releasing over another child of a
                // pressed button still counts, but if a child took Down and only its parent
                // handles Click, the two differ and no click is sent.
                if (track.EligibleForClick && FindHandler(hit, EventKind.Click) == press)
                    Execute(press, EventKind.Click, e);
            }
            if (track.Dragging && track.Drag is not null) Execute(track.Drag, EventKind.EndDrag, e);
            track.Pressed = track.Dragging = track.EligibleForClick = false;
            track.Press = track.Drag = null;
            if (!p.IsMouse) UpdateHover(track, null);
        }
    }

    /// <summary>
    /// Ends a press without a click. Events go out before the fields are cleared, and carry the
    /// position last stored in the track's event.
    /// </summary>
    void CancelPress(PointerTrack t)
    {
        var e = t.Event;
        if (t.Press is not null) Execute(t.Press, EventKind.Up, e);
        if (t.Dragging && t.Drag is not null) Execute(t.Drag, EventKind.EndDrag, e);
        t.Pressed = t.Dragging = t.EligibleForClick = false;
        t.Press = t.Drag = null;
    }

    /// <summary>Exit from the old hover chain and enter into the new one, below their common ancestor.</summary>
    void UpdateHover(PointerTrack track, GameObject? hit)
    {
        var old = track.Hover;
        if (old == hit) return;
        // Stored before the events go out, so a handler that leads back here compares against the
        // new target.
        track.Hover = hit;
        // Moving from button A to button B in one panel sends Exit to A and Enter to B, and
        // nothing to the panel. Moving from a child to its parent sends only the child's Exit.
        var common = CommonAncestor(old, hit);
        for (var t = old?.Transform; t is not null && t.GameObject != common; t = t.Parent)
            Execute(t.GameObject, EventKind.Exit, track.Event);
        for (var t = hit?.Transform; t is not null && t.GameObject != common; t = t.Parent)
            Execute(t.GameObject, EventKind.Enter, track.Event);
    }

    static GameObject? CommonAncestor(GameObject? a, GameObject? b)
    {
        if (a is null || b is null) return null;
        // Each search starts at the object itself, so one object can be the other's ancestor and
        // be returned.
        for (Transform? x = a.Transform; x is not null; x = x.Parent)
            for (Transform? y = b.Transform; y is not null; y = y.Parent)
                if (x == y) return x.GameObject;
        return null;
    }

    /// <summary>The nearest object from the hit upwards with an enabled handler of the kind.</summary>
    static GameObject? FindHandler(GameObject? hit, EventKind kind)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.components;
            // One enabled component with the right interface is enough; the walk stops there, so
            // objects further up are not considered.
            for (int i = 0; i < comps.Count; i++)
                if (comps[i].IsActiveAndEnabled && Handles(comps[i], kind)) return t.GameObject;
        }
        return null;
    }

    static bool Handles(Component c, EventKind kind) => kind switch
    {
        EventKind.Down => c is IPointerDownHandler,
        EventKind.Up => c is IPointerUpHandler,
        EventKind.Click => c is IPointerClickHandler,
        EventKind.BeginDrag => c is IBeginDragHandler,
        EventKind.Drag => c is IDragHandler,
        EventKind.EndDrag => c is IEndDragHandler,
        EventKind.Enter => c is IPointerEnterHandler,
        _ => c is IPointerExitHandler,
    };

    /// <summary>Sends the event to every enabled handler on the object; dead or inactive objects get nothing.</summary>
    void Execute(GameObject target, EventKind kind, PointerEvent e)
    {
        if (target.IsBeingDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.components;
        // The count is taken first, so components appended by a handler do not get this event; the
        // second test in the loop covers a list that shrinks meanwhile.
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.Down: if (c is IPointerDownHandler d) d.OnPointerDown(e); break;
                    case EventKind.Up: if (c is IPointerUpHandler u) u.OnPointerUp(e); break;
                    case EventKind.Click: if (c is IPointerClickHandler k) k.OnPointerClick(e); break;
                    case EventKind.BeginDrag: if (c is IBeginDragHandler b) b.OnBeginDrag(e); break;
                    case EventKind.Drag: if (c is IDragHandler g) g.OnDrag(e); break;
                    case EventKind.EndDrag: if (c is IEndDragHandler n) n.OnEndDrag(e); break;
                    case EventKind.Enter: if (c is IPointerEnterHandler en) en.OnPointerEnter(e); break;
                    case EventKind.Exit: if (c is IPointerExitHandler ex) ex.OnPointerExit(e); break;
                }
            }
            catch (Exception ex)
            {
                // The catch is inside the loop, so one failing handler does not keep the event
                // from the components after it.
                world.ReportException(c, "On" + EventName(kind), ex);
            }
        }
    }

    /// <summary>
    /// Names lack the "On" prefix, which Execute adds to report the callback's name, for example
    /// OnPointerDown.
    /// </summary>
    static string EventName(EventKind kind) => kind switch
    {
        EventKind.Down => "PointerDown",
        EventKind.Up => "PointerUp",
        EventKind.Click => "PointerClick",
        EventKind.BeginDrag => "BeginDrag",
        EventKind.Drag => "Drag",
        EventKind.EndDrag => "EndDrag",
        EventKind.Enter => "PointerEnter",
        _ => "PointerExit",
    };
}
