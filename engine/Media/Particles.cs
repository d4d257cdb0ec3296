using System.Numerics;

namespace Engine;

/// <summary>A burst of particles at a time into each cycle of the emitter.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>A live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public Color Color;
}

/// <summary>
/// A particle emitter configured in content: a rate per second and bursts over a cycle of
/// <see cref="Duration"/> seconds (repeated when looping), each particle with a lifetime, a start
/// speed along a cone about the object's up axis, a size, a colour faded over its life, and gravity.
/// Simulated in scaled time in the media phase (headless too, so state is the same everywhere);
/// the window draws the particles as camera-facing quads. Its randomness is its own, so it never
/// disturbs the game's random source.
/// </summary>
public sealed class ParticleSystem : Component
{
    Particle[] particles = new Particle[16];
    int count;
    float cycleTime, emitCarry;
    bool emitting;
    uint random = 0x9E3779B9u;

    public float Duration { get; set; } = 5f;
    public bool Looping { get; set; } = true;
    public bool PlayOnAwake { get; set; } = true;
    public float RateOverTime { get; set; } = 10f;
    public List<ParticleBurst> Bursts { get; } = new();
    public float StartLifetime { get; set; } = 2f;
    public float StartSpeed { get; set; } = 2f;
    public float StartSize { get; set; } = 0.3f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Multiplies the start colour at the end of a particle's life (linear in between).</summary>
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>World units per second² downwards, per unit of this factor (9.81 × it).</summary>
    public float GravityModifier { get; set; }
    /// <summary>Half-angle of the emission cone in degrees (0 = straight up the object's axis).</summary>
    public float ConeAngle { get; set; } = 25f;
    public int MaxParticles { get; set; } = 500;

    public bool IsPlaying => emitting || count > 0;
    public bool IsEmitting => emitting;
    public int ParticleCount => count;

    /// <summary>The live particles (valid until the next media phase).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    public void Play()
    {
        if (emitting) return;
        emitting = true;
        cycleTime = 0f;
        emitCarry = 0f;
        FireBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; particles alive live out their lifetime.</summary>
    public void Stop() => emitting = false;

    public void Clear() => count = 0;

    /// <summary>Emits n particles at once, playing or not.</summary>
    public void Emit(int n)
    {
        for (int i = 0; i < n; i++) Spawn();
    }

    protected override void OnCreated()
    {
        random ^= (uint)creationIndex * 2654435761u;
        EngineWorld.Current.Media.RegisterParticles(this);
    }

    protected override void OnEnabled()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDestroyed() => EngineWorld.Current.Media.UnregisterParticles(this);

    internal void Simulate(float dt)
    {
        if (dt <= 0f) return;
        var gravity = new Vector3(0, -9.81f * GravityModifier, 0);
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                particles[i--] = particles[--count];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
            p.Color = Color.Lerp(StartColor, StartColor * EndColor, p.Age / p.Lifetime);
        }
        if (!emitting) return;
        float before = cycleTime;
        cycleTime += dt;
        emitCarry += RateOverTime * dt;
        while (emitCarry >= 1f)
        {
            emitCarry -= 1f;
            Spawn();
        }
        FireBursts(before, cycleTime);
        if (cycleTime >= Duration)
        {
            if (Looping && Duration > 0f)
            {
                cycleTime -= Duration;
                FireBursts(-1f, cycleTime);
            }
            else emitting = false;
        }
    }

    void FireBursts(float after, float upTo)
    {
        foreach (var b in Bursts)
            if (b.Time > after && b.Time <= upTo) Emit(b.Count);
    }

    void Spawn()
    {
        if (count >= MaxParticles) return;
        if (count == particles.Length) Array.Resize(ref particles, particles.Length * 2);
        float yaw = Next() * MathF.Tau;
        float tilt = MathF.Sqrt(Next()) * ConeAngle * Mathf.Deg2Rad;
        var local = new Vector3(MathF.Sin(tilt) * MathF.Cos(yaw), MathF.Cos(tilt), MathF.Sin(tilt) * MathF.Sin(yaw));
        var dir = Transform.TransformDirection(local);
        particles[count++] = new Particle
        {
            Position = Transform.Position,
            Velocity = dir * StartSpeed,
            Lifetime = MathF.Max(0.01f, StartLifetime),
            Size = StartSize,
            Color = StartColor,
        };
    }

    float Next()
    {
        random ^= random << 13;
        random ^= random >> 17;
        random ^= random << 5;
        return random / (float)uint.MaxValue;
    }
}
