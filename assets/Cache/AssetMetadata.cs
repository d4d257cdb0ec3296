namespace Tessivar.Assets;

/// <summary>The content of a cached file's side file ".meta"; the field order is the file's.</summary>
public sealed class AssetMetadata
{
    /// <summary>Version of the cached file.</summary>
    public uint fileVersion;
    /// <summary>The Content-Type the server sent, or null.</summary>
    public string? mimeType;
    /// <summary>Extension added to the file name after the download; "" when none.</summary>
    public string fileExtension = "";
}
