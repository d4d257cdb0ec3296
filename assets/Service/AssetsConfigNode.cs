using Tessivar.Config;
using Tessivar.Serialization.Json;

namespace Tessivar.Assets;

/// <summary>The node "CoreAssets": download time-out, temporary-file retention, the server and the configured resources.</summary>
public class AssetsConfigNode : ConfigNode
{
    public const string NodeKey = "CoreAssets";

    /// <summary>Download time-out in milliseconds, handed to every file download.</summary>
    public int timeout = 60000;
    /// <summary>Days a temporary file may go unused before it is removed at start.</summary>
    public int temporaryResourcesRetention = 7;
    /// <summary>The default server.</summary>
    public AssetsServerConfig? serverConfig;
    public List<AssetsResource> resources = new();
    [DontSerializeToJson] TimeSpan? temporaryResourcesRetentionTimeSpan;

    public override string Key => NodeKey;

    /// <summary>The longest retention honoured (a hundred years); a larger value means "keep".</summary>
    public const int MaxTemporaryResourcesRetention = 36_500;

    /// <summary>
    /// The retention as a time span, computed on first use and kept. The value is clamped to 0 ..
    /// <see cref="MaxTemporaryResourcesRetention"/> days: a very large one would overflow the time span
    /// and fail the whole start, at every start when it came in a stored patch.
    /// </summary>
    public TimeSpan TemporaryResourcesRetentionTimeSpan =>
        temporaryResourcesRetentionTimeSpan ??= TimeSpan.FromDays(Math.Clamp(temporaryResourcesRetention, 0, MaxTemporaryResourcesRetention));
}

/// <summary>Former name of <see cref="AssetsConfigNode"/>.</summary>
[Obsolete("This type for Assets Config Node is obsolete. Use AssetsConfigNode instead.")]
public class AssetsConfig : AssetsConfigNode { }

/// <summary>A server that serves resource files.</summary>
public class AssetsServerConfig
{
    /// <summary>Base address; https, or http to this machine only.</summary>
    public string url = "";
}

/// <summary>A configured resource: its default variant, used when it has no list of variants.</summary>
public class AssetsResource
{
    public string identifier = "";
    public AssetsResourceVariant defaultVariant = new();
    public List<AssetsResourceVariant> variants = new();

    public bool HasVariants => variants is { Count: > 0 };
}

/// <summary>One variant of a resource: where it lives on the server and among the streaming assets, and its versions.</summary>
public class AssetsResourceVariant
{
    /// <summary>Empty for the default variant.</summary>
    public string identifier = "";
    /// <summary>Name of the asset bundle, to find it among the bundles already loaded.</summary>
    public string resourceName = "";
    /// <summary>Lowest acceptable version.</summary>
    public uint requiredVersion = 1;
    /// <summary>Path of the file on the server; also the former cache path.</summary>
    public string serverRelativePath = "";
    /// <summary>Used instead of the node's server when its address is not empty.</summary>
    public AssetsServerConfig? customServerConfig;
    public string streamingAssetsPath = "";
    public uint versionInStreamingAssets = 1;

    /// <summary>The download in progress for this variant; the only guard against a second one. Not configured.</summary>
    public AssetRequest? DownloadRequest { get; set; }

    public bool IsDownloading => DownloadRequest is not null;
}

/// <summary>Editor choice of a resource identifier from "CoreAssets/resources"; no run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AssetsResourceSelectorAttribute : Attribute
{
    public string ConfigPath => AssetsConfigNode.NodeKey + "/resources";
    public string FieldName => "identifier";
}

/// <summary>Editor choice of a variant identifier (no choices); no run-time behaviour.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AssetsResourceVariantSelectorAttribute : Attribute
{
    public IReadOnlyList<string> Choices => Array.Empty<string>();
}
