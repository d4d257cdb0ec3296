namespace Tessivar.Localization;

/// <summary>
/// The payload of the text resource "Localization/bidi": decompositions by decimal code point and
/// compositions by character sequence, read at the localization service's start.
/// </summary>
[Serializable]
public sealed class BidiData
{
    public Dictionary<string, string> decomMapping = new();
    public Dictionary<string, char> composeMapping = new();
}
