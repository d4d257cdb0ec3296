using System.Numerics;
using Xunit;

namespace Engine.Tests.Physics;

/// <summary>
/// The physics step and the wheels are hot paths: after warm-up a step allocates nothing. The step
/// is called as the frame calls it, so the frame's other phases are not part of the measure.
/// </summary>
public sealed class AllocationTests : PhysicsTestBase
{
    /// <summary>Counts what it hears without allocating.</summary>
    sealed class Counter : Component
    {
        public int Events;
        protected override void OnTriggerEntered(Collider other) => Events++;
        protected override void OnTriggerStayed(Collider other) => Events++;
        protected override void OnTriggerExited(Collider other) => Events++;
        protected override void OnContactBegan(Contact c) => Events += c.PointCount;
        protected override void OnContactStay(Contact c) => Events += c.PointCount;
        protected override void OnContactEnded(Contact c) => Events++;
    }

    [Fact]
    public void FixedStep_WithADrivenVehicleContactsAndTriggers_AllocatesNothingAfterWarmUp()
    {
        Terrain(height: (x, z) => 0.3f * MathF.Sin(x * 0.2f) * MathF.Cos(z * 0.2f));
        var zone = TriggerBox("Zone", new Vector3(0, 1, 0), new Vector3(30, 2, 30));
        var zoneCount = zone.AddComponent<Counter>();
        for (int i = 0; i < 5; i++)
            DynamicBox("Crate" + i, new Vector3(-6 + 3 * i, 1, 8), Vector3.One, mass: 20f).GameObject.AddComponent<Counter>();
        var v = TestVehicle.Build(new Vector3(0, 0.5f, 0), Quaternion.Identity);
        v.Root.AddComponent<Counter>();
        v.Driver.Throttle = 0.4f;
        v.Driver.SteerAngle = 25f;
        var hits = new Collider[8];
        Seconds(3f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            World.Physics.Step(TimeState.FixedStep);
            World.Physics.DispatchCallbacks();
            Engine.Physics.Raycast(v.Root.Transform.Position + Vector3.UnitY * 3, -Vector3.UnitY, out _);
            Engine.Physics.OverlapSphere(v.Root.Transform.Position, 3f, hits);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(zoneCount.Events > 100, "the zone should be busy during the run");
        Assert.True(v.ForwardSpeed > 1f);
        Assert.Equal(0, allocated);
    }
}
