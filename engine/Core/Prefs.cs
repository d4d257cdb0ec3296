using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>
/// Saved preferences: ints, floats and strings by key. Keys are byte-exact (they are the save format).
/// Reading a key with another type than it was written with gives the default. Main thread only.
/// </summary>
public static class Prefs
{
    static PrefsStore Store => EngineWorld.Current.Prefs;

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
}

public sealed class PrefsStore
{
    enum Kind { Int, Float, String }

    readonly record struct Entry(Kind Kind, int I, float F, string? S);

    public const string FileName = "prefs.json";

    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly string? filePath;
    bool dirty;
    bool brokenFileInTheWay;

    /// <summary>How many times the store was written (or would have been, in memory).</summary>
    public int SaveCount { get; private set; }

    public string? FilePath => filePath;

    /// <param name="filePath">null keeps everything in memory (tests).</param>
    public PrefsStore(string? filePath)
    {
        this.filePath = filePath;
        if (filePath is not null) Load();
    }

    public int GetInt(string key, int def = 0) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Int ? e.I : def;

    public float GetFloat(string key, float def = 0f) =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.Float ? e.F : def;

    public string GetString(string key, string def = "") =>
        values.TryGetValue(key, out var e) && e.Kind == Kind.String ? e.S! : def;

    public void SetInt(string key, int v) => Set(key, new Entry(Kind.Int, v, 0, null));
    public void SetFloat(string key, float v) => Set(key, new Entry(Kind.Float, 0, v, null));
    public void SetString(string key, string v) => Set(key, new Entry(Kind.String, 0, 0, v ?? ""));

    void Set(string key, Entry e)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = e;
        dirty = true;
    }

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key) { if (values.Remove(key)) dirty = true; }

    public void DeleteAll() { values.Clear(); dirty = true; }

    public IReadOnlyCollection<string> Keys => values.Keys;

    /// <summary>Writes the file atomically: a temp file beside it, then a rename over the old one.</summary>
    public void Save()
    {
        SaveCount++;
        if (filePath is null) { dirty = false; return; }
        if (brokenFileInTheWay)
        {
            EngineConsole.Error($"Saved preferences are not written: the broken file {filePath} could not be moved aside");
            return;
        }
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            string tmp = filePath + ".tmp";
            var bytes = new UTF8Encoding(false).GetBytes(Serialize());
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                // On disk before the rename, so a crash leaves the old file or the new one, never half of one.
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, filePath, overwrite: true);
            dirty = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"Saved preferences could not be written to {filePath}: {ex.Message}");
        }
    }

    /// <summary>Saves only when something changed since the last save.</summary>
    public void SaveIfDirty() { if (dirty) Save(); }

    string Serialize()
    {
        var ints = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        var floats = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        var strings = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        foreach (var (k, e) in values)
        {
            switch (e.Kind)
            {
                case Kind.Int: ints[k] = e.I; break;
                case Kind.Float: floats[k] = e.F; break;
                default: strings[k] = e.S; break;
            }
        }
        var root = new Dictionary<string, object?>
        {
            ["version"] = 1,
            ["ints"] = ints,
            ["floats"] = floats,
            ["strings"] = strings,
        };
        return MiniJson.Write(root, pretty: true);
    }

    void Load()
    {
        if (filePath is null || !File.Exists(filePath)) return;
        try
        {
            var root = MiniJson.Parse(File.ReadAllText(filePath)) as Dictionary<string, object?>
                       ?? throw new FormatException("the top level is not an object");
            ReadSection(root, "ints", v => new Entry(Kind.Int, checked((int)(double)v), 0, null));
            ReadSection(root, "floats", v => new Entry(Kind.Float, 0, (float)(double)v, null));
            ReadSection(root, "strings", v => new Entry(Kind.String, 0, 0, (string)v));
        }
        catch (Exception ex) when (ex is FormatException or InvalidCastException or OverflowException)
        {
            values.Clear();
            string? aside = KeepAside(filePath);
            if (aside is null)
            {
                brokenFileInTheWay = true;
                EngineConsole.Error($"Saved preferences in {filePath} are broken ({ex.Message}) and could not be moved aside; starting empty and not saving over them.");
            }
            else EngineConsole.Error($"Saved preferences in {filePath} are broken ({ex.Message}); kept as {aside}, starting empty.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not broken: keep the file and do not overwrite it.
            values.Clear();
            brokenFileInTheWay = true;
            EngineConsole.Error($"Saved preferences in {filePath} could not be read ({ex.Message}); starting empty and not saving over them.");
        }
    }

    void ReadSection(Dictionary<string, object?> root, string name, Func<object, Entry> convert)
    {
        if (!root.TryGetValue(name, out var section) || section is null) return;
        if (section is not Dictionary<string, object?> map) throw new FormatException($"'{name}' is not an object");
        foreach (var (k, v) in map)
            values[k] = convert(v ?? throw new FormatException($"'{k}' is null"));
    }

    /// <summary>Moves the broken file to the first free "….broken-N" name; null when it cannot be moved.</summary>
    static string? KeepAside(string path)
    {
        for (int n = 1; n < 1000; n++)
        {
            string aside = $"{path}.broken-{n.ToString(CultureInfo.InvariantCulture)}";
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(path, aside);
                return aside;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }
}
