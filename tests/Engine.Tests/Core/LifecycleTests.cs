/*
 * Pins the order in which the engine runs component callbacks, routines and scene loads, frame by
 * frame. Journal appends an entry per callback to one static list; the tests build objects,
 * advance the engine with Tick or RunSeconds and compare the list with the expected sequence. The
 * list is cleared before each test, and often again midway to isolate one phase. Frames last 1/60
 * s against a fixed step of 0.02 s, so some frames have no fixed step, and several tests filter
 * those entries out.
 */
using System.Collections;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests;

public sealed class Journal : Component
{
    /// <summary>
    /// One list for all instances, so it also records the order between different objects.
    /// </summary>
    public static readonly List<string> Log = new();
    public string Tag = "";
    /// <summary>
    /// Runs after the "Update" entry is written, so whatever the action triggers appears behind
    /// that entry.
    /// </summary>
    public Action? OnUpdateAction;

    /// <summary>
    /// With the tag "root" the entry reads "root:Created"; without a tag it is just "Created".
    /// </summary>
    void Add(string what) => Log.Add(Tag.Length > 0 ? $"{Tag}:{what}" : what);

    protected override void OnCreated() => Add("Created");
    protected override void OnEnabled() => Add("Enabled");
    protected override void OnStarted() => Add("Started");
    protected override void OnFixedStep() => Add("FixedStep");
    protected override void OnUpdate() { Add("Update"); OnUpdateAction?.Invoke(); }
    protected override void OnLateUpdate() => Add("LateUpdate");
    protected override void OnDisabled() => Add("Disabled");
    protected override void OnDestroyed() => Add("Destroyed");
}

public sealed class LifecycleTests : EngineTestBase
{
    public LifecycleTests() => Journal.Log.Clear();

    [Fact]
    public void AddComponent_OnActiveObject_CreatesAndEnablesInsideTheCall_StartsBeforeFirstUpdate()
    {
        var go = new GameObject("A");
        go.AddComponent<Journal>();
        Assert.Equal(new[] { "Created", "Enabled" }, Journal.Log);
        Journal.Log.Clear();
        Tick();
        // 1/60 s is below the 0.02 s fixed step, so the first frame has no fixed step.
        Assert.Equal(new[] { "Started", "Update", "LateUpdate" }, Journal.Log);
        Journal.Log.Clear();
        // Two frames add up to about 0.033 s, which passes 0.02 s once, so this frame has exactly
        // one fixed step and it comes before the update.
        Tick();
        Assert.Equal(new[] { "FixedStep", "Update", "LateUpdate" }, Journal.Log);
    }

    [Fact]
    public void InactiveObject_WakesAtFirstActivation()
    {
        var go = GameObject.CreateInactive("A");
        go.AddComponent<Journal>();
        Tick(3);
        Assert.Empty(Journal.Log);
        // The callbacks appear without another Tick, so activation wakes the object inside the
        // call.
        go.SetActive(true);
        Assert.Equal(new[] { "Created", "Enabled" }, Journal.Log);
    }

    [Fact]
    public void DestroyDuringUpdate_IsDeferredToTheEndOfTheFrame()
    {
        var go = new GameObject("A");
        var j = go.AddComponent<Journal>();
        Tick();
        Journal.Log.Clear();
        // The object is still alive right after the call, and its own LateUpdate is already
        // suppressed: the entries go straight from Update to Disabled.
        j.OnUpdateAction = () =>
        {
            Objects.Destroy(go);
            Assert.True(go.IsAlive());
        };
        Tick();
        Assert.Equal(new[] { "Update", "Disabled", "Destroyed" }, Journal.Log.Where(e => e != "FixedStep"));
        Assert.False(go.IsAlive());
        Assert.Null(Objects.Find("A"));
    }

    [Fact]
    public void DisableComponent_StopsUpdates_ButRoutinesKeepRunning()
    {
        var go = new GameObject("A");
        var j = go.AddComponent<Journal>();
        int steps = 0;
        // Adds one step when started and one more on each frame, so the counter shows whether the
        // routine still runs.
        IEnumerator Count() { while (true) { steps++; yield return null; } }
        j.StartRoutine(Count());
        Tick();
        j.Enabled = false;
        Journal.Log.Clear();
        // Taken after the component is disabled, so the three further steps can only come from
        // frames in which it was off.
        int before = steps;
        Tick(3);
        Assert.Empty(Journal.Log);
        Assert.Equal(before + 3, steps);
        // Unlike disabling the component, deactivating the object halts the routine: two more
        // frames add nothing.
        go.SetActive(false);
        Tick(2);
        Assert.Equal(before + 3, steps);
    }

    [Fact]
    public void Routine_FirstStepRunsInsideStart_AndWaitsResumeInTheirPhases()
    {
        var go = new GameObject("A");
        var j = go.AddComponent<Journal>();
        var seen = new List<string>();
        // Each entry after a yield records when the routine resumed. The first must exist before
        // any Tick, since StartRoutine runs up to the first yield itself.
        IEnumerator R()
        {
            seen.Add("first");
            yield return null;
            seen.Add($"frame {Time.FrameCount}");
            // The wait begins in frame 1, and half a second is 30 frames of 1/60 s, so it ends in
            // frame 31. The 36 frames run below leave some room.
            yield return Wait.RealSeconds(0.5f);
            seen.Add($"real {Time.FrameCount}");
            // Yielding another enumerator runs it to its end before this routine goes on, hence
            // "inner" before "after inner".
            yield return Inner();
            seen.Add("after inner");
        }
        IEnumerator Inner() { seen.Add("inner"); yield break; }
        j.StartRoutine(R());
        Assert.Equal(new[] { "first" }, seen);
        Tick();
        Assert.Equal("frame 1", seen[1]);
        RunSeconds(0.6);
        Assert.Equal("real 31", seen[2]);
        Assert.Equal(new[] { "inner", "after inner" }, seen.Skip(3));
    }

    [Fact]
    public void Scene_LoadsOverFrames_WithProgress_AndUnloads()
    {
        // A scene is a name with a builder. Loading goes by that name, and an unregistered one
        // such as "Nope" yields null instead of an operation.
        Restart(DefaultOptions, c => c.RegisterScene("Level", _ => new GameObject("Thing").AddComponent<Journal>()));
        var op = World.Scenes.LoadAsync("Level")!;
        var progress = new List<float> { op.Progress };
        // Progress stops at 0.9 after the first frame with nothing woken yet; the second frame
        // activates the scene and completes the operation.
        Tick(); progress.Add(op.Progress);
        Assert.Empty(Journal.Log);
        Tick(); progress.Add(op.Progress);
        Assert.Equal(new[] { 0f, 0.9f, 1f }, progress);
        // Woken in the scene phase, then started and updated in the same frame.
        Assert.Equal(new[] { "Created", "Enabled", "Started" }, Journal.Log.Take(3));
        Assert.NotNull(Objects.Find("Thing"));
        var un = World.Scenes.UnloadAsync("Level")!;
        Tick(2);
        Assert.True(un.IsDone);
        Assert.Null(Objects.Find("Thing"));
        Assert.Null(World.Scenes.LoadAsync("Nope"));
    }

    [Fact]
    public void FullLifetime_RunsEveryCallbackInOrder()
    {
        var go = new GameObject("A");
        go.AddComponent<Journal>();
        Tick(2);
        // Called between frames, so the object gets no callback from the phases of the third
        // frame, only the two at its end.
        Objects.Destroy(go);
        Tick();
        Assert.Equal(new[]
        {
            "Created", "Enabled",                  // inside AddComponent
            "Started", "Update", "LateUpdate",     // frame 1: 1/60 s, no fixed step yet
            "FixedStep", "Update", "LateUpdate",   // frame 2
            "Disabled", "Destroyed",               // frame 3: destroyed before any phase, flushed at the end
        }, Journal.Log);
    }

    [Fact]
    public void Instantiate_BuildsTheWholeHierarchyFirst_ThenWakesDepthFirst_AndStartsLater()
    {
        var template = new Template("Car", () =>
        {
            var root = new GameObject("Car");
            root.AddComponent<Journal>().Tag = "root";
            var wheel = new GameObject("Wheel");
            wheel.Transform.SetParent(root.Transform);
            wheel.AddComponent<Journal>().Tag = "wheel";
            // An inactive child is built along with the rest but stays asleep, so no "hidden"
            // entry may appear after the instantiation.
            var hidden = GameObject.CreateInactive("Hidden");
            hidden.Transform.SetParent(root.Transform);
            hidden.AddComponent<Journal>().Tag = "hidden";
            // Added after the wheel on purpose: root2 still wakes before it, because all
            // components of an object come before those of its children.
            root.AddComponent<Journal>().Tag = "root2";
            Assert.Empty(Journal.Log); // nothing wakes while the builder runs
            return root;
        });
        var car = Objects.Instantiate(template);
        Assert.Equal(new[] { "root:Created", "root:Enabled", "root2:Created", "root2:Enabled", "wheel:Created", "wheel:Enabled" }, Journal.Log);
        Assert.Equal("Car", car.Name);
        Journal.Log.Clear();
        Tick();
        // Waking happened inside Instantiate, but starting waits for the next frame and keeps the
        // same order.
        Assert.Equal(new[] { "root:Started", "root2:Started", "wheel:Started" }, Journal.Log.Where(e => e.EndsWith("Started")));
    }

    [Fact]
    public void EnablingDuringUpdate_EnablesAtOnce_StartsAtTheNextStartPoint()
    {
        var host = new GameObject("Host").AddComponent<Journal>();
        host.Tag = "host";
        var late = GameObject.CreateInactive("Late");
        late.AddComponent<Journal>().Tag = "late";
        Tick();
        Journal.Log.Clear();
        // The action clears itself, so the activation happens in one frame only.
        host.OnUpdateAction = () => { late.SetActive(true); host.OnUpdateAction = null; };
        Tick();
        // Activated inside the host's update: woken at once, but no update in this frame.
        Assert.Equal(new[] { "host:FixedStep", "host:Update", "late:Created", "late:Enabled", "host:LateUpdate" }, Journal.Log);
        Journal.Log.Clear();
        Tick();
        // This frame has a fixed step too (0.05 s in total passes 0.04 s), so finding Started
        // first shows that the start point precedes the fixed steps.
        Assert.Equal("late:Started", Journal.Log.First(e => e.StartsWith("late")));
    }

    [Fact]
    public void SetActiveFalse_DisablesTheSubtree_AndReactivationEnablesWithoutASecondCreateOrStart()
    {
        var root = new GameObject("Root");
        root.AddComponent<Journal>().Tag = "root";
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<Journal>().Tag = "child";
        Tick();
        Journal.Log.Clear();
        root.SetActive(false);
        Assert.Equal(new[] { "root:Disabled", "child:Disabled" }, Journal.Log);
        // The child keeps its own active flag while the parent's state switches it off, and that
        // flag is why it returns when the root is reactivated.
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Journal.Log.Clear();
        Tick(2);
        Assert.Empty(Journal.Log);
        root.SetActive(true);
        Tick();
        // SetActive logs both entries before the Tick adds its own, so they are the first two in
        // the list.
        Assert.Equal(new[] { "root:Enabled", "child:Enabled" }, Journal.Log.Take(2));
        Assert.DoesNotContain(Journal.Log, e => e.EndsWith("Created") || e.EndsWith("Started"));
    }

    [Fact]
    public void Destroy_StopsCallbacksAtOnce_KeepsTheObjectAliveUntilTheFlush_ParentBeforeChildren()
    {
        var root = new GameObject("Root");
        var rootJournal = root.AddComponent<Journal>();
        rootJournal.Tag = "root";
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<Journal>().Tag = "child";
        // Created last so that it updates last; root and child have already had their update when
        // it destroys them.
        var killer = new GameObject("Killer").AddComponent<Journal>();
        killer.Tag = "killer";
        Tick();
        Journal.Log.Clear();
        bool aliveInLateFrame = false;
        killer.OnUpdateAction = () =>
        {
            Objects.Destroy(root);
            Objects.Destroy(root); // a second destroy is harmless
            // The child was not destroyed by name, yet it lives and dies with its parent: both are
            // alive here and gone after the frame.
            aliveInLateFrame = root.IsAlive() && child.IsAlive();
        };
        Tick();
        Assert.True(aliveInLateFrame);
        Assert.False(root.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(Objects.Exists(rootJournal));
        // Root and child updated before the killer (creation order); nothing after the call.
        var afterKill = Journal.Log.SkipWhile(e => e != "killer:Update").Skip(1).ToList();
        // Each object is disabled and destroyed before the next one is touched, and the second
        // Destroy call adds no further entries.
        Assert.Equal(new[] { "killer:LateUpdate", "root:Disabled", "root:Destroyed", "child:Disabled", "child:Destroyed" }, afterKill);
    }

    [Fact]
    public void DestroyOfAnInactiveObjectThatNeverWoke_CallsNothing()
    {
        var go = GameObject.CreateInactive("Sleeper");
        go.AddComponent<Journal>();
        // Disabled and Destroyed answer earlier Enabled and Created calls. This component had
        // neither, so its object goes away silently.
        Objects.Destroy(go);
        Tick();
        Assert.Empty(Journal.Log);
        Assert.False(go.IsAlive());
    }

    [Fact]
    public void AddComponentToAnInactiveObject_WaitsForActivation_ThenStartsBeforeItsFirstUpdate()
    {
        var parent = GameObject.CreateInactive("Parent");
        var child = new GameObject("Child");
        // Parenting must come before AddComponent: the child is active by itself, and a component
        // added while it had no inactive parent would wake at once.
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Journal>();
        Tick();
        Assert.Empty(Journal.Log);
        parent.SetActive(true);
        Tick();
        Assert.Equal(new[] { "Created", "Enabled", "Started", "Update", "LateUpdate" }, Journal.Log.Where(e => e != "FixedStep"));
    }

    [Fact]
    public void AComponentDisabledBeforeItsFirstFrame_StartsOnlyWhenItIsEnabled()
    {
        var j = new GameObject("A").AddComponent<Journal>();
        // The component was enabled when added, so turning it off logs Disabled. Its start stays
        // owed until it is enabled again, however many frames pass.
        j.Enabled = false;
        Tick(3);
        Assert.Equal(new[] { "Created", "Enabled", "Disabled" }, Journal.Log);
        Journal.Log.Clear();
        j.Enabled = true;
        Tick();
        Assert.Equal(new[] { "Enabled", "Started", "Update", "LateUpdate" }, Journal.Log.Where(e => e != "FixedStep"));
    }

    sealed class Thrower : Component
    {
        public int Updates;
        protected override void OnUpdate()
        {
            // Counted before the throw, so the total shows that a failing component is still
            // called on the next frame.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void ThrowingCallback_IsOneConsoleErrorWithItsContext_AndTheFrameGoesOn()
    {
        // With rethrowing turned off, the engine turns the exception into a console error instead
        // of letting it end the test.
        Restart(DefaultOptions with { RethrowCallbackExceptions = false });
        var bad = new GameObject("Bad").AddComponent<Thrower>();
        new GameObject("Good").AddComponent<Journal>();
        Tick(3);
        Assert.Equal(3, bad.Updates);
        // The healthy object reaches its last phase in all three frames, so an exception skips
        // neither other components nor later phases.
        Assert.Equal(3, Journal.Log.Count(e => e == "LateUpdate"));
        var errors = Console.Entries.Where(e => e.Level == ConsoleLevel.Error).ToList();
        Assert.Equal(3, errors.Count);
        Assert.StartsWith("[Bad/Thrower] OnUpdate threw System.InvalidOperationException: boom", errors[0].Text);
        Assert.Equal("Bad", errors[0].ContextName);
    }
}
