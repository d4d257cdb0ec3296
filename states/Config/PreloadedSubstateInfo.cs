namespace Tessivar.States.Internal;

/// <summary>A sub-state key in a full state's <c>substatesConfig</c>.</summary>
public sealed class PreloadedSubstateInfo
{
    public string key = "";
}
