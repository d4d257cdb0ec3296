/*
 * Runs transform effects on small scene objects tick by tick and compares the resulting pose with
 * values worked out by hand. A test builds its target with Prop or UiRect, attaches an effect
 * through AddEffect, then either pins the progress with SetProgress or lets Play and Tick advance
 * it. The effectors supply offsets, and a TransformationsController on the same object combines
 * them with the authored pose. A pose is therefore read only after a Tick has followed the change
 * under test. Since the effects run linearly, expected values are plain fractions of the target.
 */
using System.Numerics;
using Engine;
using Tessivar.Effects;
using Tessivar.Effects.Internal;
using Xunit;

namespace EffectsTests;

/// <summary>Rotate, scale, shake and slide effectors and the controller that combines their offsets.</summary>
public sealed class TransformEffectorTests : EffectsTestBase
{
    /// <summary>
    /// Non-zero on all three axes, so an effector that replaced the position instead of adding to
    /// it would land visibly elsewhere.
    /// </summary>
    static readonly Vector3 Home = new(1, 2, 3);

    static GameObject Prop(string name = "Prop")
    {
        var go = new GameObject(name);
        go.Transform.LocalPosition = Home;
        return go;
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance bounds the three axes together rather
    /// than one by one.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.001f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    static float AngleBetween(Quaternion a, Quaternion b) => Quat.Angle(a, b);

    /// <summary>
    /// The expected points fit one segment per whole 80 degrees in the target, with a minimum of
    /// one: 170 / 80 gives 2 segments of 85, 270 / 80 gives 3 of 90, and 79 stays a single step.
    /// The spacing matters because a shortest-path quaternion blend goes the intended way only
    /// while neighbouring points are less than 180 degrees apart.
    /// </summary>
    [Theory]
    [InlineData(170f, new[] { 0f, 85f, 170f })]
    [InlineData(79f, new[] { 0f, 79f })]
    [InlineData(80f, new[] { 0f, 80f })]
    [InlineData(160f, new[] { 0f, 80f, 160f })]
    [InlineData(270f, new[] { 0f, 90f, 180f, 270f })]
    public void Rotate_ControlPointsAreAtMostEightyDegreesApart(float target, float[] angles)
    {
        var effect = AddEffect(Prop(), Linear(1f, new[] { Rotate(Vector3.Zero, new Vector3(0, 0, target)) }));
        var points = effect.GetEffector<RotateEffector>()!.ControlPoints;

        Assert.Equal(angles.Length, points.Count);
        for (int i = 0; i < angles.Length; i++)
            Assert.True(AngleBetween(Quat.Euler(0, 0, angles[i]), points[i]) < 0.01f, $"point {i}");
    }

    /// <summary>
    /// A direct shortest-path blend from 0 to 270 degrees would turn 90 degrees the other way, so
    /// passing through 135 and 225 shows that the intermediate control points are followed.
    /// </summary>
    [Fact]
    public void Rotate_MoreThanHalfATurn_KeepsItsDirection_ForwardsAndBackwards()
    {
        var prop = Prop();
        prop.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        var authored = prop.Transform.LocalRotation;
        var effect = AddEffect(prop, Linear(1f, new[] { Rotate(Vector3.Zero, new Vector3(0, 0, 270)) }));

        foreach (var (t, z) in new[] { (0.5f, 135f), (5f / 6f, 225f), (1f, 270f) })
        {
            effect.SetProgress(t);
            Tick();
            // The effect's turn is multiplied on the right of the authored rotation, so it happens
            // about the object's own axes, already turned by 30 degrees about Y.
            Assert.True(AngleBetween(authored * Quat.Euler(0, 0, z), prop.Transform.LocalRotation) < 0.5f, $"t {t}");
        }

        effect.PlayReverse();
        // Three quarters of 270 is 202.5, so 14 ticks after PlayReverse the one-second run is
        // expected to be about a quarter of the way back.
        Tick(14);
        Assert.True(AngleBetween(authored * Quat.Euler(0, 0, 202.5f), prop.Transform.LocalRotation) < 2f);
        AssertNear(Home, prop.Transform.LocalPosition); // only the rotation channel is written
    }

    /// <summary>
    /// Relative factors from separate effects multiply onto the authored scale, giving 2 × 2 × 0.5
    /// = 2 in the first check. The effect without the relative flag replaces the authored 2 while
    /// those factors stay in force, so the later checks start from (3, 4, 5) times its progress.
    /// </summary>
    [Fact]
    public void Scale_RelativeFactorsMultiply_AbsoluteScaleReplacesTheBase()
    {
        var prop = Prop();
        prop.Transform.LocalScale = new Vector3(2, 2, 2);
        var grow = AddEffect(prop, Linear(1f, new[] { UnifiedScale(1f, 2f, relative: true) }));
        var shrink = AddEffect(prop, Linear(1f, new[] { UnifiedScale(1f, 0.5f, relative: true) }));
        grow.Skip();
        shrink.Skip();
        Tick();
        AssertNear(new Vector3(2, 2, 2), prop.Transform.LocalScale);

        var absolute = AddEffect(prop, Linear(1f, new[] { new ScaleEffectorData { UseUnifiedScale = false, CustomFrom = Vector3.Zero, CustomTo = new Vector3(3, 4, 5) } }));
        absolute.SetProgress(0.5f);
        Tick();
        AssertNear(new Vector3(1.5f, 2, 2.5f), prop.Transform.LocalScale); // (3,4,5)/2 × 2 × 0.5

        // Only grow moves back, to 1 + 0.5 × (2 - 1) = 1.5. The absolute scale stays at half and
        // shrink at 0.5, so X becomes 1.5 × 1.5 × 0.5 = 1.125.
        grow.SetProgress(0.5f);
        Tick();
        AssertNear(new Vector3(1.125f, 1.5f, 1.875f), prop.Transform.LocalScale); // × 1.5 × 0.5
    }

    [Fact]
    public void Shake_WithFourOctaves_TakesATargetEachQuarter_AndEndsAtRest()
    {
        var prop = Prop();
        prop.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        var authored = prop.Transform.LocalRotation;
        var effect = AddEffect(prop, Linear(1f, new[] { Shake(4, new Vector3(0.5f, 0.5f, 0), new Vector3(0, 0, 20)) }));
        var shake = effect.GetEffector<ShakeEffector>()!;

        var octaveAt = new List<(float T, int Octave)>();
        float maxOffset = 0f;
        effect.Play();
        while (effect.IsPlaying)
        {
            // Sampled before the tick, so progress and octave belong to the same moment.
            octaveAt.Add((effect.Progress, shake.CurrentOctave));
            Tick();
            maxOffset = MathF.Max(maxOffset, Vector3.Distance(Home, prop.Transform.LocalPosition));
        }

        // The octave steps up as the progress passes each quarter.
        for (int o = 1; o <= 3; o++)
        {
            // First throws when an octave was not reached, so a skipped one fails the test as
            // well. The 0.02 above the quarter allows for progress being sampled only once per
            // tick.
            float first = octaveAt.First(x => x.Octave == o).T;
            Assert.InRange(first, o / 4f, o / 4f + 0.02f);
        }
        // The upper bound is the length of an offset with X and Y both at their amplitude of 0.5,
        // about 0.707. The lower bound proves that the object moved noticeably.
        Assert.InRange(maxOffset, 0.05f, 0.5f * MathF.Sqrt(2));
        AssertNear(Home, prop.Transform.LocalPosition);
        Assert.True(AngleBetween(authored, prop.Transform.LocalRotation) < 0.01f);
        Assert.Equal(Vector3.Zero, shake.PositionOffset);

        // Its backward path (a PlayReverse behaviour) shakes as well and comes to rest again.
        var backward = AddEffect(prop, Linear(1f, new[] { Shake(4, new Vector3(0.5f, 0.5f, 0), Vector3.Zero) }, B(BehaviourType.PlayReverse)));
        // The first shake has ended with a zero offset, so movement seen from here on comes from
        // the backward one.
        backward.Play();
        Tick(30);
        Assert.NotEqual(Home, prop.Transform.LocalPosition);
        RunUntil("the backward shake ends", () => !backward.IsPlaying, 60);
        AssertNear(Home, prop.Transform.LocalPosition);
    }

    /// <summary>
    /// An outside move of 0.04 is expected to be overwritten by the next write, while one of 0.5 is
    /// adopted as the new authored position. The shake amplitude of 0.01 is small enough that the
    /// two cases can be told apart from the effect's own motion.
    /// </summary>
    [Fact]
    public void Controller_MovedFromOutside_SmallMovesAreOverwritten_LargeOnesBecomeTheDefault()
    {
        var prop = Prop();
        var effect = AddEffect(prop, Linear(4f, new[] { Shake(8, new Vector3(0.01f, 0.01f, 0.01f), Vector3.Zero) }));
        effect.Play();
        Tick(10);
        var controller = prop.GetComponent<TransformationsController>()!;
        AssertNear(Home, controller.DefaultLocalPosition);

        prop.Transform.LocalPosition += new Vector3(0.04f, 0, 0);
        Tick();
        AssertNear(Home, controller.DefaultLocalPosition);
        // The bound is the 0.01 shake amplitude plus a little rounding, well below the 0.04 that
        // was added.
        Assert.True(MathF.Abs(prop.Transform.LocalPosition.X - Home.X) <= 0.011f, "the small move was overwritten");

        prop.Transform.LocalPosition += new Vector3(0, 0.5f, 0);
        Tick();
        // The move was made on top of a live shake offset, so the adopted default may differ from
        // the exact sum by up to that offset. The written position carries a further offset and
        // gets the wider tolerance.
        Assert.Equal(Home.Y + 0.5f, controller.DefaultLocalPosition.Y, 0.02f);
        Assert.Equal(Home.Y + 0.5f, prop.Transform.LocalPosition.Y, 0.03f);
    }

    [Fact]
    public void Controller_WritesOnlyChangedChannels_OtherCodeMayMoveARotatingObject()
    {
        var prop = Prop();
        var effect = AddEffect(prop, Linear(1f, new[] { Rotate(Vector3.Zero, new Vector3(0, 90, 0)) }));
        effect.Play();
        Tick(5);

        // The rotation is still running when position and scale are set from outside. Exact
        // equality afterwards shows that the controller left those two channels alone.
        prop.Transform.LocalPosition = new Vector3(9, 9, 9);
        prop.Transform.LocalScale = new Vector3(3, 3, 3);
        Tick(5);

        Assert.Equal(new Vector3(9, 9, 9), prop.Transform.LocalPosition);
        Assert.Equal(new Vector3(3, 3, 3), prop.Transform.LocalScale);
    }

    [Fact]
    public void Controller_HandsOutIdsFromTwo_RefusesADoubleRegistration_UnregisterDropsOffsets()
    {
        var prop = Prop();
        var effect = AddEffect(prop, Linear(1f, new EffectorData[] { Slide(new Vector3(10, 0, 0)), Slide(new Vector3(0, 5, 0)) }));
        effect.SetProgress(1f);
        Tick();
        var slides = prop.GetComponents<SlideEffector>();
        Assert.Equal(new[] { 2, 3 }, slides.Select(s => s.TransformationId));
        AssertNear(Home + new Vector3(10, 5, 0), prop.Transform.LocalPosition);

        var controller = prop.GetComponent<TransformationsController>()!;
        // A second registration logs an error and returns the id already held, and the single
        // Unregister below is enough to drop the offset.
        Assert.Equal(slides[0].TransformationId, controller.Register(slides[0]));
        Assert.Contains("The transform effect is already registered. This may be a bug", Errors);

        controller.Unregister(slides[0]);
        // The effect still stands at progress 1, so it is the dropped registration that takes the
        // 10 off X.
        Tick();
        AssertNear(Home + new Vector3(0, 5, 0), prop.Transform.LocalPosition);
        // The limit applies per axis and is exclusive: (0.04, -0.04, 0) is about 0.057 long yet
        // counts as near, while a component equal to 0.05 does not.
        Assert.True(TransformationsController.IsNear(Vector3.Zero, new Vector3(0.04f, -0.04f, 0), 0.05f));
        Assert.False(TransformationsController.IsNear(Vector3.Zero, new Vector3(0, 0, 0.05f), 0.05f));
    }

    [Fact]
    public void Controller_Reparent_KeepsTheOffsetsOnTheAuthoredPoseUnderTheNewParent()
    {
        var prop = Prop();
        var effect = AddEffect(prop, Linear(1f, new[] { Slide(new Vector3(10, 0, 0)) }));
        effect.SetProgress(0.5f);
        Tick();
        var holder = new GameObject("Holder");
        holder.Transform.LocalPosition = new Vector3(100, 0, 0);

        // The authored world position is kept, so under a holder at X 100 the base local X becomes
        // 1 - 100 = -99. The half-way slide of 5 goes on top of that, giving (6, 2, 3) in the
        // world.
        prop.GetComponent<TransformationsController>()!.Reparent(holder.Transform);
        Tick();

        Assert.Same(holder.Transform, prop.Transform.Parent);
        AssertNear(Home + new Vector3(5, 0, 0), prop.Transform.Position); // the authored world place, plus the offset
    }

    /// <summary>
    /// The same kind of slide data runs in opposite senses. In a transition the offset fades out,
    /// from 20 - 300 = -280 at progress 0 to the authored 20 at progress 1. An independent effect
    /// starts at the authored place and ends a full offset away, and PlayReverse brings it back.
    /// </summary>
    [Fact]
    public void Slide_InATransition_ComesInFromItsStart_IndependentWithoutOffScreen_MovesOutByTheOffset()
    {
        var canvas = Canvas();
        var rect = UiRect("Card", canvas, new Vector2(50, 20), new Vector2(100, 40));
        var transition = AddEffect(rect.GameObject, Linear(1f, new[] { Slide(new Vector3(0, -300, 0)) }), ControlMode.Transition);
        transition.SetProgress(0f);
        Tick();
        Assert.Equal(new Vector2(50, -280), rect.AnchoredPosition);
        transition.SetProgress(1f);
        Tick();
        Assert.Equal(new Vector2(50, 20), rect.AnchoredPosition);

        var prop = Prop();
        var independent = AddEffect(prop, Linear(1f, new[] { Slide(new Vector3(4, 0, 0)) }));
        independent.Play();
        Tick(29);
        AssertNear(Home + new Vector3(2, 0, 0), prop.Transform.LocalPosition, 0.05f);
        RunUntil("the slide ends", () => !independent.IsPlaying, 60);
        AssertNear(Home + new Vector3(4, 0, 0), prop.Transform.LocalPosition);
        independent.PlayReverse();
        RunUntil("the slide back ends", () => !independent.IsPlaying, 90);
        AssertNear(Home, prop.Transform.LocalPosition);
    }

    /// <summary>
    /// The pivots vary because the distance from the anchored point to the rectangle's edges
    /// depends on them, and it is the edges that must end up touching the screen border.
    /// </summary>
    [Theory]
    [InlineData(SlideDirection.Top, 0.5f, 0.5f)]        // moves up: starts below the bottom edge
    [InlineData(SlideDirection.Bottom, 0.5f, 0.5f)]
    [InlineData(SlideDirection.Left, 0f, 0f)]
    [InlineData(SlideDirection.Right, 1f, 0.5f)]
    [InlineData(SlideDirection.TopRight, 0.5f, 1f)]
    [InlineData(SlideDirection.BottomLeft, 0f, 1f)]
    [InlineData(SlideDirection.Custom, 0.5f, 0.5f)]
    public void Slide_OffScreen_StartsJustOutsideTheCanvasOppositeItsDirection(SlideDirection direction, float pivotX, float pivotY)
    {
        var canvas = Canvas();
        var rect = UiRect("Card", canvas, new Vector2(-100, 60), new Vector2(200, 120), new Vector2(pivotX, pivotY));
        var before = rect.ScreenRect;
        var data = Slide(Vector3.Zero, offScreen: true, direction);
        data.CustomDirectionVector = new Vector3(-3, 0, 0); // normalized: moves left
        var effect = AddEffect(rect.GameObject, Linear(1f, new[] { data }));

        effect.SetProgress(0f);
        Tick();
        var start = rect.ScreenRect;
        var screen = new Rect(0, 0, Screen.Width, Screen.Height);
        Assert.False(start.Overlaps(screen), $"{start} is still on the screen");

        // Custom is resolved before the call because DirectionOf would send it to its default arm.
        var move = direction == SlideDirection.Custom ? new Vector2(-1, 0) : DirectionOf(direction);
        const float touch = 0.01f;
        // Y grows upward here, so a rectangle below the screen touches it with YMax at 0. A
        // diagonal direction is checked on both axes.
        if (move.Y > 0) Assert.Equal(0f, start.YMax, touch);                 // comes up from below
        if (move.Y < 0) Assert.Equal(Screen.Height, start.YMin, touch);
        if (move.X > 0) Assert.Equal(0f, start.XMax, touch);
        if (move.X < 0) Assert.Equal(Screen.Width, start.XMin, touch);
        if (move.X == 0) Assert.Equal(before.X, start.X, touch);             // the other axis stays
        if (move.Y == 0) Assert.Equal(before.Y, start.Y, touch);

        effect.SetProgress(1f);
        Tick();
        Assert.Equal(before, rect.ScreenRect);
    }

    /// <summary>
    /// Gives signs, not unit vectors, because the caller only asks whether a component is positive,
    /// negative or zero. The default arm means left and up.
    /// </summary>
    static Vector2 DirectionOf(SlideDirection d) => d switch
    {
        SlideDirection.Top => new(0, 1),
        SlideDirection.TopRight => new(1, 1),
        SlideDirection.Right => new(1, 0),
        SlideDirection.BottomRight => new(1, -1),
        SlideDirection.Bottom => new(0, -1),
        SlideDirection.BottomLeft => new(-1, -1),
        SlideDirection.Left => new(-1, 0),
        _ => new(-1, 1),
    };

    /// <summary>
    /// A plain GameObject has no rectangle to place outside a canvas. The effector is expected to
    /// leave it at Home and still report its calculation as done.
    /// </summary>
    [Fact]
    public void Slide_OffScreen_OnAnObjectThatIsNoUiRectangle_DoesNotMove()
    {
        var prop = Prop();
        var effect = AddEffect(prop, Linear(1f, new[] { Slide(new Vector3(7, 7, 7), offScreen: true) }));
        effect.SetProgress(0f);
        Tick();
        AssertNear(Home, prop.Transform.LocalPosition);
        Assert.True(effect.GetEffector<SlideEffector>()!.IsCalculated);
    }

    [Fact]
    public void SeveralTransformations_FromTwoEffects_CombineOnOneObject()
    {
        var prop = Prop();
        prop.Transform.LocalScale = new Vector3(2, 2, 2);
        prop.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        var authored = prop.Transform.LocalRotation;
        var slideAndPop = AddEffect(prop, Linear(1f, new EffectorData[] { Slide(new Vector3(0, 6, 0)), UnifiedScale(1f, 3f, relative: true) }));
        var turnAndShake = AddEffect(prop, Linear(1f, new EffectorData[] { Rotate(Vector3.Zero, new Vector3(0, 0, 60)), Shake(4, new Vector3(1, 1, 1), Vector3.Zero) }));
        var shake = turnAndShake.GetEffector<ShakeEffector>()!;

        slideAndPop.Play();
        turnAndShake.Play();
        Tick(29);
        // Half-way values are 6 / 2 = 3 for the slide, 2 × (1 + 0.5 × 2) = 4 for the scale and 60
        // / 2 = 30 degrees for the turn. The shake's current offset is read from its effector and
        // added to the expected position.
        AssertNear(Home + new Vector3(0, 3, 0) + shake.PositionOffset, prop.Transform.LocalPosition, 0.06f);
        AssertNear(new Vector3(4, 4, 4), prop.Transform.LocalScale, 0.1f);
        Assert.True(AngleBetween(authored * Quat.Euler(0, 0, 30), prop.Transform.LocalRotation) < 1.5f);

        RunUntil("both end", () => !slideAndPop.IsPlaying && !turnAndShake.IsPlaying, 90);
        Tick();
        // The shake has come back to zero, so the slide alone remains in the position, and the
        // scale ends at 2 × 3 = 6.
        AssertNear(Home + new Vector3(0, 6, 0), prop.Transform.LocalPosition);
        AssertNear(new Vector3(6, 6, 6), prop.Transform.LocalScale);
        Assert.True(AngleBetween(authored * Quat.Euler(0, 0, 60), prop.Transform.LocalRotation) < 0.05f);
        // Both effects have to share one controller, since two would write the same Transform
        // independently.
        Assert.Single(prop.GetComponents<TransformationsController>());
    }

    [Fact]
    public void TransformEffects_UnderTimeScaleZero_RunInRealTimeByDefault()
    {
        var prop = Prop();
        var effect = AddEffect(prop, Linear(1f, new[] { Slide(new Vector3(6, 0, 0)) }));
        Time.TimeScale = 0f;
        effect.Play();
        // Half of the 6 units after 29 ticks at time scale 0 shows that the effect advances on
        // unscaled time.
        Tick(29);
        AssertNear(Home + new Vector3(3, 0, 0), prop.Transform.LocalPosition, 0.1f);
    }
}
