/*
 * Checks which vehicle a level loader picks, and which one it offers afterwards, against the
 * shipped vehicle and level assets. Saved choices go into Prefs first, then Roster builds a loader
 * and a level manager, and the loader's answers are read back together with the Prefs keys and
 * console lines it writes. The order matters: the owned and video lists are built inside Roster by
 * InitializeVehicles, so bought flags set later would not be in them. The loader is handed the
 * shared level and vehicle assets themselves, so a test can also change a level after the loader
 * exists.
 */
using Engine;
using Xunit;

namespace Game.Tests.Driving;

/// <summary>
/// The level loader's roster on the shipped vehicle definitions: which vehicle a level gets, the
/// interval roster, and the end screen's next-vehicle offer with its saved indexes.
/// </summary>
public sealed class RosterTests : DrivingTestBase
{
    /// <summary>
    /// Tests change this asset in place and expect the loader to see it, which works because the
    /// lookup gives the same object that Roster hands to the loader.
    /// </summary>
    LevelsConfig Levels => World.Content.FindAsset<LevelsConfig>("LevelsConfig")!;

    /// <summary>A loader and a level manager as the main scene holds them, with levels up to index 11.</summary>
    (LevelLoader Loader, LevelManager Manager) Roster(int unlockedLevel = 0, Action<VehicleConfig>? edit = null)
    {
        // Padding to twelve entries makes index 11 the last level, so index 12 is the first one
        // beyond the list in the offer tests.
        var levels = Levels;
        while (levels.levels.Count < 12) levels.levels.Add(new LevelDefinition { levelID = "Extra_" + levels.levels.Count, vehicleType = vehicleType.car });
        // The edit must come before InitializeVehicles, which derives the video candidates from
        // the config; a flag changed afterwards would not add a candidate.
        edit?.Invoke(Config);
        var loader = new GameObject("LevelLoader").AddComponent<LevelLoader>();
        loader.levelsConfig = levels;
        loader.vehicleConfig = Config;
        // With an interval of 3 and three vehicles, the interval roster repeats after nine counted
        // levels.
        loader.interval = 3;
        loader.vehiclesArrayForIntervalLoading = [Definition("jeep"), Definition("buggy"), Definition("pickup")];
        loader.InitializeVehicles();
        var manager = new GameObject("LevelManager").AddComponent<LevelManager>();
        manager.unlockedLevelIndex = unlockedLevel;
        return (loader, manager);
    }

    static string[] Ids(IEnumerable<Vehicle> vehicles) => vehicles.Select(v => v.vehicleID).ToArray();

    [Fact]
    public void InitializeVehicles_SplitsCarsAndTrucks_AndOffersOnlyUnownedVideoVehicles()
    {
        // The number in the key is the car's position in the config list: jeep 0, buggy 1, pickup
        // 2, rally 3. Trucks are counted separately under their own prefix.
        Prefs.SetInt("vehicle_bought_1", 1); // the buggy is owned
        var (loader, _) = Roster();

        Assert.Equal(["jeep", "buggy", "pickup", "rally", "hauler", "tipper"], Ids(loader.allVehs));
        Assert.Equal(["jeep", "buggy", "pickup", "rally"], Ids(loader.GetVehiclesFromConfig()));
        Assert.Equal(["hauler", "tipper"], Ids(loader.GetTruckFromConfig()));
        // The buggy is missing only because it is owned. ThreeVideoCars shows that the rally lacks
        // the video flag by default, so the pickup is the one car left.
        Assert.Equal(["pickup"], Ids(loader.vehiclesAvailableFromVideo));
        Assert.Equal(["tipper"], Ids(loader.trucksAvailableFromVideo));
    }

    // (bought flags, remembered index, level kind, chosen)
    public static TheoryData<string, int, vehicleType, string> GarageCases => new()
    {
        { "", 0, vehicleType.car, "jeep" },                       // only the default car is owned
        { "vehicle_bought_2", 1, vehicleType.car, "pickup" },     // owned: jeep, pickup
        { "vehicle_bought_2 vehicle_bought_3", 2, vehicleType.car, "rally" },
        { "vehicle_bought_2", 5, vehicleType.car, "jeep" },       // a saved index past the list: the first
        { "vehicle_bought_2", -1, vehicleType.car, "jeep" },
        { "trucks_bought_1", 1, vehicleType.truck, "tipper" },
        { "", 0, vehicleType.truck, "hauler" },
    };

    /// <summary>
    /// The remembered number indexes the owned vehicles, not the config list. With the pickup
    /// bought, the owned cars are jeep and pickup, so 1 means the pickup although its config
    /// position is 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(GarageCases))]
    public void LevelVehicle_FromTheGaragesSavedSelection(string bought, int remembered, vehicleType kind, string chosen)
    {
        foreach (var key in bought.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Prefs.SetInt(key, 1);
        // The kind is part of the key, so cars and trucks remember their selections separately.
        Prefs.SetInt("index_Selected_remembered_" + kind, remembered);
        // The manager starts at unlocked level 0, so the kind of this first level decides whether
        // the car or the truck selection is used.
        Levels.levels[0].vehicleType = kind;
        var (loader, _) = Roster();
        Assert.Equal(chosen, loader.ChooseLevelVehicle()?.vehicleID);
        // A saved index outside the owned list is outside input: it falls back with one line.
        Assert.Equal(remembered is 5 or -1, Console.Contains("owned vehicles; the first is placed"));
    }

    [Theory]
    [InlineData(0, "jeep")]
    [InlineData(2, "pickup")]
    [InlineData(7, "jeep")]   // saved by a build with a longer roster: back to the start
    public void LevelVehicle_FromTheIntervalRoster(int savedIndex, string chosen)
    {
        // Three vehicles make 0 to 2 the valid saved indexes; 7 falls back to the jeep and is
        // reported, which the last assertion ties to any index of 3 or more.
        Prefs.SetInt("vehicleIntervalIndex", savedIndex);
        var (loader, _) = Roster();
        loader.loadVehsInInterval = true;
        Assert.Equal(chosen, loader.ChooseLevelVehicle()?.vehicleID);
        Assert.Equal(savedIndex >= 3, Console.Contains("the roster starts over"));
    }

    [Fact]
    public void LevelVehicle_TesterSwitches_PlaceTheNamedVehicle()
    {
        // No truck is bought here, so the tipper can only come from the manager's switch, which
        // takes precedence over ownership and the saved selection.
        var (loader, manager) = Roster();
        manager.loadLevelBasedOnIndex = true;
        manager.vehicleIDToLoad = "tipper";
        Assert.Equal("tipper", loader.ChooseLevelVehicle()?.vehicleID);
    }

    [Fact]
    public void IntervalRoster_EveryThirdCountedLevel_NextVehicle_WrappingAfterTheLast()
    {
        var (loader, _) = Roster();
        loader.loadVehsInInterval = true;
        var chosen = new List<string>();
        for (int level = 0; level < 10; level++)
        {
            // The choice is read before the count goes up, so the first level already counts
            // toward the jeep's three. Levels 0 to 2 give the jeep, 3 to 5 the buggy, 6 to 8 the
            // pickup, and level 9 wraps to the jeep.
            chosen.Add(loader.ChooseLevelVehicle()!.vehicleID);
            loader.IncreaseVehicleIntervalIndex();
        }
        Assert.Equal(["jeep", "jeep", "jeep", "buggy", "buggy", "buggy", "pickup", "pickup", "pickup", "jeep"], chosen);
        // The fallback of -1 is no valid index, so a key that was never written cannot pass for a
        // saved value.
        Assert.Equal(loader.vehicleIntervalIndex, Prefs.GetInt("vehicleIntervalIndex", -1));
        Assert.Equal(loader.tmpIntervalIndex, Prefs.GetInt("tmpIntervalIndex", -1));

        loader.ResetVehicleIndex();
        // A reset puts the position at 0 but the level counter at 1, and saves both.
        Assert.Equal((0, 1), (Prefs.GetInt("vehicleIntervalIndex", -1), Prefs.GetInt("tmpIntervalIndex", -1)));
    }

    /// <summary>
    /// In the last row the entry after index 1 would be the pickup; the jeep appears because level
    /// index 55 is level number 56.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "buggy")]
    [InlineData(2, 0, "jeep")]     // after the last entry comes the first
    [InlineData(1, 55, "jeep")]    // level number 56 and up: always the first
    public void NextVehicleIcon_IsTheFollowingRosterEntrys(int rosterIndex, int level, string expected)
    {
        Prefs.SetInt("vehicleIntervalIndex", rosterIndex);
        var (loader, _) = Roster(level);
        Assert.Same(Definition(expected).vehicleIcon, loader.GetNextVehicleIcon());
    }

    [Fact]
    public void NextVehicleIcon_EmptyRoster_IsNone()
    {
        var (loader, _) = Roster();
        loader.vehiclesArrayForIntervalLoading.Clear();
        Assert.Null(loader.GetNextVehicleIcon());
    }

    // ---- The offer --------------------------------------------------------------------------------

    static void ThreeVideoCars(VehicleConfig config) => config.VehiclesDefinition.Single(v => v.vehicleID == "rally").canBeBoughtByVideo = true;

    [Theory]
    [InlineData(10, false)]   // every tenth level has none
    [InlineData(11, true)]
    [InlineData(12, false)]   // beyond the last level
    [InlineData(3, true)]
    public void Offer_AfterALevel_ExceptEveryTenthAndBeyondTheList(int level, bool offered)
    {
        // Twelve levels end at index 11, so 11 still has an offer and 12 has none.
        var (loader, _) = Roster(level);
        Assert.Equal(offered, loader.isNextVehicleAvailable());
    }

    [Fact]
    public void Offer_ALevelWithoutARoster_OrNoCandidates_HasNone()
    {
        var (loader, _) = Roster(3);
        // Index 3 is the unlocked level given to Roster, so its kind selects the candidate list;
        // none selects no list at all.
        Levels.levels[3].vehicleType = vehicleType.none;
        Assert.False(loader.isNextVehicleAvailable());

        Levels.levels[3].vehicleType = vehicleType.car;
        loader.vehiclesAvailableFromVideo.Clear();
        Assert.False(loader.isNextVehicleAvailable());
        Assert.Equal(-1, loader.nextVehicleIndex);
    }

    [Fact]
    public void Offer_Declined_RotatesAndWraps_AndASavedIndexPastTheEndStartsOver()
    {
        // The candidates are buggy, pickup and rally, so a saved 2 offers the rally, and declining
        // it wraps to 0.
        Prefs.SetInt("vehicleAvailableIndex", 2);
        var (loader, _) = Roster(3, ThreeVideoCars);
        Assert.True(loader.isNextVehicleAvailable());
        Assert.Equal(2, loader.nextVehicleIndex);
        loader.SkipNextVehicle();
        Assert.Equal(0, loader.vehicleAvailableIndex);
        Assert.Equal(0, Prefs.GetInt("vehicleAvailableIndex", -1));

        // An index of 7 with three candidates is corrected to 0 when the offer is asked for, and
        // the corrected value is saved too.
        loader.vehicleAvailableIndex = 7;
        Assert.True(loader.isNextVehicleAvailable());
        Assert.Equal(0, loader.nextVehicleIndex);
        Assert.Equal(0, Prefs.GetInt("vehicleAvailableIndex", -1));
    }

    [Fact]
    public void Offer_Taken_BuysTheCar_AndTheNextOfferIsTheFollowingCandidate_UntilNoneIsLeft()
    {
        var (loader, _) = Roster(3, ThreeVideoCars);
        // Index 1 of buggy, pickup, rally is the pickup. Its config position 2, not its place
        // among the candidates, goes into the bought key and into vehicleIndex.
        loader.vehicleAvailableIndex = 1;
        Assert.True(loader.isNextVehicleAvailable());
        Assert.Equal("pickup", loader.vehiclesAvailableFromVideo[loader.nextVehicleIndex].vehicleID);

        loader.UnlockNextVehicle();
        Assert.Equal(1, Prefs.GetInt("vehicle_bought_2", 0));
        Assert.Equal(2, Prefs.GetInt("vehicleIndex", -1));
        Assert.Equal(["buggy", "rally"], Ids(loader.vehiclesAvailableFromVideo));
        // Buying removes the pickup while the index stays at 1, so the rally slides into its place
        // and is offered without any step forward.
        Assert.True(loader.isNextVehicleAvailable());
        Assert.Equal("rally", loader.vehiclesAvailableFromVideo[loader.nextVehicleIndex].vehicleID);

        loader.UnlockNextVehicle();    // the last of the list: the index now equals the count
        Assert.Equal(1, Prefs.GetInt("vehicle_bought_3", 0));
        Assert.True(loader.isNextVehicleAvailable());
        Assert.Equal("buggy", loader.vehiclesAvailableFromVideo[loader.nextVehicleIndex].vehicleID);

        loader.UnlockNextVehicle();
        Assert.False(loader.isNextVehicleAvailable());
        // With no candidate left the call must not buy by accident; the flag for position 0, the
        // default jeep, stays unset.
        loader.UnlockNextVehicle();    // no offer: nothing happens
        Assert.Equal(0, Prefs.GetInt("vehicle_bought_0", 0));
    }
}
