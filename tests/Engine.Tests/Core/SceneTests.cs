/*
 * Checks scene loading, unloading, activation and boot hooks by stepping the world one frame at a
 * time. The constructor registers three small scenes, empties the static journal and turns scene
 * events into strings; a test then starts an operation, calls Tick and compares progress, object
 * lookups and the order of recorded entries. xUnit makes a new instance for each test, so the
 * event list starts empty, while the journal is static and must be cleared. Loads and unloads take
 * two frames each, and most tick counts here follow from that.
 */
using System.Collections;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests;

public sealed class SceneTests : EngineTestBase
{
    /// <summary>
    /// Registration order fixes the build index: Boot is 0, Game is 1 and Level1 is 2. Tests rely
    /// on these numbers, so a new scene belongs at the end.
    /// </summary>
    static void Content(ContentRegistry c)
    {
        c.RegisterScene("Boot", _ => new GameObject("BootThing"));
        c.RegisterScene("Game", _ => new GameObject("GameManager").AddComponent<Journal>().Tag = "game");
        c.RegisterScene("Level1", _ =>
        {
            var root = new GameObject("Level1Root");
            root.AddComponent<Journal>().Tag = "level";
            // An inactive child lets the tests tell lookup by path, which finds it, from lookup by
            // name, which does not.
            var hidden = GameObject.CreateInactive("Hidden");
            hidden.Transform.SetParent(root.Transform);
        });
    }

    readonly List<string> events = new();

    /// <summary>
    /// The base constructor runs first, so World exists when the handlers are attached, and events
    /// raised before that point are not in the list.
    /// </summary>
    public SceneTests() : base(DefaultOptions, Content)
    {
        Journal.Log.Clear();
        World.Scenes.SceneLoaded += (s, m) => events.Add($"loaded {s.Name} {m}");
        World.Scenes.SceneUnloaded += s => events.Add($"unloaded {s.Name}");
        World.Scenes.ActiveSceneChanged += (_, s) => events.Add($"active {s.Name}");
    }

    [Fact]
    public void LoadAsync_Additive_ReportsProgressOverTwoFrames_WakesObjects_ThenRaisesLoadedThenCompleted()
    {
        // One list for the objects' callbacks and the scene's events, so "then" is checked.
        World.Scenes.SceneLoaded += (s, m) => Journal.Log.Add($"loaded {s.Name} {m}");
        var op = World.Scenes.LoadAsync("Level1")!;
        op.Completed += _ => Journal.Log.Add("completed");
        Assert.Equal((0f, false), (op.Progress, op.IsDone)); // never inside the call
        Tick();
        Assert.Equal((0.9f, false), (op.Progress, op.IsDone));
        Assert.Null(Objects.FindByPath("Level1Root"));
        Tick();
        Assert.Equal((1f, true), (op.Progress, op.IsDone));
        // A Completed handler sees objects that are created and enabled but not yet started.
        // Take(5) ignores whatever the journal records after Started.
        Assert.Equal(new[] { "level:Created", "level:Enabled", "loaded Level1 Additive", "completed", "level:Started" }, Journal.Log.Take(5));
        var scene = World.Scenes.GetByName("Level1");
        Assert.True(scene.IsValid && scene.IsLoaded);
        Assert.Equal(2, scene.BuildIndex);
        Assert.Equal(new[] { "Level1Root" }, scene.GetRootObjects().Select(r => r.Name));
        Assert.NotNull(Objects.FindByPath("Level1Root/Hidden")); // path lookup sees inactive objects
        Assert.Null(Objects.Find("Hidden"));                     // name lookup does not
    }

    [Fact]
    public void UnloadAsync_HalfwayAtFirst_ThenDestroysItsObjectsAndRaisesUnloaded()
    {
        LoadScene("Level1");
        Journal.Log.Clear();
        events.Clear();
        var op = World.Scenes.UnloadAsync("Level1")!;
        Tick();
        Assert.Equal(0.5f, op.Progress);
        // Halfway through the unload the objects are still alive and can be found; they go only in
        // the second frame.
        Assert.NotNull(Objects.Find("Level1Root"));
        Tick();
        Assert.True(op.IsDone);
        // The suffix "abled" matches both Enabled and Disabled, so an unexpected re-enable would
        // fail the test, while entries from the frame in which the object still lived are dropped.
        Assert.Equal(new[] { "level:Disabled", "level:Destroyed" }, Journal.Log.Where(e => e.EndsWith("abled") || e.EndsWith("Destroyed")));
        Assert.Equal(new[] { "unloaded Level1" }, events);
        Assert.False(World.Scenes.GetByName("Level1").IsValid);
    }

    [Fact]
    public void Operations_RunOneAtATimeInRequestOrder()
    {
        // All three are requested before any frame runs. At two frames each, Game ends at frame 2,
        // Level1 at 4 and Scratch at 6, so after Tick(2) the second load has not begun and its
        // progress is still 0.
        var a = World.Scenes.LoadAsync("Game")!;
        var b = World.Scenes.LoadAsync("Level1")!;
        var c = World.Scenes.UnloadAsync(World.Scenes.Create("Scratch"))!;
        var done = new List<string>();
        a.Completed += _ => done.Add("Game");
        b.Completed += _ => done.Add("Level1");
        c.Completed += _ => done.Add("Scratch");
        Tick(2);
        Assert.Equal(new[] { "Game" }, done);
        Assert.Equal(0f, b.Progress);
        Tick(4);
        Assert.Equal(new[] { "Game", "Level1", "Scratch" }, done);
    }

    [Fact]
    public void UnknownOrNotLoadedScenes_LogAnErrorAndReturnNull()
    {
        // Three kinds of refusal: an unregistered name, a scene that is registered but not loaded,
        // and an index beyond the registered ones. Each logs one error, which gives the count of
        // 3.
        Assert.Null(World.Scenes.LoadAsync("Nowhere"));
        Assert.Null(World.Scenes.UnloadAsync("Level1"));
        Assert.Null(World.Scenes.LoadAsync(42));
        Assert.Equal(3, Console.Texts(ConsoleLevel.Error).Count());
        Assert.False(World.Scenes.GetByName("Level1").IsValid);
    }

    [Fact]
    public void KeepAcrossLoads_SurvivesASingleLoadAndAnUnload_AndOnAChildDoesNothing()
    {
        LoadScene("Level1");
        var kept = Objects.Find("Level1Root")!;
        var child = new GameObject("Child");
        child.Transform.SetParent(kept.Transform);
        Objects.KeepAcrossLoads(child); // the root decides
        Assert.Equal("Level1", child.Scene.Name);
        Objects.KeepAcrossLoads(kept);
        Assert.True(kept.Scene.IsPersistent);
        // A single load removes the other loaded scenes. The kept root has already moved to the
        // persistent scene, so it outlives Level1.
        LoadScene("Game", LoadSceneMode.Single);
        Assert.True(kept.IsAlive());
        Assert.False(World.Scenes.GetByName("Level1").IsValid);
        Assert.Same(kept, Objects.FindByPath("Level1Root"));
        Assert.Equal("Game", World.Scenes.Active.Name);
    }

    [Fact]
    public void ActiveScene_TakesNewObjects_AndFallsBackToTheFirstLoadedSceneWhenUnloaded()
    {
        LoadScene("Game", LoadSceneMode.Single);
        LoadScene("Level1");
        Assert.Equal("Game", World.Scenes.Active.Name); // an additive load does not change it
        Assert.True(World.Scenes.SetActive(World.Scenes.GetByName("Level1")));
        Assert.Equal("Level1", new GameObject("Spawned").Scene.Name);
        Assert.False(World.Scenes.SetActive(World.Scenes.GetByName("Boot"))); // not loaded
        events.Clear();
        // The returned operation is not needed: two ticks are enough to finish the unload.
        World.Scenes.UnloadAsync("Level1");
        Tick(2);
        Assert.Equal("Game", World.Scenes.Active.Name);
        // The fallback scene becomes active before the unload is announced, so an unloaded handler
        // already sees Game as the active scene.
        Assert.Equal(new[] { "active Game", "unloaded Level1" }, events);
        // Spawned was created while Level1 was active, so it belonged to that scene and was
        // destroyed with it.
        Assert.Null(Objects.Find("Spawned"));
    }

    [Fact]
    public void SceneLoadedHandler_MayUnsubscribeItself_AndAThrowingHandlerDoesNotStopTheOthers()
    {
        // With rethrowing switched off, an exception from a handler is logged and the test can
        // look at what happens afterwards.
        Restart(DefaultOptions with { RethrowCallbackExceptions = false }, Content);
        int calls = 0;
        Action<Scene, LoadSceneMode>? once = null;
        once = (_, _) => { calls++; World.Scenes.SceneLoaded -= once; };
        // Subscribed ahead of the self-removing handler, so that one is reached only if the event
        // carries on past the exception.
        World.Scenes.SceneLoaded += (_, _) => throw new InvalidOperationException("handler");
        World.Scenes.SceneLoaded += once;
        LoadScene("Game");
        LoadScene("Level1");
        Assert.Equal(1, calls);
        // The throwing handler stays subscribed and logs once for each of the two loads, while the
        // other one counted only the first.
        Assert.Equal(2, Console.Texts(ConsoleLevel.Error).Count(t => t.StartsWith("[SceneLoaded] threw")));
    }

    [Fact]
    public void RoutineWaitingOnALoad_SeesZeroThenPointNineThenOne()
    {
        var seen = new List<float>();
        var host = new GameObject("Host").AddComponent<Host>();
        IEnumerator Watch(AsyncOp op)
        {
            // Progress is sampled once per resume, and the line after the loop adds the final
            // value, which the loop itself would miss because IsDone is then true.
            while (!op.IsDone) { seen.Add(op.Progress); yield return null; }
            seen.Add(op.Progress);
        }
        host.StartRoutine(Watch(World.Scenes.LoadAsync("Game")!));
        Tick(3);
        Assert.Equal(new[] { 0f, 0.9f, 1f }, seen);
    }

    [Fact]
    public void ReleaseUnusedAsync_CompletesNextFrame_AndBuildPathNamesTheRegisteredScene()
    {
        var op = Engine.Content.ReleaseUnusedAsync();
        Assert.False(op.IsDone);
        Tick();
        Assert.True(op.IsDone);
        Assert.Equal("Scenes/Boot", World.Scenes.BuildPath(0));
        // An index with no scene gives an empty string, not an exception.
        Assert.Equal("", World.Scenes.BuildPath(9));
    }

    [Fact]
    public void Boot_RunsLoadHooksInOrderBeforeLoadingSceneZero_AndAThrowingHookIsLoggedAndSkipped()
    {
        // The fixture's world is disposed before another one boots.
        World.Dispose();
        var order = new List<string>();
        using var world = EngineWorld.Boot(DefaultOptions with { RethrowCallbackExceptions = false }, c =>
        {
            Content(c);
            // The hook runs inside Boot, before the variable world is assigned, so it reaches the
            // new world through EngineWorld.Current.
            c.AddLoadHook(20, "locale", () => order.Add($"locale, scenes loaded: {World2().Scenes.Loaded.Count}"));
            c.AddLoadHook(10, "thread id", () => order.Add("thread id"));
            c.AddLoadHook(10, "runtime values", () => throw new InvalidOperationException("hook"));
            c.AddLoadHook(30, "core", () => order.Add("core"));
        });
        // Hooks run by ascending number, not by registration: 20 was added first but follows 10.
        // The throwing hook leaves no entry and does not keep 20 and 30 from running.
        Assert.Equal(new[] { "thread id", "locale, scenes loaded: 2", "core" }, order);
        Assert.Contains(Console.Texts(ConsoleLevel.Error), t => t.StartsWith("[load hook runtime values] threw"));
        // This world is stepped by a driver of its own; two steps cover the two frames a load
        // takes.
        new Engine.Backends.Headless.HeadlessDriver(world).Step(2);
        Assert.Equal("Boot", world.Scenes.Active.Name);
        Assert.NotNull(Objects.Find("BootThing"));
        static EngineWorld World2() => EngineWorld.Current;
    }
}
