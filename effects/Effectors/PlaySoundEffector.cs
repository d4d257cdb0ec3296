using Engine;
using Tessivar.Effects.Internal;

namespace Tessivar.Effects;

/// <summary>
/// Plays a sound of the audio service once per pass, by key. Without an audio service (there is
/// none in this system) it only marks the pass as played.
/// </summary>
public sealed class PlaySoundEffector : Effector
{
    ICoreAudioSource? sound;
    bool hasPlayed;

    public PlaySoundEffectorData? Data { get; private set; }

    public bool HasPlayed => hasPlayed;

    public override bool AssignData(EffectorData? data)
    {
        if (!base.AssignData(data)) return false;
        if (data is not PlaySoundEffectorData typed)
        {
            Log.Error("The assigned data can't be cast to PlaySoundEffectorData. Assuming defaults.");
            Data = new PlaySoundEffectorData();
            return false;
        }
        Data = typed;
        return true;
    }

    public override void ProcessPlayForward(float t, bool transition) => Fire(t);
    public override void ProcessPlayReversed(float t, bool transition) => Fire(t);

    public override void Reset()
    {
        if (sound is { IsPlaying: true }) sound.Stop();
        sound = null;
        hasPlayed = false;
    }

    void Fire(float t)
    {
        if (t <= Mathf.Epsilon)
        {
            hasPlayed = false;
            return;
        }
        if (hasPlayed || Data is null) return;
        string key = Data.SoundKey;
        if (string.IsNullOrEmpty(key)) Log.Error("Audio key is not filled");
        else sound = Core.GetService<IAudioService>()?.Play(key);
        hasPlayed = true;
    }
}
