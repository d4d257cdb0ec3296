using System.Globalization;
using System.Text;
using System.Text.Json;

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

/// <summary>
/// The prefs file: <c>{"version":1,"ints":{…},"floats":{…},"strings":{…}}</c>. A file that does not
/// parse is moved aside as <c>prefs.json.broken-N</c>; in a file that parses, every value that reads
/// right is kept and a wrong one is dropped with a warning naming its key (the original is copied
/// aside). A file that cannot be read, or cannot be kept aside, is never saved over. Main thread only.
/// </summary>
public sealed class PrefsStore
{
    enum Kind { Int, Float, String }

    readonly record struct Entry(Kind Kind, int I, float F, string? S);

    public const string FileName = "prefs.json";

    static readonly string[] NamedFloats = ["NaN", "Infinity", "-Infinity"];
    static readonly (string Name, Kind Kind)[] Sections = [("ints", Kind.Int), ("floats", Kind.Float), ("strings", Kind.String)];

    readonly Dictionary<string, Entry> values = new(StringComparer.Ordinal);
    readonly string? filePath;
    bool dirty;
    // Why the file on disk must stay as it is (it could not be read, or not be kept aside), and the
    // problem shown for it; null when saves may replace the file.
    (string Why, string Problem)? keptAsItWas;

    /// <summary>How many times the store was written (or would have been, in memory).</summary>
    public int SaveCount { get; private set; }

    public string? FilePath => filePath;

    /// <summary>Where a save writes before the rename: named by process, so two copies never share one.</summary>
    internal string? TempPath => filePath is null ? null : $"{filePath}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp";

    /// <summary>
    /// Why saved preferences are not being written, in a few words for the player; null while saving
    /// works. Set when a save fails (or at load, when the file must be kept); cleared by a save that succeeds.
    /// </summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Raised when <see cref="SaveProblem"/> changes (main thread).</summary>
    public event Action<string?>? SaveProblemChanged;

    /// <param name="filePath">null keeps everything in memory (tests).</param>
    public PrefsStore(string? filePath)
    {
        this.filePath = filePath;
        if (filePath is not null) Load(filePath);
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

    /// <summary>
    /// Writes the file atomically: a temporary file of this process beside it, flushed to disk, then
    /// renamed over the old one. A failure leaves the old file whole and no temporary file behind.
    /// </summary>
    public void Save()
    {
        SaveCount++;
        if (filePath is null) { dirty = false; return; }
        if (keptAsItWas is { } kept)
        {
            Fail($"Saved preferences are not written: {filePath} {kept.Why}", kept.Problem);
            return;
        }
        string folder = Path.GetDirectoryName(filePath)!;
        try { Directory.CreateDirectory(folder); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Fail($"Saved preferences could not be written: the data folder {folder} cannot be made ({ex.Message})", "the data folder cannot be made");
            return;
        }
        string tmp = TempPath!;
        try
        {
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                // On disk before the rename, so a crash leaves the old file or the new one, never half of one.
                stream.Flush(flushToDisk: true);
            }
            File.Move(tmp, filePath, overwrite: true);
            dirty = false;
            SetProblem(null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(tmp);
            Fail($"Saved preferences could not be written to {filePath}: {ex.Message}",
                ex is UnauthorizedAccessException ? "the data folder is not writable" : "the file cannot be written");
        }
    }

    /// <summary>Saves only when something changed since the last save.</summary>
    public void SaveIfDirty() { if (dirty) Save(); }

    /// <summary>One error line when saving stops working, not one per save.</summary>
    void Fail(string message, string problem)
    {
        if (SaveProblem != problem) EngineConsole.Error(message);
        SetProblem(problem);
    }

    void SetProblem(string? problem)
    {
        if (SaveProblem == problem) return;
        SaveProblem = problem;
        SaveProblemChanged?.Invoke(problem);
    }

    static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    byte[] Serialize()
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = EngineJson.Options.Encoder }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            foreach (var (section, kind) in Sections)
            {
                w.WriteStartObject(section);
                foreach (var key in values.Keys.Where(k => values[k].Kind == kind).Order(StringComparer.Ordinal))
                {
                    var e = values[key];
                    string name = WellFormed(key);
                    switch (kind)
                    {
                        case Kind.Int: w.WriteNumber(name, e.I); break;
                        // JSON has no NaN or infinity; the named literals keep such a value without breaking the file.
                        case Kind.Float when !float.IsFinite(e.F): w.WriteString(name, e.F.ToString(CultureInfo.InvariantCulture)); break;
                        case Kind.Float: w.WriteNumber(name, e.F); break;
                        default: w.WriteString(name, WellFormed(e.S!)); break;
                    }
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    /// <summary>A lone surrogate cannot be written as UTF-8; it becomes U+FFFD, as any UTF-8 file would have it.</summary>
    static string WellFormed(string s) =>
        s.AsSpan().ContainsAnyInRange('\uD800', '\uDFFF') && !IsWellFormed(s) ? Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(s)) : s;

    static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    void Load(string path)
    {
        if (Directory.Exists(path))
        {
            Keep("is a folder, not a file", "prefs.json is a folder",
                $"Saved preferences cannot be read or written: {path} is a folder; nothing is saved this run.");
            return;
        }
        if (!File.Exists(path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable is not broken: the file may be fine once the lock or the permission is gone.
            Keep("could not be read at start and is kept as it was", "the saved file cannot be read",
                $"Saved preferences in {path} could not be read ({ex.Message}); starting empty, and the file is kept as it is, not saved over.");
            return;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                doc.Dispose();
                throw new FormatException("the top level is not an object");
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            SetAside(path, ex.Message);
            return;
        }

        int dropped;
        using (doc) dropped = ReadSections(doc.RootElement);
        if (dropped == 0) return;
        string? copy = KeepCopy(path, move: false);
        if (copy is not null)
            EngineConsole.Warning($"Saved preferences in {path} had {dropped.ToString(CultureInfo.InvariantCulture)} wrong value(s), dropped; the other values are kept and the original file is kept as {copy}.");
        else
        {
            Keep("had wrong values and could not be copied aside, so it is kept as it was", "the saved file is kept as it was",
                $"Saved preferences in {path} had {dropped.ToString(CultureInfo.InvariantCulture)} wrong value(s) and could not be copied aside; the file is kept as it is, not saved over.");
        }
    }

    /// <summary>From now on saves leave the file alone; one error line says why.</summary>
    void Keep(string why, string problem, string message)
    {
        keptAsItWas = (why, problem);
        EngineConsole.Error(message);
        SetProblem(problem);
    }

    /// <summary>A file that does not parse: moved aside whole, the store starts empty.</summary>
    void SetAside(string path, string reason)
    {
        values.Clear();
        string? aside = KeepCopy(path, move: true);
        if (aside is not null)
        {
            EngineConsole.Error($"Saved preferences in {path} are broken ({reason}); kept as {aside}, starting empty.");
            return;
        }
        Keep("is broken and could not be moved aside, so it is kept as it was", "the saved file is kept as it was",
            $"Saved preferences in {path} are broken ({reason}) and could not be moved aside; starting empty and not saving over them.");
    }

    /// <summary>Reads the three sections value by value; returns how many values were dropped.</summary>
    int ReadSections(JsonElement root)
    {
        int dropped = 0;
        foreach (var (section, kind) in Sections)
        {
            if (!root.TryGetProperty(section, out var map) || map.ValueKind == JsonValueKind.Null) continue;
            if (map.ValueKind != JsonValueKind.Object)
            {
                EngineConsole.Warning($"Saved preferences: the section \"{section}\" is not an object; its values are dropped");
                dropped++;
                continue;
            }
            foreach (var p in map.EnumerateObject())
            {
                if (TryRead(kind, p.Value, out var entry, out string why)) values[p.Name] = entry;
                else
                {
                    EngineConsole.Warning($"Saved preference '{p.Name}' in \"{section}\" is dropped: {why}");
                    dropped++;
                }
            }
        }
        return dropped;
    }

    static bool TryRead(Kind kind, JsonElement v, out Entry entry, out string why)
    {
        entry = default;
        why = "";
        switch (kind)
        {
            case Kind.Int:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue)
                {
                    entry = new Entry(Kind.Int, (int)d, 0, null);
                    return true;
                }
                why = $"{Excerpt(v)} is not a whole number from {int.MinValue} to {int.MaxValue}";
                return false;
            case Kind.Float:
                if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double f) && Math.Abs(f) <= float.MaxValue)
                {
                    entry = new Entry(Kind.Float, 0, (float)f, null);
                    return true;
                }
                if (v.ValueKind == JsonValueKind.String && Array.IndexOf(NamedFloats, v.GetString()) >= 0)
                {
                    entry = new Entry(Kind.Float, 0, float.Parse(v.GetString()!, CultureInfo.InvariantCulture), null);
                    return true;
                }
                why = $"{Excerpt(v)} is not a number in the range of a float";
                return false;
            default:
                if (v.ValueKind == JsonValueKind.String)
                {
                    try
                    {
                        entry = new Entry(Kind.String, 0, 0, v.GetString()!);
                        return true;
                    }
                    catch (InvalidOperationException) { why = "its text is not valid Unicode"; return false; }
                }
                why = $"{Excerpt(v)} is not a text";
                return false;
        }
    }

    static string Excerpt(JsonElement v)
    {
        string raw = v.GetRawText();
        return raw.Length <= 40 ? raw : raw[..40] + "…";
    }

    /// <summary>Moves (or copies) the file to the first free "….broken-N" name; null when it cannot.</summary>
    static string? KeepCopy(string path, bool move)
    {
        for (int n = 1; n < 1000; n++)
        {
            string aside = $"{path}.broken-{n.ToString(CultureInfo.InvariantCulture)}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                if (move) File.Move(path, aside);
                else File.Copy(path, aside);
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
