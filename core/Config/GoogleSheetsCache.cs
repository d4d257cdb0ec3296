namespace Tessivar.Google.Sheets;

/// <summary>Where the editor imports a node from; data only at run time.</summary>
[Serializable]
public class GoogleSheetsCache
{
    public string url = "";
    public string[]? sheetsNames;
    public string[]? sheetsGuids;
    public string preferredSheet = "";

    /// <summary>The identifier of the preferred sheet, or "" when either list is missing or no name matches.</summary>
    public string PreferredSheetGuid
    {
        get
        {
            if (sheetsNames is null || sheetsGuids is null) return "";
            int index = Array.IndexOf(sheetsNames, preferredSheet);
            return index >= 0 && index < sheetsGuids.Length ? sheetsGuids[index] ?? "" : "";
        }
    }
}
