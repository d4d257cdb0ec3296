using Tessivar.States.Internal;

namespace Tessivar.States;

/// <summary>
/// One full state of the "states" node. Field names are the JSON keys; the initial values are
/// the defaults of omitted keys.
/// </summary>
public sealed class StateData
{
    /// <summary>Full type name of the state class (a <see cref="State"/>), resolved through the type registry.</summary>
    public string? type;
    /// <summary>The state key every operation uses.</summary>
    public string identifier = "";
    /// <summary>Scenes locked and loaded additively while the state is current, in load priority order (first = 0).</summary>
    public List<string> scenes = new();
    /// <summary>Scene paths for which this is the state to start in when playing from the editor.</summary>
    public List<string> defaultForEditorScene = new();
    /// <summary>Sub-states preloaded when the state becomes current and kept while it is current.</summary>
    public List<PreloadedSubstateInfo> substatesConfig = new();
    public bool showLoadingWindow = true;
    /// <summary>Index in <see cref="scenes"/> of the scene made active after loading; below 0 keeps the active scene.</summary>
    public int activeSceneIndex;
    public bool automaticallyHideLoadingWindow = true;
    /// <summary>Release memory right after the state's scenes are unloaded before the next state loads.</summary>
    public bool clearMemoryImmediately;
    /// <summary>Leaving the state unloads its scenes before the next state's scenes are locked and loaded.</summary>
    public bool releaseScenesBeforeLoadingNewState;
    /// <summary>Keep the instance when leaving the state, so the next switch to it reuses the object.</summary>
    public bool reuseInstanceObject;
}
