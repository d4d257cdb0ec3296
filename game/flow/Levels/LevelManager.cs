using System.Collections;
using Engine;
using Orvalla.Pelora;

/// <summary>
/// Level progression: the saved "Unlocked_Level_Index" (the level the player plays now), the first
/// load of a run, "next" and "restart", and the full reset. The saved index is clamped to the level
/// list, and unlocking never goes past the last level. Lives with the main scene "Game". Main thread.
/// </summary>
public sealed class LevelManager : Component
{
    public const string UnlockedLevelIndexKey = "Unlocked_Level_Index";
    /// <summary>Real seconds between the main scene's start and the first level load.</summary>
    public const float FirstLoadDelaySeconds = 0.5f;

    public static LevelManager? instance;

    /// <summary>Zero-based index of the level the player plays now; saved.</summary>
    public int unlockedLevelIndex;
    /// <summary>For testing: play <see cref="levelIndexToLoad"/> instead of the saved progress.</summary>
    public bool loadLevelBasedOnIndex;
    /// <summary>The level being played is the last of the list; cleared only by a full reset.</summary>
    public bool isLastLevel;
    /// <summary>For testing: start in the playground.</summary>
    public bool loadPlaygroundOnStart;
    /// <summary>For testing: the vehicle placed when one of the test switches is on.</summary>
    public string vehicleIDToLoad = "";
    /// <summary>For testing, with <see cref="loadLevelBasedOnIndex"/>.</summary>
    public int levelIndexToLoad;

    bool clampReported;

    protected override void OnCreated()
    {
        instance = this;
        if (!loadLevelBasedOnIndex)
        {
            unlockedLevelIndex = Prefs.GetInt(UnlockedLevelIndexKey, 0);
            ClampToLevelList();
        }
    }

    protected override void OnStarted() => StartRoutine(LoadFirstLevel());

    IEnumerator LoadFirstLevel()
    {
        yield return Wait.RealSeconds(FirstLoadDelaySeconds);
        // The loader may have woken after this component; the level list is known by now.
        if (!loadLevelBasedOnIndex) ClampToLevelList();
        if (LevelCount == unlockedLevelIndex + 1) isLastLevel = true;
        if (!loadPlaygroundOnStart)
        {
            LoadLevel(loadLevelBasedOnIndex ? levelIndexToLoad : unlockedLevelIndex);
            PLSDK.SendEvent(LevelRules.LevelStartedEventName(unlockedLevelIndex));
            if (GameManager.instance.IsAlive()) GameManager.instance!.OnLevelStarted();
        }
        else if (Loader is { } loader && loader.levelsConfig is { } config)
        {
            if (MenuManager.instance.IsAlive()) MenuManager.instance!.ShowPanelBasedOnName("LOADING_PANEL");
            loader.LoadLevel(config.playgroundLevel);
        }
    }

    static LevelLoader? Loader => LevelLoader.instance.IsAlive() ? LevelLoader.instance : null;

    static int LevelCount => Loader?.LevelCount ?? 0;

    /// <summary>
    /// A save from a build with more levels, or a broken value, must not index past the list: the
    /// index is kept within it (one log line), and the save is left for the next unlock to rewrite.
    /// </summary>
    void ClampToLevelList()
    {
        int count = LevelCount;
        if (count == 0) return;
        int clamped = Math.Clamp(unlockedLevelIndex, 0, count - 1);
        if (clamped == unlockedLevelIndex) return;
        if (!clampReported)
        {
            clampReported = true;
            Tessivar.Log.Warning($"The saved level index {unlockedLevelIndex} is outside the {count} levels; level {clamped + 1} is played.");
        }
        unlockedLevelIndex = clamped;
    }

    /// <summary>Unlocks the next level and saves it, unless the last level is being played or already unlocked.</summary>
    public void UnlockNextLevel()
    {
        if (isLastLevel || unlockedLevelIndex >= LevelCount - 1) return;
        unlockedLevelIndex += 1;
        Save();
    }

    /// <summary>"Next" and "restart" (the same action; the argument is not used).</summary>
    public void LoadLevel(bool next)
    {
        var loader = Loader;
        if (loader is null) return;
        if (loader.actualLevel != nameof(Scenery.playground) && loader.actualLevel != nameof(Scenery.bonusMapOne))
        {
            LoadNormalLevel();
            return;
        }
        // The playground and the bonus level go on in place: the vehicle goes back to its spawn point.
        if (VehicleLoader.instance.IsAlive()) VehicleLoader.instance!.ResetVehiclePosition();
        if (FinishGameWithCrash.instance.IsAlive()) FinishGameWithCrash.instance!.isAlreadyActivate = false;
        if (GameManager.instance.IsAlive()) GameManager.instance!.PrepareNextRound();
    }

    /// <summary>Loads that level when it is unlocked (any index with the test switch); a locked index loads nothing.</summary>
    public void LoadLevel(int index)
    {
        var loader = Loader;
        if (loadLevelBasedOnIndex)
        {
            if (loader is null) return;
            loader.LoadLevelFromConfig(index);
            loader.HandleLevelLoaded(index);
            return;
        }
        if (index > unlockedLevelIndex || loader is null) return;
        loader.LoadLevelFromConfig(index);
        loader.HandleLevelLoaded(index);
    }

    /// <summary>Loads a scene by name, with no level template.</summary>
    public void LoadLevel(string sceneName) => Loader?.LoadLevel(sceneName);

    /// <summary>Loads the unlocked level and reports its start (every load, restarts included).</summary>
    public void LoadNormalLevel()
    {
        if (Loader is { } loader)
        {
            if (loader.LevelCount == unlockedLevelIndex + 1) isLastLevel = true;
            loader.LoadLevelFromConfig(unlockedLevelIndex);
            loader.HandleLevelLoaded(unlockedLevelIndex);
        }
        PLSDK.SendEvent(LevelRules.LevelStartedEventName(unlockedLevelIndex));
        if (GameManager.instance.IsAlive()) GameManager.instance!.OnLevelStarted();
    }

    /// <summary>Progress back to the first level, which loads.</summary>
    public void ResetAllDataAndStartOver()
    {
        unlockedLevelIndex = 0;
        Save();
        Loader?.ResetVehicleIndex();
        isLastLevel = false;
        LoadNormalLevel();
    }

    public bool GetIfItsLastLevel() => isLastLevel;

    /// <summary>The unlocked index (the level being played), not the last template placed.</summary>
    public int GetActualLevelIndex() => unlockedLevelIndex;

    void Save()
    {
        Prefs.SetInt(UnlockedLevelIndexKey, unlockedLevelIndex);
        // Progress is written at once: a crash must not take a passed level with it.
        Prefs.Save();
    }
}
