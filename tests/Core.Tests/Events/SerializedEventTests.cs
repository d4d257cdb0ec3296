/*
 * Checks that event actions described by type name, method name and parameter kind resolve to real
 * methods and run, and that the input service creates and destroys its event system object. An
 * action is filled in, then resolved by Initialize, then run by Execute. Static actions write to
 * the shared journal in Commands, while instance actions write to the call list of a Door
 * component. The input tests set the static facade configuration before the service is initialized
 * and clear it on disposal.
 */
extern alias sdk;
using Engine;
using Tessivar;
using Tessivar.Events;
using Tessivar.Input;
using Tessivar.Serialization.Json;
using Testing;
using Xunit;
using Facade = sdk::Core;

namespace CoreTests.Events;

public sealed class LevelParam : EventParameterComponent
{
    public string level = "";
}

/// <summary>
/// Targets for static actions, which find them by the full type name and method name. The
/// EventCommand attribute is what opens a static method to such data.
/// </summary>
public static class Commands
{
    /// <summary>
    /// Static because the commands have no instance to write to, so entries outlive a test unless
    /// they are cleared.
    /// </summary>
    public static readonly List<string> Journal = new();

    [EventCommand] public static void Say(string text) => Journal.Add("say " + text);
    [EventCommand] public static void Count(int n) => Journal.Add("count " + n);
    /// <summary>
    /// The invariant culture keeps 0.5 as "0.5" on machines that use a decimal comma.
    /// </summary>
    [EventCommand] public static void Scale(float f) => Journal.Add("scale " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    [EventCommand] public static void Toggle(bool b) => Journal.Add("toggle " + b);
    [EventCommand] public static void Ping() => Journal.Add("ping");
    [EventCommand] public static void Load(LevelParam p) => Journal.Add("load " + p.level);
    [EventCommand] public static void Fail() => throw new InvalidOperationException("command failed");
    [EventCommand] public static void Take(int value) => Journal.Add("take " + value);

    /// <summary>Not marked: data must not be able to call it.</summary>
    public static void Unmarked(string text) => Journal.Add("unmarked " + text);
}

/// <summary>
/// Its methods carry no EventCommand attribute, yet the instance test expects them to run: the mark
/// is demanded of static targets, not of these.
/// </summary>
public sealed class Door : Component
{
    public readonly List<string> Calls = new();
    public void Open() => Calls.Add("open");
    public void Lock(string code) => Calls.Add("lock " + code);
}

public sealed class SerializedEventTests : EngineTestBase
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so every test here starts with an empty
    /// journal.
    /// </summary>
    public SerializedEventTests() => Commands.Journal.Clear();

    /// <summary>
    /// Builds an unresolved action on Commands. The fill callback sets the one parameter field that
    /// matches the kind and is omitted for Void and EventDefined, which need no stored value.
    /// </summary>
    static EventAction Static(string method, ParameterType type, Action<EventActionParameters>? fill = null)
    {
        var a = new EventAction { actionType = ActionType.Static, classType = typeof(Commands).FullName!, classMethod = method, parameterType = type };
        fill?.Invoke(a.parameters);
        return a;
    }

    [Fact]
    public void Execute_StaticCommandsOfEveryKind_RunInListOrderWithTheirArguments()
    {
        var param = new GameObject("p").AddComponent<LevelParam>();
        param.level = "L3";
        var e = new Event
        {
            actions =
            {
                Static("Say", ParameterType.String, p => p.stringParameter = "hi"),
                Static("Count", ParameterType.Int, p => p.intParameter = 4),
                Static("Scale", ParameterType.Float, p => p.floatParameter = 0.5f),
                Static("Toggle", ParameterType.Bool, p => p.boolParameter = true),
                Static("Ping", ParameterType.Void),
                Static("Load", ParameterType.Component, p => p.parametersComponent = param),
            },
        };
        e.Initialize();
        e.Execute();

        Assert.Equal(new[] { "say hi", "count 4", "scale 0.5", "toggle True", "ping", "load L3" }, Commands.Journal);
    }

    /// <summary>
    /// Each row breaks one step of resolving. System.IO.File is a real type but must still be
    /// reported as unknown, Say has no overload taking an int, and the Load row names a valid
    /// command but supplies no component.
    /// </summary>
    [Theory]
    [InlineData("No.Such.Commands", "Say", ParameterType.String, "The event action type 'No.Such.Commands' is unknown")]
    [InlineData("CoreTests.Events.Commands", "Unmarked", ParameterType.String, "is not marked as an event command")]
    [InlineData("CoreTests.Events.Commands", "Say", ParameterType.Int, "was not found")]
    [InlineData("System.IO.File", "Delete", ParameterType.String, "The event action type 'System.IO.File' is unknown")]
    [InlineData("Engine.Prefs", "DeleteAll", ParameterType.Void, "is not marked as an event command")]
    [InlineData("CoreTests.Events.Commands", "Load", ParameterType.Component, "Event definition error. Event cannot be initialized")]
    public void Initialize_UnresolvableOrUnsafeAction_StaysInertAndIsLogged(string type, string method, ParameterType parameterType, string logged)
    {
        var action = new EventAction { actionType = ActionType.Static, classType = type, classMethod = method, parameterType = parameterType };
        action.Initialize();
        // Running an action that failed to resolve must do nothing rather than throw.
        action.Execute();

        Assert.False(action.IsResolved);
        Assert.Empty(Commands.Journal);
        Assert.Contains(Console.Entries, entry => entry.Level != ConsoleLevel.Info && entry.Text.Contains(logged));
    }

    [Fact]
    public void InstanceAction_RunsOnItsObjectOnlyWhenTheObjectHasThatType()
    {
        var door = new GameObject("door").AddComponent<Door>();
        // The action type and parameter type stay at their defaults, which must therefore mean an
        // instance call without arguments.
        var open = new EventAction { classType = typeof(Door).FullName!, classMethod = "Open", actionComponent = door };
        // The component is a LevelParam, not a Door, so this action must stay unresolved and add
        // nothing to the calls.
        var wrongObject = new EventAction { classType = typeof(Door).FullName!, classMethod = "Open", actionComponent = new GameObject("x").AddComponent<LevelParam>() };
        var lockIt = new EventAction { classType = typeof(Door).FullName!, classMethod = "Lock", parameterType = ParameterType.String, actionComponent = door };
        lockIt.parameters.stringParameter = "1234";

        foreach (var a in new[] { open, wrongObject, lockIt }) { a.Initialize(); a.Execute(); }

        Assert.Equal(new[] { "open", "lock 1234" }, door.Calls);
        Assert.False(wrongObject.IsResolved);

        Objects.Destroy(door.GameObject);
        // Destruction is completed by the tick, so the action is run again only after it.
        Tick();
        open.Execute(); // a destroyed target is skipped
        Assert.Equal(2, door.Calls.Count);
    }

    [Fact]
    public void GenericEvent_EventDefinedActionsReceiveTheEventsValue()
    {
        var e = new Event<int>
        {
            actions =
            {
                Static("Take", ParameterType.EventDefined),
                Static("Say", ParameterType.String, p => p.stringParameter = "fixed"),
            },
        };
        e.Initialize();
        // Take receives 42 and then 7 from the event, while Say keeps its stored "fixed" both
        // times.
        e.Execute(42);
        e.Execute(7);

        Assert.Equal(new[] { "take 42", "say fixed", "take 7", "say fixed" }, Commands.Journal);
        // One typed action per listed action, including the one with a fixed argument, and
        // executing twice adds no more.
        Assert.Equal(2, e.genericActions.Count);
    }

    [Fact]
    public void GenericEvent_UnknownTypeIsAnUndefinedAction()
    {
        // The object is created as a plain EventAction, so a mere downcast would fail at run time.
        // The cast has to be a defined conversion to the typed action.
        var action = (EventAction<int>)new EventAction { actionType = ActionType.Static, classType = "No.Such", classMethod = "Take", parameterType = ParameterType.EventDefined };
        action.Initialize();
        action.Execute(1);
        Assert.Contains("Undefined action", Console.Texts(ConsoleLevel.Warning));
    }

    [Fact]
    public void Execute_ThrowingAction_IsLoggedAndTheRestStillRun()
    {
        var e = new Event { actions = { Static("Fail", ParameterType.Void), Static("Ping", ParameterType.Void) } };
        e.Initialize();
        // The first action throws, so reaching Ping requires the exception to be caught for each
        // action and not around the whole list.
        e.Execute();

        Assert.Equal(new[] { "ping" }, Commands.Journal);
        Assert.Contains(Console.Texts(ConsoleLevel.Error), t => t.Contains("command failed"));
    }
}

public sealed class InputServiceTests : EngineTestBase
{
    static void UseConfig(string json) => Facade.Config = new Tessivar.Config.Config(JsonParser.ParseJsonToPropertyTree(json));

    public override void Dispose()
    {
        // The configuration is static and would otherwise carry over into later tests.
        Facade.Config = null;
        base.Dispose();
    }

    [Fact]
    public void Initialize_CreateEventSystemOn_MakesOnePersistentEventSystemAndDeinitializeDestroysIt()
    {
        UseConfig("{\"inputConfig\":{\"createEventSystem\":true}}");
        // Held as the interface for the lifecycle calls and cast back where the concrete
        // EventSystem property is read.
        ICoreServiceBase service = new InputService();

        service.Initialize();
        var eventSystem = Objects.FindByPath(InputService.EventSystemObjectName);
        Assert.NotNull(eventSystem);
        Assert.Equal(World.Scenes.Persistent, eventSystem!.Scene);
        // The dispatcher is the engine's; where the engine has one, it is attached and kept.
        if (Tessivar.Utility.ReflectionUtility.GetType(InputService.DispatcherTypeName) is { } dispatcher)
            Assert.IsType(dispatcher, ((InputService)service).EventSystem);

        service.Deinitialize();
        // The object is gone only after a tick, so checking straight after Deinitialize would be
        // too early.
        Tick();
        Assert.False(eventSystem.IsAlive());
        Assert.Null(((InputService)service).EventSystem);
    }

    [Theory]
    [InlineData("{\"inputConfig\":{\"createEventSystem\":false}}")]
    [InlineData("{}")]
    public void Initialize_CreateEventSystemOffOrMissing_CreatesNothing(string json)
    {
        UseConfig(json);
        ICoreServiceBase service = new InputService();
        service.Initialize();
        // A switched-off or absent setting is not a failure: the service still counts as
        // initialized, and Deinitialize must cope with having nothing to destroy.
        Assert.True(service.IsInitialized);
        Assert.Null(Objects.FindByPath(InputService.EventSystemObjectName));
        service.Deinitialize();
    }
}
