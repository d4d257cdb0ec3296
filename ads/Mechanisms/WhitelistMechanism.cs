using Engine;
using Platform;
using Platform.Java;

namespace Orvalla.Pelora;

/// <summary>Tells which apps are installed, through the activity's package manager. Main thread.</summary>
public sealed class WhitelistMechanism : Component
{
    /// <summary>The social app's packages, tried in this order.</summary>
    static readonly string[] FacebookPackages = { "com.facebook.orca", "com.facebook.mlite", "com.facebook.lite", "com.facebook.katana" };

    public static WhitelistMechanism? instance;

    public void Initialize() => instance = this;

    /// <summary>True as soon as one of the social app's packages is installed.</summary>
    public bool IsFbInstalled()
    {
        foreach (string package in FacebookPackages)
            if (HasApp(package)) return true;
        return false;
    }

    /// <summary>Whether the package has a launch intent; any failure of the platform calls counts as not installed.</summary>
    public bool HasApp(string productName)
    {
        try
        {
            using var player = new JavaClass(AndroidPlatform.PlayerClassName);
            using var activity = player.GetStatic<JavaObject>("currentActivity");
            using var packageManager = activity.Call<JavaObject>("getPackageManager");
            using var intent = packageManager.Call<JavaObject>("getLaunchIntentForPackage", productName);
            return intent is not null;
        }
        catch (JavaException)
        {
            return false;
        }
    }
}
