/*
 * Checks what colliding bodies report and how they move: contact events from each side, layer
 * filtering, bounce, friction, kinematic pushing and resting on static colliders. A test builds a
 * small scene, usually adds a PhysicsJournal to record events, advances physics by seconds or
 * steps and then compares journal and positions with values from simple mechanics. Scene changes
 * such as a teleport, a destroy or a new layer show up as events only after further steps, so the
 * tests always step before they count.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class ContactTests : PhysicsTestBase
{
    /// <summary>
    /// Free fall in metres from the ball's underside to the ground. The tests add the radius of 0.5
    /// to get the height of the centre.
    /// </summary>
    const float DropHeight = 2f;

    [Fact]
    public void Contact_BallLandsOnGround_BothSidesGetTheirOwnViewOfTheImpact()
    {
        var ground = Ground(layer: 3);
        ground.Tag = "Road";
        var groundLog = ground.AddComponent<PhysicsJournal>();
        var ball = DynamicSphere("Ball", new Vector3(0, 0.5f + DropHeight, 0), mass: 2f, layer: 6);
        var ballLog = ball.GameObject.AddComponent<PhysicsJournal>();
        var ballCollider = ball.GetComponent<Collider>()!;
        var groundCollider = ground.GetComponent<Collider>()!;

        // The fall takes √(2 × 2 / 9.81) = 0.64 s, which leaves time to settle, so the journal
        // holds both the impact and the rest.
        Seconds(1.5f);

        // From v² = 2gh, about 6.26 m/s for the 2 m drop.
        float impactSpeed = MathF.Sqrt(2f * 9.81f * DropHeight);
        var mine = ballLog.Contacts[0];
        Assert.Equal("Began", mine.Kind);
        Assert.Same(groundCollider, mine.Other);
        Assert.Same(ballCollider, mine.This);
        // The ground has a collider but no rigid body, so there is no other body to report.
        Assert.Null(mine.OtherBody);
        Assert.NotEmpty(mine.Points);
        Assert.All(mine.Points, p =>
        {
            Assert.Same(ballCollider, p.ThisCollider);
            Assert.Same(groundCollider, p.OtherCollider);
            Assert.True(p.Normal.Y > 0.99f, $"normal toward the ball, got {p.Normal}");
            Assert.InRange(p.Point.Y, -0.05f, 0.05f);
            Assert.InRange(p.Separation, -0.1f, 0.02f);
        });
        // The ground comes up at the ball at the impact speed; its push at least stops the fall.
        Assert.Equal(impactSpeed, mine.RelativeVelocity.Length(), impactSpeed * 0.05f);
        Assert.True(mine.RelativeVelocity.Y > 0f);
        // Stopping 2 kg at 6.26 m/s takes about 12.5 N·s. The range runs from 5 % below that to 30
        // % above, which leaves room for a small rebound.
        Assert.InRange(mine.Impulse.Y, 2f * impactSpeed * 0.95f, 2f * impactSpeed * 1.3f);

        var theirs = groundLog.Contacts[0];
        Assert.Equal("Began", theirs.Kind);
        Assert.Same(ballCollider, theirs.Other);
        Assert.Same(ball, theirs.OtherBody);
        Assert.True(theirs.Points[0].Normal.Y < -0.99f);
        Assert.Same(groundCollider, theirs.Points[0].ThisCollider);
        // Each side sees the same impact with the signs turned round, so a handler can read the
        // values from its own point of view.
        Assert.Equal(-mine.RelativeVelocity, theirs.RelativeVelocity);
        Assert.Equal(-mine.Impulse, theirs.Impulse);
        Assert.Equal(1, groundLog.Count("Began", "Ball"));

        // At rest it stays in contact, each step carrying the weight's impulse.
        var resting = ballLog.Contacts[^1];
        Assert.Equal("Stay", resting.Kind);
        // Weight times step time: with a step of 0.02 s that is 2 × 9.81 × 0.02 = 0.39 N·s, just
        // enough to cancel gravity.
        Assert.Equal(2f * 9.81f * TimeState.FixedStep, resting.Impulse.Y, 0.05f);
        Assert.True(resting.RelativeVelocity.Length() < 0.05f);
        // One start and no end means that settling does not make the contact flicker.
        Assert.Equal(1, ballLog.Count("Began"));
        Assert.Equal(0, ballLog.Count("Ended"));
    }

    [Fact]
    public void Contact_OtherSideGoneOrApart_EndsOnce()
    {
        var ground = Ground();
        var groundLog = ground.AddComponent<PhysicsJournal>();
        var ball = DynamicSphere("Ball", new Vector3(0, 0.6f, 0));
        var ballLog = ball.GameObject.AddComponent<PhysicsJournal>();
        Seconds(0.5f);

        // Moving the ball away without any travel must still end the contact, once on each side.
        ball.Teleport(new Vector3(0, 10, 0), Quaternion.Identity);
        Steps(3);
        Assert.Equal(1, ballLog.Count("Ended", "Ground"));
        Assert.Equal(1, groundLog.Count("Ended", "Ball"));

        // Falling back from 10 m takes about 1.4 s, so the second contact has begun before the
        // ball is destroyed.
        Seconds(2f);
        Objects.Destroy(ball.GameObject);
        Steps(3);
        Assert.Equal(2, groundLog.Count("Began", "Ball"));
        Assert.Equal(2, groundLog.Count("Ended", "Ball"));
        // The destroyed ball hears nothing of the second end; only the ground, which is still
        // there, gets it.
        Assert.Equal(1, ballLog.Count("Ended", "Ground"));
    }

    [Fact]
    public void Contact_CompoundBody_ReportsWhichOfItsCollidersWasHit_WithThatCollidersLayer()
    {
        Ground();
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(0, 1.5f, 0);
        // The body and the journal sit on the root while the colliders are on its children, so
        // child contacts have to be reported to the root.
        car.AddComponent<RigidBody>().Mass = 100f;
        var carLog = car.AddComponent<PhysicsJournal>();
        var main = AddPart(car, "Main", new Vector3(0, 0.6f, 0), new Vector3(1.5f, 0.6f, 3f), layer: 0);
        // Bottom reaches 0.1 below the car's origin, while Main starts 0.3 above it. At rest Main
        // therefore hangs 0.2 m over the ground and must not appear in the journal.
        var bottom = AddPart(car, "Bottom", Vector3.Zero, new Vector3(1f, 0.2f, 2f), layer: 15);

        Seconds(1f);

        var first = carLog.Contacts.First(c => c.Kind == "Began");
        Assert.Same(bottom, first.This);
        Assert.Same(bottom, first.Points[0].ThisCollider);
        Assert.Equal(15, first.Points[0].ThisCollider.Layer);
        Assert.DoesNotContain(carLog.Contacts, c => c.This == main);
    }

    /// <summary>
    /// The part gets no rigid body, so it belongs to the parent's. Its local position is set after
    /// parenting, which makes the offset relative to the car.
    /// </summary>
    static Collider AddPart(GameObject parent, string name, Vector3 local, Vector3 size, int layer)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetParent(parent.Transform, keepWorld: false);
        go.Transform.LocalPosition = local;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    [Fact]
    public void Contact_LayersIgnoredInTheMatrix_FallThroughWithoutEvents()
    {
        World.Physics.IgnoreLayerCollision(4, 7);
        Ground(layer: 4);
        var ghost = DynamicSphere("Ghost", new Vector3(0, 1, 0), layer: 7);
        var log = ghost.GameObject.AddComponent<PhysicsJournal>();
        // A ball on another layer lands on the same ground, which proves that the ghost fell
        // because of its layer and not because the ground was missing.
        var solid = DynamicSphere("Solid", new Vector3(3, 1, 0), layer: 1);
        Seconds(1f);
        Assert.True(ghost.Transform.Position.Y < -2f);
        Assert.Empty(log.Events);
        Assert.InRange(solid.Transform.Position.Y, 0.45f, 0.55f);
    }

    /// <summary>
    /// Two ways to stop a resting pair from colliding: change the rule for its layers, or move one
    /// object to a layer that is already ignored.
    /// </summary>
    public enum Parting { IgnoreTheLayers, ChangeTheLayer }

    [Theory]
    [InlineData(Parting.IgnoreTheLayers)]
    [InlineData(Parting.ChangeTheLayer)]
    public void Contact_Resting_EndsTheStepAfterItsLayersStopColliding_AndComesBackWhenTheyDoAgain(Parting parting)
    {
        StaticBox("Table", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), layer: 1);
        var box = DynamicBox("Box", new Vector3(0, 0.5f, 0), Vector3.One, layer: 2);
        var log = box.GameObject.AddComponent<PhysicsJournal>();
        Seconds(1f);
        Assert.Equal(1, log.Count("Began", "Table"));
        Assert.Equal(0.5f, box.Transform.Position.Y, 0.02f);

        if (parting == Parting.IgnoreTheLayers) World.Physics.IgnoreLayerCollision(1, 2);
        else box.GameObject.Layer = 9;
        // Only the ChangeTheLayer case depends on this rule, as it has just moved the box to layer
        // 9. In the other case the box stays on layer 2.
        World.Physics.IgnoreLayerCollision(1, 9);
        Steps(2);
        Assert.Equal(1, log.Count("Ended", "Table"));
        // With the two steps before it this is about 0.34 s of free fall, some 0.57 m, which takes
        // the centre from 0.5 to just below 0. The box still overlaps the table, whose top is at
        // 0.
        Seconds(0.3f);
        Assert.True(box.Transform.Position.Y < 0f, $"still held up at {box.Transform.Position.Y}");

        // Back to colliding while the two still overlap: the table catches it again.
        if (parting == Parting.IgnoreTheLayers) World.Physics.IgnoreLayerCollision(1, 2, ignore: false);
        else box.GameObject.Layer = 2;
        Seconds(1f);
        Assert.Equal(2, log.Count("Began", "Table"));
        // The range is wide because the box may be pushed back up or held partly sunk; what counts
        // is that it no longer falls.
        Assert.InRange(box.Transform.Position.Y, -0.5f, 0.6f);
        Assert.True(box.Velocity.Length() < 0.5f, "caught and at rest again");
    }

    /// <summary>
    /// The two rows with 0 on one side and 1 on the other expect the same rebound as 1 on both,
    /// which a mean or a product of the two would not give.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0.05f)]
    [InlineData(1f, 1f, 0.7f)]
    [InlineData(0f, 1f, 0.7f)]
    [InlineData(1f, 0f, 0.7f)]
    public void Contact_Bounciness_TheBouncierSideSetsTheRebound(float groundBounce, float ballBounce, float minRebound)
    {
        var ground = Ground();
        ground.GetComponent<Collider>()!.Material = new PhysicMaterial("Ground") { Bounciness = groundBounce };
        var ball = DynamicSphere("Ball", new Vector3(0, 0.5f + DropHeight, 0));
        ball.GetComponent<Collider>()!.Material = new PhysicMaterial("Ball") { Bounciness = ballBounce };
        // Ends at the first upward speed or once the ball is almost down, so the height before the
        // impact is not taken for a rebound.
        RunUntil("impact", () => ball.Velocity.Y > 0.1f || ball.Transform.Position.Y < 0.51f, 200);
        float highest = 0f;
        for (int i = 0; i < 60; i++)
        {
            Steps(1);
            highest = MathF.Max(highest, ball.Transform.Position.Y - 0.5f);
        }
        // For the dead ball the limit is a ceiling of 0.05 m. For the others it is a share of the
        // drop and a floor: 0.7 × 2 = 1.4 m.
        if (minRebound < 0.1f) Assert.True(highest < minRebound, $"rebounded {highest} m");
        else Assert.True(highest > minRebound * DropHeight, $"rebounded only {highest} m");
    }

    /// <summary>
    /// Both materials get the same value, so their mean is that value too. Without friction the
    /// crate covers about 5 m in the second. With 1 it stops after v²/2g = 25 / 19.62 = 1.27 m.
    /// </summary>
    [Theory]
    [InlineData(0f, 4.5f)]
    [InlineData(1f, 1f)]
    public void Contact_Friction_IsTheMeanOfBothMaterials(float friction, float minSlide)
    {
        var ground = Ground();
        ground.GetComponent<Collider>()!.Material = new PhysicMaterial("Ice") { Friction = friction };
        var crate = DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        crate.GetComponent<Collider>()!.Material = new PhysicMaterial("Crate") { Friction = friction };
        // Lets the crate settle on the ground first, so the sliding starts from a steady contact.
        Steps(5);
        crate.Velocity = new Vector3(5, 0, 0);
        Seconds(1f);
        float slid = crate.Transform.Position.X;
        if (friction == 0f) Assert.True(slid > minSlide, $"slid {slid} m on ice");
        else Assert.True(slid < minSlide + 0.5f && slid > 0.5f, $"slid {slid} m; μ = 1 stops it in about 1.3 m");
    }

    /// <summary>Moves its kinematic body by a fixed step each physics step.</summary>
    sealed class Mover : Component
    {
        /// <summary>
        /// Metres per physics step, not per second.
        /// </summary>
        public Vector3 Step;
        protected override void OnFixedStep() => Transform.Position += Step;
    }

    [Fact]
    public void Contact_KinematicPlatformMovedByItsTransform_PushesWhatItMeets()
    {
        Ground();
        var pusher = DynamicBox("Pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 2));
        // A kinematic body is not pushed back, so the crate cannot slow it.
        pusher.IsKinematic = true;
        pusher.GameObject.AddComponent<Mover>().Step = new Vector3(0.04f, 0, 0); // 2 m/s
        var crate = DynamicBox("Crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), mass: 5f);
        var crateLog = crate.GameObject.AddComponent<PhysicsJournal>();

        Seconds(3f);

        // The pusher ends at 3 with its front face at 3.5, so a crate still ahead of it is well
        // past 2.
        Assert.True(crate.Transform.Position.X > 2f, $"crate at {crate.Transform.Position.X}");
        Assert.Equal(1, crateLog.Count("Began", "Pusher"));
        // Three seconds at 2 m/s carry it 6 m, from -3 to 3, exactly as its transform was moved.
        Assert.Equal(3f, pusher.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void StaticColliders_SleepInTheTree_EvenWhenMoved_AndStillHoldWhatFallsOnThem()
    {
        var terrain = Terrain(samples: 65);
        var wall = StaticBox("Slab", new Vector3(0, 5, 0), new Vector3(4, 1, 4));
        // Starts beside the slab, which reaches only to x = 2, so the ball is held only if the
        // moved slab is found at its new place.
        var ball = DynamicSphere("Ball", new Vector3(8, 8, 0));
        Steps(2);
        Assert.False(World.Physics.IsAwakeInTree(terrain));
        Assert.False(World.Physics.IsAwakeInTree(wall.GetComponent<Collider>()!));
        Assert.True(World.Physics.IsAwakeInTree(ball.GetComponent<Collider>()!));

        wall.Transform.Position = new Vector3(8, 5, 0);
        Seconds(1f);
        Assert.False(World.Physics.IsAwakeInTree(wall.GetComponent<Collider>()!));
        // The slab's top is at 5.5 and the ball's radius is 0.5, so it rests at 6. The 2 m fall
        // takes 0.64 s of the second allowed.
        Assert.Equal(6f, ball.Transform.Position.Y, 0.05f);
    }
}
