/// <summary>
/// The two price rules of the stat upgrades. Table mode picks an entry of the price table by the
/// vehicle's roster position, the level number and the upgrade level; formula mode grows a base
/// price with the purchases of the stat over all vehicles. Pure functions.
/// </summary>
public static class UpgradePricing
{
    /// <summary>
    /// The rows of table mode: a vehicle at a roster position, in a range of level numbers N, takes
    /// the entry (intervals × I) + L + offset of the table, L being the upgrade level and I the remote
    /// price interval. The rows do not overlap; N outside every row of a position has no entry.
    /// </summary>
    static readonly (int Position, int FromN, int ToN, int Intervals, int Offset)[] Rows =
    {
        (1, int.MinValue, 5, 0, -1), (1, 21, 25, 1, -1), (1, 41, 45, 2, -1), (1, 60, int.MaxValue, 2, -1),
        (2, int.MinValue, 10, 0, 1), (2, 26, 30, 1, 1), (2, 46, 50, 2, 1), (2, 60, int.MaxValue, 2, 1),
        (3, int.MinValue, 15, 0, 4), (3, 31, 35, 1, 4), (3, 51, 55, 2, 4), (3, 60, int.MaxValue, 2, 4),
        (4, int.MinValue, 20, 0, 7), (4, 36, 40, 1, 7), (4, 56, 60, 2, 7), (4, 61, int.MaxValue, 2, 7),
    };

    /// <summary>Roster positions with rows; a vehicle at any other position pays the table's entry L without the offset.</summary>
    public static bool HasRows(int position) => position is >= 1 and <= 4;

    /// <summary>The table index for a position 1 to 4, or null when no row of the position holds N.</summary>
    public static int? TableIndex(int position, int levelNumber, int upgradeLevel, int interval)
    {
        foreach (var row in Rows)
        {
            if (row.Position != position || levelNumber < row.FromN || levelNumber > row.ToN) continue;
            long index = (long)row.Intervals * interval + upgradeLevel + row.Offset;
            return index is >= int.MinValue and <= int.MaxValue ? (int)index : null;
        }
        return null;
    }

    /// <summary>
    /// Formula mode: the base price up to the first purchase, then n × base + the sum over k = 1..n−1
    /// of (k × step) / 2 in whole coins (base 100, step 50: 225 for n = 2, 375 for 3, 550 for 4).
    /// Saturates at <see cref="int.MaxValue"/>.
    /// </summary>
    public static int FormulaPrice(int basicPrice, int purchases, int step)
    {
        if (purchases <= 1) return basicPrice;
        long price = (long)purchases * basicPrice;
        for (int k = 1; k < purchases && price < int.MaxValue; k++) price += (long)k * step / 2;
        return (int)Math.Clamp(price, int.MinValue, int.MaxValue);
    }
}
