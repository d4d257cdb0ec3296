/*
 * Tests routines, the iterator methods that a component runs across frames: when each kind of wait
 * resumes, how routines nest and stop, and what happens on errors. The constructor runs frame 1,
 * and a routine started directly by a test takes its first step before frame 2. PhaseProbe leaves
 * the name of the last phase in a static field, which a resumed routine reads to tell where in the
 * frame it is. Routines report through log lists or captured local variables, and the tests
 * compare those after a set number of ticks.
 */
using System.Collections;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests;

/// <summary>Records the last frame phase that ran, so a routine can tell where it resumed.</summary>
public sealed class PhaseProbe : Component
{
    /// <summary>
    /// Holds the phase that ran last, not the one now running: a routine resumed between the
    /// updates and the late updates reads "Update".
    /// </summary>
    public static string Phase = "";
    protected override void OnFixedStep() => Phase = "FixedStep";
    protected override void OnUpdate() => Phase = "Update";
    protected override void OnLateUpdate() => Phase = "LateUpdate";
}

/// <summary>
/// An empty component that only owns routines; its type name appears in the error text checked
/// further down.
/// </summary>
public sealed class Host : Component { }

public sealed class RoutineTests : EngineTestBase
{
    readonly Host host;
    readonly List<string> log = new();

    public RoutineTests()
    {
        new GameObject("Probe").AddComponent<PhaseProbe>();
        host = new GameObject("Host").AddComponent<Host>();
        Tick(); // frame 1: probe started; routines below yield between frames 1 and 2
    }

    sealed class CountingWait(int polls) : IWait
    {
        int left = polls;
        /// <summary>
        /// Each poll counts down and then compares. With 3 the answers are true, true, false, so
        /// polls in frames 2, 3 and 4 let the routine go on in frame 4.
        /// </summary>
        public bool KeepWaiting => --left > 0;
    }

    IEnumerator Inner() { yield return null; }

    /// <summary>
    /// Called from within the running routine, so a wait is created in the step that yields it,
    /// between frames 1 and 2. At 1/60 s a frame, 0.1 s takes six frames and so ends in frame 7.
    /// </summary>
    object? MakeWait(string kind) => kind switch
    {
        "null" => null,
        "NextFrame" => Wait.NextFrame,
        "Seconds 0.1" => Wait.Seconds(0.1f),
        "RealSeconds 0.1" => Wait.RealSeconds(0.1f),
        "Seconds 0" => Wait.Seconds(0f),
        "RealSeconds -1" => Wait.RealSeconds(-1f),
        "EndOfFrame" => Wait.EndOfFrame,
        "FixedStep" => Wait.FixedStep,
        "Until frame 4" => Wait.Until(() => Time.FrameCount >= 4),
        "While frame < 4" => Wait.While(() => Time.FrameCount < 4),
        "custom, 3 polls" => new CountingWait(3),
        "AsyncOp" => Content.ReleaseUnusedAsync(),
        "handle" => host.StartRoutine(TwoFrames()),
        "nested" => Inner(),
        _ => throw new ArgumentException(kind),
    };

    IEnumerator TwoFrames() { yield return null; yield return null; }

    [Theory]
    [InlineData("null", 2, "Update")]
    [InlineData("NextFrame", 2, "Update")]
    [InlineData("Seconds 0.1", 7, "Update")]
    [InlineData("RealSeconds 0.1", 7, "Update")]
    [InlineData("Seconds 0", 2, "Update")]          // t <= 0 waits a frame, never resumes at once
    [InlineData("RealSeconds -1", 2, "Update")]
    [InlineData("EndOfFrame", 2, "LateUpdate")]      // frame 1's end of frame has passed, so frame 2's
    [InlineData("FixedStep", 2, "FixedStep")]        // frame 2 has the first fixed step (2/60 s ≥ 0.02)
    [InlineData("Until frame 4", 4, "Update")]
    [InlineData("While frame < 4", 4, "Update")]
    [InlineData("custom, 3 polls", 4, "Update")]
    [InlineData("AsyncOp", 2, "Update")]             // completes in frame 2's scene phase
    [InlineData("handle", 3, "Update")]              // the awaited routine ends in frame 3's routine phase
    [InlineData("nested", 2, "Update")]              // the parent resumes in the phase the child ends
    public void Yield_ResumesInItsFrameAndPhase(string kind, int frame, string phase)
    {
        // -1 means not resumed yet; the RunUntil below waits for it to change and gives up after
        // 20 frames.
        long resumedAt = -1;
        string resumedIn = "";
        IEnumerator R()
        {
            yield return MakeWait(kind);
            resumedAt = Time.FrameCount;
            resumedIn = PhaseProbe.Phase;
        }
        host.StartRoutine(R());
        RunUntil("resumed", () => resumedAt >= 0, 20);
        Assert.Equal((frame, phase), ((int)resumedAt, resumedIn));
    }

    [Fact]
    public void EndOfFrame_YieldedInUpdate_ResumesThisFrame_AndTwoInARowTakeTwoFrames()
    {
        var frames = new List<long>();
        IEnumerator R()
        {
            yield return Wait.EndOfFrame;
            frames.Add(Time.FrameCount);
            yield return Wait.EndOfFrame;
            frames.Add(Time.FrameCount);
        }
        var j = new GameObject("J").AddComponent<Journal>();
        Tick();
        // Clearing the action after its first run keeps R from being started again in every later
        // frame.
        j.OnUpdateAction = () => { j.StartRoutine(R()); j.OnUpdateAction = null; };
        Tick(3);
        // The constructor and the tick above used frames 1 and 2, so R starts in the update of
        // frame 3. Its first wait ends in that same frame, and the second has to wait for the end
        // of frame 4.
        Assert.Equal(new long[] { 3, 4 }, frames);
    }

    [Fact]
    public void ARoutineStartedInUpdate_ThatYieldsNull_ResumesInTheNextFrame_NeverTheSameOne()
    {
        var resumed = new List<(long frame, string phase)>();
        long startedAt = -1;
        IEnumerator R()
        {
            yield return null;
            resumed.Add((Time.FrameCount, PhaseProbe.Phase));
        }
        var j = new GameObject("J").AddComponent<Journal>();
        Tick();
        j.OnUpdateAction = () => { startedAt = Time.FrameCount; j.StartRoutine(R()); j.OnUpdateAction = null; };
        Tick();
        // Routines resume after the updates of a frame, so this one was already waiting when that
        // phase came and must still have been left alone.
        Assert.Empty(resumed);                       // the routine phase of the same frame passed it by
        Tick();
        Assert.Equal([(startedAt + 1, "Update")], resumed);
    }

    sealed class SizeWatcher : UiBehaviour
    {
        public readonly List<long> Frames = new();
        protected override void OnRectSizeChanged() => Frames.Add(Time.FrameCount);
    }

    [Fact]
    public void AnEndOfFrameRoutine_SeesThisFramesUiSizeChanges_BecauseLayoutRunsBeforeIt()
    {
        var ui = GameObject.CreateUi("Panel");
        var watcher = ui.AddComponent<SizeWatcher>();
        var rt = (RectTransform)ui.Transform;
        // Lets the first layout of the new panel report its size, so that the clearing below
        // leaves only the change made by the test.
        Tick(2);
        watcher.Frames.Clear();
        bool seenAtEndOfFrame = false;
        long resizedAt = -1, endOfFrameAt = -1;
        IEnumerator AtEnd()
        {
            yield return Wait.EndOfFrame;
            endOfFrameAt = Time.FrameCount;
            seenAtEndOfFrame = watcher.Frames.Contains(Time.FrameCount);
        }
        var j = new GameObject("J").AddComponent<Journal>();
        Tick();
        j.OnUpdateAction = () =>
        {
            resizedAt = Time.FrameCount;
            // Set during the update, so the size callback and the end-of-frame step must both
            // follow within the same frame, in that order.
            rt.Size = new System.Numerics.Vector2(321, 123);
            j.StartRoutine(AtEnd());
            j.OnUpdateAction = null;
        };
        Tick();
        Assert.Equal(resizedAt, endOfFrameAt);
        Assert.True(seenAtEndOfFrame, "the size-change callback had not run when the end of the frame came");
    }

    [Fact]
    public void StartRoutine_RunsTheFirstStepInsideTheCall_IncludingANestedChildsFirstStep()
    {
        IEnumerator Child() { log.Add("child first"); yield return null; log.Add("child second"); }
        IEnumerator Parent() { log.Add("parent first"); yield return Child(); log.Add("parent second"); }
        var handle = host.StartRoutine(Parent());
        // Checked before any Tick: both first steps ran inside StartRoutine.
        Assert.Equal(new[] { "parent first", "child first" }, log);
        Assert.True(handle!.IsRunning);
        Tick();
        // One frame is enough for both: when the child ends, its parent goes on in the same phase
        // without losing another frame.
        Assert.Equal(new[] { "parent first", "child first", "child second", "parent second" }, log);
        Assert.False(handle.IsRunning);
    }

    IEnumerator Forever(string name)
    {
        // Logs before it yields, so the first entry is written inside StartRoutine; tests that
        // want only later steps clear the log first.
        while (true) { log.Add(name); yield return null; }
    }

    [Fact]
    public void Routines_EndWithTheirObjectsDeactivationOrDestruction_AndNeverResume()
    {
        var a = new GameObject("A").AddComponent<Host>();
        var b = new GameObject("B").AddComponent<Host>();
        a.StartRoutine(Forever("a"));
        b.StartRoutine(Forever("b"));
        Tick();
        log.Clear();
        a.GameObject.SetActive(false);
        Objects.Destroy(b.GameObject);
        Tick(2);
        // Activating the object again must not bring its old routine back; it ended when the
        // object was deactivated.
        a.GameObject.SetActive(true);
        Tick(2);
        Assert.Empty(log);
    }

    [Fact]
    public void StartRoutine_OnAnInactiveObjectOrDestroyedComponent_IsRefusedWithAnError()
    {
        var sleeping = GameObject.CreateInactive("Sleeping").AddComponent<Host>();
        Assert.Null(sleeping.StartRoutine(Forever("x")));
        Assert.Contains("Routine couldn't be started because the game object 'Sleeping' is inactive!", Console.Texts(ConsoleLevel.Error));
        Objects.Destroy(host);
        // No Tick has passed since Destroy, so the refusal must not depend on the destruction
        // having been carried out.
        Assert.Null(host.StartRoutine(Forever("y")));
        // An empty log shows that neither refused routine took even its first step.
        Assert.Empty(log);
    }

    [Fact]
    public void Stop_ByHandleByEnumeratorAndAll_AndAStoppedParentStopsItsChild()
    {
        var byEnumerator = Forever("e");
        var handle = host.StartRoutine(Forever("h"));
        // Started without keeping the handle; the enumerator object itself is what StopRoutine
        // gets later.
        host.StartRoutine(byEnumerator);
        IEnumerator Parent() { yield return Forever("child"); }
        var parent = host.StartRoutine(Parent());
        log.Clear();
        host.StopRoutine(handle);
        host.StopRoutine(byEnumerator);
        // The child was started by yielding it, so it has no handle here and can end only together
        // with its parent.
        host.StopRoutine(parent);
        Tick(2);
        Assert.Empty(log);

        host.StartRoutine(Forever("1"));
        host.StartRoutine(Forever("2"));
        host.StopAllRoutines();
        log.Clear();
        Tick();
        Assert.Empty(log);
    }

    [Fact]
    public void ARoutineThatStopsItself_EndsAfterItsCurrentStep()
    {
        RoutineHandle? self = null;
        IEnumerator R()
        {
            // The first step runs before StartRoutine has returned, while self is still null;
            // waiting a frame makes sure the handle is there.
            yield return null;
            host.StopRoutine(self);
            // Stopping cannot break off code that is already running, so the step goes on to its
            // next yield and is not resumed after that.
            log.Add("rest of the step");
            yield return null;
            log.Add("never");
        }
        self = host.StartRoutine(R());
        Tick(3);
        Assert.Equal(new[] { "rest of the step" }, log);
    }

    [Fact]
    public void WaitingOnAHandle_DoesNotStopTheAwaitedRoutine()
    {
        var other = new GameObject("Other").AddComponent<Host>();
        var awaited = other.StartRoutine(Forever("awaited"));
        IEnumerator Waiter() { yield return awaited; log.Add("waiter resumed"); }
        var waiter = host.StartRoutine(Waiter());
        host.StopRoutine(waiter);
        Tick(2);
        // A yielded handle is only waited on, whereas a yielded enumerator becomes a child that
        // stops with its parent.
        Assert.True(awaited!.IsRunning);
        other.StopRoutine(awaited);
        Assert.False(awaited.IsRunning);
    }

    [Fact]
    public void ThrowingStep_EndsTheRoutine_WithOneErrorNamingItsOwner()
    {
        Restart(DefaultOptions with { RethrowCallbackExceptions = false });
        // The restart replaced the world in which the constructor made host, so the test needs a
        // new owner.
        var owner = new GameObject("Owner").AddComponent<Host>();
        int steps = 0;
        IEnumerator R()
        {
            steps++;
            yield return null;
            steps++;
            throw new InvalidOperationException("bad step");
        }
        owner.StartRoutine(R());
        Tick(3);
        // One step inside StartRoutine and one in the next frame; the remaining ticks must not
        // resume a routine that has thrown.
        Assert.Equal(2, steps);
        var error = Assert.Single(Console.Entries, e => e.Level == ConsoleLevel.Error);
        Assert.StartsWith("[Owner/Host] routine step threw System.InvalidOperationException: bad step", error.Text);
    }

    [Fact]
    public void RoutinesOfOnePhase_ResumeInTheOrderTheyYielded()
    {
        IEnumerator Named(string name, int firstWait)
        {
            // Yields the given number of times before the first entry, so "late starter" logs
            // nothing inside StartRoutine but still yields before b and c.
            for (int i = 0; i < firstWait; i++) yield return null;
            while (true) { log.Add(name); yield return null; }
        }
        host.StartRoutine(Named("late starter", 1));
        host.StartRoutine(Named("b", 0));
        host.StartRoutine(Named("c", 0));
        Tick(2);
        // b and c logged inside StartRoutine; from then on the order of yielding holds.
        Assert.Equal(new[] { "late starter", "b", "c", "late starter", "b", "c" }, log.Skip(2));
    }

    [Fact]
    public void AtTimeScaleZero_ScaledWaitsFreeze_RealWaitsAndFrameWaitsGoOn()
    {
        bool scaled = false, real = false;
        int frames = 0;
        IEnumerator S() { yield return Wait.Seconds(0.05f); scaled = true; }
        IEnumerator R() { yield return Wait.RealSeconds(0.05f); real = true; }
        IEnumerator F() { while (true) { frames++; yield return null; } }
        Time.TimeScale = 0f;
        host.StartRoutine(S());
        host.StartRoutine(R());
        host.StartRoutine(F());
        // Thirty frames are half a second of real time, ten times the wait, while scaled time has
        // not moved.
        Tick(30);
        Assert.False(scaled);
        Assert.True(real);
        // One step inside StartRoutine and one in each of the 30 frames.
        Assert.Equal(31, frames);
        Time.TimeScale = 1f;
        // Four frames are about 0.067 s of scaled time, enough for the full 0.05 s that was still
        // to wait.
        Tick(4);
        Assert.True(scaled);
    }

    [Fact]
    public void StartRoutineByName_FindsThePrivateRoutineMethod_AndAnUnknownNameIsAnError()
    {
        var c = new GameObject("Named").AddComponent<NamedRoutines>();
        Assert.NotNull(c.StartRoutine("WaitAndUnlockTorque"));
        // A count of 1 shows that starting by name also runs the first step inside the call.
        Assert.Equal(1, c.Steps);
        Tick();
        Assert.Equal(2, c.Steps);
        Assert.Null(c.StartRoutine("NoSuchRoutine"));
        Assert.Contains(Console.Texts(ConsoleLevel.Error), t => t.Contains("NoSuchRoutine"));
    }
}

public sealed class NamedRoutines : Component
{
    public int Steps;

    /// <summary>
    /// Private and without a direct caller; it is reached only through its name, so renaming it
    /// breaks the test at run time and not at build time.
    /// </summary>
    IEnumerator WaitAndUnlockTorque()
    {
        Steps++;
        yield return null;
        Steps++;
    }
}
