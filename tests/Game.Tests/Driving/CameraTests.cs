/*
 * Tests the chase camera, the drone camera and the switch between them on objects built by hand.
 * Chase and Target make a follower and something to follow, and Cameras wires both cameras, the
 * switch and two HUD objects into a Rig. The tests then advance frames with Tick or RunSeconds and
 * read positions, angles and the enabled cameras. The current view is kept in the static
 * SwitchCameraToDrone.camChangedToDrone, which outlives a test, so Cameras resets it first.
 */
using System.Numerics;
using Engine;
using Xunit;

namespace Game.Tests.Driving;

/// <summary>The chase camera's smoothing, the drone camera, and the switch between them.</summary>
public sealed class CameraTests : DrivingTestBase
{
    /// <summary>
    /// No frame runs in here, so a test can still change fields such as distanceSnapTime or
    /// parentRigidbody before the follower's first update.
    /// </summary>
    CameraFollower Chase(Transform? target, Vector3 start, float distance = 10f, float height = 4f)
    {
        var go = new GameObject("Chase Camera");
        go.Transform.Position = start;
        go.AddComponent<Camera>();
        var f = go.AddComponent<CameraFollower>();
        f.target = target;
        f.distance = distance;
        f.height = height;
        f.distanceSnapTime = 0.4f;
        return f;
    }

    static Transform Target(Vector3 position, float yaw = 0f)
    {
        var t = new GameObject("Target").Transform;
        t.SetPositionAndRotation(position, Quat.Euler(0, yaw, 0));
        return t;
    }

    /// <summary>
    /// Distance on the ground only. The follower's distance and height are separate settings, so
    /// height must not count here.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();

    [Fact]
    public void Chase_WithoutATarget_StaysWhereItIs()
    {
        var f = Chase(null, new Vector3(3, 4, 5));
        Tick(30);
        Assert.Equal(new Vector3(3, 4, 5), f.Transform.Position);
    }

    [Fact]
    public void Chase_StandingTarget_SettlesBehindItAtDistanceAndHeight_WithoutOvershoot()
    {
        var target = Target(new Vector3(0, 1, 0));
        // The goal height is 1 + 4 = 5 and the goal distance 10. Starting at height 12 and 40
        // behind, both values have to sink, so a rise or a value below the goal means overshoot.
        var f = Chase(target, new Vector3(0, 12, -40));
        // The largest float lets the first height comparison pass without a special case.
        float lastDistance = float.MaxValue, lastHeight = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            Tick();
            var p = f.Transform.Position;
            // From far and high the distance and height only come down, never past their goal.
            Assert.True(p.Y <= lastHeight + 1e-4f && p.Y >= 1f + 4f - 1e-3f, $"frame {i}: height {p.Y}");
            lastHeight = p.Y;
            // The first frame only records usedDistance; from the second on there is a value to
            // compare with.
            if (i > 0)
            {
                Assert.True(f.usedDistance >= 10f - 1e-3f, $"frame {i}: distance {f.usedDistance} overshot");
                Assert.True(f.usedDistance <= lastDistance + 1e-4f, $"frame {i}: distance rose");
            }
            lastDistance = f.usedDistance;
        }
        var end = f.Transform.Position;
        Assert.Equal(10f, Flat(end, target.Position), 2);
        Assert.Equal(5f, end.Y, 2);
        // The target has yaw 0 and looks along +Z, so behind it is negative Z.
        Assert.True(end.Z < 0f, "behind the target");
        Assert.Equal(0f, end.X, 3);
    }

    [Fact]
    public void Chase_MovingTarget_PullsBackBySpeedTimesTheMultiplier()
    {
        var target = Target(new Vector3(0, 1, 0));
        var body = target.GameObject.AddComponent<RigidBody>();
        // Without gravity the body keeps its height and its 8 m/s, so the pull-back has a constant
        // speed to settle on.
        body.UseGravity = false;
        body.Velocity = new Vector3(0, 0, 8f);
        var f = Chase(target, new Vector3(0, 5, -10));
        f.distanceMultiplier = 0.5f;
        f.parentRigidbody = body;
        RunSeconds(5);
        // 10 + 8 * 0.5 = 14, reached to one decimal after 5 seconds of smoothing.
        Assert.Equal(10f + 8f * 0.5f, f.usedDistance, 1);
    }

    [Fact]
    public void Chase_NoDistanceSmoothing_SnapsWithoutNaN()
    {
        var target = Target(new Vector3(0, 1, 0));
        var f = Chase(target, new Vector3(0, 5, -30));
        // A smoothing time of zero is the edge case: a division by it could yield NaN, which would
        // then stay in the position from frame to frame.
        f.distanceSnapTime = 0f;
        Tick(3);
        // A sum with a NaN in it is NaN, so one check covers both coordinates.
        Assert.False(float.IsNaN(f.Transform.Position.X + f.Transform.Position.Z));
        Assert.Equal(10f, f.usedDistance, 3);
    }

    [Fact]
    public void Chase_TargetAt350Degrees_TurnsTheShortWayThroughNorth()
    {
        var target = Target(new Vector3(0, 1, 0), yaw: 350f);
        var f = Chase(target, Vector3.Zero);
        // The camera starts at yaw 10 and must reach 350: 20 degrees down through 0, or 340
        // degrees the other way.
        f.Transform.SetPositionAndRotation(new Vector3(0, 5, -10), Quat.Euler(0, 10, 0));
        for (int i = 0; i < 120; i++)
        {
            Tick();
            float yaw = f.currentRotationAngle;
            // The angle may be reported as negative: -5 becomes 355 and passes, while 180 would
            // fail the check below.
            yaw = yaw < 0f ? yaw + 360f : yaw;
            Assert.True(yaw <= 10.5f || yaw >= 349.5f, $"frame {i}: yaw {yaw} went the long way");
        }
        Assert.Equal(350f, (f.Transform.EulerAngles.Y + 360f) % 360f, 0);
    }

    // ---- The drone and the switch -------------------------------------------------------------

    sealed record Rig(CameraFollower Chase, DroneCameraFollower Drone, SwitchCameraToDrone Switch, GameObject Shrunk, GameObject Arrow, Transform Target);

    /// <summary>
    /// Builds the complete set with the chase view active. With withDrone false, Rig.Drone is null
    /// despite its type, so such a test must not touch it.
    /// </summary>
    Rig Cameras(bool withDrone = true)
    {
        SwitchCameraToDrone.camChangedToDrone = false;
        var target = Target(new Vector3(4, 1, 2), yaw: 30f);
        var chase = Chase(target, new Vector3(0, 5, -10));
        DroneCameraFollower drone = null!;
        if (withDrone)
        {
            var go = new GameObject("Drone Camera");
            // Disabled at first, so that the chase camera is the one in use until the switch is
            // pressed.
            go.AddComponent<Camera>().Enabled = false;
            go.AddComponent<DroneCamera>();
            drone = go.AddComponent<DroneCameraFollower>();
            drone.target = target;
            drone.dist = new Vector3(0, 40, -6);
        }
        var shrunk = GameObject.CreateUi("Mode button");
        var arrow = GameObject.CreateUi("Arrow");
        var s = new GameObject("Switch").AddComponent<SwitchCameraToDrone>();
        s.objectsToHide = [shrunk];
        s.arrowsToHide = [arrow];
        // One frame lets the new components start up before a test presses the switch.
        Tick();
        return new Rig(chase, drone, s, shrunk, arrow, target);
    }

    [Fact]
    public void Toggle_Twice_GoesToTheDroneAndBack_WithTheHudRestored()
    {
        var r = Cameras();
        var chaseCamera = r.Chase.GetComponent<Camera>()!;
        var droneCamera = r.Drone.GetComponent<Camera>()!;

        r.Switch.ChangeCamera();
        Assert.True(SwitchCameraToDrone.camChangedToDrone);
        Assert.False(chaseCamera.Enabled);
        Assert.True(droneCamera.Enabled);
        // Objects to hide are shrunk to 0.01 and stay active, whereas arrows are deactivated. Both
        // kinds must come back in the second half.
        Assert.Equal(new Vector3(0.01f), r.Shrunk.Transform.LocalScale);
        Assert.False(r.Arrow.ActiveSelf);
        Assert.Same(droneCamera, Camera.Main);

        r.Switch.ChangeCamera();
        Assert.False(SwitchCameraToDrone.camChangedToDrone);
        Assert.True(chaseCamera.Enabled);
        Assert.False(droneCamera.Enabled);
        Assert.Equal(Vector3.One, r.Shrunk.Transform.LocalScale);
        Assert.True(r.Arrow.ActiveSelf);
    }

    [Fact]
    public void Toggle_WithoutADroneCamera_ChangesNothing()
    {
        var r = Cameras(withDrone: false);
        r.Switch.ChangeCamera();
        // Both ways into the drone view are tried, the toggle and the direct call.
        r.Switch.SwitchToDrone();
        Assert.False(SwitchCameraToDrone.camChangedToDrone);
        Assert.True(r.Chase.GetComponent<Camera>()!.Enabled);
        Assert.Equal(Vector3.One, r.Shrunk.Transform.LocalScale);
    }

    [Fact]
    public void SwitchToDroneAndReturnToChase_AreNoToggles()
    {
        var r = Cameras();
        // Each call names its goal, so it must do nothing when that view is already on. A toggle
        // would go to the drone here and leave it again on the doubled call below.
        r.Switch.ReturnToChase();
        Assert.False(SwitchCameraToDrone.camChangedToDrone);
        r.Switch.SwitchToDrone();
        r.Switch.SwitchToDrone();
        Assert.True(SwitchCameraToDrone.camChangedToDrone);
        r.Switch.ReturnToChase();
        r.Switch.ReturnToChase();
        Assert.False(SwitchCameraToDrone.camChangedToDrone);
        Assert.True(r.Chase.GetComponent<Camera>()!.Enabled);
    }

    [Fact]
    public void Drone_OffItHoversAboveTheTarget_OnItClosesInLookingDownAlongTheHeading()
    {
        var r = Cameras();
        Tick(3);
        // While its view is off, the drone waits 10 above the target: (4, 1, 2) gives (4, 11, 2).
        Assert.Equal(r.Target.Position + new Vector3(0, 10, 0), r.Drone.Transform.Position);

        r.Switch.ChangeCamera();
        // Time for the smoothed approach to settle before position and angles are compared.
        RunSeconds(8);
        var p = r.Drone.Transform.Position;
        var euler = r.Drone.Transform.EulerAngles;
        Assert.Equal(85f, euler.X, 1);
        Assert.Equal(30f, euler.Y, 1);
        // It settles between the target plus its offset and the fixed drone height.
        Assert.InRange(p.Y, r.Target.Position.Y + 40f, DroneCameraFollower.DroneHeight);
        // X stays at the target's 4. If the offset of -6 were turned by the 30 degree heading, X
        // would come out near 4 - 6 * 0.5 = 1.
        Assert.Equal(r.Target.Position.X, p.X, 1);
    }
}
