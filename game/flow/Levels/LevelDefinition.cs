using Engine;

/// <summary>
/// The sceneries a level can be played in. The name of each value is the name of its scenery scene;
/// "playground" and "bonusMapOne" are also compared by name to recognise the special levels.
/// </summary>
public enum Scenery
{
    parkingLot = 0,
    waterfront = 1,
    playground = 2,
    ctrBasic = 3,
    greenMap = 4,
    bonusMapOne = 5,
    offroadAbstract = 6,
}

/// <summary>
/// One level as the designer describes it. Content fills these once at start-up; the game only reads
/// them afterwards.
/// </summary>
public sealed class LevelDefinition
{
    /// <summary>Raised with <see cref="LevelLoader.OnLevelLoaded"/>; the HUD recognises "playgroundLevel" and "Bonus_Level_1".</summary>
    public string levelID = "";
    /// <summary>Editor label; nothing reads it.</summary>
    public string displayName = "";
    /// <summary>Coins handed to <see cref="GameManager.coinsReward"/> when the template is placed.</summary>
    public int levelReward;
    /// <summary>Seconds on the clock of the timed levels (bonus and playground), read by the HUD.</summary>
    public float timeToEnd;
    /// <summary>Not read.</summary>
    public Currencies rewardCurrency;
    /// <summary>Not read.</summary>
    public bool isBossLevel;
    /// <summary>Copied into <see cref="GameManager.isLevelIncincible"/>: the vehicle does not lose lives.</summary>
    public bool vehicleIsInvincible;
    public Scenery scenery;
    /// <summary>Instantiated when the level is placed: the level's objective, props and spawn point.</summary>
    public Template? levelTemplate;
    /// <summary>The roster the level uses.</summary>
    public vehicleType vehicleType;
    /// <summary>Level data that nothing reads; the light loader picks its preset by level index.</summary>
    public bool UseCustomLight;
    /// <summary>See <see cref="UseCustomLight"/>.</summary>
    public LightDefinition? lightDefinition;

    public override string ToString() => levelID;
}

/// <summary>The level list: <see cref="levels"/> in play order (list index = level index, index + 1 the level number shown and sent).</summary>
public sealed class LevelsConfig : DataAsset
{
    public List<LevelDefinition> levels = new();
    public LevelDefinition playgroundLevel = new();
    public LevelDefinition bonusLevel = new();
}

/// <summary>A scene marker with the level's name; nothing reads it.</summary>
public sealed class LevelData : Component
{
    public static LevelData? instance;

    public string levelName = "";

    protected override void OnCreated() => instance = this;
}
