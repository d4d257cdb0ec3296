using Engine;

/// <summary>
/// Counts the flags of a flag level. The end routine reads <see cref="flagsCollected"/> for the reward
/// of a failed level; collecting, the HUD counter and the finish-zone unlock are not built yet.
/// </summary>
public class FlagManager : Component
{
    public static FlagManager? instance;

    public int flagAmountToCollect = 3;
    public int flagsCollected;
    public bool winningTriggerUnlocked;

    protected override void OnCreated()
    {
        instance = this;
        flagsCollected = 0;
        winningTriggerUnlocked = false;
    }
}
