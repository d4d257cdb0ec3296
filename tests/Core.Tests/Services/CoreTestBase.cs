extern alias sdk;

using Engine;
using Tessivar;
using Tessivar.Config;
using Tessivar.Hosting;
using Tessivar.Utility;
using Testing;

namespace CoreTests;

/// <summary>
/// A fresh headless world with its own data folder, and the SDK's process-wide state reset around it:
/// the facade, the logger, the cached configuration, the main-thread queue and the exception policy.
/// </summary>
public abstract class CoreTestBase : EngineTestBase
{
    readonly string dataDirectory;

    protected CoreTestBase() : this(NewDataDirectory()) { }

    CoreTestBase(string dataDirectory) : base(DefaultOptions with { DataDirectory = dataDirectory })
    {
        this.dataDirectory = dataDirectory;
        ResetStatics();
        ThreadUtility.SetMainThreadId();
        Application.CacheRuntimeValues();
    }

    protected string DataDirectory => dataDirectory;

    static string NewDataDirectory() => Directory.CreateTempSubdirectory("core-test-").FullName;

    /// <summary>Replaces the shipped configuration for this test.</summary>
    protected void UseConfig(string json)
    {
        World.Content.RegisterText("Core/config", json);
        ConfigTools.ResetConfigCache();
    }

    protected IEnumerable<string> Lines(ConsoleLevel level) => Console.Texts(level);

    static void ResetStatics()
    {
        sdk::Core.Reset();
        ConfigTools.ResetConfigCache();
        Log.Reset();
        ThreadUtility.Reset();
        Exceptions.Deinitialize();
        Tessivar.Data.Config.ConfigHash.HashValue = "";
    }

    public override void Dispose()
    {
        ResetStatics();
        base.Dispose();
        try { Directory.Delete(dataDirectory, recursive: true); } catch (IOException) { }
    }
}
