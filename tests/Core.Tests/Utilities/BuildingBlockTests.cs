/*
 * Tests independent building blocks: object pools, a queue, short text ids, a task worker,
 * platform names and the JSON schema generator. Each test builds its own subject and shares no
 * fields with the others; the world and the captured console come from EngineTestBase. The nested
 * types are small probes: tasks that write to a log, and a Node whose fields each trigger a
 * different schema rule.
 */
using Engine;
using Tessivar.Serialization.Json;
using Tessivar.Utility;
using Tessivar.Workers;
using Testing;
using Xunit;

namespace CoreTests.Utilities;

public sealed class BuildingBlockTests : EngineTestBase
{
    sealed class Item { public int resets; }

    [Fact]
    public void ObjectPool_ReusesReleasedElementsAndDestroysBeyondTheMaximum()
    {
        var destroyed = new List<Item>();
        // Two items are built up front, so Count is 2 before the first Get. The maximum limits
        // only waiting elements: a third can still be taken, and it is created on demand.
        var pool = new ObjectPool<Item>(() => new Item(), destroyed.Add, i => i.resets++, initialSize: 2) { MaximumInactiveElements = 2 };
        Assert.Equal((2, 0, 2), (pool.Count, pool.Active, pool.Inactive));

        var a = pool.Get();
        var b = pool.Get();
        var c = pool.Get();
        Assert.Equal((3, 0), (pool.Active, pool.Inactive));

        pool.Release(a);
        pool.Release(b);
        pool.Release(c); // the third waiting element is one too many
        Assert.Equal(new[] { c }, destroyed);
        // The waiting elements are a and b, and the last one released comes back first.
        Assert.Same(b, pool.Get());

        pool.Release(new Item()); // not from this pool
        Assert.Contains(Console.Texts(ConsoleLevel.Warning), w => w.Contains("was not taken from this pool"));

        pool.Clear();
        // Count drops to 0 although b is still taken, so Clear also forgets elements that are out.
        // The destroyed list already held c and gains two more.
        Assert.Equal(0, pool.Count);
        Assert.Equal(3, destroyed.Count);
    }

    [Fact]
    public void TemplateObjectPool_ActivatesTakenInstancesAndKeepsTheirScale()
    {
        var template = World.Content.RegisterTemplate("Coin", () => new GameObject("Coin"));
        var pool = new TemplateObjectPool(template);
        var coin = pool.Get();
        coin.Transform.LocalScale = new System.Numerics.Vector3(2, 2, 2);
        pool.Release(coin);
        Assert.False(coin.ActiveSelf);
        // The scale set by the user must survive the release, so pooling may not reset it to the
        // template's value.
        Assert.Equal(new System.Numerics.Vector3(2, 2, 2), coin.Transform.LocalScale);
        Assert.Same(coin, pool.Get());
        Assert.True(coin.ActiveSelf);
        Assert.Null(TemplateObjectPool.FromResource("No/Such/Template"));
    }

    [Fact]
    public void ManagedQueue_RemovesFromTheMiddleAndKeepsOrder()
    {
        var q = new ManagedQueue<int>();
        foreach (var i in new[] { 1, 2, 3, 4, 5, 6 }) q.Enqueue(i);
        // The queue goes from 1..6 to 1, 3, 5, and removing 3 leaves 1, 5. Peek then leaves the
        // head in place, while Dequeue takes it.
        Assert.Equal(3, q.RemoveAllMatching(i => i % 2 == 0));
        Assert.True(q.Remove(3));
        Assert.Equal(new[] { 1, 5 }, q);
        Assert.Equal(1, q.Peek());
        Assert.Equal(1, q.Dequeue());
        Assert.Equal(1, q.Count);
    }

    /// <summary>
    /// The digit order is 0-9, A-Z, a-z. A last z wraps to 0 and carries to the left, so 0z gives
    /// 10. When each digit wraps, the text grows by one 0: z gives 00, not 10, because leading
    /// zeros count.
    /// </summary>
    [Theory]
    [InlineData("0", "1")]
    [InlineData("9", "A")]
    [InlineData("Z", "a")]
    [InlineData("z", "00")]
    [InlineData("0z", "10")]
    [InlineData("zz", "000")]
    public void SimpleGuid_Next_FollowsTheAlphabetAndGrowsOnOverflow(string previous, string next) =>
        Assert.Equal(next, SimpleGuid.NextGuid(previous));

    [Fact]
    public void SimpleGuid_PastTheMaximumLength_IsReported()
    {
        // The successor of zz is 000, which needs three characters where two are allowed, so the
        // result is null plus a logged error.
        Assert.Null(SimpleGuid.NextGuid("zz", maxLength: 2));
        Assert.Contains(Console.Texts(ConsoleLevel.Error), e => e.Contains("Unable to create next guid within provided length."));
        Assert.Equal("0001", SimpleGuid.NextGuidOfLength("0", 4));
        Assert.Equal("000", SimpleGuid.FirstGuid(3));
        Assert.Matches("^[0-9A-Za-z]{8}$", SimpleGuid.NewGuid(8));
    }

    sealed class Show : Tessivar.Workers.Task
    {
        readonly List<string> log;
        public Show(List<string> log) => this.log = log;
        protected override void Run() { log.Add("show"); Success(); }
    }

    sealed class Hide : Tessivar.Workers.Task
    {
        readonly List<string> log;
        public Hide(List<string> log) => this.log = log;
        /// <summary>
        /// Only Hide declares the relation; Show does not override this, so the worker has to ask
        /// the later task about the earlier one.
        /// </summary>
        public override bool WouldCancel(Tessivar.Workers.Task task) => task is Show;
        protected override void Run() { log.Add("hide"); Success(); }
    }

    [Fact]
    public void Worker_DropsCancellingPairsAndWaitsWhileLocked()
    {
        var log = new List<string>();
        var worker = new Worker<Tessivar.Workers.Task>();
        // Locked before registering, so the three tasks collect in the queue and the pair can meet
        // there.
        worker.Lock();
        worker.RegisterTask(new Show(log));
        worker.RegisterTask(new Hide(log));
        worker.RegisterTask(new Show(log));
        Assert.False(worker.TryRunTasks());
        Assert.Empty(log);

        // Unlock runs the remaining work before it returns. The first Show and the Hide cancel
        // each other, which leaves the second Show as the single log entry.
        worker.Unlock();
        Assert.Equal(new[] { "show" }, log);
        Assert.Equal(0, worker.Count);
    }

    [Fact]
    public void Platform_WithoutItsResource_IsMissingPlatformFile()
    {
        Assert.Equal(Tessivar.Utility.Platform.MissingPlatformFile, Tessivar.Utility.Platform.Current);
        Assert.Equal("Nintendo Switch", Tessivar.Utility.Platform.GetPlatformName(Tessivar.Utility.Platform.Switch));
    }

    /// <summary>
    /// Starts at 1 so that the expected numbers cannot be mistaken for zero-based positions.
    /// </summary>
    public enum Kind { A = 1, B = 2 }

    public sealed class Node
    {
        public string name = "";
        public int count;
        public float ratio;
        public Kind kind;
        /// <summary>
        /// Same enum type as the field above; the attribute alone switches the schema from numbers
        /// to names.
        /// </summary>
        [SerializeToJsonAsString] public Kind kindName;
        public List<string> tags = new();
        public IShapeLike? shape;
    }

    public interface IShapeLike { }
    /// <summary>
    /// The schema lists implementations of the interface by full name, with + for nesting. Another
    /// implementation would change the expected array.
    /// </summary>
    public sealed class RoundShape : IShapeLike { }

    [Fact]
    public void JsonSchema_DescribesFieldsByTheSerializersRules()
    {
        var schema = JsonSchemaGenerator.Generate(typeof(Node));
        var p = schema.properties!;
        Assert.Equal(("string", "integer", "number"), (p["name"].type, p["count"].type, p["ratio"].type));
        Assert.Equal(new[] { "1", "2" }, p["kind"].enumValues);
        Assert.Equal(new[] { "A", "B" }, p["kindName"].enumValues);
        Assert.Equal(("array", "string"), (p["tags"].type, p["tags"].items!.type));
        Assert.Equal(new[] { "CoreTests.Utilities.BuildingBlockTests+RoundShape" }, p["shape"].typeSelector);
        // The C# member enumValues must appear under the JSON name enum.
        Assert.Contains("\"enum\": [", JsonSchemaGenerator.GenerateJson(typeof(Node)));
    }
}
