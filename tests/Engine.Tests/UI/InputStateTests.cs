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
        void Frame(Action change)
        {
            change();
            Tick();
            if (input.TouchCount > 0) phases.Add(input.GetTouch(0).Phase);
        }
        Frame(() => input.SetPointer(3, new Vector2(10, 10), true));
        Frame(() => input.SetPointer(3, new Vector2(15, 10), true));
        Frame(() => { });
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
        foreach (var k in held) World.Input.SetKey(k, true);
        Tick();
        Assert.Equal(horizontal, Input.GetAxis("Horizontal"));
        Assert.Equal(vertical, Input.GetAxis("Vertical"));
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        World.Input.SetGamepadAxes(new Vector2(0.5f, 0.5f));
        Tick();
        Assert.Equal(Math.Clamp(horizontal + 0.5f, -1f, 1f), Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Latching_AllocatesNothing_WithFingersHeld()
    {
        var input = World.Input;
        input.SetPointer(0, new Vector2(1, 1), false);
        input.SetPointer(1, new Vector2(100, 100), true);
        input.SetPointer(2, new Vector2(200, 100), true);
        for (int i = 0; i < 5; i++) input.BeginFrame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            input.SetPointer(1, new Vector2(100 + i, 100), true);
            input.BeginFrame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(3, input.Pointers.Count);
    }

    [Fact]
    public void ScreenOrientation_FollowsTheSize()
    {
        Assert.Equal(ScreenOrientation.Landscape, Screen.Orientation);
        World.Input.SetScreenSize(720, 1280);
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
    }
}
