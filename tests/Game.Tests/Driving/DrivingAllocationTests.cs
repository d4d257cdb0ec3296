using System.Numerics;
using Engine;
using Xunit;

namespace Game.Tests.Driving;

/// <summary>The drive is a hot path: once warmed up, a frame of a driven vehicle with its cameras allocates nothing.</summary>
public sealed class DrivingAllocationTests : DrivingTestBase
{
    [Fact]
    public void Frame_VehicleDrivenWithBothCamerasAndADragZone_AllocatesNothingAfterWarmUp()
    {
        FlatGround();
        var controls = Controls();
        controls.steering = 0.4f;
        // Big enough that the circle stays inside: a zone change starts an easing, which may allocate.
        var mud = StaticBox("Mud", new Vector3(0, 1, 0), new Vector3(300, 4, 300), Quaternion.Identity);
        mud.GetComponent<BoxCollider>()!.IsTrigger = true;
        mud.AddComponent<ChangeDragTrigger>();
        var car = Spawn("jeep", new Vector3(0, 0.3f, 0));
        var definition = Definition("jeep");
        var chase = Objects.Instantiate(definition.vehicleCamera!).GetComponent<CameraFollower>()!;
        chase.target = car.Root.Transform;
        chase.parentRigidbody = car.Body;
        var drone = Objects.Instantiate(definition.vehicleDroneCamera!).GetComponent<DroneCameraFollower>()!;
        drone.target = car.Root.Transform;
        car.Controller.StartDriving();
        Drive(3f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        Drive(2f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(car.Body.Speed > 3f, "the vehicle should be driving");
        Assert.Equal(0, allocated);
    }
}
