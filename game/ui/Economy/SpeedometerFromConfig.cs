using Engine;

/// <summary>
/// Picks the reward meter of the end screen from the remote "SPEEDOMETER_VARIANT" (0: meter A, on
/// which every field but x1 needs a video; 1: meter B) when it is created, and on every level load
/// the field layout of meter B from "SPEEDOMETER_B_VARIANT" (1 to 4, or 5 for a random one), whose
/// video icons it shows. Lives with the end screen; the meters read it through <see cref="instance"/>.
/// Main thread.
/// </summary>
public sealed class SpeedometerFromConfig : Component
{
    /// <summary>The layout value that asks for a random layout on each level.</summary>
    public const int RandomLayout = 5;

    /// <summary>
    /// The fields of meter B, by layout, that pay without a video besides x1; the other two of x2..x5
    /// need one and show a video icon.
    /// </summary>
    static readonly (int Layout, int FreeA, int FreeB)[] LayoutTable =
    {
        (1, 3, 5),
        (2, 3, 4),
        (3, 2, 5),
        (4, 2, 4),
    };

    public static SpeedometerFromConfig? instance;

    public GameObject? speedoA;
    public GameObject? rewardA;
    public GameObject? speedoB;
    public GameObject? rewardB;
    public GameObject? videoIcon_x2;
    public GameObject? videoIcon_x3;
    public GameObject? videoIcon_x4;
    public GameObject? videoIcon_x5;
    /// <summary>0 = meter A, 1 = meter B.</summary>
    public int speedoVariant;
    /// <summary>The field layout of meter B, 1 to 4.</summary>
    public int speedo_B_variant;

    LevelLoadedSubscription? levelLoaded;

    /// <summary>The two free fields of meter B besides x1 for a layout, or null for a value outside 1..4.</summary>
    public static (int First, int Second)? FreeFields(int layout)
    {
        foreach (var row in LayoutTable)
            if (row.Layout == layout) return (row.FreeA, row.FreeB);
        return null;
    }

    protected override void OnCreated()
    {
        instance = this;
        if (!RemoteSettings.SpeedometerVariant.TryRead(out speedoVariant))
            EngineConsole.Info("Firebase Remote Value for SPEEDOMETER_VARIANT could not be converted. Setting default value for speedoVariant - 1 ");
        if (speedoVariant == 0) ShowMeter(a: true);
        else if (speedoVariant == 1) ShowMeter(a: false);
    }

    protected override void OnStarted()
    {
        levelLoaded ??= new LevelLoadedSubscription(HandleLevelLoaded);
        levelLoaded.Add();
    }

    protected override void OnDestroyed() => levelLoaded?.Remove();

    void HandleLevelLoaded(string levelID)
    {
        if (speedoVariant == 1) ChooseLayout();
    }

    /// <summary>Reads the layout of meter B and shows its video icons; a value outside 1..5 leaves them as they are.</summary>
    public void ChooseLayout()
    {
        if (!RemoteSettings.SpeedometerBVariant.TryRead(out speedo_B_variant))
            EngineConsole.Info("Firebase Remote Value for SPEEDOMETER_B_VARIANT could not be converted. Setting default value for speedo_B_variant - 1 ");
        // Each of the four layouts is equally likely.
        if (speedo_B_variant == RandomLayout) speedo_B_variant = Rng.Range(1, LayoutTable.Length + 1);
        if (FreeFields(speedo_B_variant) is not (int first, int second)) return;
        SetIcon(videoIcon_x2, 2);
        SetIcon(videoIcon_x3, 3);
        SetIcon(videoIcon_x4, 4);
        SetIcon(videoIcon_x5, 5);

        void SetIcon(GameObject? icon, int field)
        {
            if (icon.IsAlive()) icon!.SetActive(field != first && field != second);
        }
    }

    void ShowMeter(bool a)
    {
        EconomyUi.SetActive(speedoA, a);
        EconomyUi.SetActive(rewardA, a);
        EconomyUi.SetActive(speedoB, !a);
        EconomyUi.SetActive(rewardB, !a);
    }
}
