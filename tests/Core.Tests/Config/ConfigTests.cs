/*
 * Covers two layers of configuration. Config turns sub-trees into typed nodes, caches them and
 * rewrites them in place when a patch arrives; ConfigTools loads the shipped text, merges patches
 * into it and stores the last patch for the next start. A stored patch consists of four things
 * that must agree: the patch file, a counter patch that undoes it, and two Prefs entries with the
 * hashes of the patch and of the shipped text. The shipped text and its digest must be set before
 * LoadConfig, which keeps its result until a forced reload or ResetConfigCache.
 */
using Engine;
using Tessivar;
using Tessivar.Config;
using Tessivar.Serialization.Json;
using Tessivar.Utility;
using Xunit;
using ConfigHash = Tessivar.Data.Config.ConfigHash;

namespace CoreTests.Configuration;

/// <summary>
/// The initializers are the defaults the tests expect: 3, "n", an empty list and a new inner
/// object. A node returns to them when a patch that set a field is dropped and the shipped text has
/// no value for it.
/// </summary>
[Serializable]
public class SampleNode : ConfigNode
{
    public int count = 3;
    public string name = "n";
    public List<int> items = new();
    public SampleInner inner = new();
    public override string Key => "sample";
}

[Serializable]
public class SampleInner
{
    public int x;
}

/// <summary>
/// Has the same key as SampleNode, so one sub-tree can be requested as two unrelated types.
/// </summary>
[Serializable]
public class OtherNode : ConfigNode
{
    public int count;
    public override string Key => "sample";
}

/// <summary>
/// Adds only the key; the generic data and the access to it by path come from SerializedConfigNode.
/// </summary>
[Serializable]
public class GenericNode : SerializedConfigNode
{
    public override string Key => "generic";
}

public sealed class ConfigTests : CoreTestBase
{
    /// <summary>
    /// HashValue is static and outlives a test, so it is cleared here. Otherwise a digest left by
    /// an earlier test could change whether a patch is stored.
    /// </summary>
    public ConfigTests() => ConfigHash.HashValue = "";

    /// <summary>
    /// Builds a Config straight from text, without ConfigTools, so no digest check or stored patch
    /// takes part.
    /// </summary>
    static Tessivar.Config.Config ConfigOf(string json) => new(JsonParser.ParseJsonToPropertyTree(json));

    [Fact]
    public void GetDeserializedPropertyTree_MissingKey_GivesTheSameDefaultWhileHeld()
    {
        var config = ConfigOf("{}");

        var first = config.GetDeserializedPropertyTree<SampleNode>("sample");
        var second = config.GetDeserializedPropertyTree<SampleNode>("sample");

        Assert.Same(first, second);
        Assert.Equal(3, first!.count);
        // Two lookups, one message: the second call is answered with the default node made by the
        // first.
        Assert.Single(Lines(ConsoleLevel.Info), l => l == "Could not find property tree data under sample. Defaulting values!");
    }

    [Fact]
    public void GetDeserializedPropertyTree_PresentKey_IsCachedPerSubTreeAndTypeChecked()
    {
        var config = ConfigOf("{\"sample\":{\"count\":7,\"items\":[1,2]},\"outer\":{\"sample\":{\"count\":9}}}");

        var node = config.GetDeserializedPropertyTree<SampleNode>("sample")!;
        // Same type and same last key, but another path, so it is cached apart: count is 9 here
        // and 7 for "sample".
        var nested = config.GetDeserializedPropertyTree<SampleNode>("outer/sample")!;
        Assert.Same(node, config.GetDeserializedPropertyTree<SampleNode>("sample"));
        // The cache holds a SampleNode for this path. The mismatch is logged as an error, yet the
        // caller still gets an OtherNode filled from the sub-tree, with count 7.
        var other = config.GetDeserializedPropertyTree<OtherNode>("sample");

        Assert.Equal(7, node.count);
        Assert.Equal(new[] { 1, 2 }, node.items);
        Assert.Equal("n", node.name);
        Assert.Equal(9, nested.count);
        Assert.NotNull(other);
        Assert.Equal(7, other!.count);
        Assert.Contains("Requested property tree as type 'OtherNode' is incompatible with instance cache (type 'SampleNode'). This error might be caused because an incorrect type or property tree key was selected for getting a deserialized property tree from Config.",
            Lines(ConsoleLevel.Error));
    }

    [Fact]
    public void Update_PatchOverALiveNode_RewritesItInPlaceAndTellsIt()
    {
        var config = ConfigOf("{\"sample\":{\"count\":1,\"items\":[1,2,3],\"inner\":{\"x\":1}}}");
        var node = config.GetDeserializedPropertyTree<SampleNode>("sample")!;
        // The list and the inner object are kept to prove that the update changes their contents
        // and does not replace them, so references held elsewhere stay valid.
        var items = node.items;
        var inner = node.inner;
        int told = 0;
        node.UpdatedExternally += () => told++;

        // An object patched over a list addresses elements by index: {"1":9} turns [1,2,3] into
        // [1,9,3]. Three fields change, but UpdatedExternally fires once for the node.
        config.Update(JsonParser.ParseJsonToPropertyTree("{\"sample\":{\"count\":2,\"items\":{\"1\":9},\"inner\":{\"x\":5}}}"));

        Assert.Equal(2, node.count);
        Assert.Same(items, node.items);
        Assert.Equal(new[] { 1, 9, 3 }, node.items);
        Assert.Same(inner, node.inner);
        Assert.Equal(5, node.inner.x);
        Assert.Equal(1, told);
    }

    [Fact]
    public void Update_PatchAddsAKeyThatHadADefault_RewritesTheDefaultNode()
    {
        var config = ConfigOf("{}");
        var node = config.GetDeserializedPropertyTree<SampleNode>("sample")!;

        // The node was built from defaults only, yet it is tied to its key: the patch brings count
        // from 3 to 4 in the object already handed out.
        config.Update(JsonParser.ParseJsonToPropertyTree("{\"sample\":{\"count\":4}}"));

        Assert.Equal(4, node.count);
        Assert.Same(node, config.GetDeserializedPropertyTree<SampleNode>("sample"));
    }

    // ---- Loading and patches ----------------------------------------------------------------

    const string Shipped = "{\"a\":0,\"b\":0}";

    /// <summary>
    /// Holds the text of the last patch saved.
    /// </summary>
    string PatchFile => Path.Combine(DataDirectory, ConfigTools.LastPatchFilename);
    /// <summary>
    /// Holds the values that the patch replaced: applying {"a":1} over the shipped text writes
    /// {"a":0} here.
    /// </summary>
    string CounterFile => Path.Combine(DataDirectory, ConfigTools.LastCounterPatchFilename);

    /// <summary>
    /// The digest is set to match the text before loading, because patches are stored only by a
    /// build that has one. The returned config is the object that ApplyPatch later changes, so
    /// tests can keep hold of it.
    /// </summary>
    Tessivar.Config.Config StartWith(string shipped)
    {
        UseConfig(shipped);
        ConfigHash.HashValue = CryptographyUtility.MD5(shipped);
        var config = ConfigTools.LoadConfig();
        ExternAccess.SetCoreConfig(config);
        return config;
    }

    /// <summary>
    /// The expected texts below list plain values before sub-trees, whatever the input order:
    /// "other":1 precedes "sample":{...} although it was added later.
    /// </summary>
    static string Json(PropertyTree tree) => JsonParser.GetJsonFromPropertyTree(tree);

    [Fact]
    public void LoadConfig_ShippedText_IsParsedCachedAndCheckedAgainstTheDigest()
    {
        UseConfig(Shipped);
        ConfigHash.HashValue = CryptographyUtility.MD5(Shipped);

        var config = ConfigTools.LoadConfig();

        Assert.Same(config, ConfigTools.LoadConfig());
        Assert.Equal("0", config.GetProperty("a")!.Value);
        Assert.True(ConfigTools.IsConfigFileUnchanged);
        // The same digest in upper case. The reload must be forced, since a plain LoadConfig would
        // return the cached config.
        ConfigHash.HashValue = CryptographyUtility.MD5(Shipped).ToUpperInvariant();
        ConfigTools.LoadConfig(forceReload: true);
        Assert.False(ConfigTools.IsConfigFileUnchanged); // compared case-sensitively
    }

    [Fact]
    public void LoadConfig_NoText_GivesAnEmptyConfigWithAWarning()
    {
        // Empty text counts as a missing config: a warning and an empty tree, with no exception.
        UseConfig("");

        var config = ConfigTools.LoadConfig();

        Assert.Empty(config.Properties);
        Assert.Contains("Local config not found", Lines(ConsoleLevel.Warning));
    }

    [Fact]
    public void LoadConfig_CorruptText_LogsAndThrows()
    {
        UseConfig("{\"a\":");

        // Text that is present but broken is fatal: the error is logged and the exception still
        // reaches the caller. ThrowsAny also accepts derived exception types.
        Assert.ThrowsAny<Exception>(() => ConfigTools.LoadConfig());
        Assert.Contains("Corrupted config file. Check config.json.", Lines(ConsoleLevel.Error));
    }

    [Fact]
    public void ApplyPatch_TwoPatchesInTurn_SecondStartsFromTheShippedValues()
    {
        var config = StartWith(Shipped);

        ConfigTools.ApplyPatch("{\"a\":1}", save: true);
        Assert.Equal("{\"a\":1,\"b\":0}", Json(config));
        Assert.Equal("{\"a\":0}", File.ReadAllText(CounterFile));

        // Patches do not pile up. The counter patch first puts a back to 0, then b becomes 2, and
        // the new counter patch names only b.
        ConfigTools.ApplyPatch("{\"b\":2}", save: true);
        Assert.Equal("{\"a\":0,\"b\":2}", Json(config));
        Assert.Equal("{\"b\":0}", File.ReadAllText(CounterFile));
        Assert.Equal("{\"b\":2}", File.ReadAllText(PatchFile));
        // The patch is identified by the MD5 of its text. The second entry records which shipped
        // text it was made for, and LoadConfig relies on that at the next start.
        Assert.Equal(CryptographyUtility.MD5("{\"b\":2}"), Prefs.GetString(ConfigTools.LastPatchIdKey));
        Assert.Equal(ConfigHash.HashValue, Prefs.GetString(ConfigTools.PatchedConfigHashKey));
    }

    [Fact]
    public void ApplyPatch_SamePatchTwice_SecondOnlyLogs()
    {
        StartWith(Shipped);
        ConfigTools.ApplyPatch("{\"a\":1}", save: true);
        var counter = File.ReadAllText(CounterFile);

        // The repeated text is recognised and the call ends with a log line, so the counter file
        // still holds the shipped value 0.
        ConfigTools.ApplyPatch("{\"a\":1}", save: true);

        Assert.Contains("New patch is identical to currently applied one", Lines(ConsoleLevel.Info));
        Assert.Equal(counter, File.ReadAllText(CounterFile));
    }

    [Fact]
    public void ApplyPatch_KeyAddedThenDropped_IsRemovedAgainAndNodesGetTheirShippedValuesBack()
    {
        var config = StartWith("{\"sample\":{\"count\":1,\"inner\":{\"x\":4}}}");
        var node = config.GetDeserializedPropertyTree<SampleNode>("sample")!;

        // Changes count and adds two keys the shipped text lacks, so undoing it means both
        // restoring a value and removing keys.
        ConfigTools.ApplyPatch("{\"sample\":{\"name\":\"patched\",\"count\":9,\"items\":[1,2]}}", save: true);
        Assert.Equal(("patched", 9, 2), (node.name, node.count, node.items.Count));
        // Says nothing about "sample", yet undoing the previous patch resets it: count goes from 9
        // to 1, name to "n" and items from two elements to none, while x stays 4.
        ConfigTools.ApplyPatch("{\"other\":1}", save: true);

        // The shipped text had no "name" nor "items": the node holds the declared defaults again, not null.
        Assert.Equal("{\"other\":1,\"sample\":{\"count\":1,\"inner\":{\"x\":4}}}", Json(config));
        Assert.Equal(("n", 1, 0, 4), (node.name, node.count, node.items.Count, node.inner.x));
    }

    [Fact]
    public void ApplyPatch_NodeAddedThenDropped_HeldDefaultNodeIsResetToItsDefaults()
    {
        var config = StartWith("{\"a\":0}");
        // The shipped text has no "sample" at all, so this node consists of declared defaults.
        var node = config.GetDeserializedPropertyTree<SampleNode>("sample")!;

        ConfigTools.ApplyPatch("{\"sample\":{\"count\":7,\"name\":\"p\"}}", save: true);
        Assert.Equal((7, "p"), (node.count, node.name));
        // Undoing the first patch removes the whole sub-tree. The node in use is not abandoned but
        // set back to 3 and "n", and later lookups still return it.
        ConfigTools.ApplyPatch("{\"a\":2}", save: true);

        Assert.Equal("{\"a\":2}", Json(config));
        Assert.Equal((3, "n"), (node.count, node.name));
        Assert.Same(node, config.GetDeserializedPropertyTree<SampleNode>("sample"));
    }

    [Fact]
    public void ApplyPatch_ShippedNullDroppedByTheNextPatch_StaysNull()
    {
        // A shipped null is a value, not a missing key, so the undo must write null back and not
        // remove "name".
        var config = StartWith("{\"sample\":{\"name\":null}}");
        ConfigTools.ApplyPatch("{\"sample\":{\"name\":\"p\"}}", save: true);
        ConfigTools.ApplyPatch("{\"other\":1}", save: true);
        Assert.Equal("{\"other\":1,\"sample\":{\"name\":null}}", Json(config));
    }

    [Fact]
    public void ApplyPatch_InvalidJson_ChangesNothing()
    {
        var config = StartWith(Shipped);

        // Parsing fails before anything is merged or written, so both the tree and the disk stay
        // as they were.
        ConfigTools.ApplyPatch("{\"a\":", save: true);

        Assert.Equal(Shipped, Json(config));
        Assert.False(File.Exists(PatchFile));
        Assert.Contains(Lines(ConsoleLevel.Error), l => l.StartsWith("Unable to apply patch. Invalid json format. Details in exception:\n"));
    }

    [Fact]
    public void ApplyPatch_WriteFails_PatchIsMergedButNothingIsRecorded()
    {
        var config = StartWith(Shipped);
        Directory.CreateDirectory(PatchFile + ".tmp"); // the temporary file cannot be written

        ConfigTools.ApplyPatch("{\"a\":1}", save: true);

        // The merge in memory stands although the write failed. None of the four stored parts may
        // remain, so the next start finds no half-recorded patch.
        Assert.Equal("{\"a\":1,\"b\":0}", Json(config));
        Assert.Contains("Could not save patch on the disk because of I/O Exception", Lines(ConsoleLevel.Error));
        Assert.False(File.Exists(PatchFile));
        Assert.False(File.Exists(CounterFile));
        Assert.Equal("", Prefs.GetString(ConfigTools.LastPatchIdKey, ""));
        Assert.Equal("", Prefs.GetString(ConfigTools.PatchedConfigHashKey, ""));
    }

    [Fact]
    public void ApplyPatch_BuildWithoutDigest_MergesButDoesNotStore()
    {
        // StartWith is not used here, so the digest stays cleared and save: true writes no patch
        // file.
        UseConfig(Shipped);
        var config = ConfigTools.LoadConfig();
        ExternAccess.SetCoreConfig(config);

        ConfigTools.ApplyPatch("{\"a\":1}", save: true);

        Assert.Equal("{\"a\":1,\"b\":0}", Json(config));
        Assert.False(File.Exists(PatchFile));
    }

    [Fact]
    public void LoadConfig_StoredPatchForThisText_IsMergedAtTheNextStart()
    {
        StartWith(Shipped);
        ConfigTools.ApplyPatch("{\"a\":1}", save: true);
        // Drops only the config held in memory. The patch files and Prefs remain, so the next
        // LoadConfig behaves like a new start.
        ConfigTools.ResetConfigCache();

        var reloaded = ConfigTools.LoadConfig();

        Assert.Equal("{\"a\":1,\"b\":0}", Json(reloaded));
    }

    [Fact]
    public void LoadConfig_ShippedTextChangedSinceThePatch_DropsTheStoredPatch()
    {
        StartWith(Shipped);
        ConfigTools.ApplyPatch("{\"a\":1}", save: true);
        ConfigTools.ResetConfigCache();
        // The digest now belongs to a text with an extra key "c", while the loaded text is still
        // Shipped. The hash recorded with the patch no longer matches, and that alone makes
        // LoadConfig discard it.
        ConfigHash.HashValue = CryptographyUtility.MD5("{\"a\":0,\"b\":0,\"c\":0}");

        var reloaded = ConfigTools.LoadConfig();

        Assert.Equal(Shipped, Json(reloaded));
        Assert.False(File.Exists(PatchFile));
        Assert.False(File.Exists(CounterFile));
        // The fallback "x" would come back if the entry were missing, so getting "" shows that it
        // is present and blank.
        Assert.Equal("", Prefs.GetString(ConfigTools.PatchedConfigHashKey, "x"));
        Assert.Equal("", Prefs.GetString(ConfigTools.LastPatchIdKey, "x"));
    }

    [Fact]
    public void LoadConfig_CorruptStoredPatch_StartsWithTheShippedConfigAndForgetsThePatch()
    {
        StartWith(Shipped);
        ConfigTools.ApplyPatch("{\"a\":1}", save: true);
        // The digest still matches, so the load does try this patch. Unlike a broken shipped text
        // it does not stop the start: the patch is removed and the shipped values are used.
        File.WriteAllText(PatchFile, "{\"a\":1,\"b\""); // a write cut short
        ConfigTools.ResetConfigCache();

        var reloaded = ConfigTools.LoadConfig();

        Assert.Equal(Shipped, Json(reloaded));
        Assert.False(File.Exists(PatchFile));
        Assert.False(File.Exists(CounterFile));
        Assert.Equal("", Prefs.GetString(ConfigTools.LastPatchIdKey, "x"));
        Assert.Contains(Lines(ConsoleLevel.Error), l => l.StartsWith("The stored configuration patch is corrupted and was removed"));
    }

    [Fact]
    public void ThreeWayMerge_KeysMissingEverywhere_BecomeJsonNullAndSubTreesAreKept()
    {
        var keys = JsonParser.ParseJsonToPropertyTree("{\"a\":1,\"n\":1,\"t\":5,\"s\":{\"x\":1}}");
        var primary = JsonParser.ParseJsonToPropertyTree("{\"a\":\"p\"}");
        var secondary = JsonParser.ParseJsonToPropertyTree("{\"a\":\"s\",\"t\":{\"k\":1},\"s\":{\"x\":2}}");

        // The first tree supplies only the keys; its values do not reach this result. For a the
        // primary "p" beats the secondary "s", n is in neither and becomes null, s comes from the
        // secondary, and t takes the secondary's sub-tree although it is a plain value in the key
        // tree.
        var merged = ConfigTools.ThreeWayMerge(keys, primary, secondary);

        Assert.Equal("{\"a\":\"p\",\"n\":null,\"s\":{\"x\":2},\"t\":{\"k\":1}}", Json(merged));
    }

    [Fact]
    public void SerializedConfigNode_GenericData_IsCreatedByPathAndWrittenBackWhenDirty()
    {
        // The generic data is JSON text stored inside a JSON string, hence the double escaping.
        var node = ConfigOf("{\"generic\":{\"serializedGenericData\":\"{\\\"a\\\":{\\\"v\\\":1}}\"}}").GetDeserializedPropertyTree<GenericNode>("generic")!;

        Assert.Equal("1", node.GetGenericData("a")!.GetProperty("v")!.Value);
        Assert.Null(node.GetGenericData("a/b"));
        // GetGenericData gave null for "a/b" and created nothing; this call creates both b and c
        // on the way.
        node.GetOrCreateGenericData("a/b/c").AddProperty("w", "x");
        // Changes live in the parsed tree until this call writes them back into
        // serializedGenericData.
        node.UpdateIfDirty();

        Assert.Equal("{\"a\":{\"v\":1,\"b\":{\"c\":{\"w\":\"x\"}}}}", node.serializedGenericData);
    }
}
