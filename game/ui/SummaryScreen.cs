using Engine;

/// <summary>
/// The end-of-level summary. The end routine fills it through <see cref="RefreshData"/> and reads
/// whether the player reset all progress; the screen itself is not built yet.
/// Main thread; lives with the main scene.
/// </summary>
public class SummaryScreen : Component
{
    public static SummaryScreen? instance;

    /// <summary>Above 0 once the player has reset all progress (saved as "RESET_PROGRESS_CLICKED"); level analytics stop then.</summary>
    public int alreadyResetAllProgress;
    /// <summary>The extra-coins offer of the end screen.</summary>
    public AddCoinsForVideo? additionalCoinsButton;

    protected override void OnCreated() => instance = this;

    /// <summary>The labels that show the multiplied reward.</summary>
    public List<Tessivar.UI.Label> multipliedRewardLabels = new();

    /// <summary>Fills the screen for one level end; the level name and the time progress are not used.</summary>
    public virtual void RefreshData(float lvlTime, int reward, int multiplier, string lvlName, float timeProgress, bool passed) { }

    /// <summary>The reward meter's choice: the level's multiplier, and the multiplied reward as it will be paid.</summary>
    public virtual void SetMultipliedValue(int m)
    {
        if (GameManager.instance.IsAlive()) GameManager.instance!.coinsMultiplier = m;
        string text = "+" + LevelRewardPayout.CurrentMultiplied(m).ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var label in multipliedRewardLabels)
            if (label.IsAlive()) label.SetTextDirectly(text);
    }
}

/// <summary>
/// The end screen's coin offer; the end of a level has it recompute its amount, and the reward
/// meter hands it the video path. The offer is not built yet.
/// </summary>
public class AddCoinsForVideo : Component
{
    public virtual void SetCoinsToGet() { }

    /// <summary>Runs the rewarded video for the multiplied reward; not built yet, so nothing is shown.</summary>
    public virtual void TryToWatchVideoForCoins() { }
}

/// <summary>
/// The blocker over the end screen's reward buttons while no video is ready. Only the flag and the
/// blocker the reward meter sets exist so far; the readiness checks are not built yet.
/// </summary>
public class CheckVideoAvailable : Component
{
    /// <summary>While set, an unavailable video does not bring the blocker up.</summary>
    public bool cannotBlock;
    public GameObject? blocker;
}

/// <summary>One of the HUD's two stat gauges; only the calls of the upgrade round exist so far.</summary>
public abstract class StatGauge : Component
{
    /// <summary>Sizes the gauge for n upgrades bought in the round, without animation.</summary>
    public virtual void SetOnStartBars(int n) { }

    /// <summary>Grows the gauge to n upgrades bought in the round.</summary>
    public virtual void RaiseBarAnimation(int n) { }
}

/// <summary>The armour gauge.</summary>
public class HealthBar : StatGauge
{
    public static HealthBar? instance;

    protected override void OnCreated() => instance = this;
}

/// <summary>The fuel gauge.</summary>
public class FuelTankBar : StatGauge
{
    public static FuelTankBar? instance;

    protected override void OnCreated() => instance = this;
}

/// <summary>
/// The attraction shop of the playground. It never registers its instance, so every caller finds it
/// absent; the calls are here so that they are in place.
/// </summary>
public class UpgradesManager : Component
{
    public static UpgradesManager? instance;

    public void SpawnUpgrades() { }

    public void DestroySpawnedUpgrades() { }
}
