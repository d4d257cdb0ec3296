using System.Globalization;
using Tessivar.Config;
using Tessivar.Serialization.Json;

namespace Tessivar.Metadata;

/// <summary>The node "BuildInfo", filled at build time by <see cref="UpdateBuildInfo"/>.</summary>
public class BuildInfoConfigNode : ConfigNode
{
    public const string NodeKey = "BuildInfo";
    public const string DefaultAssetName = "Build Info Config Node";

    public string infoString = "N/A";
    public string version = "";
    public int build;
    public string dateTimeText = "";
    /// <summary>From <see cref="dateTimeText"/>; set by the reader, not stored.</summary>
    [DontSerializeToJson] public DateTime DateTime;

    public override string Key => NodeKey;
    public override bool SupportsGoogleSheets => false;

    /// <summary>Fills the node for a build: "{product} ({version} build:{number} ({date text}))".</summary>
    public void UpdateBuildInfo(string productName, string buildVersion, int buildNumber, string buildDateText, DateTime buildDateTime)
    {
        version = buildVersion;
        build = buildNumber;
        dateTimeText = buildDateTime.ToString(CultureInfo.InvariantCulture);
        infoString = string.Format(CultureInfo.InvariantCulture, "{0} ({1} build:{2} ({3}))", productName, buildVersion, buildNumber, buildDateText);
    }
}

/// <summary>The build's version, number, date and info text, read from the node "BuildInfo" on first use. Main thread.</summary>
public static class BuildInfo
{
    static BuildInfoConfigNode? configNode;

    public static string BuildVersion => Node.version;
    public static int BuildNumber => Node.build;
    public static DateTime BuildDateTime => Node.DateTime;
    public static string InfoString => Node.infoString;

    /// <summary>An absent date gives the smallest date; text that is no date throws on this first read.</summary>
    static BuildInfoConfigNode Node
    {
        get
        {
            if (configNode is not null) return configNode;
            var node = Core.Config?.GetDeserializedPropertyTree<BuildInfoConfigNode>(BuildInfoConfigNode.NodeKey) ?? new BuildInfoConfigNode();
            node.DateTime = string.IsNullOrEmpty(node.dateTimeText)
                ? DateTime.MinValue
                : DateTime.Parse(node.dateTimeText, CultureInfo.InvariantCulture);
            return configNode = node;
        }
    }
}
