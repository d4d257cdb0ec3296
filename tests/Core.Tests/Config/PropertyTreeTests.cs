/*
 * Exercises the property tree mostly through JSON: a test parses a literal into a tree, reads it
 * by slash-separated path or merges a patch tree into it, then checks leaf values, the JSON
 * written back or the captured console lines. The final test drives a SmartProperty cell directly,
 * through a subclass that journals its change hook.
 */
using Engine;
using Tessivar;
using Tessivar.Serialization.Json;
using Xunit;

namespace CoreTests.Configuration;

public sealed class PropertyTreeTests : CoreTestBase
{
    static PropertyTree Parse(string json) => JsonParser.ParseJsonToPropertyTree(json);
    static string Write(PropertyTree tree) => JsonParser.GetJsonFromPropertyTree(tree);

    [Theory]
    [InlineData("servicesFacade/servicesConfig/stateServiceType", "S")]
    [InlineData("a/b", "whole")]          // the whole key is tried first
    [InlineData("x/y/z", null)]           // missing level
    [InlineData("leaf/below", null)]      // a path through a leaf
    public void GetProperty_Path_FindsTheLeafOrNothing(string path, string? expected)
    {
        // The key a/b is present twice, as one literal key and as a nested path. A lookup that
        // split the path first would return "split" and fail the second row.
        var tree = Parse("{\"servicesFacade\":{\"servicesConfig\":{\"stateServiceType\":\"S\"}},\"a/b\":\"whole\",\"a\":{\"b\":\"split\"},\"leaf\":\"v\"}");

        Assert.Equal(expected, tree.GetProperty(path)?.Value);
    }

    [Fact]
    public void GetPropertyTree_PathThroughAMissingLevel_WarnsAndReturnsNothing()
    {
        var tree = Parse("{\"a\":{\"b\":{}},\"leaf\":\"v\"}");

        Assert.NotNull(tree.GetPropertyTree("a/b"));
        Assert.Null(tree.GetPropertyTree("leaf/b"));
        // The whole console line has to match, so the trailing space is part of the expected text.
        Assert.Contains("Requested path leaf/b cannot be resolved in property tree ", Lines(ConsoleLevel.Warning));
    }

    [Fact]
    public void GetPropertyWithDefault_MissingLevels_AreCreatedWithTheDefault()
    {
        var tree = new PropertyTree();

        var cell = tree.GetProperty("a/b/c", "d");

        Assert.Equal("d", cell!.Value);
        // Proves the returned cell is the one stored in the tree, not a detached default, and that
        // the levels a and b were created on the way.
        Assert.Same(cell, tree.GetPropertyTree("a/b")!.GetProperty("c"));
    }

    [Fact]
    public void AddProperty_KeyInUse_IsReportedAndNothingChanges()
    {
        var tree = Parse("{\"k\":\"1\",\"t\":{}}");

        Assert.Null(tree.AddProperty("k", "2"));
        // Here t holds a subtree, so a key taken by either kind blocks a new leaf.
        Assert.Null(tree.AddProperty("t", "2"));
        Assert.False(tree.AddPropertyTree("k", new PropertyTree()));

        Assert.Equal("1", tree.GetProperty("k")!.Value);
        Assert.Contains(Lines(ConsoleLevel.Error), l => l.Contains("A property with the same key 'k' already exists in the property tree. Consider using AddOrUpdateProperty"));
        Assert.Contains(Lines(ConsoleLevel.Error), l => l.Contains("A property tree with the same key 'k' already exists in the property tree."));
    }

    [Fact]
    public void Update_Patch_MergesValuesRaisesCellEventsAfterTheMergeAndObjectChangedOnce()
    {
        var tree = Parse("{\"a\":0,\"b\":\"x\",\"sub\":{\"c\":1}}");
        var seen = new List<string>();
        // Reads b while a reports its change. An event raised in the middle of the merge could
        // record "a:0->1:x" instead of the expected "y".
        tree.GetProperty("a")!.ValueChangedFrom += (now, before) => seen.Add($"a:{before}->{now}:{tree.GetProperty("b")!.Value}");
        int changes = 0;
        tree.ObjectChanged += () => changes++;

        tree.Update(Parse("{\"a\":1,\"b\":\"y\",\"sub\":{\"d\":2},\"new\":{\"e\":true}}"));

        // The leaf c survives because keys absent from the patch are left alone. Numbers and
        // booleans are written back without quotes, so their JSON type survives the merge.
        Assert.Equal("{\"a\":1,\"b\":\"y\",\"sub\":{\"c\":1,\"d\":2},\"new\":{\"e\":true}}", Write(tree));
        Assert.Equal(new[] { "a:0->1:y" }, seen); // raised once every leaf had its new value
        // Two leaves change and two are added, yet the tree reports a single change.
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Update_LeafOverSubTree_NullReplacesItAnyOtherValueIsRefused()
    {
        var tree = Parse("{\"gone\":{\"x\":1},\"kept\":{\"x\":1}}");

        tree.Update(Parse("{\"gone\":null,\"kept\":5}"));

        Assert.Equal("{\"gone\":null,\"kept\":{\"x\":1}}", Write(tree));
        Assert.Contains("The change from PropertyTree to Property is not supported for values other than 'null'!", Lines(ConsoleLevel.Warning));
    }

    [Fact]
    public void Update_PatchNodes_AreCopiedNotShared()
    {
        var tree = new PropertyTree();
        var patch = Parse("{\"sub\":{\"v\":\"1\"},\"leaf\":\"1\"}");

        // The target is empty, so both patch nodes arrive as new ones. Storing them by reference
        // would let the two edits below leak into the tree.
        tree.Update(patch);
        patch.GetProperty("sub/v")!.Value = "changed";
        patch.GetProperty("leaf")!.Value = "changed";

        Assert.Equal("1", tree.GetProperty("sub/v")!.Value);
        Assert.Equal("1", tree.GetProperty("leaf")!.Value);
    }

    [Fact]
    public void SmartProperty_SetValue_RaisesHookAndEventsInOrderOnlyOnChange()
    {
        var order = new List<string>();
        var cell = new JournalCell(order);
        cell.ValueChanged += v => order.Add("changed:" + v);
        cell.ValueChangedFrom += (v, p) => order.Add($"from:{p}->{v}");
        cell.SmartPropertyValueChanged += _ => order.Add("cell");

        cell.Value = "a";
        cell.Value = "a";
        // Update answers whether the value differed. The call with "b" stores it but raises
        // nothing, which is why the journal below holds just the four entries of the first
        // assignment.
        Assert.False(cell.Update("a"));
        Assert.True(cell.Update("b"));

        Assert.Equal(new[] { "hook", "changed:a", "from:->a", "cell" }, order);
        Assert.Equal("b", (string)cell);
        Assert.Equal("null", new SmartProperty<string>(null!).ToString());
    }

    /// <summary>
    /// Appends to the same list as the event handlers, so the hook's place among the events can be
    /// checked. It starts from an empty string, hence "from:-&gt;a".
    /// </summary>
    sealed class JournalCell(List<string> order) : SmartProperty<string>("")
    {
        protected override void ValueChange(string newValue, string previousValue) => order.Add("hook");
    }
}
