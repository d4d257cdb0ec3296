using Engine;

/// <summary>How a bonus or playground round ended, for its summary panel.</summary>
public enum FinishBonusLevelType
{
    timesUpInBonusLvl = 0,
    getAllCoins = 1,
    timesUpInPlayground = 2,
}

/// <summary>
/// The summary panel of the bonus level and the playground. The clock's end refreshes it; the panel
/// itself is not built yet.
/// </summary>
public class BonusPlaygroundSummary : Component
{
    public static BonusPlaygroundSummary? instance;

    protected override void OnCreated() => instance = this;

    /// <summary>Fills the panel for that ending.</summary>
    public virtual void RefreshData(FinishBonusLevelType type) { }
}

/// <summary>
/// The coin hunt of the bonus level. Its presence tells the clock's end that the bonus level (not the
/// playground) ran out of time; the coins are not built yet.
/// </summary>
public class BonusLevelWinningCondition : Component
{
    public static BonusLevelWinningCondition? instance;

    protected override void OnCreated() => instance = this;
}
