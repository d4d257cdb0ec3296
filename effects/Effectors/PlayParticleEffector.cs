/*
 * Turns a stream of progress values into single starts of a particle system. Both directions pass
 * t unchanged to Fire, which uses hasPlayed as a latch. Reset stops and clears the system Fire
 * last started, if it is still alive, and opens the latch again.
 */
using Engine;
using Tessivar.Effects.Internal;

namespace Tessivar.Effects;

/// <summary>
/// Starts a particle system once per pass: at the first step where the value leaves 0, and again
/// only after it has come back to 0. Forward and backward alike.
/// </summary>
public sealed class PlayParticleEffector : Effector
{
    bool hasPlayed;
    ParticleSystem? particleSystem;

    public PlayParticleEffectorData? Data { get; private set; }

    public bool HasPlayed => hasPlayed;

    public override bool AssignData(EffectorData? data)
    {
        if (!base.AssignData(data)) return false;
        if (data is not PlayParticleEffectorData typed)
        {
            Log.Error("The assigned data can't be cast to PlayParticleEffectorData. Assuming defaults.");
            // The default record holds a null object, so Fire logs an error instead of playing.
            Data = new PlayParticleEffectorData();
            return false;
        }
        Data = typed;
        return true;
    }

    public override void ProcessPlayForward(float t, bool transition) => Fire(t);
    public override void ProcessPlayReversed(float t, bool transition) => Fire(t);

    public override void Reset()
    {
        if (particleSystem.IsAlive())
        {
            particleSystem!.Stop();
            particleSystem.Clear();
        }
        particleSystem = null;
        hasPlayed = false;
    }

    void Fire(float t)
    {
        // Progress at or below Epsilon opens the latch: the steps 0, 0.2, 0.6, 0, 0.3 start the
        // system at 0.2 and again at 0.3.
        if (t <= Mathf.Epsilon)
        {
            hasPlayed = false;
            return;
        }
        if (hasPlayed || Data is null) return;
        var holder = Data.ParticleSystemObject;
        // Both error exits leave hasPlayed false, so later steps above Epsilon look again, and log
        // again, until a system is found.
        if (!holder.IsAlive())
        {
            Log.Error("Particle system object is null");
            return;
        }
        var system = holder!.GetComponent<ParticleSystem>();
        if (system is null)
        {
            Log.Error("Particle system not found in object");
            return;
        }
        system.Play();
        particleSystem = system;
        hasPlayed = true;
    }
}
