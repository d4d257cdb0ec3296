using Engine;

/// <summary>
/// Shows the steering control of the saved mode when a level starts and hides both when it ends,
/// remembering which one was showing. Lives with the main scene.
/// </summary>
public class HideInputSurface : Component
{
    public GameObject? steeringWheelPanel;
    public GameObject? sliderPanel;
    /// <summary>The joystick's base and knob, shown only under a finger.</summary>
    public GameObject? sliderChild1;
    public GameObject? sliderChild2;
    public bool sliderWasActive;
    public bool wheelWasActive;

    GameManager? subscribed;

    protected override void OnStarted()
    {
        if (!GameManager.instance.IsAlive()) return;
        subscribed = GameManager.instance;
        subscribed!.LevelStarted += HandleLevelStarted;
        subscribed.LevelEnd += HandleLevelEnd;
    }

    protected override void OnDestroyed()
    {
        if (subscribed is null) return;
        subscribed.LevelStarted -= HandleLevelStarted;
        subscribed.LevelEnd -= HandleLevelEnd;
        subscribed = null;
    }

    void HandleLevelStarted()
    {
        switch (Prefs.GetString(ChangeInputCommand.SteeringTypeKey, ""))
        {
            case ChangeInputCommand.Joystick:
                SetActive(sliderPanel, true);
                SetActive(sliderChild1, false);
                SetActive(sliderChild2, false);
                break;
            case ChangeInputCommand.Wheel:
                SetActive(steeringWheelPanel, true);
                break;
        }
    }

    void HandleLevelEnd(bool passed)
    {
        bool slider = sliderPanel.IsAlive() && sliderPanel!.ActiveSelf;
        bool wheel = steeringWheelPanel.IsAlive() && steeringWheelPanel!.ActiveSelf;
        if (slider)
        {
            sliderWasActive = true;
            wheelWasActive = false;
        }
        else if (wheel)
        {
            sliderWasActive = false;
            wheelWasActive = true;
        }
        SetActive(sliderPanel, false);
        SetActive(steeringWheelPanel, false);
    }

    static void SetActive(GameObject? o, bool active)
    {
        if (o.IsAlive()) o!.SetActive(active);
    }
}
