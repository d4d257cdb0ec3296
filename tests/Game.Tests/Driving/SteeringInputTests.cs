/*
 * Drives the shared input through scripted surfaces, a steering wheel and a joystick, and reads
 * the result from InputManager.Input, where X is steering and Y is acceleration. The wheel and
 * joystick builders lay out a small canvas with fixed sizes, so pointer positions can be worked
 * out by hand. A test then presses, moves and releases through Driver and calls Tick before
 * reading, since the manager takes its surface's values as frames run. The surface tests skip
 * pointers and cover registration, which depends on the order in which surfaces and manager appear
 * or are disabled.
 */
using System.Numerics;
using Engine;
using Testing;
using Xunit;

namespace Game.Tests.Driving;

/// <summary>The shared input, the steering wheel and the joystick, fed by pointers as a finger would.</summary>
public sealed class SteeringInputTests : DrivingTestBase
{
    /// <summary>
    /// A surface with steering set by the test and acceleration fixed at 1, so a Y of 1 in the
    /// manager's input shows that a surface is being read, and 0 that none is.
    /// </summary>
    sealed class FixedSurface : InputSurface
    {
        public float Value;
        public override void HandleInput(out float steering, out float acceleration)
        {
            steering = Value;
            acceleration = 1f;
        }
    }

    static FixedSurface Surface(float value)
    {
        var s = GameObject.CreateUi("Surface " + value).AddComponent<FixedSurface>();
        s.Value = value;
        return s;
    }

    /// <summary>
    /// Registration follows enabling: b, created last, takes over from a. Disabling b leaves no
    /// surface, since a was disabled earlier and is not brought back; a returns only by being
    /// enabled again.
    /// </summary>
    [Fact]
    public void InputManager_LatestRegistrationWins_AndOnlyTheCurrentSurfaceCanLeave()
    {
        var manager = new GameObject("InputManager").AddComponent<InputManager>();
        var a = Surface(0.25f);
        var b = Surface(-0.5f);
        Tick();
        Assert.Same(b, manager.CurrentInputSurface);
        Assert.Equal(new Vector2(-0.5f, 1f), manager.Input);

        a.Enabled = false;                      // not the current one: nothing changes
        Tick();
        Assert.Equal(new Vector2(-0.5f, 1f), manager.Input);

        b.Enabled = false;
        // No Tick comes between, so leaving must clear both the surface and the stored input at
        // once, or a car would keep the last steering.
        Assert.Null(manager.CurrentInputSurface);
        Assert.Equal(Vector2.Zero, manager.Input);
        // Changing the value of the departed surface shows that it is no longer read, not merely
        // that its last input was cleared.
        b.Value = 0.9f;
        Tick();
        Assert.Equal(Vector2.Zero, manager.Input);

        a.Enabled = true;
        Tick();
        Assert.Equal(new Vector2(0.25f, 1f), manager.Input);
    }

    [Fact]
    public void InputSurface_EnabledBeforeTheManager_RegistersWhenItAppears()
    {
        var early = Surface(0.75f);
        // The surface lives several frames without a manager, so it has to keep looking for one
        // instead of trying only once when enabled.
        Tick(3);
        var manager = new GameObject("InputManager").AddComponent<InputManager>();
        Tick(2);
        Assert.Same(early, manager.CurrentInputSurface);
        Assert.Equal(new Vector2(0.75f, 1f), manager.Input);
    }

    [Fact]
    public void InputSurface_DisabledWhileWaitingForTheManager_DoesNotRegisterLater()
    {
        var early = Surface(0.75f);
        Tick();
        // Disabling must also end the wait for a manager; otherwise a hidden surface would take
        // over the input later.
        early.Enabled = false;
        var manager = new GameObject("InputManager").AddComponent<InputManager>();
        Tick(3);
        Assert.Null(manager.CurrentInputSurface);
    }

    // ---- The steering wheel ---------------------------------------------------------------------

    const float WheelX = 300f, WheelY = 300f, Radius = 100f;

    (InputManager Manager, SteeringWheel Wheel) WheelOnScreen()
    {
        World.EnsureEventSystem();
        var manager = new GameObject("InputManager").AddComponent<InputManager>();
        var canvas = GameObject.CreateUi("Canvas");
        canvas.AddComponent<Canvas>();
        var area = GameObject.CreateUi("WheelArea");
        var rt = (RectTransform)area.Transform;
        rt.SetParent(canvas.Transform, keepWorld: false);
        // Anchoring to the canvas corner makes the anchored position the centre in canvas
        // coordinates. The area then spans 150 to 450 on both axes, and the rim of radius 100 lies
        // inside it.
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.Size = new Vector2(300, 300);
        rt.AnchoredPosition = new Vector2(WheelX, WheelY);
        area.AddComponent<Image>();
        var graphic = GameObject.CreateUi("Wheel");
        graphic.Transform.SetParent(area.Transform, keepWorld: false);
        // The component sits on the area and turns the child graphic, so the touch area itself
        // does not rotate.
        var wheel = area.AddComponent<SteeringWheel>();
        wheel.rectTrans = (RectTransform)graphic.Transform;
        Tick();
        return (manager, wheel);
    }

    /// <summary>
    /// Angles start at the top and grow clockwise with Y pointing up, hence sine for X and cosine
    /// for Y: 0 gives (300, 400) and 90 gives (400, 300).
    /// </summary>
    static Vector2 OnRim(float degreesClockwiseFromTop)
    {
        float a = degreesClockwiseFromTop * MathF.PI / 180f;
        return new Vector2(WheelX + Radius * MathF.Sin(a), WheelY + Radius * MathF.Cos(a));
    }

    /// <summary>
    /// Steering is the turned angle divided by 180, so 45 degrees gives 0.25 and 179 gives 0.9944.
    /// </summary>
    [Theory]
    [InlineData(90f, 0.5f)]      // a quarter turn to the right is half the steering
    [InlineData(-90f, -0.5f)]
    [InlineData(179f, 0.9944f)]
    [InlineData(45f, 0.25f)]
    public void SteeringWheel_FingerTurnedAboutTheCentre_SteersByTheAngle(float degrees, float steering)
    {
        var (manager, wheel) = WheelOnScreen();
        Driver.DownAt(OnRim(0f));
        // The turn is cut into moves of at most 30 degrees, because the wheel adds up movement and
        // ignores a jump across the centre. 179 degrees takes 6 moves, 45 takes 2.
        int steps = (int)MathF.Ceiling(MathF.Abs(degrees) / 30f);
        for (int i = 1; i <= steps; i++) Driver.MoveTo(OnRim(degrees * i / steps));
        Tick();

        Assert.Equal(steering, manager.Input.X, 3);
        Assert.Equal(1f, manager.Input.Y);
        // Steering right is positive, but a clockwise turn is a negative angle about Z, hence the
        // minus sign.
        float visual = -wheel.steeringValue * wheel.maxVisualSteeringAngle;
        Assert.Equal(visual, Angle(wheel.rectTrans!.LocalRotation), 1);
    }

    /// <summary>
    /// Reads the turn about Z from where the rotation sends the X axis; the result lies between
    /// -180 and 180 degrees.
    /// </summary>
    static float Angle(Quaternion q)
    {
        var right = Vector3.Transform(Vector3.UnitX, q);
        return MathF.Atan2(right.Y, right.X) * 180f / MathF.PI;
    }

    [Fact]
    public void SteeringWheel_ACurve_ShapesTheSteeringByItsMagnitude()
    {
        var (manager, wheel) = WheelOnScreen();
        wheel.SetProperVariant(Curve.Linear(0f, 0f, 1f, 1f));
        Driver.DownAt(OnRim(0f));
        Driver.MoveTo(OnRim(45f));
        Driver.MoveTo(OnRim(90f));
        Tick();
        // The steering is multiplied by the curve at its magnitude, 0.5 * 0.5 = 0.25, while
        // steeringValue keeps the unshaped 0.5.
        Assert.Equal(0.25f, manager.Input.X, 3);        // s = 0.5, curve(0.5) = 0.5
        Assert.Equal(0.5f, wheel.steeringValue, 3);
    }

    [Fact]
    public void SteeringWheel_AJumpAcrossTheCentre_KeepsTheLastAngle_AndReleaseCentresIt()
    {
        var (manager, wheel) = WheelOnScreen();
        Driver.DownAt(OnRim(0f));
        // Five moves of 30 degrees bring the wheel to 150; the later move to -60 is then a
        // difference of 210 degrees, which must not swing the steering to the other side.
        for (int d = 30; d <= 150; d += 30) Driver.MoveTo(OnRim(d));
        Tick();
        Assert.Equal(150f / 180f, manager.Input.X, 3);
        // Straight through the centre to the far side: more than 180 degrees in one frame.
        Driver.MoveTo(OnRim(-60f));
        Tick();
        Assert.Equal(150f / 180f, manager.Input.X, 3);

        Driver.UpAt(OnRim(-60f));
        Tick(2);
        Assert.Equal(0f, manager.Input.X);
        Assert.Equal(0f, wheel.steeringValue);
        Assert.Equal(Quaternion.Identity, wheel.rectTrans!.LocalRotation);
        Assert.False(float.IsNaN(manager.Input.X));
    }

    [Fact]
    public void SteeringWheel_LeftAndRightKeys_TurnItThroughTheSamePointerPath()
    {
        var (manager, wheel) = WheelOnScreen();
        var keys = wheel.GameObject.AddComponent<KeyboardSteer>();
        keys.Mode = KeyboardSteerMode.Rotary;
        // Short of half a turn: straight across the centre the direction of the turn is undecided.
        keys.MaxDegrees = 175f;
        Tick();
        Driver.KeyDown(Key.Right);
        // Forty frames are enough for the key to turn the wheel to its limit, where it stays at
        // 175 / 180, about 0.972.
        Tick(40);
        Assert.Equal(175f / 180f, manager.Input.X, 3);
        Driver.KeyUp(Key.Right);
        Tick(2);
        Assert.Equal(0f, manager.Input.X);
        Driver.KeyDown(Key.Left);
        Tick(40);
        Assert.Equal(-175f / 180f, manager.Input.X, 3);
    }

    // ---- The joystick -------------------------------------------------------------------------

    (InputManager Manager, Slider Slider) JoystickOnScreen()
    {
        World.EnsureEventSystem();
        var manager = new GameObject("InputManager").AddComponent<InputManager>();
        var canvas = GameObject.CreateUi("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = Rect("SliderPanel", canvas.Transform, new Vector2(300, 150), new Vector2(400, 200));
        panel.GameObject.AddComponent<Image>();
        var joystick = Rect("Base", panel, Vector2.Zero, new Vector2(260, 60));
        // The area's half width of 100 is the knob's travel to either side, and so the divisor of
        // the steering.
        var area = Rect("Area", joystick, Vector2.Zero, new Vector2(200, 20));
        var thumb = Rect("Thumb", panel, Vector2.Zero, new Vector2(60, 60));
        var slider = panel.GameObject.AddComponent<Slider>();
        slider.joystick = joystick;
        slider.thumbArea = area;
        slider.thumb = thumb;
        Tick();
        return (manager, slider);
    }

    static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = GameObject.CreateUi(name);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, keepWorld: false);
        // Only a child of the root canvas gets corner anchors, so that its position is in canvas
        // coordinates; deeper rects are placed relative to their parent with the default anchors.
        if (parent is RectTransform { ParentRect: null })
        {
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        }
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.Size = size;
        rt.AnchoredPosition = position;
        return rt;
    }

    [Fact]
    public void Joystick_SteersByTheKnobsOffset_ZeroBeforeAndAfterAFinger()
    {
        var (manager, slider) = JoystickOnScreen();
        Tick();
        Assert.Equal(0f, manager.Input.X);               // no range yet: not NaN
        Assert.False(slider.joystick!.GameObject.ActiveSelf);

        // The press lies inside the panel but away from its centre at (300, 150), so the test can
        // tell an offset from the finger's first position from one measured at the panel.
        var press = new Vector2(280, 140);
        Driver.DownAt(press);
        Assert.True(slider.joystick.GameObject.ActiveSelf);
        Driver.MoveTo(press + new Vector2(50, 10));
        Tick();
        Assert.Equal(0.5f, manager.Input.X, 3);          // 50 of the area's half width of 100
        Driver.MoveTo(press + new Vector2(400, 0));
        Tick();
        Assert.Equal(1f, manager.Input.X, 3);            // the knob stops at the area's end
        // The stop is at 280 + 100 = 380, which shows that the range is centred on the press. The
        // finger is far outside the panel by now and still steers.
        Assert.Equal(press.X + 100f, slider.thumb!.Position.X, 2);

        Driver.UpAt(press + new Vector2(400, 0));
        Tick();
        Assert.Equal(0f, manager.Input.X);
        Assert.False(slider.thumb.GameObject.ActiveSelf);
    }
}
