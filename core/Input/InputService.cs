using Engine;
using Tessivar.Config;
using Tessivar.Logging;
using Tessivar.Utility;

namespace Tessivar.Input;

/// <summary>The "inputConfig" node: whether the input service creates the UI event dispatcher.</summary>
public sealed class InputConfig : ConfigNode
{
    public const string NodeKey = "inputConfig";
    public const string FileName = "Input Config Node";

    public bool createEventSystem;

    public override string Key => NodeKey;
}

/// <summary>
/// Creates the persistent "Event System" object that carries the engine's UI event dispatcher and
/// its default input module, when the "inputConfig" node asks for it, and destroys it at the
/// stop. Main thread.
/// </summary>
[InitializeAfterServices(typeof(ILoggerConfiguratorService))]
public sealed class InputService : CoreService, IInputService
{
    public const string EventSystemObjectName = "Event System";
    /// <summary>The engine's dispatcher and input module, resolved by name through the registry.</summary>
    public const string DispatcherTypeName = "Engine.UiEventDispatcher";
    public const string InputModuleTypeName = "Engine.PointerInputModule";

    GameObject? eventSystemObject;

    /// <summary>The dispatcher component while the "Event System" object exists.</summary>
    public Component? EventSystem { get; private set; }

    protected override void Initialize()
    {
        var config = Core.Config?.GetDeserializedPropertyTree<InputConfig>(InputConfig.NodeKey);
        if (config is not { createEventSystem: true }) return;

        eventSystemObject = new GameObject(EventSystemObjectName);
        Objects.KeepAcrossLoads(eventSystemObject);
        EventSystem = AddEngineComponent(DispatcherTypeName);
        AddEngineComponent(InputModuleTypeName);
    }

    Component? AddEngineComponent(string typeName)
    {
        var type = ReflectionUtility.GetTypeAssignableTo(typeName, typeof(Component));
        if (type is null)
        {
            Log.Warning($"The engine has no {typeName}; \"{EventSystemObjectName}\" is created without it.");
            return null;
        }
        return eventSystemObject!.AddComponent(type);
    }

    protected override void Deinitialize()
    {
        if (eventSystemObject.IsAlive()) Objects.Destroy(eventSystemObject);
        eventSystemObject = null;
        EventSystem = null;
    }
}
