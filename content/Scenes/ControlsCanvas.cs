/*
 * Assembles the driving interface in code and wires it to the components that react to it. Build
 * first makes sure pointer events and key holds exist, then creates the managers and a canvas
 * carrying the HUD. Each control is made from the Image, Centred, Face and Label helpers, given
 * its component, and bound to a target by method name. Both steering panels start inactive and are
 * handed to ChangeInputCommand, which the mode button calls. ControlSprites paints the wheel and
 * thumb pictures pixel by pixel.
 */
using System.Numerics;
using Engine;

namespace GameContent;

/// <summary>
/// The on-screen driving controls of the main scene: the hold-to-drive pedal with the gear switch
/// (bottom right), the steering wheel or the joystick (bottom left, one at a time), the
/// steering-mode and camera buttons (top left); with the input manager, the HUD, the camera switch
/// and the game speed behind them. Keys press the same controls: Up or W hold the pedal, Left and
/// Right steer, Down taps the gear switch, C the camera button.
/// </summary>
internal static class ControlsCanvas
{
    static readonly Vector2 ReferenceResolution = new(1280, 720);
    const int SortOrder = 10;

    /// <summary>Editor values of the controls, in canvas units from their corner.</summary>
    static class Layout
    {
        /// <summary>
        /// Positions give the rectangle's bottom-left from the anchored corner, so controls at the
        /// right need a negative x. The pedal starts 150 in from the right edge and is 130 wide,
        /// leaving a margin of 20.
        /// </summary>
        public static readonly Vector2 Pedal = new(-150, 40), PedalSize = new(130, 190);
        public static readonly Vector2 Gear = new(-300, 60), GearSize = new(104, 104);
        public static readonly Vector2 WheelPanel = new(30, 20), WheelPanelSize = new(320, 320), WheelSize = new(250, 250);
        public static readonly Vector2 SliderPanel = new(30, 30), SliderPanelSize = new(460, 220);
        public static readonly Vector2 ThumbAreaSize = new(300, 26), BaseSize = new(330, 70), ThumbSize = new(96, 96);
        /// <summary>
        /// The top buttons are given by their top-left instead; Build subtracts the height. This
        /// one ends at x = 214, and the camera button begins 20 further on.
        /// </summary>
        public static readonly Vector2 ModeButton = new(24, -24), ModeButtonSize = new(190, 64);
        public static readonly Vector2 CameraButton = new(234, -24), CameraButtonSize = new(170, 64);
    }

    static class Colors
    {
        public static readonly Color Pedal = Color.FromHex("#3FA34D");
        public static readonly Color Forward = Color.FromHex("#2E86C1");
        public static readonly Color Reverse = Color.FromHex("#D35400");
        public static readonly Color Button = new(0.12f, 0.15f, 0.18f, 0.78f);
        public static readonly Color Panel = new(1f, 1f, 1f, 0.10f);
        public static readonly Color Track = new(0.1f, 0.1f, 0.1f, 0.55f);
        public static readonly Color Thumb = Color.FromHex("#F2F2EA");
        public static readonly Color Text = Color.FromHex("#F4F6F7");
        public static readonly Color Caption = new(1f, 1f, 1f, 0.7f);
    }

    public static void Build()
    {
        // The pattern also matches null, so an event system is created both when there is no
        // dispatcher and when the current one is inactive or disabled; a working one is reused.
        if (EngineWorld.Current.Ui.Dispatcher is not { IsActiveAndEnabled: true })
        {
            var events = new GameObject("Event System");
            events.AddComponent<PointerInputModule>();
            events.AddComponent<UiEventDispatcher>();
        }
        // These strings must equal the method names bound to the buttons below. Those bindings use
        // nameof and follow a rename, but these strings do not.
        AddKey("SwitchDriving", Key.Down);
        AddKey("ChangeCamera", Key.C);

        new GameObject("InputManager").AddComponent<InputManager>();
        new GameObject("GameSpeedManager").AddComponent<GameSpeedManager>();

        var canvasObject = GameObject.CreateUi("Controls Canvas");
        var scaling = canvasObject.AddComponent<CanvasScaling>();
        scaling.ReferenceResolution = ReferenceResolution;
        scaling.Match = 0.5f;
        canvasObject.AddComponent<Canvas>().SortOrder = SortOrder;
        var canvas = canvasObject.Transform;
        // Added before the controls because the pedal and gear bind to it, and its gear and wheel
        // fields are filled in as those pictures are made.
        var hud = canvasObject.AddComponent<HUD>();

        // The pedal and the gear switch.
        var pedal = Image(canvas, "Pedal", new(1, 0), Layout.Pedal, Layout.PedalSize, Colors.Pedal);
        // An x of -45 with a width of 90 centres each ridge on the pedal. They sit at heights 40,
        // 72, 104 and 136, and ignore raycasts so that the press lands on the pedal, which holds
        // the trigger.
        for (int i = 0; i < 4; i++)
            Image(pedal.Transform, "Ridge", new(0.5f, 0), new(-45, 40 + i * 32), new(90, 12), new Color(0f, 0f, 0f, 0.22f), raycast: false);
        Label(pedal.Transform, "GO ↑", new(0.5f, 1), new(0, -30), new(130, 40), 26);
        var trigger = pedal.AddComponent<PointerTrigger>();
        // Press and release call different methods: letting go of the pedal calls Brake, it does
        // not merely end Drive.
        trigger.PointerDown.Bind(hud, nameof(HUD.Drive));
        trigger.PointerUp.Bind(hud, nameof(HUD.Brake));

        var gear = Image(canvas, "GearButton", new(1, 0), Layout.Gear, Layout.GearSize, Colors.Button);
        gear.AddComponent<Button>().OnClick.Bind(hud, nameof(HUD.SwitchDriving));
        // Both faces occupy the same spot on the button and are handed to the HUD as separate
        // objects. Neither takes raycasts, so a click on the letter still reaches the button.
        hud.gearForward = Face(gear.Transform, "GearForward", "D", Colors.Forward);
        hud.gearReverse = Face(gear.Transform, "GearReverse", "R", Colors.Reverse);
        Label(gear.Transform, "↓", new(0.5f, 0), new(0, 4), new(100, 24), 18, Colors.Caption);

        // The two steering controls; the mode button shows one of them.
        var wheelPanel = Image(canvas, "SteeringWheelPanel", new(0, 0), Layout.WheelPanel, Layout.WheelPanelSize, Color.Clear);
        // The transparent 320-unit panel receives the pointer, while this 250-unit picture inside
        // it ignores raycasts. The grab area is therefore larger than the visible wheel. White
        // leaves the sprite's own colours untinted.
        var wheelGraphic = Centred(wheelPanel.Transform, "SteeringWheel", Layout.WheelSize, Color.White);
        wheelGraphic.GetComponent<Image>()!.Sprite = ControlSprites.SteeringWheel();
        var wheel = wheelPanel.AddComponent<SteeringWheel>();
        // The component sits on the panel but works on the picture's rectangle, so the touch area
        // and the drawn wheel stay separate objects.
        wheel.rectTrans = (RectTransform)wheelGraphic.Transform;
        // Full lock a little short of half a turn, so the keys (which turn 175 degrees: straight
        // across the centre the direction would be undecided) reach it either way.
        wheel.steeringSensitivity = 0.95f;
        var wheelKeys = wheelPanel.AddComponent<KeyboardSteer>();
        wheelKeys.Mode = KeyboardSteerMode.Rotary;
        wheelKeys.MaxDegrees = 175f;
        hud.steeringWheel = wheelGraphic.GetComponent<Image>();
        // The joystick panel and both captions are switched off in the same way; the lists in
        // steeringData decide what belongs to each mode.
        wheelPanel.SetActive(false);

        var sliderPanel = Image(canvas, "SliderPanel", new(0, 0), Layout.SliderPanel, Layout.SliderPanelSize, Colors.Panel);
        Label(sliderPanel.Transform, "← DRAG TO STEER →", new(0.5f, 0), new(0, 12), new(440, 30), 18, Colors.Caption);
        var joystick = Centred(sliderPanel.Transform, "JoystickBase", Layout.BaseSize, Colors.Button);
        var thumbArea = Centred(joystick.Transform, "ThumbArea", Layout.ThumbAreaSize, Colors.Track);
        // The thumb is a child of the panel, not of the base, and is created after it. Both are
        // centred on the panel, so they start out aligned.
        var thumb = Centred(sliderPanel.Transform, "Thumb", Layout.ThumbSize, Colors.Thumb);
        thumb.GetComponent<Image>()!.Sprite = ControlSprites.Disc();
        var slider = sliderPanel.AddComponent<Slider>();
        slider.rectTrans = (RectTransform)sliderPanel.Transform;
        slider.joystick = (RectTransform)joystick.Transform;
        slider.thumbArea = (RectTransform)thumbArea.Transform;
        slider.thumb = (RectTransform)thumb.Transform;
        var sliderKeys = sliderPanel.AddComponent<KeyboardSteer>();
        sliderKeys.Mode = KeyboardSteerMode.Linear;
        // Half the track's width, 150 units, is the distance from the centre to either end, so the
        // keys cover the same travel as the track.
        sliderKeys.Reach = Layout.ThumbAreaSize.X * 0.5f;
        sliderPanel.SetActive(false);

        // Image places by the bottom-left, so the height is taken off: -24 - 64 = -88 puts the top
        // edge 24 below the top of the canvas.
        var modeButton = Image(canvas, "SteeringModeButton", new(0, 1), Layout.ModeButton - new Vector2(0, Layout.ModeButtonSize.Y), Layout.ModeButtonSize, Colors.Button);
        var wheelCaption = Label(modeButton.Transform, "STEER: WHEEL", new(0.5f, 0.5f), new(0, 0), Layout.ModeButtonSize, 20);
        var joystickCaption = Label(modeButton.Transform, "STEER: JOYSTICK", new(0.5f, 0.5f), new(0, 0), Layout.ModeButtonSize, 20);
        wheelCaption.SetActive(false);
        joystickCaption.SetActive(false);
        var modes = modeButton.AddComponent<ChangeInputCommand>();
        // Each entry pairs a panel with its caption, so the text on the button changes together
        // with the control. A new steering mode needs its own entry with both objects.
        modes.steeringData =
        [
            new ChangeInputCommand.SteeringData { name = ChangeInputCommand.Joystick, gameObjects = [sliderPanel, joystickCaption] },
            new ChangeInputCommand.SteeringData { name = ChangeInputCommand.Wheel, gameObjects = [wheelPanel, wheelCaption] },
        ];
        modeButton.AddComponent<Button>().OnClick.Bind(modes, nameof(ChangeInputCommand.ChangeInput));

        var cameraButton = Image(canvas, "CameraButton", new(0, 1), Layout.CameraButton - new Vector2(0, Layout.CameraButtonSize.Y), Layout.CameraButtonSize, Colors.Button);
        Label(cameraButton.Transform, "CAMERA (C)", new(0.5f, 0.5f), new(0, 0), Layout.CameraButtonSize, 20);
        var cameras = canvasObject.AddComponent<SwitchCameraToDrone>();
        cameras.objectsToHide = [modeButton];
        cameraButton.AddComponent<Button>().OnClick.Bind(cameras, nameof(SwitchCameraToDrone.ChangeCamera));

        var panels = canvasObject.AddComponent<HideInputSurface>();
        panels.steeringWheelPanel = wheelPanel;
        panels.sliderPanel = sliderPanel;
        // Base and thumb are passed separately because the thumb is not a child of the base;
        // reaching one does not reach the other.
        panels.sliderChild1 = joystick;
        panels.sliderChild2 = thumb;
    }

    /// <summary>A key that presses the control bound to that method, added once per world.</summary>
    static void AddKey(string method, Key key)
    {
        // Only the method name is compared, so the first key registered for a method wins and a
        // different key for it is ignored. Building the controls again in the same world adds no
        // duplicate.
        var holds = EngineWorld.Current.Ui.Keyboard.Holds;
        foreach (var h in holds)
            if (h.MethodName == method) return;
        holds.Add(new KeyboardTouch.Hold(method, key));
    }

    /// <summary>A rectangle anchored at a corner of its parent (0 or 1 per axis, 0.5 the middle), placed by its bottom-left.</summary>
    static GameObject Image(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, bool raycast = true)
        => Image(parent, name, anchor, position, size, color, raycast, Vector2.Zero);

    /// <summary>A rectangle centred on its anchor (what turns or moves about its middle).</summary>
    static GameObject Centred(Transform parent, string name, Vector2 size, Color color) =>
        Image(parent, name, new(0.5f, 0.5f), Vector2.Zero, size, color, raycast: false, pivot: new Vector2(0.5f, 0.5f));

    /// <summary>
    /// The pivot is the point of the rectangle that position places: zero is the bottom-left, (0.5,
    /// 0.5) the middle. It has no default value, so calls without a pivot go to the shorter
    /// overload.
    /// </summary>
    static GameObject Image(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, bool raycast, Vector2 pivot)
    {
        var go = GameObject.CreateUi(name);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, keepWorld: false);
        // Equal minimum and maximum anchors pin the rectangle to one point, so its size stays
        // fixed instead of stretching with the parent.
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.Size = size;
        rt.AnchoredPosition = position;
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycast;
        return go;
    }

    static GameObject Face(Transform parent, string name, string text, Color color)
    {
        // The face is centred sideways but raised by 8: on the 104-unit gear button it spans 22 to
        // 98, leaving room below for the arrow caption, which ends at 16.
        var face = Image(parent, name, new(0.5f, 0.5f), new(-38, -30), new(76, 76), color, raycast: false);
        Label(face.Transform, text, new(0.5f, 0.5f), new(0, 0), new(76, 76), 40);
        return face;
    }

    /// <summary>
    /// Unlike Image, the offset here places the label's middle, so a label at offset zero on a
    /// centre anchor is centred whatever its size. Labels never take raycasts, so presses pass to
    /// the control beneath.
    /// </summary>
    static GameObject Label(Transform parent, string text, Vector2 anchor, Vector2 offset, Vector2 size, int fontSize, Color? color = null)
    {
        var go = GameObject.CreateUi("Label " + text);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, keepWorld: false);
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.Size = size;
        rt.AnchoredPosition = offset;
        var label = go.AddComponent<UiText>();
        label.Font = Fonts.Default;
        label.FontSize = fontSize;
        label.FontStyle = FontStyle.Bold;
        label.Alignment = TextAnchor.MiddleCenter;
        label.Color = color ?? Colors.Text;
        label.Text = text;
        label.RaycastTarget = false;
        return go;
    }
}

/// <summary>Pictures of the controls, drawn once per world.</summary>
internal static class ControlSprites
{
    /// <summary>A steering wheel: a rim, a hub and three spokes, with a mark at the top.</summary>
    public static Sprite SteeringWheel()
    {
        const int size = 128;
        var t = new Texture(size, size) { Name = "Steering wheel" };
        var rim = new Color32(46, 52, 58);
        var grip = new Color32(70, 78, 86);
        var mark = new Color32(230, 126, 34);
        // The centre falls between the two middle pixels, 63.5 for 128, which keeps the picture
        // symmetrical. Distances are divided by it, so r = 1 is the circle that fits the texture.
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / c;
                // The arguments are swapped from the usual y, x order, which is what puts zero on
                // the positive y axis.
                float a = MathF.Atan2(dx, dy) * 180f / MathF.PI; // 0 at the top, clockwise
                // Pixels that no band claims stay transparent. From outside in: rim to 0.9, grip
                // to 0.78, spokes, then the hub within 0.22. The ring is tested first, so the
                // spokes' limit of 0.8 just makes sure they meet it. The mark spans 20 degrees of
                // the ring.
                Color32 px = new(0, 0, 0, 0);
                if (r is > 0.78f and <= 1f) px = MathF.Abs(a) < 10f ? mark : r > 0.9f ? rim : grip;
                else if (r <= 0.22f) px = rim;
                else if (r <= 0.8f && (Spoke(dx, dy, 90f) || Spoke(dx, dy, -90f) || Spoke(dx, dy, 180f))) px = rim;
                t.SetPixel(x, y, px);
            }
        t.Apply();
        return Sprite.Create(t);

        // Projects the pixel onto the spoke's direction. Along must be positive, so the spoke
        // leaves the centre one way only, and across is the distance from its middle line, giving
        // a width of about 14 pixels. For 90 degrees, dx = 30 and dy = 3 is inside, while dx = -30
        // is not.
        static bool Spoke(float dx, float dy, float degrees)
        {
            float rad = degrees * MathF.PI / 180f;
            float ax = MathF.Sin(rad), ay = MathF.Cos(rad);
            float along = dx * ax + dy * ay;
            float across = MathF.Abs(-dx * ay + dy * ax);
            return along > 0f && across < 7f;
        }
    }

    /// <summary>
    /// White throughout, so the Image colour decides the tint.
    /// </summary>
    public static Sprite Disc()
    {
        const int size = 64;
        var t = new Texture(size, size) { Name = "Disc" };
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / c;
                // The outer tenth, about 3 pixels, is partly transparent to soften the edge. The
                // texture's outermost pixels all have r just above 1 and stay clear, which leaves
                // a border of one pixel.
                t.SetPixel(x, y, r <= 1f ? new Color32(255, 255, 255, (byte)(r > 0.9f ? 160 : 255)) : new Color32(0, 0, 0, 0));
            }
        t.Apply();
        return Sprite.Create(t);
    }
}
