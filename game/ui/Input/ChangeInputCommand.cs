using System.Collections;
using Engine;

/// <summary>
/// The steering-mode button: it cycles the <see cref="steeringData"/> modes ("JOYSTICK", "WHEEL"),
/// shows the selected mode's objects and remembers the choice in the saved "SteeringType". The first
/// mode, 1.5 s (real) after it starts, is the saved one, else the remote "STEERING_TYPE", else
/// "JOYSTICK". It also drives the steering hints of the first levels. Lives with the main scene.
/// </summary>
public class ChangeInputCommand : Component
{
    public const string SteeringTypeKey = "SteeringType";
    public const string AlreadyMovingKey = "AlreadyMoving";
    public const string TutorialWheelAnimKey = "TutorialWheelAnim";
    public const string CanShowSteeringKey = "CanShowSteering";
    public const string Joystick = "JOYSTICK";
    public const string Wheel = "WHEEL";
    public const float SetUpDelaySeconds = 1.5f;
    /// <summary>The hints show up to this level number.</summary>
    const int HintLevels = 2;

    /// <summary>One steering mode: its saved name and the objects shown while it is selected.</summary>
    public sealed class SteeringData
    {
        public string name = "";
        public GameObject[] gameObjects = [];

        public void SetState(bool state)
        {
            foreach (var o in gameObjects)
                if (o.IsAlive()) o.SetActive(state);
        }

        public void SetState(string s) => SetState(name == s);
    }

    public SteeringData[] steeringData = [];
    public int steeringIndex;
    public bool isInitialized;

    /// <summary>Raised after each switch by the button.</summary>
    public static event Action? InputChanged;

    public GameObject? cameraTutorial;
    public GameObject? steeringTutorial;
    /// <summary>The wheel hint animation.</summary>
    public GameObject? steeringTutorialAnim;
    /// <summary>The joystick hint animation.</summary>
    public GameObject? steeringTutorialSliderAnim;
    public GameObject? tutorialFuelDimmer;
    /// <summary>The joystick's ghost hint.</summary>
    public GameObject? ghostSlider;
    public int steeringType;

    LevelLoader? subscribedLoader;

    /// <summary>The selected mode's name; "" before the set-up or without modes.</summary>
    public string CurrentMode => steeringIndex >= 0 && steeringIndex < steeringData.Length ? steeringData[steeringIndex].name : "";

    protected override void OnStarted()
    {
        isInitialized = false;
        subscribedLoader = LevelLoader.ListenToLevelLoaded(HandleLevelLoaded);
        StartRoutine(SetUp());
    }

    protected override void OnDestroyed() => subscribedLoader?.OnLevelLoaded -= HandleLevelLoaded;

    IEnumerator SetUp()
    {
        yield return Wait.RealSeconds(SetUpDelaySeconds);
        steeringIndex = 0;
        string mode = Prefs.GetString(SteeringTypeKey, "");
        if (mode.Length == 0) mode = RemoteSettings.SteeringType.Read();
        int found = Array.FindIndex(steeringData, d => d.name == mode);
        steeringIndex = found >= 0 ? found : 0;
        SetSteering();
        isInitialized = true;
    }

    /// <summary>Shows the selected mode's objects, hides the others and saves the mode.</summary>
    public void SetSteering()
    {
        if (steeringData.Length == 0)
        {
            EngineConsole.Error("The steering-mode button has no modes to choose from.", this);
            return;
        }
        steeringIndex = Math.Clamp(steeringIndex, 0, steeringData.Length - 1);
        for (int i = 0; i < steeringData.Length; i++) steeringData[i].SetState(i == steeringIndex);
        string mode = CurrentMode;
        Prefs.SetString(SteeringTypeKey, mode);
        if (Prefs.GetInt(AlreadyMovingKey, 0) == 0 && LevelNumber() <= HintLevels)
        {
            bool wheel = mode == Wheel;
            if (wheel || mode == Joystick)
            {
                Show(wheel ? steeringTutorialSliderAnim : steeringTutorialAnim, false);
                Show(wheel ? steeringTutorialAnim : steeringTutorialSliderAnim, true);
            }
        }
        if (mode == Wheel) Show(ghostSlider, false);
    }

    /// <summary>The button: the next mode (once set up), and the hints a press closes or opens.</summary>
    public void ChangeInput()
    {
        if (isInitialized && steeringData.Length > 0)
        {
            steeringIndex = (steeringIndex + 1) % steeringData.Length;
            SetSteering();
            GameEvents.Raise(InputChanged, "ChangeInputCommand.InputChanged");
        }
        Show(cameraTutorial, false);
        Show(steeringTutorial, false);
        string mode = Prefs.GetString(SteeringTypeKey, "");
        if (Prefs.GetInt(TutorialWheelAnimKey, 0) != 1 && mode == Wheel)
        {
            Show(steeringTutorialAnim, true);
            Prefs.SetInt(TutorialWheelAnimKey, 1);
        }
        if (mode == Joystick && Prefs.GetInt(AlreadyMovingKey, 0) == 1) Show(ghostSlider, true);
        Prefs.SetInt(CanShowSteeringKey, 1);
    }

    void HandleLevelLoaded(string levelID)
    {
        string mode = Prefs.GetString(SteeringTypeKey, "");
        bool early = LevelNumber() <= HintLevels;
        Show(steeringTutorialAnim, mode == Wheel && early);
        Show(steeringTutorialSliderAnim, mode == Joystick && early);
    }

    static int LevelNumber() => LevelManager.instance.IsAlive() ? LevelManager.instance!.unlockedLevelIndex + 1 : 1;

    static void Show(GameObject? o, bool shown)
    {
        if (o.IsAlive() && o!.ActiveSelf != shown) o.SetActive(shown);
    }
}
