/*
 * Checks how raw pointer, key and gamepad changes become the state that one frame sees. Tests hand
 * changes to World.Input, run a frame with Tick or BeginFrame, then read the result from that
 * object or through the static Input. Changes take effect at the frame, not at the call. Several
 * presses and releases given before one frame are spread over the following frames in order, so a
 * quick click is not lost, while plain moves are merged into the latest position.
 */
using System.Numerics;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests.UI;

public sealed class InputStateTests : EngineTestBase
{
    [Fact]
    public void Touch_GoesThroughBeganMovedStationaryEnded_AndARemovedHeldTouchStillReportsItsRelease()
    {
        var input = World.Input;
        var phases = new List<TouchPhase>();
        // Applies a change, runs one frame and notes the phase of the first touch. Frames without
        // a touch add nothing, which is why five calls yield four phases.
        void Frame(Action change)
        {
            change();
            Tick();
            if (input.TouchCount > 0) phases.Add(input.GetTouch(0).Phase);
        }
        Frame(() => input.SetPointer(3, new Vector2(10, 10), true));
        Frame(() => input.SetPointer(3, new Vector2(15, 10), true));
        Frame(() => { });
        // Removing a held pointer must not drop it at once: it stays for one more frame as Ended,
        // and is gone in the frame after.
        Frame(() => input.RemovePointer(3));      // lifted without an explicit release
        Frame(() => { });
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended }, phases);
        Assert.Equal(0, input.TouchCount);
        Assert.False(input.TryGetPointer(3, out _));
    }

    [Fact]
    public void MouseIsPointerZero_NotATouch_AndKeepsItsPressPosition()
    {
        var input = World.Input;
        input.SetPointer(0, new Vector2(5, 6), true);
        Tick();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(0, Input.TouchCount);
        // Still down, so this is a move and not a second press: PressPosition stays at (5, 6) and
        // Delta is (50 − 5, 60 − 6).
        input.SetPointer(0, new Vector2(50, 60), true);
        Tick();
        Assert.True(Input.GetMouseButton(0));
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(input.TryGetPointer(0, out var p));
        Assert.Equal(new Vector2(5, 6), p.PressPosition);
        Assert.Equal(new Vector2(45, 54), p.Delta);
        input.SetPointer(0, new Vector2(50, 60), false);
        Tick();
        Assert.True(Input.GetMouseButtonUp(0));
    }

    [Theory]
    [InlineData(new[] { Key.D }, 1f, 0f)]
    [InlineData(new[] { Key.A, Key.W }, -1f, 1f)]
    [InlineData(new[] { Key.A, Key.D, Key.S }, 0f, -1f)]
    public void Axes_FollowTheirKeys(Key[] held, float horizontal, float vertical)
    {
        // Opposite keys held together cancel out, as in the third case, where A and D give 0.
        foreach (var k in held) World.Input.SetKey(k, true);
        Tick();
        Assert.Equal(horizontal, Input.GetAxis("Horizontal"));
        Assert.Equal(vertical, Input.GetAxis("Vertical"));
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        World.Input.SetGamepadAxes(new Vector2(0.5f, 0.5f));
        Tick();
        // The stick is added to the keys and the sum clamped: 1 + 0.5 stays at 1, while −1 + 0.5
        // gives −0.5.
        Assert.Equal(Math.Clamp(horizontal + 0.5f, -1f, 1f), Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Latching_AllocatesNothing_WithFingersHeld()
    {
        var input = World.Input;
        input.SetPointer(0, new Vector2(1, 1), false);
        input.SetPointer(1, new Vector2(100, 100), true);
        input.SetPointer(2, new Vector2(200, 100), true);
        // Frames run before measuring let buffers reach their size and first-call costs pass, so
        // that the count covers only the steady state.
        for (int i = 0; i < 5; i++) input.BeginFrame();
        // The counter belongs to this thread, so allocations by tests on other threads do not
        // disturb it. Nothing that allocates may be placed between the two readings.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            input.SetPointer(1, new Vector2(100 + i, 100), true);
            input.BeginFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The released mouse pointer still counts beside the two fingers.
        Assert.Equal(3, input.Pointers.Count);
    }

    [Fact]
    public void QuickClicks_PressedAndReleasedBeforeOneFrame_EachReachTheButtonOnce()
    {
        World.EnsureEventSystem();
        var button = UiFixture.Button("Accept", UiFixture.Canvas(), 100, 100, 200, 80);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        Tick();
        var at = new Vector2(200, 140);
        for (int i = 0; i < 5; i++)
        {
            World.Input.SetPointer(0, at, true);
            World.Input.SetPointer(0, at, false);   // both before the frame reads them
            // One frame for the press and one for the release, so nothing is left waiting when the
            // next click begins.
            Tick(2);
        }
        Assert.Equal(5, clicks);
    }

    // Changes given to the input before one frame ('d' down, 'u' up), from a key that is up or held;
    // what the following frames see ('D' pressed, 'U' released, '-' nothing).
    [Theory]
    [InlineData(false, "du", "DU-")]
    [InlineData(false, "dudu", "DUDU-")]
    [InlineData(true, "ud", "UD-")]
    [InlineData(false, "d", "D--")]
    [InlineData(false, "dud", "DUD-")]
    [InlineData(false, "dd", "D--")]
    public void KeyChangesBeforeAFrame_AreEachSeenInTheirOwnFrame(bool heldBefore, string changes, string frames)
    {
        // The earlier press gets a frame of its own, so it is not mistaken for one of the changes
        // under test.
        if (heldBefore) { World.Input.SetKey(Key.Escape, true); Tick(); }
        foreach (char c in changes) World.Input.SetKey(Key.Escape, c == 'd');
        var seen = new System.Text.StringBuilder();
        // Runs one frame per expected character. A trailing '-' thus checks that no change is left
        // over, and "dd" gives "D--" because a repeated down is no new press.
        foreach (char _ in frames)
        {
            Tick();
            // A frame showing both a press and a release would be written as 'D' alone, so the 'U'
            // has to come from a later frame.
            seen.Append(Input.GetKeyDown(Key.Escape) ? 'D' : Input.GetKeyUp(Key.Escape) ? 'U' : '-');
        }
        Assert.Equal(frames, seen.ToString());
    }

    [Fact]
    public void AQuickPressThatMoves_KeepsWhereItBegan_AndReleasesWhereThePointerEnded()
    {
        var input = World.Input;
        input.SetPointer(0, new Vector2(10, 10), true);
        input.SetPointer(0, new Vector2(10, 10), false);
        input.SetPointer(0, new Vector2(30, 10), false);
        input.MovePointer(0, new Vector2(50, 10));         // moves while the release waits coalesce
        // The first frame shows only the press, at (10, 10), although the pointer has already been
        // moved to x 30 and then 50.
        Tick();
        Assert.True(input.TryGetPointer(0, out var down));
        Assert.True(down.PressedThisFrame);
        Assert.Equal(new Vector2(10, 10), down.Position);
        Tick();
        Assert.True(input.TryGetPointer(0, out var up));
        Assert.True(up.ReleasedThisFrame);
        // The release takes the last position given, 50, rather than the 10 or 30 of the earlier
        // calls.
        Assert.Equal(new Vector2(50, 10), up.Position);
        Assert.Equal(new Vector2(10, 10), up.PressPosition);
    }

    [Fact]
    public void ATouchLiftedBeforeAnyFrameSawIt_StillBeginsAndEnds()
    {
        var input = World.Input;
        var phases = new List<TouchPhase>();
        input.SetPointer(4, new Vector2(10, 10), true);
        input.RemovePointer(4);
        // One frame for Began, one for Ended, and a third to see that the touch is gone.
        for (int i = 0; i < 3; i++)
        {
            Tick();
            if (input.TouchCount > 0) phases.Add(input.GetTouch(0).Phase);
        }
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, phases);
        Assert.False(input.TryGetPointer(4, out _));
    }

    [Fact]
    public void ScreenOrientation_FollowsTheSize()
    {
        Assert.Equal(ScreenOrientation.Landscape, Screen.Orientation);
        // No Tick follows, so the orientation must follow the new size at once.
        World.Input.SetScreenSize(720, 1280);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
    }
}
