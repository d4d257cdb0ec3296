using System.Collections;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests;

public sealed class Journal : Component
{
    public static readonly List<string> Log = new();
    public string Tag = "";
    public Action? OnUpdateAction;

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
        IEnumerator Count() { while (true) { steps++; yield return null; } }
        j.StartRoutine(Count());
        Tick();
        j.Enabled = false;
        Journal.Log.Clear();
        int before = steps;
        Tick(3);
        Assert.Empty(Journal.Log);
        Assert.Equal(before + 3, steps);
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
        IEnumerator R()
        {
            seen.Add("first");
            yield return null;
            seen.Add($"frame {Time.FrameCount}");
            yield return Wait.RealSeconds(0.5f);
            seen.Add($"real {Time.FrameCount}");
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
        Restart(DefaultOptions, c => c.RegisterScene("Level", _ => new GameObject("Thing").AddComponent<Journal>()));
        var op = World.Scenes.LoadAsync("Level")!;
        var progress = new List<float> { op.Progress };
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
}
