using Engine;
using Platform;
using Platform.Java;
using Tessivar;
using Tessivar.Config;
using Tessivar.Hosting;
using Tessivar.Utility;
using Testing;
using Xunit;

namespace Privacy.Tests;

/// <summary>
/// A headless world with its own data folder (stand-in files and ids never leak between tests), the
/// SDK started from a test configuration, and the facade stopped and forgotten at the end.
/// </summary>
public abstract class PrivacyTestBase : EngineTestBase
{
    /// <summary>Nodes every test configuration carries unless it replaces them: quick time-outs in engine time.</summary>
    protected const string FastTimeouts = """
        "advertising_id": { "nativeResponseTimeoutSeconds": 0.5 },
        "firebase_remoteConfig": { "initializeTimeoutSeconds": 0.5, "fetchTimeoutSeconds": 0.5 }
        """;

    readonly string root;

    protected PrivacyTestBase() : this(false) { }

    protected PrivacyTestBase(bool prefsOnDisk) : this(Directory.CreateTempSubdirectory("privacy-test-").FullName, prefsOnDisk) { }

    PrivacyTestBase(string root, bool prefsOnDisk)
        : base(DefaultOptions with { DataDirectory = Path.Combine(root, "data"), InMemoryPrefs = !prefsOnDisk, Identifier = TestIdentifier })
    {
        this.root = root;
        ThreadUtility.SetMainThreadId();
        Application.CacheRuntimeValues();
        ForgetCore();
        TestViews.Reset();
    }

    protected const string TestIdentifier = "org.example.privacytests";

    protected StandInState S => StandIns.Current;

    protected string DataDir => World.Options.DataDirectory!;

    /// <summary>Starts Core with these top-level nodes (JSON members without the braces) and waits for the start to end.</summary>
    protected void StartCore(string nodes)
    {
        World.Content.RegisterText("Core/config", "{" + nodes + "}");
        Start();
    }

    /// <summary>Starts Core with the configuration the game ships.</summary>
    protected void StartCoreWithShippedConfig() => Start();

    void Start()
    {
        ConfigTools.ResetConfigCache();
        Core.Config = null;
        bool? result = null;
        Core.Initialize(ok => result = ok);
        RunUntil("Core started", () => result is not null, 10);
        Assert.True(result, "Core failed to start:\n" + string.Join("\n", Errors));
    }

    /// <summary>Steps frames, letting the java thread run between them, until the condition holds.</summary>
    protected void RunUntilSettled(string description, Func<bool> condition, int maxFrames = 120)
    {
        for (int i = 0; i <= maxFrames; i++)
        {
            if (condition()) return;
            Assert.True(S.WaitForJavaThread(TimeSpan.FromSeconds(10)), "the java thread did not go idle");
            Tick();
        }
        Assert.Fail($"'{description}' did not happen within {maxFrames} frames");
    }

    /// <summary>Runs frames until the java thread is idle and every answer it sent has reached the main thread.</summary>
    protected void Settle(int frames = 3)
    {
        for (int i = 0; i < frames; i++)
        {
            Assert.True(S.WaitForJavaThread(TimeSpan.FromSeconds(10)), "the java thread did not go idle");
            Tick();
        }
    }

    /// <summary>The result of a task that has completed (frames were run for it).</summary>
    protected static T Completed<T>(Task<T> task)
    {
        Assert.True(task.IsCompleted, "the task has not completed");
        return task.GetAwaiter().GetResult();
    }

    protected T Service<T>() where T : class =>
        Core.GetService<T>() ?? throw new Xunit.Sdk.XunitException($"no {typeof(T).Name} runs");

    protected IReadOnlyList<JavaCall> Calls(string className, string? method = null) => S.Journal.Of(className, method);

    /// <summary>Errors of this test, without the start-up's report of the services this system does not have.</summary>
    protected IEnumerable<string> Errors =>
        Console.Texts(ConsoleLevel.Error).Where(e => !e.StartsWith("The reflected type ", StringComparison.Ordinal));

    protected IEnumerable<string> Warnings => Console.Texts(ConsoleLevel.Warning);

    protected bool MainThread => Environment.CurrentManagedThreadId == World.MainThreadId;

    /// <summary>Stops a started Core (its shutdown runs over frames) and drops what it cached.</summary>
    protected void ForgetCore()
    {
        if (Core.IsInitialized)
        {
            bool done = false;
            Core.Deinitialize(() => done = true);
            for (int i = 0; i < 300 && !done; i++) World.Step();
        }
        // Work the java thread queued for the main thread must not reach the next test.
        ThreadUtility.InvokeAwaitingCallbacks();
        Core.Config = null;
        ConfigTools.ResetConfigCache();
        Exceptions.Deinitialize();
    }

    public override void Dispose()
    {
        try
        {
            ForgetCore();
            StandIns.Reset();
            base.Dispose();
        }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }
}
