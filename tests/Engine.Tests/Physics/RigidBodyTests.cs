/*
 * Checks how rigid bodies move and how their settings behave: gravity, drag, forces, teleports,
 * kinematic motion, mass properties and collider attachment. Most tests start from one body with
 * gravity and angular drag switched off, so that the force or setting under test is the main thing
 * acting on it. They advance a known number of 0.02 s steps and compare with a value worked out by
 * hand. Properties read with no step in between check that a change applies at once.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class RigidBodyTests : PhysicsTestBase
{
    /// <summary>
    /// Drag stays at the body's default here; the drag test sets it for itself.
    /// </summary>
    RigidBody Floating(Vector3 position, Vector3 size, float mass = 1f)
    {
        var rb = DynamicBox("Body", position, size, mass);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        return rb;
    }

    [Fact]
    public void Gravity_DropsABodyAsFreeFallDoes_AndItsTransformFollows()
    {
        var rb = DynamicSphere("Ball", new Vector3(0, 100, 0));
        // The start height and speed are taken after one step, so the expected fall is measured
        // from a body already moving.
        Steps(1);
        var (y0, v0) = (rb.Transform.Position.Y, rb.Velocity.Y);
        Seconds(2f);
        // The ideal drop in 2 s is 19.62 m. Stepping velocity before position 100 times gives
        // about 19.82 m, so the 0.2 m tolerance only just covers the integration error.
        Assert.Equal(y0 + v0 * 2f - 0.5f * 9.81f * 4f, rb.Transform.Position.Y, 0.2f);
        Assert.Equal(v0 - 9.81f * 2f, rb.Velocity.Y, 0.01f);
    }

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(2f, 1)]
    [InlineData(2f, 50)]
    [InlineData(60f, 3)]
    public void Drag_ScalesTheVelocityByOneMinusDragTimesTheStep_EachStep(float drag, int steps)
    {
        var rb = Floating(Vector3.Zero, Vector3.One);
        rb.Velocity = new Vector3(10, 0, 0);
        rb.Drag = drag;
        Steps(steps);
        // Drag 2 keeps 0.96 of the speed each step, leaving about 1.3 m/s after 50. Drag 60 gives
        // 1 - 1.2 = -0.2, which the clamp turns into a full stop and not a reversal.
        float expected = 10f * MathF.Pow(MathF.Max(0f, 1f - drag * TimeState.FixedStep), steps);
        Assert.Equal(expected, rb.Velocity.X, 1e-3f);
    }

    [Fact]
    public void AngularDrag_ScalesTheSpinTheSameWay()
    {
        var rb = Floating(Vector3.Zero, Vector3.One);
        rb.AngularDrag = 5f;
        rb.AngularVelocity = new Vector3(0, 2, 0);
        Steps(10);
        // Each step keeps 1 - 5 × 0.02 = 0.9 of the spin, so 2 rad/s falls to about 0.7 after ten.
        Assert.Equal(2f * MathF.Pow(1f - 5f * TimeState.FixedStep, 10), rb.AngularVelocity.Y, 1e-3f);
    }

    [Fact]
    public void AddForce_ActsWithinTheNextStep_NotAStepLate_AndIsUsedOnce()
    {
        var rb = Floating(Vector3.Zero, Vector3.One, mass: 4f);
        rb.AddForce(new Vector3(200, 0, 0));
        Steps(1);
        // 200 N for 0.02 s on 4 kg gives 1 m/s after the very first step.
        Assert.Equal(200f * TimeState.FixedStep / 4f, rb.Velocity.X, 1e-4f);
        Steps(1);
        // Still 1 m/s: a force left in place would have made it 2.
        Assert.Equal(1f, rb.Velocity.X, 1e-4f);
    }

    [Fact]
    public void AddForceAtPosition_AlsoTurnsTheBodyAboutItsCentreOfMass()
    {
        var rb = Floating(Vector3.Zero, new Vector3(2, 2, 2), mass: 6f); // I = m(2²+2²)/12 = 4
        Assert.Equal(new Vector3(4, 4, 4), rb.InertiaTensor, new Vec3Comparer(1e-3f));
        // Pushing the right side forward turns the nose left: torque (1,0,0)×(0,0,F) points down −Y.
        rb.AddForceAtPosition(new Vector3(0, 0, 100), new Vector3(1, 0, 0));
        Steps(1);
        Assert.Equal(100f * TimeState.FixedStep / 6f, rb.Velocity.Z, 1e-4f);
        // A 1 m lever arm gives a torque of 100 about Y, so the spin is -100 × 0.02 / 4 = -0.5
        // rad/s.
        Assert.Equal(-100f * TimeState.FixedStep / 4f, rb.AngularVelocity.Y, 1e-3f);
        // The turn is only about -0.6 degrees, which reads as roughly 359.4, hence the test for
        // more than 180.
        Assert.True(rb.Transform.EulerAngles.Y > 180f, "yawed left (negative)");
    }

    [Fact]
    public void Teleport_MovesAtOnceAndKeepsTheVelocity_ZeroingIsTheCallersChoice()
    {
        var rb = Floating(Vector3.Zero, Vector3.One);
        rb.Velocity = new Vector3(0, 0, 3);
        Steps(1);
        rb.Teleport(new Vector3(50, 5, 0), Quat.Euler(0, 90, 0));
        Assert.Equal(new Vector3(50, 5, 0), rb.Position);
        // Cast without a step in between, so queries must already see the new pose.
        Assert.True(Engine.Physics.Raycast(new Vector3(50, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb, hit.RigidBody);
        Assert.Equal(new Vector3(0, 0, 3), rb.Velocity);
        Steps(1);
        Assert.Equal(50f, rb.Position.X, 1e-3f);
        // Velocity is kept in world axes: despite the 90 degree turn, the body still moves 3 ×
        // 0.02 = 0.06 along Z.
        Assert.Equal(0.06f, rb.Position.Z, 1e-3f);

        // Setting the transform of a dynamic body directly is a teleport too.
        rb.Transform.Position = new Vector3(-5, 0, 0);
        Steps(1);
        // The remaining velocity is along Z, so X must stay exactly where the transform was set.
        Assert.Equal(-5f, rb.Position.X, 1e-3f);
    }

    [Fact]
    public void IsKinematic_SwitchingKeepsThePoseAndZeroesBothVelocities()
    {
        var rb = DynamicSphere("Ball", new Vector3(0, 10, 0));
        rb.AngularVelocity = new Vector3(1, 0, 0);
        // Lets the ball gain falling speed, so there is a linear velocity to clear as well as the
        // spin.
        Steps(10);
        var pose = rb.Position;
        rb.IsKinematic = true;
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Steps(20);
        Assert.Equal(pose, rb.Position);
        rb.IsKinematic = false;
        // The old falling speed must not return when the body becomes dynamic again.
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Steps(5);
        Assert.True(rb.Position.Y < pose.Y);
    }

    /// <summary>Moves its kinematic body by a fixed step each physics step.</summary>
    sealed class Mover : Component
    {
        /// <summary>
        /// Metres per fixed step, not per second: 0.06 here means 3 m/s.
        /// </summary>
        public Vector3 Step;
        protected override void OnFixedStep() => Transform.Position += Step;
    }

    [Fact]
    public void Kinematic_SmallMovesPush_AJumpBackToItsStartTeleportsPastWhatIsInTheWay()
    {
        Ground();
        var gate = DynamicBox("Gate", new Vector3(10, 1, 0), new Vector3(1, 2, 4));
        gate.IsKinematic = true;
        var crate = DynamicBox("Crate", new Vector3(5, 0.5f, 0), Vector3.One, mass: 10f);
        Seconds(0.5f);

        // The 10 m jump crosses the crate at x = 5. Taken as motion over one step it would be 500
        // m/s and would fling the crate away.
        gate.Transform.Position = new Vector3(0, 1, 0);
        Steps(1);
        Assert.Equal(new Vector3(0, 1, 0), gate.Position);
        // Gives any wrongly applied push time to show in the crate's velocity.
        Steps(5);
        Assert.True(crate.Velocity.Length() < 0.1f, $"the crate was hit at {crate.Velocity.Length()} m/s");

        var mover = gate.GameObject.AddComponent<Mover>();
        mover.Step = new Vector3(0.06f, 0, 0); // 3 m/s toward the crate
        Seconds(2f);
        // The gate's leading face goes from 0.5 to about 6.5 in 2 s and meets the crate's near
        // face at 4.5, so the pushed crate ends well beyond 5.8.
        Assert.True(crate.Transform.Position.X > 5.8f, "a gliding gate pushes the crate along");
    }

    [Fact]
    public void CenterOfMass_FollowsTheCollidersByVolume_UntilSet_ThenTheSetPointHolds()
    {
        var root = new GameObject("Root");
        root.Transform.Position = new Vector3(0, 5, 0);
        var rb = root.AddComponent<RigidBody>();
        rb.UseGravity = false;
        root.AddComponent<BoxCollider>().Size = Vector3.One; // volume 1 at x = 0
        var big = new GameObject("Big");
        big.Transform.SetParent(root.Transform, keepWorld: false);
        big.Transform.LocalPosition = new Vector3(4, 0, 0);
        big.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 3); // volume 3 at x = 4

        // Volume-weighted mean: (1 × 0 + 3 × 4) / 4 = 3. This value is local to the body; the
        // world one below adds the root's height of 5.
        Assert.Equal(new Vector3(3, 0, 0), rb.CenterOfMass, new Vec3Comparer(1e-3f));
        Assert.Equal(new Vector3(3, 5, 0), rb.WorldCenterOfMass, new Vec3Comparer(1e-3f));

        rb.CenterOfMass = new Vector3(0, -1, 0);
        Assert.Equal(new Vector3(0, 4, 0), rb.WorldCenterOfMass, new Vec3Comparer(1e-4f));
        // A push through the set centre of mass does not turn the body.
        rb.AddForceAtPosition(new Vector3(0, 0, 10), new Vector3(0, 4, 0));
        Steps(1);
        Assert.True(rb.AngularVelocity.Length() < 1e-5f);

        rb.ResetCenterOfMass();
        // Back to the value derived from the colliders, in place of the point set by hand.
        Assert.Equal(3f, rb.CenterOfMass.X, 1e-2f);
    }

    [Fact]
    public void Colliders_JoinTheNearestBody_AndGoStaticWhenItIsDestroyed()
    {
        var root = new GameObject("Root");
        root.Transform.Position = new Vector3(0, 10, 0);
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform, keepWorld: false);
        var box = child.AddComponent<BoxCollider>();
        Assert.Null(box.AttachedRigidBody);

        var rb = root.AddComponent<RigidBody>();
        // The body was added after the child's collider, which must be picked up at once, with no
        // step.
        Assert.Same(rb, box.AttachedRigidBody);
        Seconds(0.5f);
        // Free fall for 0.5 s drops about 1.2 m, from 10 to roughly 8.8.
        Assert.True(child.Transform.Position.Y < 9f, "the child falls with its body");

        Objects.Destroy(rb);
        // Lets the destruction take effect before the resting height is read.
        Steps(2);
        var y = child.Transform.Position.Y;
        Assert.Null(box.AttachedRigidBody);
        Assert.True(box.IsSimulated);
        Steps(10);
        Assert.Equal(y, child.Transform.Position.Y);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 50, 0), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void DisabledBody_LeavesTheSimulationWithItsColliders_AndComesBackWithItsVelocity()
    {
        var rb = Floating(Vector3.Zero, Vector3.One);
        rb.Velocity = new Vector3(1, 0, 0);
        Steps(1);
        rb.Enabled = false;
        var x = rb.Position.X;
        Steps(10);
        Assert.Equal(x, rb.Position.X);
        Assert.False(Engine.Physics.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, out _));
        rb.Enabled = true;
        Steps(10);
        // Ten steps at 1 m/s add 0.2 m. The ten steps spent disabled add nothing, so there is no
        // catching up.
        Assert.Equal(x + 0.2f, rb.Position.X, 1e-3f);
    }

    [Fact]
    public void Mass_RejectsNonPositive_AndRescalesTheInertia()
    {
        var rb = Floating(Vector3.Zero, new Vector3(2, 2, 2), mass: 6f);
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = 0f);
        // NaN compares false with everything, so a plain "zero or less" test would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => rb.Mass = float.NaN);
        rb.Mass = 12f;
        // Inertia grows in proportion to mass: 12 × (2² + 2²) / 12 = 8, twice the value at 6 kg.
        Assert.Equal(8f, rb.InertiaTensor.X, 1e-3f);
    }
}
