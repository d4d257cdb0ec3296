using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Orvalla.Pelora;
using Tessivar.UI;

/// <summary>
/// One of the HUD's three upgrade buttons, bound to a stat of the current vehicle. It shows one of
/// six states, in this priority: the maximum level, the round's cap, the level's cap, for coins, for
/// a video (when one is ready), not enough coins. A level change bounces the button (the state
/// changes while it is shrunk to nothing); the power button also shows a power-gain circle. Main
/// thread; animations run in real time.
/// </summary>
public class VehicleUpgradeUIButton : UiBehaviour
{
    /// <summary>Scale per second of the bounce, out and back in.</summary>
    public const float BounceSpeed = 4f;
    /// <summary>Scale per second of the power circle's growth.</summary>
    public const float PowerCircleGrowSpeed = 3f;
    /// <summary>Seconds of the power circle's fade.</summary>
    public const float PowerCircleFadeSeconds = 1f;
    /// <summary>The power circle shows the level times this.</summary>
    public const int PowerPerLevel = 20;

    public Label? upgradeTxt;
    public Label? lvlTxt;
    public Label? priceTxt;
    public Label? notEnoughCoinsPriceTxt;
    public Label? videoPriceTxt;
    public Image? upgradeIcon;
    public Image? videoIcon;
    public Image? coinsIcon;
    public GameObject? notEnoughCoins;
    public GameObject? forVideo;
    public GameObject? lockedLevelCap;
    public GameObject? lockedRoundCap;
    public GameObject? maxedLevel;
    public GameObject? forCoins;
    /// <summary>Images tinted with the stat's second colour.</summary>
    public List<Image> underBigIcon = new();
    public Image? background;
    public Color power, fuel, armor, powerSec, fuelSec, armorSec;
    public List<Label> upgradeNametxts = new();
    /// <summary>Level labels shown with two digits ("03").</summary>
    public List<Label> lvlTxts = new();
    public RectTransform? rectTrans;
    /// <summary>The stat the button buys.</summary>
    public VehicleUpgrade? upgrade;
    public RectTransform? powerCircleRectTrans;
    public Label? powerInformation;
    public Image? powerCircleImage;
    public Image? vehicleIcon;

    StoreFast? subscribedWallet;
    RoutineHandle? bounce;
    RoutineHandle? powerAnimation;

    static readonly Color PowerCircleRed = new(1f, 0f, 0f, 1f);

    static VehicleUpgradeManager? Manager => VehicleUpgradeManager.instance.IsAlive() ? VehicleUpgradeManager.instance : null;

    protected override void OnCreated()
    {
        rectTrans = RectTransform;
        if (powerCircleRectTrans.IsAlive()) powerCircleRectTrans!.LocalScale = Vector3.Zero;
    }

    protected override void OnStarted()
    {
        if (!StoreFast.instance.IsAlive()) return;
        subscribedWallet = StoreFast.instance;
        subscribedWallet!.CoinsAmountChanged += HandleCoinsChanged;
    }

    protected override void OnDestroyed()
    {
        if (subscribedWallet is not null) subscribedWallet.CoinsAmountChanged -= HandleCoinsChanged;
        subscribedWallet = null;
        Unbind();
    }

    /// <summary>Binds the button to a stat: its icon, colours, name, level and price, then the bounce.</summary>
    public void SetData(VehicleUpgrade data)
    {
        Unbind();
        upgrade = data;
        // A stat without an icon of its own keeps the button's picture.
        if (vehicleIcon.IsAlive() && data.upgradeIcon is not null) vehicleIcon!.Sprite = data.upgradeIcon;
        var tint = data.upgradeType switch
        {
            UpgradeType.enginePower => powerSec,
            UpgradeType.health => armorSec,
            UpgradeType.fuel => fuelSec,
            _ => (Color?)null,
        };
        if (tint is { } sec)
            foreach (var image in underBigIcon)
                if (image.IsAlive()) image.Color = sec;
        // A stat without a name of its own keeps the button's phrase.
        if (data.upgradeName.Length > 0)
        {
            SetLabel(upgradeTxt, data.upgradeName);
            foreach (var label in upgradeNametxts) SetLabel(label, data.upgradeName);
        }
        SetLabel(powerInformation, Number(data.upgradeLevel * PowerPerLevel));
        ShowLevelAndPrice();
        data.LevelChanged += HandleLevelChanged;
        data.MaxLevelReached += RefreshData;
        Bounce();
    }

    void Unbind()
    {
        if (upgrade is null) return;
        upgrade.LevelChanged -= HandleLevelChanged;
        upgrade.MaxLevelReached -= RefreshData;
    }

    void HandleLevelChanged(int level) => Bounce();

    void HandleCoinsChanged(int oldCoins, int newCoins)
    {
        if (upgrade is not null && Manager is { } manager && manager.CanBeIncreased(upgrade.upgradeType)) RefreshData();
    }

    /// <summary>Shows the one state that applies now and refreshes the level and price texts.</summary>
    public void RefreshData()
    {
        if (Manager is not { } manager || upgrade is null) return;
        var type = upgrade.upgradeType;
        GameObject? state;
        if (upgrade.maxLevelReached) state = maxedLevel;
        else if (manager.PerRoundMaxReached(type)) state = lockedRoundCap;
        else if (manager.PerLevelMaxReached(type)) state = lockedLevelCap;
        else if (StoreFast.instance.IsAlive() && StoreFast.instance!.CanBeBoughtByCoins(upgrade.price)) state = forCoins;
        else if (IsVideoReady()) state = forVideo;
        else
        {
            state = notEnoughCoins;
            SetLabel(notEnoughCoinsPriceTxt, Number(upgrade.price));
        }
        foreach (var s in new[] { maxedLevel, lockedRoundCap, lockedLevelCap, forCoins, forVideo, notEnoughCoins })
            EconomyUi.SetActive(s, s == state);
        ShowLevelAndPrice();
    }

    /// <summary>Whether an upgrade video can be shown now.</summary>
    protected virtual bool IsVideoReady() => PLSDK.IsRewardedReady(VehicleUpgrade.ReadinessPlacement, false);

    void ShowLevelAndPrice()
    {
        if (upgrade is null) return;
        int level = upgrade.upgradeLevel;
        SetLabel(lvlTxt, Number(level));
        string twoDigits = level is >= 0 and <= 9 ? "0" + Number(level) : Number(level);
        foreach (var label in lvlTxts) SetLabel(label, twoDigits);
        SetLabel(priceTxt, Number(upgrade.price));
        SetLabel(videoPriceTxt, Number(upgrade.price));
    }

    /// <summary>The button's click: buys by video when that state shows, else for coins unless the coins are short.</summary>
    public void TryToUpgrade()
    {
        if (Manager is not { } manager || upgrade is null || !manager.CanBeIncreased(upgrade.upgradeType)) return;
        if (upgrade.maxLevelReached)
        {
            CantBuyPlaySound();
            return;
        }
        if (upgrade.upgradeType == UpgradeType.enginePower) PlayPowerAnimation();
        if (forVideo.IsAlive() && forVideo!.ActiveSelf) upgrade.TryToIncreaseForVideo();
        else if (!(notEnoughCoins.IsAlive() && notEnoughCoins!.ActiveSelf)) upgrade.TryToIncreaseForCoins();
    }

    public void CantBuyPlaySound() => EconomyUi.PlaySound(s => s.cantBuyUpgrade);

    // ---- Animations -------------------------------------------------------------------------

    /// <summary>Shrinks the button to nothing, shows the new state, and grows it back; at once while it is hidden.</summary>
    void Bounce()
    {
        if (bounce is { IsRunning: true }) StopRoutine(bounce);
        if (!GameObject.ActiveInHierarchy)
        {
            RefreshData();
            return;
        }
        bounce = StartRoutine(BounceRoutine());
    }

    IEnumerator BounceRoutine()
    {
        var rt = RectTransform;
        for (float s = rt.LocalScale.X; s > 0f;)
        {
            s = MathF.Max(0f, s - BounceSpeed * Time.UnscaledDeltaTime);
            rt.LocalScale = new Vector3(s, s, 1f);
            if (s > 0f) yield return null;
        }
        RefreshData();
        for (float s = 0f; s < 1f;)
        {
            yield return null;
            s = MathF.Min(1f, s + BounceSpeed * Time.UnscaledDeltaTime);
            rt.LocalScale = new Vector3(s, s, 1f);
        }
    }

    void PlayPowerAnimation()
    {
        if (!powerCircleRectTrans.IsAlive() || !GameObject.ActiveInHierarchy) return;
        if (powerAnimation is { IsRunning: true }) StopRoutine(powerAnimation);
        powerAnimation = StartRoutine(PowerAnimationRoutine());
    }

    IEnumerator PowerAnimationRoutine()
    {
        var circle = powerCircleRectTrans!;
        if (powerCircleImage.IsAlive()) powerCircleImage!.Color = PowerCircleRed;
        // The number fades with its circle: on its own it would be left floating over the button.
        var textColour = powerInformation.IsAlive() ? powerInformation!.Color.WithAlpha(1f) : Color.White;
        if (powerInformation.IsAlive()) powerInformation!.Color = textColour;
        for (float s = 0f; s < 1f;)
        {
            s = MathF.Min(1f, s + PowerCircleGrowSpeed * Time.UnscaledDeltaTime);
            circle.LocalScale = new Vector3(s, s, 1f);
            yield return null;
        }
        if (upgrade is not null) SetLabel(powerInformation, Number(upgrade.upgradeLevel * PowerPerLevel));
        for (float t = 0f; t < PowerCircleFadeSeconds;)
        {
            t = MathF.Min(PowerCircleFadeSeconds, t + Time.UnscaledDeltaTime);
            float alpha = 1f - t / PowerCircleFadeSeconds;
            if (powerCircleImage.IsAlive()) powerCircleImage!.Color = PowerCircleRed.WithAlpha(alpha);
            if (powerInformation.IsAlive()) powerInformation!.Color = textColour.WithAlpha(alpha);
            yield return null;
        }
    }

    static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    static void SetLabel(Label? label, string text)
    {
        if (label.IsAlive()) label!.SetTextDirectly(text);
    }
}
