/*
 * Checks the path of a pointer from raycast to handler. UiFixture builds each scene, Driver or
 * World.Input feeds it touches, and the events that arrive are read back from the static
 * PointerJournal.Log as ordered strings. That log is shared by all journals, so the PointerTests
 * constructor empties it and ensures an event system before a test body runs. Tests about hit
 * order ask World.Ui.RaycastNow directly, and tests about buttons count calls to OnClick
 * listeners.
 */
using System.Numerics;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>Logs every pointer event it receives as "Name:Event".</summary>
public sealed class PointerJournal : UiBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IDragHandler, IBeginDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Static so that events of several objects land in one sequence and their relative order can
    /// be asserted. It outlives a test instance, so it must be cleared between tests.
    /// </summary>
    public static readonly List<string> Log = new();
    /// <summary>
    /// Kept per instance, unlike Log, and filled by OnDrag alone: entry n belongs to the nth "Drag"
    /// this object logged.
    /// </summary>
    public readonly List<Vector2> DragPositions = new();

    void Add(string e) => Log.Add($"{Name}:{e}");
    public void OnPointerDown(PointerEvent e) => Add("Down");
    public void OnPointerUp(PointerEvent e) => Add("Up");
    public void OnPointerClick(PointerEvent e) => Add("Click");
    public void OnBeginDrag(PointerEvent e) => Add("BeginDrag");
    public void OnDrag(PointerEvent e) { Add("Drag"); DragPositions.Add(e.Position); }
    public void OnEndDrag(PointerEvent e) => Add("EndDrag");
    public void OnPointerEnter(PointerEvent e) => Add("Enter");
    public void OnPointerExit(PointerEvent e) => Add("Exit");
}

public sealed class PointerTests : EngineTestBase
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so this runs before every one of them,
    /// including each row of HitCases.
    /// </summary>
    public PointerTests()
    {
        PointerJournal.Log.Clear();
        World.EnsureEventSystem();
    }

    /// <summary>
    /// Each value stands for one change to the same scene. The two PopupCanvas values add a second
    /// canvas; the others alter Front or its holder.
    /// </summary>
    public enum Setup { Plain, FrontNotRaycastTarget, FrontGroupPassesThrough, BlockingGroupUnderAPassThroughOne, FrontInactive, FrontDisabled, PopupCanvasAbove, PopupCanvasBelow, FrontMaskedOut }

    /// <summary>
    /// Back (0..400) and Front (100..300) overlap on canvas A; Popup (150..250) sits on canvas B.
    /// The probe point (200, 200) is inside all three.
    /// </summary>
    public static TheoryData<Setup, string?> HitCases => new()
    {
        { Setup.Plain, "Front" },
        { Setup.FrontNotRaycastTarget, "Back" },
        { Setup.FrontGroupPassesThrough, "Back" },
        { Setup.BlockingGroupUnderAPassThroughOne, "Back" },
        { Setup.FrontInactive, "Back" },
        { Setup.FrontDisabled, "Back" },
        { Setup.PopupCanvasAbove, "Popup" },
        { Setup.PopupCanvasBelow, "Front" },
        { Setup.FrontMaskedOut, "Back" },
    };

    /// <summary>
    /// Builds the scene, applies the change the case asks for, then compares the name of the object
    /// hit at (200, 200). Back stays untouched in each case, so it is what shows through when Front
    /// drops out.
    /// </summary>
    [Theory]
    [MemberData(nameof(HitCases))]
    public void Raycast_PicksTheTopMostCandidate(Setup setup, string? expected)
    {
        var a = UiFixture.Canvas("A", sortOrder: 0);
        UiFixture.Image("Back", a, 0, 0, 400, 400);
        // Holder has no image, so it is no candidate itself. It gives Front a parent that can
        // carry a group or mask without affecting Back, which is its sibling.
        var holder = UiFixture.Rect("Holder", a, 0, 0, 400, 400);
        var front = UiFixture.Image("Front", holder, 100, 100, 200, 200);
        if (setup is Setup.PopupCanvasAbove or Setup.PopupCanvasBelow)
        {
            // B is created after A in both popup cases, so the -5 case shows that sort order
            // decides, not creation order.
            var b = UiFixture.Canvas("B", sortOrder: setup == Setup.PopupCanvasAbove ? 5 : -5);
            UiFixture.Image("Popup", b, 150, 150, 100, 100);
        }
        switch (setup)
        {
            case Setup.FrontNotRaycastTarget: front.RaycastTarget = false; break;
            case Setup.FrontGroupPassesThrough: holder.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            case Setup.BlockingGroupUnderAPassThroughOne:
                // A group of its own that blocks does not undo its parent's pass-through (only IgnoreParentGroups does).
                holder.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
                front.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = true;
                break;
            case Setup.FrontInactive: front.GameObject.SetActive(false); break;
            case Setup.FrontDisabled: front.Enabled = false; break;
            case Setup.FrontMaskedOut:
                // The mask covers only the left part of the holder, so the probe point is clipped away.
                holder.Size = new Vector2(150, 400);
                // Front spans x 100 to 300 and the mask 0 to 150, so x = 200 is inside Front's
                // rectangle but outside the mask. Back is not under the holder and is not clipped.
                holder.GameObject.AddComponent<RectMask>();
                break;
        }
        // A miss would give null here rather than throw, which is why the expected name is
        // nullable.
        Assert.Equal(expected, World.Ui.RaycastNow(new Vector2(200, 200))?.Name);
    }

    [Fact]
    public void NestedGroups_OneThatPassesThroughHidesItsWholeSubtree_AndIgnoreParentGroupsRestoresIt()
    {
        var canvas = UiFixture.Canvas();
        UiFixture.Image("Back", canvas, 0, 0, 400, 400);
        var outer = UiFixture.Rect("Outer", canvas, 0, 0, 400, 400);
        outer.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var inner = UiFixture.Rect("Inner", outer, 0, 0, 400, 400);
        UiFixture.Image("Deep", inner, 100, 100, 50, 50);
        // The point lies in Deep (100 to 150) and in Back. Deep is skipped although Inner has no
        // group yet, so the flag on Outer reaches two levels down.
        Assert.Equal("Back", World.Ui.RaycastNow(new Vector2(120, 120))?.Name);

        // BlocksRaycasts is left at its default on this group, so the hit on Deep also depends on
        // a new group blocking by default.
        var g = inner.GameObject.AddComponent<CanvasGroup>();
        g.IgnoreParentGroups = true;
        Assert.Equal("Deep", World.Ui.RaycastNow(new Vector2(120, 120))?.Name);
    }

    [Fact]
    public void Click_OnTheSameObject_GivesDownUpClick_AndTheEventGoesToTheNearestHandler()
    {
        var canvas = UiFixture.Canvas();
        var panel = UiFixture.Rect("Panel", canvas, 0, 0, 300, 300);
        panel.GameObject.AddComponent<PointerJournal>();
        // The image takes the hit, and the events climb from it to Panel, the closest ancestor
        // with handlers.
        UiFixture.Image("Icon", panel, 50, 50, 100, 100);   // no handler of its own
        Driver.Click("Icon");
        // The whole list is compared, so an extra event, such as an Exit after the click, would
        // fail the test too.
        Assert.Equal(new[] { "Panel:Enter", "Panel:Down", "Panel:Up", "Panel:Click" }, PointerJournal.Log);
    }

    [Fact]
    public void ReleaseElsewhere_SendsUpToThePressedObject_WithoutAClick()
    {
        var canvas = UiFixture.Canvas();
        UiFixture.Image("Pedal", canvas, 0, 0, 100, 100).GameObject.AddComponent<PointerJournal>();
        // Other has a journal as well, so the expected list proves that it receives nothing, not
        // even an Enter, when the finger lifts over it.
        UiFixture.Image("Other", canvas, 200, 0, 100, 100).GameObject.AddComponent<PointerJournal>();
        Driver.Press("Pedal", pointerId: 1);
        Driver.Release("Other", pointerId: 1);
        // The up goes to the pedal and nothing is clicked; a lifted touch leaves whatever it was over.
        Assert.Equal(new[] { "Pedal:Enter", "Pedal:Down", "Pedal:Up", "Pedal:Exit" }, PointerJournal.Log);
    }

    [Fact]
    public void Drag_GoesEveryMovingFrameToThePressedObject_WithNoThreshold()
    {
        var canvas = UiFixture.Canvas();
        // Keeps the journal component itself, because DragPositions is read from this instance at
        // the end.
        var knob = UiFixture.Image("Knob", canvas, 0, 0, 100, 100).GameObject.AddComponent<PointerJournal>();
        Driver.DownAt(new Vector2(50, 50), 1);
        Driver.MoveTo(new Vector2(51, 50), 1);   // one pixel is enough
        Driver.MoveTo(new Vector2(51, 50), 1);   // no movement, no drag
        Driver.MoveTo(new Vector2(400, 50), 1);  // far outside the knob, still its drag
        Driver.UpAt(new Vector2(400, 50), 1);
        // Three moves give two Drags, since the second move does not change the position. On the
        // last move Exit comes before Drag, and at the release Up comes before EndDrag.
        Assert.Equal(new[] { "Knob:Enter", "Knob:Down", "Knob:BeginDrag", "Knob:Drag", "Knob:Exit", "Knob:Drag", "Knob:Up", "Knob:EndDrag" }, PointerJournal.Log);
        // The release at (400, 50) repeats the last position and so adds no third entry.
        Assert.Equal(new[] { new Vector2(51, 50), new Vector2(400, 50) }, knob.DragPositions);
    }

    [Fact]
    public void DraggingAScrollViewFromOneOfItsButtons_ScrollsAndCancelsTheClick()
    {
        var canvas = UiFixture.Canvas();
        var viewport = UiFixture.Image("Viewport", canvas, 0, 0, 300, 100);
        var scroll = viewport.GameObject.AddComponent<ScrollView>();
        // With only the horizontal axis left, the 30 units of vertical drag below must be dropped.
        scroll.Vertical = false;
        // Without inertia the content stays where the drag left it, so an exact position can be
        // asserted.
        scroll.Inertia = false;
        // Content is 600 wide in a viewport of 300, which leaves 300 units of travel to the left.
        // A drag of -120 stays inside that range.
        var content = UiFixture.Rect("Content", viewport.RectTransform, 0, 0, 600, 100);
        scroll.Content = content;
        int clicks = 0;
        UiFixture.Button("Entry", content, 10, 10, 80, 80).OnClick.AddListener(() => clicks++);

        Driver.Drag("Entry", new Vector2(-120, 30), steps: 6);
        // The whole 120 is applied with nothing lost to a threshold, and y stays 0.
        Assert.Equal(new Vector2(-120, 0), content.AnchoredPosition);
        Assert.Equal(0, clicks);

        Driver.Click("Entry");                        // a plain tap still clicks
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_UnderANonInteractableGroup_IsHitButGivesNoClick_AndIsDrawnTinted()
    {
        var canvas = UiFixture.Canvas();
        // The journal lies under the button to catch any event that falls through it.
        UiFixture.Image("Back", canvas, 0, 0, 400, 400).GameObject.AddComponent<PointerJournal>();
        var group = UiFixture.Rect("Group", canvas, 0, 0, 400, 400).GameObject.AddComponent<CanvasGroup>();
        var button = UiFixture.Button("Video", group.RectTransform, 100, 100, 100, 100);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        // Only Interactable changes. BlocksRaycasts is untouched, so the button still stops the
        // pointer.
        group.Interactable = false;
        Driver.Click("Video");
        Assert.Equal(0, clicks);
        Assert.Empty(PointerJournal.Log);            // the button took the hit; nothing reached the back
        var drawer = new RecordingDrawer();
        World.Ui.Draw(drawer);
        // The last recorded call is the button's because it is drawn after Back. Adding an element
        // after the button would change what this line checks.
        Assert.Equal(button.DisabledColor, drawer.Calls[^1].color);

        // The same click now counts, which shows that the earlier zero came from the group and not
        // from a missed button.
        group.Interactable = true;
        Driver.Click("Video");
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void NoDispatcher_NoEvents_AndASecondDispatcherIsIgnoredWithAWarning()
    {
        var canvas = UiFixture.Canvas();
        UiFixture.Image("Target", canvas, 0, 0, 100, 100).GameObject.AddComponent<PointerJournal>();
        var second = new GameObject("Second");
        second.AddComponent<PointerInputModule>();
        second.AddComponent<UiEventDispatcher>();
        // Matches part of the warning's text, so rewording that message breaks this test.
        Assert.Contains(Console.Entries, e => e.Level == ConsoleLevel.Warning && e.Text.Contains("only one active UiEventDispatcher"));

        // The second dispatcher remains in the scene, so the empty log below also shows that it
        // does not take over once the first is gone.
        Objects.Destroy(Objects.Find("Event System"));
        Tick();
        Driver.Click("Target");
        Assert.Empty(PointerJournal.Log);
    }

    [Fact]
    public void MultiTouchOff_OnlyTheFirstTouchReachesTheUi_KeyboardPointersAreExempt()
    {
        var canvas = UiFixture.Canvas();
        UiFixture.Image("Wheel", canvas, 0, 0, 100, 100).GameObject.AddComponent<PointerJournal>();
        var pedal = UiFixture.Image("Pedal", canvas, 200, 0, 100, 100).GameObject.AddComponent<PointerTrigger>();
        var hud = new GameObject("HUD").AddComponent<HudJournal>();
        // Binds by method name; each press of the pedal should add one entry to hud.Calls.
        pedal.PointerDown.Bind(hud, "Drive");
        // A local function, so each assertion reads the current count.
        int drives() => hud.Calls.Count;
        Screen.MultiTouchEnabled = false;

        // Finger 1 is never lifted in this test, so it is still the first touch when finger 2 and
        // the key arrive.
        Driver.DownAt(new Vector2(50, 50), 1);
        Driver.DownAt(new Vector2(250, 50), 2);   // second finger on the pedal: ignored
        Assert.Equal(0, drives());
        Driver.HoldKey(Key.Up, 2);                        // the keyboard's pedal pointer still works
        Assert.Equal(1, drives());
        // The wheel gets no Up or Exit, so neither the ignored finger nor the key disturbs the
        // touch that holds it.
        Assert.Equal(new[] { "Wheel:Enter", "Wheel:Down" }, PointerJournal.Log);
    }

    [Fact]
    public void EventsToAnObjectDestroyedEarlierInTheFrame_AreDropped()
    {
        var canvas = UiFixture.Canvas();
        var pedal = UiFixture.Image("Pedal", canvas, 0, 0, 100, 100).GameObject.AddComponent<PointerJournal>();
        var close = UiFixture.Button("Close", canvas, 200, 0, 100, 100);
        close.OnClick.AddListener(() => Objects.Destroy(pedal.GameObject));
        // Finger 1 goes down on Close, which has no journal, so the log holds the pedal's events
        // only.
        Driver.DownAt(World.CenterOf("Close"), 1);
        Driver.DownAt(World.CenterOf("Pedal"), 2);

        // Both fingers lift in one frame; finger 1's click destroys the pedal before finger 2's release is sent.
        World.Input.SetPointer(1, World.CenterOf("Close"), false);
        World.Input.SetPointer(2, new Vector2(50, 50), false);
        // A single Tick handles both releases. Ticking between the two SetPointer calls would put
        // them in separate frames and miss the case under test.
        Tick();
        // Neither Up nor Exit follows, although finger 2 was pressing the pedal.
        Assert.Equal(new[] { "Pedal:Enter", "Pedal:Down" }, PointerJournal.Log);
        // The C# reference is still there; IsAlive reports that the engine object behind it is
        // gone.
        Assert.False(pedal.IsAlive());
    }

    [Fact]
    public void ThrowingHandler_IsOneConsoleError_AndTheOtherHandlersStillRun()
    {
        var canvas = UiFixture.Canvas();
        var button = UiFixture.Button("Ok", canvas, 0, 0, 100, 100);
        int after = 0;
        // Added first on purpose: the counter in the second listener moves only if the call list
        // continues past the exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);
        // The handler's exception does not vanish: it comes out of Driver.Click wrapped in an
        // AggregateException, besides being logged to the console.
        var ex = Assert.Throws<AggregateException>(() => Driver.Click("Ok"));
        Assert.Contains("boom", ex.InnerExceptions[0].Message);
        Assert.Equal(1, after);
        Assert.Single(Console.Entries, e => e.Level == ConsoleLevel.Error);
    }
}
