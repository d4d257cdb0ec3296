using Engine;
using Tessivar.States;
using Xunit;

namespace States.Tests;

public sealed class StartUpTests : StateMachineTestBase
{
    [Fact]
    public void StartUp_WithInitialState_SwitchesFromCoreInitAndLoadsItsScenes()
    {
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
}
