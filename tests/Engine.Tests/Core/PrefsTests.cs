/*
 * Tests the preference store through the engine's own life cycle: typed reads, saving on request,
 * on pause and on quit, and loading at start. Tests that need a file restart the engine with
 * FileOptions and then edit, block or corrupt the file in TempDir, so the order of file setup and
 * Restart decides whether loading or saving meets the trouble. A fresh PrefsStore on the same path
 * shows what is really on disk, apart from the values in memory. The rule behind the failure tests
 * is that data which could not be understood or read is not lost.
 */
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests;

/// <summary>
/// Writes the save count into the pause and quit entries at the moment of each callback, so the log
/// shows whether saving came before or after it.
/// </summary>
public sealed class AppEventJournal : Component
{
    /// <summary>
    /// Static, so the entries can still be read after the component has been destroyed.
    /// </summary>
    public static readonly List<string> Log = new();
    protected override void OnAppPause(bool paused) => Log.Add($"pause {paused} saves {EngineWorld.Current.Prefs.SaveCount}");
    protected override void OnAppFocus(bool focused) => Log.Add($"focus {focused}");
    protected override void OnAppQuit() => Log.Add($"quit, prefs saved {EngineWorld.Current.Prefs.SaveCount}");
    protected override void OnDisabled() => Log.Add("disabled");
    protected override void OnDestroyed() => Log.Add($"destroyed, prefs saved {EngineWorld.Current.Prefs.SaveCount}");
}

public sealed class PrefsTests : EngineTestBase
{
    /// <summary>
    /// The log is shared by all instances, and xUnit builds a new PrefsTests for each test, so
    /// clearing here keeps entries of an earlier test out.
    /// </summary>
    public PrefsTests() => AppEventJournal.Log.Clear();

    string PrefsFile => Path.Combine(TempDir, PrefsStore.FileName);

    [Fact]
    public void Values_ReadBackByType_AndAnotherTypeGivesTheDefault()
    {
        Prefs.SetInt("Unlocked_Level_Index", 7);
        Prefs.SetFloat("volume", 0.25f);
        Prefs.SetString("MP_IMP_LIST", "[{\"a\":1}]");
        Assert.Equal(7, Prefs.GetInt("Unlocked_Level_Index"));
        Assert.Equal(0.25f, Prefs.GetFloat("volume"));
        Assert.Equal("[{\"a\":1}]", Prefs.GetString("MP_IMP_LIST"));
        // The key exists, but as a float, so the typed read answers with the caller's default
        // instead of converting 0.25.
        Assert.Equal(3, Prefs.GetInt("volume", 3));
        Assert.Equal("none", Prefs.GetString("Unlocked_Level_Index", "none"));
        Assert.Equal(0, Prefs.GetInt("unlocked_level_index")); // keys are byte-exact
        Prefs.DeleteKey("volume");
        Assert.False(Prefs.HasKey("volume"));
    }

    [Fact]
    public void Values_SurviveARestartOfTheEngine_ThroughTheFileInTheDataFolder()
    {
        // The first restart switches to a store backed by a file; the second ends that run and
        // loads its file again. The trailing space in "Granted " must survive the trip too.
        Restart(FileOptions);
        Prefs.SetInt("coinsAmount", 1250);
        Prefs.SetFloat("GAMESPEED", 1.3f);
        Prefs.SetString("consent_status_Analytics", "Granted ");
        Restart(FileOptions); // quit saves
        Assert.Equal(1250, Prefs.GetInt("coinsAmount"));
        Assert.Equal(1.3f, Prefs.GetFloat("GAMESPEED"));
        Assert.Equal("Granted ", Prefs.GetString("consent_status_Analytics"));
    }

    [Fact]
    public void Save_ReplacesTheFileAtomically_LeavingNoTempFileAndValidJson()
    {
        Restart(FileOptions);
        Prefs.SetInt("a", 1);
        Prefs.Save();
        Prefs.SetInt("a", 2);
        Prefs.Save();
        // The saved file must be the only one left in the folder after two saves.
        Assert.Equal(new[] { PrefsStore.FileName }, Directory.GetFiles(TempDir).Select(Path.GetFileName));
        var root = (Dictionary<string, object?>)EngineJson.Parse(File.ReadAllText(PrefsFile))!;
        // EngineJson hands numbers back as double, hence 2.0; the value comes from the second
        // save.
        Assert.Equal(2.0, ((Dictionary<string, object?>)root["ints"]!)["a"]);
    }

    [Fact]
    public void Save_WhenTheTemporaryFileCannotBeWritten_LeavesTheOldFileWhole_AndTellsOnce()
    {
        Restart(FileOptions);
        Prefs.SetInt("coinsAmount", 100);
        Prefs.Save();
        string old = File.ReadAllText(PrefsFile);
        // A folder with the temporary file's name makes the write fail before the real file is
        // touched.
        Directory.CreateDirectory(World.Prefs.TempPath!);  // in the way of the temporary file

        Prefs.SetInt("coinsAmount", 999);
        // Two failing saves in a row must give one error and one notice, not two of each.
        Prefs.Save();
        Prefs.Save();

        Assert.Equal(old, File.ReadAllText(PrefsFile));
        Assert.Single(Console.Texts(ConsoleLevel.Error), t => t.Contains("could not be written"));
        Assert.Single(World.Ui.Overlays.Shown.OfType<SaveNoticeOverlay>());
        Directory.Delete(World.Prefs.TempPath!);
        Prefs.Save();
        // Reads the file with a new store, because the running one would answer 999 from memory
        // even if nothing had been written. The value kept through the failed saves is written
        // once the way is clear, and that success also takes the notice down.
        Assert.Equal(999, new PrefsStore(PrefsFile).GetInt("coinsAmount"));
        Assert.Empty(World.Ui.Overlays.Shown.OfType<SaveNoticeOverlay>());
    }

    [Fact]
    public void Save_UsesATemporaryNameOfItsOwnProcess()
    {
        Restart(FileOptions);
        // The folder blocks the plain ".tmp" name, so a save that succeeds must have used another
        // one; the last check finds the process id in it.
        Directory.CreateDirectory(PrefsFile + ".tmp");   // the name every copy used to share
        Prefs.SetInt("a", 1);
        Prefs.Save();
        Assert.Equal(1, new PrefsStore(PrefsFile).GetInt("a"));
        Assert.Contains(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture), World.Prefs.TempPath);
    }

    [Theory]
    [InlineData("prefs.json is a folder")]
    [InlineData("prefs.json becomes a folder while the game runs")]
    [InlineData("the data folder is below a file")]
    public void NothingCanBeSaved_IsToldOnceOnScreenAndInTheLog_AndLeavesNoTemporaryFile(string situation)
    {
        var options = FileOptions;
        // The situations differ in when the obstacle appears: this folder is there before the
        // engine starts, so loading meets it as well as saving.
        if (situation == "prefs.json is a folder") Directory.CreateDirectory(PrefsFile);
        if (situation == "the data folder is below a file")
        {
            File.WriteAllText(Path.Combine(TempDir, "plain-file"), "");
            // A folder cannot be created below a plain file, so the data directory itself is
            // impossible.
            options = options with { DataDirectory = Path.Combine(TempDir, "plain-file", "data") };
        }
        Restart(options);
        // Here the folder appears only after a clean start, so the first save is what runs into
        // it.
        if (situation.EndsWith("while the game runs", StringComparison.Ordinal)) Directory.CreateDirectory(PrefsFile);
        Prefs.SetInt("coinsAmount", 5);
        Prefs.Save();
        World.SetPaused(true);                          // pausing saves again
        World.SetPaused(false);
        Tick();

        var notice = Assert.Single(World.Ui.Overlays.Shown.OfType<SaveNoticeOverlay>());
        Assert.StartsWith("Progress cannot be saved", notice.Text);
        // Loading, the explicit save and the save on pause may each fail, yet together they log
        // one error.
        Assert.Single(Console.Texts(ConsoleLevel.Error));
        Assert.Empty(Directory.GetFiles(TempDir, "*.tmp", SearchOption.AllDirectories));
        Assert.False(World.Ui.Overlays.BlocksPoint(new System.Numerics.Vector2(20, 20)), "the line lets clicks through");
    }

    // Each row: a wrong value under "bad" beside good values; the section it sits in.
    [Theory]
    [InlineData("ints", "\"12\"")]
    [InlineData("ints", "1.5")]
    [InlineData("ints", "2147483648")]
    [InlineData("ints", "null")]
    [InlineData("floats", "\"fast\"")]
    [InlineData("floats", "1e39")]
    [InlineData("floats", "[1]")]
    [InlineData("strings", "7")]
    [InlineData("strings", "\"\\uD800\"")]
    public void AWrongValue_IsDroppedByItsKey_EveryOtherValueIsKept_AndTheOriginalIsCopiedAside(string section, string wrong)
    {
        string Bad(string inSection) => section == inSection ? ", \"bad\": " + wrong : "";
        string content = "{\"version\": 1,\n"
            + " \"ints\": {\"coinsAmount\": 1250, \"Unlocked_Level_Index\": 3" + Bad("ints") + "},\n"
            + " \"floats\": {\"GAMESPEED\": 1.3" + Bad("floats") + "},\n"
            + " \"strings\": {\"consent_status_Analytics\": \"Granted\"" + Bad("strings") + "}}\n";
        File.WriteAllText(PrefsFile, content);

        Restart(FileOptions);

        Assert.Equal(1250, Prefs.GetInt("coinsAmount"));
        Assert.Equal(3, Prefs.GetInt("Unlocked_Level_Index"));
        Assert.Equal(1.3f, Prefs.GetFloat("GAMESPEED"));
        Assert.Equal("Granted", Prefs.GetString("consent_status_Analytics"));
        Assert.False(Prefs.HasKey("bad"));
        Assert.Contains(Console.Texts(ConsoleLevel.Warning), t => t.Contains("'bad'") && t.Contains(section));
        // The copy holds the whole original text, wrong value included, so nothing is lost when
        // the next save writes the file without it.
        Assert.Equal(content, File.ReadAllText(PrefsFile + ".broken-1"));
        Assert.Equal(content, File.ReadAllText(PrefsFile)); // nothing lost before the next save
        Prefs.Save();
        var saved = new PrefsStore(PrefsFile);
        Assert.Equal(1250, saved.GetInt("coinsAmount"));
        Assert.False(saved.HasKey("bad"));
        // Dropping one value is a matter for a warning; an error would mean that the file as a
        // whole had failed.
        Assert.Empty(Console.Texts(ConsoleLevel.Error));
    }

    [Fact]
    public void ASectionThatIsNotAnObject_IsDropped_TheOtherSectionsAreKept()
    {
        File.WriteAllText(PrefsFile, """{"ints": {"coinsAmount": 40}, "floats": [1, 2], "strings": "x"}""");
        Restart(FileOptions);
        Assert.Equal(40, Prefs.GetInt("coinsAmount"));
        // The array and the string each give one warning, while the valid "ints" section still
        // loads.
        Assert.Equal(2, Console.Texts(ConsoleLevel.Warning).Count(t => t.Contains("is not an object")));
        Assert.True(File.Exists(PrefsFile + ".broken-1"));
    }

    [Fact]
    public void EdgeValues_RoundTripThroughTheFile()
    {
        Restart(FileOptions);
        // JSON has no number for NaN or infinity, so these two check that the store has a form of
        // its own for them and reads it back without a warning.
        Prefs.SetFloat("nan", float.NaN);
        Prefs.SetFloat("inf", float.PositiveInfinity);
        // The smallest positive float would come back as 0 if writing or reading lost precision.
        Prefs.SetFloat("tiny", float.Epsilon);
        Prefs.SetInt("min", int.MinValue);
        Prefs.SetString("text", "Qualität \"zitiert\" \u0645\u0631\u062d\u0628\u0627 \U0001F697\n");
        Restart(FileOptions);
        Assert.True(float.IsNaN(Prefs.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, Prefs.GetFloat("inf"));
        Assert.Equal(float.Epsilon, Prefs.GetFloat("tiny"));
        Assert.Equal(int.MinValue, Prefs.GetInt("min"));
        Assert.Equal("Qualität \"zitiert\" \u0645\u0631\u062d\u0628\u0627 \U0001F697\n", Prefs.GetString("text"));
        Assert.Empty(Console.Texts(ConsoleLevel.Warning));
        Assert.False(File.Exists(PrefsFile + ".broken-1"));
    }

    [Fact]
    public void AFileThatCannotBeRead_IsNeverSavedOver_AndThePlayerIsTold()
    {
        File.WriteAllText(PrefsFile, """{"ints": {"coinsAmount": 1250}}""");
        string original = File.ReadAllText(PrefsFile);
        // The lock covers only the restart. By the time of the save below the file could be
        // written again, so it is the failed load that must hold the store back.
        using (new FileStream(PrefsFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) // another program holds it
            Restart(FileOptions);

        // A store that took the unreadable file for an empty one would now replace 1250 with 0,
        // either in Save or in Quit.
        Prefs.SetInt("coinsAmount", 0);
        Prefs.Save();
        World.Quit();

        Assert.Equal(original, File.ReadAllText(PrefsFile));
        Assert.False(File.Exists(PrefsFile + ".broken-1"));
        var error = Assert.Single(Console.Texts(ConsoleLevel.Error));
        Assert.Contains("could not be read", error);
        // Not being able to open a file says nothing about its content, so the message must not
        // call it broken, and no copy is put aside.
        Assert.DoesNotContain("broken", error);
        Assert.Single(World.Ui.Overlays.Shown.OfType<SaveNoticeOverlay>());
    }

    [Fact]
    public void ABrokenFileThatCannotBeMovedAside_IsNeverSavedOver()
    {
        // Names 1 to 999 are all taken. The store must then give up and leave the broken file in
        // place rather than overwrite an older copy or save over the only one.
        for (int n = 1; n < 1000; n++) File.WriteAllText($"{PrefsFile}.broken-{n}", "");  // every aside name taken
        File.WriteAllText(PrefsFile, "{ broken");

        Restart(FileOptions);
        Prefs.SetInt("coinsAmount", 7);
        Prefs.Save();
        World.Quit();

        Assert.Equal("{ broken", File.ReadAllText(PrefsFile));
        Assert.Contains(Console.Texts(ConsoleLevel.Error), t => t.Contains("could not be moved aside"));
    }

    /// <summary>
    /// Four ways to be broken: bad syntax, no content at all, valid JSON whose root is not an
    /// object, and text after a complete object.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {}} trailing")]
    public void BrokenFile_IsLoggedAndKeptAside_TheStoreStartsEmpty_AndASaveDoesNotTouchTheCopy(string content)
    {
        File.WriteAllText(PrefsFile, content);
        Restart(FileOptions);
        Assert.False(Prefs.HasKey("a"));
        // The copy gets the first free number, and the logged error names its full path so that it
        // can be found.
        string aside = PrefsFile + ".broken-1";
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Single(Console.Texts(ConsoleLevel.Error), t => t.Contains("are broken") && t.Contains(aside));
        Prefs.SetInt("fresh", 1);
        Prefs.Save();
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Equal(1, new PrefsStore(PrefsFile).GetInt("fresh"));
    }

    [Fact]
    public void ASecondBrokenFile_GoesToTheNextFreeName()
    {
        // With number 1 taken, the new copy must go to number 2 and leave the older one as it was.
        File.WriteAllText(PrefsFile + ".broken-1", "older");
        File.WriteAllText(PrefsFile, "{");
        Restart(FileOptions);
        Assert.Equal("older", File.ReadAllText(PrefsFile + ".broken-1"));
        Assert.Equal("{", File.ReadAllText(PrefsFile + ".broken-2"));
    }

    [Fact]
    public void Pause_SendsOnAppPauseThenSaves_AndTwoPauseReasonsResumeOnlyWhenBothLift()
    {
        new GameObject("Listener").AddComponent<AppEventJournal>();
        World.SetPaused(true, "window");
        // The second reason finds the world already paused, so it sends no further callback and
        // causes no further save.
        World.SetPaused(true, "overlay");
        // "overlay" still holds the pause, so lifting "window" resumes nothing.
        World.SetPaused(false, "window");
        Assert.True(World.IsPaused);
        World.SetPaused(false, "overlay");
        World.SetFocused(false);
        // The count of 0 in the first entry shows that OnAppPause runs before the save, and the 1
        // on resuming shows that exactly one save followed.
        Assert.Equal(new[] { "pause True saves 0", "pause False saves 1", "focus False" }, AppEventJournal.Log);
        Assert.False(World.IsPaused);
    }

    [Fact]
    public void Quit_SendsOnAppQuit_ThenDestroysEveryObject_ThenSavesPrefs()
    {
        var keep = new GameObject("Kept");
        keep.AddComponent<AppEventJournal>();
        // Quitting must destroy objects that outlive scene loads as well.
        Objects.KeepAcrossLoads(keep);
        Tick();
        World.Quit();
        // All entries still show 0 saves, so values that a component sets in its quit or destroy
        // callbacks are included in the one save that follows.
        Assert.Equal(new[] { "quit, prefs saved 0", "disabled", "destroyed, prefs saved 0" }, AppEventJournal.Log);
        Assert.Equal(1, World.Prefs.SaveCount);
        Assert.False(keep.IsAlive());
    }
}
