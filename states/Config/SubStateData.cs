namespace Tessivar.States;

/// <summary>One sub-state of the "states" node. Field names are the JSON keys.</summary>
public sealed class SubStateData
{
    /// <summary>Full type name of the sub-state class (a <see cref="SubState"/>).</summary>
    public string? type;
    public string key = "";
    public List<string> scenes = new();
    /// <summary>Entering the sub-state shows the loading window while its scenes load.</summary>
    public bool showLoadingWindow;
    /// <summary>Preloaded with the first switch after start-up and never unloaded by later switches.</summary>
    public bool preloadOnApplicationStart;
}
