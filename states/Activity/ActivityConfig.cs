using Tessivar.Config;

namespace Tessivar;

/// <summary>The "activityConfig" node: which state or sub-state the activity mode enters.</summary>
public sealed class ActivityConfig : ConfigNode
{
    public const string NodeKey = "activityConfig";
    public const string DefaultNodeFileName = "Activity Config Node";

    public string activityStateKey = "activity";

    public override string Key => NodeKey;
    public override bool SupportsGoogleSheets => false;
}
