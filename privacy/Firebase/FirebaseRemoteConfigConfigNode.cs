using Tessivar.Config;

namespace Tessivar.Firebase;

/// <summary>
/// The node "firebase_remoteConfig": how long the remote-configuration library may take to get ready
/// and to answer a fetch before the service reports a failure, so nobody waits for it for ever.
/// </summary>
public class FirebaseRemoteConfigConfigNode : ConfigNode
{
    public const string NodeKey = "firebase_remoteConfig";
    public const double DefaultInitializeTimeoutSeconds = 10;
    public const double DefaultFetchTimeoutSeconds = 10;

    public double initializeTimeoutSeconds = DefaultInitializeTimeoutSeconds;
    public double fetchTimeoutSeconds = DefaultFetchTimeoutSeconds;

    public override string Key => NodeKey;
}
