using System.Collections;
using System.Globalization;
using Engine;

/// <summary>
/// The limits shared by the stat upgrades and their purchase counters: the maximum level, the cap
/// of purchases of one stat per level (until the next level is loaded by "next") and per round
/// (while one vehicle of the roster is in use), the price table, and the purchases of each stat over
/// all vehicles that formula prices grow with. It binds the HUD's three upgrade buttons (armour,
/// power, fuel) to the current vehicle's stats. Every counter is saved when it changes. Lives with
/// the main scene and must exist before a vehicle's upgrades are created. Main thread.
/// </summary>
public sealed class VehicleUpgradeManager : Component
{
    public const string RoundSaveKey = "tmp_roundSave";
    /// <summary>Prefix of the per-round counter keys before the per-level counter keys.</summary>
    public const string RoundKeyPrefix = "tmp_";
    public const string FuelLvlKey = "fuelLvl_forArray";
    public const string PowerLvlKey = "powerLvl_forArray";
    public const string ArmorLvlKey = "armorLvl_forArray";
    /// <summary>Real seconds after a round reset at which the gauges are resized.</summary>
    public const float RoundResetGaugeDelaySeconds = 4f;

    public static VehicleUpgradeManager? instance;

    /// <summary>The current vehicle's stat holder.</summary>
    public VehicleStatistics? vehStats;
    /// <summary>The HUD's buttons: armour, power, fuel, in that order.</summary>
    public List<VehicleUpgradeUIButton> upgradeButtons = new();
    /// <summary>Save keys of the per-level counters; the per-round ones add <see cref="RoundKeyPrefix"/>.</summary>
    public string healthSave = "healthIncreasing";
    public string powerSave = "powerIncreasing";
    public string fuelSave = "fuelIncreasing";
    /// <summary>Table mode (true) or formula mode.</summary>
    public bool useArrayInsteadOfFormula;
    /// <summary>Purchases of each stat in this level.</summary>
    public int healthIncreasing, powerIncreasing, fuelIncreasing;
    /// <summary>Purchases of each stat in this round.</summary>
    public int tmphealthIncreasing, tmpPowerIncreasing, tmpFuelIncreasing;
    /// <summary>Every purchase ever counted; never reset.</summary>
    public int tmpRoundIncreasing;
    public int maximumUpgradeLevel = 5;
    public int maximumIncreasingPerLevel = 2;
    public int maximumRoundIncreasing = 3;
    /// <summary>Purchases of each stat over all vehicles: the n of formula prices.</summary>
    public int fuelLvl, powerLvl, armorLvl;
    /// <summary>The price table of table mode.</summary>
    public List<int> upgradePrices = new();

    protected override void OnCreated()
    {
        instance = this;
        fuelLvl = ReadCount(FuelLvlKey);
        powerLvl = ReadCount(PowerLvlKey);
        armorLvl = ReadCount(ArmorLvlKey);
    }

    protected override void OnStarted()
    {
        LoadData();
        SetGaugesOnStart();
    }

    // ---- Caps -------------------------------------------------------------------------------

    /// <summary>One more purchase of the stat is allowed in this level and this round; false for a type without a stat.</summary>
    public bool CanBeIncreased(UpgradeType type) =>
        Counts(type) is (int level, int round) && level < maximumIncreasingPerLevel && round < maximumRoundIncreasing;

    public bool PerLevelMaxReached(UpgradeType type) => Counts(type) is (int level, _) && level >= maximumIncreasingPerLevel;

    public bool PerRoundMaxReached(UpgradeType type) => Counts(type) is (_, int round) && round >= maximumRoundIncreasing;

    (int Level, int Round)? Counts(UpgradeType type) => type switch
    {
        UpgradeType.fuel => (fuelIncreasing, tmpFuelIncreasing),
        UpgradeType.health => (healthIncreasing, tmphealthIncreasing),
        UpgradeType.enginePower => (powerIncreasing, tmpPowerIncreasing),
        _ => null,
    };

    /// <summary>Counts one purchase of the stat (level, round and overall) and grows its gauge.</summary>
    public void IncreasePerLevel(UpgradeType type)
    {
        tmpRoundIncreasing += 1;
        switch (type)
        {
            case UpgradeType.enginePower:
                powerIncreasing += 1;
                tmpPowerIncreasing += 1;
                powerLvl += 1;
                Prefs.SetInt(PowerLvlKey, powerLvl);
                break;
            case UpgradeType.health:
                healthIncreasing += 1;
                tmphealthIncreasing += 1;
                armorLvl += 1;
                Prefs.SetInt(ArmorLvlKey, armorLvl);
                break;
            case UpgradeType.fuel:
                fuelIncreasing += 1;
                tmpFuelIncreasing += 1;
                fuelLvl += 1;
                Prefs.SetInt(FuelLvlKey, fuelLvl);
                break;
        }
        // Every counter at once: a quit before the next reset must not hand out purchases again.
        SaveData();
        if (type == UpgradeType.health && HealthBar.instance.IsAlive()) HealthBar.instance!.RaiseBarAnimation(tmphealthIncreasing);
        if (type == UpgradeType.fuel && FuelTankBar.instance.IsAlive()) FuelTankBar.instance!.RaiseBarAnimation(tmpFuelIncreasing);
    }

    /// <summary>The next level was loaded: the per-level counts start again.</summary>
    public void ResetForLevel()
    {
        healthIncreasing = powerIncreasing = fuelIncreasing = 0;
        SaveData();
    }

    /// <summary>The roster moved on to the next vehicle: the per-level and per-round counts start again; the gauges follow 4 s later.</summary>
    public void ResetRound()
    {
        tmphealthIncreasing = tmpPowerIncreasing = tmpFuelIncreasing = 0;
        healthIncreasing = powerIncreasing = fuelIncreasing = 0;
        // Saved now as well as after the delay, so a quit in between keeps the reset.
        SaveData();
        if (GameObject.ActiveInHierarchy) StartRoutine(ResetGaugesLater());
    }

    IEnumerator ResetGaugesLater()
    {
        yield return Wait.RealSeconds(RoundResetGaugeDelaySeconds);
        SetGaugesOnStart();
        SaveData();
    }

    void SetGaugesOnStart()
    {
        if (HealthBar.instance.IsAlive()) HealthBar.instance!.SetOnStartBars(tmphealthIncreasing);
        if (FuelTankBar.instance.IsAlive()) FuelTankBar.instance!.SetOnStartBars(tmpFuelIncreasing);
    }

    // ---- Saved counters ---------------------------------------------------------------------

    public void SaveData()
    {
        Prefs.SetInt(healthSave, healthIncreasing);
        Prefs.SetInt(powerSave, powerIncreasing);
        Prefs.SetInt(fuelSave, fuelIncreasing);
        Prefs.SetInt(RoundKeyPrefix + healthSave, tmphealthIncreasing);
        Prefs.SetInt(RoundKeyPrefix + powerSave, tmpPowerIncreasing);
        Prefs.SetInt(RoundKeyPrefix + fuelSave, tmpFuelIncreasing);
        Prefs.SetInt(RoundSaveKey, tmpRoundIncreasing);
        Prefs.Save();
    }

    public void LoadData()
    {
        healthIncreasing = ReadCount(healthSave);
        powerIncreasing = ReadCount(powerSave);
        fuelIncreasing = ReadCount(fuelSave);
        tmphealthIncreasing = ReadCount(RoundKeyPrefix + healthSave);
        tmpPowerIncreasing = ReadCount(RoundKeyPrefix + powerSave);
        tmpFuelIncreasing = ReadCount(RoundKeyPrefix + fuelSave);
        tmpRoundIncreasing = ReadCount(RoundSaveKey);
    }

    /// <summary>A saved count; a negative one would lift the caps, so it reads as 0 (one log line).</summary>
    static int ReadCount(string key)
    {
        int value = Prefs.GetInt(key, 0);
        if (value >= 0) return value;
        Tessivar.Log.Warning(string.Format(CultureInfo.InvariantCulture, "The saved upgrade count '{0}' is {1}; 0 is used.", key, value));
        return 0;
    }

    // ---- The current vehicle ----------------------------------------------------------------

    /// <summary>Binds the buttons to the stats of <see cref="vehStats"/>: armour, power, fuel.</summary>
    public void InitializeUpgrades()
    {
        if (!vehStats.IsAlive()) return;
        Bind(0, vehStats!.health);
        Bind(1, vehStats.power);
        Bind(2, vehStats.fuel);
    }

    /// <summary>The stat holder of a new vehicle: the buttons follow its stats.</summary>
    public void SetVehStats(VehicleStatistics stats)
    {
        vehStats = stats;
        InitializeUpgrades();
    }

    void Bind(int button, VehicleUpgrade? upgrade)
    {
        if (button < upgradeButtons.Count && upgradeButtons[button].IsAlive() && upgrade.IsAlive())
            upgradeButtons[button].SetData(upgrade!);
    }
}
