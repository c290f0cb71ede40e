/*
 * Builds a Markdown table from finished fights, one line per weapon that has rows, comparing each
 * with weapon 0. The baseline rates are worked out first, then each catalogue weapon's own rates,
 * and local helpers turn both into cells. Failed duels count neither as fights nor as losses, and
 * a missing rate travels as null and ends as an empty cell.
 */
using System.Globalization;
using System.Text;

namespace Lab;

/// <summary>weapons.md: for every weapon, random's and aimer's win rate against the starting sword's on the same duels.</summary>
public static class LabWeapons
{
    /// <summary>How far a weapon may move random's win rate from the starting sword's, in points: a common one either
    /// way, a legendary one upward (coins buy variety, not victory).</summary>
    public const float CommonBound = 10f, LegendaryBound = 15f;

    public static string Markdown(IReadOnlyList<FightRecord> rows, string title)
    {
        var ic = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        // With no rows this yields a single 0, since Min and Max would throw on an empty sequence.
        var levels = rows.Select(r => r.level).DefaultIfEmpty(0);
        sb.AppendLine($"# Weapons: {title}").AppendLine();
        sb.AppendLine(string.Format(ic, "Win rates on levels {0}-{1}, every weapon on the same duels (level, bot and seed); the change is in points against the starting sword (weapon 0). Bounds: a common weapon moves random's win rate by at most ±{2:0} points, a legendary one by at most +{3:0}.",
            levels.Min(), levels.Max(), CommonBound, LegendaryBound)).AppendLine();
        sb.AppendLine("| weapon | name | rarity | random fights | random win rate | random change | aimer fights | aimer win rate | aimer change | within bound |");
        sb.AppendLine("|---:|---|---|---:|---:|---:|---:|---:|---:|---|");
        float? Rate(int weapon, string bot)
        {
            // Timeouts stay in the divisor, so 6 wins, 3 losses, 1 timeout and 2 failures give 60,
            // not 50 or 67.
            var played = rows.Where(r => r.weapon == weapon && r.bot == bot && r.result != EFightResult.failed).ToList();
            return played.Count > 0 ? played.Count(r => r.result == EFightResult.win) * 100f / played.Count : null;
        }
        int N(int weapon, string bot) => rows.Count(r => r.weapon == weapon && r.bot == bot && r.result != EFightResult.failed);
        string P(float? v) => v is { } x ? x.ToString("0", ic) + "%" : "";
        // Subtracts the unrounded rates, so 54.6 against 50.4 prints +4 although the rate cells
        // read 55% and 50%.
        string D(float? v, float? start) => v is { } x && start is { } s ? (x - s).ToString("+0;-0;0", ic) : "";
        float? baseRandom = Rate(0, "random"), baseAimer = Rate(0, "aimer");
        foreach (var config in ItemCatalogue.All(EItemType.weapon))
        {
            int id = config._data.id;
            if (!rows.Any(r => r.weapon == id)) continue;
            bool legendary = config._data.adLocked;
            float? random = Rate(id, "random"), aimer = Rate(id, "aimer");
            string verdict = "";
            // Stays blank for weapon 0 and when either random rate is missing. The unrounded
            // change decides: a common weapon at 10.4 shows +10 yet gets "no", while a legendary
            // one at -30 passes.
            if (random is { } r && baseRandom is { } b && id != 0)
            {
                float change = r - b;
                verdict = (legendary ? change <= LegendaryBound : MathF.Abs(change) <= CommonBound) ? "yes" : "**no**";
            }
            sb.AppendLine(string.Format(ic, "| {0} | {1} | {2} | {3} | {4} | {5} | {6} | {7} | {8} | {9} |", id, config.DisplayName,
                legendary ? "legendary" : "common", N(id, "random"), P(random), D(random, baseRandom), N(id, "aimer"), P(aimer),
                D(aimer, baseAimer), verdict));
        }
        return sb.ToString();
    }
}
