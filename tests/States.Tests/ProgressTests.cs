/*
 * Checks how nested progress adds up and how operations are stacked on top of it. The first class
 * drives a CumulativeProgress tree directly: a child scales its own 0 to 1 value by the magnitude
 * it was started with, and finishing it credits that whole magnitude to its parent. The second
 * class goes through OperationsProgressTracker, where a magnitude is set first and the next nested
 * RegisterOperation consumes it. Misuse is expected to show up as console warnings rather than
 * exceptions, so both classes count warnings by text fragment.
 */
using Engine;
using Tessivar.States;
using Testing;
using Xunit;

namespace States.Tests;

public sealed class CumulativeProgressTests : EngineTestBase
{
    /// <summary>
    /// Subscribes in its constructor, so create it before the first progress change; earlier values
    /// are not replayed into Values.
    /// </summary>
    sealed class Recorder
    {
        public readonly List<float> Values = new();
        public int Completed;

        public Recorder(CumulativeProgress progress)
        {
            progress.ChangedTo += Values.Add;
            progress.Completed += () => Completed++;
        }
    }

    int Warnings(string fragment) => Console.Entries.Count(e => e.Level == ConsoleLevel.Warning && e.Text.Contains(fragment));

    [Fact]
    public void FinishSubprogress_HalfwayDone_CreditsWholeMagnitude()
    {
        var root = new CumulativeProgress();
        var recorder = new Recorder(root);
        var sub = root.StartSubprogress(0.4f);
        sub.Progress = 0.5f;
        // Half of a child worth 0.4 gives 0.5 * 0.4 = 0.2 at the root.
        Assert.Equal(0.2f, root.Progress, 5);

        root.FinishSubprogress();

        Assert.Equal(0.4f, root.Progress, 5);
        Assert.Null(root.Subprogress);
        // Finishing raises one more change, from 0.2 straight to 0.4, without reporting the
        // child's jump to 1 separately.
        Assert.Equal(new[] { 0.2f, 0.4f }, recorder.Values, new ToleranceComparer());
    }

    [Fact]
    public void Progress_SetWhileSubprogressRuns_IsRefusedWithWarning()
    {
        var root = new CumulativeProgress();
        var sub = root.StartSubprogress(0.5f);
        sub.Progress = 0.5f;

        root.Progress = 0.9f;

        // The refused 0.9 leaves the child's contribution untouched: 0.5 * 0.5 = 0.25.
        Assert.Equal(0.25f, root.Progress, 5);
        Assert.Equal(1, Warnings("Cannot increase progress while subprogress is active."));
    }

    [Fact]
    public void Progress_SameValueTwice_RaisesOnce()
    {
        var root = new CumulativeProgress();
        var recorder = new Recorder(root);
        root.Progress = 0.3f;
        root.Progress = 0.3f;
        // Adding 1e-8 is less than half the gap between neighbouring floats near 0.3, so the sum
        // rounds back to 0.3f and must count as no change.
        root.Progress = 0.3f + 1e-8f;
        Assert.Single(recorder.Values);
    }

    // Magnitudes whose sum passes 1: a real overshoot warns once and clamps; the few ulps a sum of
    // n equal shares lands above 1 are rounding and stay silent. Either way Completed fires once.
    [Theory]
    [InlineData(new[] { 0.7f, 0.6f }, 1)]
    [InlineData(new[] { 0.3f, 0.4f, 0.3f }, 0)]
    [InlineData(new[] { 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f, 0.1f }, 0)]
    public void FinishSubprogress_SharesReachingOne_CompleteOnceAndWarnOnlyOnRealOvershoot(float[] shares, int expectedWarnings)
    {
        var root = new CumulativeProgress();
        var recorder = new Recorder(root);
        foreach (var share in shares)
        {
            root.StartSubprogress(share);
            root.FinishSubprogress();
        }
        // Compared without tolerance: rounding leftovers must be snapped to exactly 1, and 0.7 +
        // 0.6 = 1.3 must be clamped to it.
        Assert.Equal(1f, root.Progress);
        Assert.Equal(1, recorder.Completed);
        Assert.Equal(expectedWarnings, Warnings("Progress cannot be less than 0.0 or more than 1.0."));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    public void StartSubprogress_MagnitudeOutsideRange_WarnsAndClamps(float magnitude, float expectedShare)
    {
        var root = new CumulativeProgress();
        var sub = root.StartSubprogress(magnitude);
        // Completing the child exposes the clamped magnitude, since the root then equals the share
        // itself: -0.5 gives 0 and 1.5 gives 1.
        sub.Progress = 1f;
        Assert.Equal(expectedShare, root.Progress, 5);
        Assert.Equal(1, Warnings("Subprogress magnitude inside cumulative progress requires value between 0.0 and 1.0. Passed value:"));
    }

    [Fact]
    public void ChangedTo_ThreeLevels_RootCarriesCombinedValue()
    {
        var root = new CumulativeProgress();
        var recorder = new Recorder(root);
        var middle = root.StartSubprogress(0.5f);
        var deep = middle.StartSubprogress(0.5f);
        Assert.Same(deep, root.DeepestSubprogress);

        deep.Progress = 0.4f;

        // 0.4 * 0.5 * 0.5 = 0.1. Single also proves that one change at the bottom reaches the root
        // as one event, not one for each level.
        Assert.Equal(0.1f, recorder.Values.Single(), 5);
    }

    [Fact]
    public void StartSubprogress_WhileOneRuns_FinishesTheFirst()
    {
        var root = new CumulativeProgress();
        root.StartSubprogress(0.25f);
        // Starting the second child credits the unfinished first one with its full 0.25, so
        // completing the second brings the root to 0.5.
        var second = root.StartSubprogress(0.25f);
        second.Progress = 1f;
        Assert.Equal(0.5f, root.Progress, 5);
    }

    /// <summary>
    /// Lets xUnit compare float sequences within 1e-5. The constant hash keeps the contract that
    /// equal values share a hash, which a hash of the float itself would break for near-equal
    /// values.
    /// </summary>
    sealed class ToleranceComparer : IEqualityComparer<float>
    {
        public bool Equals(float x, float y) => MathF.Abs(x - y) < 1e-5f;
        public int GetHashCode(float obj) => 0;
    }
}

public sealed class OperationsProgressTrackerTests : EngineTestBase
{
    readonly List<float> rootValues = new();
    int completed;
    readonly OperationsProgressTracker tracker;

    /// <summary>
    /// Built in the constructor because the callbacks use instance members, which field
    /// initialisers cannot reference. xUnit creates a new instance for each test, so values and
    /// counts start empty.
    /// </summary>
    public OperationsProgressTrackerTests() => tracker = new OperationsProgressTracker(rootValues.Add, () => completed++);

    int Warnings(string fragment) => Console.Entries.Count(e => e.Level == ConsoleLevel.Warning && e.Text.Contains(fragment));

    [Fact]
    public void RegisterOperation_Nested_HangsUnderDeepestWithConsumedMagnitude()
    {
        var root = tracker.RegisterOperation();
        // Must be set before the registration it applies to; registering reads it and thereby uses
        // it up.
        tracker.NextSuboperationMagnitude = 0.4f;
        var nested = tracker.RegisterOperation();
        Assert.Same(root, nested.ParentProgress);
        tracker.NextSuboperationMagnitude = 0.5f;
        var deeper = tracker.RegisterOperation();
        Assert.Same(nested, deeper.ParentProgress);

        deeper.Progress = 1f;
        // The deepest operation is worth 0.5 of a parent worth 0.4, so completing it moves the
        // root by 1 * 0.5 * 0.4 = 0.2.
        Assert.Equal(0.2f, tracker.Progress, 5);

        // Operations end innermost first. Ending "nested" credits its full 0.4, and ending the
        // root leaves the tracker idle with progress back at 0.
        tracker.UnregisterOperation(deeper);
        tracker.UnregisterOperation(nested);
        Assert.Equal(0.4f, tracker.Progress, 5);
        tracker.UnregisterOperation(root);
        Assert.Equal(0f, tracker.Progress);
        Assert.False(tracker.IsRunning);
        Assert.Equal(0, Warnings("magnitude"));
    }

    [Fact]
    public void NextSuboperationMagnitude_ReadTwice_SecondWarnsAndGivesZero()
    {
        tracker.NextSuboperationMagnitude = 0.3f;
        Assert.Equal(0.3f, tracker.NextSuboperationMagnitude);
        // The getter has a side effect: the first read consumes the value, so a second read finds
        // nothing and falls back to 0.
        Assert.Equal(0f, tracker.NextSuboperationMagnitude);
        Assert.Equal(1, Warnings("Next suboperation magnitude was not set! Progress won't be viewed properly!"));
    }

    [Fact]
    public void NextSuboperationMagnitude_SetTwiceUnread_Warns()
    {
        tracker.NextSuboperationMagnitude = 0.3f;
        tracker.NextSuboperationMagnitude = 0.4f;
        Assert.Equal(1, Warnings("Previous value of \"NextSuboperationMagnitude\" was not consumed!"));
    }

    [Fact]
    public void RegisterOperation_WithoutMagnitude_DoesNotMoveRoot()
    {
        var root = tracker.RegisterOperation();
        var nested = tracker.RegisterOperation();
        // With no magnitude set the nested operation weighs 0, so even its full progress adds
        // nothing and raises no root event.
        nested.Progress = 1f;
        tracker.UnregisterOperation(nested);
        Assert.Equal(0f, root.Progress);
        Assert.Empty(rootValues);
        Assert.Equal(1, Warnings("Next suboperation magnitude was not set!"));
    }

    [Fact]
    public void RootReachingOne_RaisesCompletedOnceAndReportsEveryChange()
    {
        var root = tracker.RegisterOperation();
        root.Progress = 0.3f;
        tracker.NextSuboperationMagnitude = 0.7f;
        var nested = tracker.RegisterOperation();
        nested.Progress = 0.5f;
        tracker.UnregisterOperation(nested);

        Assert.Equal(1, completed);
        // 0.3 is already done, then half of the 0.7 child gives 0.3 + 0.35 = 0.65, and
        // unregistering it credits the rest. Rounding removes float noise before the exact
        // comparison.
        Assert.Equal(new[] { 0.3f, 0.65f, 1f }, rootValues.Select(v => MathF.Round(v, 4)));
    }

    [Fact]
    public void UnregisterOperation_OfReplacedSibling_LeavesRunningSiblingAlone()
    {
        var root = tracker.RegisterOperation();
        tracker.NextSuboperationMagnitude = 0.2f;
        var first = tracker.RegisterOperation();
        // Starting a child directly on the root finishes "first" behind the tracker's back, so the
        // later unregister refers to an operation that is no longer the root's child.
        var second = root.StartSubprogress(0.5f);

        tracker.UnregisterOperation(first);

        Assert.Same(second, root.Subprogress);
    }

    [Fact]
    public void UnregisterOperation_WithoutNesting_EndsNothing()
    {
        var root = tracker.RegisterOperation();
        // Without an argument only a nested operation may be ended; with just the root registered,
        // the call must leave it running.
        tracker.UnregisterOperation();
        Assert.True(tracker.IsRunning);
        Assert.Equal(0f, root.Progress);
    }
}
