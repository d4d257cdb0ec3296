/*
 * Tests the object model that game code builds on: bindings by method name, lookup of objects and
 * components, parenting and sibling order, destruction, pooling, layers and tags, injected input
 * and the back request. Pedal and Settings are the small component and asset that the tests act
 * on. Most checks look at state directly after a call; a Tick is needed only where the engine
 * defers work, as with destruction and input.
 */
using System.Numerics;
using Engine;
using Testing;
using Xunit;

namespace Engine.Tests;

/// <summary>
/// Bindings find these methods by name, private ones included. Each has a different parameter kind
/// and logs its call, so the order of Calls proves both the argument conversion and the order of
/// invocation.
/// </summary>
public sealed class Pedal : Component
{
    public readonly List<string> Calls = new();
    void Drive() => Calls.Add("Drive");
    public void SetSpeed(float v) => Calls.Add($"speed {v}");
    void SetLevel(int v) => Calls.Add($"level {v}");
    void Toggle(bool v) => Calls.Add($"toggle {v}");
    void Say(string s) => Calls.Add($"say {s}");
    void Follow(Transform t) => Calls.Add($"follow {t.Name}");
}

public sealed class Settings : DataAsset
{
    /// <summary>
    /// The initial value shows that an asset made by DataAsset.Create has run its field
    /// initialisers.
    /// </summary>
    [Editable] int fuel = 100;
    public int Fuel => fuel;
}

public sealed class ObjectTests : EngineTestBase
{
    [Fact]
    public void Bindings_ResolveEveryArgumentKind_AndAMissingMethodIsAnErrorAtBuildTime()
    {
        var pedal = new GameObject("Pedal").AddComponent<Pedal>();
        var click = new BindableEvent();
        click.Bind(Binding.To(pedal, "Drive"));
        click.Bind(Binding.To(pedal, "SetSpeed", 1.5f));
        click.Bind(Binding.To(pedal, "SetLevel", 3));
        click.Bind(Binding.To(pedal, "Toggle", true));
        click.Bind(Binding.To(pedal, "Say", "hi"));
        click.Bind(Binding.To(pedal, "Follow", pedal.Transform));
        // A method name that Pedal lacks: the error is logged before Invoke is called, and the
        // unresolved binding adds nothing to Calls when the event fires.
        var missing = Binding.To(pedal, "SwitchGearToForward");
        click.Bind(missing);
        Assert.False(missing.IsResolved);
        Assert.Single(Console.Texts(ConsoleLevel.Error), t => t.Contains("Pedal.SwitchGearToForward"));
        click.Invoke();
        Assert.Equal(new[] { "Drive", "speed 1.5", "level 3", "toggle True", "say hi", "follow Pedal" }, pedal.Calls);

        var text = new BindableEvent<string>();
        // No argument is stored here, so Say receives the value given to Invoke.
        text.Bind(pedal, "Say");
        text.Invoke("dynamic");
        Assert.Equal("say dynamic", pedal.Calls[^1]);
    }

    [Fact]
    public void Find_SeesActiveObjectsOnly_PathLookupSeesInactiveOnes_FindOfTypeSearchesEveryScene()
    {
        var canvas = new GameObject("Canvas");
        var panel = GameObject.CreateInactive("HUDPanel");
        panel.Transform.SetParent(canvas.Transform);
        var popup = new GameObject("Popup");
        // Popup is active itself but sits below the inactive HUDPanel. That is enough to hide it
        // from Find and from the searches that leave out inactive objects, while the path lookup
        // still reaches it.
        popup.Transform.SetParent(panel.Transform);
        popup.AddComponent<Pedal>();
        var kept = new GameObject("Kept");
        kept.AddComponent<Pedal>();
        Objects.KeepAcrossLoads(kept);
        Assert.Null(Objects.Find("Popup"));
        Assert.Same(popup, Objects.FindByPath("Canvas/HUDPanel/Popup"));
        Assert.Null(Objects.FindByPath("Canvas/Nope"));
        // Popup's Pedal was created first but is inactive in the hierarchy, so the default search
        // passes over it and returns the one on Kept.
        Assert.Same(kept.GetComponent<Pedal>(), Objects.FindFirstOfType<Pedal>());
        Assert.Equal(2, Objects.FindAllOfType<Pedal>(includeInactive: true).Count);
        Assert.Single(canvas.GetComponentsInChildren<Pedal>(includeInactive: true));
        Assert.Empty(canvas.GetComponentsInChildren<Pedal>());
    }

    [Fact]
    public void SetParent_KeepsTheWorldPoseByDefault_AndTransformPointsRoundTrip()
    {
        var parent = new GameObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("C");
        child.Transform.Position = new Vector3(10, 0, 4);
        child.Transform.SetParent(parent.Transform);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 4), child.Transform.Position) < 1e-4f);
        // The world offset from the parent is (0, 0, 4). Going back from local (-2, 0, 0): scale 2
        // gives (-4, 0, 0), the 90 degree turn about Y gives (0, 0, 4), and adding the parent's
        // (10, 0, 0) gives the child's world position.
        Assert.True(Vector3.Distance(new Vector3(-2, 0, 0), child.Transform.LocalPosition) < 1e-4f);
        var p = new Vector3(1, 2, 3);
        Assert.True(Vector3.Distance(p, parent.Transform.InverseTransformPoint(parent.Transform.TransformPoint(p))) < 1e-4f);
        child.Transform.SetParent(null);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 4), child.Transform.Position) < 1e-4f);
        // A null parent makes the child a root of the active scene again, with its world position
        // unchanged.
        Assert.Contains(child, World.Scenes.Active.GetRootObjects());
        child.Transform.LookAt(new Vector3(10, 0, 10));
        Assert.True(Vector3.Distance(Vec.Forward, child.Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void SiblingIndex_ReordersChildrenAndSceneRoots_WhichIsTheOrderFindSees()
    {
        var first = new GameObject("Twin");
        var second = new GameObject("Twin");
        Assert.Same(first, Objects.Find("Twin"));
        // Find returns the first match in root order, so moving the second twin to the front
        // changes the answer without renaming anything.
        second.Transform.SetAsFirstSibling();
        Assert.Same(second, Objects.Find("Twin"));
        var parent = new GameObject("Parent");
        var a = new GameObject("A");
        var b = new GameObject("B");
        a.Transform.SetParent(parent.Transform);
        b.Transform.SetParent(parent.Transform);
        // B takes index 0 and pushes A from 0 to 1.
        b.Transform.SiblingIndex = 0;
        Assert.Equal(new[] { "B", "A" }, parent.Transform.Children.Select(c => c.Name));
        Assert.Equal(1, a.Transform.SiblingIndex);
    }

    [Fact]
    public void DestroyingTemplatesAndContentAssetsIsRefused_RuntimeAssetsDieAtTheFlush()
    {
        var template = new Template("T", () => new GameObject("T"));
        // Destroying a template or a registered asset is refused with one error each, which makes
        // the two errors counted below; both are still alive at the end.
        Objects.Destroy(template);
        var registered = new Settings();
        World.Content.RegisterAsset("Settings", registered);
        Objects.Destroy(registered);
        Assert.Equal(2, Console.Texts(ConsoleLevel.Error).Count());
        var runtime = DataAsset.Create<Settings>();
        Assert.Equal(100, runtime.Fuel);
        Objects.Destroy(runtime);
        // Destroy only marks the asset; it stays alive until the next Tick flushes it.
        Assert.True(runtime.IsAlive());
        Tick();
        Assert.False(runtime.IsAlive());
        Assert.True(registered.IsAlive() && template.IsAlive());
    }

    [Fact]
    public void ObjectPool_ReusesReleasedInstances_KeepingTheirScale()
    {
        int built = 0;
        // The counter tells reuse from rebuilding, and the scale of 0.3 would show up as a
        // difference if release or reuse reset the transform.
        World.Content.RegisterTemplate("Drops/Drop", () => { built++; var g = new GameObject("Drop"); g.Transform.LocalScale = new Vector3(0.3f); return g; });
        var pool = ObjectPool.ForPath("Drops/Drop")!;
        var a = pool.Get();
        // Release deactivates the instance, and the next Get hands out the same one, activated
        // again, so the factory has run only once.
        pool.Release(a);
        Assert.False(a.ActiveSelf);
        var b = pool.Get();
        Assert.Same(a, b);
        Assert.True(b.ActiveSelf);
        Assert.Equal(new Vector3(0.3f), b.Transform.LocalScale);
        Assert.Equal(1, built);
        Assert.Null(ObjectPool.ForPath("Drops/None"));
    }

    [Fact]
    public void Layers_AndTags_AreNamedAndTested()
    {
        World.Layers.Define(15, "VehicleBottom");
        var go = new GameObject("Body") { Tag = "Player", Layer = Layers.Number("VehicleBottom") };
        Assert.Equal(15, go.Layer);
        Assert.Equal("VehicleBottom", Layers.Name(15));
        Assert.Equal(-1, Layers.Number("Nope"));
        Assert.True(go.HasTag("Player"));
        Assert.True(new GameObject("Other").HasTag("Untagged"));
        // Bit 15 and bit 0 give 32768 + 1 = 32769. The unknown name must add no bit: its number is
        // -1, and in C# 1 << -1 would set bit 31.
        Assert.Equal((1 << 15) | 1, Layers.Mask("VehicleBottom", "Default", "Nope"));
    }

    [Fact]
    public void InjectedKeyPressesAndClicks_GiveADownFrameThenAnUpFrame_WithTheOriginAtTheBottomLeft()
    {
        var seen = new List<string>();
        void Record()
        {
            var input = World.Input;
            var p = input.Pointers.FirstOrDefault();
            // One line per frame: down, held and up for the key, then position and pressed, held
            // and released for the pointer.
            seen.Add($"{input.GetKeyDown(Key.Up)}/{input.GetKey(Key.Up)}/{input.GetKeyUp(Key.Up)} " +
                     $"{p.Position.X},{p.Position.Y} {p.PressedThisFrame}/{p.Down}/{p.ReleasedThisFrame}");
        }
        PressKey(Key.Up);
        ClickAt(100, 20);
        // Both inputs are injected before the first tick. That frame shows them going down, the
        // second shows the release, and the third is idle with the pointer still at its last
        // position.
        for (int i = 0; i < 3; i++) { Tick(); Record(); }
        Assert.Equal(new[]
        {
            "True/True/False 100,20 True/True/False",
            "False/False/True 100,20 False/False/True",
            "False/False/False 100,20 False/False/False",
        }, seen);
    }

    [Fact]
    public void BackRequest_ReachesEveryHandler_EvenAfterOneThrows()
    {
        // With rethrowing off, a callback's exception is logged rather than passed on to the test.
        Restart(DefaultOptions with { RethrowCallbackExceptions = false });
        int handled = 0;
        // The throwing handler is registered first, so a count of 1 proves that the one after it
        // still ran, inside PressBack and without a Tick.
        World.BackRequested += () => throw new InvalidOperationException("first");
        World.BackRequested += () => handled++;
        Driver.PressBack();
        Assert.Equal(1, handled);
        Assert.Single(Console.Texts(ConsoleLevel.Error));
    }
}
