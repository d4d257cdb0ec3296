/*
 * Tests how the state machine's configuration is read and what the machine does when that
 * configuration lacks an entry. The reader tests parse small JSON texts into a node, wrap it in a
 * ConfigReader and compare lookups with the errors on the console. The later tests start a real
 * machine and check that a refused switch is reported and does not begin. The last one drives a
 * switch through a serialized event action instead of a direct call.
 */
using Engine;
using Tessivar.Serialization.Json;
using Tessivar.States;
using Testing;
using Xunit;

namespace States.Tests;

public sealed class ConfigReaderTests : EngineTestBase
{
    static ConfigReader Read(string json) => new(Json.DeserializeFromString<StatesConfigNode>(json)!);

    IEnumerable<string> Errors => Console.Texts(ConsoleLevel.Error);

    /// <summary>
    /// Built for the edge cases: "menu" is used by two states, LevelState by two identifiers,
    /// "level" has its active scene at index 1, and "bonus" has index 3 with only one scene.
    /// </summary>
    const string Sample = """
        {
          "initialState": "menu",
          "states": [
            { "type": "States.Tests.MenuState", "identifier": "menu", "scenes": ["Menu"], "defaultForEditorScene": ["Scenes/Editor/Sandbox.scene"] },
            { "type": "States.Tests.LevelState", "identifier": "level", "scenes": ["Game", "Shared"], "activeSceneIndex": 1 },
            { "type": "States.Tests.ShopState", "identifier": "menu", "scenes": ["Extra"] },
            { "type": "States.Tests.LevelState", "identifier": "bonus", "scenes": ["Game"], "activeSceneIndex": 3 }
          ],
          "subStates": [
            { "type": "States.Tests.PauseSubState", "key": "pause" }
          ]
        }
        """;

    /// <summary>
    /// Omitted lists become empty, not null, so callers can loop over them. The defaults differ by
    /// kind: a state shows the loading window unless told otherwise, a sub-state does not.
    /// </summary>
    [Fact]
    public void OmittedFields_TakeTheDefaultsOfEachRecordKind()
    {
        var reader = Read("""{ "states": [ { "identifier": "a" } ], "subStates": [ { "key": "b" } ] }""");

        var state = reader.GetStateData("a")!;
        Assert.Null(state.type);
        Assert.Empty(state.scenes);
        Assert.Empty(state.substatesConfig);
        Assert.True(state.showLoadingWindow);
        Assert.True(state.automaticallyHideLoadingWindow);
        Assert.Equal(0, state.activeSceneIndex);
        Assert.False(state.clearMemoryImmediately || state.releaseScenesBeforeLoadingNewState || state.reuseInstanceObject);

        var subState = reader.GetSubstateData("b")!;
        Assert.False(subState.showLoadingWindow);
        Assert.False(subState.preloadOnApplicationStart);
        Assert.Empty(subState.scenes);

        Assert.Equal("", reader.ConfigNode.initialState);
        Assert.False(reader.ConfigNode.showLoadingWindowOnShutdown);
        Assert.False(reader.ConfigNode.IsDefaultConfig);
    }

    /// <summary>
    /// Of the two "menu" states the first, MenuState, is returned, and LevelState gives "level",
    /// not "bonus". Keys are case-sensitive, so "Menu" misses, and states and sub-states are
    /// searched separately. A missed record gives null, a missed key the empty string, each with an
    /// error.
    /// </summary>
    [Fact]
    public void Lookups_FirstMatchWins_MissesAreReported()
    {
        var reader = Read(Sample);

        Assert.Equal("States.Tests.MenuState", reader.GetStateData("menu")!.type);
        Assert.Equal("level", reader.GetStateKeyForType(typeof(LevelState), isSubstate: false));
        Assert.Equal("pause", reader.GetStateKeyForType(typeof(PauseSubState), isSubstate: true));
        Assert.Empty(Errors);

        Assert.Null(reader.GetStateData("Menu"));
        Assert.Null(reader.GetSubstateData("menu"));
        Assert.Equal("", reader.GetStateKeyForType(typeof(PauseSubState), isSubstate: false));
        Assert.Equal(new[]
        {
            "Can't find state with key in StateConfig ('Menu')",
            "Can't find substate with key in StateConfig ('menu')",
            "Can't find state key corresponding type ('States.Tests.PauseSubState')",
        }, Errors);
    }

    /// <summary>
    /// These keys are absent from the sample, yet they give a default record without an error. Each
    /// call makes a new one, so changing a returned record cannot affect the next caller.
    /// </summary>
    [Theory]
    [InlineData("CoreInit")]
    [InlineData("CoreIdle")]
    [InlineData("CoreTransition")]
    public void GetStateData_InternalKey_GivesAFreshDefaultRecord(string key)
    {
        var reader = Read(Sample);
        var first = reader.GetStateData(key)!;
        var second = reader.GetStateData(key)!;

        Assert.NotSame(first, second);
        Assert.Equal(key, first.identifier);
        Assert.Empty(first.scenes);
        Assert.True(first.showLoadingWindow && first.automaticallyHideLoadingWindow);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The first path matches the editor list of "menu" as a whole. The others are reduced to the
    /// file name and compared with each state's active scene: "Shared" is scenes[1] of "level".
    /// "Game" gives nothing, because it is index 0 of "level" and the index 3 of "bonus" lies
    /// outside its list.
    /// </summary>
    [Theory]
    [InlineData("Scenes/Editor/Sandbox.scene", "menu")]
    [InlineData("Assets/Levels/Shared.scene", "level")]
    [InlineData("Shared", "level")]
    [InlineData("Assets/Levels/Game.scene", "")]
    public void GetStateKeyForLaunchScene_EditorListFirstThenActiveSceneName(string path, string expected)
    {
        var reader = Read(Sample);
        Assert.Equal(expected, reader.GetStateKeyForLaunchScene(path));
        // The error has to appear exactly when no key is found, so this also proves that a
        // successful lookup reports nothing.
        Assert.Equal(expected.Length == 0, Console.Contains($"Can't find scene in StateConfig ('{path}')"));
    }

    [Fact]
    public void Extension_AppendsSubstates_NodeOwnKeyStillWins()
    {
        var node = Json.DeserializeFromString<StatesConfigNode>(Sample)!;
        var extension = new StatesConfigNodeExtension
        {
            subStates =
            {
                new SubStateData { key = "pause", type = "Other.Pause" },
                new SubStateData { key = "extra", type = "Other.Extra" },
            },
        };
        Assert.Equal(typeof(StatesConfigNode), extension.ExtendedType);

        // Merging appends without removing duplicates, giving pause, pause, extra. The node's own
        // "pause" stays in front, and since the first match wins, an extension can add a sub-state
        // but not replace one.
        extension.MergeTo(node);

        var reader = new ConfigReader(node);
        Assert.Equal("States.Tests.PauseSubState", reader.GetSubstateData("pause")!.type);
        Assert.Equal("Other.Extra", reader.GetSubstateData("extra")!.type);
        Assert.Equal(new[] { "pause", "pause", "extra" }, node.subStates.Select(s => s.key));
    }

    [Fact]
    public void ScenePathChanged_ReplacesTheFirstMatchOnly()
    {
        var node = Json.DeserializeFromString<StatesConfigNode>("""
            { "states": [ { "identifier": "a", "defaultForEditorScene": ["x", "y"] }, { "identifier": "b", "defaultForEditorScene": ["x"] } ] }
            """)!;
        // Only "x" in the first state becomes "z"; its neighbour "y" and the equal path in the
        // second state stay as they were.
        node.ScenePathChanged("x", "z");
        Assert.Equal(new[] { "z", "y" }, node.states[0].defaultForEditorScene);
        Assert.Equal(new[] { "x" }, node.states[1].defaultForEditorScene);
    }
}

public sealed class StatesConfigTests : StateMachineTestBase
{
    /// <summary>
    /// A configuration without states does not stop start-up: the failed initial switch is reported
    /// and the machine stays in its internal CoreInit state. A later switch is refused in the same
    /// way, without leaving the machine marked as switching.
    /// </summary>
    [Fact]
    public void NodeWithoutStates_EverySwitchByIdentifierIsReported()
    {
        Start("""{ "initialState": "menu" }""");

        Assert.Contains("Can't find state with key in StateConfig ('menu')", Errors);
        Assert.Equal(new[] { "CoreInit" }, Stack());
        States.SwitchState("level");
        Assert.Contains("Can't find state with key in StateConfig ('level')", Errors);
        Assert.False(States.IsSwitchingState);
    }

    [Fact]
    public void DefaultConfigNode_RefusesSwitchesByIdentifier()
    {
        Start();
        // Set after start-up, so the initial switch still runs normally and only the switch below
        // meets the refusal.
        States.ConfigReader.ConfigNode.IsDefaultConfig = true;

        States.SwitchState("level");

        Assert.Contains("Used config is default config. Please make sure you have a config created, before using State Machine.", Errors);
        Assert.False(States.IsSwitchingState);
    }

    [Fact]
    public void StateCommands_FromASerializedEventList_AskTheStateMachine()
    {
        Start();
        var host = new GameObject("Buttons");
        var toLevel = host.AddComponent<StateParam>();
        toLevel.state = "level";
        // Describes the call as data: class and method are given by name, and the argument is the
        // component that holds the target state key.
        var action = new Tessivar.Events.EventAction
        {
            actionType = Tessivar.Events.ActionType.Static,
            classType = typeof(StateCommands).FullName!,
            classMethod = nameof(StateCommands.SwitchState),
            parameterType = Tessivar.Events.ParameterType.Component,
            parameters = { parametersComponent = toLevel },
        };
        // Resolves the names to a callable method; the check after it keeps a failed lookup from
        // being mistaken for a refused switch.
        action.Initialize();
        Assert.True(action.IsResolved);

        action.Execute();
        Assert.True(States.IsSwitchingState);
        // The first switch is still running, so this one is refused with an error. It must not
        // disturb the first, which still ends in "level".
        action.Execute();
        Assert.Contains("Can't switch state to 'level', because is currently in state switching progress", Errors);
        WaitForSwitch();
        Assert.Equal(new[] { "level" }, Stack());
    }
}
