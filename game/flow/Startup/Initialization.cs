using Engine;
using Orvalla.Pelora;

/// <summary>
/// The game's start-up, in the first scene: it brings the SDK core up when nobody did, starts the
/// publisher layer, and has the state machine enter "onLevel", whose scene holds the game. It does
/// not wait for the publisher layer, remote values or consent. A core that fails to start is logged
/// and told to the player on screen. Lives for the whole run. Main thread.
/// </summary>
public sealed class Initialization : Component
{
    public const string LevelStateIdentifier = "onLevel";

    /// <summary>The component that performs the switch to "onLevel".</summary>
    public ChangeState? changeStateOnStart;

    /// <summary>Shown over everything when the game cannot start; null while all is well.</summary>
    public string? StartFailureMessage { get; private set; }

    bool subscribed;

    protected override void OnCreated() => Objects.KeepAcrossLoads(GameObject);

    protected override void OnStarted()
    {
        if (Core.IsInitialized)
        {
            EngineConsole.Error("_______________ start 2");
            PLSDK.StartPLSDK();
            HandleFirebaseRemoteConfigInit();
            return;
        }
        EngineConsole.Error("_______________ start 1");
        Subscribe();
        Core.Initialize();
    }

    protected override void OnDestroyed() => Unsubscribe();

    /// <summary>Handler of the core's successful start; it acts once.</summary>
    public void HandleCoreInitialized()
    {
        Unsubscribe();
        EngineConsole.Error("_______________ X1");
        PLSDK.StartPLSDK();
        HandleFirebaseRemoteConfigInit();
    }

    /// <summary>
    /// Handler of a failed core start. Every game caller copes with missing services, so a running
    /// state machine still takes the game to its level; without one the player is told.
    /// </summary>
    public void HandleCoreInitializationFailed()
    {
        Unsubscribe();
        Tessivar.Log.Error("The SDK core failed to start; see the errors above.");
        if (Core.States is { IsStarted: true })
        {
            HandleFirebaseRemoteConfigInit();
            return;
        }
        StartFailureMessage = "The game could not start: its services failed to start.\n"
                            + "Details are in " + Path.Combine(AppInfo.PersistentDataPath, "log.txt") + ".";
    }

    /// <summary>Has <see cref="changeStateOnStart"/> switch to "onLevel".</summary>
    public void HandleFirebaseRemoteConfigInit()
    {
        EngineConsole.Error("_______________ X2");
        if (changeStateOnStart.IsAlive()) changeStateOnStart!.SwitchState(LevelStateIdentifier);
        else Tessivar.Log.Error("Initialization has no ChangeState to enter 'onLevel' with.");
    }

    protected override void OnImmediateGui()
    {
        if (StartFailureMessage is null) return;
        int w = Screen.Width, h = Screen.Height;
        var box = new Rect(w * 0.1f, h * 0.35f, w * 0.8f, h * 0.3f);
        Immediate.Box(box);
        Immediate.Label(new Rect(box.X + 20, box.Y + 20, box.Width - 40, box.Height - 40), StartFailureMessage);
    }

    void Subscribe()
    {
        if (subscribed) return;
        subscribed = true;
        Core.InitializationSucceeded += HandleCoreInitialized;
        Core.InitializationFailed += HandleCoreInitializationFailed;
    }

    void Unsubscribe()
    {
        if (!subscribed) return;
        subscribed = false;
        Core.InitializationSucceeded -= HandleCoreInitialized;
        Core.InitializationFailed -= HandleCoreInitializationFailed;
    }
}
