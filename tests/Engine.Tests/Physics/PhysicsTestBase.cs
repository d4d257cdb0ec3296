/*
 * Sets up the scenes and the callback log that physics tests share. Constructing a test installs a
 * clock of one fixed step per frame; tests then build objects with the static factories and
 * advance time in whole steps or in seconds rounded to steps. The factories set pose, shape, layer
 * and mass and leave other body settings at their defaults for the caller to change. A journal
 * added to an object turns the callbacks it hears into strings in arrival order, so tests can
 * check both counts and sequence.
 */
using System.Numerics;
using Engine;
using Testing;

namespace Engine.Tests.Physics;

/// <summary>Physics tests run one fixed step per frame (a 0.02 s clock).</summary>
public abstract class PhysicsTestBase : EngineTestBase
{
    /// <summary>
    /// xUnit builds a new instance for each test, so each one starts with this clock.
    /// </summary>
    protected PhysicsTestBase() => UseFixedStepClock();

    protected void UseFixedStepClock() => World.Clock = new FixedClock(TimeState.FixedStep);

    /// <summary>Runs n frames, each exactly one fixed step.</summary>
    protected void Steps(int n) => World.Step(n);

    /// <summary>
    /// Rounds because 0.02 has no exact float form: a quotient just under 25 for 0.5 s would
    /// truncate to 24 steps.
    /// </summary>
    protected void Seconds(float s) => Steps((int)MathF.Round(s / TimeState.FixedStep));

    protected static GameObject StaticBox(string name, Vector3 center, Vector3 size, Quaternion? rotation = null, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A 200 × 200 m slab whose top is at y = 0.</summary>
    protected static GameObject Ground(int layer = 0) => StaticBox("Ground", new Vector3(0, -1, 0), new Vector3(200, 2, 200), layer: layer);

    protected static RigidBody DynamicSphere(string name, Vector3 position, float radius = 0.5f, float mass = 1f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    protected static RigidBody DynamicBox(string name, Vector3 position, Vector3 size, float mass = 1f, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    protected static GameObject TriggerBox(string name, Vector3 center, Vector3 size, int layer = 0)
    {
        var go = StaticBox(name, center, size, layer: layer);
        go.GetComponent<BoxCollider>()!.IsTrigger = true;
        return go;
    }

    /// <summary>A flat or rolling heightfield centred on the origin with its surface at about y = 0.</summary>
    protected static HeightfieldCollider Terrain(float sizeXZ = 120f, int samples = 33, Func<float, float, float>? height = null)
    {
        var go = new GameObject("Terrain");
        go.Transform.Position = new Vector3(-sizeXZ / 2, 0, -sizeXZ / 2);
        var hf = go.AddComponent<HeightfieldCollider>();
        var grid = new float[samples, samples];
        for (int r = 0; r < samples; r++)
            for (int c = 0; c < samples; c++)
            {
                // Maps indices to world x and z: 120 m and 33 samples give 3.75 m spacing from -60
                // to 60. Rows follow z, columns follow x. One sample would divide by zero, so at
                // least two are needed.
                float x = c * sizeXZ / (samples - 1) - sizeXZ / 2, z = r * sizeXZ / (samples - 1) - sizeXZ / 2;
                grid[r, c] = height?.Invoke(x, z) ?? 0f;
            }
        hf.Size = new Vector3(sizeXZ, 1f, sizeXZ);
        hf.SetHeights(grid);
        return hf;
    }
}

/// <summary>Writes every physics callback it hears, as "Kind:other", and keeps copies of contacts.</summary>
public sealed class PhysicsJournal : Component
{
    public readonly List<string> Events = new();
    public readonly List<ContactRecord> Contacts = new();
    public Action<Collider>? OnEnter;
    public Action<Contact>? OnBegan;

    /// <summary>
    /// The colon stops a kind from matching a longer one that starts with it. Trigger and contact
    /// stays both log "Stay", so this counts them together.
    /// </summary>
    public int Count(string kind) => Events.Count(e => e.StartsWith(kind + ":", StringComparison.Ordinal));
    public int Count(string kind, string other) => Events.Count(e => e == kind + ":" + other);

    /// <summary>
    /// Logs before calling the hook, so the entry survives a hook that throws or destroys the other
    /// object.
    /// </summary>
    protected override void OnTriggerEntered(Collider other) { Events.Add("Enter:" + other.GameObject.Name); OnEnter?.Invoke(other); }
    protected override void OnTriggerStayed(Collider other) => Events.Add("Stay:" + other.GameObject.Name);
    protected override void OnTriggerExited(Collider other) => Events.Add("Exit:" + other.GameObject.Name);

    protected override void OnContactBegan(Contact c) { Record("Began", c); OnBegan?.Invoke(c); }
    protected override void OnContactStay(Contact c) => Record("Stay", c);
    protected override void OnContactEnded(Contact c) => Record("Ended", c);

    void Record(string kind, Contact c)
    {
        Events.Add(kind + ":" + c.GameObject.Name);
        // Copies the points into a separate array, so the record does not depend on the contact's
        // own storage after the callback.
        Contacts.Add(new ContactRecord(kind, c.Collider, c.ThisCollider, c.RigidBody, c.RelativeVelocity, c.Impulse, c.Points.ToArray()));
    }
}

/// <summary>
/// Record equality compares Points by array reference, so two records with equal points in separate
/// arrays are not equal.
/// </summary>
public sealed record ContactRecord(string Kind, Collider Other, Collider This, RigidBody? OtherBody, Vector3 RelativeVelocity, Vector3 Impulse, ContactPoint[] Points);
