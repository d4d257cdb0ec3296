namespace Platform;

/// <summary>Names of the Android side that the SDK and the stand-ins share.</summary>
public static class AndroidPlatform
{
    /// <summary>The engine's player class; its static "currentActivity" is the activity.</summary>
    public const string PlayerClassName = "com.orvalla.engine.EnginePlayerActivity";

    public const string WifiSettingsAction = "android.settings.WIFI_SETTINGS";
}
