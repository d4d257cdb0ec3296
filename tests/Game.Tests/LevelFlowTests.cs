/*
 * Drives level loading in a booted headless game: next, restart, a change of scenery, overlapping
 * loads, the playground, and progress saved across a relaunch. Within one scenery a load finishes
 * inside the call; a new scenery arrives over later frames, so those tests wait with
 * RunUntilLevelPlaced. Watch writes the loader's and the game's events to a journal, with the
 * template placed at that moment, so the tests can compare the order of event and placement. The
 * persistence tests relaunch on a data folder or set the saved index before the boot, which is
 * when it takes effect.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Game.Tests;

/// <summary>Loading, next, restart, the playground and saved progress, in the running game.</summary>
public class LevelFlowTests : GameTestBase
{
    readonly List<string> journal = new();

    /// <summary>
    /// Call this after the boot, both because Loader and Game throw before it and so that the first
    /// level's own events stay out of the journal. The template name is read inside each handler,
    /// so it tells what stood there when the event was raised.
    /// </summary>
    void Watch()
    {
        Loader.OnLevelLoaded += id => journal.Add($"loaded:{id} (template {PlacedTemplate?.Name ?? "none"})");
        Loader.OnLevelRestarting += () => journal.Add($"restarting (template {PlacedTemplate?.Name})");
        Game.LevelStarted += () => journal.Add("started");
    }

    [Fact]
    public void Next_InTheSameScenery_PlacesTheTemplateBeforeOnLevelLoaded()
    {
        BootToFirstLevel();
        var level1 = PlacedTemplate!;
        Watch();
        Game.FinishGameWithSuccess(true, FailedType.animalKilled);

        Manager.LoadLevel(true);

        // Synchronous: no scene load is needed.
        Assert.Equal(["loaded:Level_2 (template Level_2)", "started"], journal);
        Assert.True(level1.IsBeingDestroyed);
        Assert.Equal(1, Loader.actualLevelIndex);
        // The pass has already changed the reward count; loading must set it back to the new
        // level's own reward.
        Assert.Equal(Levels.levels[1].levelReward, Game.coinsReward);
        Assert.Equal("LEVEL_2_STARTED", EventNames[^1]);
        // A few frames give a wrongly queued scenery load time to finish; a second parkingLot
        // would then break the Single check.
        Tick(3);
        Assert.Single(World.Scenes.Loaded, s => s.Name == "parkingLot");
    }

    [Fact]
    public void Restart_InTheSameScenery_RaisesRestartingThenReplacesTheTemplate()
    {
        BootToFirstLevel();
        var before = PlacedTemplate!;
        Watch();
        Game.FinishGameWithSuccess(false, FailedType.vehicleCrashed);

        Loader.LevelRestarting();
        // The failed level did not raise the unlocked index, so this loads level 1 again. The call
        // before it only announces the restart: the old template is still there when that event is
        // raised.
        Manager.LoadLevel(true);

        Assert.Equal(["restarting (template Level_1)", "loaded:Level_1 (template Level_1)", "started"], journal);
        // Old and new template are both named Level_1, so only the object's identity shows the
        // replacement.
        Assert.NotSame(before, PlacedTemplate);
        Assert.Equal(["LEVEL_1_STARTED", "LEVEL_1_FAILED", "LEVEL_END", "LEVEL_1_STARTED"], EventNames);
        // The restarted level can end again.
        Game.FinishGameWithSuccess(true, FailedType.animalKilled);
        // LEVEL_END is the last event of an ending, so the outcome event is the second from the
        // end.
        Assert.Equal("LEVEL_1_PASSED", EventNames[^2]);
    }

    [Fact]
    public void Next_IntoANewScenery_RaisesOnLevelLoadedBeforeTheTemplateExists()
    {
        BootToFirstLevel();
        Manager.unlockedLevelIndex = 3;                // level 4 is in the forest
        Watch();

        Manager.LoadLevel(true);

        // The event names Level_4 while the Level_1 template still stands, so a handler of
        // OnLevelLoaded cannot rely on the new template when the scenery changes. In the same
        // scenery it can.
        Assert.Equal(["loaded:Level_4 (template Level_1)", "started"], journal);
        Assert.Equal("greenMap", Loader.actualLevel);
        RunUntilLevelPlaced("level 4 is placed", "Level_4");
        Assert.False(IsLoaded("parkingLot"));
        Assert.True(IsLoaded("greenMap"));
        // The main scene must survive the swap; only the scenery scene is exchanged.
        Assert.True(IsLoaded("Game"));
        Assert.Equal(3, Loader.actualLevelIndex);
        Assert.Single(Loader.levelInstances);
    }

    [Fact]
    public void SceneLoaded_OfAnotherSceneFirst_DoesNotPlaceTheLevel()
    {
        BootToFirstLevel();
        var placedAtLoad = new Dictionary<string, string?>();
        // Records which template stood when each scene reported in, so a level placed on the wrong
        // scene's arrival would show as Level_4 under bonusMapOne.
        World.Scenes.SceneLoaded += (scene, _) => placedAtLoad[scene.Name] = PlacedTemplate?.Name;
        // A foreign additive load, queued ahead of the level's scenery.
        World.Scenes.LoadAsync("bonusMapOne", LoadSceneMode.Additive);
        Manager.unlockedLevelIndex = 3;
        Manager.LoadLevel(true);

        RunUntilLevelPlaced("level 4 is placed", "Level_4");

        Assert.Equal("Level_1", placedAtLoad["bonusMapOne"]);
        Assert.Equal("Level_1", placedAtLoad["greenMap"]); // placed right after its own scene's notification
        Assert.Equal("greenMap", Loader.actualLevel);
    }

    [Fact]
    public void OverlappingLoads_NewestWins_AndTheReplacedSceneryIsUnloaded()
    {
        BootToFirstLevel();
        Manager.unlockedLevelIndex = 3;
        Manager.LoadLevel(true);                       // the forest starts loading
        Manager.unlockedLevelIndex = 6;
        Manager.LoadLevel(true);                       // the beach, before the forest has arrived

        RunUntilLevelPlaced("level 7 is placed", "Level_7");
        // Extra frames let the replaced forest scenery finish loading and be unloaded, since level
        // 7 may be placed before that.
        Tick(5);

        Assert.Equal("waterfront", Loader.actualLevel);
        Assert.False(IsLoaded("greenMap"));
        Assert.False(IsLoaded("parkingLot"));
        Assert.Single(Loader.levelInstances);
        // The forest is dropped while its load is still under way; unloading it too early would
        // log this error.
        Assert.DoesNotContain(Console.Texts(ConsoleLevel.Error), e => e.Contains("cannot be unloaded", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadLevel_LockedIndex_LoadsNothing()
    {
        BootToFirstLevel();
        var template = PlacedTemplate;
        Watch();

        // Only index 0 is unlocked after a fresh boot, so 5 is refused. The frames that follow
        // would reveal a load that merely started late.
        Manager.LoadLevel(5);
        Tick(5);

        Assert.Empty(journal);
        Assert.Same(template, PlacedTemplate);
        Assert.Equal("parkingLot", Loader.actualLevel);
    }

    [Fact]
    public void Playground_NextAndRestart_PutTheVehicleBackWithoutReloading()
    {
        BootToFirstLevel();
        Game.FinishGameWithSuccess(true, FailedType.animalKilled); // level 2 unlocked; the last normal index stays 0
        Watch();
        Loader.LoadLevel(Levels.playgroundLevel);
        Assert.Equal(["loaded:playgroundLevel (template Level_1)"], journal); // no start event for it
        RunUntilLevelPlaced("the playground is placed", "playgroundLevel");
        Assert.False(Game.isLevelStarted);
        // The playground leaves the index of the last normal level as it was.
        Assert.Equal(0, Loader.actualLevelIndex);

        var spawn = VehicleLoader.instance!;
        var vehicle = new GameObject("Vehicle");
        // Hands the vehicle to the loader, which must know it to put it back on the spawn point.
        spawn.SetVehicleTrans(vehicle.Transform);
        var deadly = new GameObject("Deadly zone").AddComponent<FinishGameWithCrash>();
        var template = PlacedTemplate;
        int eventsBefore = EventNames.Length;

        var rewards = new List<int>();
        for (int round = 0; round < 2; round++)
        {
            StartDriving();
            // Moves the vehicle away and trips the zone, so that the checks after the load can
            // only pass if both were reset.
            vehicle.Transform.Position = new Vector3(30, 2, 30);
            deadly.isAlreadyActivate = true;
            Game.FinishGameWithSuccess(false, FailedType.timesUp);
            rewards.Add(Game.coinsReward);

            Manager.LoadLevel(true);

            Assert.Equal(spawn.Transform.Position, vehicle.Transform.Position);
            Assert.False(deadly.isAlreadyActivate);
            Assert.Same(template, PlacedTemplate);
        }

        // Each round ends (none is ignored) and pays from the level's reward, not from the last round's.
        Assert.Equal([Levels.playgroundLevel.levelReward * 4, Levels.playgroundLevel.levelReward * 4], rewards);
        Assert.Equal(2, EventNames.Skip(eventsBefore).Count(e => e == "LEVEL_END"));
        Assert.DoesNotContain(EventNames.Skip(eventsBefore), e => e.EndsWith("_STARTED", StringComparison.Ordinal));
        Tick(5);
        Assert.Equal("playground", Loader.actualLevel);
    }

    string PrefsFile => Path.Combine(TempDir, PrefsStore.FileName);

    [Fact]
    public void APassedLevel_IsOnDiskAtOnce_NotOnlyAtQuitOrPause()
    {
        // Starts a world on the file options, so that the progress reaches the file PrefsFile
        // points to.
        RestartApp(FileOptions);
        BootToFirstLevel();

        Game.FinishGameWithSuccess(true, FailedType.animalKilled);

        // Another reader of the file, before any quit, pause or further frame.
        Assert.Equal(1, new PrefsStore(PrefsFile).GetInt(LevelManager.UnlockedLevelIndexKey));
    }

    [Fact]
    public void SavedLevel_SurvivesARestartOfTheApp()
    {
        RestartApp(FileOptions);
        BootToFirstLevel();
        Game.FinishGameWithSuccess(true, FailedType.animalKilled);
        Assert.Equal(1, Manager.unlockedLevelIndex);

        // Killed right after the ending: only what is on disk now survives, no quit sequence saves for it.
        string afterKill = Path.Combine(TempDir, "after-kill");
        Directory.CreateDirectory(afterKill);
        // The copy is taken before RestartApp, because that quits the old world and a save made
        // then would hide a missing one.
        File.Copy(PrefsFile, Path.Combine(afterKill, PrefsStore.FileName));
        RestartApp(FileOptions with { DataDirectory = afterKill });
        BootToFirstLevel();

        Assert.Equal("Level_2", PlacedTemplate!.Name);
        // The list belongs to the new world, so level 1's events are gone and a start at level 1
        // would show at once.
        Assert.Equal(["LEVEL_2_STARTED"], EventNames);
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(8, 7)]
    [InlineData(999, 7)]
    [InlineData(int.MaxValue, 7)]
    [InlineData(int.MinValue, 0)]
    public void SavedIndex_OutsideTheLevelList_IsClamped(int saved, int played)
    {
        // The index must be stored before the boot, which reads it. With 8 levels the valid range
        // is 0 to 7, so 8 is the smallest value that is too high, and the int limits check that
        // the clamping does not overflow.
        Prefs.SetInt(LevelManager.UnlockedLevelIndexKey, saved);

        BootToFirstLevel();

        Assert.Equal(played, Manager.unlockedLevelIndex);
        Assert.Equal(Levels.levels[played].levelID, PlacedTemplate!.Name);
        Assert.Equal([$"LEVEL_{played + 1}_STARTED"], EventNames);
        Assert.Equal(played == Levels.levels.Count - 1, Manager.isLastLevel);
        Assert.Contains(Console.Texts(ConsoleLevel.Warning), w => w.Contains("outside the 8 levels", StringComparison.Ordinal));
    }

    [Fact]
    public void UnlockNextLevel_PassAndSkipOnTheSecondToLast_NeverPassTheLastLevel()
    {
        BootToFirstLevel();
        int last = Levels.levels.Count - 1;
        // With 8 levels this is index 6: the first unlock gives 7 and the second must leave it
        // there, in memory and in the saved value.
        Manager.unlockedLevelIndex = last - 1;

        Manager.UnlockNextLevel();                     // the pass
        Manager.UnlockNextLevel();                     // "skip level" on the same end screen

        Assert.Equal(last, Manager.unlockedLevelIndex);
        Assert.Equal(last, Prefs.GetInt(LevelManager.UnlockedLevelIndexKey));
        Manager.LoadLevel(true);
        Assert.True(Manager.GetIfItsLastLevel());
        Game.FinishGameWithSuccess(true, FailedType.animalKilled);
        Assert.Equal(last, Manager.unlockedLevelIndex); // passing the last level replays it
    }

    [Fact]
    public void ResetAllDataAndStartOver_FromALaterLevel_StartsAtLevelOne()
    {
        // Index 7 is level 8, the last one, so the reset has a last-level flag, a saved index and
        // a loaded level to undo.
        Prefs.SetInt(LevelManager.UnlockedLevelIndexKey, 7);
        BootToFirstLevel();
        Assert.True(Manager.isLastLevel);

        Manager.ResetAllDataAndStartOver();
        // Level 1 needs another scenery, so the reset finishes only after some frames.
        RunUntilLevelPlaced("level 1 is placed", "Level_1");

        Assert.Equal(0, Manager.unlockedLevelIndex);
        Assert.Equal(0, Prefs.GetInt(LevelManager.UnlockedLevelIndexKey));
        Assert.False(Manager.isLastLevel);
        Assert.Equal(["LEVEL_8_STARTED", "LEVEL_1_STARTED"], EventNames);
        Assert.Equal("parkingLot", Loader.actualLevel);
        Assert.False(IsLoaded("waterfront"));
    }
}
