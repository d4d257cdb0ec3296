/*
 * Launches the game from its first scene and checks the way through the core's state machine: core
 * start, the "loading" state, then "onLevel" with the "Game" scene and its first level. The tests
 * advance the game with the inherited Boot, Tick and RunUntil, then judge it by Core.States, the
 * loaded scenes and the console lines. Some launch variants change the order or the outcome of the
 * core start, and others ask for state switches while one is running. Handlers that must see the
 * launch itself are attached before Boot.
 */
using Engine;
using Platform;
using Platform.Java;
using Xunit;

namespace Game.Tests;

public class StartupTests : GameTestBase
{
    [Fact]
    public void Launch_FromTheFirstScene_ReachesLevelOneAndReportsItsStart()
    {
        int started = 0;
        double gameSceneAt = -1, levelStartedAt = -1;
        // Attached before Boot, or the load of "Game" would be missed. GameManager.instance is
        // read only once that scene has loaded, so the inner handler is added there.
        World.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name != "Game") return;
            gameSceneAt = Time.RealSinceStart;
            GameManager.instance!.LevelStarted += () => { started++; levelStartedAt = Time.RealSinceStart; };
        };

        Boot();
        RunUntil("LevelStarted is raised", () => started > 0, 300);

        Assert.Equal("onLevel", Core.States!.Active!.Identifier);
        Assert.IsType<GameState>(Core.States.Active);
        Assert.True(IsLoaded("Game"));
        Assert.Equal("parkingLot", Loader.actualLevel);
        WaitForConsentAnswer();
        Assert.Equal(["LEVEL_1_STARTED"], EventNames);
        // The tolerance of a millionth of a second absorbs rounding in the subtraction of two
        // clock readings: 0.4999995 passes, 0.49 fails.
        Assert.True(levelStartedAt - gameSceneAt >= 0.5 - 1e-6, $"the first level loaded {levelStartedAt - gameSceneAt:F3} s after the main scene");
        // The start-up object outlives its scene.
        Assert.Equal(World.Scenes.Persistent, Objects.Find("Initialization")!.Scene);

        RunUntilLevelPlaced("level 1 is placed in its scenery", "Level_1");
        // Checked again after the placement, because a second LevelStarted raised in the meantime
        // would make this 2.
        Assert.Equal(1, started);
        Assert.Equal(Levels.levels[0].levelReward, Game.coinsReward);
        Assert.Equal(0, Loader.actualLevelIndex);
        Assert.NotNull(Objects.Find("VehicleLoader"));
    }

    [Fact]
    public void Launch_CoreAlreadyStarted_SwitchesInTheFirstStartStep()
    {
        foreach (var hook in World.Content.LoadHooksInOrder()) hook.Action();
        // Stays null until the callback answers, which tells "no answer yet" from a failed start.
        // The wait also needs the core's own first switch to be over, so that a switch seen later
        // can only come from the scene's objects.
        bool? started = null;
        Core.Initialize(ok => started = ok);
        RunUntil("core started", () => started is not null && !Core.States!.IsSwitchingState, 60);
        Assert.True(started);

        World.Scenes.LoadAsync(0, LoadSceneMode.Single);
        RunUntil("the first scene's objects have started", () => Console.Texts(ConsoleLevel.Error).Contains("_______________ start 2"), 10);

        // The switch was asked for in that same step: it is running already.
        Assert.True(Core.States!.IsSwitchingState);
        // The two marker lines tell the start-up paths apart: with the core already running, only
        // "start 2" may be logged.
        Assert.DoesNotContain("_______________ start 1", Console.Texts(ConsoleLevel.Error));
        RunUntil("onLevel is active", () => Core.States.Active?.Identifier == "onLevel", 120);
    }

    [Fact]
    public void Launch_CoreFailsToStart_TellsThePlayerOnScreen()
    {
        // The analytics service cannot reach its library, and its failure fails the whole start.
        StandIns.Current.Modes.Set("com.orvalla.sdk.firebase.core.Analytics", "getInstance", JavaMode.Fail("java.lang.IllegalStateException: no library"));

        Boot();
        RunUntil("the start-up gives up", () => Objects.FindFirstOfType<Initialization>()?.StartFailureMessage is not null, 120);
        // Gives the message frames to be drawn in before the recorded drawing commands are read.
        Tick(2);

        Assert.False(Core.IsInitialized);
        Assert.False(IsLoaded("Game"));
        Assert.Contains(Console.Texts(ConsoleLevel.Error), e => e.Contains("failed to start", StringComparison.Ordinal));
        var shown = World.Ui.Immediate.PreviousCommands;
        Assert.Contains(shown, c => c.Kind == ImmediateGui.CommandKind.Label && c.Text.StartsWith("The game could not start", StringComparison.Ordinal));
    }

    [Fact]
    public void ChangeState_RequestsDuringASwitch_AreCarriedOutOnceAfterIt()
    {
        int gameLoads = 0, intoLevel = 0;
        World.Scenes.SceneLoaded += (scene, _) => { if (scene.Name == "Game") gameLoads++; };
        ChangeState? switcher = null;
        // Has to be subscribed before Boot, as the event comes during the launch. The finally
        // block removes it even when a wait fails, so it can't react to a later core start.
        Core.InitializationSucceeded += AskAgain;
        try
        {
            Boot();
            RunUntil("onLevel is active", () => Core.States?.Active?.Identifier == "onLevel", 200);
            // A request wrongly carried out a second time would need some frames to show, so the
            // counters are read only after these.
            Tick(30);
        }
        finally { Core.InitializationSucceeded -= AskAgain; }

        Assert.Equal(1, gameLoads);
        Assert.Equal(1, intoLevel);
        // A second switch asked for while the first runs would be refused with this line.
        Assert.DoesNotContain(Console.Texts(ConsoleLevel.Error), e => e.StartsWith("Can't switch state", StringComparison.Ordinal));
        Assert.False(Core.States!.IsSwitchingState);

        // Not switching: the request runs at once.
        switcher!.SwitchState("loading");
        Assert.True(Core.States.IsSwitchingState);

        // Runs inside the core's success event, the first point where this test can rely on
        // Core.States for its counting handler. Two requests here and one from the start-up make
        // three, yet intoLevel must end at 1.
        void AskAgain()
        {
            Core.States!.ActiveStateChanged += (_, next) => { if (next?.Identifier == "onLevel") intoLevel++; };
            // The state machine's first switch (to "loading") runs now; the start-up's switcher is
            // asked twice more during it (and asks once itself after this handler).
            Assert.True(Core.States.IsSwitchingState);
            switcher = Objects.FindFirstOfType<ChangeState>();
            switcher!.SwitchState("onLevel");
            switcher.SwitchState("onLevel");
        }
    }

    [Fact]
    public void ChangeState_DestroyedWithARequestPending_DropsItsSubscription()
    {
        Boot();
        RunUntil("onLevel is active", () => Core.States?.Active?.Identifier == "onLevel", 200);
        var switcher = new GameObject("Switcher").AddComponent<ChangeState>();
        // Keeps the state machine busy, so the next request can't run at once and has to wait as a
        // handler of ActiveStateChanged.
        Core.States!.SwitchState("loading");
        switcher.SwitchState("onLevel");
        Assert.Contains(ChangeHandlers(), h => h.Target == switcher);

        Objects.Destroy(switcher.GameObject);
        Tick();

        Assert.DoesNotContain(ChangeHandlers(), h => h.Target == switcher);
        RunUntil("the switch to loading ends", () => Core.States.Active?.Identifier == "loading" && !Core.States.IsSwitchingState, 200);
        // With the first switch over, a request that had survived its component would now move the
        // game to "onLevel"; staying in "loading" proves it was dropped.
        Tick(30);
        Assert.Equal("loading", Core.States.Active?.Identifier);

        // A field-like event keeps its handlers in a private field of the same name, which
        // reflection can read. This holds only while the state service's own class declares the
        // event that way; otherwise GetField returns null and the test throws. An event without
        // handlers gives an empty array.
        static Delegate[] ChangeHandlers()
        {
            var field = Core.States!.GetType().GetField(nameof(Tessivar.States.IStateService.ActiveStateChanged),
                System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
            return (field!.GetValue(Core.States) as Delegate)?.GetInvocationList() ?? [];
        }
    }

    [Fact]
    public void Launch_StartUpLog_ShowsEveryStatesHooksInOrderAndNoneAfterItWasDestroyed()
    {
        Boot();
        RunUntil("onLevel is active", () => Core.States?.Active?.Identifier == "onLevel" && !Core.States.IsSwitchingState, 200);

        // Group 1 is the state's name and group 2 the hook, of one or two words: "State 'loading'
        // became active." turns into "loading became active".
        var hooks = Console.Texts(ConsoleLevel.Info)
            .Select(l => System.Text.RegularExpressions.Regex.Match(l, "^State '(\\w+)' (\\w+( \\w+)?)\\.$"))
            .Where(m => m.Success).Select(m => m.Groups[1].Value + " " + m.Groups[2].Value).ToList();
        // The whole sequence is compared, so a missing, repeated or late hook fails, including one
        // logged after "loading unloaded". Lines of other states are filtered out first.
        Assert.Equal(new[]
        {
            // "onLevel" is asked for (and so created) while the change into "loading" is announced.
            "loading created", "loading loaded", "onLevel created",
            "loading entered", "loading entered", "loading activated", "loading became active",
            "loading deactivated", "loading became inactive", "loading exited", "loading exited", "loading destroyed", "loading unloaded",
            "onLevel loaded", "onLevel entered", "onLevel entered", "onLevel activated", "onLevel became active",
        }, hooks.Where(h => h.StartsWith("loading ", StringComparison.Ordinal) || h.StartsWith("onLevel ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Initialization_CoreStartedAgainLater_DoesNotStartTheGameTwice()
    {
        Boot();
        RunUntil("onLevel is active", () => Core.States?.Active?.Identifier == "onLevel", 200);
        bool stopped = false;
        Core.Deinitialize(() => stopped = true);
        RunUntil("core stopped", () => stopped, 200);

        bool? again = null;
        Core.Initialize(ok => again = ok);
        RunUntil("core started again", () => again is not null, 60);
        Tick(30);

        // The console still holds the lines of the first launch, so exactly one match means that
        // the second core start added none.
        Assert.Single(Console.Texts(ConsoleLevel.Error), e => e == "_______________ X1");
        Assert.Single(Console.Texts(ConsoleLevel.Error), e => e == "_______________ X2");
    }
}
