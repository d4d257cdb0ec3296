/*
 * Checks the first moments of the state machine, with an initial state, without one, and with the
 * configuration shipped for the game. StartUp reports success at once; with an initial state the
 * switch to it is then still running, and without one the machine rests in "CoreIdle". Most tests
 * therefore look at the state straight after the start, before or instead of waiting for a switch.
 */
using Engine;
using Tessivar.States;
using Xunit;

namespace States.Tests;

public sealed class StartUpTests : StateMachineTestBase
{
    [Fact]
    public void StartUp_WithInitialState_SwitchesFromCoreInitAndLoadsItsScenes()
    {
        // Skips the wait so the checks below see the machine started but still switching, with
        // Core's own scene active and no change event raised yet.
        Start(waitForSwitch: false);

        Assert.True(States.IsStarted);
        Assert.True(States.IsSwitchingState);
        Assert.Same(Core.Scene, World.Scenes.Active);
        Assert.Contains("event.StartSucceeded(switching=True)", Journal.Entries);
        Assert.DoesNotContain(Journal.Entries, e => e.StartsWith("event.Changed", StringComparison.Ordinal));

        WaitForSwitch();

        Assert.Equal("event.Changed(CoreInit->menu)", Journal.Of("event.Changed").Single());
        Assert.Equal(new[] { "menu" }, Stack());
        Assert.Equal("menu", States.Active!.Identifier);
        Assert.Same(States.Active, States.CurrentState);
        Assert.Equal(new[] { "Menu", "Shared" }, LoadedStateScenes());
        Assert.Equal("Menu", World.Scenes.Active.Name);
        Assert.Empty(Errors);
    }

    [Fact]
    public void StartUp_WithoutInitialState_RestsInIdleWithoutHooks()
    {
        Start("""{ "states": [ { "type": "States.Tests.MenuState", "identifier": "menu" } ] }""", waitForSwitch: false);

        Assert.False(States.IsSwitchingState);
        Assert.Equal(new[] { "CoreIdle" }, Stack());
        Assert.IsType<CoreIdleState>(States.Active);
        // The whole journal is compared, so this fixes the event order and also proves that no
        // state hook ran.
        Assert.Equal(new[] { "event.StartSucceeded(switching=False)", "event.Changed(CoreInit->CoreIdle)" }, Journal.Entries);
        Assert.Contains("Could not resolve state identifier for startup. The initial state key is not set in the config.", Warnings);

        // A second start must only warn; the machine keeps running.
        States.StartUp();
        Assert.Contains("States Service already started. Redundant StartUp call.", Warnings);
    }

    // The node shipped for the game: it starts in "loading" and "onLevel" loads the main scene.
    [Fact]
    public void ShippedStatesNode_StartsInLoadingThenOnLevelLoadsGame()
    {
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "DefaultStatesNode.json"));
        // Cuts off the outer braces, because Start wraps its argument in a "states" object again.
        // For { "states": X } this leaves "states": X, and the key is removed two lines below so
        // that only X is passed on.
        string node = text.Trim()[1..^1].Trim();
        Assert.StartsWith("\"states\":", node);
        Start(node["\"states\":".Length..]);

        Assert.Equal(new[] { "loading" }, Stack());
        Assert.IsType<LoadingState>(States.Active);
        // The loading state lists no scenes, so "Game" can only come from the switch to "onLevel".
        Assert.Empty(LoadedStateScenes());

        SwitchAndWait("onLevel");
        Assert.IsType<GameState>(States.Active);
        Assert.Equal(new[] { "Game" }, LoadedStateScenes());
        Assert.Equal("Game", World.Scenes.Active.Name);
        Assert.Empty(Errors);
    }
}
