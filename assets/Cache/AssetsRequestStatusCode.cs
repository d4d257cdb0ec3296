namespace Tessivar.Assets;

/// <summary>The outcome codes of every asset request and cache download, with their texts.</summary>
public static class AssetsRequestStatusCode
{
    public const int Success = 0;
    public const int UnknownError = 1;
    public const int ResourceSaveFailed = 100;
    public const int NoSpaceOnDisk = 101;
    public const int ResourceLoadFailed = 200;
    public const int BadWebRequest = 400;
    public const int WebRequestCanceled = 401;
    public const int AlreadyDownloading = 402;
    public const int ClientClosedRequest = 499;
    public const int ServerError = 500;

    /// <summary>The text of a code; null for a code that has none.</summary>
    public static string? GetMessage(int code) => code switch
    {
        Success => "Loading the resource has loaded successfully.",
        UnknownError => "Unknown assets request error.",
        ResourceSaveFailed => "Unknown error while saving the resource on disk.",
        NoSpaceOnDisk => "Not enough space on disk to save the resource.",
        ResourceLoadFailed => "Unknown error while loading the resource to memory.",
        BadWebRequest => "Invalid web request. Check settings of the resource variant in the config.",
        WebRequestCanceled => "Web request has been cancelled.",
        AlreadyDownloading => "Already downloading the assets resource by another request.",
        ClientClosedRequest => "Client closed the request.",
        ServerError => "Unknown server error.",
        _ => null,
    };

    /// <summary>
    /// A file-downloader code as an asset code: the shared codes stay, "file exists" becomes a save
    /// failure, and everything else (the time-out among them) an unknown error.
    /// </summary>
    public static int AnalyzeFileDownloaderStatusCode(int fileDownloaderStatusCode) => fileDownloaderStatusCode switch
    {
        Success or UnknownError or ResourceSaveFailed or NoSpaceOnDisk or BadWebRequest or WebRequestCanceled or ServerError => fileDownloaderStatusCode,
        Web.FileDownloaderStatusCode.FileAlreadyExist => ResourceSaveFailed,
        _ => UnknownError,
    };
}
