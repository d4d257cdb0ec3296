using Engine;

/// <summary>
/// Loads levels: each level's scenery scene is loaded additively next to the main scene (which is
/// never unloaded) and the level's template is placed into the world. In a new scenery
/// <see cref="OnLevelLoaded"/> is raised at once, before the scene exists, and the template follows
/// when that scene has loaded; in the scenery already loaded the template is placed at once and the
/// event follows. One scenery load is pending at a time: the newest request wins, and a scenery that
/// was replaced while it loaded is unloaded when it arrives. Lives with the main scene "Game".
/// Main thread; events are raised on it.
/// </summary>
public sealed partial class LevelLoader : Component
{
    public const string MainSceneName = "Game";

    public static LevelLoader? instance;

    /// <summary>Name of the scenery scene loaded now (or loading); "" at start.</summary>
    public string actualLevel = "";
    public LevelsConfig? levelsConfig;
    /// <summary>Not read.</summary>
    public LevelDefinition? activeLevel;
    /// <summary>Index of the last template placed by index; the playground and bonus level leave it.</summary>
    public int actualLevelIndex;
    /// <summary>Everything placed for the current level (template, vehicle, cameras); destroyed before the next template.</summary>
    public List<GameObject> levelInstances = new();

    /// <summary>Raised with the level's identifier when a level is loaded; every per-level reset listens.</summary>
    public event Action<string>? OnLevelLoaded;
    /// <summary>Raised before a restart reloads the level.</summary>
    public event Action? OnLevelRestarting;

    enum Placement { None, UnlockedLevel, Playground, Bonus }

    string? pendingScene;
    Placement pendingPlacement;
    int pendingIndex;
    // Sceneries replaced by a newer request while they were still loading; unloaded on arrival.
    readonly List<string> supersededLoads = new();
    bool listening;

    public int LevelCount => levelsConfig?.levels.Count ?? 0;

    /// <summary>The scenery scene a load is waiting for, or null.</summary>
    public string? PendingScenery => pendingScene;

    protected override void OnCreated()
    {
        instance = this;
        actualLevelIndex = 0;
        actualLevel = "";
        CreateVehicleSide();
    }

    protected override void OnDestroyed() => StopListening();

    // ---- Loading ----------------------------------------------------------------------------

    /// <summary>Loads level i and raises <see cref="OnLevelLoaded"/> with its identifier.</summary>
    public void LoadLevel(int i)
    {
        LoadLevelFromConfig(i);
        HandleLevelLoaded(i);
    }

    /// <summary>Loads level i's scenery, or places its template at once when that scenery is already loaded.</summary>
    public void LoadLevelFromConfig(int i)
    {
        if (!TryGetLevel(i, out var level)) return;
        string sceneName = level.scenery.ToString();
        if (actualLevel == sceneName)
        {
            // A restart or the next level in the same scenery needs no scene load; while that
            // scenery is still loading, its arrival places the template.
            if (pendingScene == sceneName) Await(Placement.UnlockedLevel, i);
            else LoadLevelTemplate(i);
            return;
        }
        SwitchScenery(sceneName, Placement.UnlockedLevel, i);
    }

    /// <summary>Loads a level by definition (the playground and the bonus level) and raises <see cref="OnLevelLoaded"/> at once.</summary>
    public void LoadLevel(LevelDefinition definition)
    {
        string sceneName = definition.scenery.ToString();
        var placement = sceneName switch
        {
            nameof(Scenery.playground) => Placement.Playground,
            nameof(Scenery.bonusMapOne) => Placement.Bonus,
            _ => Placement.None, // another scenery gets no template
        };
        if (actualLevel == sceneName)
        {
            if (pendingScene == sceneName) Await(placement, 0);
            else LoadLevelTemplate(definition);
        }
        else SwitchScenery(sceneName, placement, 0);
        GameEvents.Raise(OnLevelLoaded, definition.levelID, "LevelLoader.OnLevelLoaded");
    }

    /// <summary>Replaces the scenery by the named scene; no template is placed and no event is raised.</summary>
    public void LoadLevel(string sceneName) => SwitchScenery(sceneName, Placement.None, 0);

    void SwitchScenery(string sceneName, Placement placement, int index)
    {
        ReleaseCurrentScenery();
        actualLevel = sceneName;
        var op = EngineWorld.Current.Scenes.LoadAsync(sceneName, LoadSceneMode.Additive);
        if (op is null)
        {
            // The scene manager has reported the unknown name; nothing will arrive.
            pendingScene = null;
            pendingPlacement = Placement.None;
            return;
        }
        pendingScene = sceneName;
        Await(placement, index);
    }

    void Await(Placement placement, int index)
    {
        pendingPlacement = placement;
        pendingIndex = index;
        StartListening();
    }

    /// <summary>Unloads the current scenery; one still loading is unloaded when it arrives. The main scene stays.</summary>
    void ReleaseCurrentScenery()
    {
        if (actualLevel.Length == 0 || actualLevel == MainSceneName) return;
        if (pendingScene == actualLevel)
        {
            supersededLoads.Add(actualLevel);
            pendingScene = null;
            pendingPlacement = Placement.None;
            return;
        }
        var scenes = EngineWorld.Current.Scenes;
        foreach (var scene in scenes.Loaded)
            if (scene.Name == actualLevel && !scene.IsPersistent)
            {
                scenes.UnloadAsync(scene);
                return;
            }
    }

    void HandleSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        int superseded = supersededLoads.IndexOf(scene.Name);
        if (superseded >= 0)
        {
            supersededLoads.RemoveAt(superseded);
            EngineWorld.Current.Scenes.UnloadAsync(scene);
            StopListeningWhenIdle();
            return;
        }
        // Another additive load (a state's scene, say) is not the level's scenery: keep waiting.
        if (pendingScene is null || scene.Name != pendingScene) return;
        var placement = pendingPlacement;
        int index = pendingIndex;
        pendingScene = null;
        pendingPlacement = Placement.None;
        StopListeningWhenIdle();

        switch (placement)
        {
            case Placement.UnlockedLevel:
                if (UpgradesManager.instance.IsAlive()) UpgradesManager.instance!.DestroySpawnedUpgrades();
                // The manager's index at this moment: the level the player plays now.
                LoadLevelTemplate(LevelManager.instance.IsAlive() ? LevelManager.instance!.unlockedLevelIndex : index);
                break;
            case Placement.Playground when levelsConfig is not null:
                LoadLevelTemplate(levelsConfig.playgroundLevel);
                if (UpgradesManager.instance.IsAlive()) UpgradesManager.instance!.SpawnUpgrades();
                break;
            case Placement.Bonus when levelsConfig is not null:
                LoadLevelTemplate(levelsConfig.bonusLevel);
                break;
        }
    }

    void StartListening()
    {
        if (listening) return;
        listening = true;
        EngineWorld.Current.Scenes.SceneLoaded += HandleSceneLoaded;
    }

    void StopListeningWhenIdle()
    {
        if (pendingScene is null && supersededLoads.Count == 0) StopListening();
    }

    void StopListening()
    {
        if (!listening) return;
        listening = false;
        EngineWorld.CurrentOrNull?.Scenes.SceneLoaded -= HandleSceneLoaded;
    }

    // ---- Templates --------------------------------------------------------------------------

    /// <summary>Replaces the level's objects by level i's template.</summary>
    public void LoadLevelTemplate(int i)
    {
        if (!TryGetLevel(i, out _)) return;
        actualLevelIndex = i;
        HideReverseHint();
        DestroyLevelInstances();
        if (LevelManager.instance.IsAlive() && LevelManager.instance!.loadLevelBasedOnIndex) i = LevelManager.instance.levelIndexToLoad;
        if (TryGetLevel(i, out var level)) Place(level);
    }

    /// <summary>Replaces the level's objects by a definition's template (playground, bonus level); the level index is left.</summary>
    public void LoadLevelTemplate(LevelDefinition definition)
    {
        HideReverseHint();
        DestroyLevelInstances();
        if (GameManager.instance.IsAlive()) GameManager.instance!.isLevelStarted = false;
        Place(definition);
    }

    void Place(LevelDefinition level)
    {
        if (level.levelTemplate is { } template) levelInstances.Add(Objects.Instantiate(template));
        else Tessivar.Log.Error($"Level '{level.levelID}' has no template; its scenery stays empty.");
        if (GameManager.instance.IsAlive()) GameManager.instance!.PrepareLevel(level.levelReward, level.vehicleIsInvincible);
        if (LightLoader.instance.IsAlive()) LightLoader.instance!.LoadLights();
        if (SoundManager.instance.IsAlive()) SoundManager.instance!.TurnOnSpecificSounds(true);
    }

    static void HideReverseHint()
    {
        if (HUD.instance.IsAlive()) HUD.instance!.HideReverse();
    }

    void DestroyLevelInstances()
    {
        foreach (var o in levelInstances) Objects.Destroy(o);
        levelInstances.Clear();
        DestroySpecificVehicle();
    }

    // ---- Events -----------------------------------------------------------------------------

    /// <summary>Raises <see cref="OnLevelLoaded"/> with level i's identifier.</summary>
    public void HandleLevelLoaded(int i)
    {
        if (TryGetLevel(i, out var level)) HandleLevelLoaded(level.levelID);
    }

    public void HandleLevelLoaded(string levelID) => GameEvents.Raise(OnLevelLoaded, levelID, "LevelLoader.OnLevelLoaded");

    /// <summary>Raises <see cref="OnLevelRestarting"/>; the summary screen's restart calls it before it reloads.</summary>
    public void LevelRestarting() => GameEvents.Raise(OnLevelRestarting, "LevelLoader.OnLevelRestarting");

    bool TryGetLevel(int i, out LevelDefinition level)
    {
        var levels = levelsConfig?.levels;
        if (levels is not null && i >= 0 && i < levels.Count)
        {
            level = levels[i];
            return true;
        }
        Tessivar.Log.Error($"There is no level {i}: the level list has {LevelCount}.");
        level = null!;
        return false;
    }
}
