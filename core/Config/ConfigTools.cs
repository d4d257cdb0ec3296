using System.Reflection;
using System.Text;
using Engine;
using Tessivar.FilteredLogger;
using Tessivar.Hosting;
using Tessivar.Serialization.Json;
using Tessivar.Utility;

namespace Tessivar.Config;

/// <summary>
/// Loads the local configuration "Core/config.json", checks it against the digest recorded at build
/// time, and owns the stored remote patch with its counter-patch. The cache is locked (the logger may
/// load from another thread), but no lock is held while the text is parsed or anything is logged.
/// </summary>
public static class ConfigTools
{
    public const string RelativeConfigPath = "Core/config.json";
    public const string LastPatchFilename = "lastPatch.json";
    public const string LastCounterPatchFilename = "lastCounterPatch.json";
    public const string PatchedConfigHashKey = "Core_PatchedConfigHash";
    public const string LastPatchIdKey = "Core_LastPatchId";
    /// <summary>The patch files live in the persistent-data root.</summary>
    public const TargetDirectory ConfigTargetDirectory = TargetDirectory.PersistentDataPath;
    public const string ConfigHashTypeName = "Tessivar.Data.Config.ConfigHash";

    static readonly object Gate = new();
    static Config? lastLoadedConfig;
    static volatile bool isConfigFileUnchanged;

    /// <summary>The shipped text matched its recorded digest at the last load from resources.</summary>
    public static bool IsConfigFileUnchanged => isConfigFileUnchanged;

    public static Config LoadConfig() => LoadConfig(false);

    /// <summary>
    /// The cached configuration, or a fresh load: the shipped text, then the stored patch when it was made
    /// against this very text. A corrupt shipped text throws (after "Corrupted config file. Check
    /// config.json."); a corrupt stored patch is logged, dropped, and the shipped configuration is used.
    /// </summary>
    public static Config LoadConfig(bool forceReload)
    {
        lock (Gate)
        {
            if (lastLoadedConfig is not null && !forceReload) return lastLoadedConfig;
        }
        // Parsed outside the lock: the parser and the merge log, and the logger loads through here.
        var lines = new List<(Severity severity, string text)>();
        try
        {
            var config = Parse(LoadConfigText(false, lines), lines);
            ApplyStoredPatch(config, lines);
            lock (Gate)
            {
                if (lastLoadedConfig is not null && !forceReload) return lastLoadedConfig;
                lastLoadedConfig = config;
                return config;
            }
        }
        finally
        {
            Flush(lines);
        }
    }

    /// <summary>Loads the configuration from the streaming-assets copy (not cached, no digest check).</summary>
    public static Config LoadConfigFromFile()
    {
        var lines = new List<(Severity, string)>();
        try { return Parse(LoadConfigText(true, lines), lines); }
        finally { Flush(lines); }
    }

    public static void ResetConfigCache()
    {
        lock (Gate) lastLoadedConfig = null;
    }

    /// <summary>
    /// The configuration text: from the streaming-assets folder when asked and present, else the text
    /// resource "Core/config" (whose digest is checked). Null when missing or empty.
    /// </summary>
    public static string? LoadConfigText(bool fromStreamingAssets = false)
    {
        var lines = new List<(Severity, string)>();
        try { return LoadConfigText(fromStreamingAssets, lines); }
        finally { Flush(lines); }
    }

    static string? LoadConfigText(bool fromStreamingAssets, List<(Severity, string)> lines)
    {
        if (fromStreamingAssets)
        {
            var file = Path.Combine(Application.StreamingAssetsPath, RelativeConfigPath);
            if (File.Exists(file)) return File.ReadAllText(file, Encoding.UTF8);
        }
        string resource = RelativeConfigPath.EndsWith(".json", StringComparison.Ordinal)
            ? RelativeConfigPath[..^".json".Length]
            : RelativeConfigPath;
        var text = EngineWorld.CurrentOrNull?.Content.LoadText(resource);
        if (string.IsNullOrEmpty(text))
        {
            lines.Add((Severity.Warning, "Local config not found"));
            return null;
        }
        isConfigFileUnchanged = ValidateHash(text);
        return text;
    }

    static Config Parse(string? text, List<(Severity, string)> lines)
    {
        if (text is null) return new Config();
        try
        {
            return new Config(JsonParser.ParseJsonToPropertyTree(text));
        }
        catch (Exception)
        {
            lines.Add((Severity.Error, "Corrupted config file. Check config.json."));
            throw;
        }
    }

    static void ApplyStoredPatch(Config config, List<(Severity, string)> lines)
    {
        if (!PatchStore.Exists(LastPatchFilename)) return;
        if (Prefs.GetString(PatchedConfigHashKey, "") != GetConfigHash())
        {
            // The shipped configuration changed since the patch was stored.
            ForgetStoredPatch();
            return;
        }
        var text = PatchStore.Read(LastPatchFilename);
        if (string.IsNullOrEmpty(text)) return;
        try
        {
            config.Update(JsonParser.ParseJsonToPropertyTree(text));
        }
        catch (Exception ex)
        {
            // A half-written or damaged file must not fail every later start.
            lines.Add((Severity.Error, $"The stored configuration patch is corrupted and was removed; the shipped configuration is used.\n{ex.Message}"));
            ForgetStoredPatch();
        }
    }

    static void ForgetStoredPatch()
    {
        Prefs.SetString(PatchedConfigHashKey, "");
        Prefs.SetString(LastPatchIdKey, "");
        PatchStore.Delete(LastPatchFilename);
        PatchStore.Delete(LastCounterPatchFilename);
        Prefs.Save();
    }

    // ---- Patches ----------------------------------------------------------------------------

    /// <summary>
    /// Merges a remote patch over the shipped values (a previous patch is first undone through its
    /// counter-patch) and, with <paramref name="save"/>, remembers it for later starts. The files are
    /// written under temporary names and moved into place; the preferences are set last, and only when
    /// both files were written. Patches are not stored while the build recorded no digest, since a stale
    /// patch could not be told apart.
    /// </summary>
    public static void ApplyPatch(string patchJson, bool save)
    {
        var config = global::Core.Config ?? LoadConfig();
        string patchId = GetChecksum(patchJson ?? "");
        string lastId = Prefs.GetString(LastPatchIdKey, "");
        if (lastId.Length > 0 && lastId == patchId && PatchStore.Exists(LastPatchFilename))
        {
            Log.Info("New patch is identical to currently applied one");
            return;
        }

        PropertyTree patch;
        try
        {
            patch = JsonParser.ParseJsonToPropertyTree(patchJson);
        }
        catch (InvalidJsonFormatException ex)
        {
            Log.ErrorFormat("Unable to apply patch. Invalid json format. Details in exception:\n{0}", ex);
            return;
        }

        string digest = GetConfigHash();
        if (save && digest.Length == 0)
        {
            Log.Warning("The configuration patch is applied but not stored: this build recorded no configuration digest.");
            save = false;
        }

        if (PatchStore.Exists(LastPatchFilename) && Prefs.GetString(PatchedConfigHashKey, "") == digest)
        {
            var counterText = PatchStore.Read(LastCounterPatchFilename);
            if (string.IsNullOrEmpty(counterText))
            {
                Log.Error("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!");
                return;
            }
            PropertyTree oldCounter;
            try
            {
                oldCounter = JsonParser.ParseJsonToPropertyTree(counterText);
            }
            catch (InvalidJsonFormatException)
            {
                Log.Error("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!");
                return;
            }
            if (save) Store(ThreeWayMerge(patch, oldCounter, config), patchJson!, patchId, digest);
            oldCounter.Update(patch);
            RemoveKeysTheShippedConfigLacks(config, oldCounter, patch, ShippedTree(), "");
            config.Update(oldCounter);
            return;
        }

        if (save) Store(ThreeWayMerge(patch, config, config), patchJson!, patchId, digest);
        config.Update(patch);
    }

    /// <summary>The shipped configuration as parsed from its text; empty when there is none or it does not parse.</summary>
    static PropertyTree ShippedTree()
    {
        try { return JsonParser.ParseJsonToPropertyTree(LoadConfigText(false)); }
        catch (InvalidJsonFormatException) { return new PropertyTree(); }
    }

    /// <summary>
    /// A JSON null in a counter-patch stands for a key that the shipped configuration did not have.
    /// Merged as a value it would hand typed nodes null or 0; the key is removed instead, so nodes fall
    /// back to their declared defaults, which is what they held before the patch. A key the new patch
    /// names, or that the shipped text holds as null, is merged as usual.
    /// </summary>
    static void RemoveKeysTheShippedConfigLacks(Config config, PropertyTree merged, PropertyTree? patch, PropertyTree? shipped, string path)
    {
        foreach (var (key, leaf) in merged.Properties.ToArray())
        {
            if (leaf is not JsonProperty { ObjectType: JsonObjectType.Null }) continue;
            if (patch?.ContainsKeyAtThisLevel(key) == true || shipped?.ContainsKeyAtThisLevel(key) == true) continue;
            merged.RemoveProperty(key);
            config.RemoveAtPath(path.Length == 0 ? key : path + PropertyTree.ConfigTreeSeparatorChar + key);
        }
        foreach (var (key, sub) in merged.PropertyTrees)
        {
            RemoveKeysTheShippedConfigLacks(config, sub, TreeAt(patch, key), TreeAt(shipped, key),
                path.Length == 0 ? key : path + PropertyTree.ConfigTreeSeparatorChar + key);
        }
    }

    static void Store(PropertyTree counterPatch, string patchJson, string patchId, string digest)
    {
        bool written = PatchStore.WriteTemporary(LastCounterPatchFilename, JsonParser.GetJsonFromPropertyTree(counterPatch))
                       && PatchStore.WriteTemporary(LastPatchFilename, patchJson)
                       && PatchStore.CommitTemporary(LastCounterPatchFilename)
                       && PatchStore.CommitTemporary(LastPatchFilename);
        if (written)
        {
            Prefs.SetString(LastPatchIdKey, patchId);
            Prefs.SetString(PatchedConfigHashKey, digest);
            Prefs.Save();
            return;
        }
        Log.Error("Could not save patch on the disk because of I/O Exception");
        PatchStore.DiscardTemporary(LastCounterPatchFilename);
        PatchStore.DiscardTemporary(LastPatchFilename);
        ForgetStoredPatch();
    }

    /// <summary>
    /// A tree with exactly the key structure of <paramref name="keys"/>: each value taken from
    /// <paramref name="primary"/>, else <paramref name="secondary"/>, else a JSON null leaf. A key that is a
    /// sub-tree in the sources keeps that sub-tree, so restoring it never replaces a sub-tree with null.
    /// </summary>
    public static PropertyTree ThreeWayMerge(PropertyTree keys, PropertyTree? primary, PropertyTree? secondary)
    {
        var result = new PropertyTree { HasSequentialLayout = keys.HasSequentialLayout };
        foreach (var (key, sub) in keys.PropertyTrees)
        {
            var p = TreeAt(primary, key);
            var s = TreeAt(secondary, key);
            if (p is not null || s is not null) result.AddPropertyTree(key, ThreeWayMerge(sub, p, s));
            else result.AddProperty(key, NullLeaf());
        }
        foreach (var key in keys.Properties.Keys)
        {
            var leaf = LeafAt(primary, key) ?? (TreeAt(primary, key) is null ? LeafAt(secondary, key) : null);
            if (leaf is not null) { result.AddProperty(key, leaf.Copy()); continue; }
            var tree = TreeAt(primary, key) ?? TreeAt(secondary, key);
            if (tree is not null) result.AddPropertyTree(key, tree.Copy());
            else result.AddProperty(key, NullLeaf());
        }
        return result;
    }

    static PropertyTree? TreeAt(PropertyTree? tree, string key) =>
        tree is not null && tree.PropertyTrees.TryGetValue(key, out var sub) ? sub : null;

    static SmartProperty<string>? LeafAt(PropertyTree? tree, string key) =>
        tree is not null && tree.Properties.TryGetValue(key, out var leaf) ? leaf : null;

    static JsonProperty NullLeaf() => new("null", JsonObjectType.Null);

    // ---- Digest -----------------------------------------------------------------------------

    /// <summary>The digest the build recorded for the shipped text, or "" when the build made none.</summary>
    public static string GetConfigHash()
    {
        var type = ReflectionUtility.GetType(ConfigHashTypeName);
        var field = type?.GetField("HashValue", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static);
        return field?.GetValue(null) as string ?? "";
    }

    /// <summary>Whether the MD5 of the text (UTF-8, lower-case hex) equals the recorded digest, case-sensitively.</summary>
    public static bool ValidateHash(string text) => string.Equals(GetChecksum(text), GetConfigHash(), StringComparison.Ordinal);

    public static string GetChecksum(string text) => CryptographyUtility.MD5(text ?? "");

    /// <summary>Whether the build recorded a well-formed digest.</summary>
    public static bool IsHashValid
    {
        get
        {
            var hash = GetConfigHash();
            return hash.Length == 32 && hash.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');
        }
    }

    static void Flush(List<(Severity severity, string text)> lines)
    {
        foreach (var (severity, text) in lines)
        {
            switch (severity)
            {
                case Severity.Error: Log.Error(text); break;
                case Severity.Warning: Log.Warning(text); break;
                default: Log.Info(text); break;
            }
        }
    }

    /// <summary>The two patch files in the persistent-data root; fixed names, so they cannot leave it.</summary>
    static class PatchStore
    {
        const string TemporarySuffix = ".tmp";

        static string PathOf(string name) => Path.Combine(Application.PersistentDataPath, name);

        public static bool Exists(string name) => File.Exists(PathOf(name));

        public static string? Read(string name)
        {
            try { return File.Exists(PathOf(name)) ? File.ReadAllText(PathOf(name), Encoding.UTF8) : null; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.ErrorFormat("Could not read {0}: {1}", name, ex.Message);
                return null;
            }
        }

        public static bool WriteTemporary(string name, string text)
        {
            try
            {
                Directory.CreateDirectory(Application.PersistentDataPath);
                File.WriteAllText(PathOf(name) + TemporarySuffix, text, new UTF8Encoding(false));
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.ErrorFormat("Could not write {0}: {1}", name, ex.Message);
                return false;
            }
        }

        public static bool CommitTemporary(string name)
        {
            try
            {
                File.Move(PathOf(name) + TemporarySuffix, PathOf(name), overwrite: true);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.ErrorFormat("Could not move {0} into place: {1}", name, ex.Message);
                return false;
            }
        }

        public static void DiscardTemporary(string name) => Delete(name + TemporarySuffix);

        public static void Delete(string name)
        {
            try { File.Delete(PathOf(name)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Log.ErrorFormat("Could not delete {0}: {1}", name, ex.Message);
            }
        }
    }
}
