/*
 * Points the engine's three folders at subfolders of one temporary root before a test runs, and
 * deletes that root when the test is disposed.
 */
using Engine;
using Tessivar.Hosting;
using Testing;

namespace CoreTests.Files;

/// <summary>A world whose data, cache and content folders are fresh temporary folders, removed afterwards.</summary>
public abstract class FileTestBase : EngineTestBase
{
    /// <summary>
    /// Static because the base constructor arguments cannot read instance members. The path is
    /// therefore shared by all derived tests in the process, and deleting it is what empties it
    /// between them.
    /// </summary>
    protected static readonly string Root = Path.Combine(Path.GetTempPath(), "core-files-" + Guid.NewGuid().ToString("N"));

    protected FileTestBase() : base(DefaultOptions with
    {
        DataDirectory = Path.Combine(Root, "data"),
        CacheDirectory = Path.Combine(Root, "cache"),
        ContentRoot = Path.Combine(Root, "content"),
    })
    {
        Directory.CreateDirectory(Path.Combine(Root, "data"));
        Application.CacheRuntimeValues();
    }

    protected static string DataRoot => Path.Combine(Root, "data");
    protected static string CacheRoot => Path.Combine(Root, "cache");
    protected static string ContentRoot => Path.Combine(Root, "content");

    protected IEnumerable<string> Errors => Console.Texts(ConsoleLevel.Error);

    public override void Dispose()
    {
        // A file still held open must not fail the test, so an IOException is dropped and the
        // folder may remain.
        try { if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
        base.Dispose();
    }
}
