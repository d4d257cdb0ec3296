/*
 * Tests which outputs a Logger hands a line to, by type filter, category rule and priority, and
 * how the static Log facade behaves under different configuration texts. Logger tests pass
 * TestOutputConfig objects to LoggerWith; a config names its output by Type, and accepted lines
 * land in the static CaptureOutput.Lines, which the assertions read. Tests that involve the
 * built-in output or the facade read the engine console instead. Facade tests call UseConfig
 * before their first Log call.
 */
using Engine;
using Tessivar;
using Tessivar.FilteredLogger;
using Tessivar.FilteredLogger.Config;
using Tessivar.FilteredLogger.Output;
using Xunit;

namespace CoreTests.Logging;

public sealed class CaptureOutput : ILoggerOutput
{
    /// <summary>
    /// Static because a config supplies only the output's Type, so a test holds no instance to ask
    /// for its lines. Both capture outputs write here, which also records their relative order.
    /// </summary>
    public static readonly List<string> Lines = new();

    public void Log(object message, uint priority, Severity severity, object? context) => Log(message, priority, severity);

    public void Log(object message, uint priority, Severity severity)
    {
        // List.Add is not thread-safe, and the threading test logs from four threads at once.
        lock (Lines) Lines.Add($"{severity}:{message}");
    }
}

public sealed class SecondCaptureOutput : ILoggerOutput
{
    public void Log(object message, uint priority, Severity severity, object? context) => Log(message, priority, severity);
    /// <summary>
    /// The prefix replaces the severity, so a single list shows which output wrote each line.
    /// </summary>
    public void Log(object message, uint priority, Severity severity) => CaptureOutput.Lines.Add("second:" + message);
}

public sealed class TestOutputConfig(Type? output, params CategoryConfig[] categories) : ILoggerOutputConfig
{
    /// <summary>
    /// Without arguments this is null rather than an empty list, so the config carries no category
    /// rules at all.
    /// </summary>
    public List<CategoryConfig>? Categories { get; } = categories.Length == 0 ? null : categories.ToList();
    public Severity TypeFilter { get; set; } = CategoryConfig.AllBits;
    public Type? OutputProviderType => output;
    /// <summary>
    /// On by default, so captured lines are not also written by the built-in output. Tests that
    /// need both set it to false.
    /// </summary>
    public bool DisableBuiltInOutput { get; set; } = true;
}

public sealed class LoggerTests : CoreTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this empties the shared list
    /// before each one runs.
    /// </summary>
    public LoggerTests() => CaptureOutput.Lines.Clear();

    static Logger LoggerWith(params ILoggerOutputConfig[] configs)
    {
        var logger = new Logger();
        foreach (var c in configs) logger.AddConfig(c);
        return logger;
    }

    /// <summary>
    /// Columns are caller, severity, priority and whether the line is accepted. The first two rows
    /// fix the boundary: priority 5 is below the required 10 and is dropped, while 10 itself
    /// passes.
    /// </summary>
    public static TheoryData<string, Severity, uint, bool> CategoryCases => new()
    {
        { "states", Severity.Info, 5, false },    // "Tessivar.States" wants priority 10
        { "states", Severity.Info, 10, true },
        { "other", Severity.Info, 10, false },    // "Tessivar": warnings only
        { "other", Severity.Warning, 0, true },
        { "outside", Severity.Info, 0, true },    // no rule matches
    };

    [Theory]
    [MemberData(nameof(CategoryCases))]
    public void Log_CategoryRules_MostSpecificRuleDecides(string caller, Severity severity, uint priority, bool accepted)
    {
        // The general rule is listed first on purpose. An Info line from Tessivar.States matches
        // both names, and taking the first match would drop it as not a warning; the expected
        // acceptance at priority 10 shows that the longer name decides.
        var logger = LoggerWith(new TestOutputConfig(typeof(CaptureOutput),
            new CategoryConfig("Tessivar", Severity.Warning),
            new CategoryConfig("Tessivar.States", CategoryConfig.AllBits, 10)));

        switch (caller)
        {
            case "states": Tessivar.States.StateProbe.Say(logger, severity, priority, "line"); break;
            case "other": Tessivar.Other.OtherProbe.Say(logger, severity, priority, "line"); break;
            default: Outside.OutsideProbe.Say(logger, severity, priority, "line"); break;
        }

        // Comparing the whole list also catches a line that is written twice.
        Assert.Equal(accepted ? new[] { $"{severity}:line" } : Array.Empty<string>(), CaptureOutput.Lines);
    }

    [Fact]
    public void GenerateCategories_GenericCaller_DropsTheArityMark()
    {
        var categories = Outside.GenericProbe<int>.Categories(new Logger());

        // The order matters: each entry extends the one before it, from namespace to type to
        // method, which is what lets a rule match at different depths.
        Assert.Equal(new[] { "Outside", "Outside.GenericProbe", "Outside.GenericProbe.Categories" }, categories);
    }

    [Fact]
    public void Log_EveryOutputRejects_BuilderAndFormatAreNotEvaluated()
    {
        var logger = LoggerWith(new TestOutputConfig(typeof(CaptureOutput)) { TypeFilter = Severity.Error });
        int built = 0;
        // Formatting this argument would throw, so the second call fails the test if the message
        // is built before the filter rejects it.
        var throwing = new ThrowingToString();

        logger.Log(Severity.Info, 0, () => { built++; return "x"; });
        logger.Log(Severity.Info, 0, MessageArgs.Of("{0} {1} {2}", throwing, throwing, throwing));

        Assert.Equal(0, built);
        Assert.Empty(CaptureOutput.Lines);
    }

    [Fact]
    public void Log_TwoAcceptingOutputs_BuilderRunsOncePerOutput()
    {
        var logger = LoggerWith(new TestOutputConfig(typeof(CaptureOutput)), new TestOutputConfig(typeof(SecondCaptureOutput)));
        int built = 0;

        logger.Log(Severity.Warning, 0, () => { built++; return "b"; });
        logger.Log(Severity.Info, 0, MessageArgs.Of("{0}:{1}", 1.5, "x"));

        // Only the first call uses the builder, so 2 means one run for each of the two outputs.
        Assert.Equal(2, built);
        // A message reaches both outputs, in the order their configs were added, before the next
        // message is handled.
        Assert.Equal(new[] { "Warning:b", "second:b", "Info:1.5:x", "second:1.5:x" }, CaptureOutput.Lines);
    }

    [Fact]
    public void AddConfig_SameConfigTwice_WarnsAndKeepsOneEntry()
    {
        // The built-in output has to stay enabled here, because the count below includes its
        // configuration.
        var config = new TestOutputConfig(typeof(CaptureOutput)) { DisableBuiltInOutput = false };
        var logger = LoggerWith(config);

        logger.AddConfig(config);

        Assert.Equal(2, logger.OutputConfigurations.Count); // the built-in one and this
        Assert.Single(Lines(ConsoleLevel.Warning), l => l == "You are trying to load already loaded config.");
    }

    [Fact]
    public void AddConfig_DuplicateCategories_WarnsAndKeepsTheFirstRule()
    {
        // The second rule would accept an Info line and the first accepts errors only, so an empty
        // capture list proves that the first one was kept.
        var logger = LoggerWith(new TestOutputConfig(typeof(CaptureOutput),
            new CategoryConfig("Tessivar.States", Severity.Error),
            new CategoryConfig("Tessivar.States", CategoryConfig.AllBits)));

        Tessivar.States.StateProbe.Say(logger, Severity.Info, 0, "dropped");

        Assert.Empty(CaptureOutput.Lines);
        Assert.Contains("Output config 'CoreTests.Logging.TestOutputConfig' contains duplicate categories:\nTessivar.States\n"
                        + "First found category will be used and duplicates will be removed. Remove duplicates from config to get rid of this warning.",
            Lines(ConsoleLevel.Warning));
    }

    [Fact]
    public void AddConfig_OutputTypeThatCannotBeCreated_IsSkippedAndTheBuiltInOutputStays()
    {
        // string is not a logger output and has no parameterless constructor. The config also asks
        // to disable the built-in output, but since it is skipped as a whole that request has no
        // effect, and the warning still reaches the console.
        var logger = LoggerWith(new TestOutputConfig(typeof(string)));

        logger.Log(Severity.Warning, 0, (object)"still here");

        Assert.Contains("still here", Lines(ConsoleLevel.Warning));
        Assert.Single(logger.OutputConfigurations);
    }

    [Fact]
    public void RemoveConfig_LastOneThatDisabledTheBuiltIn_PutsTheBuiltInBack()
    {
        var config = new TestOutputConfig(typeof(CaptureOutput));
        var logger = LoggerWith(config);
        // While a config that disables the built-in output is loaded, it takes the place of the
        // default. Removing it must bring DefaultOutputConfig back.
        Assert.Same(config, logger.DefaultOutputConfiguration.config);

        logger.RemoveConfig(config);

        Assert.IsType<DefaultOutputConfig>(logger.DefaultOutputConfiguration.config);
        logger.Log(Severity.Info, 0, (object)"back on the console");
        Assert.Contains("back on the console", Lines(ConsoleLevel.Info));
    }

    // ---- The facade with the shipped loader ----------------------------------------------------

    [Fact]
    public void Log_LoggerNodeWithWarningsAndErrors_InfoIsDroppedAndAWarningWrittenOnce()
    {
        // Both build sections hold the same settings, so the result does not depend on which one
        // the build selects. The filter value 6 admits warnings and errors and drops Info, as the
        // assertions below show.
        UseConfig("{\"logger\":{\"devBuildFilterSettings\":{\"outputType\":\"FilteredLogger.Output.EngineConsoleOutput\",\"typeFilter\":6},"
                  + "\"releaseBuildFilterSettings\":{\"outputType\":\"FilteredLogger.Output.EngineConsoleOutput\",\"typeFilter\":6}}}");

        Log.Info("quiet");
        Log.Warning("loud");

        Assert.DoesNotContain("quiet", Console.Texts());
        Assert.Single(Console.Entries, e => e.Text == "loud" && e.Level == ConsoleLevel.Warning);
        Assert.False(Log.CanDisplayLog(Severity.Info));
        Assert.True(Log.CanDisplayLog(Severity.Error));
    }

    [Fact]
    public void Log_NoLoggerNode_DefaultNodeLogsAndTheBuildDecidesWhatShows()
    {
        // This is valid configuration with no logger node, unlike the cut-off text in the next
        // test.
        UseConfig("{}");

        Log.InfoFormat("{0} and {1}", 1, 2);

        // Tests are a Debug build: the development settings show everything.
        Assert.Contains("1 and 2", Lines(ConsoleLevel.Info));
        Assert.Contains("Could not find property tree data under logger. Defaulting values!", Lines(ConsoleLevel.Info));
    }

    [Fact]
    public void Log_CorruptConfiguration_LoggingStillWorksThroughTheEngineConsole()
    {
        // The JSON ends in the middle of an object. Three effects are expected: the parse error is
        // reported, the configured loader is reported as failed, and logging carries on through
        // the engine console.
        UseConfig("{\"logger\":");

        Log.Warning("after a broken config");

        Assert.Contains("Corrupted config file. Check config.json.", Lines(ConsoleLevel.Error));
        Assert.Contains(Lines(ConsoleLevel.Error), l => l.StartsWith("Logger configuration loader Tessivar.FilteredLoggerConfigurator.LoggerConfiguratorOutputLoader failed"));
        Assert.Contains("after a broken config", Lines(ConsoleLevel.Warning));
        Assert.True(Log.IsCreated);
    }

    [Fact]
    public void Log_CalledFromManyThreadsWhileConfigsChange_EveryLineArrives()
    {
        var logger = LoggerWith(new TestOutputConfig(typeof(CaptureOutput)));
        // Four workers log 200 lines each, giving the 800 expected at the end. Meanwhile the test
        // thread adds and removes a config 50 times, so lines are dispatched while the set of
        // outputs changes.
        var workers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 200; i++) logger.Log(Severity.Error, 0, (object)$"{t}");
        })).ToList();
        workers.ForEach(w => w.Start());
        for (int i = 0; i < 50; i++)
        {
            // Its filter admits Info while the workers log Error, so it disturbs the configuration
            // without taking any of their lines.
            var extra = new TestOutputConfig(typeof(SecondCaptureOutput)) { TypeFilter = Severity.Info };
            logger.AddConfig(extra);
            logger.RemoveConfig(extra);
        }
        // Counting before the workers have finished would give a number below 800.
        workers.ForEach(w => w.Join());

        lock (CaptureOutput.Lines) Assert.Equal(800, CaptureOutput.Lines.Count(l => l.StartsWith("Error:")));
    }

    /// <summary>
    /// Turns any formatting of the argument into an exception, which makes an unwanted evaluation
    /// visible.
    /// </summary>
    sealed class ThrowingToString
    {
        public override string ToString() => throw new InvalidOperationException("formatted");
    }
}
