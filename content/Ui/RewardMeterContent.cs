using System.Globalization;
using System.Numerics;
using Engine;
using Tessivar.UI;
using static GameContent.Ui.EconomyTables;

namespace GameContent.Ui;

/// <summary>The parts of a built reward meter panel that the end screen wires to its own.</summary>
public sealed record RewardMeterParts(
    RectTransform Root,
    SpeedometerFromConfig Config,
    SetMultiplierFromSpeedomete MeterA,
    SetMultiplierFromSpeedomete MeterB,
    Label RewardA,
    Label RewardB,
    Label NextValue,
    GameObject NextButton,
    CheckVideoAvailable CheckVideo,
    AddCoinsForVideo CoinsForVideo);

/// <summary>
/// The end screen's reward meter panel: meters A and B (five field highlights each on an arc, a
/// needle swept by its animator, a stop button), the multiplied-reward texts, the video marks of
/// meter B's layouts, the next button with its value, coin, text and green faces, the claimed mark,
/// the video blocker and the before/after-video hints. Registered as a template for the end screen
/// to place; the needle waits for the end screen to enable its animator.
/// </summary>
public static class RewardMeterContent
{
    public const string TemplateName = "Ui/RewardMeter";

    static readonly Vector2 ArcCentre = new(0, -10);
    static readonly Vector2 StopPosition = new(-150, -120);
    static readonly Vector2 NextPosition = new(150, -120);
    static readonly Vector2 ActionSize = new(230, 64);
    const float FieldGapDegrees = 1.2f;

    public static void Register(ContentRegistry content) => content.RegisterTemplate(TemplateName, () => Build(new UiKit()).Root.GameObject);

    public static RewardMeterParts Build(UiKit kit)
    {
        var root = UiKit.Image("RewardMeter", null, Vector2.Zero, MeterPanelSize, Hex(MeterPanelColour).WithAlpha(0.96f)).RectTransform;
        var config = root.GameObject.AddComponent<SpeedometerFromConfig>();
        var coinsForVideo = root.GameObject.AddComponent<AddCoinsForVideo>();
        var checkVideo = root.GameObject.AddComponent<CheckVideoAvailable>();

        var meterA = BuildMeter("MeterA", root, kit, out var stopA, out _);
        var meterB = BuildMeter("MeterB", root, kit, out var stopB, out var iconsB);
        // Meter A asks for a video on every field but x1; meter B's marks follow its layout.
        (config.videoIcon_x2, config.videoIcon_x3, config.videoIcon_x4, config.videoIcon_x5) = (iconsB[0], iconsB[1], iconsB[2], iconsB[3]);
        var firstLayout = SpeedometerFromConfig.FreeFields(1)!.Value;
        for (int field = 2; field <= 5; field++) iconsB[field - 2].SetActive(field != firstLayout.First && field != firstLayout.Second);

        var rewardA = RewardText("RewardA", root, kit);
        var rewardB = RewardText("RewardB", root, kit);
        (config.speedoA, config.rewardA, config.speedoB, config.rewardB) = (meterA.GameObject, rewardA.GameObject, meterB.GameObject, rewardB.GameObject);

        // Over the stop buttons: the claimed mark, then the blocker of an unavailable video.
        var claimed = UiKit.Image("ClaimGray", root, StopPosition, ActionSize, Hex(ClaimedColour), active: false);
        kit.Phrase("Text", claimed.Transform, Vector2.Zero, ActionSize - new Vector2(20, 16), "CLAIMED", 24, Color.White);
        var blocker = UiKit.Image("VideoBlocker", root, StopPosition, ActionSize, new Color(0f, 0f, 0f, 0.6f), active: false);
        UiKit.Image("Play", blocker.Transform, Vector2.Zero, new Vector2(34, 34), Color.White.WithAlpha(0.6f), kit.Play);
        checkVideo.blocker = blocker.GameObject;

        var next = UiKit.Image("NextButton", root, NextPosition, ActionSize, Hex(NextColour));
        next.GameObject.AddComponent<Button>();
        var green = UiKit.Image("GreenBackground", next.Transform, Vector2.Zero, ActionSize, Hex(NextGreenColour), active: false);
        var nextValue = kit.Literal("Value", next.Transform, new Vector2(-18, 0), new Vector2(140, 44), "+0", 26, Color.White);
        var nextCoin = UiKit.Image("Coin", next.Transform, new Vector2(74, 0), new Vector2(30, 30), Hex(CoinColour), kit.Coin);
        var nextText = kit.Phrase("Text", next.Transform, Vector2.Zero, ActionSize - new Vector2(20, 16), "NEXT", 26, Color.White, active: false);

        var before = kit.Phrase("StopHint", root, new Vector2(0, -195), new Vector2(520, 36), "STOP THE NEEDLE!", 22, Hex("#DDE6EE"));
        var after = kit.Phrase("VideoHint", root, new Vector2(0, -195), new Vector2(520, 36), "WATCH A VIDEO", 22, Hex("#DDE6EE"), active: false);

        foreach (var (meter, stop) in new[] { (meterA, stopA), (meterB, stopB) })
        {
            meter.addCoinsForVideo = coinsForVideo;
            meter.checkAvailable = checkVideo;
            meter.objToCheck = blocker.GameObject;
            meter.videoButton = stop;
            meter.beforeVideoWatch = before.GameObject;
            meter.afterVideoWatch = after.GameObject;
            meter.buttonNormal = next.GameObject;
            meter.nextLvlButtonValue = nextValue.GameObject;
            meter.nextLvlButtonIcon = nextCoin.GameObject;
            meter.nextLvlButtonTxt = nextText.GameObject;
            meter.nextLvlGreenButton = green.GameObject;
            meter.claimGray = claimed.GameObject;
            (meter.freeVideoField_1, meter.freeVideoField_2) = firstLayout;
        }
        return new RewardMeterParts(root, config, meterA, meterB, rewardA, rewardB, nextValue, next.GameObject, checkVideo, coinsForVideo);
    }

    /// <summary>One meter: the arc of fields with their highlights, labels and video marks, the needle with its animator, the stop button.</summary>
    static SetMultiplierFromSpeedomete BuildMeter(string name, RectTransform parent, UiKit kit, out Button stop, out GameObject[] videoIcons)
    {
        var group = UiKit.Rect(name, parent, Vector2.Zero, MeterPanelSize);
        var meter = group.GameObject.AddComponent<SetMultiplierFromSpeedomete>();
        float slice = MeterSweep / MeterFields.Length;
        var arcSize = new Vector2(MeterOuterRadius * 2, MeterOuterRadius * 2);

        // One ring piece, a little narrower than its field so the fields stand apart, turned to each field.
        var sector = kit.RingSector(MeterInnerRadius / MeterOuterRadius, slice - FieldGapDegrees);
        var baseFields = UiKit.Rect("Base", group, ArcCentre, Vector2.Zero);
        var litFields = UiKit.Rect("Fields", group, ArcCentre, Vector2.Zero);
        var highlights = new GameObject[MeterFields.Length];
        for (int i = 0; i < MeterFields.Length; i++)
        {
            float middle = MeterStartAngle - slice * (i + 0.5f);
            Field("Field" + (i + 1).ToString(CultureInfo.InvariantCulture), baseFields, arcSize, middle, Hex(MeterFields[i].Colour), sector);
            highlights[i] = Field("x" + MeterFields[i].Multiplier.ToString(CultureInfo.InvariantCulture), litFields, arcSize, middle, Hex(MeterFields[i].LitColour), sector);
            highlights[i].SetActive(i == 0);
        }
        (meter.x1, meter.x2, meter.x3, meter.x4, meter.x5) = (highlights[0], highlights[1], highlights[2], highlights[3], highlights[4]);

        videoIcons = new GameObject[MeterFields.Length - 1];
        for (int i = 0; i < MeterFields.Length; i++)
        {
            float middle = (MeterStartAngle - slice * (i + 0.5f)) * Mathf.Deg2Rad;
            var direction = new Vector2(MathF.Cos(middle), MathF.Sin(middle));
            string text = "x" + MeterFields[i].Multiplier.ToString(CultureInfo.InvariantCulture);
            kit.Literal("Label" + text, group, ArcCentre + direction * ((MeterOuterRadius + MeterInnerRadius) / 2), new Vector2(52, 30), text, 22, Color.White);
            if (i == 0) continue; // x1 never needs a video
            videoIcons[i - 1] = UiKit.Image("Video" + text, group, ArcCentre + direction * (MeterOuterRadius + 22), new Vector2(26, 26), Color.White, kit.Play).GameObject;
        }

        var needle = UiKit.Rect("Needle", group, ArcCentre, new Vector2(8, MeterInnerRadius + 12));
        needle.Pivot = new Vector2(0.5f, 0.1f);
        needle.LocalEulerAngles = new Vector3(0, 0, MeterStartAngle - 90f - slice / 2);
        needle.GameObject.AddComponent<Image>().Color = Color.White;
        UiKit.Image("Hub", group, ArcCentre, new Vector2(30, 30), Hex("#DDE6EE"), kit.Disc);

        var animator = group.GameObject.AddComponent<Animator>();
        animator.Controller = NeedleController(name);
        // The end screen arms the needle when it shows the meter.
        animator.Enabled = false;
        meter.anim = animator;

        stop = UiKit.Button("StopButton", group, StopPosition, ActionSize, Hex(StopColour), meter, nameof(SetMultiplierFromSpeedomete.CheckWhichIsActiveAndSetMultiplier));
        kit.Phrase("Text", stop.Transform, Vector2.Zero, ActionSize - new Vector2(20, 16), "STOP", 28, Color.White);
        return meter;
    }

    /// <summary>One field of the arc: the ring piece turned from pointing up to the field's middle angle.</summary>
    static GameObject Field(string name, Transform parent, Vector2 size, float middleAngle, Color color, Sprite sector)
    {
        var image = UiKit.Image(name, parent, Vector2.Zero, size, color, sector);
        image.RectTransform.LocalEulerAngles = new Vector3(0, 0, middleAngle - 90f);
        image.RaycastTarget = false;
        return image.GameObject;
    }

    /// <summary>
    /// The needle's sweep: x1 to x5 and back over <see cref="EconomyTables.NeedlePeriod"/>, showing the
    /// highlight of the field under it. The highlights step with the needle, one tenth of the period each.
    /// </summary>
    static AnimatorController NeedleController(string name)
    {
        int fields = MeterFields.Length;
        float left = MeterStartAngle - 90f, right = MeterStartAngle - MeterSweep - 90f;
        var clip = new AnimationClip(name + "Needle", NeedlePeriod, loop: true)
            .Track("Needle", AnimatedProperty.LocalEulerAngles,
                (0f, AnimationClip.V(0, 0, left)), (NeedlePeriod / 2, AnimationClip.V(0, 0, right)), (NeedlePeriod, AnimationClip.V(0, 0, left)));
        float step = NeedlePeriod / (2 * fields);
        for (int field = 0; field < fields; field++)
        {
            var keys = new List<(float, Vector4)>();
            for (int interval = 0; interval < 2 * fields; interval++)
            {
                int under = interval < fields ? interval : 2 * fields - 1 - interval;
                keys.Add((interval * step, AnimationClip.V(under == field ? 1 : 0)));
            }
            keys.Add((NeedlePeriod, AnimationClip.V(field == 0 ? 1 : 0)));
            clip.Track("Fields/x" + MeterFields[field].Multiplier.ToString(CultureInfo.InvariantCulture), AnimatedProperty.Active, keys.ToArray());
        }
        return new AnimatorController(name + "Needle", "Sweep").State("Sweep", clip);
    }

    static Label RewardText(string name, RectTransform parent, UiKit kit) =>
        kit.Literal(name, parent, new Vector2(0, 195), new Vector2(300, 48), "+0", 36, Hex(CoinColour));
}
