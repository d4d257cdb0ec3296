using System.Collections;
using Engine;

/// <summary>
/// One reward meter of the end screen (the screen has one for meter A and one for meter B): the
/// needle's animator sweeps the field highlights x1 to x5, the stop button takes the highest field
/// showing as the reward multiplier, and the multiplied reward is then paid at once (meter B on x1
/// or on one of its layout's two free fields) or after a rewarded video. The reward of a level end
/// is paid once (<see cref="LevelRewardPayout"/>). Armed by the end screen, which enables the
/// animator; re-armed by every level load. Main thread; waits are in real time.
/// </summary>
public sealed class SetMultiplierFromSpeedomete : Component
{
    /// <summary>Real seconds between the stop and the next step of the payout.</summary>
    public const float PayoutDelaySeconds = 1f;

    public GameObject? x1;
    public GameObject? x2;
    public GameObject? x3;
    public GameObject? x4;
    public GameObject? x5;
    /// <summary>The chosen multiplier.</summary>
    public int multiplicator = 1;
    /// <summary>The needle; enabled by the end screen, disabled by the stop.</summary>
    public Animator? anim;
    public AddCoinsForVideo? addCoinsForVideo;
    /// <summary>While it shows, the stop button only clicks; the meter cannot be stopped without it.</summary>
    public GameObject? objToCheck;
    public GameObject? beforeVideoWatch;
    public GameObject? afterVideoWatch;
    public CheckVideoAvailable? checkAvailable;
    /// <summary>The stop button.</summary>
    public Button? videoButton;
    public GameObject? buttonNormal;
    public GameObject? nextLvlButtonValue;
    public GameObject? nextLvlButtonIcon;
    public GameObject? nextLvlButtonTxt;
    public GameObject? nextLvlGreenButton;
    public GameObject? claimGray;
    /// <summary>The two free fields of meter B besides x1; a known layout replaces these scene values.</summary>
    public int freeVideoField_1 = 3;
    public int freeVideoField_2 = 5;

    LevelLoadedSubscription? levelLoaded;

    protected override void OnStarted()
    {
        levelLoaded ??= new LevelLoadedSubscription(HandleLevelLoaded);
        levelLoaded.Add();
    }

    protected override void OnDestroyed() => levelLoaded?.Remove();

    /// <summary>A new level: the meter's buttons as before a stop, and the level's reward unpaid.</summary>
    void HandleLevelLoaded(string levelID)
    {
        EconomyUi.SetActive(beforeVideoWatch, true);
        EconomyUi.SetActive(afterVideoWatch, false);
        if (checkAvailable.IsAlive()) checkAvailable!.cannotBlock = false;
        EconomyUi.SetActive(nextLvlButtonValue, true);
        EconomyUi.SetActive(nextLvlButtonIcon, true);
        EconomyUi.SetActive(nextLvlButtonTxt, false);
        EconomyUi.SetActive(nextLvlGreenButton, false);
        EconomyUi.SetActive(claimGray, false);
        if (videoButton.IsAlive()) videoButton!.Interactable = true;
        LevelRewardPayout.ResetForLevel();
    }

    /// <summary>The stop button: stops the needle, takes the multiplier under it and starts the payout.</summary>
    public void CheckWhichIsActiveAndSetMultiplier()
    {
        if (!objToCheck.IsAlive() || objToCheck!.ActiveInHierarchy)
        {
            if (SoundManager.instance.IsAlive()) SoundManager.instance!.ButtonClick();
            return;
        }
        // Disabled only once the stop goes ahead: a refused stop must leave the meter stoppable.
        if (videoButton.IsAlive()) videoButton!.Interactable = false;
        if (anim.IsAlive()) anim!.Enabled = false;
        if (Showing(x1)) multiplicator = 1;
        if (Showing(x2)) multiplicator = 2;
        if (Showing(x3)) multiplicator = 3;
        if (Showing(x4)) multiplicator = 4;
        if (Showing(x5)) multiplicator = 5;
        if (SummaryScreen.instance.IsAlive()) SummaryScreen.instance!.SetMultipliedValue(multiplicator);
        StartRoutine(Payout());
    }

    IEnumerator Payout()
    {
        var config = SpeedometerFromConfig.instance.IsAlive() ? SpeedometerFromConfig.instance : null;
        int variant = config?.speedoVariant ?? -1;
        if (variant == 1)
        {
            if (SpeedometerFromConfig.FreeFields(config!.speedo_B_variant) is (int first, int second))
                (freeVideoField_1, freeVideoField_2) = (first, second);
            if (multiplicator == 1 || multiplicator == freeVideoField_1 || multiplicator == freeVideoField_2)
            {
                ShowClaimed();
                EconomyUi.PlaySound(s => s.coins);
                LevelRewardPayout.TryPay(LevelRewardPayout.CurrentMultiplied(multiplicator));
                yield return Wait.RealSeconds(PayoutDelaySeconds);
                if (videoButton.IsAlive()) videoButton!.Interactable = false;
                yield break;
            }
        }
        else if (variant != 0) yield break;

        ShowAfterVideo();
        EconomyUi.SetActive(buttonNormal, false);
        yield return Wait.RealSeconds(PayoutDelaySeconds);
        if (addCoinsForVideo.IsAlive()) addCoinsForVideo!.TryToWatchVideoForCoins();
    }

    /// <summary>A video for the multiplied reward succeeded: the reward is paid, unless this level end was paid already.</summary>
    public void VideoSuccess()
    {
        if (LevelRewardPayout.IsPaid) return;
        ShowAfterVideo();
        LevelRewardPayout.TryPay(LevelRewardPayout.CurrentMultiplied(multiplicator));
    }

    /// <summary>A video for the multiplied reward was cancelled: nothing changes.</summary>
    public void VideoCanceled() { }

    void ShowClaimed()
    {
        EconomyUi.SetActive(buttonNormal, true);
        EconomyUi.SetActive(nextLvlButtonValue, false);
        EconomyUi.SetActive(nextLvlButtonIcon, false);
        EconomyUi.SetActive(nextLvlButtonTxt, true);
        EconomyUi.SetActive(nextLvlGreenButton, true);
        EconomyUi.SetActive(claimGray, true);
    }

    void ShowAfterVideo()
    {
        if (checkAvailable.IsAlive())
        {
            checkAvailable!.cannotBlock = true;
            EconomyUi.SetActive(checkAvailable.blocker, false);
        }
        EconomyUi.SetActive(beforeVideoWatch, false);
        EconomyUi.SetActive(afterVideoWatch, true);
    }

    static bool Showing(GameObject? highlight) => highlight.IsAlive() && highlight!.ActiveSelf;
}
