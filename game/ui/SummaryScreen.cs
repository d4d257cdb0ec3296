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

    /// <summary>Fills the screen for one level end; the level name and the time progress are not used.</summary>
    public virtual void RefreshData(float lvlTime, int reward, int multiplier, string lvlName, float timeProgress, bool passed) { }
}

/// <summary>The end screen's coin offer; the end of a level has it recompute its amount. The offer is not built yet.</summary>
public class AddCoinsForVideo : Component
{
    public virtual void SetCoinsToGet() { }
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
