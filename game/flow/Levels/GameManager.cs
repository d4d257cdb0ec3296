using System.Collections;
using Engine;
using Orvalla.Pelora;

/// <summary>
/// The level in progress: lives, the clock of the timed levels, the coin reward, and the one routine
/// through which every level ends, passed or failed (<see cref="FinishGameWithSuccess"/>). A level
/// ends once: later calls for the same level are ignored. Lives with the main scene "Game"; other
/// components reach it through <see cref="instance"/>. Main thread; events are raised on it.
/// </summary>
public sealed class GameManager : Component
{
    public const string RateUsShowedKey = "RATE_US_SHOWED";
    public const int LivesPerLevel = 3;

    public static GameManager? instance;

    /// <summary>The last ending was a pass.</summary>
    public bool levelPassed;
    /// <summary>The current level has ended. Objectives set it shortly before they end a level; the HUD clears it per level.</summary>
    public bool levelEnd;
    /// <summary>The level runs against the clock (bonus and playground).</summary>
    public bool lvlsOnTime;
    /// <summary>Not read.</summary>
    public bool vehicleIsInvincible;
    /// <summary>Not read.</summary>
    public bool destructibleObjectsCauseLose;
    public bool canLvlBeStarted;
    /// <summary>Seconds left on the clock.</summary>
    public float tmpTime;
    /// <summary>Reference length of a timed level, for the time ratio on the summary screen.</summary>
    public float lvlTime = 60f;
    /// <summary>Scaled seconds since the component was created; not read.</summary>
    public float time;
    public int playerLives;
    /// <summary>The player has started driving in this level.</summary>
    public bool isLevelStarted;
    /// <summary>Zero-based index of the level that ended, taken at the end.</summary>
    public int lvlIndex;
    /// <summary>From "RATE_US_LVL_INDEX"; kept, not read.</summary>
    public int lvlIndexToShowRateUs;
    /// <summary>The rate-us panel was answered (saved as "RATE_US_SHOWED").</summary>
    public bool rateUsPopupShowed;
    /// <summary>The level's reward; set when the template is placed, rewritten by the end routine.</summary>
    public int coinsReward;
    /// <summary>The reward multiplier chosen on the summary screen.</summary>
    public int coinsMultiplier;
    /// <summary>The panel to open when the HUD banner has finished.</summary>
    public string menuToOpen = "";
    /// <summary>The level's vehicle does not lose lives.</summary>
    public bool isLevelIncincible;

    /// <summary>Raised after a normal level has been loaded.</summary>
    public event Action? LevelStarted;
    /// <summary>Declared for the drive; nothing raises it.</summary>
    public event Action<bool>? LevelCanBeStarted
    {
        add => levelCanBeStarted += value;
        remove => levelCanBeStarted -= value;
    }
    /// <summary>Raised once per level end with whether it passed, after the analytics were sent.</summary>
    public event Action<bool>? LevelEnd;
    public event Action<int>? LivesAmountChanged;

    Action<bool>? levelCanBeStarted;

    // The reward as it stood before the last ending rewrote it: another round of the same level
    // (playground, bonus level) starts from it again instead of compounding the ending's factor.
    int rewardBeforeEnding;
    // Set by the first ending of a level; objectives set levelEnd before they end a level, so that
    // flag cannot tell a second ending from the first.
    bool endHandled;
    LevelLoader? subscribedLoader;

    /// <summary>The current level has ended once already; a further ending is ignored.</summary>
    public bool IsEndHandled => endHandled;

    protected override void OnCreated()
    {
        time = 0f;
        isLevelStarted = false;
        canLvlBeStarted = false;
        levelEnd = false;
        lvlIndexToShowRateUs = 9;
        instance = this;
        rateUsPopupShowed = Prefs.GetInt(RateUsShowedKey, 0) != 0;
    }

    protected override void OnStarted()
    {
        if (MenuManager.instance.IsAlive()) MenuManager.instance!.ShowPanelBasedOnName("LOADING_PANEL");
        playerLives = LivesPerLevel;
        GameEvents.Raise(LivesAmountChanged, playerLives, "GameManager.LivesAmountChanged");
        StartRoutine(ReadRateUsIndex());
        if (LevelLoader.instance.IsAlive())
        {
            subscribedLoader = LevelLoader.instance;
            subscribedLoader!.OnLevelLoaded += HandleLevelLoadedForEnding;
        }
    }

    protected override void OnDestroyed()
    {
        if (subscribedLoader is not null) subscribedLoader.OnLevelLoaded -= HandleLevelLoadedForEnding;
        subscribedLoader = null;
    }

    IEnumerator ReadRateUsIndex()
    {
        yield return Wait.RealSeconds(1.5f);
        lvlIndexToShowRateUs = RemoteSettings.RateUsLvlIndex.TryRead(out int v) ? (v > 0 ? v - 1 : v) : 9;
    }

    /// <summary>The countdown of the timed levels, in scaled time.</summary>
    protected override void OnUpdate()
    {
        time += Time.DeltaTime;
        if (!lvlsOnTime || !isLevelStarted || levelEnd) return;
        tmpTime -= Time.DeltaTime;
        if (tmpTime >= 0f)
        {
            UpdateTimeTxt();
            return;
        }
        tmpTime = 0f;
        UpdateTimeTxt();
        var hud = HUD.instance;
        if (hud.IsAlive()) hud!.SetProgressBar(0f);
        EngineConsole.Info("Times UP!");
        if (hud.IsAlive()) hud!.Brake();
        if (BonusPlaygroundSummary.instance.IsAlive())
            BonusPlaygroundSummary.instance!.RefreshData(BonusLevelWinningCondition.instance.IsAlive()
                ? FinishBonusLevelType.timesUpInBonusLvl
                : FinishBonusLevelType.timesUpInPlayground);
        FinishGameWithSuccess(false, FailedType.timesUp);
    }

    // ---- Lives ------------------------------------------------------------------------------

    /// <summary>Takes one life; the last one ends the level as a crash. Nothing before the pedal, in an invincible level, or at 0 lives.</summary>
    public void DecreaseLive()
    {
        if (isLevelIncincible || playerLives <= 0 || !isLevelStarted) return;
        playerLives -= 1;
        if (VibrationStartAndStop.instance.IsAlive()) VibrationStartAndStop.instance!.PerformVibration(VibrationForce.HeavyImpact);
        GameEvents.Raise(LivesAmountChanged, playerLives, "GameManager.LivesAmountChanged");
        if (playerLives <= 0) FinishGameWithSuccess(false, FailedType.vehicleCrashed);
    }

    public void SetLives(int amount)
    {
        playerLives = amount;
        GameEvents.Raise(LivesAmountChanged, playerLives, "GameManager.LivesAmountChanged");
    }

    // ---- Level life -------------------------------------------------------------------------

    /// <summary>Raises <see cref="LevelStarted"/>; called after a normal level was loaded.</summary>
    public void OnLevelStarted() => GameEvents.Raise(LevelStarted, "GameManager.LevelStarted");

    /// <summary>
    /// The level loader's hand-over when it places a level: its reward and invincibility. A new
    /// level may end again.
    /// </summary>
    public void PrepareLevel(int levelReward, bool invincible)
    {
        coinsReward = levelReward;
        isLevelIncincible = invincible;
        endHandled = false;
    }

    /// <summary>The vehicle was put back on its spawn point for another round (playground, bonus level).</summary>
    public void PrepareNextRound() => AllowAnotherEnding();

    void HandleLevelLoadedForEnding(string levelID) => AllowAnotherEnding();

    void AllowAnotherEnding()
    {
        if (!endHandled) return;
        endHandled = false;
        coinsReward = rewardBeforeEnding;
    }

    /// <summary>The playground's extra time for a rewarded video: the clock runs again and the round may end again.</summary>
    public void AddTimeForVideo(float x)
    {
        EngineConsole.Error("time added");
        tmpTime = x;
        isLevelStarted = true;
        levelEnd = false;
        lvlsOnTime = true;
        AllowAnotherEnding();
    }

    public void ChangeRateUs(bool b)
    {
        rateUsPopupShowed = b;
        Prefs.SetInt(RateUsShowedKey, b ? 1 : 0);
        Prefs.Save();
    }

    /// <summary>Stops the wheel-collider drive, when there is one.</summary>
    public void SetCarBraking()
    {
        var drive = RearWheelDrive.instance;
        if (!drive.IsAlive()) return;
        drive!.canEvenDriving = false;
        drive.isDriving = false;
    }

    public void UnlockNextLevel()
    {
        if (LevelManager.instance.IsAlive()) LevelManager.instance!.UnlockNextLevel();
    }

    /// <summary>Writes the time left into the HUD's clock.</summary>
    public void UpdateTimeTxt()
    {
        var hud = HUD.instance;
        if (hud.IsAlive() && hud!.timeTxt.IsAlive()) hud.timeTxt!.Text = HUD.FormatToHHMMSS(tmpTime);
    }

    // Bound to controls in the editor.
    public void LoadNextLevel()
    {
        if (LevelManager.instance.IsAlive()) LevelManager.instance!.LoadLevel(true);
    }

    public void LoadLevelWithName(string sceneName)
    {
        if (LevelManager.instance.IsAlive()) LevelManager.instance!.LoadLevel(sceneName);
    }

    public void SetLevelEnd(bool b) => levelEnd = b;

    public void SetReward(int reward) => coinsReward = reward;

    // ---- The end of a level -----------------------------------------------------------------

    /// <summary>
    /// Ends the current level, passed or failed (the name is historical): settles the reward, fills
    /// the summary, starts the banner, sends the level analytics, unlocks the next level on a pass,
    /// chooses the end panel and raises <see cref="LevelEnd"/>. The chosen panel opens when the
    /// banner has finished. A second call for the same level is ignored.
    /// </summary>
    public void FinishGameWithSuccess(bool passed, FailedType failedType)
    {
        if (endHandled)
        {
            EngineConsole.Warning($"The level has already ended; the ending ({(passed ? "passed" : failedType.ToString())}) is ignored.", this);
            return;
        }
        endHandled = true;
        rewardBeforeEnding = coinsReward;

        levelEnd = true;
        var loader = LevelLoader.instance.IsAlive() ? LevelLoader.instance : null;
        if (loader is not null) lvlIndex = loader.actualLevelIndex;
        int levelCount = loader?.LevelCount ?? 0;

        SettleReward(passed);

        var summary = SummaryScreen.instance.IsAlive() ? SummaryScreen.instance : null;
        summary?.RefreshData(tmpTime, coinsReward, coinsMultiplier, "s", tmpTime / lvlTime, passed);
        bool progressReset = summary is not null && summary.alreadyResetAllProgress > 0;

        var parameters = new Dictionary<string, object> { ["LEVEL_INDEX"] = lvlIndex };
        if (passed)
        {
            ShowBanner("LEVEL COMPLETED");
            RecomputeCoinOffer(summary);
            if (!progressReset)
            {
                parameters["IS_PASSED"] = true;
                SendLevelResult(lvlIndex, levelCount, true, parameters);
            }
            levelPassed = true;
            var banners = Banners.instance.IsAlive() ? Banners.instance : null;
            UnlockNextLevel();
            ChooseSuccessPanel(banners);
        }
        else
        {
            RecomputeCoinOffer(summary);
            switch (failedType)
            {
                case FailedType.timesUp:
                    if (SoundManager.instance.IsAlive()) SoundManager.instance!.PlayOnce(SoundManager.instance.timesUp);
                    ShowBanner("TIMES UP!");
                    menuToOpen = "END_FAIL_TIMES_UP";
                    break;
                case FailedType.vehicleCrashed:
                    StartRoutine(WaitAndShowVantle());
                    ShowBanner("CRASH!");
                    menuToOpen = "END_WITH_SUCCESS";
                    break;
                case FailedType.fuelEnd:
                    StartRoutine(WaitAndShowVantle());
                    ShowBanner("OUT OF FUEL!");
                    menuToOpen = "END_WITH_SUCCESS";
                    break;
                case FailedType.ballLose:
                    if (MenuManager.instance.IsAlive()) MenuManager.instance!.ShowPanelBasedOnName("END_FAIL_LOSE_BALLS");
                    break;
            }
            parameters["FAILED_TYPE"] = failedType;
            parameters["IS_PASSED"] = false;
            if (!progressReset) SendLevelResult(lvlIndex, levelCount, false, parameters);
            levelPassed = false;
        }

        if (!progressReset) PLSDK.SendEvent("LEVEL_END", parameters);
        if (SoundManager.instance.IsAlive()) SoundManager.instance!.TurnOnSpecificSounds(false);
        GameEvents.Raise(LevelEnd, passed, "GameManager.LevelEnd");
    }

    void SettleReward(bool passed)
    {
        var stats = VehicleStatistics.instance.IsAlive() ? VehicleStatistics.instance : null;
        if (stats?.fuel.IsAlive() == true) stats.fuel!.canConsumeFuel = false;
        int? flags = FlagManager.instance.IsAlive() ? FlagManager.instance!.flagsCollected : null;
        coinsReward = LevelRules.Reward(coinsReward, lvlIndex, passed, stats is not null, flags, playerLives);
    }

    static void SendLevelResult(int index, int levelCount, bool passed, Dictionary<string, object> parameters)
    {
        if (LevelRules.LevelResultEventName(index, levelCount, passed) is { } name) PLSDK.SendEvent(name, parameters);
    }

    /// <summary>The rate-us panel replaces the success panel when due, enabled and not answered yet; without the pacing it is never due.</summary>
    void ChooseSuccessPanel(Banners? banners)
    {
        bool due = banners is not null && LevelRules.IsRateUsDue(lvlIndex, banners.RATEME_FIRST_SHOW, banners.RATEME_INTERVAL);
        if (!due)
        {
            menuToOpen = "END_WITH_SUCCESS";
            return;
        }
        if (!banners!.RATEME_ENABLED) menuToOpen = "END_WITH_SUCCESS";
        else if (MenuManager.instance.IsAlive()) menuToOpen = rateUsPopupShowed ? "END_WITH_SUCCESS" : "RATE_US_PANEL";
    }

    static void RecomputeCoinOffer(SummaryScreen? summary)
    {
        if (summary?.additionalCoinsButton.IsAlive() == true) summary.additionalCoinsButton!.SetCoinsToGet();
    }

    void ShowBanner(string text)
    {
        var banner = CommunicateOnHUD.instance;
        if (!banner.IsAlive()) return;
        banner!.ShowCommunicate(text);
        banner.DisplayEnd += HandleCommunicateEnd;
    }

    /// <summary>The banner has finished: the chosen panel opens.</summary>
    public void HandleCommunicateEnd()
    {
        if (CommunicateOnHUD.instance.IsAlive()) CommunicateOnHUD.instance!.DisplayEnd -= HandleCommunicateEnd;
        if (MenuManager.instance.IsAlive()) MenuManager.instance!.ShowPanelBasedOnName(menuToOpen);
    }

    IEnumerator WaitAndShowVantle()
    {
        yield return Wait.RealSeconds(1f);
        if (HUD.instance.IsAlive()) HUD.instance!.ShowVantle();
    }
}
