/*
 * Checks that an animator moves between states on bool parameters, writes clip values to child
 * objects and calls methods named by clip events. Most tests build the same gate, with a looping
 * idle clip and a one-shot opening clip, then run game time and read the bar's pose, the light and
 * the calls recorded by GateJournal.
 */
using System.Numerics;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests.Media;

/// <summary>
/// Receives clip events. They find these methods by name, so renaming one also means changing the
/// string in the clip.
/// </summary>
public sealed class GateJournal : Component
{
    public readonly List<string> Calls = new();
    public void PauseAnimator() => Calls.Add("PauseAnimator");
    public void Say(string word) => Calls.Add(word);
}

public sealed class AnimatorTests : EngineTestBase
{
    /// <summary>
    /// Idle moves the bar from height 1 to 2 and back over 2 s. Open turns it by 90 degrees in 1 s,
    /// and at 0.5 s switches the light on and fires an event. The one bool "open" drives the
    /// transitions both ways.
    /// </summary>
    static AnimatorController GateController()
    {
        var open = new AnimationClip("Open", 1f)
            .Track("Bar", AnimatedProperty.LocalEulerAngles, (0f, AnimationClip.V(0)), (1f, AnimationClip.V(0, 0, 90)))
            .Track("Light", AnimatedProperty.Active, (0f, AnimationClip.V(0)), (0.5f, AnimationClip.V(1)))
            .Event(0.5f, "PauseAnimator");
        var idle = new AnimationClip("Idle", 2f, loop: true)
            .Track("Bar", AnimatedProperty.LocalPosition, (0f, AnimationClip.V(0, 1)), (1f, AnimationClip.V(0, 2)), (2f, AnimationClip.V(0, 1)));
        return new AnimatorController("Gate", "Idle")
            .State("Idle", idle)
            .State("Open", open)
            .Bool("open")
            .Transition("Idle", "Open", ("open", true))
            .Transition("Open", "Idle", ("open", false));
    }

    (Animator animator, Transform bar, GameObject light, GateJournal journal) Gate()
    {
        var go = new GameObject("Gate");
        // Clip tracks address children by name, so "Bar" and "Light" must match the track paths.
        var bar = new GameObject("Bar").Transform;
        bar.SetParent(go.Transform, false);
        var light = new GameObject("Light");
        light.Transform.SetParent(go.Transform, false);
        var journal = go.AddComponent<GateJournal>();
        var a = go.AddComponent<Animator>();
        a.Controller = GateController();
        return (a, bar, light, journal);
    }

    [Fact]
    public void Animator_SwitchesStatesOnBools_AndAppliesTheClip()
    {
        var (a, bar, light, journal) = Gate();
        RunSeconds(0.5);
        Assert.Equal("Idle", a.CurrentStateName);
        // After 0.5 s the bar is halfway between heights 1 and 2.
        Assert.Equal(1.5f, bar.LocalPosition.Y, 1);

        a.SetBool("open", true);
        Tick();
        Assert.True(a.IsInState("Open"));
        // Goes past the light's key and the event at 0.5 s but stops before the clip's end at 1 s.
        RunSeconds(0.75);
        Assert.True(light.ActiveSelf);
        Assert.Equal(new[] { "PauseAnimator" }, journal.Calls);   // the clip event, once
        RunSeconds(1);
        Assert.Equal(90f, bar.LocalEulerAngles.Z, 2);               // a non-looping clip holds its end
        Assert.Single(journal.Calls);

        a.SetBool("open", false);
        Tick();
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void SpeedZeroOrDisabled_FreezesThePose_InScaledTime()
    {
        var (a, bar, _, _) = Gate();
        a.SetBool("open", true);
        RunSeconds(0.3);
        // At 0.3 s of a 1 s turn the bar is between its keys, so any further playback would change
        // the angle.
        float angle = bar.LocalEulerAngles.Z;
        a.Speed = 0f;
        RunSeconds(0.3);
        Assert.Equal(angle, bar.LocalEulerAngles.Z, 3);
        a.Speed = 1f;
        a.Enabled = false;
        RunSeconds(0.3);
        Assert.Equal(angle, bar.LocalEulerAngles.Z, 3);
        a.Enabled = true;
        Time.TimeScale = 0f;
        RunSeconds(0.3);
        Assert.Equal(angle, bar.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void LoopingClipEvents_FireOncePerPass_AndAMissingReceiverIsAnError()
    {
        var go = new GameObject("Blinker");
        var journal = go.AddComponent<GateJournal>();
        var clip = new AnimationClip("Blink", 0.5f, loop: true).Event(0.25f, "Say", "tick").Event(0.4f, "Nobody");
        var a = go.AddComponent<Animator>();
        a.Controller = new AnimatorController("Blink", "Blink").State("Blink", clip);
        // The event at 0.25 s comes round at 0.25, 0.75 and 1.25 s; the next would be at 1.75 s,
        // after the run ends, which leaves three.
        RunSeconds(1.6);
        Assert.Equal(new[] { "tick", "tick", "tick" }, journal.Calls);
        Assert.Contains(Console.Entries, e => e.Level == ConsoleLevel.Error && e.Text.Contains("'Nobody' has no receiver"));
    }

    [Fact]
    public void Play_JumpsToAStateAndShowsItsPose()
    {
        var (a, bar, _, _) = Gate();
        // No Tick follows, so Play itself has to apply the pose. Open lasts 1 s, so 1f is its end.
        a.Play("Open", 1f);
        Assert.Equal(90f, bar.LocalEulerAngles.Z, 2);
        // An unknown state is reported on the console and does not throw.
        a.Play("Missing");
        Assert.Contains(Console.Entries, e => e.Text.Contains("no state 'Missing'"));
    }
}
