/*
 * Checks how an effect group plays its show and hide transitions, stops them, replaces one with
 * another and collects the effects it drives. xUnit builds a new instance for each test, so the
 * constructor's small UI tree is fresh and its outer panel starts hidden. Tests then request
 * transitions on a panel or its group and advance time by hand, frame by frame. Results are read
 * from the panel's journal, from callback lists, and from the alpha and position values the
 * effects write. Both outer transition times are one second at 60 frames a second, so frame counts
 * and progress convert directly: 0.5 of progress is 30 frames.
 */
using System.Numerics;
using Engine;
using Tessivar.Effects;
using Tessivar.Effects.Internal;
using Tessivar.UI;
using Xunit;

namespace EffectsTests;

/// <summary>
/// Show and hide transitions of a UI panel through its effect group: a panel that fades, a card that
/// slides in from off the screen, a badge that only hides, and a nested panel with its own group.
/// </summary>
public sealed class EffectGroupTests : EffectsTestBase
{
    /// <summary>
    /// Its journal collects the outcome of each transition as text, such as "shown", "show failed"
    /// or "hidden", in the order they were reported.
    /// </summary>
    readonly TestPanel panel;
    readonly CanvasGroup panelAlpha;
    readonly RectTransform card;
    readonly CanvasGroup badge;
    readonly TestPanel inner;
    readonly CanvasGroup innerAlpha;
    readonly Effect fade, slide, hideOnly, innerFade;

    public EffectGroupTests()
    {
        var canvas = Canvas();
        var panelRect = UiRect("Panel", canvas, default, new(600, 400));
        panel = panelRect.GameObject.AddComponent<TestPanel>();
        // One second each way makes progress equal elapsed seconds, which the frame ranges in the
        // tests rely on. Changing either time means recomputing those ranges.
        panel.Group.ShowTransitionTime = 1f;
        panel.Group.HideTransitionTime = 1f;
        panelAlpha = panelRect.GameObject.AddComponent<CanvasGroup>();
        fade = AddEffect(panelRect.GameObject, Linear(1f, new[] { Alpha(0f, 1f) }), ControlMode.Transition);

        card = UiRect("Card", panelRect, new Vector2(0, 100), new(200, 80));
        // The offset is zero, so the hidden position comes only from the off-screen setting.
        slide = AddEffect(card.GameObject, Linear(1f, new[] { Slide(Vector3.Zero, offScreen: true, SlideDirection.Left) }), ControlMode.Transition);

        var badgeRect = UiRect("Badge", panelRect, new Vector2(200, -150), new(40, 40));
        badge = badgeRect.GameObject.AddComponent<CanvasGroup>();
        badge.Alpha = 0.5f;
        hideOnly = AddEffect(badgeRect.GameObject, Linear(1f, new[] { Alpha(0f, 1f) }), ControlMode.TransitionHide);

        // Being a panel itself, this child marks a border: its fade belongs to its own group and
        // not to the outer one, although it lies inside the outer panel's hierarchy.
        var innerRect = UiRect("Inner", panelRect, new Vector2(0, -100), new(200, 100));
        inner = innerRect.GameObject.AddComponent<TestPanel>();
        innerAlpha = innerRect.GameObject.AddComponent<CanvasGroup>();
        innerFade = AddEffect(innerRect.GameObject, Linear(1f, new[] { Alpha(0f, 1f) }), ControlMode.Transition);

        Tick(); // every effect started
        // Hiding comes only after the frame that starts the effects, and one more frame passes
        // before a test begins, so tests see a settled hidden state.
        panel.HideWithoutTransition();
        Tick();
    }

    /// <summary>Ticks until the group's progress reaches <paramref name="progress"/>.</summary>
    void TickTo(float progress) => RunUntil($"progress {progress}", () => panel.Group.Progress >= progress - 0.001f, 120);

    [Fact]
    public void Show_DrivesItsEffectsFromHiddenToShown_ThenHideTakesThemBack()
    {
        Assert.Equal(0f, panelAlpha.Alpha);
        Assert.False(card.ScreenRect.Overlaps(new Rect(0, 0, Screen.Width, Screen.Height)), "hidden: the card is off the screen");
        // The same position the constructor gave the card; the show must bring it back exactly,
        // without a tolerance.
        var authored = new Vector2(0, 100);

        panel.Show();
        Assert.True(panel.IsShowing);
        TickTo(0.5f);
        Assert.Equal(0.5f, panelAlpha.Alpha, 0.02f);
        Assert.InRange(card.AnchoredPosition.X, 10f, 800f); // moving left, on its way in from the right
        int frames = RunUntil("shown", () => panel.Journal.Contains("shown"), 60);
        // Half of a one-second show is left, so about 30 frames, with a little room for rounding
        // and for the frame that reports the end.
        Assert.InRange(frames, 28, 33);
        Assert.Equal((1f, authored), (panelAlpha.Alpha, card.AnchoredPosition));
        Assert.Equal(EffectState.Idle, panel.Group.CurrentTransitionMode);

        panel.Hide();
        RunUntil("hidden", () => panel.Journal.Contains("hidden"), 80);
        Assert.Equal(0f, panelAlpha.Alpha);
        Assert.Equal(0f, badge.Alpha); // the hide-only badge faded with it
        Assert.False(card.ScreenRect.Overlaps(new Rect(0, 0, Screen.Width, Screen.Height)));
        Assert.Equal(new[] { "shown", "hidden" }, panel.Journal);
    }

    [Fact]
    public void Hide_AtPointThreeOfAShow_FailsTheShow_AndHidesFromWhereItIs()
    {
        panel.Show();
        TickTo(0.3f);
        float shown = panelAlpha.Alpha;

        panel.Hide();

        Assert.Equal(new[] { "show failed" }, panel.Journal);
        // Reversing mirrors the progress: 0.3 of the show done means the hide starts at 1 - 0.3 =
        // 0.7, which matches how visible the panel is.
        Assert.Equal(0.7f, panel.Group.Progress, 0.02f);
        Tick();
        Assert.Equal(shown - Frame, panelAlpha.Alpha, 0.01f); // no jump, on its way down
        int frames = RunUntil("hidden", () => panel.Journal.Contains("hidden"), 80);
        // With 0.3 of a second left, 0.3 × 60 = 18 frames are expected; a hide that started over
        // would need about 60.
        Assert.InRange(frames, 16, 21); // the 0.3 of the hide time that was left
        Assert.Equal(0f, panelAlpha.Alpha);
    }

    [Fact]
    public void Hide_StartedFromTheShowsSuccessCallback_RunsAndReportsHidden()
    {
        // Starts at a value other than the expected Idle, so the check below passes only if the
        // callback ran and saw the group idle.
        EffectState modeInCallback = EffectState.Forward;
        panel.Show(() =>
        {
            modeInCallback = panel.Group.CurrentTransitionMode;
            panel.Hide();
        }, null);

        RunUntil("hidden", () => panel.Journal.Contains("hidden"), 150);

        Assert.Equal(EffectState.Idle, modeInCallback); // the group is idle before its callback
        Assert.Equal(new[] { "shown", "hidden" }, panel.Journal);
        Assert.Equal(0f, panelAlpha.Alpha);
        Assert.Equal(EffectState.Idle, panel.Group.CurrentTransitionMode);
    }

    [Fact]
    public void Show_RequestedTwice_OnlyTheSecondSuccessRuns()
    {
        // All four callbacks write here, so the final comparison also proves that the replaced
        // request reports neither success nor failure.
        var calls = new List<string>();
        panel.Group.PlayShowTransition(() => calls.Add("first ok"), () => calls.Add("first failed"));
        Tick(10);
        panel.Group.PlayShowTransition(() => calls.Add("second ok"), () => calls.Add("second failed"));
        RunUntil("shown", () => calls.Count > 0, 60);
        // Extra frames give a late callback from the first request time to turn up.
        Tick(5);
        Assert.Equal(new[] { "second ok" }, calls);
    }

    [Fact]
    public void HideOnlyEffect_IsPutToItsShownLookWhenAShowStarts_AndNotDrivenDuringIt()
    {
        badge.Alpha = 0.25f;
        panel.Show();
        Assert.Equal(1f, badge.Alpha);
        // A marker value: an effect driven by the show would write about 0.5 at the halfway point,
        // so finding 0.6 means nothing touched it.
        badge.Alpha = 0.6f;
        TickTo(0.5f);
        Assert.Equal(0.6f, badge.Alpha);

        RunUntil("shown", () => panel.Journal.Contains("shown"), 60);
        panel.Hide();
        TickTo(0.5f);
        // The hide runs from the record's shown value, not from the 0.6 set by hand: halfway from
        // 1 to 0 is 0.5, whereas from 0.6 it would be 0.3.
        Assert.Equal(0.5f, badge.Alpha, 0.02f);
    }

    [Fact]
    public void NestedUiElement_OwnsItsEffects_TheOuterGroupLeavesThemAlone()
    {
        // Neither end of the fade, so any write by the outer group would be visible.
        innerAlpha.Alpha = 0.3f;
        panel.ShowWithoutTransition();

        Assert.Equal(new[] { fade, slide, hideOnly }, panel.Group.Effects);
        Assert.Equal(0.3f, innerAlpha.Alpha);

        inner.Group.ShowTransitionTime = 0.5f;
        inner.Show();
        RunUntil("inner shown", () => inner.Journal.Contains("shown"), 60);
        Assert.Equal(new[] { innerFade }, inner.Group.Effects);
        Assert.Equal(1f, innerAlpha.Alpha);
    }

    [Fact]
    public void StopTransition_CallsSuccessWithoutMovingTheEffects()
    {
        panel.Show();
        TickTo(0.4f);
        float held = panelAlpha.Alpha;

        panel.Group.StopTransition();
        // Half a second more would change the alpha by 0.5 if the show were still running.
        Tick(30);

        Assert.Equal(new[] { "shown" }, panel.Journal);
        Assert.Equal(held, panelAlpha.Alpha);
        Assert.Equal(EffectState.Idle, panel.Group.CurrentTransitionMode);
    }

    [Fact]
    public void ImmediateShow_DuringAHide_EndsItWithSuccess_AndLeavesNoRoutineBehind()
    {
        panel.ShowWithoutTransition();
        panel.Hide();
        TickTo(0.5f);

        panel.ShowWithoutTransition();
        // A single entry also shows that an immediate show adds none of its own to the journal.
        Assert.Equal(new[] { "hidden" }, panel.Journal); // the running hide's success
        Assert.Equal(1f, panelAlpha.Alpha);

        // A later hide takes its whole time: nothing of the first routine steps it on.
        panel.Hide();
        int frames = RunUntil("hidden again", () => panel.Journal.Count == 2, 120);
        // A full second is about 60 frames. A leftover routine stepping the same progress would
        // finish the hide in roughly half of that.
        Assert.InRange(frames, 58, 63);
        Tick(30);
        Assert.Equal(new[] { "hidden", "hidden" }, panel.Journal);
        Assert.Equal(0f, panelAlpha.Alpha);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void TransitionTime_OfZeroOrLess_CompletesAtOnce(float time)
    {
        panel.Group.ShowTransitionTime = time;
        panel.Show();
        Tick(2);
        Assert.Equal(new[] { "shown" }, panel.Journal);
        Assert.Equal(1f, panelAlpha.Alpha);
        // Dividing elapsed time by a zero duration could give NaN, which would then spread into
        // every value computed from the progress.
        Assert.False(float.IsNaN(panel.Group.Progress));
    }

    [Fact]
    public void LongFrame_AdvancesATransitionByAtMostATenthOfASecond_TimeScaleZeroDoesNotStopIt()
    {
        Time.TimeScale = 0f;
        panel.Show();
        float before = panel.Group.Progress;
        Driver.Step(0.5);
        // The step lasts 0.5 s but counts as 0.1 s, which is 0.1 of progress in a one-second show.
        // The remaining 0.9 needs about 54 frames, within the limit of 60 below.
        Assert.Equal(before + 0.1f, panel.Group.Progress, 0.001f);

        RunUntil("shown under a stopped clock", () => panel.Journal.Contains("shown"), 60);
        Assert.Equal(1f, panelAlpha.Alpha);
    }

    [Fact]
    public void RootDestroyed_TheRequestFailsWithAWarning_StoppingStillSucceeds()
    {
        const string warning = "The target component of Effect group is null, which means it has been destroyed outside normal Effect lifetime. Make sure this is intended.";
        // Taken before the panel is destroyed, so the group can still be called once its root is
        // gone.
        var group = panel.Group;
        var calls = new List<string>();
        Objects.Destroy(panel.GameObject);
        Tick();

        group.PlayShowTransition(() => calls.Add("ok"), () => calls.Add("failed"));
        // No frame passes between the request and this check: the failure is reported within the
        // call itself.
        Assert.Equal(new[] { "failed" }, calls);
        Assert.Equal(EffectState.Idle, group.CurrentTransitionMode);

        group.StopTransition();
        Assert.Equal(2, Warnings.Count(w => w == warning));
    }

    [Fact]
    public void RootDeactivated_MidShow_TheNextShowRunsAgain_AnInactiveRootFailsTheRequest()
    {
        panel.Show();
        TickTo(0.4f);
        panel.GameObject.SetActive(false); // the engine ends the root's routines
        Tick(5);

        panel.Show();
        // One entry for two requests: the show cut off by the deactivation left no report, and the
        // request on the inactive root failed at once.
        Assert.Equal(new[] { "show failed" }, panel.Journal);
        Assert.Equal(EffectState.Idle, panel.Group.CurrentTransitionMode);

        panel.GameObject.SetActive(true);
        panel.Show();
        RunUntil("shown after all", () => panel.Journal.Contains("shown"), 90);
        Assert.Equal(1f, panelAlpha.Alpha);
    }

    [Fact]
    public void Recache_AfterTheFirst_AddsOnlyEffectsThatComeBeforeTheCachedOnes()
    {
        var root = UiRect("Second", Canvas(), default, new(100, 100));
        var element = root.GameObject.AddComponent<TestPanel>();
        var deep = AddEffect(UiRect("Deep", root, default, new(5, 5)).GameObject, Linear(1f, new[] { Alpha(0f, 1f) }), ControlMode.Transition);
        element.Group.RecacheEffects();
        Assert.Equal(new[] { deep }, element.Group.Effects);

        var first = AddEffect(root.GameObject, Linear(1f, new[] { Alpha(0f, 1f) }), ControlMode.TransitionShow);
        var independent = AddEffect(root.GameObject, Linear(1f, new[] { Alpha(0f, 1f) }));
        var later = AddEffect(UiRect("Later", root, default, new(5, 5)).GameObject, Linear(1f, new[] { Alpha(0f, 1f) }), ControlMode.Transition);
        element.Group.RecacheEffects();

        // New finds are appended, so the list is not in hierarchy order: the effect on the root
        // comes after the deeper one cached earlier. The independent effect is also met before the
        // cached one, but its mode keeps it out.
        Assert.Equal(new[] { deep, first }, element.Group.Effects); // the walk stops at the cached one
        // No frame has passed since the effect was added, so it was the recache that initialised
        // it.
        Assert.True(first.IsInitialized);
        Assert.DoesNotContain(later, element.Group.Effects);
        Assert.DoesNotContain(independent, element.Group.Effects);
    }

    [Fact]
    public void GetComponentsNotObscuredBy_SkipsNestedElementsWithTheirSubtrees()
    {
        var hidden = UiRect("Hidden", card, default, new(5, 5)).GameObject;
        var hiddenEffect = hidden.AddComponent<Effect>();
        hidden.SetActive(false);

        var found = EffectGroup.GetComponentsNotObscuredBy<Effect>(panel, typeof(IUIElement));
        // The order is depth first: the panel, the card, the card's child, then the badge. The
        // starting panel is a UI element too, yet it does not obscure its own effects.
        Assert.Equal(new[] { fade, slide, hiddenEffect, hideOnly }, found); // inactive objects too, the inner panel's subtree not

        // With no nested element, only the active subtree in the engine's order.
        var alone = inner.GameObject;
        var child = UiRect("Child", alone.Transform, default, new(5, 5)).GameObject;
        var childEffect = child.AddComponent<Effect>();
        var off = UiRect("Off", alone.Transform, default, new(5, 5)).GameObject;
        off.AddComponent<Effect>();
        off.SetActive(false);
        Assert.Equal(new[] { innerFade, childEffect }, EffectGroup.GetComponentsNotObscuredBy<Effect>(inner, typeof(IUIElement)));

        Assert.Empty(EffectGroup.GetComponentsNotObscuredBy<Effect>(null, typeof(IUIElement)));
    }
}
