/*
 * Checks two vehicle add-on components through their visible effects: one that hands a centre of
 * mass to the rigid body above it, and one that records tyre smoke, skid marks and skid sound for
 * a wheel. The first needs only a bare body, while the second needs a car standing on the ground.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class VehiclePackageTests : PhysicsTestBase
{
    [Fact]
    public void CenterOfMassComponent_SetsTheBodysCentreWhenEnabledAndWhenChanged()
    {
        var root = new GameObject("Car");
        root.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 4);
        var rb = root.AddComponent<RigidBody>();
        // The child starts inactive so that the value can be set without reaching the body, which
        // the zero check proves before activation.
        var com = GameObject.CreateInactive("Com");
        com.Transform.SetParent(root.Transform, keepWorld: false);
        var setter = com.AddComponent<VehicleCenterOfMass>();
        setter.CenterOfMass = new Vector3(0, -0.4f, 0.5f);
        Assert.Equal(Vector3.Zero, rb.CenterOfMass, new Vec3Comparer(1e-4f));

        com.SetActive(true);
        Assert.Equal(new Vector3(0, -0.4f, 0.5f), rb.CenterOfMass, new Vec3Comparer(1e-4f));
        setter.CenterOfMass = new Vector3(0, -0.2f, 0);
        Assert.Equal(new Vector3(0, -0.2f, 0), rb.CenterOfMass, new Vec3Comparer(1e-4f));
        // Once disabled, the component must stop forwarding changes, so the body keeps its last
        // value.
        setter.Enabled = false;
        setter.CenterOfMass = new Vector3(1, 1, 1);
        Assert.Equal(new Vector3(0, -0.2f, 0), rb.CenterOfMass, new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void WheelEffects_SmokeAndSkidMarksAtTheContact_AudioStateChangesOnce()
    {
        Ground();
        var v = TestVehicle.Build(new Vector3(0, 0.05f, 0), Quaternion.Identity);
        Seconds(1f);
        var fx = v.Wheels[2].GameObject.AddComponent<WheelEffects>();
        var smoke = new List<Vector3>();
        var audio = new List<bool>();
        fx.SmokeEmitted += smoke.Add;
        fx.SkidAudioChanged += audio.Add;

        // The second call continues the first one's strip, and ending the trail makes the third
        // begin a new one, hence true, false, true below.
        fx.EmitTyreSmoke();
        fx.EmitTyreSmoke();
        fx.EndSkidTrail();
        fx.EmitTyreSmoke();
        fx.PlayAudio();
        fx.PlayAudio();
        Assert.True(fx.IsPlaying);
        fx.StopAudio();
        fx.StopAudio();

        Assert.Equal(3, smoke.Count);
        Assert.All(smoke, p => Assert.Equal(0f, p.Y, 0.02f));
        Assert.Equal(new[] { true, false, true }, fx.SkidMarks.Select(m => m.StartsStrip));
        Assert.Equal(new[] { true, false }, audio);
        Assert.False(fx.IsPlaying);

        // With three marks already present, this adds ten more than the cap, yet the count must
        // stop at MaxMarkPoints.
        for (int i = 0; i < WheelEffects.MaxMarkPoints + 10; i++) fx.EmitTyreSmoke();
        Assert.Equal(WheelEffects.MaxMarkPoints, fx.SkidMarks.Count);
    }
}
