using System.Globalization;
using Engine;

/// <summary>
/// The in-level HUD. Only what the level flow calls exists so far (the clock text, the brake and the
/// hint hooks); the pedal, gauges and controls are not built yet. Main thread; lives with the main scene.
/// </summary>
public class HUD : Component
{
    public static HUD? instance;

    /// <summary>Time left of the timed levels, written by <see cref="GameManager.UpdateTimeTxt"/>.</summary>
    public UiText? timeTxt;

    protected override void OnCreated() => instance = this;

    /// <summary>"mm:ss:ff" of a time at millisecond resolution; hours are dropped (3725.25 s gives "02:05:25").</summary>
    public static string FormatToHHMMSS(float seconds)
    {
        var span = TimeSpan.FromMilliseconds(Math.Round(seconds * 1000.0, MidpointRounding.ToEven));
        return span.ToString(@"mm\:ss\:ff", CultureInfo.InvariantCulture);
    }

    /// <summary>Releases the pedal: the vehicle stops and fuel stops burning.</summary>
    public virtual void Brake() { }

    /// <summary>A hook with no effect.</summary>
    public void SetProgressBar(float value) { }

    /// <summary>A hook with no effect: the cross-promotion badge.</summary>
    public void ShowVantle() { }

    /// <summary>Hides the reverse-gear hint if it shows.</summary>
    public virtual void HideReverse() { }

    /// <summary>The first fuel upgrade was bought: its hint is not shown again. The hint itself is not built yet.</summary>
    public virtual void FirstFuelBought()
    {
        Prefs.SetInt("FIRST_FUEL_BOUGHT", 1);
        Prefs.Save();
    }
}
