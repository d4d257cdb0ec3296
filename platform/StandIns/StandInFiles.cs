using System.Text;
using Engine;

namespace Platform;

/// <summary>
/// The stand-ins' files under <c>&lt;PersistentDataPath&gt;/standins/</c>: what the fake libraries
/// "sent" (analytics, crash reports) and the ids a phone would keep. Thread-safe. A failing write is
/// logged once and the stand-in goes on in memory.
/// </summary>
public sealed class StandInFiles
{
    public const string FolderName = "standins";

    readonly object gate = new();
    bool writeFailureLogged;

    internal StandInFiles(string persistentDataPath) => Folder = Path.Combine(persistentDataPath, FolderName);

    public string Folder { get; }
    public string AnalyticsLog => Path.Combine(Folder, "analytics.jsonl");
    public string CrashReportLog => Path.Combine(Folder, "crash-report.log");
    public string AdvertisingIdFile => Path.Combine(Folder, "advertising-id");
    public string AppInstanceIdFile => Path.Combine(Folder, "app-instance-id");
    public string AttributionIdFile => Path.Combine(Folder, "attribution-id");
    /// <summary>Optional input: a JSON object of remote-config keys and values.</summary>
    public string RemoteConfigFile => Path.Combine(Folder, "remote-config.json");

    internal void AppendLine(string path, string line)
    {
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(Folder);
                File.AppendAllText(path, line + "\n", Utf8);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                LogWriteFailure(path, ex);
            }
        }
    }

    /// <summary>
    /// The id kept in <paramref name="path"/>; a missing or malformed one is replaced by a new one,
    /// written atomically. The id itself is never logged.
    /// </summary>
    internal string StableId(string path, Func<string> create, Func<string, bool> isValid)
    {
        lock (gate)
        {
            try
            {
                if (File.Exists(path))
                {
                    string kept = File.ReadAllText(path, Utf8).Trim();
                    if (isValid(kept)) return kept;
                    EngineConsole.Warning($"{FolderName}/{Path.GetFileName(path)} held no valid id; a new one is made");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                EngineConsole.Warning($"{FolderName}/{Path.GetFileName(path)} is not readable ({ex.GetType().Name}); a new id is made");
            }
            string id = create();
            try
            {
                Directory.CreateDirectory(Folder);
                string temp = path + ".tmp";
                File.WriteAllText(temp, id, Utf8);
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                LogWriteFailure(path, ex);
            }
            return id;
        }
    }

    internal string? ReadText(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path, Utf8) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Warning($"{FolderName}/{Path.GetFileName(path)} is not readable ({ex.GetType().Name})");
            return null;
        }
    }

    void LogWriteFailure(string path, Exception ex)
    {
        if (writeFailureLogged) return;
        writeFailureLogged = true;
        EngineConsole.Warning($"Stand-in file {FolderName}/{Path.GetFileName(path)} cannot be written ({ex.GetType().Name}); kept in memory only");
    }

    static readonly Encoding Utf8 = new UTF8Encoding(false);
}
