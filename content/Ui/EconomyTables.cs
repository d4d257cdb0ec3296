using System.Numerics;
using Engine;

namespace GameContent.Ui;

/// <summary>One upgrade button of the HUD: its stat, its name and glyph, its colours and its place.</summary>
public sealed record UpgradeButtonRow(string Name, UpgradeType Type, string Phrase, string Glyph, string Colour, string SecondColour, Vector2 Position);

/// <summary>One field of the reward meter: its multiplier and its colours, dim and lit.</summary>
public sealed record MeterFieldRow(int Multiplier, string Colour, string LitColour);

/// <summary>The editor values of the economy: upgrade limits and prices, the upgrade buttons and the reward meter.</summary>
public static class EconomyTables
{
    // ---- Upgrades ---------------------------------------------------------------------------

    public const int MaximumUpgradeLevel = 5;
    /// <summary>Purchases of one stat per level and per round (one vehicle of the roster).</summary>
    public const int MaximumIncreasingPerLevel = 2;
    public const int MaximumRoundIncreasing = 3;
    /// <summary>Formula prices (a base price per vehicle, growing with every purchase of the stat) rather than the table.</summary>
    public const bool UseArrayInsteadOfFormula = false;

    /// <summary>The first purchase's price of each stat in formula mode.</summary>
    public const int UpgradeBasicPrice = 100;

    /// <summary>Save keys of the per-level purchase counters.</summary>
    public const string HealthSave = "healthIncreasing";
    public const string PowerSave = "powerIncreasing";
    public const string FuelSave = "fuelIncreasing";

    /// <summary>
    /// The price table of table mode, by index: roster position, level band and upgrade level pick the
    /// entry. It covers the largest index of the bands, 2 × interval + maximum level + 7, for
    /// intervals up to 6.
    /// </summary>
    public static readonly int[] UpgradePrices =
    {
        100, 150, 200, 250, 300, 350, 400, 450, 500, 550,
        600, 650, 700, 750, 800, 850, 900, 950, 1000, 1050,
        1100, 1150, 1200, 1250, 1300,
    };

    /// <summary>The HUD's upgrade buttons in the manager's order: armour, power, fuel. Positions from the top centre of the screen.</summary>
    public static readonly UpgradeButtonRow[] UpgradeButtons =
    {
        new("ArmourUpgrade", UpgradeType.health, "ARMOR", "shield", "#2D6FB7", "#7FB8F0", new Vector2(-190, -125)),
        new("PowerUpgrade", UpgradeType.enginePower, "POWER", "bolt", "#B7422D", "#F0A07F", new Vector2(0, -125)),
        new("FuelUpgrade", UpgradeType.fuel, "FUEL", "drop", "#2D9B4E", "#8FE0A6", new Vector2(190, -125)),
    };

    public static readonly Vector2 UpgradeButtonSize = new(170, 200);

    /// <summary>Colours of the button states.</summary>
    public const string ButtonBackground = "#1B2430";
    public const string ForCoinsColour = "#3DAA4F";
    public const string ForVideoColour = "#8046C8";
    public const string NotEnoughCoinsColour = "#4A4F57";
    public const string LockedColour = "#2A2F36";
    public const string MaxedColour = "#D9A521";
    public const string ShortPriceColour = "#FF6B5E";
    public const string CoinColour = "#FFD23F";

    // ---- Reward meter -----------------------------------------------------------------------

    /// <summary>The five fields from left to right.</summary>
    public static readonly MeterFieldRow[] MeterFields =
    {
        new(1, "#3C5A3E", "#5BE36B"),
        new(2, "#3C5560", "#4FD2F5"),
        new(3, "#4B4A63", "#8E87FF"),
        new(4, "#5E4A5E", "#F27CF0"),
        new(5, "#65503A", "#FFB547"),
    };

    /// <summary>The meter's arc: from this angle (degrees, counter-clockwise from the right) over this sweep to the right.</summary>
    public const float MeterStartAngle = 162f;
    public const float MeterSweep = 144f;
    public const float MeterOuterRadius = 170f;
    public const float MeterInnerRadius = 105f;
    /// <summary>Seconds of one sweep of the needle from x1 to x5 and back.</summary>
    public const float NeedlePeriod = 2.4f;

    public static readonly Vector2 MeterPanelSize = new(760, 470);
    public const string MeterPanelColour = "#17202B";
    public const string StopColour = "#F08A24";
    public const string NextColour = "#34404E";
    public const string NextGreenColour = "#3DAA4F";
    public const string ClaimedColour = "#6B6F75";

    public static Color Hex(string hex) => Color.FromHex(hex);
}
