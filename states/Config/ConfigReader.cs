using Tessivar.Config;

namespace Tessivar.States;

/// <summary>
/// Lookups in the "states" node: linear, ordinal, first match wins; a miss logs its error and
/// gives none. Main thread only.
/// </summary>
public sealed class ConfigReader
{
    /// <summary>Reads the "states" node of <c>Core.Config</c> (a default node when the key is missing).</summary>
    public ConfigReader() : this(LoadNode()) { }

    public ConfigReader(StatesConfigNode node) => ConfigNode = node;

    public StatesConfigNode ConfigNode { get; }

    static StatesConfigNode LoadNode() =>
        Core.Config?.GetDeserializedPropertyTree<StatesConfigNode>(StatesConfigNode.NodeKey) ?? new StatesConfigNode();

    /// <summary>The record of a full state; the internal keys give a fresh default record.</summary>
    public StateData? GetStateData(string? key)
    {
        if (key is not null && StatesConfigNode.CoreInternalStateKeys.Contains(key))
            return new StateData { identifier = key };
        foreach (var state in ConfigNode.states.OrEmpty())
            if (state is not null && string.Equals(state.identifier, key, StringComparison.Ordinal)) return state;
        Log.ErrorFormat("Can't find state with key in StateConfig ('{0}')", key);
        return null;
    }

    public SubStateData? GetSubstateData(string? key)
    {
        foreach (var subState in ConfigNode.subStates.OrEmpty())
            if (subState is not null && string.Equals(subState.key, key, StringComparison.Ordinal)) return subState;
        Log.ErrorFormat("Can't find substate with key in StateConfig ('{0}')", key);
        return null;
    }

    /// <summary>The key of the first record whose type is <paramref name="type"/>'s full name; "" when none.</summary>
    public string GetStateKeyForType(Type type, bool isSubstate)
    {
        string? fullName = type.FullName;
        if (isSubstate)
        {
            foreach (var subState in ConfigNode.subStates.OrEmpty())
                if (subState is not null && string.Equals(subState.type, fullName, StringComparison.Ordinal)) return subState.key;
        }
        else
        {
            foreach (var state in ConfigNode.states.OrEmpty())
                if (state is not null && string.Equals(state.type, fullName, StringComparison.Ordinal)) return state.identifier;
        }
        Log.ErrorFormat("Can't find state key corresponding type ('{0}')", fullName);
        return "";
    }

    /// <summary>
    /// The state to start in for a scene played from the editor: a state that lists the path in
    /// <c>defaultForEditorScene</c>, else one whose active scene is the path's file name.
    /// </summary>
    public string GetStateKeyForLaunchScene(string scenePath)
    {
        foreach (var state in ConfigNode.states.OrEmpty())
            if (state?.defaultForEditorScene is { } paths && paths.Contains(scenePath)) return state.identifier;

        string name = scenePath;
        int slash = name.LastIndexOf('/');
        if (slash >= 0) name = name[(slash + 1)..];
        if (name.EndsWith(SceneFileExtension, StringComparison.Ordinal)) name = name[..^SceneFileExtension.Length];
        foreach (var state in ConfigNode.states.OrEmpty())
        {
            var scenes = state?.scenes;
            if (scenes is null || scenes.Count == 0) continue;
            if (state!.activeSceneIndex < 0 || state.activeSceneIndex >= scenes.Count) continue;
            if (string.Equals(scenes[state.activeSceneIndex], name, StringComparison.Ordinal)) return state.identifier;
        }
        Log.WarningFormat("Can't find scene in StateConfig ('{0}')", scenePath);
        return "";
    }

    /// <summary>The engine's scene-file extension.</summary>
    public const string SceneFileExtension = ".scene";
}
