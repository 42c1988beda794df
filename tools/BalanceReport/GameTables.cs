/*
 * Load reads the CSV sheets below the game's assets folder once and returns them as lookups: spawn
 * times by wave table and stage, and cards by weapon table and key. Rows supplies the sheets as
 * header-keyed cells, while ReadNames takes the first two columns of the string table to turn name
 * keys into text. A missing sheet gives no rows, so its lookups stay empty without an error.
 * CardOf then answers for a table set, with a placeholder for a card it does not know.
 */
using System.Globalization;
using nietras.SeparatedValues;

namespace BalanceReport;

/// <summary>What the report needs of the tables the game build ships: wave timing, and the level-up cards.</summary>
public sealed class GameTables
{
    /// <summary>A level-up card: its rarity (Epic and Legend need a rewarded ad) and its English name.</summary>
    public sealed record Card(string key, string name, string rarity, string kind, int limitStageLevel)
    {
        /// <summary>
        /// The match is case-sensitive, and a card without a rarity counts as needing no ad.
        /// </summary>
        public bool needsAd => rarity is "Epic" or "Legend";
        public bool heals => kind == "Heal";
    }

    /// <summary>Per wave table and stage: the time of the last spawn.</summary>
    public readonly Dictionary<string, Dictionary<int, float>> lastWave = new(StringComparer.Ordinal);
    /// <summary>Per wave table and stage with a boss: the time the first boss spawns.</summary>
    public readonly Dictionary<string, Dictionary<int, float>> bossSpawn = new(StringComparer.Ordinal);
    /// <summary>Per weapon table: the cards by key ("w10", "u131", "heal").</summary>
    readonly Dictionary<string, Dictionary<string, Card>> _cards = new(StringComparer.Ordinal);

    public static GameTables Load(string gameDir)
    {
        var t = new GameTables();
        string dir = Path.Combine(gameDir, "assets", "masterdata");
        var names = ReadNames(Path.Combine(gameDir, "assets", "localization", "StringTable.csv"));
        // Falls back to the key itself when the string table has no entry. Null is tested first
        // because a dictionary lookup throws on it.
        string Name(string key) => key != null && names.TryGetValue(key, out var n) ? n : key;
        // Each wave table occurs in two sets, one per weapon table; Distinct keeps it from being
        // read twice.
        foreach (var table in TableSet.All.Select(s => s.waveTable).Distinct())
        {
            var ends = new Dictionary<int, float>();
            var bosses = new Dictionary<int, float>();
            foreach (var row in Rows(Path.Combine(dir, table + ".csv")))
            {
                // A missing column gives null, which fails to parse, so such a row is skipped like
                // one with a malformed number.
                if (!int.TryParse(row.GetValueOrDefault("Stage"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int stage)
                    || !float.TryParse(row.GetValueOrDefault("Time"), NumberStyles.Float, CultureInfo.InvariantCulture, out float time)) continue;
                // Rows may come in any order: times 12, 95 and 40 leave 95.
                ends[stage] = Math.Max(ends.GetValueOrDefault(stage), time);
                // The alternatives form one pattern, so the earlier-time test applies to all three
                // spellings. Boss rows at 60 and then 45 leave 45; a stage without a boss gets no
                // entry.
                if (row.GetValueOrDefault("Boss") is "1" or "TRUE" or "true" && (!bosses.TryGetValue(stage, out float b) || time < b)) bosses[stage] = time;
            }
            t.lastWave[table] = ends;
            t.bossSpawn[table] = bosses;
        }
        // Made into a list because both weapon tables below reuse these cards. The ID column is
        // required: without it the indexer throws.
        var upgrades = Rows(Path.Combine(dir, "WeaponUpgradeMasterData.csv"))
            .Where(r => r.GetValueOrDefault("WeaponUpgradeType") == "LevelUp")
            .Select(r => new Card("u" + r["ID"], Name(r.GetValueOrDefault("NameKey")), r.GetValueOrDefault("Rarity"), r.GetValueOrDefault("GemType"),
                int.TryParse(r.GetValueOrDefault("LimitStageLevel"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int limit) ? limit : 0))
            .ToList();
        foreach (var weaponTable in new[] { TableSet.DefaultWeapon, TableSet.RuWeapon })
        {
            // Upgrades and the heal card are common to both tables; only the weapon cards differ.
            // A repeated upgrade ID throws here, whereas a repeated weapon ID below replaces the
            // earlier card.
            var cards = upgrades.ToDictionary(c => c.key, StringComparer.Ordinal);
            cards["heal"] = new Card("heal", "Heal 30%", "Normal", "Heal", 0);
            foreach (var r in Rows(Path.Combine(dir, weaponTable + ".csv")).Where(r => r.GetValueOrDefault("UnlockType") == "Stage"))
                cards["w" + r["ID"]] = new Card("w" + r["ID"], Name(r.GetValueOrDefault("NameKey")), r.GetValueOrDefault("Rarity"), "Weapon", 0);
            t._cards[weaponTable] = cards;
        }
        return t;
    }

    /// <summary>
    /// An unknown key comes back as its own name with rarity and kind "Unknown", so callers get no
    /// null and both needsAd and heals are false.
    /// </summary>
    public Card CardOf(TableSet set, string key)
        => _cards.TryGetValue(set.weapon, out var cards) && cards.TryGetValue(key, out var c) ? c : new Card(key, key, "Unknown", "Unknown", 0);

    /// <summary>The rows of a CSV sheet as header-keyed cells; none when the file is missing.</summary>
    static IEnumerable<Dictionary<string, string>> Rows(string path)
    {
        // As an iterator this runs only while it is enumerated, and the file stays open until the
        // enumeration ends.
        if (!File.Exists(path)) yield break;
        using var reader = Sep.New(',').Reader(o => o with { HasHeader = true, Unescape = true, DisableColCountCheck = true }).FromFile(path);
        var header = reader.Header.ColNames;
        foreach (var row in reader)
        {
            var cells = new Dictionary<string, string>(StringComparer.Ordinal);
            // A short row simply lacks the last keys, and cells beyond the header are dropped;
            // hence the callers' GetValueOrDefault.
            for (int i = 0; i < Math.Min(header.Count, row.ColCount); i++) cells[header[i]] = row[i].ToString().Trim();
            yield return cells;
        }
    }

    static Dictionary<string, string> ReadNames(string path)
    {
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return names;
        using var reader = Sep.New(',').Reader(o => o with { HasHeader = false, Unescape = true, DisableColCountCheck = true }).FromFile(path);
        // The first row is read as data too, and the last of several equal keys wins. Cells are
        // not trimmed here, unlike in Rows.
        foreach (var row in reader)
            if (row.ColCount >= 2) names[row[0].ToString()] = row[1].ToString();
        return names;
    }
}
