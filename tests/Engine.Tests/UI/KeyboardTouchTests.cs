/*
 * Checks that keys can work on-screen controls through the same pointer events a finger would
 * cause. The Up and W keys hold the pedal whose PointerTrigger is bound to Drive; the Left and
 * Right keys drag a control that carries KeyboardSteer. Pedal calls are collected in HudJournal,
 * and steering drags in PointerJournal, whose static log is emptied before each test. Keys are set
 * on World.Input or held through Driver, and frames must run before their effect can be read.
 */
using System.Numerics;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests.UI;

/// <summary>Stands for the HUD: the methods the pedal and the gear button are bound to.</summary>
public sealed class HudJournal : Component
{
    public readonly List<string> Calls = new();
    /// <summary>
    /// Bind receives these method names as strings, and the key finds its pedal by the "Drive"
    /// binding, so a rename here compiles but breaks the tests.
    /// </summary>
    public void Drive() => Calls.Add("Drive");
    public void Brake() => Calls.Add("Brake");
    public void SwitchDriving() => Calls.Add("SwitchDriving");
}

public sealed class KeyboardTouchTests : EngineTestBase
{
    readonly HudJournal hud;
    List<string> calls => hud.Calls;

    public KeyboardTouchTests()
    {
        hud = new GameObject("HUD").AddComponent<HudJournal>();
        PointerJournal.Log.Clear();
        World.EnsureEventSystem();
    }

    /// <summary>
    /// Builds the pedal as a PointerTrigger whose press calls Drive and whose release calls Brake,
    /// so the call list shows both ends of a hold.
    /// </summary>
    PointerTrigger Pedal(RectTransform canvas)
    {
        var pedal = UiFixture.Image("Pedal", canvas, 1000, 50, 150, 150).GameObject.AddComponent<PointerTrigger>();
        pedal.PointerDown.Bind(hud, "Drive");
        pedal.PointerUp.Bind(hud, "Brake");
        return pedal;
    }

    [Theory]
    [InlineData(Key.Up)]
    [InlineData(Key.W)]
    public void HoldingTheKey_HoldsThePedalBoundToDrive_ThroughThePointerPath(Key key)
    {
        var canvas = UiFixture.Canvas();
        Pedal(canvas);
        // A decoy bound to something else must not be pressed.
        UiFixture.Image("Gear", canvas, 800, 50, 100, 100).GameObject.AddComponent<PointerTrigger>().PointerDown.Bind(hud, "SwitchDriving");

        World.Input.SetKey(key, true);
        // Ten frames of holding must give a single Drive, as the pointer goes down once and stays
        // down.
        Tick(10);
        Assert.Equal(new[] { "Drive" }, calls);
        World.Input.SetKey(key, false);
        Tick();
        Assert.Equal(new[] { "Drive", "Brake" }, calls);
    }

    [Fact]
    public void Pedal_BehindSomethingOnTop_IsNotPressed_LikeAFingerWouldNotReachIt()
    {
        var canvas = UiFixture.Canvas();
        Pedal(canvas);
        // Added after the pedal and covering the whole 1280 × 720 canvas, so it lies on top and
        // takes the hit at the pedal's position.
        UiFixture.Image("Dimmer", canvas, 0, 0, 1280, 720);
        Driver.HoldKey(Key.Up, 3);
        Assert.Empty(calls);
    }

    [Fact]
    public void SteeringKeys_DragALinearControlFromItsCentreToTheSide_AndReleaseWithTheKey()
    {
        var canvas = UiFixture.Canvas();
        var slider = UiFixture.Image("Slider", canvas, 100, 50, 300, 100);
        var journal = slider.GameObject.AddComponent<PointerJournal>();
        slider.GameObject.AddComponent<KeyboardSteer>().Mode = KeyboardSteerMode.Linear;

        World.Input.SetKey(Key.Right, true);
        Tick(30);                                  // half a second: past full lock at 4 per second
        var last = journal.DragPositions[^1];
        Assert.True(Vector2.Distance(new Vector2(400, 100), last) < 0.01f, $"centre (250, 100) + half the width, got {last}");
        // The drag may rest at the end but must not step back on its way to the right.
        Assert.True(journal.DragPositions.Zip(journal.DragPositions.Skip(1)).All(p => p.Second.X >= p.First.X));

        // Right is released and Left pressed with no frame between, so the same drag carries on to
        // the other side, 250 − 150 = 100. The single "Slider:Down" checked at the end depends on
        // this.
        World.Input.SetKey(Key.Right, false);
        World.Input.SetKey(Key.Left, true);
        Tick(30);
        Assert.True(Vector2.Distance(new Vector2(100, 100), journal.DragPositions[^1]) < 0.01f);
        World.Input.SetKey(Key.Left, false);
        Tick();
        // The pointer's Up must be logged before EndDrag.
        Assert.Equal("Slider:Up", PointerJournal.Log.Where(e => e is "Slider:Up" or "Slider:EndDrag").First());
        Assert.Equal(1, PointerJournal.Log.Count(e => e == "Slider:Down"));
    }

    [Fact]
    public void SteeringKeys_TurnARotaryControlClockwiseForRight()
    {
        var canvas = UiFixture.Canvas();
        var wheel = UiFixture.Image("Wheel", canvas, 100, 100, 200, 200);
        var journal = wheel.GameObject.AddComponent<PointerJournal>();
        wheel.GameObject.AddComponent<KeyboardSteer>().Mode = KeyboardSteerMode.Rotary;
        var centre = new Vector2(200, 200);

        World.Input.SetKey(Key.Right, true);
        // A few frames leave the wheel only part-way round. At full lock, half a turn, the sign of
        // the angle would no longer tell right from left.
        Tick(6);
        // The steering wheel's rule: the signed angle from the finger's direction to the touch-down
        // direction, counter-clockwise positive, is the turn to the right.
        var reference = Vector2.Normalize(new Vector2(0, 1));
        var dir = Vector2.Normalize(journal.DragPositions[^1] - centre);
        Assert.True(Vec.SignedAngle2D(dir, reference) > 0f);
        Tick(30);
        // After the longer hold the finger has gone from straight above the centre to straight
        // below it, so X is close to 0 and Y clearly negative.
        var full = journal.DragPositions[^1] - centre;
        Assert.True(full.Y < -60f && MathF.Abs(full.X) < 1f, $"full lock is straight below the centre, got {full}");
    }

    [Fact]
    public void NoControlToPress_ProducesNoPointer()
    {
        // The canvas has neither a pedal nor a KeyboardSteer, so the keys have nothing to press
        // and must not make up a pointer.
        UiFixture.Canvas();
        Driver.HoldKey(Key.Up, 2);
        Driver.HoldKey(Key.Right, 2);
        Assert.Empty(calls);
        Assert.Empty(PointerJournal.Log);
    }
}
