using Tessivar.Config;

namespace Tessivar.States;

/// <summary>Editor tooling calls this when a scene file moves.</summary>
public interface ISceneModificationCallback
{
    void ScenePathChanged(string oldPath, string newPath);
}

/// <summary>
/// The "states" node: the full states, the sub-states, the initial state and the shutdown's
/// loading-window choice. Field names are the JSON keys; the initial values are the defaults.
/// </summary>
public sealed class StatesConfigNode : ConfigNode, ISceneModificationCallback
{
    public const string NodeKey = "states";
    public const string DefaultNodeFileName = "States Config Node";

    /// <summary>The identifiers of the internal states; lookups of these give a default record.</summary>
    public static readonly IReadOnlyList<string> CoreInternalStateKeys = new[]
    {
        CoreInitState.StateIdentifier, CoreIdleState.StateIdentifier, CoreTransitionState.StateIdentifier,
    };

    /// <summary>The full state switched to at start-up; empty leaves the machine in the idle state.</summary>
    public string initialState = "";
    /// <summary>The shutdown switch forces the loading window on (else off).</summary>
    public bool showLoadingWindowOnShutdown;
    public List<StateData> states = new();
    public List<SubStateData> subStates = new();

    public override string Key => NodeKey;
    public override bool SupportsCache => false;
    public override bool SupportsGoogleSheets => false;

    /// <summary>Marks a placeholder node; switches by identifier are refused while it is set. Filling from configuration clears it.</summary>
    public bool IsDefaultConfig { get; set; }

    public override void OnDeserialization(object? sender)
    {
        base.OnDeserialization(sender);
        IsDefaultConfig = false;
    }

    /// <summary>Replaces the first <c>defaultForEditorScene</c> entry equal to the old path.</summary>
    public void ScenePathChanged(string oldPath, string newPath)
    {
        foreach (var state in states)
        {
            var paths = state?.defaultForEditorScene;
            if (paths is null) continue;
            int index = paths.IndexOf(oldPath);
            if (index < 0) continue;
            paths[index] = newPath;
            return;
        }
    }
}

/// <summary>Sub-states a module contributes without editing the main node; merged after the node's own.</summary>
public sealed class StatesConfigNodeExtension : ConfigNodeExtension
{
    public const string DefaultNodeFileName = "States Extension Config Node";

    public List<SubStateData> subStates = new();

    public override Type ExtendedType => typeof(StatesConfigNode);

    public override void MergeTo(ConfigNode node)
    {
        if (node is not StatesConfigNode states) return;
        states.subStates ??= new List<SubStateData>();
        states.subStates.AddRange(subStates);
    }
}
