/*
 * Checks how frame time becomes game time, fixed steps and real time under scaling, long frames
 * and pausing. Each test steps frames of 1/60 s, or one long frame through Driver, and compares
 * the clocks with what a FixedCounter component saw in its callbacks.
 */
using System.Collections;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests;

public sealed class FixedCounter : Component
{
    public int Steps;
    /// <summary>
    /// Starts at -1 so that a callback that never ran can be told from one that saw a delta of 0.
    /// </summary>
    public float DeltaInFixed = -1;
    public float DeltaInUpdate = -1;
    /// <summary>
    /// Inside a fixed step Time.DeltaTime reads as the fixed step length, 0.02, not the frame's
    /// delta.
    /// </summary>
    protected override void OnFixedStep() { Steps++; DeltaInFixed = Time.DeltaTime; }
    protected override void OnUpdate() => DeltaInUpdate = Time.DeltaTime;
}

public sealed class TimeTests : EngineTestBase
{
    readonly FixedCounter counter;

    public TimeTests()
    {
        counter = new GameObject("Counter").AddComponent<FixedCounter>();
    }

    [Theory]
    [InlineData(1.0, 50)]   // 0.02 s steps: 50 per second
    [InlineData(1.3, 65)]   // a faster game takes more steps, never longer ones
    [InlineData(2.0, 100)]
    [InlineData(0.5, 25)]
    [InlineData(0.0, 0)]
    public void FixedSteps_PerSecond_FollowTheTimeScale(double scale, int steps)
    {
        Time.TimeScale = (float)scale;
        Tick(60);
        // Sixty ticks make one real second, so scale 1.3 gives 1.3 / 0.02 = 65 steps. One fewer is
        // accepted because rounding can leave the last step just short.
        Assert.InRange(counter.Steps, steps - 1, steps);
        if (steps > 0) Assert.Equal(0.02f, counter.DeltaInFixed);
        Assert.Equal((float)(1.0 / 60.0 * scale), counter.DeltaInUpdate, 6);
    }

    [Fact]
    public void ScaledAndUnscaledClocks_Diverge_UnderATimeScale()
    {
        Tick(30);
        Time.TimeScale = 0.5f;
        Tick(30);
        Assert.Equal(1.0f, Time.RealSinceStart, 4);
        // 0.5 s at full speed plus 0.5 s at half speed: 0.5 + 0.25 = 0.75.
        Assert.Equal(0.75f, Time.Now, 4);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 6);
        Assert.Equal(60, Time.FrameCount);
        Time.TimeScale = -3f;
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void AHitch_CountsAtMostAThirdOfASecond_AndRunsAtMostEightFixedSteps()
    {
        Tick();
        int before = counter.Steps;
        Driver.Step(5.0);
        Assert.Equal(1f / 3f, counter.DeltaInUpdate, 5);
        // A third of a second would hold 16 steps of 0.02 s, so it is the cap of eight that limits
        // the count here.
        Assert.Equal(8, counter.Steps - before);
        Assert.Equal(5.0 + 1.0 / 60.0, Time.RealSinceStart, 4);
        // The backlog beyond the cap is dropped, not carried into the next frames.
        before = counter.Steps;
        Tick(3);
        // Three frames last 0.05 s, or 2.5 steps; a carried backlog would give more than 3.
        Assert.InRange(counter.Steps - before, 2, 3);
    }

    [Fact]
    public void WhilePaused_GameTimeUpdatesAndRoutinesStop_RealTimeRunsAndRealWaitsEndRightAfterResume()
    {
        var j = new GameObject("J").AddComponent<Journal>();
        bool realDone = false;
        IEnumerator R() { yield return Wait.RealSeconds(1f); realDone = true; }
        Tick();
        j.StartRoutine(R());
        float scaledBefore = Time.Now;
        int stepsBefore = counter.Steps;
        int beforeDraw = 0;
        World.BeforeDraw += () => beforeDraw++;
        World.SetPaused(true);
        Journal.Log.Clear();
        // 90 frames are 1.5 s of real time, longer than the 1 s wait, so the routine is due as
        // soon as it may run again.
        Tick(90);
        Assert.Empty(Journal.Log);
        Assert.Equal(90, beforeDraw); // the platform's beat goes on under a full-screen ad
        Assert.Equal(scaledBefore, Time.Now);
        Assert.Equal(stepsBefore, counter.Steps);
        Assert.False(realDone);
        World.SetPaused(false);
        Tick();
        Assert.True(realDone);
    }
}
