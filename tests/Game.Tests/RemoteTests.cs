/*
 * Checks how text fetched for a key turns into game behaviour, from the raw lookup up to scene
 * objects being shown or hidden. Most tests call StartWithRemoteValues first, because the lookup
 * gives an empty string while no core runs. The parser and game-speed tests work on plain text and
 * need no running game. Component tests build objects, set their fields before the first Tick,
 * then advance time: SetUpExtras has acted after that tick, while the others are checked about a
 * second and a half later. Tests that change the thread's culture put it back in a finally block.
 */
using System.Globalization;
using Engine;
using Platform;
using Tessivar.Firebase;
using Xunit;

namespace Game.Tests;

/// <summary>Remote values from the remote-configuration stand-in, through the game's accessor, parsers and switches.</summary>
public class RemoteTests : GameTestBase
{
    /// <summary>
    /// Follows one lookup through three phases: before the core starts, while it runs, and after it
    /// stops. Missing, empty, blank and null keys or values come back as an empty string, so
    /// callers need no null check, but a value with content keeps its padding and trimming is left
    /// to the parsers.
    /// </summary>
    [Fact]
    public void GetValueForKey_MissingEmptyOrBlankValues_ReadAsEmpty()
    {
        Assert.Equal("", FirebaseRemoteConfig.GetValueForKey("GAMESPEED")); // no core yet

        StartWithRemoteValues(("X", "x"), ("EMPTY", ""), ("BLANK", "   "), ("PADDED", " 7 "));

        Assert.Equal("x", FirebaseRemoteConfig.GetValueForKey("X"));
        Assert.Equal("", FirebaseRemoteConfig.GetValueForKey("EMPTY"));
        Assert.Equal("", FirebaseRemoteConfig.GetValueForKey("BLANK"));
        Assert.Equal("", FirebaseRemoteConfig.GetValueForKey("MISSING"));
        Assert.Equal(" 7 ", FirebaseRemoteConfig.GetValueForKey("PADDED"));
        Assert.Equal("", FirebaseRemoteConfig.GetValueForKey(null!));

        bool stopped = false;
        // Shutdown reports through a callback, so the test has to keep the game running until the
        // flag flips before it looks at the service.
        Core.Deinitialize(() => stopped = true);
        RunUntil("core stopped", () => stopped, 120);
        Assert.Null(FirebaseRemoteConfig.FirebaseRemoteConfigService);
        Assert.Equal("", FirebaseRemoteConfig.GetValueForKey("X"));
    }

    /// <summary>
    /// German and French write the decimal separator as a comma. A culture-sensitive parse would
    /// read "0.6" as 6 under de-DE, where the dot groups digits, and "1,5" as 15 under en-US.
    /// </summary>
    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("en-US")]
    public void Parsers_OnAnyDeviceCulture_ReadTheInvariantFormat(string culture)
    {
        // The culture belongs to the thread, so leaving it changed could affect later tests that
        // run there.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            // Integers may carry outer spaces and a sign, but no fraction, not even a zero one as
            // in "5.0".
            Assert.True(RemoteValue.TryParseInt(" +5 ", out int i) && i == 5);
            Assert.True(RemoteValue.TryParseInt("-3", out i) && i == -3);
            Assert.False(RemoteValue.TryParseInt("5.0", out _));
            // Exact float comparison holds here because the text and the literal round to the same
            // single-precision value.
            Assert.True(RemoteValue.TryParseNumber("0.6", out float f) && f == 0.6f);
            Assert.True(RemoteValue.TryParseNumber(" 1.2 ", out f) && f == 1.2f);
            Assert.False(RemoteValue.TryParseNumber("1,5", out _));     // not 15, not 1.5: the default applies
            Assert.False(RemoteValue.TryParseNumber("NaN", out _));
            Assert.False(RemoteValue.TryParseNumber("Infinity", out _));
            // Letter case is ignored for booleans, but digits are refused, so "1" leaves the
            // caller with its default.
            Assert.True(RemoteValue.TryParseBool("True", out bool b) && b);
            Assert.True(RemoteValue.TryParseBool("FALSE", out b) && !b);
            Assert.False(RemoteValue.TryParseBool("1", out _));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    /// <summary>
    /// Readable numbers are limited to the range 1 to 3, and unreadable ones give 1.3. The order
    /// matters for extremes: "1e9" parses and is capped at 3, while "Infinity" is refused by the
    /// parser and so never reaches the cap.
    /// </summary>
    [Theory]
    [InlineData("0.8", 1f)]      // slower than normal plays at normal speed
    [InlineData("1", 1f)]
    [InlineData("2", 2f)]
    [InlineData("abc", 1.3f)]
    [InlineData("", 1.3f)]
    [InlineData("3", 3f)]
    [InlineData("5", 3f)]        // a faster physics clock breaks the drive: capped
    [InlineData("1e9", 3f)]
    [InlineData("0.1", 1f)]
    [InlineData("-2", 1f)]
    [InlineData("Infinity", 1.3f)]
    [InlineData("NaN", 1.3f)]
    [InlineData("1,5", 1.3f)]    // not read as 15
    public void GameSpeed_RemoteText_GivesABoundedTimeScale(string text, float expected) =>
        Assert.Equal(expected, RemoteSettings.GameSpeed.Apply(text));

    /// <summary>
    /// Mixes good and bad text for settings of different kinds, so each bad value must fall back
    /// alone: "1,5" gives 0.25, "x" gives 9 and "yes" gives false, while "2" and "0.5" beside them
    /// are still used.
    /// </summary>
    [Fact]
    public void RemoteSettings_FetchedValues_ParseByKindWithDefaults()
    {
        var previous = CultureInfo.CurrentCulture;
        StartWithRemoteValues(
            ("GAMESPEED", "2"), ("MAIN_COLLIDER_MULTIPLIER", "0.5"), ("FUEL_UPGRADE_FACTOR", "1,5"),
            ("EXTRAS", " +0 "), ("RATE_US_LVL_INDEX", "x"), ("RATEME_ENABLED", "False"), ("REVIEW_MODE", "yes"),
            ("ENABLE_BONUS_LVL", "true"), ("STEP_LVLS", "2 x  4"), ("REWARD_STEP", "0.5"), ("STEERING_TYPE", "wheel"));
        // Changed only after the start, so the reads below parse under a culture where a careless
        // parse would turn "0.5" into 5.
        CultureInfo.CurrentCulture = new CultureInfo("de-DE");
        try
        {
            Assert.Equal(2f, RemoteSettings.GameSpeed.Read());
            Assert.Equal(0.5f, RemoteSettings.MainColliderMultiplier.Read());
            Assert.Equal(0.25f, RemoteSettings.FuelUpgradeFactor.Read());
            Assert.Equal(1.2f, RemoteSettings.BottomColliderMultiplier.Read()); // not fetched
            Assert.Equal(0, RemoteSettings.Extras.Read());
            Assert.Equal(9, RemoteSettings.RateUsLvlIndex.Read());
            Assert.False(RemoteSettings.RatemeEnabled.Read());
            Assert.False(RemoteSettings.ReviewMode.Read());
            Assert.True(RemoteSettings.BannersActive.Read());
            Assert.False(RemoteSettings.EnableBonusLvl.Read());                // only "TRUE" switches it on
            // The list "2 x  4" is split at spaces; the word that is no number and the gap left by
            // the double space are dropped, and the rest keeps its order.
            Assert.Equal([2, 4], RemoteSettings.StepLvls.Read());
            Assert.Empty(RemoteSettings.StepRepeating.Read());
            Assert.Equal(0, RemoteSettings.RewardStepOffset.Read());
            Assert.Equal(50f, RemoteSettings.RewardStepMultiplier.Read());     // below 1
            // An unknown steering name gives the default and also logs an error, which the next
            // assertion looks for.
            Assert.Equal("JOYSTICK", RemoteSettings.SteeringType.Read());
            Assert.Contains("Wrong STEERING_TYPE type !", Console.Texts(ConsoleLevel.Error));
        }
        finally { CultureInfo.CurrentCulture = previous; }
    }

    [Fact]
    public void ShowGOBasedOnRemoteKey_OnlyExactTRUE_ShowsTheObjects()
    {
        StartWithRemoteValues(("A", "TRUE"), ("B", "true"));
        var cases = new (string Key, bool Shown)[] { ("A", true), ("B", false), ("MISSING", false) };
        var objects = cases.Select(c =>
        {
            var target = new GameObject("target " + c.Key);
            // Each target starts in the opposite state, so a switch that does nothing fails the
            // test.
            target.SetActive(!c.Shown);
            var s = new GameObject("switch " + c.Key).AddComponent<ShowGOBasedOnRemoteKey>();
            s.remoteKey = c.Key;
            s.objectsToControl.Add(target);
            return target;
        }).ToArray();

        Tick();
        // The value is read somewhere between 1.4 and 1.6 seconds after the first tick. A shorter
        // delay breaks the first check, a longer one the second.
        RunSeconds(1.4);
        Assert.All(cases.Zip(objects), p => Assert.Equal(!p.First.Shown, p.Second.ActiveSelf)); // nothing read yet
        RunSeconds(0.2);
        Assert.All(cases.Zip(objects), p => Assert.Equal(p.First.Shown, p.Second.ActiveSelf));
    }

    /// <summary>
    /// The object shows exactly when the outcome of the comparison equals the state flag. With
    /// state false and a wanted "red" against the fetched "blue", the comparison is false, equals
    /// the flag, and the object shows. A missing key reads as empty text and counts as no match.
    /// </summary>
    [Fact]
    public void ShowObjectForRemoteValue_StateAndMatch_DecideItsOwnObject()
    {
        StartWithRemoteValues(("K", "blue"));
        var cases = new (bool State, string Key, bool Shown)[]
        {
            (true, "K", true), (true, "K?", false), (true, "MISSING", false),
            (false, "K", false), (false, "K?", true), (false, "MISSING", true),
        };
        var switches = cases.Select(c =>
        {
            var s = new GameObject("switch").AddComponent<ShowObjectForRemoteValue>();
            s.state = c.State;
            // "K?" is only a marker in the case table: it uses the real key K but asks for a value
            // that was not fetched.
            s.key = c.Key == "K?" ? "K" : c.Key;
            s.value = c.Key == "K?" ? "red" : "blue";
            return s;
        }).ToArray();

        Tick();
        RunSeconds(1.6);
        Assert.Equal(cases.Select(c => c.Shown), switches.Select(s => s.GameObject.ActiveSelf));
    }

    /// <summary>
    /// Entries whose value matches are shown, duplicates included, and the others hidden. The
    /// objects start opposite to their expected state, so both directions are exercised.
    /// </summary>
    [Fact]
    public void HandleObjectsForRemoteValue_MatchesFallbackAndDuplicates()
    {
        StartWithRemoteValues(("MODE", "b"));
        GameObject Obj(string name, bool active)
        {
            var o = new GameObject(name);
            o.SetActive(active);
            return o;
        }
        HandleObjectsForRemoteValue Switch(string key, params (string Value, GameObject Obj)[] entries)
        {
            var s = new GameObject("switch " + key).AddComponent<HandleObjectsForRemoteValue>();
            s.key = key;
            s.remoteData = entries.Select(e => new RemoteData(e.Value, [e.Obj])).ToArray();
            return s;
        }
        GameObject a1 = Obj("a1", true), b1 = Obj("b1", false), b2 = Obj("b2", false);
        Switch("MODE", ("a", a1), ("b", b1), ("b", b2));
        GameObject fa = Obj("fa", false), fb = Obj("fb", true);
        Switch("MISSING", ("a", fa), ("b", fb));
        Switch("EMPTY"); // an empty list does nothing

        Tick();
        RunSeconds(1.6);
        Assert.Equal([false, true, true], new[] { a1.ActiveSelf, b1.ActiveSelf, b2.ActiveSelf });
        Assert.Equal([true, false], new[] { fa.ActiveSelf, fb.ActiveSelf }); // entry 0 is the fallback
    }

    [Theory]
    [InlineData("0", false, 0, false)]
    [InlineData("1", true, 1, false)]
    [InlineData("2", true, 2, false)]    // any other number leaves the object as it is
    [InlineData("2", false, 2, false)]
    [InlineData("abc", true, 1, true)]   // not a number: shown, with the console line
    public void SetUpExtras_ByValue_ShowsHidesOrLeavesTheExtras(string value, bool activeAfter, int result, bool logged)
    {
        StartWithRemoteValues(("EXTRAS", value));
        var extras = new GameObject("extras");
        // For "2" the object starts in the state it must keep; otherwise it starts in the opposite
        // one, so the component has to change it.
        extras.SetActive(value == "2" ? activeAfter : !activeAfter);
        var setUp = new GameObject("set-up").AddComponent<SetUpExtras>();
        setUp.extras = extras;
        Tick();

        Assert.Equal(activeAfter, extras.ActiveSelf);
        Assert.Equal(result, setUp.extrasResult);
        Assert.Equal(logged, Console.Texts(ConsoleLevel.Info).Contains(
            "Firebase Remote Value for EXTRAS could not be converted. Setting default value for EXTRAS - 1 "));
    }

    /// <summary>
    /// Keeps the last curve handed over, so the test can compare it by reference.
    /// </summary>
    sealed class CurveTarget : ISensitivityCurveTarget
    {
        public Curve? Curve;
        public void SetProperVariant(Curve targetCurve) => Curve = targetCurve;
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData("VARIANT_A", true)]
    [InlineData("variant_a", false)]
    public void GetVariantFromRemote_OnlyVariantA_PicksCurveA(string? value, bool pickA)
    {
        // Null stands for a key that was not fetched at all, which reads as empty text and selects
        // curve B.
        if (value is null) StartWithRemoteValues();
        else StartWithRemoteValues(("STEERING_SENSITIVITY_TYPE", value));
        var slider = new CurveTarget();
        var wheel = new CurveTarget();
        var variant = new GameObject("variant").AddComponent<GetVariantFromRemote>();
        variant.variantA = Curve.Linear(0, 0, 1, 1);
        variant.variantB = Curve.Linear(0, 0, 1, 0.5f);
        variant.sliderToSetVariant = slider;
        variant.steeringWheelToSetVariant = wheel;

        Tick();
        RunSeconds(1.6);
        var expected = pickA ? variant.variantA : variant.variantB;
        Assert.Same(expected, slider.Curve);
        Assert.Same(expected, wheel.Curve);
        // The component keeps the text as received, even when it does not select curve A, as with
        // "variant_a".
        Assert.Equal(value ?? "", variant.variant);
    }
}
