using Engine;
using Platform.Java;

namespace Platform.JavaSide;

/// <summary>The engine's Android player class; its static field "currentActivity" is the app's activity.</summary>
[JavaName(AndroidPlatform.PlayerClassName)]
internal static class EnginePlayerJava
{
    [JavaField]
    public static AndroidActivity currentActivity => StandIns.Current.Singleton(() => new AndroidActivity());
}

[JavaName("android.app.Activity")]
internal sealed class AndroidActivity
{
    public AndroidPackageManager getPackageManager() => StandIns.Current.Singleton(() => new AndroidPackageManager());

    /// <summary>"vibrator" gives the vibrator service; other names give null, as an unknown service does.</summary>
    public object? getSystemService(string name) =>
        name == "vibrator" ? StandIns.Current.Singleton(() => new AndroidVibrator()) : null;

    public AndroidWindowManager getWindowManager() => StandIns.Current.Singleton(() => new AndroidWindowManager());

    /// <summary>The desktop opens no Android screens: the request is logged and goes no further.</summary>
    public void startActivity(AndroidIntent intent)
    {
        if (intent.Action == AndroidPlatform.WifiSettingsAction) EngineConsole.Info("Wi-Fi settings requested");
        else if (intent.Package is { } package) EngineConsole.Info($"Launch of {package} requested");
        else EngineConsole.Info($"Activity for {intent.Action ?? "no action"} requested");
    }
}

[JavaName("android.content.pm.PackageManager")]
internal sealed class AndroidPackageManager
{
    /// <summary>An intent for packages in the installed-packages setting (none by default), else null.</summary>
    public AndroidIntent? getLaunchIntentForPackage(string packageName) =>
        StandIns.Current.Settings.InstalledPackages.Contains(packageName, StringComparer.Ordinal)
            ? new AndroidIntent("android.intent.action.MAIN") { Package = packageName }
            : null;
}

[JavaName("android.content.Intent")]
internal sealed class AndroidIntent
{
    public AndroidIntent() { }

    public AndroidIntent(string? action) => Action = action;

    internal string? Action { get; }
    internal string? Package { get; init; }

    public string? getAction() => Action;
    public string? getPackage() => Package;
}

/// <summary>The vibrator service: the desktop has none, so calls only reach the journal.</summary>
[JavaName("android.os.Vibrator")]
internal sealed class AndroidVibrator
{
    public void vibrate(long milliseconds) { }
    public void cancel() { }
}

[JavaName("android.view.WindowManager")]
internal sealed class AndroidWindowManager
{
    public AndroidDisplay getDefaultDisplay() => StandIns.Current.Singleton(() => new AndroidDisplay());
}

[JavaName("android.view.Display")]
internal sealed class AndroidDisplay
{
    /// <summary>Fills the densities: the settings when given, else the engine's screen DPI.</summary>
    public void getMetrics(AndroidDisplayMetrics metrics)
    {
        var settings = StandIns.Current.Settings;
        float dpi = EngineWorld.CurrentOrNull?.Input.Dpi ?? 96f;
        metrics.xdpi = settings.Xdpi ?? dpi;
        metrics.ydpi = settings.Ydpi ?? dpi;
    }
}

[JavaName("android.util.DisplayMetrics")]
internal sealed class AndroidDisplayMetrics
{
    public float xdpi;
    public float ydpi;
}
