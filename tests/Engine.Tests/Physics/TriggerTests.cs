/*
 * Checks when trigger enter, stay and exit callbacks fire, and on which side. Each test puts a
 * trigger box and a visitor in place, adds a journal to the objects whose callbacks matter, runs
 * some steps and then inspects the logged strings. The cases cover passing through, bodies with
 * several colliders, one side vanishing while inside, layer filtering, and handlers that destroy
 * objects or throw. Journals are added before the first step so that they catch the first Enter.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Physics;

public sealed class TriggerTests : PhysicsTestBase
{
    /// <summary>
    /// Without gravity the ball stays where it is placed, so it remains inside a zone until the
    /// test acts on it.
    /// </summary>
    static RigidBody FloatingBall(string name, Vector3 position)
    {
        var rb = DynamicSphere(name, position);
        rb.UseGravity = false;
        return rb;
    }

    [Fact]
    public void Trigger_BodyFallsThrough_EachSideHearsOneEnterThenStaysThenOneExit()
    {
        var zone = TriggerBox("Zone", new Vector3(0, 5, 0), new Vector3(4, 1, 4));
        var zoneLog = zone.AddComponent<PhysicsJournal>();
        // The zone spans y 4.5 to 5.5. The ball touches it with its centre at 5.75, leaves at
        // 4.25, and falls nearly 20 m in 2 s, so it passes right through.
        var ball = DynamicSphere("Ball", new Vector3(0, 8, 0), radius: 0.25f);
        var ballLog = ball.GameObject.AddComponent<PhysicsJournal>();

        Seconds(2f);

        // Runs the same checks from both sides; each log names the opposite object.
        foreach (var (log, other) in new[] { (zoneLog, "Ball"), (ballLog, "Zone") })
        {
            Assert.Equal(1, log.Count("Enter", other));
            Assert.Equal(1, log.Count("Exit", other));
            Assert.True(log.Count("Stay", other) > 0);
            int enter = log.Events.IndexOf("Enter:" + other), exit = log.Events.IndexOf("Exit:" + other);
            // The first Enter precedes the first Stay, and the last Stay precedes the Exit, so no
            // stay falls outside the visit.
            Assert.True(enter < log.Events.IndexOf("Stay:" + other) && log.Events.LastIndexOf("Stay:" + other) < exit);
        }
        // A trigger overlap must not produce contact callbacks as well.
        Assert.Empty(zoneLog.Contacts);
        Assert.True(ball.Transform.Position.Y < 3f, "a trigger must not hold the ball up");
    }

    [Fact]
    public void Trigger_CompoundBody_EveryColliderPairEntersOnce_AndTheBodyObjectHearsEach()
    {
        var zone = TriggerBox("Zone", new Vector3(0, 0, 0), new Vector3(6, 2, 6));
        var zoneLog = zone.AddComponent<PhysicsJournal>();
        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(0, 4, 0);
        var rb = car.AddComponent<RigidBody>();
        // The car object has a body but no collider of its own, so what it logs reaches it through
        // the colliders of its children.
        var carLog = car.AddComponent<PhysicsJournal>();
        var logs = new Dictionary<string, PhysicsJournal>();
        foreach (var (name, y) in new[] { ("Main", 0.5f), ("Bottom", 0f) })
        {
            var part = new GameObject(name);
            part.Transform.SetParent(car.Transform, keepWorld: false);
            part.Transform.LocalPosition = new Vector3(0, y, 0);
            part.AddComponent<BoxCollider>().Size = new Vector3(1, 0.4f, 2);
            logs[name] = part.AddComponent<PhysicsJournal>();
            Assert.Same(rb, part.GetComponent<BoxCollider>()!.AttachedRigidBody);
        }

        // The top of Main starts at 4.7 and must fall below the zone's floor at -1. That is 5.7 m,
        // about 1.1 s of falling, so 1.2 s is just enough for both exits.
        Seconds(1.2f);

        // Two, because each part forms its own pair with the zone and the body's object hears
        // both.
        Assert.Equal(2, carLog.Count("Enter", "Zone"));
        Assert.Equal(2, carLog.Count("Exit", "Zone"));
        Assert.Equal(1, logs["Main"].Count("Enter", "Zone"));
        Assert.Equal(1, logs["Bottom"].Count("Enter", "Zone"));
        // The zone is told of the part's collider, so it logs the part's name and not the car's.
        Assert.Equal(1, zoneLog.Count("Enter", "Main"));
        Assert.Equal(1, zoneLog.Count("Enter", "Bottom"));
    }

    /// <summary>
    /// Four ways for a collider to leave the simulation without moving out. The theory pairs each
    /// with both sides, giving eight cases.
    /// </summary>
    public enum Removal { DisableCollider, DeactivateObject, DestroyObject, DestroyCollider }

    [Theory]
    [InlineData(Removal.DisableCollider, true)]
    [InlineData(Removal.DeactivateObject, true)]
    [InlineData(Removal.DestroyObject, true)]
    [InlineData(Removal.DestroyCollider, true)]
    [InlineData(Removal.DisableCollider, false)]
    [InlineData(Removal.DeactivateObject, false)]
    [InlineData(Removal.DestroyObject, false)]
    [InlineData(Removal.DestroyCollider, false)]
    public void Trigger_OneSideLeavesWhileInside_OnlyTheSurvivorHearsOneExit(Removal removal, bool removeVisitor)
    {
        var zone = TriggerBox("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        var zoneLog = zone.AddComponent<PhysicsJournal>();
        var ball = FloatingBall("Ball", Vector3.Zero);
        var ballLog = ball.GameObject.AddComponent<PhysicsJournal>();
        // The overlap must be established before the removal, or there would be no Exit to expect.
        Steps(3);
        Assert.Equal(1, zoneLog.Count("Enter", "Ball"));

        // Assigns the roles: when the visitor goes, the zone's log survives and expects
        // "Exit:Ball"; otherwise the ball's log survives and expects "Exit:Zone".
        var (removed, removedLog, survivorLog, other) = removeVisitor
            ? (ball.GameObject, ballLog, zoneLog, "Ball")
            : (zone, zoneLog, ballLog, "Zone");
        // The removed side has already logged its Enter, so silence is checked by comparing counts
        // before and after, not by an empty log.
        int removedEvents = removedLog.Events.Count;
        var collider = removed.GetComponent<Collider>()!;
        switch (removal)
        {
            // The journal on this object stays enabled, so its silence comes from the collider
            // having left.
            case Removal.DisableCollider: collider.Enabled = false; break;
            case Removal.DeactivateObject: removed.SetActive(false); break;
            case Removal.DestroyObject: Objects.Destroy(removed); break;
            case Removal.DestroyCollider: Objects.Destroy(collider); break;
        }
        Steps(5);

        Assert.Equal(1, survivorLog.Count("Exit", other));
        // The Exit must also be the last entry: no Stay may follow it.
        Assert.Equal("Exit:" + other, survivorLog.Events[^1]);
        // The journal is an ordinary managed object, so its list can still be read after its
        // object is destroyed.
        Assert.Equal(removedEvents, removedLog.Events.Count);
    }

    [Fact]
    public void Trigger_DisabledColliderEnabledAgainInside_EntersAgain()
    {
        var zone = TriggerBox("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        var zoneLog = zone.AddComponent<PhysicsJournal>();
        var ball = FloatingBall("Ball", Vector3.Zero);
        Steps(2);
        var c = ball.GetComponent<SphereCollider>()!;
        c.Enabled = false;
        // These steps let the Exit be delivered before the collider comes back.
        Steps(2);
        c.Enabled = true;
        Steps(2);
        // Repeated stays are collapsed because their number depends on the step count, while the
        // order of phases is what matters.
        Assert.Equal(new[] { "Enter:Ball", "Stay:Ball", "Exit:Ball", "Enter:Ball", "Stay:Ball" }, Collapse(zoneLog.Events).ToArray());
    }

    /// <summary>Runs of the same event shown once.</summary>
    static IEnumerable<string> Collapse(List<string> events)
    {
        // Starting from null lets the first event through. Only neighbours are merged, so a Stay
        // after a second Enter is shown again.
        string? last = null;
        foreach (var e in events)
        {
            if (e != last) yield return e;
            last = e;
        }
    }

    /// <summary>Moves its kinematic body along +X by a fixed step each physics step.</summary>
    sealed class Mover : Component
    {
        /// <summary>
        /// Metres per fixed step, added to the position each time.
        /// </summary>
        public Vector3 Step;
        protected override void OnFixedStep() => Transform.Position += Step;
    }

    [Fact]
    public void Trigger_KinematicBodyMovedThroughAStaticTrigger_EntersAndExitsOnce()
    {
        var zone = TriggerBox("Zone", Vector3.Zero, new Vector3(2, 2, 2));
        var zoneLog = zone.AddComponent<PhysicsJournal>();
        var platform = DynamicBox("Platform", new Vector3(-5, 0, 0), new Vector3(1, 1, 1));
        platform.IsKinematic = true;
        // 100 steps of 0.1 m carry the platform from -5 to 5. It overlaps the zone while its
        // centre is between -1.5 and 1.5, about 30 steps, so both edges are crossed.
        platform.GameObject.AddComponent<Mover>().Step = new Vector3(0.1f, 0, 0);
        var platformLog = platform.GameObject.AddComponent<PhysicsJournal>();

        Steps(100);

        // Confirms the whole path was covered, so the Exit count below is taken after the platform
        // has left.
        Assert.Equal(5f, platform.Transform.Position.X, 0.01f);
        Assert.Equal(1, zoneLog.Count("Enter", "Platform"));
        Assert.Equal(1, zoneLog.Count("Exit", "Platform"));
        Assert.Equal(1, platformLog.Count("Enter", "Zone"));
    }

    [Fact]
    public void Trigger_AgainstStaticCollidersOnly_NeverFires()
    {
        var zone = TriggerBox("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        var zoneLog = zone.AddComponent<PhysicsJournal>();
        // The wall sits inside the zone, but neither object has a rigid body, so the overlap
        // raises nothing on either side.
        var wall = StaticBox("Wall", Vector3.Zero, Vector3.One);
        var wallLog = wall.AddComponent<PhysicsJournal>();
        Steps(5);
        Assert.Empty(zoneLog.Events);
        Assert.Empty(wallLog.Events);
    }

    [Fact]
    public void Trigger_LayerPairIgnoredInTheMatrix_NeverFires_OtherLayersStillDo()
    {
        World.Physics.IgnoreLayerCollision(8, 9);
        var zone = TriggerBox("Zone", Vector3.Zero, new Vector3(4, 4, 4), layer: 8);
        var zoneLog = zone.AddComponent<PhysicsJournal>();
        // The ball factory takes no layer, so it is set here, before the first step can form a
        // pair.
        FloatingBall("Ignored", Vector3.Zero).GameObject.Layer = 9;
        FloatingBall("Seen", new Vector3(1, 0, 0)).GameObject.Layer = 10;
        Steps(3);
        Assert.Equal(0, zoneLog.Count("Enter", "Ignored"));
        Assert.Equal(1, zoneLog.Count("Enter", "Seen"));
        // Asked with the layers swapped: ignoring 8 with 9 must also hold for 9 with 8.
        Assert.True(Engine.Physics.GetIgnoreLayerCollision(9, 8));
    }

    [Fact]
    public void Trigger_DisabledComponent_HearsNothing_WhileItsNeighbourDoes()
    {
        var zone = TriggerBox("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        var deaf = zone.AddComponent<PhysicsJournal>();
        // Disabled before any step, so it has no chance to hear the Enter. The second journal on
        // the same object shows that the event was in fact sent.
        deaf.Enabled = false;
        var hearing = zone.AddComponent<PhysicsJournal>();
        FloatingBall("Ball", Vector3.Zero);
        Steps(3);
        Assert.Empty(deaf.Events);
        Assert.Equal(1, hearing.Count("Enter", "Ball"));
    }

    [Fact]
    public void Trigger_EnterHandlerDestroysTheVisitor_TheVisitorHearsNothing_TheZoneHearsItsExit()
    {
        var zone = TriggerBox("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        var zoneLog = zone.AddComponent<PhysicsJournal>();
        // Destroys the visitor from inside the callback, while its own Enter is still to be
        // delivered.
        zoneLog.OnEnter = other => Objects.Destroy(other.GameObject);
        var coin = FloatingBall("Coin", Vector3.Zero);
        var coinLog = coin.GameObject.AddComponent<PhysicsJournal>();

        Steps(3);

        // The zone's side is called first, so by the coin's turn its object is destroyed and its
        // Enter is dropped.
        Assert.Empty(coinLog.Events);
        // The Exit follows directly, with no Stay for a visitor already gone.
        Assert.Equal(new[] { "Enter:Coin", "Exit:Coin" }, zoneLog.Events);
        Assert.False(coin.GameObject.IsAlive());
    }

    [Fact]
    public void Trigger_CoinInTwoZonesDestroyedByTheFirstEnter_TheOtherZoneHearsNoExitForAnEnterItNeverHad()
    {
        var first = TriggerBox("First", Vector3.Zero, new Vector3(4, 4, 4));
        var firstLog = first.AddComponent<PhysicsJournal>();
        firstLog.OnEnter = other => Objects.Destroy(other.GameObject);
        // Spans x from -1 to 3 while the first zone spans -2 to 2, so the coin at 0.5 is inside
        // both.
        var second = TriggerBox("Second", new Vector3(1, 0, 0), new Vector3(4, 4, 4));
        var secondLog = second.AddComponent<PhysicsJournal>();
        // Created before the coin, the first zone's pair forms first and is delivered first.
        var coin = FloatingBall("Coin", new Vector3(0.5f, 0, 0));

        Steps(3);

        Assert.Equal(new[] { "Enter:Coin", "Exit:Coin" }, firstLog.Events);
        // The second zone's Enter was dropped with the coin, so an Exit here would have no
        // partner.
        Assert.Empty(secondLog.Events);
        Assert.False(coin.GameObject.IsAlive());
    }

    [Fact]
    public void Trigger_HandlerThrows_IsLoggedAndTheOtherSideStillHearsIt()
    {
        // With rethrowing off, the exception goes to the log and the remaining callbacks still
        // run.
        var options = DefaultOptions with { RethrowCallbackExceptions = false };
        Restart(options);
        // The constructor set its clock before the restart, so the fixed step clock is installed
        // again.
        UseFixedStepClock();
        var zone = TriggerBox("Zone", Vector3.Zero, new Vector3(4, 4, 4));
        zone.AddComponent<PhysicsJournal>().OnEnter = _ => throw new InvalidOperationException("boom");
        var ballLog = FloatingBall("Ball", Vector3.Zero).GameObject.AddComponent<PhysicsJournal>();
        Steps(2);
        // The zone's handler threw, yet the ball's side of the same pair must still be called.
        Assert.Equal(1, ballLog.Count("Enter", "Zone"));
        // The log text must name both the callback that failed and the exception's message.
        Assert.Contains(Console.Texts(), t => t.Contains("OnTriggerEntered threw") && t.Contains("boom"));
    }
}
