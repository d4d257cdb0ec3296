/*
 * Drives effects through their public commands and checks them mainly by the alpha of a canvas
 * group. The usual subject is a linear one-second fade from 0 to 1, so alpha can be read as the
 * share of time played forward. A play started from rest advances one frame within the call
 * itself: Play and then Tick(29) make thirty frames of 1/60 s, or 0.5. Tests subscribe to the
 * finish events before they play, step frames, then compare state, progress and look. The second
 * class runs the same fade with the core not started, where positions can be set but nothing
 * plays.
 */
using Engine;
using Tessivar;
using Tessivar.Effects;
using Tessivar.Effects.Internal;
using Xunit;

namespace EffectsTests;

/// <summary>The effect player: plays, reversals, pauses, loops, behaviours and its failures, on a fading canvas group.</summary>
public sealed class PlayerTests : EffectsTestBase
{
    readonly GameObject panel;
    readonly CanvasGroup group;

    /// <summary>
    /// xUnit makes a new instance for each test case, so the panel and its group are not shared
    /// between tests. The canvas group is added before an effect exists, which gives the alpha
    /// effector a target to find.
    /// </summary>
    public PlayerTests()
    {
        var canvas = Canvas();
        panel = UiRect("Panel", canvas, default, new(200, 100)).GameObject;
        group = panel.AddComponent<CanvasGroup>();
    }

    /// <summary>
    /// Puts the effect on the panel without playing it. Calling it again adds a second effect that
    /// fades the same canvas group.
    /// </summary>
    Effect Fade(float duration = 1f, params BehaviourData[] behaviours) =>
        AddEffect(panel, Linear(duration, new[] { Alpha(0f, 1f) }, behaviours));

    [Fact]
    public void Play_Forward_FollowsTimeThenFinishesOnceAtTheEnd()
    {
        var effect = Fade();
        int finished = 0, reverseFinished = 0;
        effect.PlayFinished += () => finished++;
        effect.PlayReverseFinished += () => reverseFinished++;
        Tick();
        Assert.Equal(0f, group.Alpha); // the start look is shown once started

        effect.Play();
        Assert.True(effect.IsPlaying);
        Assert.Equal(EffectState.Forward, effect.State);
        Tick(29);
        Assert.Equal(0.5f, group.Alpha, 0.01f);
        Assert.Equal(0.5f, effect.Progress, 0.01f);

        // Thirty of the sixty frames are left; the range allows for rounding in the summed frame
        // times.
        int frames = RunUntil("the play ends", () => finished > 0, 120);
        Assert.InRange(frames, 29, 33);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal((1, 0), (finished, reverseFinished));
        // Finishing sets progress back to 0 although the look stays at the end, so progress alone
        // cannot tell a finished effect from one that has not played.
        Assert.Equal((EffectState.Idle, false, 0f), (effect.State, effect.IsPlaying, effect.Progress));
        // Further frames would expose a routine that kept running and raised the event again.
        Tick(30);
        Assert.Equal(1, finished);
    }

    [Fact]
    public void PlayReverse_FromIdle_RunsFromTheEndLookToTheStartLook()
    {
        var effect = Fade();
        int reverseFinished = 0;
        effect.PlayReverseFinished += () => reverseFinished++;
        Tick();

        effect.PlayReverse();
        // Fifteen frames make 0.25 of the way back, so alpha is 1 − 0.25.
        Tick(14);
        Assert.Equal(0.75f, group.Alpha, 0.01f);
        RunUntil("the reverse play ends", () => reverseFinished == 1, 120);
        Assert.Equal(0f, group.Alpha);
    }

    /// <summary>
    /// A second routine would advance the same progress twice a frame, so the test compares the
    /// gain over six frames with 6/60.
    /// </summary>
    [Fact]
    public void Play_WhilePlayingForward_KeepsTheProgressAndRunsOneRoutine()
    {
        var effect = Fade();
        effect.Play();
        Tick(29);
        float before = effect.Progress;

        effect.Play();
        Tick(6);

        // One routine: six frames add 0.1 whatever the second call did.
        Assert.Equal(before + 0.1f, effect.Progress, 0.005f);
    }

    /// <summary>
    /// Progress counts from 0 to 1 in the direction being played. Turning round at 0.3 therefore
    /// has to become 0.7, since 0.7 of the way backward shows the same alpha of 0.3.
    /// </summary>
    [Fact]
    public void PlayReverse_MidForwardPlay_ContinuesFromTheMirroredPlaceWithoutAJump()
    {
        var effect = Fade();
        int finished = 0, reverseFinished = 0;
        effect.PlayFinished += () => finished++;
        effect.PlayReverseFinished += () => reverseFinished++;
        effect.Play();
        // With the frame taken by Play this is 18 frames, or 0.3.
        Tick(17);
        Assert.Equal(0.3f, effect.Progress, 0.005f);
        float shown = group.Alpha;

        effect.PlayReverse();

        Assert.Equal(EffectState.Reverse, effect.State);
        Assert.Equal(0.7f, effect.Progress, 0.005f); // the same routine goes on, backward
        Tick();
        // One tick after the turn the alpha is a single frame lower: the reversal itself consumed
        // no frame and moved nothing.
        Assert.Equal(shown - Frame, group.Alpha, 0.005f);
        int frames = RunUntil("the reverse ends", () => reverseFinished == 1, 120);
        Assert.InRange(frames, 15, 19); // the 0.3 that was left
        // The interrupted forward play raises no finish event; only the reverse one completes.
        Assert.Equal((0, 0f), (finished, group.Alpha));
    }

    [Fact]
    public void Pause_ThenPlay_ResumesWhereItWas()
    {
        var effect = Fade();
        effect.Play();
        Tick(11);
        effect.Pause();
        float held = group.Alpha;
        // Half a second passes while paused; the alpha must not move, and the time must not be
        // caught up on resuming.
        Tick(30);
        Assert.Equal(held, group.Alpha);
        Assert.False(effect.IsPlaying);

        effect.Play();
        Tick(6);

        // Seven frames, not six: the resuming Play advances one within the call and the ticks add
        // the rest.
        Assert.Equal(held + 7 * Frame, group.Alpha, 0.005f);
    }

    [Fact]
    public void Stop_KeepsTheLook_ResetEffectShowsTheStart_SkipShowsTheEnd()
    {
        var effect = Fade();
        int finished = 0;
        effect.PlayFinished += () => finished++;
        effect.Play();
        // 24 frames, so the fade stands at about 0.4 when it is stopped.
        Tick(23);
        float shown = group.Alpha;

        effect.Stop();
        Tick(10);
        Assert.Equal(shown, group.Alpha);
        // Stop discards the progress but not the look, unlike Pause, from which Play carries on.
        Assert.Equal((EffectState.Idle, false, 0f), (effect.State, effect.IsPlaying, effect.Progress));

        effect.ResetEffect();
        Assert.Equal(0f, group.Alpha);

        effect.Skip();
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0, finished); // neither stopping nor skipping is a finished play
    }

    /// <summary>
    /// Restart drops the progress already made, here 41 frames, and takes the first frame of the
    /// new play within the call. That is why progress reads one frame and not 0.
    /// </summary>
    [Fact]
    public void Restart_MidPlay_StartsAgainFromTheStart()
    {
        var effect = Fade();
        effect.Play();
        Tick(40);

        effect.Restart();

        Assert.Equal(Frame, effect.Progress, 0.001f);
        Assert.Equal(EffectState.Forward, effect.State);
    }

    [Fact]
    public void OverlappingBehaviours_AFrameAppliesOnlyTheFirstWhoseProgressMoved()
    {
        // Both cover the whole time: the forward one wins every frame, the backward one never shows.
        var effect = Fade(1f, B(BehaviourType.Play), B(BehaviourType.PlayReverse));
        effect.Play();
        Tick(29);
        Assert.Equal(0.5f, group.Alpha, 0.01f);
        // Both behaviours advance their own progress although one alone sets the look.
        Assert.All(effect.Behaviours, b => Assert.Equal(0.5f, b.Progress, 0.01f));

        // Played backward the walk is reversed, so the backward behaviour comes first.
        effect.Stop();
        effect.PlayReverse();
        Tick(11);
        // 12 frames backward give 0.2, counted from the end.
        Assert.Equal(0.2f, effect.Progress, 0.01f);
        Assert.Equal(0.2f, group.Alpha, 0.01f); // PlayReverse at local progress 0.8 shows 1 − 0.8
    }

    [Fact]
    public void SequentialBehaviours_PlayThenWaitThenBack_ShowsEachInItsPart()
    {
        // The three parts share borders at 0.4 and 0.6, so there is no gap in which no behaviour
        // is active.
        var effect = Fade(1f, B(BehaviourType.Play, 0f, 0.4f), B(BehaviourType.Wait, 0.4f, 0.6f), B(BehaviourType.PlayReverse, 0.6f, 1f));
        effect.Play();
        var seen = new List<float>();
        // The alpha is stored before the tick, so seen[i] is the look after i + 1 frames: seen[11]
        // is 12 frames, or 0.2. The 62 ticks run past the sixty that the effect lasts.
        for (int i = 0; i < 62; i++)
        {
            seen.Add(group.Alpha);
            Tick();
        }

        Assert.Equal(0.5f, seen[11], 0.05f);  // t 0.2: half way up
        Assert.Equal(1f, seen[29], 0.01f);    // t 0.5: waiting at the top
        Assert.Equal(0.5f, seen[47], 0.05f);  // t 0.8: half way down
        Assert.Equal(0f, group.Alpha, 0.01f);
    }

    /// <summary>
    /// A long frame can jump over whole behaviours. The end look must still be that of the last
    /// one, here the 0 that PlayReverse ends on, and not the 1 that Play or Wait would leave.
    /// </summary>
    [Theory]
    [InlineData(0.8)]       // one frame for the whole effect
    [InlineData(5.0)]       // a hitch far longer than the effect
    public void SequentialBehaviours_OneLongFrame_EndsAtTheLastBehavioursLook(double frame)
    {
        var effect = Fade(0.8f, B(BehaviourType.Play, 0f, 0.4f), B(BehaviourType.Wait, 0.4f, 0.6f), B(BehaviourType.PlayReverse, 0.6f, 1f));
        int finished = 0;
        effect.PlayFinished += () => finished++;
        effect.Play();
        // A normal frame first, so the long one hits a play already under way.
        Tick();
        Driver.Step(frame);
        RunUntil("the play ends", () => finished > 0, 60);
        Assert.Equal(0f, group.Alpha, 0.01f);

        // Backward the walk runs the other way and ends at the first behaviour's start look.
        finished = 0;
        effect.PlayReverseFinished += () => finished++;
        effect.PlayReverse();
        Tick();
        Driver.Step(frame);
        RunUntil("the backward play ends", () => finished > 0, 60);
        Assert.Equal(0f, group.Alpha, 0.01f);
    }

    /// <summary>
    /// The loop counter lives in the behaviour and carries over between plays. Three passes leave
    /// it at -1, and the next play runs four passes from there.
    /// </summary>
    [Fact]
    public void Loop_WithCountThree_RunsThreePassesThenFourOnTheNextPlay()
    {
        var effect = Fade(0.25f, B(BehaviourType.Play), B(BehaviourType.Loop, loops: 3));
        int finished = 0;
        effect.PlayFinished += () => finished++;

        // Counts passes by watching progress fall, which marks a wrap to the next pass. The count
        // starts at 1 for the pass already running. The fall to 0 at the end of the play is left
        // out because IsPlaying is false by then, and 600 ticks bound a loop that would not end.
        int Passes()
        {
            int passes = 1;
            float last = effect.Progress;
            for (int i = 0; i < 600 && effect.IsPlaying; i++)
            {
                Tick();
                if (effect.Progress < last && effect.IsPlaying) passes++;
                last = effect.Progress;
            }
            return passes;
        }

        effect.Play();
        Assert.Equal(3, Passes());
        Assert.Equal(1, finished);
        // Index 1 is the Loop behaviour; index 0 is the Play that shows the fade.
        Assert.Equal(-1, effect.Behaviours[1].LoopCount);

        effect.Play();
        Assert.Equal(4, Passes());
        Assert.Equal(2, finished);
    }

    [Fact]
    public void Loop_WithoutCount_RunsUntilStopLoopThenEndsThatPass()
    {
        var effect = Fade(0.5f, B(BehaviourType.Play), B(BehaviourType.Loop));
        int finished = 0;
        effect.PlayFinished += () => finished++;
        effect.Play();
        // More than six passes of 0.5 s, with no finish event at any of the wraps.
        RunSeconds(3.1);
        Assert.True(effect.IsPlaying);
        Assert.Equal(0, finished);

        effect.StopLoop();
        int frames = RunUntil("the pass ends", () => finished == 1, 60);

        // The stop lets the current pass run out. 3.1 s is about 0.1 s into a pass, so some 0.4 s
        // or 24 frames remain.
        Assert.InRange(frames, 20, 32);
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// A Play during the last pass withdraws the earlier StopLoop. The 2.1 s that follow span four
    /// passes, so a stop still in force would have ended the play.
    /// </summary>
    [Fact]
    public void StopLoop_ThenPlayWhilePlaying_KeepsLooping()
    {
        var effect = Fade(0.5f, B(BehaviourType.Play), B(BehaviourType.Loop));
        int finished = 0;
        effect.PlayFinished += () => finished++;
        effect.Play();
        RunSeconds(0.6);

        effect.StopLoop();
        Tick(3);
        effect.Play();
        RunSeconds(2.1);

        Assert.True(effect.IsPlaying);
        Assert.Equal(0, finished);
    }

    /// <summary>
    /// A behaviour whose start equals its end is treated as 0.001 wide, which avoids a division by
    /// zero. From 0.5, the position 0.5005 is half way through, and 0.5011 is beyond the end and
    /// holds 1.
    /// </summary>
    [Fact]
    public void Behaviour_WithEqualStartAndEnd_JumpsWithinAThousandthOfTheTime()
    {
        var effect = Fade(1f, B(BehaviourType.Play, 0.5f, 0.5f));
        effect.SetProgress(0.4999f);
        Assert.Equal(0f, group.Alpha);
        effect.SetProgress(0.5005f);
        Assert.Equal(0.5f, group.Alpha, 0.01f);
        effect.SetProgress(0.5011f);
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// The effect sits on one object and acts on another, and it is the state of the target that
    /// pauses, resumes and stops it. Keeping it on its own host also lets the test read the effect
    /// after the panel is destroyed.
    /// </summary>
    [Fact]
    public void ExecutingObject_DisabledEnabledDestroyed_PausesResumesStops()
    {
        var host = new GameObject("Effects");
        var effect = AddEffect(host, Linear(1f, new[] { Alpha(0f, 1f) }), target: panel);
        effect.Play();
        Tick(11);

        panel.SetActive(false);
        // WasPaused records that the play was interrupted, and it is cleared once the target is
        // enabled again.
        Assert.True(effect.WasPaused);
        Assert.False(effect.IsPlaying);
        float held = effect.Progress;
        Tick(20);
        Assert.Equal(held, effect.Progress);

        panel.SetActive(true);
        Assert.True(effect.IsPlaying);
        Assert.False(effect.WasPaused);
        Tick(5);
        // Enabling resumes within the call and takes a frame, so five ticks make six frames.
        Assert.Equal(held + 6 * Frame, effect.Progress, 0.005f);

        Objects.Destroy(panel);
        // The checks come after a tick, which gives the destruction a frame to take effect.
        Tick();
        Assert.False(effect.IsPlaying);
        float last = effect.Progress;
        Tick(10);
        // Progress holds its last value, so no routine is left driving the effect.
        Assert.Equal(last, effect.Progress);
    }

    [Theory]
    [InlineData(true, 0f, 30, 0.5f)]   // real time ignores a stopped clock
    [InlineData(false, 0f, 30, 0f)]    // scaled time stands still
    [InlineData(false, 0.5f, 30, 0.25f)]
    public void TimeScale_AdvancesInRealTimeUnlessTheDescriptionAsksForScaledTime(bool ignoreTimeScale, float scale, int frames, float expected)
    {
        var effect = Fade();
        effect.data.ignoreTimeScale = ignoreTimeScale;
        Tick();
        Time.TimeScale = scale;
        // Without this tick, the frame taken inside Play would still use the delta from before the
        // scale changed. At scale 0.5, thirty frames then give 0.25.
        Tick(); // the scaled delta of a frame at this scale
        effect.Play();
        Tick(frames - 1);
        Assert.Equal(expected, group.Alpha, 0.01f);
    }

    /// <summary>
    /// The effect can carry its own durations or take those of its description, and the reverse
    /// duration can differ from the forward one.
    /// </summary>
    [Fact]
    public void Durations_OwnOrTheDescriptions_AndTheReverseDuration()
    {
        var effect = Fade(1f);
        effect.reverseDurationTimeEqual = false;
        effect.reverseDurationTime = 0.5f;
        Assert.Equal((1f, 0.5f), (effect.DurationTime, effect.ReverseDurationTime));
        effect.PlayReverse();
        // 15 frames of 1/60 s are 0.25 s, half of the 0.5 s reverse duration; with the forward
        // duration progress would be 0.25.
        Tick(14);
        Assert.Equal(0.5f, effect.Progress, 0.01f);

        // From here both durations come from the description, and the effect's own 1 and 0.5 no
        // longer count.
        effect.overrideDataTime = false;
        effect.data.durationTime = 2f;
        effect.data.reverseDurationTimeEqual = true;
        Assert.Equal((2f, 2f), (effect.DurationTime, effect.ReverseDurationTime));
        // The setter follows the same choice as the getter, so it writes to the description. A
        // description shared between effects would change for them too.
        effect.DurationTime = 3f;
        Assert.Equal(3f, effect.data.durationTime);
    }

    /// <summary>
    /// Progress is time over duration, so zero or less must not reach a division: 0/0 is NaN, and a
    /// negative duration would run the wrong way. The play finishes once and shows the end look.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void Play_WithNoDuration_EndsAtOnceAtTheEndLook(float duration)
    {
        var effect = Fade(duration);
        int finished = 0;
        effect.PlayFinished += () => finished++;
        Tick();

        effect.Play();
        Tick(2);

        Assert.Equal((1, 1f, false), (finished, group.Alpha, effect.IsPlaying));
        Assert.False(float.IsNaN(effect.Progress));
    }

    [Fact]
    public void PlayAutomatically_PlaysWhenStarted_AndPlayingAgainFromTheFinishHandlerWorks()
    {
        var effect = Fade(0.25f);
        // Set after the component is added yet still honoured, because the flag is read when the
        // effect starts on a later frame.
        effect.playAutomatically = true;
        int finished = 0;
        // The finish handlers start the next play from inside the event, so the effect must
        // already be idle when it raises it. The chain is forward, back, forward, back, forward,
        // and the third finish starts nothing.
        effect.PlayFinished += () =>
        {
            finished++;
            if (finished < 3) effect.PlayReverse();
        };
        effect.PlayReverseFinished += () => effect.Play();

        RunUntil("three forward plays", () => finished == 3, 300);

        Assert.False(effect.IsPlaying);
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// The container's description wins over the effect's own. Skip shows an end of 0.2 where the
    /// own fade would show 1.
    /// </summary>
    [Fact]
    public void Container_WithData_ReplacesTheOwnDescription()
    {
        var effect = Fade();
        var shared = DataAsset.Create<EffectDataContainer>();
        shared.data = Linear(1f, new[] { Alpha(1f, 0.2f) });
        effect.container = shared;

        effect.Skip();

        Assert.Same(shared.data, effect.Data);
        Assert.Equal(0.2f, group.Alpha, 0.0001f);
    }

    /// <summary>
    /// A transition effect is driven from outside through SetProgress, so the four playback
    /// commands are refused with one warning each and leave the look alone.
    /// </summary>
    [Fact]
    public void TransitionEffect_IndependentCommands_WarnAndDoNothing_SetProgressStillDrives()
    {
        var effect = AddEffect(panel, Linear(1f, new[] { Alpha(0f, 1f) }), ControlMode.Transition);
        Tick();
        // A value that neither end of the fade has, so a write to the alpha would show.
        group.Alpha = 0.4f;

        effect.Play();
        effect.PlayReverse();
        effect.Stop();
        effect.Skip();
        Tick(10);

        Assert.Equal(4, Warnings.Count(w => w == "Can't execute Effect command for independent effects, because it's a transition effect instance"));
        Assert.Equal((EffectState.Idle, false), (effect.State, effect.IsPlaying));
        Assert.Equal(0.4f, group.Alpha); // a transition effect shows no start look of its own
        effect.SetProgress(0.5f);
        Assert.Equal(0.5f, group.Alpha, 0.001f);
        Assert.Single(effect.Behaviours); // one Play over the whole time, whatever the record says
    }

    /// <summary>
    /// A record names its view type by string, and a name that yields no effector costs that record
    /// alone: a warning is logged and the valid fade beside it still runs.
    /// </summary>
    [Theory]
    [InlineData("EffectorData")]                              // the record's default: no view
    [InlineData("Tessivar.Effects.Internal.EffectorData")]    // the base view names no effector
    [InlineData("Tessivar.Effects.Effect")]                   // not a record: refused before it is made
    [InlineData("System.IO.File")]                            // not the application's: never resolved
    [InlineData("")]
    public void UnsupportedRecord_IsSkippedWithAWarning_TheOthersWork(string typeName)
    {
        var bad = new EffectorData { instanceTypeClass = typeName };
        var effect = AddEffect(panel, Linear(1f, new EffectorData[] { bad, Alpha(0f, 1f) }));

        effect.Skip();

        Assert.Single(effect.Effectors);
        Assert.IsType<AlphaEffector>(effect.Effectors[0]);
        Assert.Contains("Can't instantiate effector for data. The effector type is not supported.", Warnings);
        // The name of a component type must not add that component, so the panel still has a
        // single Effect.
        Assert.Single(panel.GetComponents<Effect>());
        Assert.Equal(1f, group.Alpha);
    }

    /// <summary>
    /// An exception in one effector is caught and reported, not thrown to the caller. It ends that
    /// behaviour's run through its effectors, so the order of the records decides what is still
    /// applied.
    /// </summary>
    [Fact]
    public void EffectorError_IsReported_AndTheRestOfThatBehavioursEffectorsAreSkipped()
    {
        // The alpha record needs two floats, start and end; with one, reading the end throws
        // InvalidDataException.
        var broken = new AlphaEffectorData { floatValues = new() { 0.5f } }; // lacks EndAlpha
        var image = panel.AddComponent<Image>();
        var effect = AddEffect(panel, Linear(1f, new EffectorData[] { broken, Alpha(0f, 1f) }));

        effect.SetProgress(0.5f);

        // Once for the start look at initialization, once for the position set.
        Assert.Equal(2, Reported.Count);
        Assert.All(Reported, e => Assert.Contains("EndAlpha", Assert.IsType<InvalidDataException>(e).Message));
        Assert.Equal(1f, group.Alpha); // the second fade never ran
        Assert.Equal(1f, image.Color.A);
    }

    /// <summary>
    /// Both effects sit on the same object, so the tag is what tells them apart. An unknown tag, or
    /// an effector type the effect does not have, gives null.
    /// </summary>
    [Fact]
    public void GetEffector_AndGetEffectWithTag_FindByExactTypeAndTag()
    {
        var fade = Fade();
        fade.effectTag = "fade";
        var pop = AddEffect(panel, Linear(1f, new EffectorData[] { UnifiedScale(0, 1, relative: false) }));
        pop.effectTag = "pop";

        Assert.Same(pop, Effect.GetEffectWithTag(panel, "pop"));
        Assert.Same(fade, Effect.GetEffectWithTag(panel, "fade"));
        Assert.Null(Effect.GetEffectWithTag(panel, "other"));
        Assert.NotNull(fade.GetEffector<AlphaEffector>());
        Assert.Null(fade.GetEffector<ScaleEffector>());
        Assert.Null(fade.GetEffector<RendererEffector>()); // exact type only
    }

    /// <summary>
    /// The copy must share no lists or curve with its source, or editing one effect would change
    /// another. The original is altered at each level after cloning, and the copy has to keep the
    /// old values.
    /// </summary>
    [Fact]
    public void Data_Clone_CopiesTheCurveRecordsAndBehaviours()
    {
        var original = Linear(2f, new[] { Alpha(0.1f, 0.9f) }, B(BehaviourType.Loop, 0.2f, 0.8f, 5));
        var copy = original.Clone();

        original.mainEffectCurve.Keys = new[] { new CurveKey(0, 1), new CurveKey(1, 1) };
        original.effectorData[0].floatValues[0] = 0.7f;
        original.behaviour[0].loopCount = 1;
        // Emptying the list comes last, because the line that changes the record inside it needs
        // it filled.
        original.effectorData.Clear();

        Assert.Equal(0.5f, copy.mainEffectCurve.Evaluate(0.5f), 0.0001f);
        var record = Assert.Single(copy.effectorData);
        Assert.Equal(new[] { 0.1f, 0.9f }, record.floatValues);
        Assert.Equal("Tessivar.Effects.Internal.AlphaEffectorData", record.instanceTypeClass);
        Assert.Equal((BehaviourType.Loop, 0.2f, 0.8f, 5), (copy.behaviour[0].behaviour, copy.behaviour[0].lifetimeStart, copy.behaviour[0].lifetimeEnd, copy.behaviour[0].loopCount));
    }

    /// <summary>
    /// Half way through, the main curve gives 0.25, a slow start, while an effector's own gives
    /// 0.5, being symmetrical.
    /// </summary>
    [Fact]
    public void DefaultCurves_MainEasesIn_EffectorOwnIsSmooth()
    {
        Assert.Equal(0.25f, new EffectData().mainEffectCurve.Evaluate(0.5f), 0.0001f);
        Assert.Equal(0.5f, new EffectorData().animationCurve.Evaluate(0.5f), 0.0001f);
    }

    /// <summary>
    /// The first two numbers are the input span and the next two the output span. In the second
    /// row, 0.75 lies half way between 0.5 and 1 and gives 0.5; in the third, 0.25 lies half a span
    /// before the start and gives −0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 1f, 0.25f, false, 0.25f)]
    [InlineData(0.5f, 1f, 0f, 1f, 0.75f, false, 0.5f)]
    [InlineData(0.5f, 1f, 0f, 1f, 0.25f, false, -0.5f)]  // unclamped input extrapolates
    [InlineData(0.5f, 1f, 0f, 1f, 0.25f, true, 0f)]      // clamped input holds the span's start
    [InlineData(0f, 1f, 10f, 20f, 2f, true, 20f)]
    [InlineData(0.3f, 0.3f, 0f, 1f, 0.3005f, false, 0.5f)] // an empty span is 0.001 wide
    public void TransformedLerp_MapsSpans(float b0, float b1, float t0, float t1, float t, bool clamp, float expected) =>
        Assert.Equal(expected, Tessivar.Effects.Internal.Math.TransformedLerp(b0, b1, t0, t1, t, clamp), 0.001f);

    /// <summary>
    /// EditorReset picks the control mode from the hierarchy: under a UI element the effect becomes
    /// a transition, elsewhere it stays independent.
    /// </summary>
    [Fact]
    public void EditorReset_UnderAUiElement_MakesATransitionEffect()
    {
        var element = panel.AddComponent<TestPanel>();
        var child = UiRect("Child", panel.Transform, default, new(10, 10)).GameObject;
        var effect = child.AddComponent<Effect>();
        var outside = new GameObject("Outside").AddComponent<Effect>();

        effect.EditorReset();
        outside.EditorReset();

        Assert.Equal((ControlMode.Transition, ControlMode.Independent), (effect.controlMode, outside.controlMode));
        // The element above it owns it: its group drives it like the element's own effects.
        element.Group.RecacheEffects();
        Assert.Contains(effect, element.Group.Effects);
        Assert.DoesNotContain(outside, element.Group.Effects);
    }
}

/// <summary>Effects without a host object: nothing plays, positions can still be set.</summary>
public sealed class PlayerWithoutHostTests : EffectsTestBase
{
    /// <summary>
    /// With the core not started there is no object to run the play routine on.
    /// </summary>
    public PlayerWithoutHostTests() : base(startCore: false) { }

    [Fact]
    public void NoHostObject_PlayDoesNotRun_SetProgressSkipAndResetStillWork()
    {
        var canvas = Canvas();
        var panel = UiRect("Panel", canvas, default, new(10, 10)).GameObject;
        var group = panel.AddComponent<CanvasGroup>();
        var effect = AddEffect(panel, Linear(1f, new[] { Alpha(0f, 1f) }));

        effect.Play();
        Tick(30);
        Assert.False(effect.IsPlaying);
        // The start look is still shown, since it does not depend on a running routine.
        Assert.Equal(0f, group.Alpha);

        effect.SetProgress(0.5f);
        Assert.Equal(0.5f, group.Alpha, 0.001f);
        effect.Skip();
        Assert.Equal(1f, group.Alpha);
        effect.ResetEffect();
        Assert.Equal(0f, group.Alpha);
    }
}
