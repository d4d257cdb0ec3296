using Engine;

public enum VibrationForce
{
    LightImpact = 0,
    MediumImpact = 1,
    HeavyImpact = 2,
}

/// <summary>
/// The game's sound-effect holder. Only the sources and calls of the level flow exist so far; the
/// rest of the sounds come with the vehicles.
/// </summary>
public class SoundManager : Component
{
    public static SoundManager? instance;

    /// <summary>Coins paid into the wallet.</summary>
    public AudioSource? coins;
    public AudioSource? buttonClick;
    /// <summary>Played once when the clock of a timed level runs out.</summary>
    public AudioSource? timesUp;
    /// <summary>A stat upgrade was bought.</summary>
    public AudioSource? upgradebought;
    /// <summary>A stat upgrade could not be bought.</summary>
    public AudioSource? cantBuyUpgrade;

    protected override void OnCreated() => instance = this;

    /// <summary>Plays the source's clip once as a one-shot; an unset source plays nothing.</summary>
    public void PlayOnce(AudioSource? s)
    {
        if (s.IsAlive() && s!.Clip is { } clip) s.PlayShot(clip);
    }

    public void ButtonClick() => PlayOnce(buttonClick);

    /// <summary>Switches the level's engine sound on or off; there is no engine sound yet.</summary>
    public virtual void TurnOnSpecificSounds(bool b) { }
}

/// <summary>The saved vibration setting with its haptic impacts; the impacts are not built yet.</summary>
public class VibrationStartAndStop : Component
{
    public static VibrationStartAndStop? instance;

    protected override void OnCreated() => instance = this;

    public virtual void PerformVibration(VibrationForce force) { }
}
