/*
 * Setup builds one headless world and runs a full start and stop, so that first-time work is done
 * before anything is measured. Each iteration then starts the core once, and Stop takes it down
 * outside the measured time.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Tessivar.Config;
using Tessivar.Hosting;
using Tessivar.Utility;

namespace Bench.Core;

/// <summary>
/// <c>Core.Initialize</c> on the shipped "Core/config.json" with every service of the application,
/// on the headless engine: warm (configuration cached) and cold (the text parsed again).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[InvocationCount(1)]
public class CoreInitializeBench
{
    EngineWorld? world;
    string? dataDirectory;

    [GlobalSetup]
    public void Setup()
    {
        EngineConsole.WriteToStandardStreams = false;
        dataDirectory = Directory.CreateTempSubdirectory("bench-core-").FullName;
        world = EngineWorld.Create(new EngineOptions { Headless = true, InMemoryPrefs = true, DataDirectory = dataDirectory });
        ThreadUtility.SetMainThreadId();
        Application.CacheRuntimeValues();
        ReflectionUtility.CacheTypes();
        global::Core.Initialize();
        Stop();
    }

    /// <summary>
    /// Cleanup runs per iteration, not per call. InvocationCount(1) keeps the two equal; otherwise
    /// the core would be started again without a stop in between.
    /// </summary>
    [IterationCleanup]
    public void Stop()
    {
        global::Core.Deinitialize();
        world!.Step();
    }

    [Benchmark]
    public bool Initialize()
    {
        bool result = false;
        // The result stays false unless the callback has run by the time Initialize returns.
        global::Core.Initialize(r => result = r);
        return result;
    }

    [Benchmark]
    public bool InitializeWithConfigLoad()
    {
        global::Core.Config = null;
        ConfigTools.ResetConfigCache();
        bool result = false;
        global::Core.Initialize(r => result = r);
        return result;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world?.Dispose();
        if (dataDirectory is not null) Directory.Delete(dataDirectory, recursive: true);
    }
}
