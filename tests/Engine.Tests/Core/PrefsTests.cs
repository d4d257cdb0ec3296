using Engine;
using Testing;
using Xunit;

namespace Engine.Tests;

public sealed class AppEventJournal : Component
{
    public static readonly List<string> Log = new();
    protected override void OnAppPause(bool paused) => Log.Add($"pause {paused} saves {EngineWorld.Current.Prefs.SaveCount}");
    protected override void OnAppFocus(bool focused) => Log.Add($"focus {focused}");
    protected override void OnAppQuit() => Log.Add($"quit, prefs saved {EngineWorld.Current.Prefs.SaveCount}");
    protected override void OnDisabled() => Log.Add("disabled");
    protected override void OnDestroyed() => Log.Add($"destroyed, prefs saved {EngineWorld.Current.Prefs.SaveCount}");
}

public sealed class PrefsTests : EngineTestBase
{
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
        Assert.Equal(3, Prefs.GetInt("volume", 3));
        Assert.Equal("none", Prefs.GetString("Unlocked_Level_Index", "none"));
        Assert.Equal(0, Prefs.GetInt("unlocked_level_index")); // keys are byte-exact
        Prefs.DeleteKey("volume");
        Assert.False(Prefs.HasKey("volume"));
    }

    [Fact]
    public void Values_SurviveARestartOfTheEngine_ThroughTheFileInTheDataFolder()
    {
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
        Assert.Equal(new[] { PrefsStore.FileName }, Directory.GetFiles(TempDir).Select(Path.GetFileName));
        var root = (Dictionary<string, object?>)MiniJson.Parse(File.ReadAllText(PrefsFile))!;
        Assert.Equal(2.0, ((Dictionary<string, object?>)root["ints"]!)["a"]);
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{\"ints\": {\"a\": \"text\"}}")]
    public void BrokenFile_IsLoggedAndKeptAside_TheStoreStartsEmpty_AndASaveDoesNotTouchTheCopy(string content)
    {
        File.WriteAllText(PrefsFile, content);
        Restart(FileOptions);
        Assert.False(Prefs.HasKey("a"));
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
        World.SetPaused(true, "overlay");
        World.SetPaused(false, "window");
        Assert.True(World.IsPaused);
        World.SetPaused(false, "overlay");
        World.SetFocused(false);
        Assert.Equal(new[] { "pause True saves 0", "pause False saves 1", "focus False" }, AppEventJournal.Log);
        Assert.False(World.IsPaused);
    }

    [Fact]
    public void Quit_SendsOnAppQuit_ThenDestroysEveryObject_ThenSavesPrefs()
    {
        var keep = new GameObject("Kept");
        keep.AddComponent<AppEventJournal>();
        Objects.KeepAcrossLoads(keep);
        Tick();
        World.Quit();
        Assert.Equal(new[] { "quit, prefs saved 0", "disabled", "destroyed, prefs saved 0" }, AppEventJournal.Log);
        Assert.Equal(1, World.Prefs.SaveCount);
        Assert.False(keep.IsAlive());
    }
}
